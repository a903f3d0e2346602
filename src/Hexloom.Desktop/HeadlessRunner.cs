/*
 * Runs the game or a named demo scene for a set number of ticks without a window and prints the
 * time taken. If a recording is wanted, it begins before the world is filled, attaches before the
 * first tick and is saved after the last; a failed save makes the exit code 1.
 */
using Hexloom.Engine;

namespace Hexloom.Desktop;

/// <summary>No window and no raylib call: fixed 1/60 s frames as fast as the CPU allows.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 60;

    public static int Run(DesktopOptions options)
    {
        var world = new World();
        world.Log.AddSink(new ConsoleLogSink());
        bool game = options.Scene == null;
        // Begin must read progress and settings before GameBoot.Start, because the game may change
        // them.
        var recording = options.RecordPath != null
            ? RunRecording.Begin(options, Engine.Storage.DataFolder.Default(options.DataDir).Path, world.ScreenWidth, world.ScreenHeight)
            : null;
        if (game) GameBoot.Start(world, options);
        else DemoScenes.Build(options.Scene!, world);
        var recorder = recording?.StartWorld(world, null, fixedStep: true);
        int frames = options.Frames ?? DefaultFrames;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Swapped in just before this frame's tick, so the press falls after the frames the
            // level needs to load.
            if (options.ScriptStroke && i == GameBoot.StrokeStartFrame)
                world.InputSource = GameBoot.StrokeScript(world.ScreenWidth, world.ScreenHeight, options.ScriptStrokeCorner);
            world.Tick(1f / 60f);
        }
        Console.WriteLine($"headless: {frames} frames of '{options.Scene ?? "game"}' in {sw.Elapsed.TotalMilliseconds:F1} ms");
        if (game) GameBoot.Finish(options);
        if (recording != null && recorder != null)
        {
            RunRecording.EndWorld(recorder, GameReport.Build());
            if (!recording.Save(options.RecordPath!, Replays.StateHash.Compute(world))) return 1;
        }
        return 0;
    }
}
