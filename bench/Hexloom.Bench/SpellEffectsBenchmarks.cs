using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom.Bench;

/// <summary>
/// The simulation side of each spell's spectacle: one operation is a cast's effect shown at a target 5 m away
/// and 90 frames of 1/60 s ticked (the world holds a floor, the camera and the effects hub, no creature),
/// so the time per operation / 90 is what the effect costs a frame and the allocation column shows what it
/// allocates. The tornado sweeps 12 loose pieces on the way.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SpellEffectsBenchmarks
{
    private const int Frames = 90;
    private const float Dt = 1f / 60f;
    private World _world = null!;
    private FXHandler _fx = null!;
    private Transform _target = null!;
    private Transform _feet = null!;
    private Rigidbody[] _pieces = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions());
        _world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var camera = _world.CreateObject("Camera");
        camera.Tag = Engine.Rendering.Camera.MainTag;
        camera.AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0f, 1.7f, 0f);
        var floor = _world.CreateObject("Floor");
        floor.Layer = Layers.Ground;
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.2f, 30f);
        floor.Transform.Position = new Vector3(0f, -0.1f, 5f);
        var player = _world.CreateObject("Player").Transform;
        _fx = SpellEffectsLayout.Build(_world, player);
        _feet = _world.CreateObject("Feet").Transform;
        _feet.Position = new Vector3(0f, 0f, 5f);
        _target = _world.CreateObject("HitPoint", _feet).Transform;
        _target.LocalPosition = new Vector3(0f, 1.1f, 0f);
        _pieces = new Rigidbody[12];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var o = _world.CreateObject("Piece");
            o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 0.4f;
            o.AddComponent<PieceHandler>();
            _pieces[i] = body;
        }
        Tick(2);
    }

    private void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Tick(Dt);
    }

    [IterationSetup(Target = nameof(Tornado))]
    public void ScatterPieces()
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            _pieces[i].Transform.Position = new Vector3(-0.6f + (i % 4) * 0.4f, 0.2f, 2f + (i / 4) * 0.5f);
            _pieces[i].Velocity = Vector3.Zero;
        }
    }

    [Benchmark]
    public int Fireball()
    {
        _fx.ThrowFireBall(_target, true);
        Tick(Frames);
        _fx.ShowFireballHitFX(_target.Position);
        return _fx.FireballBurst!.Plays;
    }

    [Benchmark]
    public int Lightning()
    {
        _fx.ShowLightning(_target, 1.5f);
        Tick(Frames);
        return _fx.LightningBolts!.Strikes;
    }

    [Benchmark]
    public int Tornado()
    {
        _fx.ShowTornado(_target, true);
        Tick(Frames);
        return _fx.TornadoEffect!.Owner.GetComponent<TornadoVortex>()!.CaughtCount;
    }

    [Benchmark]
    public int IceSpikes()
    {
        _fx.ShowIceSpikes(_feet);
        Tick(Frames);
        _fx.ShowIceBurst(_target.Position);
        return _fx.IceBurst!.Plays;
    }
}
