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
/// <para>
/// Main-thread time of the stroke's path, which splits on a worker, is <see cref="WorkerStart"/> (the frame of
/// the request) plus <see cref="WorkerFinish"/> (the start of the next frame, the worker already done: it has
/// the rest of the request's frame, its drawing included, to run in). <see cref="WorkerNoOverlap"/> is the
/// same path with the main thread waiting for the worker at once, the most it can cost; <see cref="Legacy"/>
/// is the splitter before it became an adapter over the engine's slicer, <see cref="OnMainLoop"/> the current
/// one splitting on the main loop. <see cref="ReleaseToLivePieces"/> is the goal quantity in one number: the
/// main thread's share of a cut from the stroke's release to live pieces, request frame plus completion frame.
/// </para>
/// </summary>
[MemoryDiagnoser, MedianColumn]
// A run cuts hundreds of times: the warm-up lets the cut code tier up, as it has by a few levels in (its very first
// use is what the game's own warm-up at level load takes off the first cut).
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 40)]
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
        _planes = Planes();
    }

    /// <summary>Five knife planes across a creature standing at the origin, as a zig-zag stroke seen from the front makes them.</summary>
    internal static Plane[] Planes()
    {
        var view = Vector3.UnitZ;
        return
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

    private void Check(int pieces)
    {
        if (pieces < 2) throw new InvalidOperationException($"{pieces} pieces from {_triangles} triangles");
    }

    [Benchmark(Baseline = true)]
    public int Legacy()
    {
        var part = _handler.Parts[0].MeshHolder!.Owner;
        var legacy = part.GetComponent<LegacyPieceSplitter>() ?? part.AddComponent<LegacyPieceSplitter>();
        legacy._insidesMaterial = part.GetComponent<PieceSplitter>()!._insidesMaterial;
        legacy._density = 250f;
        _handler.PrepareForSlicing(true, true);
        legacy.IsSplittable = true;
        var pieces = legacy.SplitByWorldPlanes(_planes);
        Check(pieces.Count);
        // Hulls and bodies are built lazily at the next physics sync; without it the pieces are not live yet.
        _physics.SyncIfNeeded();
        return pieces.Count;
    }

    [Benchmark]
    public int OnMainLoop()
    {
        var splitter = _handler.Parts[0].Splitter!;
        _handler.PrepareForSlicing(true, true);
        var pieces = splitter.SplitByWorldPlanes(_planes);
        Check(pieces.Count);
        _physics.SyncIfNeeded();
        return pieces.Count;
    }

    /// <summary>The request's frame: the pose frozen, the split handed to the worker.</summary>
    [Benchmark]
    public bool WorkerStart()
    {
        _handler.PrepareForSlicing(true, true);
        _handler.Parts[0].Splitter!.Split(_planes);
        return _handler.Parts[0].Splitter!.IsSplitPending;
    }

    [IterationSetup(Target = nameof(WorkerFinish))]
    public void StartOnWorker()
    {
        Fresh();
        WorkerStart();
        StartOnWorkerWait();
    }

    private void StartOnWorkerWait()
    {
        var slicer = _handler.Parts[0].MeshHolder!.Owner.GetComponent<MeshSlicer>()!;
        while (!slicer.IsSplitReady) Thread.SpinWait(100);
    }

    /// <summary>The next frame: the worker's pieces made into objects and live bodies.</summary>
    [Benchmark]
    public int WorkerFinish()
    {
        var part = _handler.Parts[0].MeshHolder!.Owner;
        int pieces = 0;
        part.GetComponent<PieceSplitter>()!.Splitted += made => pieces = made.Count;
        if (!part.GetComponent<MeshSlicer>()!.CompleteSplit()) throw new InvalidOperationException("no pieces");
        Check(pieces);
        _physics.SyncIfNeeded();
        return pieces;
    }

    private SceneObject? _requested;
    private MeshHandler _pending = null!;

    /// <summary>
    /// Two creatures: one whose split was requested and is done on the worker (the completion frame's), one fresh
    /// (the request frame's). The worker's own time overlaps the frame, as in the game, and is not counted.
    /// </summary>
    [IterationSetup(Target = nameof(ReleaseToLivePieces))]
    public void RequestedAndFresh()
    {
        if (_requested != null) { FinishWorker(_handler); _world.Destroy(_requested); }
        Fresh();
        _requested = _level;
        _pending = _handler;
        // The fresh one is made first: the frame it takes would finish the other's pending cut.
        _level = _world.Instantiate(_template);
        _world.Tick(1f / 60f);
        _handler = _level.GetComponentInChildren<MeshHandler>()!;
        _pending.PrepareForSlicing(true, true);
        _pending.Parts[0].Splitter!.Split(_planes);
        FinishWorker(_pending);
    }

    private static void FinishWorker(MeshHandler handler)
    {
        var slicer = handler.Parts[0].MeshHolder?.Owner.GetComponent<MeshSlicer>();
        while (slicer is { IsSplitPending: true, IsSplitReady: false }) Thread.SpinWait(100);
    }

    /// <summary>Main-thread time of one cut: the pending cut's pieces made live, and the next cut's request.</summary>
    [Benchmark]
    public int ReleaseToLivePieces()
    {
        var part = _pending.Parts[0].MeshHolder!.Owner;
        int pieces = 0;
        part.GetComponent<PieceSplitter>()!.Splitted += made => pieces = made.Count;
        if (!part.GetComponent<MeshSlicer>()!.CompleteSplit()) throw new InvalidOperationException("no pieces");
        Check(pieces);
        _physics.SyncIfNeeded();
        return WorkerStart() ? pieces : throw new InvalidOperationException("no request");
    }

    [Benchmark]
    public int WorkerNoOverlap()
    {
        _handler.PrepareForSlicing(true, true);
        var part = _handler.Parts[0].MeshHolder!.Owner;
        int pieces = 0;
        part.GetComponent<PieceSplitter>()!.Splitted += made => pieces = made.Count;
        part.GetComponent<PieceSplitter>()!.Split(_planes);
        part.GetComponent<MeshSlicer>()!.CompleteSplit();
        Check(pieces);
        _physics.SyncIfNeeded();
        return pieces;
    }
}
