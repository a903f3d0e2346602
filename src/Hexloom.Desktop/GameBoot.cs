using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Desktop;

/// <summary>Starts the game in a world the way the app does, and tidies up when the app ends.</summary>
public static class GameBoot
{
    /// <summary>Frame at which a scripted stroke starts: the level has loaded and the lobby waits for a tap.</summary>
    public const int StrokeStartFrame = 20;
    public const int StrokeHoldFrames = 30;

    public static void Start(World world, DesktopOptions options)
    {
        GameStorage.Configure(world, options.DataDir);
        Hexloom.Platform.ServicesConfig.Configure(options.Services, GameStorage.Folder?.Path, world.Log);
        ConfigureAds(options);
        DevOptions.Enabled = options.Dev;
        DevOptions.StartLevel = options.Dev ? options.Level : null;
        GameScenes.Register(world, Content(options));
        world.Scenes.LoadSceneNow(GameScenes.Boot);
    }

    /// <summary>The local ad network and the remote values the command line asked for.</summary>
    public static void ConfigureAds(DesktopOptions options)
    {
        Hexloom.Platform.AdNetworkSpec.Current = options.Ads ?? Hexloom.Platform.AdNetworkSpec.Default;
        var remote = Hexloom.Platform.LocalRemoteConfig.CommandLineValues;
        remote.Clear();
        foreach (var (k, v) in options.Remote) remote[k] = v;
    }

    /// <summary>The content folder the command line named, or null for the default one.</summary>
    public static ContentLoader? Content(DesktopOptions options) => options.ContentDir != null ? new ContentLoader(options.ContentDir) : null;

    /// <summary>How long the app waits at its end for the collector to take the last events; the rest waits for the next run.</summary>
    public static readonly TimeSpan AnalyticsFlushTimeout = TimeSpan.FromSeconds(3);

    public static void FinishAnalytics() => Hexloom.Platform.AnalyticsPlatform.Shutdown(AnalyticsFlushTimeout);

    /// <summary>Writes the settings store to disk; run when the window closes and when the app ends.</summary>
    public static void Flush() => GameStorage.Settings.Save();

    public static void Finish(DesktopOptions options)
    {
        Flush();
        FinishAnalytics();
        if (options.Report) Console.WriteLine(GameReport.Build());
    }

    /// <summary>
    /// A swoosh across the lower middle of the frame, in frame pixels: pressed, dragged over 40 frames, held
    /// for <see cref="StrokeHoldFrames"/> more (a screenshot then shows the stroke being drawn), then released,
    /// so the stroke is launched.
    /// </summary>
    public static ScriptedInput StrokeScript(int width, int height, int corner = 0)
    {
        var script = new ScriptedInput();
        const int Steps = 40;
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            float x = width * (0.18f + 0.64f * t);
            float y = height * (0.62f - 0.16f * t + 0.07f * MathF.Sin(t * MathF.PI * 2f));
            if (corner != 0)
            {
                // A short hook in that lower corner, where the hands rest.
                x = width * (corner < 0 ? 0.06f + 0.3f * t : 0.94f - 0.3f * t);
                y = height * (0.88f - 0.2f * t + 0.05f * MathF.Sin(t * MathF.PI));
            }
            var p = new Vector2(x, y);
            if (i == 0) script.Press(p);
            else script.MoveTo(p);
            if (i == Steps) script.Idle(StrokeHoldFrames).Release(p);
        }
        return script;
    }
}
