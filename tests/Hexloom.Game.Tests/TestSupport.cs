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
        DataControl.ResetInstance();
        DevOptions.Enabled = false;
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

    public void Dispose()
    {
        GameStorage.Reset();
        SavedData.ResetToStartingValues();
        DevOptions.Enabled = false;
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
