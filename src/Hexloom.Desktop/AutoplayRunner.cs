using System.Globalization;
using System.Diagnostics;
using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Raylib;
using Hexloom.Engine.Storage;

namespace Hexloom.Desktop;

/// <summary>
/// --autoplay: plays --levels A-B one after another, each in a fresh world started at that level, and prints one
/// JSON line per level. Lost levels are results, not failures: the exit code is 0 whenever it ran.
/// </summary>
public static class AutoplayRunner
{
    public static int Run(DesktopOptions options)
    {
        // Without --data-dir the run must not touch the player's own progress.
        string? temp = options.DataDir == null ? Directory.CreateTempSubdirectory("hexloom-autoplay-").FullName : null;
        string dataDir = options.DataDir ?? temp!;
        DevOptions.Enabled = options.Dev;
        GameBoot.ConfigureAds(options);
        Hexloom.Platform.ServicesConfig.Configure(options.Services, dataDir, null);
        try
        {
            return options.Headless ? Headless(options, dataDir) : InWindow(options, dataDir);
        }
        finally
        {
            GameBoot.FinishAnalytics();
            AutoplaySession.Reset();
            if (temp != null) try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static int Headless(DesktopOptions options, string dataDir)
    {
        var log = new ProblemsToStderr();
        var recording = options.RecordPath != null ? RunRecording.Begin(options, dataDir, 540, 960) : null;
        World? world = null;
        for (int level = options.LevelsFrom; level <= options.LevelsTo; level++)
        {
            var content = GameBoot.Content(options);
            world = AutoplaySession.CreateWorld(level, dataDir, content);
            world.Log.AddSink(log);
            var recorder = recording?.StartWorld(world, level, fixedStep: true);
            var result = AutoplaySession.Run(world, new AutoPlayer(world, options.Autoplay!.Value, content: content));
            GameStorage.Settings.Save();
            if (recorder != null) RunRecording.EndWorld(recorder, result.ToJson());
            Console.WriteLine(result.ToJson());
        }
        if (recording != null && world != null && !recording.Save(options.RecordPath!, Replays.StateHash.Compute(world))) return 1;
        return 0;
    }

    private static int InWindow(DesktopOptions options, string dataDir)
    {
        var log = new Log();
        log.AddSink(new ProblemsToStderr());
        using var host = new WindowHost(new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            TargetFps = 0, // frame times are measured, so the frame rate is not capped
            Mute = options.Mute,
            FixedFrameTime = options.Frames.HasValue ? 1f / 60f : null, // frame N is the same game moment on every run
        }, log);
        host.Renderer.PosesSkins = !options.CpuSkinning;
        var recording = options.RecordPath != null ? RunRecording.Begin(options, dataDir, host.Letterbox.FrameWidth, host.Letterbox.FrameHeight) : null;
        World? lastWorld = null;
        string? lastHash = null;
        var profiles = new List<string>();
        using var frameLog = options.FrameLogPath != null ? new StreamWriter(options.FrameLogPath) : null;
        frameLog?.WriteLine(FrameProfile.FrameLogHeader);
        for (int level = options.LevelsFrom; level <= options.LevelsTo; level++)
        {
            var world = AutoplaySession.CreateWorld(level, dataDir, GameBoot.Content(options), new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
            world.Log.AddSink(new ProblemsToStderr());
            if (options.Profile || frameLog != null) host.Profile = new FrameProfile { FrameLog = frameLog, FrameLogLabel = level.ToString(CultureInfo.InvariantCulture) };
            host.Attach(world);
            lastWorld = world;
            var recorder = recording?.StartWorld(world, level, fixedStep: false);
            host.TimeStep = recorder != null ? recorder.Step : null;
            var player = new AutoPlayer(world, options.Autoplay!.Value, content: GameBoot.Content(options)).Attach();
            var frameMs = new List<double>(8192);
            var clock = Stopwatch.StartNew();
            bool open = true, last = level == options.LevelsTo;
            while (player.Result == null && (options.Frames == null || frameMs.Count < options.Frames))
            {
                // The last frame drawn before a stop is the one a screenshot keeps.
                if (last && options.ScreenshotPath != null && options.Frames == frameMs.Count + 1) host.PendingScreenshot = options.ScreenshotPath;
                if (!(open = host.Frame(world))) break;
                frameMs.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
            }
            // The frame drawn for a screenshot after the result is not part of the recorded play.
            recorder?.Detach();
            if (recorder != null && last) lastHash = Replays.StateHash.Compute(world);
            if (last && options.ScreenshotPath != null && player.Result != null)
            {
                host.PendingScreenshot = options.ScreenshotPath;
                host.Frame(world);
            }
            GameBoot.Flush();
            if (options.Profile && host.Profile != null) profiles.Add(LoadLine(level, frameMs, host.Profile.LoadReport()) + host.Profile.Report().Format($"level {level}"));
            if (!open) break; // the window was closed: no result for this level
            var result = player.Result ?? player.Stop($"stopped after {options.Frames} frames");
            if (recorder != null) RunRecording.EndWorld(recorder, result.ToJson());
            Console.WriteLine(result.ToJson(new Dictionary<string, double>
            {
                ["medianFrameMs"] = Percentile(frameMs, 0.5),
                ["p99FrameMs"] = Percentile(frameMs, 0.99),
            }));
        }
        host.TimeStep = null;
        // After the JSON lines, so a reader of those can stop at the first line that is not one.
        foreach (var p in profiles) Console.Write(p);
        if (recording != null && lastWorld != null && !recording.Save(options.RecordPath!, lastHash ?? Replays.StateHash.Compute(lastWorld))) return 1;
        return 0;
    }

    /// <summary>Frames that make up a level's load: its start and the first frames drawn after it.</summary>
    public const int LoadFrames = FrameProfile.LoadFrames;

    /// <summary>
    /// One level's start and steadiness, for --profile: the load (the first frames together), then the median and
    /// the slowest of the frames after it.
    /// </summary>
    public static string LoadLine(int level, List<double> frameMs, string? loadPhases = null)
    {
        var c = CultureInfo.InvariantCulture;
        double load = 0;
        for (int i = 0; i < Math.Min(LoadFrames, frameMs.Count); i++) load += frameMs[i];
        var line = new System.Text.StringBuilder();
        line.Append(c, $"level {level} load: {load:0.0} ms in frames 1-{LoadFrames}; ");
        if (frameMs.Count <= LoadFrames) line.Append("no frames after it");
        else
        {
            var rest = frameMs.GetRange(LoadFrames, frameMs.Count - LoadFrames);
            int slowest = rest.IndexOf(rest.Max());
            double median = Percentile(rest, 0.5), max = rest[slowest];
            line.Append(c, $"after it median {median:0.00} ms, max {max:0.0} ms ({(median > 0 ? max / median : 0):0.0}x, frame {slowest + LoadFrames + 1})");
        }
        if (loadPhases != null) line.Append("\n  load: ").Append(loadPhases);
        return line.Append('\n').ToString();
    }

    /// <summary>The value below which the given share of the samples lie (nearest rank); 0 for none.</summary>
    public static double Percentile(List<double> samples, double share)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    // Standard output carries the JSON lines alone; warnings and errors go to standard error.
    private sealed class ProblemsToStderr : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Information) Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
        }
    }
}
