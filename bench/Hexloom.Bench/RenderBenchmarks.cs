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

/// <summary>
/// Whole frames in the window (run under Xvfb: <c>xvfb-run -a dotnet run -c Release --project bench/Hexloom.Bench --
/// --filter '*RenderFrame*'</c>), drawn through the engine's renderer: the 100 static spheres of the render-bench
/// scene, and level 9 at its start (its scenery, chains, cage, skeletons and the hands) with and without 20 zombies
/// cut by five planes each and left to settle for four seconds. After each case the CPU of the main thread and of the
/// software renderer's raster threads per frame is printed (per-thread time from /proc/self/task, which load on the
/// machine disturbs far less than wall time).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 60)]
public class RenderFrameBenchmarks
{
    private Hexloom.Engine.Raylib.WindowHost _host = null!;
    private World _world = null!;
    private string? _dataDir;
    private FrameProfile _profile = null!;

    [Params("spheres", "level 9", "level 9, 20 cut")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            throw new InvalidOperationException("RenderFrameBenchmarks draws in a window: run them under xvfb-run.");
        var log = new Log();
        _host = new Hexloom.Engine.Raylib.WindowHost(new Hexloom.Engine.Raylib.WindowOptions
        {
            Width = 540, Height = 960, TargetFps = 0, Mute = true, FixedFrameTime = 1f / 60f,
            ContentRoot = Hexloom.Engine.Storage.ContentLoader.FindDefault()?.Root ?? throw new InvalidOperationException("content/ not found"),
        }, log);
        if (Scene == "spheres")
        {
            _world = new World();
            SphereScene.Build(_world);
            _host.Attach(_world);
        }
        else
        {
            _dataDir = Directory.CreateTempSubdirectory("hexloom-bench-").FullName;
            _world = Hexloom.Autoplay.AutoplaySession.CreateWorld(9, _dataDir, Hexloom.Engine.Storage.ContentLoader.FindDefault());
            _host.Attach(_world);
            for (int i = 0; i < 60; i++) _host.Frame(_world);
            if (Scene.EndsWith("cut", StringComparison.Ordinal))
            {
                CutCrowd(_world, 20);
                for (int i = 0; i < 240; i++) _host.Frame(_world);
            }
        }
        for (int i = 0; i < 30; i++) _host.Frame(_world);
        _profile = new FrameProfile(warmupFrames: 0);
        _host.Profile = _profile;
        _world.Profile = _profile;
    }

    [Benchmark]
    public bool Frame() => _host.Frame(_world);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_profile.Report().Format($"RenderFrameBenchmarks '{Scene}'"));
        _host.Dispose();
        if (_dataDir != null) try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>Zombies in rows in front of the camera, on whatever is below them, each cut by five planes at once.</summary>
    private static void CutCrowd(World world, int count)
    {
        var cam = RenderRegistry.Of(world).MainCamera!.Transform;
        var forward = Vector3.Normalize(cam.Forward with { Y = 0 });
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var physics = Hexloom.Engine.Physics.PhysicsWorld.Of(world);
        var registry = Hexloom.Content.ArchetypeRegistry.CreateDefault();
        var handlers = new List<(Hexloom.MeshHandler handler, Vector3 at)>();
        for (int i = 0; i < count; i++)
        {
            var at = cam.Position + forward * (5f + (i / 5) * 1.5f) + right * ((i % 5) - 2f) * 1.1f;
            if (physics.Raycast(at, -Vector3.UnitY, 30f, ~0, out var hit)) at = hit.Point;
            var obj = world.CreateObject($"Zombie {i}");
            obj.Transform.Position = at;
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-forward.X, -forward.Z), 0, 0);
            var placement = new Hexloom.Content.LevelPlacement { Id = $"z{i}", Archetype = "Zombie" };
            registry.Find("Zombie")!.Build(new Hexloom.Content.ArchetypeContext(world, obj, placement, _ => null, _ => null, _ => null, new List<Action>()));
            handlers.Add((obj.GetComponentInChildren<Hexloom.MeshHandler>()!, at));
        }
        world.Tick(1f / 60f);
        var view = forward;
        foreach (var (handler, at) in handlers)
        {
            System.Numerics.Plane[] planes =
            [
                Hexloom.Engine.Kits.Splitting.CutPlane.ThroughSegment(at + new Vector3(-1f, 1.5f, 0f), at + new Vector3(1f, 1.3f, 0f), view),
                Hexloom.Engine.Kits.Splitting.CutPlane.ThroughSegment(at + new Vector3(-1f, 1.1f, 0f), at + new Vector3(1f, 0.9f, 0f), view),
                Hexloom.Engine.Kits.Splitting.CutPlane.ThroughSegment(at + new Vector3(-1f, 0.5f, 0f), at + new Vector3(1f, 0.7f, 0f), view),
                Hexloom.Engine.Kits.Splitting.CutPlane.ThroughSegment(at + new Vector3(0.1f, -0.2f, 0f), at + new Vector3(-0.1f, 2f, 0f), view),
                Hexloom.Engine.Kits.Splitting.CutPlane.ThroughSegment(at + new Vector3(-1f, 0.25f, 0f), at + new Vector3(1f, 1.9f, 0f), view),
            ];
            handler.PrepareForSlicing(true, true);
            foreach (var part in handler.Parts) part.Splitter?.SplitByWorldPlanes(planes);
        }
    }

    /// <summary>The render-bench scene's meshes: 100 lit spheres of 480 triangles, 20 materials, spinning.</summary>
    private static class SphereScene
    {
        public static void Build(World world)
        {
            var cam = world.CreateObject("Main Camera");
            cam.Tag = Camera.MainTag;
            cam.Transform.Position = new Vector3(0f, 6f, -14f);
            cam.Transform.LookAt(new Vector3(0f, 0f, 6f));
            cam.AddComponent<Camera>().FieldOfView = 60f;
            var mesh = Primitives.SmoothSphere(0.6f, 16, 16);
            var mats = new Material[20];
            for (int i = 0; i < 20; i++) mats[i] = new Material(ShaderKind.Lit, $"m{i}") { Color = Color.FromHsv(i / 20f, 0.55f, 0.9f) };
            for (int i = 0; i < 100; i++)
            {
                var o = world.CreateObject($"Ball {i}");
                o.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.6f, 0.6f, i / 10 * 1.6f);
                o.AddComponent<MeshFilter>().Mesh = mesh;
                o.AddComponent<MeshRenderer>().Material = mats[i % 20];
                o.AddComponent<Spin>();
            }
        }
    }

    private sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(World.Time.DeltaTime, 0, 0);
    }
}
