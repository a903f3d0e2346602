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
        }, world.Log);
        host.Attach(world);
        host.Closing += () => world.Log.Info("Window closed.");
        bool game = options.Scene == null;
        if (game)
        {
            host.Closing += GameBoot.Flush;
            GameBoot.Start(world, options);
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
        }
        if (game) GameBoot.Finish(options);

        world.Log.Info($"{frames} frames; mesh draw calls in the last one: {host.Renderer.MeshDrawCalls}");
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
