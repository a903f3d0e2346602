/*
 * Records runs and plays them back to check that they end in the same state. RunRecording takes
 * the start state in Begin, adds a segment for each world in StartWorld, closes it in EndWorld and
 * writes the file with a state hash in Save. ReplayRunner loads such a file, refuses what it can't
 * play, and unpacks the stored progress and settings into a scratch data folder. PlayGame or
 * PlayAutoplay then builds the worlds, and both let Play tick them with the recorded input. The
 * hash at the end is compared with the stored one to decide the exit code.
 */
using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Raylib;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Replays;

namespace Hexloom.Desktop;

/// <summary>
/// A run being recorded: the start state is read before the game touches the data folder, then each world's
/// input is kept as it happens, and the whole is written at the end (--record) or when asked (F9).
/// </summary>
public sealed class RunRecording
{
    /// <summary>A replay asked for in the window keeps this much play before the moment it was asked for.</summary>
    public const int ShownBeforeMarkFrames = 60 * 60;
    public const string ReplaysFolder = "replays";

    private readonly List<ReplayRecorder> _recorders = [];

    private RunRecording(ReplayFile file) => File = file;

    public ReplayFile File { get; }

    /// <summary>Reads what a replay must start from: the options, the content's fingerprint, and the data folder's progress and settings.</summary>
    public static RunRecording Begin(DesktopOptions options, string dataDir, int screenWidth, int screenHeight)
    {
        var file = new ReplayFile
        {
            Created = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            Content = ContentRoot(options) is { } root ? ContentFingerprint.Compute(root) : "",
            Seed = new WorldOptions().Seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        };
        file.Args.AddRange(options.GameArgs);
        // Stays null when the file is missing, empty, too large or unreadable, and playback then
        // writes no progress file.
        file.Progress = ReadCapped(Path.Combine(dataDir, DataSerializer.FileName), ReplayFile.MaxProgressBytes);
        // The limit is in characters but is tested against the file's bytes. That is enough, since
        // UTF-8 text never decodes to more characters than it has bytes.
        if (ReadCapped(Path.Combine(dataDir, SettingsStore.DefaultFileName), ReplayFile.MaxSettingsChars) is { } settings)
            file.Settings = System.Text.Encoding.UTF8.GetString(settings);
        return new RunRecording(file);
    }

    /// <summary>
    /// Recording and playback both find the folder here, so their fingerprints come from the same
    /// choice. Null means that no content folder was found.
    /// </summary>
    public static string? ContentRoot(DesktopOptions options) => options.ContentDir ?? ContentLoader.FindDefault()?.Root;

    // A start-state file that is not a plain, small file is left out: the replay then starts as with none.
    private static byte[]? ReadCapped(string path, int cap)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > cap) return null;
            // The full name is needed because File on its own means this class's property.
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The file holds the recorder's own segment, not a copy, so what is recorded later is in it at
    /// Save. Start worlds in the order they are played, because playback goes through the segments
    /// in that order. The level may be null for the game but is required for autoplay.
    /// </summary>
    public ReplayRecorder StartWorld(World world, int? level, bool fixedStep)
    {
        var recorder = new ReplayRecorder(world, level, fixedStep);
        _recorders.Add(recorder);
        File.Segments.Add(recorder.Segment);
        return recorder;
    }

    /// <summary>
    /// Call it once the world has stopped ticking and before Save, so that the written segment has
    /// its result and is marked complete.
    /// </summary>
    public static void EndWorld(ReplayRecorder recorder, string result)
    {
        recorder.Detach();
        recorder.Segment.Result = result;
        recorder.Segment.Complete = true;
    }

    /// <summary>Writes the replay; false (with a message on standard error) when it cannot be written.</summary>
    public bool Save(string path, string hash)
    {
        File.Hash = hash;
        try
        {
            File.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Hexloom: could not write the replay '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes what has been recorded so far, marked at this frame, into the data folder's replays/, and returns
    /// the file's path (null when it could not be written).
    /// </summary>
    public string? SaveSnapshot(string dataDir, ReplayRecorder recorder, World world, Log log)
    {
        var segment = recorder.Segment;
        // A separate segment lets the recorder carry on: the live one gets no mark and isn't
        // closed. Mark is the current frame count, so playback knows which moment the snapshot was
        // asked for.
        var copy = new ReplaySegment { Level = segment.Level, Frames = segment.Frames, Mark = segment.Frames, Result = GameReport.Build(), Complete = true };
        copy.Events.AddRange(segment.Events);
        if (segment.Deltas != null) copy.Deltas = [.. segment.Deltas];
        // The start state is the one read in Begin, since playback has to run from the beginning;
        // only the hash describes the world as it is now.
        var snapshot = new ReplayFile { Created = File.Created, Content = File.Content, Seed = File.Seed, ScreenWidth = File.ScreenWidth, ScreenHeight = File.ScreenHeight, Progress = File.Progress, Settings = File.Settings, Hash = StateHash.Compute(world) };
        snapshot.Args.AddRange(File.Args);
        snapshot.Segments.Add(copy);
        try
        {
            string folder = Path.Combine(dataDir, ReplaysFolder);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, $"replay-{DateTime.UtcNow:yyyyMMdd-HHmmss}.jsonl");
            snapshot.Save(path);
            log.Info($"Replay of this session saved to {path} (the last {ShownBeforeMarkFrames / 60} s are shown at normal speed: --replay {path})");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save a replay: {e.Message}");
            return null;
        }
    }
}

