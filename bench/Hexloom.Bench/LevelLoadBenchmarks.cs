using BenchmarkDotNet.Attributes;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Bench;

/// <summary>
/// A level template read from its JSON, built, and instantiated as the level handler does when a level starts; and
/// the instantiation alone from a template already loaded. The shared art meshes are made by the first load and
/// kept, as in the game.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class LevelLoadBenchmarks
{
    private World _world = null!;
    private ContentLoader _content = null!;
    private SceneObject _template = null!;

    [Params(1, 9, 27)]
    public int Level { get; set; }

    private string Name => $"Levels/Level_{Level}";

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.Reset();
        _content = ContentLoader.FindDefault() ?? throw new InvalidOperationException("content/ not found");
        _world = new World();
        _template = new LevelLibrary(_world, _content).GetTemplate(Name) ?? throw new InvalidOperationException(Name);
    }

    private readonly List<SceneObject> _made = [];

    // One level at a time, taken down outside the measurement, as a level is unloaded at another moment.
    [IterationCleanup]
    public void Unload()
    {
        foreach (var o in _made) _world.DestroyImmediate(o);
        _made.Clear();
    }

    [Benchmark]
    public SceneObject LoadAndInstantiate()
    {
        var template = new LevelLibrary(_world, _content).GetTemplate(Name)!;
        var level = _world.Instantiate(template);
        _made.Add(level);
        _made.Add(template);
        return level;
    }

    [Benchmark]
    public SceneObject Instantiate()
    {
        var level = _world.Instantiate(_template);
        _made.Add(level);
        return level;
    }
}
