using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// The CPU side of a frame of the render benchmark scene: building and sorting the draw list of 100 mesh
/// renderers (20 materials, a quarter transparent, some with property blocks), stepping 300 particles,
/// resolving material properties, and building static batches for 300 props.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RenderBenchmarks
{
    private World _world = null!;
    private RenderRegistry _registry = null!;
    private readonly DrawList _list = new();
    private ParticleSystem _particles = null!;
    private World _props = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var mesh = Primitives.SmoothSphere(0.6f, 16, 16);
        var mats = new Material[20];
        for (int i = 0; i < 20; i++) mats[i] = new Material(ShaderKind.Lit, $"m{i}") { Color = Color.FromHsv(i / 20f, 0.5f, 0.9f), Transparent = i % 4 == 0 };
        for (int i = 0; i < 100; i++)
        {
            var o = _world.CreateObject($"ball {i}");
            o.Transform.Position = new Vector3(i % 10, 0, i / 10);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = mats[i % 20];
            if (i % 10 == 0) r.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.Red);
        }
        _registry = RenderRegistry.Of(_world);
        _particles = _world.CreateObject("fx").AddComponent<ParticleSystem>();
        _particles.Looping = true; _particles.EmissionRate = 150f; _particles.MaxParticles = 300; _particles.StartLifetime = new FloatRange(2f);
        _particles.Emit(300);

        _props = new World();
        var box = Primitives.Cube();
        for (int i = 0; i < 300; i++)
        {
            var o = _props.CreateObject($"prop {i}");
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            o.AddComponent<MeshFilter>().Mesh = box;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = mats[i % 5];
            r.Static = true;
        }
    }

    [Benchmark]
    public int BuildAndSortDrawList()
    {
        _list.Build(_registry.MeshRenderers, new Vector3(4, 6, -14));
        return _list.Count;
    }

    [Benchmark]
    public int ResolveProperties()
    {
        _list.Build(_registry.MeshRenderers, new Vector3(4, 6, -14));
        int n = 0;
        foreach (ref readonly var item in _list.Items)
            n += MaterialProperties.Resolve(item.Material, item.Block, 1.5f).Opacity > 0.5f ? 1 : 0;
        return n;
    }

    [Benchmark]
    public int SimulateParticles()
    {
        _particles.Simulate(1f / 60f);
        return _particles.ParticleCount;
    }

    [Benchmark]
    public int BuildStaticBatches() => StaticBatcher.Build(RenderRegistry.Of(_props).MeshRenderers).Count;
}
