using System.Diagnostics;
using System.Numerics;
using Hexloom.Engine.Audio;
using Hexloom.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Hexloom";
    /// <summary>Folder holding Fonts/DejaVuSans.ttf and Fonts/DejaVuSans-Bold.ttf.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Keeps the audio device closed: the game runs silent.</summary>
    public bool Mute { get; init; }
    /// <summary>Frame cap; 0 runs uncapped.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds, however long it took to draw: frame N
    /// is then the same game moment on any machine (counted runs, captures). Null follows the wall clock.
    /// </summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>
/// The desktop window: owns raylib's window, audio device, fonts and renderer, and drives a world frame by
/// frame. Everything here runs on the thread that created it (raylib's rule).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly Log _log;
    private readonly Stopwatch _clock = new();
    private bool _closed;

    public WindowHost(WindowOptions options, Log log)
    {
        _options = options;
        _log = log;
        NativeLog.Route(log);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        DriverThreading.Request();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        RL.SetWindowMinSize(90, 160);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        if (options.Fullscreen) RL.ToggleBorderlessWindowed();
        Fonts = new FontSet(Path.Combine(options.ContentRoot, "Fonts", "DejaVuSans.ttf"), Path.Combine(options.ContentRoot, "Fonts", "DejaVuSans-Bold.ttf"));
        Fonts.Load(log);
        Renderer = new RaylibRenderer(Fonts);
        Input = new RaylibInput();
        Audio = new RaylibAudio(log, open: !options.Mute);
        NativeLog.ReportAudio();
        UpdateLetterbox();
    }

    public FontSet Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibAudio Audio { get; }
    public Letterbox Letterbox { get; private set; }

    /// <summary>When set, every frame and every world attached from now on adds its costs to it.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>
    /// Turns the measured frame time into the one the world ticks with (a recording rounds it and keeps it, a
    /// replay gives back the recorded one); null ticks with the measured time.
    /// </summary>
    public Func<float, float>? TimeStep { get; set; }

    /// <summary>Raised once when the window goes away (its close button, or the host shutting down): flush settings here.</summary>
    public event Action Closing = delegate { };

    /// <summary>Wires a world to this window: renderer, input, text measuring, audio, frame size.</summary>
    public void Attach(World world)
    {
        world.Renderer = Renderer;
        world.InputSource = Input;
        world.SetService<ITextMeasurer>(Fonts);
        world.SetService<IAudioBackend>(Audio);
        world.Profile = Profile;
        world.ScreenWidth = Letterbox.FrameWidth;
        world.ScreenHeight = Letterbox.FrameHeight;
    }

    private void UpdateLetterbox()
    {
        Letterbox = Rendering.Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        Input.Letterbox = Letterbox;
    }

    /// <summary>
    /// Runs one frame: window events, the world's tick (which draws into the frame), then the frame shown
    /// letterboxed. Returns false once the window was asked to close.
    /// </summary>
    public bool Frame(World world)
    {
        if (_closed) return false;
        if (RL.WindowShouldClose())
        {
            _closed = true;
            Closing();
            return false;
        }
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
        // The desktop's app pause: the window minimised or out of focus.
        world.SetApplicationPaused(RL.IsWindowMinimized() || !RL.IsWindowFocused());
        UpdateLetterbox();
        world.ScreenWidth = Letterbox.FrameWidth;
        world.ScreenHeight = Letterbox.FrameHeight;

        float dt = _options.FixedFrameTime ?? (_clock.IsRunning ? (float)_clock.Elapsed.TotalSeconds : 1f / 60f);
        _clock.Restart();
        if (TimeStep != null) dt = TimeStep(dt);
        Renderer.Letterbox = Letterbox;
        var profile = Profile;
        profile?.BeginFrame();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        world.Tick(dt);
        if (PendingScreenshot != null)
        {
            LastScreenshotSaved = Capture(PendingScreenshot);
            PendingScreenshot = null;
        }
        long presentStart = profile != null ? Stopwatch.GetTimestamp() : 0;
        RL.EndDrawing();
        if (profile != null)
        {
            profile.Mark(FramePhase.Present, presentStart);
            profile.EndFrame();
        }
        Audio.Pump();
        return true;
    }

    /// <summary>Set before a frame: that frame is written to this PNG path (the frame only, without the bars).</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool LastScreenshotSaved { get; private set; }

    private bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // The folder must be there: a typo in its name is an error, not a new folder.
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new IOException($"the folder '{dir}' does not exist");
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            var vp = Letterbox.Viewport;
            if (img.Width == RL.GetScreenWidth() && img.Height == RL.GetScreenHeight())
                RL.ImageCrop(ref img, new Rectangle(vp.X, vp.Y, vp.Width, vp.Height));
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            return ok && File.Exists(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"[WindowHost]: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            Closing();
        }
        Audio.Dispose();
        Renderer.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
    }
}
