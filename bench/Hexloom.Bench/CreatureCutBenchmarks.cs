using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// A stroke's cut of a generated creature by 5 knife planes, from the contact to live piece bodies: the pose
/// frozen into a static mesh, the part detached and made dynamic, the mesh split, the piece objects made with
/// their renderers, convex colliders and bodies. Each iteration cuts a fresh copy of the creature.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
public class CreatureCutBenchmarks
{
    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject? _level;
    private MeshHandler _handler = null!;
    private Plane[] _planes = null!;
    private int _triangles;
    private Hexloom.Engine.Physics.PhysicsWorld _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = Hexloom.Engine.Physics.PhysicsWorld.Of(_world);
        _world.CreateObject("Camera").AddComponent<Camera>().Owner.Tag = Camera.MainTag;
        _template = _world.CreateTemplate("Level");
        var obj = _world.CreateObject("Zombie", _template.Transform);
        var placement = new LevelPlacement { Id = "z", Archetype = "Zombie" };
        var ctx = new ArchetypeContext(_world, obj, placement, _ => null, _ => null, _ => null, new List<Action>());
        ArchetypeRegistry.CreateDefault().Find("Zombie")!.Build(ctx);
        // Five knife planes across the figure, as a zig-zag stroke seen from the front makes them.
        var view = Vector3.UnitZ;
        _planes =
        [
            CutPlane.ThroughSegment(new Vector3(-1f, 1.5f, 0f), new Vector3(1f, 1.3f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 1.1f, 0f), new Vector3(1f, 0.9f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.7f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(0.1f, -0.2f, 0f), new Vector3(-0.1f, 2f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.25f, 0f), new Vector3(1f, 1.9f, 0f), view),
        ];
    }

    [IterationSetup]
    public void Fresh()
    {
        if (_level != null) _world.Destroy(_level);
        _level = _world.Instantiate(_template);
        _world.Tick(1f / 60f);
        _handler = _level.GetComponentInChildren<MeshHandler>()!;
        _triangles = _handler.Parts[0].MeshHolder!.Mesh!.TriangleCount;
    }

    [Benchmark]
    public int CutByFivePlanes()
    {
        var splitter = _handler.Parts[0].Splitter!;
        _handler.PrepareForSlicing(true, true);
        var pieces = splitter.SplitByWorldPlanes(_planes);
        if (pieces.Count < 2) throw new InvalidOperationException($"{pieces.Count} pieces from {_triangles} triangles");
        // Hulls and bodies are built lazily at the next physics sync; without it the pieces are not live yet.
        _physics.SyncIfNeeded();
        return pieces.Count;
    }
}
