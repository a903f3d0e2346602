/*
 * Checks that a recorded game can be played again to the same end. A recording comes from the
 * desktop program run with --record or, for the snapshot test, from a World ticked in this
 * process; a child process then replays the file and prints result lines followed by a closing
 * line with the state hash and whether it matched. The refusal tests instead write small replay
 * files by hand through Header. Exit code 0 means the replay matched, 1 that it played but ended
 * differently, and 2 that it was refused.
 */
using System.Text.Json;
using Hexloom.Desktop;
using Hexloom.Engine;
using Hexloom.Replays;

namespace Hexloom.Window.Tests;

public class ReplayCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, including each theory row,
    /// gets its own folder and fixed file names cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hexloom-replay-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so that cleanup
        // does not fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string[] Lines(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Takes the closing line of a replay and asserts the program's own verdict before handing out
    /// the hash, so callers check both that verdict and, by their own comparison, the hash itself.
    /// </summary>
    private static string HashOf(string line)
    {
        using var doc = JsonDocument.Parse(line);
        Assert.True(doc.RootElement.GetProperty("same").GetBoolean(), line);
        return doc.RootElement.GetProperty("hash").GetString()!;
    }

    private static (int, string, string) Desktop(TimeSpan timeout, params string[] args) =>
        DesktopProcess.Run("dotnet", new[] { DesktopProcess.DesktopDll }.Concat(args), timeout);

    public static TheoryData<string, string[]> Runs => new()
    {
        { "three won levels", ["--headless", "--autoplay", "--levels", "1-3"] },
        { "an idle loss", ["--headless", "--autoplay", "idle", "--levels", "2-2"] },
        // Level 4 is the first with runed enemies: the fireball opened by three wins is cast; level 5 has the
        // portal to the first bonus level.
        { "runes and a bonus level", ["--headless", "--autoplay", "--levels", "1-5"] },
        { "a game with a drawn stroke", ["--headless", "--frames", "240", "--script-stroke", "--dev"] },
        { "videos over a faulty ad network", ["--headless", "--autoplay", "watch", "--levels", "1-2", "--ads", "fill=0.6,load-fail=0.3,show-fail=0.2,seed=5", "--remote", "inter_place=spot"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_result_lines_and_state_hash(string what, string[] args)
    {
        string file = Path.Combine(_dir, "run.jsonl");
        var data = Path.Combine(_dir, "data");
        var (code, stdout, stderr) = Desktop(TimeSpan.FromMinutes(3), [.. args, "--data-dir", data, "--record", file]);
        Assert.True(code == 0, $"{what}: recording exited {code}\n{stdout}\n{stderr}");
        var recorded = ReplayFile.Load(file);
        // Without a stored hash there would be nothing to hold the replay against.
        Assert.NotNull(recorded.Hash);

        // The replay gets none of the row's args: levels, stroke and ad settings have to come out
        // of the file.
        var (rcode, rout, rerr) = Desktop(TimeSpan.FromMinutes(3), "--headless", "--replay", file, "--data-dir", data);
        Assert.True(rcode == 0, $"{what}: replay exited {rcode}\n{rout}\n{rerr}");
        var lines = Lines(rout);
        Assert.Equal(recorded.Hash, HashOf(lines[^1]));
        // The game run prints no line of its own; its result is the report line kept in the file.
        var expected = recorded.Segments.Select(s => s.Result!).ToArray();
        // Leaves out the closing hash line, keeps the JSON lines and compares the last ones, as
        // many as there are segments, in order.
        Assert.Equal(expected, lines[..^1].Where(l => l.StartsWith('{')).TakeLast(expected.Length));
        // Autoplay prints its result lines and nothing else, so one extra line on stdout while
        // recording would fail here.
        if (args.Contains("--autoplay")) Assert.Equal(Lines(stdout), expected);
        // The replay's own data folder is gone; nothing else was written beside the data folder.
        Assert.Empty(Directory.GetDirectories(Path.Combine(data, RunRecording.ReplaysFolder)));
    }

    [Fact]
    public void A_minute_of_play_is_a_small_file()
    {
        string file = Path.Combine(_dir, "minute.jsonl");
        var (code, _, stderr) = Desktop(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--levels", "2-3", "--record", file);
        Assert.True(code == 0, stderr);
        var replay = ReplayFile.Load(file);
        // 3600 is 60 frames a second times 60 seconds, so 5400 frames make 1.5 minutes. The
        // half-minute floor keeps the size per minute from being worked out over a very short run.
        double minutes = replay.Segments.Sum(s => s.Frames) / 3600.0;
        Assert.True(minutes > 0.5, $"only {minutes:F2} min recorded");
        double kbPerMinute = new FileInfo(file).Length / 1024.0 / minutes;
        Assert.True(kbPerMinute < 100, $"{kbPerMinute:F0} KB per minute of play");
    }

    [Fact]
    public void A_snapshot_taken_mid_game_replays_to_the_state_it_was_taken_in()
    {
        // What F9 does in the window: the session so far, marked at this frame, into the data folder's replays/.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var (options, _) = CommandLine.Parse(["--dev", "--data-dir", data]);
        // Game state held in statics outlives a World, so it is cleared before this one is built
        // and again once its hash has been taken.
        AutoplayCleanup.Reset();
        var world = new World();
        // The order matters: recording begins before the game boots, and the recorder joins the
        // booted world before its first tick, so no step goes unrecorded.
        var recording = RunRecording.Begin(options!, data, world.ScreenWidth, world.ScreenHeight);
        GameBoot.Start(world, options!);
        var recorder = recording.StartWorld(world, null, fixedStep: false);
        for (int i = 0; i < 200; i++)
        {
            // The options hold no --script-stroke, so the replay can only draw this stroke if its
            // input was recorded.
            if (i == GameBoot.StrokeStartFrame) world.InputSource = GameBoot.StrokeScript(world.ScreenWidth, world.ScreenHeight);
            // The world must be ticked with the value Step returns, not the one passed in. The
            // steps cycle through about 0.0164, 0.0174 and 0.0184 seconds, so the replay has to
            // reproduce uneven frame times.
            world.Tick(recorder.Step(1 / 61f + (i % 3) * 0.001f));
        }
        string? path = recording.SaveSnapshot(data, recorder, world, world.Log);
        // No tick lies between the snapshot and this hash, so both describe the same frame.
        string hash = StateHash.Compute(world);
        AutoplayCleanup.Reset();
        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(data, RunRecording.ReplaysFolder), path);

        var (code, stdout, stderr) = Desktop(TimeSpan.FromMinutes(2), "--headless", "--replay", path!, "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(hash, HashOf(Lines(stdout)[^1]));
    }

    [XvfbFact]
    public void A_replay_in_the_window_reaches_the_same_state_as_headless()
    {
        string file = Path.Combine(_dir, "w.jsonl");
        var (code, _, stderr) = Desktop(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--levels", "1-1", "--record", file);
        Assert.True(code == 0, stderr);
        var png = Path.Combine(_dir, "end.png");
        // Without --headless the same recording is also drawn, and the hash check below shows that
        // drawing leaves the game state alone.
        var (wcode, wout, werr) = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--replay", file, "--window", "540x960", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data")],
            TimeSpan.FromMinutes(3));
        Assert.True(wcode == 0, $"exit {wcode}\n{wout}\n{werr}");
        Assert.Equal(ReplayFile.Load(file).Hash, HashOf(Lines(wout)[^1]));
        Assert.True(File.Exists(png));
    }

    /// <summary>
    /// The first row is a header cut off in the middle; each of the others changes a single
    /// argument of Header, so that argument alone is the cause of the refusal.
    /// </summary>
    public static TheoryData<string, string, string[]> Refused => new()
    {
        { "garbled", "{\"replay\":\"hexloom-replay\",\"format\":1,\"content\"", [] },
        { "another format", Header(format: 2), [] },
        { "a hostile option", Header(args: "\"--autoplay\",\"--levels\",\"1-1\",\"--data-dir\",\"/\""), [] },
        { "other content", Header(content: "sha256:0000"), [] },
    };

    /// <summary>
    /// Builds a four-line replay: header, one segment of level 1, its end after ten frames, and a
    /// hash. The defaults give a header that fits the content in use.
    /// </summary>
    private static string Header(int format = 1, string? content = null, string args = "\"--autoplay\",\"--levels\",\"1-1\"") =>
        $"{{\"replay\":\"hexloom-replay\",\"format\":{format},\"content\":\"{content ?? RealContent}\",\"args\":[{args}],\"seed\":12345,\"screen\":[540,960]}}\n"
        + "{\"segment\":0,\"level\":1,\"fixedStep\":true}\n{\"end\":0,\"frames\":10}\n{\"hash\":\"x\"}\n";

    /// <summary>
    /// Computed from the content on disk, so the default header still fits after a level is edited.
    /// </summary>
    private static string RealContent => ContentFingerprint.Compute(Engine.Storage.ContentLoader.FindDefault()!.Root);

    [Theory]
    [MemberData(nameof(Refused))]
    public void Replays_that_cannot_be_trusted_are_refused_with_exit_2(string what, string content, string[] extra)
    {
        string file = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllText(file, content);
        var (code, stdout, stderr) = Desktop(TimeSpan.FromSeconds(60), ["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "data"), .. extra]);
        Assert.True(code == 2, $"{what}: exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("replay refused", stderr);
        Assert.False(Directory.Exists("/hexloom"), "a replay chose where to write");
    }

    [Fact]
    public void Other_content_plays_with_replay_anyway_and_says_so()
    {
        string file = Path.Combine(_dir, "other.jsonl");
        File.WriteAllText(file, Header(content: "sha256:0000"));
        var (code, stdout, stderr) = Desktop(TimeSpan.FromSeconds(60), "--headless", "--replay", file, "--replay-anyway", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Contains("playing it anyway", stderr);
        // Ten frames of level 1 never reach a result, and the recorded hash "x" is not what they end in.
        Assert.Equal(1, code);
        // HashOf would not do here, since it asserts that the verdict is true.
        Assert.False(JsonDocument.Parse(Lines(stdout)[^1]).RootElement.GetProperty("same").GetBoolean());
    }
}

/// <summary>Forgets the class-wide game state a world in this process left behind.</summary>
internal static class AutoplayCleanup
{
    public static void Reset() => Hexloom.Autoplay.AutoplaySession.Reset();
}
