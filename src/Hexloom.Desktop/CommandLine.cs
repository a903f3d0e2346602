using System.Globalization;
using Hexloom.Autoplay;

namespace Hexloom.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public bool Fullscreen { get; set; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Headless { get; set; }
    /// <summary>A demo scene to show instead of the game; null boots the game.</summary>
    public string? Scene { get; set; }
    /// <summary>The data folder; null uses the default one.</summary>
    public string? DataDir { get; set; }
    /// <summary>The content folder (levels, runes, spells, fonts); null uses the one found beside the app or above.</summary>
    public string? ContentDir { get; set; }
    public bool Dev { get; set; }
    /// <summary>With <see cref="Dev"/>: the level to start at.</summary>
    public int? Level { get; set; }
    public bool Report { get; set; }
    /// <summary>Draws a scripted stroke (for screenshots of drawing).</summary>
    public bool ScriptStroke { get; set; }
    /// <summary>With <see cref="ScriptStroke"/>: -1 draws it in the lower left corner, 1 in the lower right, 0 across the middle.</summary>
    public int ScriptStrokeCorner { get; set; }
    public bool Bare { get; set; }
    /// <summary>In the window: skin creatures on the CPU instead of in the vertex shader (to compare the two).</summary>
    public bool CpuSkinning { get; set; }
    /// <summary>In the window: print the per-frame costs at exit.</summary>
    public bool Profile { get; set; }
    /// <summary>In the window with --autoplay: one line per frame of the phases' times, written here.</summary>
    public string? FrameLogPath { get; set; }
    public bool Help { get; set; }
    /// <summary>The automatic player's mode; null plays by hand.</summary>
    public AutoPlayMode? Autoplay { get; set; }
    /// <summary>With <see cref="Autoplay"/>: the first and last level to play.</summary>
    public int LevelsFrom { get; set; }
    public int LevelsTo { get; set; }
    /// <summary>The maker's services address; null reads services.json in the data folder.</summary>
    public string? Services { get; set; }
    /// <summary>Writes the synthesised clips as WAVs into this folder and exits.</summary>
    public string? ExportSounds { get; set; }
    /// <summary>No audio device is opened: the game runs silent.</summary>
    public bool Mute { get; set; }
    /// <summary>The local ad network's behaviour; null is the all-filling network.</summary>
    public Hexloom.Platform.AdNetworkSpec? Ads { get; set; }
    /// <summary>Remote configuration values given on the command line.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);
    /// <summary>Where to write this run's input as a replay; null records only in memory (F9 in the window).</summary>
    public string? RecordPath { get; set; }
    /// <summary>A replay to play instead of reading the player's input.</summary>
    public string? ReplayPath { get; set; }
    public bool ReplayAnyway { get; set; }
    /// <summary>The options as given that change what the game does (a replay stores these).</summary>
    public List<string> GameArgs { get; } = [];
}

/// <summary>
/// Parses the desktop command line from a table of flags: add a row to <see cref="Flags"/> to add one.
/// </summary>
public static class CommandLine
{
    /// <summary>An optional value is taken only when the next argument is not a flag; Apply then sees "".</summary>
    private sealed record Flag(string Name, string? ValueName, string Help, Func<DesktopOptions, string, string?> Apply, bool OptionalValue = false);

