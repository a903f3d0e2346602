using Hexloom.Engine;
using Hexloom.Engine.Storage;

// The game keeps process-wide progress and instances; tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Hexloom.Game.Tests;

/// <summary>A fresh data folder, memory-clean progress and a captured log for one test.</summary>
public sealed class GameFixture : IDisposable
{
    public string DataPath { get; } = Directory.CreateTempSubdirectory("hexloom-game-").FullName;
    public Log Log { get; } = new();
    public CaptureLogSink Sink { get; } = new();
    /// <summary>What the game sent to the analytics services during the test.</summary>
    public RecordingAnalytics Analytics { get; } = new();

    public GameFixture()
    {
        Log.AddSink(Sink);
        SavedData.ResetToStartingValues();
        GameStatics.Reset();
        DevOptions.Enabled = false;
        DevOptions.StartLevel = null;
        GameStorage.Configure(new DataFolder(DataPath), Log);
        // As the stand-ins were: a device without network, unless a test brings the ad network up.
        Hexloom.Platform.AdNetworkSpec.Current = TestAds.Offline;
        Hexloom.Platform.LocalRemoteConfig.CommandLineValues.Clear();
        Hexloom.Platform.AnalyticsPlatform.Use(Analytics);
        // Worlds that skip the boot scene still report, through the senders' unattached instances.
        ProgressionAnalytics.Instance.Init();
        ProductAnalytics.Instance.Init();
    }

    public string ProgressPath => Path.Combine(DataPath, DataSerializer.FileName);

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    /// <summary>What the worlds of this fixture played and pulsed.</summary>
    public RecordingAudioBackend Audio { get; } = new();
    public RecordingHaptics Haptics { get; } = new();

    public World NewWorld(IInputSource? input = null)
    {
        var w = new World(new WorldOptions { Input = input }).WithTestArchetypes();
        w.Log.AddSink(Sink);
        w.SetService<Hexloom.Engine.Audio.IAudioBackend>(Audio);
        w.SetService<Hexloom.Platform.IHapticFeedback>(Haptics);
        return w;
    }

    /// <summary>The repository's content folder, with the levels the game ships.</summary>
    public static ContentLoader RepoContent => ContentLoader.FindDefault() ?? throw new InvalidOperationException("content/ not found");

    private static readonly Lazy<ContentLoader> s_testContent = new(() =>
    {
        var repo = RepoContent.Root;
        var root = Directory.CreateTempSubdirectory("hexloom-test-content-").FullName;
        // The copy goes when the test run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        foreach (var file in Directory.EnumerateFiles(repo, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(repo, file);
            if (rel.StartsWith("Levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        var levels = Directory.CreateDirectory(Path.Combine(root, "Levels")).FullName;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Levels"), "*.json"))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        return new ContentLoader(root);
    });

    /// <summary>
    /// The repository's runes, spells and fonts with this project's small fixture levels in place of the shipped
    /// ones: what tests that depend on a level's details play.
    /// </summary>
    public static ContentLoader TestContent => s_testContent.Value;

    /// <summary>A world with the game's scenes, the "Game" scene loaded and its first frame run.</summary>
    public World BootGame(ContentLoader? content = null, int frames = 1, IInputSource? input = null)
    {
        var w = NewWorld(input);
        Hexloom.Content.GameScenes.Register(w, content ?? TestContent);
        w.Scenes.LoadSceneNow(Hexloom.Content.GameScenes.Game);
        for (int i = 0; i < frames; i++) w.Tick(1f / 60f);
        return w;
    }

    public void Dispose()
    {
        Hexloom.Platform.AdNetworkSpec.Current = Hexloom.Platform.AdNetworkSpec.Default;
        Hexloom.Platform.LocalRemoteConfig.CommandLineValues.Clear();
        Hexloom.Platform.AnalyticsPlatform.Use(null);
        Hexloom.Platform.AnalyticsPlatform.Shutdown(TimeSpan.Zero);
        GameStatics.Reset();
        GameStorage.Reset();
        SavedData.ResetToStartingValues();
        DevOptions.Enabled = false;
        DevOptions.StartLevel = null;
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}

/// <summary>Drives a world in fixed frames of game and real time.</summary>
public static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static void Run(World w, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) w.Tick(Frame);
    }

    /// <summary>Ticks until the condition holds (checked after each frame) or the time runs out; true if it held.</summary>
    public static bool RunUntil(World w, Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            w.Tick(Frame);
        }
        return condition();
    }
}
