/*
 * Logs events through LocalAnalyticsSdk, which writes them as JSON lines to an outbox file, and
 * follows them to a real collector. A line stays in the file until the collector has acknowledged
 * it, unless it is damaged, refused, trimmed by the size cap or forgotten when sharing is turned
 * off. Uploading runs in the background, so tests call Flush, or poll the file, before checking
 * results. Each test has its own data folder, and opening a second sdk on that folder plays the
 * next run of the game.
 */
using System.Text;
using System.Text.Json;
using Hexloom.Platform;

namespace Hexloom.Server.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>The game's outbox and uploader against the real collector on a loopback port.</summary>
public sealed class UploaderTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("hexloom-outbox-").FullName;
    private string OutboxPath => Path.Combine(_data, AnalyticsOutbox.FolderName, AnalyticsOutbox.FileName);
    /// <summary>
    /// Reads the file afresh at each use. A missing file counts as empty, so checks for an empty
    /// outbox hold in both cases.
    /// </summary>
    private string[] OutboxLines => File.Exists(OutboxPath) ? File.ReadAllLines(OutboxPath) : [];

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// With a null collector events are written to the outbox and stay there. A handler replaces
    /// the network layer, and a small cap forces trimming.
    /// </summary>
    private LocalAnalyticsSdk Open(Uri? collector, HttpMessageHandler? handler = null, long cap = AnalyticsUploader.DefaultCapBytes)
    {
        var sdk = new LocalAnalyticsSdk(_data, collector, handler: handler, capBytes: cap) { InstallId = "Pellow_test" };
        sdk.InitializeProductClient();
        return sdk;
    }

    /// <summary>
    /// Levels run from the given start, so count 5 from 11 logs 11 to 15 and a second call can
    /// continue the first.
    /// </summary>
    private static void LogLevels(LocalAnalyticsSdk sdk, int count, int from = 1)
    {
        for (int i = from; i < from + count; i++) sdk.LogEvent("Level Started", [EventProperty.Integer("Level", i), EventProperty.Text("Start_type", "first")]);
    }

    /// <summary>
    /// Ids are the run, a dash and a number. Cutting at the last dash keeps this right when the run
    /// itself contains dashes: "a-b-7" gives 7.
    /// </summary>
    private static long Sequence(string id) => long.Parse(id[(id.LastIndexOf('-') + 1)..]);

    [Fact]
    public async Task Events_reach_the_collector_in_batches_with_every_field_and_leave_the_outbox_empty()
    {
        await using var server = await CollectorServer.StartAsync();
        using var sdk = Open(server.Uri);
        // The collector refuses more than 500 events in a request, so these cannot go in one.
        LogLevels(sdk, 1200); // three batches
        sdk.ProgressionEvent(ProgressionStatus.Start, "Level_1", "Restart");
        sdk.AdEvent(AdAction.Clicked, AdType.Interstitial, "TestNet", "Spot");

        Assert.True(sdk.Flush(TimeSpan.FromSeconds(20)));
        Assert.Empty(OutboxLines);
        var stored = server.Store.Events();
        Assert.Equal(1202, stored.Count);
        Assert.All(stored, e => Assert.Equal(("Pellow_test", sdk.Run), (e.Install, e.Run)));
        // One counter serves the level, progression and ad events alike: 1200 + 1 + 1 gives the
        // numbers 1 to 1202 with no gap and no repeat.
        Assert.Equal(Enumerable.Range(1, 1202).Select(i => (long)i), stored.Select(e => Sequence(e.Id)).Order());
        // The comma after 7 keeps levels such as 70 or 700 from matching.
        var level = stored.First(e => e.Name == "Level Started" && e.PropsJson.Contains("\"Level\":7,"));
        Assert.Equal("product", level.Sdk);
        Assert.Equal("""{"Level":7,"Start_type":"first"}""", level.PropsJson);
        var progression = stored.Single(e => e.Sdk == "progression");
        Assert.Equal("Start:Level_1:Restart", progression.Name);
        var ad = stored.Single(e => e.Sdk == "ads");
        // The network was given as TestNet and is stored in lower case.
        Assert.Contains("\"adNetwork\":\"testnet\"", ad.PropsJson);
    }

    [Fact]
    public async Task While_the_collector_is_down_events_wait_and_go_once_it_answers()
    {
        // Chosen before the server exists, so the sdk can be given an address that refuses
        // connections now and answers later.
        int port = CollectorServer.FreePort();
        using var sdk = Open(new Uri($"http://127.0.0.1:{port}"));
        LogLevels(sdk, 10);
        Assert.False(sdk.Flush(TimeSpan.FromMilliseconds(500)));
        Assert.Equal(10, OutboxLines.Length);
        await Task.Delay(1500); // a retry or two fail meanwhile

        await using var server = await CollectorServer.StartAsync(port);
        LogLevels(sdk, 5, 11);
        // The long limit leaves room for the uploader's pause between retries. Ten waiting events
        // and five new ones make the 15 expected below.
        Assert.True(sdk.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(15, server.Store.Events().Count);
        Assert.Empty(OutboxLines);
    }

    /// <summary>Forwards the upload, so the collector stores it, then never answers: the game dies waiting.</summary>
    private sealed class DiesAfterSending : DelegatingHandler
    {
        /// <summary>
        /// The option keeps the waiting test from continuing inside the handler's own call.
        /// </summary>
        public TaskCompletionSource Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public DiesAfterSending() : base(new SocketsHttpHandler()) { }
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Returns after the collector has answered, so the events are stored before Sent is
            // signalled.
            using var response = await base.SendAsync(request, cancellationToken);
            // The Try form does no harm if the uploader sends again and this runs a second time.
            Sent.TrySetResult();
            // Ends by throwing when the request is cancelled, so the uploader never sees the
            // answer.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    [Fact]
    public async Task An_upload_cut_off_by_a_kill_is_sent_again_on_the_next_run_and_counted_once()
    {
        await using var server = await CollectorServer.StartAsync();
        var dying = new DiesAfterSending();
        string firstRun;
        using (var sdk = Open(server.Uri, dying))
        {
            firstRun = sdk.Run;
            LogLevels(sdk, 50);
            // Starts an upload without waiting for it. Flush would block here, as this handler
            // gives no answer.
            sdk.Uploader!.Wake();
            // Holds the sdk open until the collector has the events, so that disposing it falls
            // between storing and acknowledgement.
            await dying.Sent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        } // the process goes before the answer arrives
        Assert.InRange(server.Store.Events().Count, 1, 50); // the collector has the batch it was sent
        Assert.Equal(50, OutboxLines.Length); // but nothing was acknowledged, so nothing left the outbox

        using (var next = Open(server.Uri))
        {
            LogLevels(next, 5);
            Assert.True(next.Flush(TimeSpan.FromSeconds(20)));
        }
        var stored = server.Store.Events();
        Assert.Equal(55, stored.Count);
        // The second run sends the old lines with their first ids, so the collector skips those it
        // already has: 50 old and 5 new make 55.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), stored.Where(e => e.Run == firstRun).Select(e => Sequence(e.Id)).Order());
        Assert.Empty(OutboxLines);
    }

    [Fact]
    public async Task A_damaged_outbox_loses_only_its_damaged_lines()
    {
        await using var server = await CollectorServer.StartAsync();
        Directory.CreateDirectory(Path.GetDirectoryName(OutboxPath)!);
        string Line(string id, string name) => $$"""{"id":"{{id}}","time":"2026-12-24T10:00:00Z","sdk":"product","event":"{{name}}","props":{},"install":"i","run":"old"}""";
        // Of the five lines two are sound. The 150-character name is over the collector's limit of
        // 100 and would get its whole batch refused, so the uploader has to part it from its
        // neighbours for old-1 and old-3 to arrive.
        File.WriteAllText(OutboxPath, string.Join('\n',
            Line("old-1", "Game Started"),
            "{not json",
            Line("old-2", new string('n', 150)), // valid JSON the collector refuses
            Line("old-3", "LobbyLoaded"),
            Line("old-4", "Level Started")[..40])); // a line cut off by a kill while it was written
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(OutboxPath)!, ".outbox.jsonl.1.x.tmp"), "left by a kill while compacting");

        // Opened after the files are written, since the sdk must find them as leftovers of an
        // earlier run.
        using var sdk = Open(server.Uri);
        Assert.True(sdk.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(["old-1", "old-3"], server.Store.Events().Select(e => e.Id).Order().ToArray());
        Assert.Empty(OutboxLines);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(OutboxPath)!)); // the stale temporary is gone
    }

    [Fact]
    public async Task A_full_outbox_drops_its_oldest_events_and_says_how_many()
    {
        // Written under the default cap and closed, so the trimming is left to the sdk opened next
        // with a much smaller one.
        using (var offline = Open(null)) LogLevels(offline, 400); // about 70 KB, kept from an earlier run
        using var sdk = Open(null, cap: 20_000);
        // The trim and the count of what it dropped are written by the background uploader one after the other.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits for both signs, a small enough file and the count as its last line, because either
        // can be seen without the other. After the deadline the loop ends and the checks below
        // report what is missing.
        while ((new FileInfo(OutboxPath).Length > 20_000 || !(OutboxLines is [.., var tail] && tail.Contains(AnalyticsUploader.DroppedEventName)))
               && DateTime.UtcNow < deadline)
            await Task.Delay(50);

        var lines = OutboxLines;
        Assert.InRange(new FileInfo(OutboxPath).Length, 1, 20_000);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(AnalyticsUploader.DroppedEventName, last.RootElement.GetProperty("event").GetString());
        // The count is stored as JSON text and not as a number, hence the parse.
        int dropped = int.Parse(last.RootElement.GetProperty("props").GetProperty("Count").GetString()!);
        // What is left is the newest events, in order, and together with the dropped ones they are all of them.
        var levels = lines[..^1].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("props").GetProperty("Level").GetInt32()).ToArray();
        // If 290 were dropped, for example, levels 291 to 400 must remain, which is 110 lines.
        Assert.Equal(Enumerable.Range(dropped + 1, 400 - dropped), levels);
    }

    [Fact]
    public async Task With_sharing_off_nothing_is_written_or_sent_and_what_waited_is_forgotten()
    {
        await using var server = await CollectorServer.StartAsync();
        using var sdk = Open(server.Uri);
        // Keeps the first two events in the outbox, so there is something to forget when sharing
        // is turned off.
        sdk.Uploader!.UploadsAllowed = false;
        LogLevels(sdk, 2);
        sdk.SharingAllowed = false;
        Assert.Empty(OutboxLines);
        LogLevels(sdk, 3, 3);
        // True although nothing was sent: an empty outbox counts as flushed.
        Assert.True(sdk.Flush(TimeSpan.FromSeconds(1)));
        Assert.Empty(server.Store.Events());

        // UploadsAllowed was set to false above and is not set back here, so the delivery below
        // depends on this line letting uploads run again.
        sdk.SharingAllowed = true;
        LogLevels(sdk, 1, 6);
        Assert.True(sdk.Flush(TimeSpan.FromSeconds(10)));
        // Levels 1 and 2 were forgotten and 3 to 5 were not recorded, so level 6 is the one event
        // to arrive.
        var only = Assert.Single(server.Store.Events());
        Assert.Contains("\"Level\":6", only.PropsJson);
    }

    [Fact]
    public void Flush_gives_up_after_one_failed_attempt_when_the_collector_is_down()
    {
        using var sdk = Open(new Uri($"http://127.0.0.1:{CollectorServer.FreePort()}"));
        LogLevels(sdk, 3);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(sdk.Flush(TimeSpan.FromSeconds(10)));
        // Half of the time Flush was allowed, which tells giving up early from waiting until the
        // limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"waited {clock.Elapsed}");
        Assert.Equal(3, OutboxLines.Length);
    }

    [Fact]
    public void One_event_is_one_json_line_with_the_outbox_fields()
    {
        using var sdk = Open(null);
        sdk.LogEvent("RV_CoinOfferClick ", [EventProperty.Integer("Level", 2)]);
        sdk.LogEvent("Restart", [EventProperty.NumberText("gui", 12)]);
        sdk.LogEvent("Game Started");
        // Read with no flush before it, so each line must be on disk when LogEvent returns.
        var lines = OutboxLines;
        Assert.Equal(3, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        var e = doc.RootElement;
        Assert.Equal(["id", "time", "sdk", "event", "props", "install", "run"], e.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(sdk.Run + "-1", e.GetProperty("id").GetString());
        // The space at the end of the name is kept, not trimmed.
        Assert.Equal("RV_CoinOfferClick ", e.GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Number, e.GetProperty("props").GetProperty("Level").ValueKind);
        var time = e.GetProperty("time").GetDateTime();
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        // NumberText writes 12 as a JSON string, while Integer above writes a JSON number.
        Assert.Equal("12", JsonDocument.Parse(lines[1]).RootElement.GetProperty("props").GetProperty("gui").GetString());
        // An event logged without properties still has props, as an empty object.
        Assert.Equal("{}", JsonDocument.Parse(lines[2]).RootElement.GetProperty("props").GetRawText());
    }
}
