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
/// scene; level 9 at its start (its scenery, chains, cage, skeletons and the hands); the same with 20 zombies standing
/// in rows in front of the camera (the frame before they are cut); the same crowd cut by five planes each and left
/// to settle for four seconds; and the second after such a cut, where every iteration puts
/// a fresh crowd in front of the camera (its pieces from the iteration before gone), lets it stand for half a
/// second, and measures the 60 frames from the cut on, the cut itself in the first. After each case the wall time
/// per frame (median, p99) and the CPU of the main thread, the raster threads and the other threads per frame are
/// printed (per-thread time from /proc/self/task, which load on the machine disturbs far less than wall time).
/// To look at what is measured, HEXLOOM_BENCH_SHOTS=FOLDER saves the standing crowd, the settled crowd and frame 20 of the first second
/// after a cut as PNGs there, and HEXLOOM_BENCH_WINDOW=WxH sets the window (540x960 unless told).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 60)]
public class RenderFrameBenchmarks
{
    private Hexloom.Engine.Raylib.WindowHost _host = null!;
    private World _world = null!;
    private string? _dataDir;
    private FrameProfile _profile = null!;

    private const string SecondAfter = "level 9, second after 20 cut";
    // The frame before the cuts: the same crowd standing whole where the cut cases cut it.
    private const string Standing = "level 9, 20 standing";

    [Params("spheres", "level 9", Standing, "level 9, 20 cut", SecondAfter)]
    public string Scene { get; set; } = "";

    private readonly List<double> _frameMs = new(4096);
    // The second after a cut: the crowd cut in the iteration's first frame, the roots it left, one report per iteration.
    private List<(Hexloom.MeshHandler handler, Vector3 at)>? _pendingCut;
    private HashSet<SceneObject>? _levelRoots;
    private readonly List<FrameProfileReport> _seconds = new();
    private readonly List<string> _secondLogs = new();
    private StringWriter? _secondLog;

