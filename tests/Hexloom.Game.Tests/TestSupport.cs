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

    public GameFixture()
    {
        Log.AddSink(Sink);
        SavedData.ResetToStartingValues();
        GameStatics.Reset();
        DevOptions.Enabled = false;
        DevOptions.StartLevel = null;
        GameStorage.Configure(new DataFolder(DataPath), Log);
    }

    public string ProgressPath => Path.Combine(DataPath, DataSerializer.FileName);

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public World NewWorld(IInputSource? input = null)
    {
        var w = new World(new WorldOptions { Input = input });
        w.Log.AddSink(Sink);
        return w;
    }

    /// <summary>The repository's content folder.</summary>
    public static ContentLoader RepoContent => ContentLoader.FindDefault() ?? throw new InvalidOperationException("content/ not found");

    /// <summary>A world with the game's scenes, the "Game" scene loaded and its first frame run.</summary>
    public World BootGame(ContentLoader? content = null, int frames = 1, IInputSource? input = null)
    {
        var w = NewWorld(input);
        Hexloom.Content.GameScenes.Register(w, content ?? RepoContent);
        w.Scenes.LoadSceneNow(Hexloom.Content.GameScenes.Game);
        for (int i = 0; i < frames; i++) w.Tick(1f / 60f);
        return w;
    }

    public void Dispose()
    {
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
