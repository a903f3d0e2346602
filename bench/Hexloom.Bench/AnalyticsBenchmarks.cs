using System.Text;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Storage;
using Hexloom.Platform;
using Hexloom.Server;
using Hexloom.Server.Collector;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Hexloom.Bench;

/// <summary>
/// What logging an event costs the frame (the sender's checks, the JSON line, the append to the outbox) and
/// how fast the collector stores batches over HTTP on a loopback port.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class AnalyticsBenchmarks
{
    private string _dir = "";
    private WebApplication? _server;
    private HttpClient? _http;
    private string _url = "";
    private long _batch;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("hexloom-bench-analytics-").FullName;
        GameStorage.Configure(new DataFolder(Path.Combine(_dir, "data")), null);
        // No collector: the outbox only grows, as on a device that is offline (the worst case for the frame).
        var sdk = AnalyticsPlatform.Open(GameStorage.Folder!.Path, null, null);
        sdk.InstallId = "Pellow_" + new string('a', 64);
        ProductAnalytics.Instance.Init();
        ProgressionAnalytics.Instance.Init();
    }

    [GlobalSetup(Target = nameof(CollectorStores500Events))]
    public void SetupCollector()
    {
        _dir = Directory.CreateTempSubdirectory("hexloom-bench-collector-").FullName;
        _server = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(_dir, "collector.db")]);
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Urls.First() + "/v1/events";
        _http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AnalyticsPlatform.Shutdown(TimeSpan.Zero);
        GameStorage.Reset();
        _http?.Dispose();
        if (_server != null)
        {
            _server.StopAsync().GetAwaiter().GetResult();
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "product event with two properties")]
    public void LevelStarted() => ProductAnalytics.Instance.OnLevelStarted(3, StartType.First);

    [Benchmark(Description = "product event without properties")]
    public void GameStarted() => ProductAnalytics.Instance.OnGameStarted();

    [Benchmark(Description = "progression event")]
    public void ProgressionLevelComplete() => ProgressionAnalytics.Instance.OnLevelComplete(3);

    /// <summary>One batch of 500 new events, as the uploader sends it; events per second = 500 / mean.</summary>
    [Benchmark(Description = "collector: POST 500 events")]
    public int CollectorStores500Events()
    {
        long batch = ++_batch;
        var body = new StringBuilder(160 * 500).Append("{\"events\":[");
        for (int i = 0; i < 500; i++)
        {
            if (i > 0) body.Append(',');
            body.Append("{\"id\":\"bench-").Append(batch).Append('-').Append(i)
                .Append("\",\"time\":\"2026-12-25T12:00:00.0000000Z\",\"sdk\":\"product\",\"event\":\"Level Started\",\"props\":{\"Level\":3,\"Start_type\":\"first\"},\"install\":\"Pellow_bench\",\"run\":\"bench\"}");
        }
        body.Append("]}");
        using var response = _http!.PostAsync(_url, new StringContent(body.ToString(), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return (int)response.StatusCode;
    }
}
