using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Storage;

namespace Hexloom.Bench;

/// <summary>Writing the progress file at a save moment: snapshot, encode, temporary file, flush to disk, rename.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SaveBenchmarks
{
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("hexloom-bench-").FullName;
        GameStorage.Configure(new DataFolder(_dir), null);
        SavedData.SetMaxLevelComplete(12);
        SavedData.AddCustomHandsRVWatched(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameStorage.Reset();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public bool SaveProgressFile() => DataSerializer.SaveData(new SerializableData());
}