    /// <summary>Each row: name, value placeholder (null for a switch), help, and an apply that returns an error or null.</summary>
    private static readonly Flag[] Flags =
    [
        new("--window", "WxH", "window size in pixels (default 540x960)", (o, v) =>
        {
            var parts = v.Split('x', 'X');
            if (parts.Length != 2 || !TryInt(parts[0], 64, 16384, out var w) || !TryInt(parts[1], 64, 16384, out var h))
                return $"--window wants WxH with sizes 64..16384, not '{v}'";
            o.WindowWidth = w; o.WindowHeight = h;
            return null;
        }),
        new("--fullscreen", null, "start full screen (F11 toggles)", (o, _) => { o.Fullscreen = true; return null; }),
        new("--frames", "N", "quit after N frames (with --autoplay in the window: at most N frames a level)", (o, v) =>
        {
            if (!TryInt(v, 1, int.MaxValue, out var n)) return $"--frames wants a positive whole number, not '{v}'";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "FILE", "write a PNG of the last frame (with --autoplay: of the last level)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v) || v.StartsWith('-')) return $"--screenshot needs a file name, not '{v}'";
            string? dir;
            try { dir = Path.GetDirectoryName(Path.GetFullPath(v)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot: '{v}' is not a file name ({e.Message})"; }
            if (Directory.Exists(Path.GetFullPath(v))) return $"--screenshot: '{v}' is a folder; name a .png file";
            if (dir != null && !Directory.Exists(dir)) return $"--screenshot: the folder '{dir}' does not exist";
            o.ScreenshotPath = v;
            return null;
        }),
        new("--headless", null, "no window: step 1/60 s frames as fast as possible (60 frames unless --frames)", (o, _) => { o.Headless = true; return null; }),
        new("--scene", "NAME", "show a demo scene instead of the game: " + string.Join(", ", DemoScenes.Names), (o, v) =>
        {
            if (!DemoScenes.Exists(v)) return $"unknown scene '{v}' (known: {string.Join(", ", DemoScenes.Names)})";
            o.Scene = v;
            return null;
        }),
        new("--data-dir", "DIR", "data folder (default $XDG_DATA_HOME/Hexloom, else ~/.local/share/Hexloom)", (o, v) =>
        {
            // A blank value would fall back to the player's own folder, and a flag there is a slip of the hand.
            if (string.IsNullOrWhiteSpace(v)) return "--data-dir needs a folder, not a blank value";
            if (v.StartsWith('-')) return $"--data-dir needs a folder, not the flag '{v}'";
            o.DataDir = v;
            return null;
        }),
        new("--content", "DIR", "content folder to load levels, runes and spells from (default: the repository's content/)", (o, v) =>
        {
            if (!Directory.Exists(v)) return $"--content: no folder '{v}'";
            if (!Directory.Exists(Path.Combine(v, "Levels"))) return $"--content: '{v}' is not a content folder (it has no Levels/ inside)";
            o.ContentDir = Path.GetFullPath(v);
            return null;
        }),
        new("--dev", null, "developer keys: releasing D deletes progress and settings, L loads \"Memory\", F1-F4 open the four spells", (o, _) => { o.Dev = true; return null; }),
        new("--level", "N", "with --dev: start at level N (progress set to N-1 in memory)", (o, v) =>
        {
            if (!TryInt(v, 1, 1_000_000, out var n)) return $"--level wants a level number 1..1000000, not '{v}'";
            o.Level = n;
            return null;
        }),
        new("--report", null, "at exit, print one JSON line: state, level numbers, level type, coins, progress", (o, _) => { o.Report = true; return null; }),
        new("--script-stroke", "[left|right]", "from frame 20: draw a stroke across the view (left, right: in that lower corner), hold it 30 frames, then release it", (o, v) =>
        {
            o.ScriptStroke = true;
            if (v.Length == 0) o.ScriptStrokeCorner = 0;
            else if (v == "left") o.ScriptStrokeCorner = -1;
            else if (v == "right") o.ScriptStrokeCorner = 1;
            else return $"--script-stroke takes nothing, 'left' or 'right', not '{v}'";
            return null;
        }, OptionalValue: true),
        new("--bare", null, "with --scene render-bench: draw the meshes with raw raylib only", (o, _) => { o.Bare = true; return null; }),
        new("--cpu-skinning", null, "in the window: skin creatures on the CPU and rewrite their vertex buffers each frame, as before the shader did it", (o, _) => { o.CpuSkinning = true; return null; }),
        new("--autoplay", "[idle|watch]", "play --levels A-B automatically (idle: tap, cut the start barrier, then nothing; watch: also take every video offered); one JSON line per level", (o, v) =>
        {
            if (v.Length == 0) o.Autoplay = AutoPlayMode.Normal;
            else if (v == "idle") o.Autoplay = AutoPlayMode.Idle;
            else if (v == "watch") o.Autoplay = AutoPlayMode.Watch;
            else return $"--autoplay takes nothing, 'idle' or 'watch', not '{v}'";
            return null;
        }, OptionalValue: true),
        new("--levels", "A-B", "with --autoplay: the levels to play, A >= 1, B >= A", (o, v) =>
        {
            var parts = v.Split('-');
            if (parts.Length != 2 || !TryInt(parts[0], 1, 1_000_000, out var a) || !TryInt(parts[1], 1, 1_000_000, out var b) || b < a)
                return $"--levels wants A-B with 1 <= A <= B, not '{v}'";
            o.LevelsFrom = a; o.LevelsTo = b;
            return null;
        }),
        new("--services", "URL", "the maker's services (cross-promotion, analytics collector), e.g. http://127.0.0.1:5080 (default: services.json in the data folder, else offline)", (o, v) =>
        {
            if (Hexloom.Platform.ServicesConfig.Parse(v, out var error) == null) return "--services: " + error;
            o.Services = v;
            return null;
        }),
        new("--mute", null, "open no audio device: the game runs silent", (o, _) => { o.Mute = true; return null; }),
        new("--export-sounds", "DIR", "synthesise every sound and write it as WAV into DIR (content/Audio holds the shipped ones), then exit", (o, v) => { o.ExportSounds = v; return null; }),
        new("--ads", "SPEC", "the local ad network: 'off' (no network) or e.g. fill=0.7,load-fail=0.2,show-fail=0.1,latency=0.8,seed=42 (default: every ad fills, 0.5 s loads)", (o, v) =>
        {
            var spec = Hexloom.Platform.AdNetworkSpec.Parse(v, out var error);
            if (spec == null) return $"--ads '{v}': {error}. {Hexloom.Platform.AdNetworkSpec.Usage}";
            o.Ads = spec;
            return null;
        }),
        new("--remote", "KEY=VALUE", "a remote configuration value, e.g. inter_place=spot (repeatable; default: remote-config.json in the data folder)", (o, v) =>
        {
            int eq = v.IndexOf('=');
            if (eq <= 0) return $"--remote wants KEY=VALUE, not '{v}'";
            o.Remote[v[..eq]] = v[(eq + 1)..];
            return null;
        }),
        new("--record", "FILE", "write this run's input, seeds and start state as a replay (JSON lines)", (o, v) => { o.RecordPath = v; return null; }),
        new("--replay", "FILE", "play a replay instead of the pointer, headless or in the window; prints the result line and a state hash", (o, v) => { o.ReplayPath = v; return null; }),
        new("--replay-anyway", null, "with --replay: play it even if it was made with other content or another format", (o, _) => { o.ReplayAnyway = true; return null; }),
        new("--profile", null, "in the window: at exit, print the per-frame means of update, physics, draw hand-over, uploads and the wait for the renderer, draws, triangles, GC and allocation, and the main and raster threads' CPU", (o, _) => { o.Profile = true; return null; }),
        new("--frame-log", "FILE", "with --autoplay in the window: write each frame's time and phases (update, physics, draw, uploads) as CSV lines", (o, v) => { o.FrameLogPath = v; return null; }),
        new("--help", null, "show this help", (o, _) => { o.Help = true; return null; }),
    ];

    /// <summary>
    /// Options about where and how a run is shown or stored, not what the game does: a replay does not keep them,
    /// and refuses a file that names one (it must not pick the folders a replay writes to).
    /// </summary>
    public static readonly HashSet<string> NotStoredInReplays =
        ["--window", "--fullscreen", "--screenshot", "--headless", "--data-dir", "--content", "--report", "--services",
         "--record", "--replay", "--replay-anyway", "--help", "--bare", "--mute", "--export-sounds", "--profile", "--frame-log", "--cpu-skinning"];

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The options, or an error message for an unknown flag, a missing or malformed value, or a bad combination.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; inline = true; }
            if (name == "-h") name = "--help";
            var flag = Array.Find(Flags, f => f.Name == name);
            if (flag == null) return (null, $"unknown option '{arg}'");
            if (flag.OptionalValue)
            {
                if (!inline && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            }
            else if (flag.ValueName != null)
            {
                if (!inline)
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, $"{name} needs a value ({flag.ValueName})");
                    value = args[++i];
                }
                if (value.Length == 0) return (null, $"{name} needs a value ({flag.ValueName})");
            }
            else if (inline) return (null, $"{name} takes no value");
            var error = flag.Apply(o, value);
            if (error != null) return (null, error);
            if (!NotStoredInReplays.Contains(name))
            {
                o.GameArgs.Add(name);
                if (flag.ValueName != null && value.Length > 0) o.GameArgs.Add(value);
            }
        }
        if (o.Headless && o.ScreenshotPath != null) return (null, "--screenshot needs a window; it cannot be combined with --headless");
        if (o.FrameLogPath != null && (o.Headless || o.Autoplay == null)) return (null, "--frame-log goes with --autoplay in the window");
        if (o.Headless && o.Profile) return (null, "--profile measures the window; it cannot be combined with --headless");
        if (o.Headless && o.Fullscreen) return (null, "--fullscreen needs a window; it cannot be combined with --headless");
        if (o.Bare && o.Scene != "render-bench") return (null, "--bare only applies to --scene render-bench");
        if (o.Level != null && !o.Dev) return (null, "--level only works together with --dev");
        if (o.Scene != null && (o.Dev || o.Level != null || o.Report || o.DataDir != null || o.ContentDir != null || o.ScriptStroke))
            return (null, "--data-dir, --content, --dev, --level, --report and --script-stroke apply to the game, not to --scene");
        if (o.ReplayPath != null)
        {
            if (o.RecordPath != null) return (null, "--replay and --record cannot be combined");
            if (o.GameArgs.Count > 0 && !(o.GameArgs.Count == 2 && o.GameArgs[0] == "--frames"))
                return (null, "--replay takes its game options from the file; only --window, --fullscreen, --headless, --frames, --screenshot, --data-dir, --content, --mute and --replay-anyway go with it");
        }
        else if (o.ReplayAnyway) return (null, "--replay-anyway only works together with --replay");
        if (o.Profile && (o.ReplayPath != null || o.Scene == RenderBench.SceneName))
            return (null, "--profile measures the game, a demo scene or --autoplay in the window; not --replay or the render-bench scene (which reports its own)");
        if (o.RecordPath != null && o.Scene != null) return (null, "--record applies to the game, not to --scene");
        if (o.LevelsFrom > 0 && o.Autoplay == null) return (null, "--levels only works together with --autoplay");
        if (o.Autoplay != null)
        {
            if (o.LevelsFrom == 0) return (null, "--autoplay needs --levels A-B");
            if (o.Scene != null || o.Level != null || o.ScriptStroke)
                return (null, "--autoplay cannot be combined with --scene, --level or --script-stroke");
            if (o.Headless && o.Frames != null) return (null, "--frames with --autoplay needs the window; headless levels run to their end");
        }
        return (o, null);
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: Hexloom [options]", "" };
        foreach (var f in Flags)
        {
            string left = f.ValueName == null ? f.Name : $"{f.Name} {f.ValueName}";
            lines.Add($"  {left,-20} {f.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }
}
