/*
 * Runs the built game as a separate process against a collector hosted inside the test, then
 * compares what the collector stored with what the game left in its outbox file. The game gets the
 * collector's address and a data directory on its command line, and runs within one test share
 * that directory, so a later run finds the outbox of an earlier one. A middleware added before the
 * server starts can hold back the collector's answers while _hang is set, which lets a test kill
 * the game between storing and acknowledgement.
 */
using System.Diagnostics;
using System.Text.Json;
using Hexloom.Server;
using Hexloom.Server.Collector;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Hexloom.Window.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>The built game, headless, against the real collector on a loopback port.</summary>
public sealed class AnalyticsEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hexloom-e2e-analytics-").FullName;
    private WebApplication _app = null!;
    private string _url = "";
    /// <summary>
    /// Set by the test and read on the server's request threads, hence volatile.
    /// </summary>
    private volatile bool _hang;
    /// <summary>
    /// Uploads the collector has handled but not answered. Request threads raise it with
    /// Interlocked and the test polls it with Volatile.Read.
    /// </summary>
    private int _hungUploads;

    private string DataDir => Path.Combine(_folder, "data");
    private string OutboxPath => Path.Combine(DataDir, "analytics", "outbox.jsonl");
    private EventStore Store => _app.CollectorStore()!;

    public async Task InitializeAsync()
    {
        _app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(_folder, "collector.db")]);
        // While _hang is set the collector stores a batch but its answer never leaves: the game is killed waiting.
        _app.Use(async (HttpContext context, RequestDelegate next) =>
        {
            if (!_hang) { await next(context); return; }
            // The collector writes its answer into a memory stream instead, so nothing it says
            // reaches the game while the request hangs.
            var real = context.Response.Body;
            context.Response.Body = new MemoryStream();
            await next(context);
            // Counted only after the collector's own handling has returned, so a test that sees a
            // count above zero can expect the batch in the store.
            Interlocked.Increment(ref _hungUploads);
            // Holds the request open until the connection is aborted, which killing the game
            // brings about. The empty continuation absorbs the cancellation, so the middleware
            // ends without throwing.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            context.Response.Body = real;
        });
        await _app.StartAsync();
        _url = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string[] Autoplay(string levels) =>
        ["--headless", "--autoplay", "--levels", levels, "--services", _url, "--data-dir", DataDir];

    [Fact]
    public void Three_levels_leave_the_collector_holding_their_events_and_an_empty_outbox()
    {
        var run = DesktopProcess.RunDesktop(Autoplay("1-3"));
        Assert.True(run.exitCode == 0, run.stdout + run.stderr);
        Assert.Equal(3, run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains("\"result\":\"won\"")));

        Assert.Equal(3, Store.Events("Game Started").Count);
        foreach (var name in new[] { "LobbyLoaded", "Level Started", "Level Completed" })
        {
            // Sorted before comparing, so the check demands each level exactly once but not any
            // order of arrival.
            var levels = Store.Events(name).Select(e => JsonDocument.Parse(e.PropsJson).RootElement.GetProperty("Level").GetInt32()).Order();
            Assert.Equal([1, 2, 3], levels);
        }
        var all = Store.Events();
        Assert.Single(all.Select(e => e.Run).Distinct()); // one run of the game
        Assert.All(all, e => Assert.Matches("^Pellow_[0-9a-f]{64}$", e.Install));
        Assert.Equal(0, new FileInfo(OutboxPath).Length);
    }

    [Fact]
    public async Task A_game_killed_while_uploading_loses_nothing_and_its_events_are_counted_once()
    {
        _hang = true;
        // Started directly, because DesktopProcess.Run returns only when the process has ended and
        // this one has to be killed midway.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProcess.DesktopDll }.Concat(Autoplay("1-27"))) psi.ArgumentList.Add(a);
        using (var game = Process.Start(psi)!)
        {
            // Both pipes are drained, since a full one would block the game before it uploads.
            _ = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            // The wait ends at the first held upload, at an early exit of the game or after 60
            // seconds. The assertion after it tells the first case from the other two.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (Volatile.Read(ref _hungUploads) == 0 && !game.HasExited && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(Volatile.Read(ref _hungUploads) > 0, "the game never uploaded");
            await Task.Delay(1500); // more events pile up behind the unanswered upload
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        // Single also proves that just one run has reached the collector so far.
        var killedRun = Store.Events().Select(e => e.Run).Distinct().Single();
        int atCollector = Store.Events().Count;
        int inOutbox = File.ReadAllLines(OutboxPath).Length;
        // Unacknowledged events must still be in the outbox although the collector has them, so
        // the outbox holds at least as many lines as the store.
        Assert.True(atCollector > 0 && inOutbox >= atCollector, $"{atCollector} at the collector, {inOutbox} in the outbox");

        // The next run uses the same data directory, so it has to send the leftover events along
        // with its own.
        _hang = false;
        var next = DesktopProcess.RunDesktop(Autoplay("1-1"));
        Assert.True(next.exitCode == 0, next.stdout + next.stderr);

        // The number after the last dash of an id is the event's position in its run: an id ending
        // in "-17" gives 17. The filter leaves out the events the second run logged itself.
        var ids = Store.Events().Where(e => e.Run == killedRun).Select(e => long.Parse(e.Id[(e.Id.LastIndexOf('-') + 1)..])).Order().ToArray();
        // Numbered from 1 without a gap: nothing the killed game logged was lost, and ids are unique by key.
        Assert.Equal(Enumerable.Range(1, ids.Length).Select(i => (long)i), ids);
        // The gap check alone would pass if only the first batch had arrived: with 5 events stored
        // and 30 in the outbox, ids 1 to 5 have no gap. This demands the other 25 too.
        Assert.True(ids.Length >= inOutbox);
        Assert.Equal(0, new FileInfo(OutboxPath).Length);
    }
}