/// <summary>--replay FILE: plays a recorded run back through the input seam and prints its result and state hash.</summary>
public static class ReplayRunner
{
    /// <summary>
    /// Exit codes: 2 when the replay is refused, 1 when the hash differs or a requested screenshot
    /// wasn't written, otherwise 0. All refusals come before a window is opened.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        ReplayFile file;
        try { file = ReplayFile.Load(options.ReplayPath!); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"Hexloom: replay refused: {e.Message}");
            return 2;
        }
        foreach (var w in file.Warnings) Console.Error.WriteLine($"Hexloom: replay: {w}");

        if (file.Format != ReplayFile.FormatVersion)
        {
            string message = $"the replay is of format {file.Format}; this game plays format {ReplayFile.FormatVersion}";
            if (!options.ReplayAnyway) return Refuse(message + " (--replay-anyway tries it)");
            Console.Error.WriteLine($"Hexloom: replay: {message}; playing it anyway");
        }
        string? contentRoot = RunRecording.ContentRoot(options);
        string fingerprint = contentRoot != null ? ContentFingerprint.Compute(contentRoot) : "";
        // Recorded input leads to the same end only with the same content, so a difference stops
        // the replay unless --replay-anyway is given.
        if (fingerprint != file.Content)
        {
            string message = "the replay was recorded with other content than this game's (levels, runes or spells differ)";
            if (!options.ReplayAnyway) return Refuse(message + " (--replay-anyway plays it regardless)");
            Console.Error.WriteLine($"Hexloom: replay: {message}; playing it anyway");
        }
        // Tested before the stored options are parsed, and --replay-anyway doesn't lift it.
        foreach (var arg in file.Args)
            if (CommandLine.NotStoredInReplays.Contains(arg)) return Refuse($"the replay names the option {arg}, which a replay may not set");
        var (recorded, error) = CommandLine.Parse(file.Args);
        if (recorded == null) return Refuse($"the replay's options are refused: {error}");
        // PlayGame reads only the first segment, and PlayAutoplay reads the level of each one
        // without a null test; these two checks give them what they rely on.
        if (recorded.Autoplay == null && file.Segments.Count != 1) return Refuse("a game replay holds exactly one world");
        if (recorded.Autoplay != null && file.Segments.Any(s => s.Level == null)) return Refuse("an automatic play's world has no level");

        // The replay's own data folder lives inside the data folder and goes when it ends.
        string dataRoot = DataFolder.Default(options.DataDir).Path;
        // The new Guid gives each playback its own folder, so the replay starts from the recorded
        // progress and what it saves doesn't land on the player's own.
        string scratch = Path.Combine(dataRoot, RunRecording.ReplaysFolder, $".play-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(scratch);
            if (file.Progress != null) AtomicFile.WriteAllBytes(Path.Combine(scratch, DataSerializer.FileName), file.Progress);
            if (file.Settings != null) AtomicFile.WriteAllBytes(Path.Combine(scratch, SettingsStore.DefaultFileName), System.Text.Encoding.UTF8.GetBytes(file.Settings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot prepare a data folder for the replay in {dataRoot}: {e.Message}");
        }
        // The game starts with the recorded options, but with the scratch folder and this run's
        // content folder. Window, screenshot and frame limit still come from this run's options.
        recorded.DataDir = scratch;
        recorded.ContentDir = options.ContentDir;
        try
        {
            using var host = options.Headless ? null : new WindowHost(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                TargetFps = 60,
                Mute = options.Mute,
            }, new Log());
            var (hash, shot) = recorded.Autoplay != null ? PlayAutoplay(file, recorded, options, host) : PlayGame(file, recorded, options, host);
            // A replay without a stored hash has nothing to differ from and counts as the same.
            bool same = file.Hash == null || file.Hash == hash;
            Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["hash"] = hash,
                ["recordedHash"] = file.Hash,
                ["same"] = same,
            }));
            if (options.ScreenshotPath != null && !shot)
            {
                Console.Error.WriteLine($"Hexloom: could not write the screenshot '{options.ScreenshotPath}'");
                return 1;
            }
            // With --frames the run may stop before the recorded end, where another hash is to be
            // expected, so a difference isn't a failure then.
            return same || options.Frames != null ? 0 : 1;
        }
        finally
        {
            // Runs however the playback ends, and after the window is disposed. If the folder
            // can't be deleted because of an IOException, it stays behind and the result stands.
            AutoplaySession.Reset();
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"Hexloom: replay refused: {message}");
        return 2;
    }

    private static (string hash, bool screenshot) PlayGame(ReplayFile file, DesktopOptions recorded, DesktopOptions options, WindowHost? host)
    {
        var segment = file.Segments[0];
        // Seed and screen size come from the recording and not from this run's window, since the
        // world must start as it did then.
        var world = new World(new WorldOptions { Seed = file.Seed, ScreenWidth = file.ScreenWidth, ScreenHeight = file.ScreenHeight });
        world.Log.AddSink(new ConsoleLogSink());
        host?.Attach(world);
        GameBoot.Start(world, recorded);
        var input = new ReplayInput(world, segment, file.ScreenWidth, file.ScreenHeight);
        // Set after GameBoot.Start and before the first tick, so the first recorded frame meets
        // the first frame played.
        world.InputSource = input;
        bool shot = Play(world, input, segment, options, host);
        GameBoot.Flush();
        Console.WriteLine(GameReport.Build());
        return (StateHash.Compute(world), shot);
    }

    private static (string hash, bool screenshot) PlayAutoplay(ReplayFile file, DesktopOptions recorded, DesktopOptions options, WindowHost? host)
    {
        var content = GameBoot.Content(recorded);
        // This path doesn't call GameBoot.Start itself, so developer mode and ads are set here,
        // once for all the worlds.
        DevOptions.Enabled = recorded.Dev;
        GameBoot.ConfigureAds(recorded);
        string hash = "";
        bool shot = false;
        for (int i = 0; i < file.Segments.Count; i++)
        {
            var segment = file.Segments[i];
            var world = AutoplaySession.CreateWorld(segment.Level!.Value, recorded.DataDir!, content,
                new WorldOptions { Seed = file.Seed, ScreenWidth = file.ScreenWidth, ScreenHeight = file.ScreenHeight });
            host?.Attach(world);
            var input = new ReplayInput(world, segment, file.ScreenWidth, file.ScreenHeight);
            var player = new AutoPlayer(world, recorded.Autoplay!.Value, content: content, replay: input).Attach();
            bool last = i == file.Segments.Count - 1;
            // The screenshot and the frame limit apply to the last world only; earlier ones play
            // in full so that it starts from the right progress. Ticking also stops as soon as the
            // player has a result.
            shot = Play(world, input, segment, last ? options : Without(options), host, () => player.Result != null);
            GameStorage.Settings.Save();
            // If the input ran out before the level was decided, Stop supplies a result with the
            // reason.
            var result = player.Result ?? player.Stop(recorded.Frames != null ? $"stopped after {recorded.Frames} frames" : "the replay ended before the level did");
            Console.WriteLine(result.ToJson());
            // Overwritten on each turn, so the last world's hash is the one compared with the
            // file's single stored hash.
            hash = StateHash.Compute(world);
        }
        return (hash, shot);
    }

    private static DesktopOptions Without(DesktopOptions o) => new() { Headless = o.Headless };

    /// <summary>
    /// Ticks the world with the recorded frame times until the recording (or --frames) ends. In the window, a
    /// replay marked by F9 runs unseen up to a minute before the mark and is shown at normal speed from there.
    /// </summary>
    private static bool Play(World world, ReplayInput input, ReplaySegment segment, DesktopOptions options, WindowHost? host, Func<bool>? done = null)
    {
        // The shorter of the two wins: --frames 300 on a recording of 1200 frames plays 300, and
        // --frames 5000 plays 1200.
        long end = options.Frames is { } n ? Math.Min(n, segment.Frames) : segment.Frames;
        // A mark at frame 10000 leaves 6400 frames unseen, and a mark at 2000 leaves none. Without
        // a window the value has no effect, as every frame takes the undrawn branch.
        long unseen = host != null && segment.Mark is { } mark ? Math.Max(0, mark - RunRecording.ShownBeforeMarkFrames) : 0;
        bool shot = false;
        // The window then advances the world by the recorded frame times and not by the real
        // clock, on which the outcome would otherwise depend.
        if (host != null) host.TimeStep = _ => input.NextStep();
        var renderer = world.Renderer;
        for (long f = 0; f < end && !(done?.Invoke() ?? false); f++)
        {
            if (host == null || f < unseen)
            {
                // The world still ticks in full but draws nothing. The real renderer is put back
                // after each tick, so it is in place when the shown frames begin.
                world.Renderer = NullRenderer.Instance;
                world.Tick(input.NextStep());
                world.Renderer = renderer;
                continue;
            }
            bool lastFrame = f == end - 1 || options.Frames == f + 1;
            // Must be requested before the frame is drawn, and the outcome read after it. If the
            // window closes or the level is decided earlier, shot stays false and Run reports the
            // screenshot as not written.
            if (lastFrame && options.ScreenshotPath != null) host.PendingScreenshot = options.ScreenshotPath;
            if (!host.Frame(world)) break;
            if (lastFrame && options.ScreenshotPath != null) shot = host.LastScreenshotSaved;
        }
        // The same window may play another segment next, and it mustn't go on drawing steps from
        // this finished input.
        if (host != null) host.TimeStep = null;
        return shot;
    }
}
