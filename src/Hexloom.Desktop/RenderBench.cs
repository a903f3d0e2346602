/*
 * Times the same hundred spinning balls drawn by the engine and by a plain raylib loop, so that
 * the engine's cost shows as a ratio. Run opens one window without a frame cap; for each engine
 * pass, Measure fills a new world through BuildScene, warms it up and times every frame. Layout,
 * the camera constants and the field of view serve both sides, so a change to them keeps the
 * comparison fair.
 */
using System.Diagnostics;
using System.Numerics;
using Hexloom.Desktop.Demo;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Raylib;
using Hexloom.Engine.Rendering;

namespace Hexloom.Desktop;

/// <summary>
/// The frame-time benchmark: 100 lit meshes of ~500 triangles with 20 materials, 300 live particles and
/// a UI of 20 texts and 10 images; then the meshes alone through the renderer and through raw raylib.
/// </summary>
public static class RenderBench
{
    public const string SceneName = "render-bench";
    private static readonly Vector3 CameraPosition = new(0f, 6f, -14f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 6f);
    private const float Fov = 60f;

    private static List<BareMesh> Layout()
    {
        // 480 triangles, indexed; HEXLOOM_BENCH_FLAT=1 uses the faceted sphere (three vertices per triangle).
        var mesh = Environment.GetEnvironmentVariable("HEXLOOM_BENCH_FLAT") == "1" ? Primitives.Sphere(0.6f, 16, 16) : Primitives.SmoothSphere(0.6f, 16, 16);
        var list = new List<BareMesh>();
        for (int i = 0; i < 100; i++)
        {
            // Ten columns centred on x = 0 and ten rows going back from z = 0. Ball 37 has x = 7
            // and z = 3 and so lies at (4, 0.6, 4.8).
            int x = i % 10, z = i / 10;
            // The hue repeats after 20 balls; BuildScene counts on this when it makes its
            // materials from the first 20 entries alone.
            var color = Color.FromHsv((i % 20) / 20f, 0.55f, 0.9f);
            list.Add(new BareMesh(mesh, new Vector3((x - 4.5f) * 1.6f, 0.6f, z * 1.6f), new Vector3(0f, 30f + (i % 7) * 10f, 0f), color));
        }
        return list;
    }

    public static void BuildScene(World world, bool withExtras)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent<Camera>().FieldOfView = Fov;
        // Without extras the sky is off as well, so that only the meshes are weighed against the
        // raylib loop.
        RenderSettings.Of(world).SkyEnabled = withExtras;

        var materials = new Material[20];
        var layout = Layout();
        for (int i = 0; i < 20; i++) materials[i] = DemoArt.Lit($"m{i}", layout[i].Color);
        for (int i = 0; i < layout.Count; i++)
        {
            var o = DemoArt.MeshObject(world, $"Ball {i}", layout[i].Mesh, materials[i % 20], layout[i].Position);
            o.AddComponent<Spinner>().DegreesPerSecond = layout[i].SpinDegreesPerSecond;
        }
        if (!withExtras) return;

        var fx = world.CreateObject("Sparks");
        fx.Transform.Position = new Vector3(0f, 1f, 7f);
        // Turns the object to face straight up, so the particles spray upwards.
        fx.Transform.LookAt(fx.Transform.Position + Vector3.UnitY);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Looping = true; ps.Duration = 1f; ps.EmissionRate = 150f; ps.MaxParticles = 300;
        ps.StartLifetime = new FloatRange(2f); ps.StartSpeed = new FloatRange(1f, 3f); ps.ConeAngle = 50f;
        ps.Gravity = new Vector3(0f, -1f, 0f); ps.StartColorMin = Color.FromHex("#FFD23F"); ps.StartColorMax = Color.FromHex("#FF5A1F");
        // Fills the system at once. 150 particles a second living 2 seconds hold the count at 300,
        // which is also the maximum, so the load is level from the start instead of growing over
        // the first two seconds.
        ps.Emit(300);

        var ui = new UiDrawList();
        world.SetService(ui);
        var coin = DemoArt.Coin(64);
        // The list is refilled after each frame, so building it is part of the measured cost.
        // Without the Clear it would grow by 30 entries a frame and the timings would drift
        // upwards.
        world.FrameEnded += _ =>
        {
            ui.Clear();
            for (int i = 0; i < 20; i++) ui.Text(new Vector2(40 + (i % 2) * 520, 60 + (i / 2) * 80), $"Label number {i}", 48, Color.White, bold: i % 3 == 0);
            for (int i = 0; i < 10; i++) ui.Image(new RectF(40 + i * 100, 1780, 90, 90), coin, RectF.Unit, Color.White);
        };
    }

    public static int Run(DesktopOptions options)
    {
        int frames = options.Frames ?? 600;
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var host = new WindowHost(new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight, Fullscreen = options.Fullscreen, TargetFps = 0 }, log);

        if (!options.Bare)
        {
            var full = Measure(host, log, withExtras: true, frames, out int fullCalls, options.ScreenshotPath);
            Report("full scene (layer)", full, $"{fullCalls} mesh draw calls");
            var layer = Measure(host, log, withExtras: false, frames, out int layerCalls);
            Report("meshes only (layer)", layer, $"{layerCalls} mesh draw calls");
            var bare = BareMeshLoop.Run(Layout(), CameraPosition, CameraTarget, Fov, frames);
            Report("meshes only (bare raylib)", bare, "100 draw calls");
            // Above 1 the engine is slower than plain raylib: 1.50 means half as much time again
            // for the same meshes.
            Console.WriteLine($"layer / bare (median): {Median(layer) / Median(bare):F2}");
        }
        else
        {
            Report("meshes only (bare raylib)", BareMeshLoop.Run(Layout(), CameraPosition, CameraTarget, Fov, frames), "100 draw calls");
        }
        return 0;
    }

    /// <summary>
    /// Returns one time in milliseconds per finished frame, which is fewer than asked for if the
    /// window closes early.
    /// </summary>
    private static double[] Measure(WindowHost host, Log log, bool withExtras, int frames, out int drawCalls, string? screenshot = null)
    {
        var world = new World();
        world.Log.AddSink(new ConsoleLogSink());
        host.Attach(world);
        BuildScene(world, withExtras);
        for (int i = 0; i < 30; i++) host.Frame(world); // warm up: uploads, shader compile
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Asked for on the last frame only, so the cost of the screenshot touches a single
            // sample.
            if (i == frames - 1) host.PendingScreenshot = screenshot;
            sw.Restart();
            // The frame that reports the window closed is dropped: if that happens at i = 200, the
            // 200 times before it are kept.
            if (!host.Frame(world)) { Array.Resize(ref times, i); break; }
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        drawCalls = host.Renderer.MeshDrawCalls;
        return times;
    }

    private static double Median(double[] t) => Percentile(t, 0.5);

    /// <summary>
    /// Picks the nearest sample from a sorted copy and doesn't interpolate; the caller's array
    /// keeps its frame order. With 600 samples the median is s[300] and p99 is s[593]. No samples
    /// give NaN.
    /// </summary>
    private static double Percentile(double[] t, double p)
    {
        if (t.Length == 0) return double.NaN;
        var s = (double[])t.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1) + 0.5))];
    }

    private static void Report(string what, double[] t, string extra) =>
        Console.WriteLine($"{what}: {t.Length} frames, median {Median(t):F2} ms, p99 {Percentile(t, 0.99):F2} ms ({extra})");
}