    [GlobalSetup]
    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            throw new InvalidOperationException("RenderFrameBenchmarks draws in a window: run them under xvfb-run.");
        var log = new Log();
        var size = (Environment.GetEnvironmentVariable("HEXLOOM_BENCH_WINDOW") ?? "540x960").Split('x');
        _host = new Hexloom.Engine.Raylib.WindowHost(new Hexloom.Engine.Raylib.WindowOptions
        {
            Width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture),
            Height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture), TargetFps = 0, Mute = true, FixedFrameTime = 1f / 60f,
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
            if (Scene == "level 9, 20 cut")
            {
                var crowd = SpawnCrowd(_world, 20);
                _world.Tick(1f / 60f);
                Cut(crowd, RenderRegistry.Of(_world).MainCamera!.Transform);
                for (int i = 0; i < 240; i++) _host.Frame(_world);
                Shoot("twenty-cut-settled.png");
            }
            else if (Scene == Standing)
            {
                SpawnCrowd(_world, 20);
                for (int i = 0; i < 240; i++) _host.Frame(_world);
                Shoot("twenty-standing.png");
            }
        }
        for (int i = 0; i < 30; i++) _host.Frame(_world);
        _levelRoots = [.. _world.Roots];
        _profile = new FrameProfile(warmupFrames: 0);
        if (Scene == SecondAfter) return;
        _host.Profile = _profile;
        _world.Profile = _profile;
    }

    /// <summary>For the second after a cut: the last crowd's pieces gone, a new crowd standing, its cut due.</summary>
    [IterationSetup]
    public void NextCrowd()
    {
        if (Scene != SecondAfter) return;
        _host.Profile = null;
        _world.Profile = null;
        foreach (var root in _world.Roots.ToArray())
            if (!_levelRoots!.Contains(root)) _world.Destroy(root);
        for (int i = 0; i < 10; i++) _host.Frame(_world);
        _pendingCut = SpawnCrowd(_world, 20);
        for (int i = 0; i < 30; i++) _host.Frame(_world);
        _profile = new FrameProfile(warmupFrames: 0) { FrameLog = _secondLog = new StringWriter() };
        _host.Profile = _profile;
        _world.Profile = _profile;
    }

    [IterationCleanup]
    public void SecondDone()
    {
        if (Scene != SecondAfter) return;
        _seconds.Add(_profile.Report());
        _secondLogs.Add(_secondLog!.ToString());
    }

    [Benchmark]
    public bool Frame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_pendingCut is { } crowd)
        {
            _pendingCut = null;
            Cut(crowd, RenderRegistry.Of(_world).MainCamera!.Transform);
        }
        if (Scene == SecondAfter && _profile.Frames == 19 && _seconds.Count == 0) Shoot("second-after-frame-20.png");
        bool open = _host.Frame(_world);
        _frameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return open;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var report = Scene == SecondAfter ? Mean(_seconds) : _profile.Report();
        Console.WriteLine(report.Format($"RenderFrameBenchmarks '{Scene}'"));
        Console.WriteLine(FrameTimes(_frameMs));
        if (Scene == SecondAfter) Console.WriteLine(ByFrame(_secondLogs));
        _host.Dispose();
        if (_dataDir != null) try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private void Shoot(string name)
    {
        if (Environment.GetEnvironmentVariable("HEXLOOM_BENCH_SHOTS") is not { Length: > 0 } dir) return;
        _host.PendingScreenshot = Path.Combine(dir, name);
        _host.Frame(_world);
    }

    private static string FrameTimes(List<double> ms)
    {
        if (ms.Count == 0) return "  frames: none";
        var sorted = ms.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  wall per frame ({sorted.Length} frames, warm-up included): median {At(0.5):F2} ms, p90 {At(0.9):F2}, p99 {At(0.99):F2}, max {sorted[^1]:F2}");
    }

    /// <summary>The frame log's medians by frame of the second (1 = the cut's frame): where the second's time goes.</summary>
    private static string ByFrame(List<string> logs)
    {
        var rows = new List<double[]>[61];
        for (int i = 0; i < rows.Length; i++) rows[i] = new();
        foreach (var log in logs)
            foreach (var line in log.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = line.Split(',');
                int frame = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
                if (frame < rows.Length)
                    rows[frame].Add(f.Skip(2).Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
            }
        var s = new System.Text.StringBuilder("  by frame of the second, medians: frame ms update physics draw uploads(ms) uploads draws triangles\n");
        for (int frame = 1; frame < rows.Length; frame++)
        {
            if (rows[frame].Count == 0) continue;
            if (frame > 12 && frame % 8 != 0) continue;
            s.Append(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  {frame,3}"));
            for (int c = 0; c < rows[frame][0].Length; c++)
            {
                var col = rows[frame].Select(r => r[c]).Order().ToArray();
                s.Append(string.Create(System.Globalization.CultureInfo.InvariantCulture, $" {col[col.Length / 2],9:0.###}"));
            }
            s.Append('\n');
        }
        return s.ToString();
    }

    private static FrameProfileReport Mean(List<FrameProfileReport> all)
    {
        if (all.Count == 0) return default;
        double M(Func<FrameProfileReport, double> f) => all.Average(f);
        double? N(Func<FrameProfileReport, double?> f) => all.All(r => f(r) != null) ? all.Average(r => f(r)!.Value) : null;
        return new FrameProfileReport(all.Sum(r => r.Frames), M(r => r.UpdateMs), M(r => r.PhysicsMs), M(r => r.DrawHandOverMs), M(r => r.UploadsMs),
            M(r => r.PresentMs), M(r => r.UploadCount), M(r => r.Draws), M(r => r.Triangles), all.Sum(r => r.Gen0), all.Sum(r => r.Gen1),
            all.Sum(r => r.Gen2), M(r => r.AllocatedBytes), N(r => r.MainCpuMs), N(r => r.RasterCpuMs), N(r => r.OtherCpuMs), all[0].RasterThreads);
    }

    /// <summary>Zombies in rows in front of the camera, on whatever is below them.</summary>
    private static List<(Hexloom.MeshHandler handler, Vector3 at)> SpawnCrowd(World world, int count)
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
        return handlers;
    }

    /// <summary>
    /// Each zombie cut by five planes at once, the way a stroke cuts: split on a worker, the pieces (their hull shapes
    /// made there too) taking the creature's place at the start of the next frame.
    /// </summary>
    private static void Cut(List<(Hexloom.MeshHandler handler, Vector3 at)> crowd, Transform cam)
    {
        var view = Vector3.Normalize(cam.Forward with { Y = 0 });
        foreach (var (handler, at) in crowd)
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
            foreach (var part in handler.Parts) part.Splitter?.Split(planes);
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
