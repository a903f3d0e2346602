using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// A frame of the caster's hands under a camera (animators, skinning of the shown skin's four meshes, tweens,
/// particles): walking (the bob, and the loose grip's slow breathing re-skins both hands) and while a stroke is
/// drawn (the pointing pose holds still, the hands follow the finger as wholes, which re-skins nothing; the glow runs).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HandsBenchmarks
{
    private const float Frame = 1f / 60f;
    private World _world = null!;
    private HandsAnimation _hands = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var camera = _world.CreateObject("Camera");
        camera.AddComponent<Camera>();
        _hands = HandsLayout.Build(_world, camera.Transform);
        for (int i = 0; i < 30; i++) _world.Tick(Frame);
    }

    [Benchmark]
    public void Walking()
    {
        _world.Tick(Frame);
    }

    [Benchmark]
    public void Drawing()
    {
        _t += Frame;
        // The finger circles on the drawing surface: the hand keeps moving within its reach.
        _hands.OnDraw(new Vector3(MathF.Cos(_t * 4f), MathF.Sin(_t * 4f), 0f) * 0.02f);
        _world.Tick(Frame);
    }
}
