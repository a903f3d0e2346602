using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using System.Net.Sockets;
using System.Text;
using Hexloom.Server.Collector;

namespace Hexloom.Server.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>The real server on a loopback port with its store in a temporary folder.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly bool _ownsFolder;

    private CollectorServer(WebApplication app, string folder, string url, bool ownsFolder)
    {
        _app = app;
        Folder = folder;
        Url = url;
        _ownsFolder = ownsFolder;
    }

    public string Folder { get; }
    public string Url { get; }
    public Uri Uri => new(Url);
    public EventStore Store => _app.CollectorStore()!;

    public static async Task<CollectorServer> StartAsync(int port = 0, string? folder = null)
    {
        bool owns = folder == null;
        folder ??= Directory.CreateTempSubdirectory("hexloom-collector-").FullName;
        var app = ServerHost.Build(["--urls", $"http://127.0.0.1:{port}", "--db", Path.Combine(folder, "collector.db")]);
        await app.StartAsync();
        return new CollectorServer(app, folder, app.Urls.First(), owns);
    }

    /// <summary>A loopback port nothing listens on (yet).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task<HttpResponseMessage> PostAsync(string body)
    {
        using var http = new HttpClient();
        return await http.PostAsync(Url + "/v1/events", new StringContent(body, Encoding.UTF8, "application/json"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // A folder made here goes with the server; one the test gave stays for the test to look at.
        if (_ownsFolder)
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
