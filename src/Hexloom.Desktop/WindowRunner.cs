using Hexloom.Engine;
using Hexloom.Engine.Raylib;

namespace Hexloom.Desktop;

/// <summary>Opens the window and runs a scene in it until it closes or the frame count is reached.</summary>
public static class WindowRunner
{
    public static int Run(DesktopOptions options)
    {
        if (options.Scene == RenderBench.SceneName) return RenderBench.Run(options);

        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        world.Log.AddSink(new ConsoleLogSink());
        using var host = new WindowHost(new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            TargetFps = options.Frames.HasValue ? 0 : 60,
            Mute = options.Mute,
            // A counted run steps 1/60 s a frame, as headless does, so frame N is the same moment however fast it draws.
            FixedFrameTime = options.Frames.HasValue ? 1f / 60f : null,
        }, world.Log);
        host.Renderer.PosesSkins = !options.CpuSkinning;
        if (options.Profile) host.Profile = new FrameProfile();
        host.Attach(world);
        host.Closing += () => world.Log.Info("Window closed.");
        bool game = options.Scene == null;
        string dataDir = Engine.Storage.DataFolder.Default(options.DataDir).Path;
        // The game's input is always kept (a list append per event), so F9 can save a replay at any moment.
        var recording = game ? RunRecording.Begin(options, dataDir, world.ScreenWidth, world.ScreenHeight) : null;
        Replays.ReplayRecorder? recorder = null;
        if (game)
        {
            host.Closing += GameBoot.Flush;
            GameBoot.Start(world, options);
            recorder = recording!.StartWorld(world, null, fixedStep: false);
            host.TimeStep = recorder.Step;
        }
        else DemoScenes.Build(options.Scene!, world);

        int frames = 0;
        while (options.Frames == null || frames < options.Frames)
        {
            // The last frame of a counted run is the one written out.
            if (options.ScreenshotPath != null && options.Frames == frames + 1) host.PendingScreenshot = options.ScreenshotPath;
            if (options.ScriptStroke && frames == GameBoot.StrokeStartFrame)
                world.InputSource = GameBoot.StrokeScript(world.ScreenWidth, world.ScreenHeight, options.ScriptStrokeCorner);
            if (!host.Frame(world)) break;
            frames++;
            if (recorder != null && world.Input.WasKeyPressed(Key.F9)) recording!.SaveSnapshot(dataDir, recorder, world, world.Log);
        }
        if (game) GameBoot.Finish(options);
        if (recording != null && recorder != null && options.RecordPath != null)
        {
            RunRecording.EndWorld(recorder, GameReport.Build());
            if (!recording.Save(options.RecordPath, Replays.StateHash.Compute(world))) return 1;
        }

        world.Log.Info($"{frames} frames; mesh draw calls in the last one: {host.Renderer.MeshDrawCalls}");
        if (host.Profile != null) Console.Write(host.Profile.Report().Format(options.Scene ?? "game"));
        if (options.ScreenshotPath != null)
        {
            if (options.Frames == null || frames < options.Frames || !host.LastScreenshotSaved)
            {
                Console.Error.WriteLine($"Hexloom: could not write the screenshot '{options.ScreenshotPath}'");
                return 1;
            }
            Console.WriteLine($"screenshot: {Path.GetFullPath(options.ScreenshotPath)}");
        }
        return 0;
    }
}
