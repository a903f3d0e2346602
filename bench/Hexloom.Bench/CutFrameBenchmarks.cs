/*
 * Times world ticks while creature pieces and coins fall as live bodies. Setup makes the floor,
 * the coin pool and the knife planes, then enlarges the template until one round of cuts gives at
 * least 150 pieces. Fresh rebuilds the scene before each iteration: it puts the coins back,
 * instantiates the template, cuts its creatures and throws the coins. Frame then ticks the world
 * and checks that enough pieces are still live. It reads the piece list Fresh filled, so a Fresh
 * must come before it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// Headless frames just after a run of cuts: at least 150 creature pieces flying and landing on a floor, and 60
/// coin pieces bursting, all live bodies. An invocation is the first 30 frames after the cuts (the busiest,
/// before anything sleeps), reported per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class CutFrameBenchmarks
{
    private const int Frames = 30;
    private const int WantedPieces = 150;
    private const int Coins = 60;
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject? _level;
    private ObjectPool _coins = null!;
    private readonly List<SceneObject> _liveCoins = new();
    private readonly List<SceneObject> _pieces = new();
    private Plane[] _planes = null!;
    private int _creatures;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.CreateObject("Camera").AddComponent<Camera>().Owner.Tag = Camera.MainTag;
        var floor = _world.CreateObject("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        PhysicsWorld.Of(_world).SetLayerCollision(Layers.Coins, Layers.Coins, false);
        _coins = new ObjectPool(CoinTemplates.CreateWorldCoin(_world), null);
        _coins.GrowPool(Coins);

        var view = Vector3.UnitZ;
        _planes =
        [
            CutPlane.ThroughSegment(new Vector3(-1f, 1.5f, 0f), new Vector3(1f, 1.3f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 1.1f, 0f), new Vector3(1f, 0.9f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.7f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(0.1f, -0.2f, 0f), new Vector3(-0.1f, 2f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.25f, 0f), new Vector3(1f, 1.9f, 0f), view),
        ];
        // Enough creatures, side by side, that their cuts give the pieces wanted.
        _creatures = 1;
        while (true)
        {
            BuildTemplate(_creatures);
            Fresh();
            if (_pieces.Count >= WantedPieces) break;
            // Scales the count by the shortfall: 12 pieces from 1 creature give ceil(12.5) = 13
            // creatures. The ratio is above 1 here, so the count rises each round, and Math.Max
            // avoids dividing by zero when nothing was cut.
            _creatures = (int)MathF.Ceiling(_creatures * (float)WantedPieces / Math.Max(1, _pieces.Count));
        }
    }

    private void BuildTemplate(int count)
    {
        if (_template != null) _world.Destroy(_template);
        _template = _world.CreateTemplate("Level");
        var registry = ArchetypeRegistry.CreateDefault();
        for (int i = 0; i < count; i++)
        {
            var obj = _world.CreateObject("Zombie", _template.Transform);
            // Integer division puts creature count / 2 at X 0: with 13 creatures, X runs from -15
            // to 15.
            obj.Transform.LocalPosition = new Vector3((i - count / 2) * 2.5f, 0f, 0f);
            var placement = new LevelPlacement { Id = "z" + i, Archetype = "Zombie" };
            var ctx = new ArchetypeContext(_world, obj, placement, _ => null, _ => null, _ => null, new List<Action>());
            registry.Find("Zombie")!.Build(ctx);
        }
    }

    [IterationSetup]
    public void Fresh()
    {
        if (_level != null) _world.Destroy(_level);
        // Coins go back before new ones are taken, so the 60 the pool was grown by can be used
        // again.
        foreach (var coin in _liveCoins) _coins.AddToPool(coin);
        _liveCoins.Clear();
        _pieces.Clear();
        _level = _world.Instantiate(_template);
        _world.Tick(Dt);

        Span<Plane> shifted = stackalloc Plane[_planes.Length];
        foreach (var handler in _level.GetComponentsInChildren<MeshHandler>())
        {
            var x = handler.Transform.Position.X;
            // The planes are laid out for a creature at X 0. Moving a plane by x lowers D by
            // Normal.X * x: with normal (1, 0, 0), D 0 and x 2.5, D becomes -2.5 and the plane
            // passes through X 2.5.
            for (int i = 0; i < _planes.Length; i++)
                shifted[i] = new Plane(_planes[i].Normal, _planes[i].D - _planes[i].Normal.X * x);
            handler.PrepareForSlicing(true, true);
            foreach (var part in handler.Parts)
                if (part.Splitter is { IsDestroyed: false } splitter) _pieces.AddRange(splitter.SplitByWorldPlanes(shifted));
        }

        var random = _world.Random;
        for (int i = 0; i < Coins; i++)
        {
            var at = new Vector3(random.NextSingle() * 4f - 2f, 1f + random.NextSingle(), random.NextSingle() - 0.5f);
            var coin = _coins.GetObject(at, Quaternion.Identity);
            var body = coin.GetComponent<Rigidbody>()!;
            body.IsKinematic = false;
            body.UseGravity = true;
            // The push goes up and away from the centre, in proportion to the coin's own X and Z,
            // so outer coins get a stronger one.
            body.AddForce(new Vector3(at.X, 2f, at.Z) * 0.05f, ForceMode.Impulse);
            _liveCoins.Add(coin);
        }
        // The frame the cuts happen in is the cut benchmark's; this one starts with everything built.
        _world.Tick(Dt);
    }

    /// <summary>
    /// One call runs 30 ticks, and OperationsPerInvoke divides the measured time by 30 to give one
    /// frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        for (int i = 0; i < Frames; i++) _world.Tick(Dt);
        int live = 0;
        foreach (var p in _pieces) if (!p.IsDestroyed && p.GetComponent<Rigidbody>() is { IsKinematic: false }) live++;
        // Fails the run when too many pieces are gone or kinematic, as the time would then be that
        // of a lighter scene.
        if (live < WantedPieces) throw new InvalidOperationException($"{live} live pieces of {_pieces.Count}");
        return live;
    }
}
