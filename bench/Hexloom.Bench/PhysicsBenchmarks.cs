using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using World = Hexloom.Engine.World;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hexloom.Bench;

/// <summary>
/// Convex pieces of ~30 hull points dropped onto a floor: one invocation is a whole fall-and-settle episode
/// (250 fixed steps of 0.02 s), reported per step. Per-step percentiles are printed at the end of the run.
/// <para>
/// <see cref="Setup.Bare"/> steps the same scene in Jitter2 alone, with the world's settings, shapes and masses,
/// so the ratio to <see cref="Setup.Wrapped"/> is what the engine's layer costs (transforms, layer filter,
/// contact events in collider-id order). <see cref="Setup.Wrapped"/> turns the layer's rolling resistance off,
/// which bare Jitter2 has no counterpart of; <see cref="Setup.Game"/> is the world as the game has it;
/// <see cref="Setup.Untuned"/> has exact 30-point hulls, Jitter's sleep, friction and solver defaults with
/// 2 substeps and no rolling resistance.
/// </para>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: WarmupEpisodes, iterationCount: MeasuredEpisodes, invocationCount: 1)]
public class PhysicsBenchmarks
{
    private const int StepsPerEpisode = 250;
    // The game steps physics all the time: measure tiered-up code, not the first episodes' JIT.
    private const int WarmupEpisodes = 10;
    private const int MeasuredEpisodes = 12;
    private World _world = null!;
    private readonly List<double> _stepMs = new((WarmupEpisodes + MeasuredEpisodes + 2) * StepsPerEpisode);

    public enum Setup { Bare, Wrapped, Game, Untuned }

    [Params(100, 300, 1000)]
    public int Pieces;

    [Params(Setup.Bare, Setup.Wrapped, Setup.Game, Setup.Untuned)]
    public Setup Mode;

    private Jitter2.World? _bare;

    [IterationSetup]
    public void Build()
    {
        _bare = null;
        if (Mode == Setup.Bare) { BuildBare(); return; }
        _world = new World();
        var physics = PhysicsWorld.Of(_world);
        if (Mode == Setup.Wrapped) physics.RollingResistance = 0f;
        if (Mode == Setup.Untuned)
        {
            physics.MaxHullVertices = 0;
            physics.SleepTime = 1f;
            physics.SleepLinearSpeed = physics.SleepAngularSpeed = 0.316f;
            physics.Friction = 0.2f;
            physics.RollingResistance = 0f;
            physics.SubstepCount = 2;
            physics.SolverIterations = (6, 4);
        }
        var floor = _world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var rnd = new Random(1);
        for (int i = 0; i < Pieces; i++)
        {
            var o = _world.CreateObject("piece" + i);
            o.Layer = Layers.Pieces;
            var p = Layout(i, rnd);
            o.Transform.Position = p;
            o.Transform.Rotation = MathUtil.Euler(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            o.AddComponent<MeshCollider>().SharedMesh = Rock(rnd, 30);
            o.AddComponent<Rigidbody>().Mass = 0.2f + (float)rnd.NextDouble() * 0.3f;
        }
        physics.SyncIfNeeded(); // hulls and shapes are built here, not in the timed steps
    }

    /// <summary>The same floor and pieces straight in Jitter2, set up as the engine's world sets up its own.</summary>
    private void BuildBare()
    {
        var defaults = PhysicsWorld.Of(new World());
        var world = new Jitter2.World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = Jitter2.SolveMode.Deterministic,
            SubstepCount = defaults.SubstepCount,
            SolverIterations = defaults.SolverIterations,
        };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(60f, 1f, 60f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        floor.Friction = defaults.Friction;
        var rnd = new Random(1);
        for (int i = 0; i < Pieces; i++)
        {
            var p = Layout(i, rnd);
            var rotation = MathUtil.Euler(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            var rock = Rock(rnd, 30);
            float mass = 0.2f + (float)rnd.NextDouble() * 0.3f;
            if (!ConvexHull.TryBuild(rock.PositionSpan, out var hull)) throw new InvalidOperationException("no hull");
            hull = hull.Simplify(defaults.MaxHullVertices);
            // Shapes turn about the body's origin: the hull is moved so its centroid is there.
            var c = hull.Centroid;
            var tris = new JTriangle[hull.TriangleCount];
            for (int t = 0, k = 0; t < tris.Length; t++, k += 3)
                tris[t] = new JTriangle(hull.Vertices[hull.Triangles[k]] - c, hull.Vertices[hull.Triangles[k + 1]] - c, hull.Vertices[hull.Triangles[k + 2]] - c);
            var body = world.CreateRigidBody();
            body.AddShape(new ConvexHullShape(tris), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(mass);
            body.Damping = (0f, 0f);
            body.Friction = defaults.Friction;
            body.DeactivationTime = TimeSpan.FromSeconds(defaults.SleepTime);
            body.DeactivationThreshold = (defaults.SleepAngularSpeed, defaults.SleepLinearSpeed);
            body.Position = p + Vector3.Transform(c, rotation);
            body.Orientation = rotation;
        }
        _bare = world;
    }

    [Benchmark(OperationsPerInvoke = StepsPerEpisode)]
    public void FallAndSettle()
    {
        var bare = _bare;
        for (int i = 0; i < StepsPerEpisode; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (bare != null) bare.Step(0.02f, false);
            else _world.Tick(0.02f);
            _stepMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_stepMs.Count == 0) return;
        // Percentiles over the measured episodes only (the jitting and warm-up episodes come first).
        int keep = MeasuredEpisodes * StepsPerEpisode;
        if (_stepMs.Count > keep) _stepMs.RemoveRange(0, _stepMs.Count - keep);
        var sorted = _stepMs.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"// PhysicsBenchmarks Pieces={Pieces} Pile={Pile} Mode={Mode}: per-step ms over {sorted.Length} steps: mean {sorted.Average():F3}, p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {sorted[^1]:F3}");
    }

    [Params(false, true)]
    public bool Pile;

    // Scattered: pieces 1 m apart in rows of 20 (40 from 1,000 up), landing mostly apart (a shattered prop's pieces).
    // Pile: layers of 10 × 10 at 0.8 m, landing on each other (many hull-hull contacts).
    private Vector3 Layout(int i, Random rnd)
    {
        if (Pile)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            return new Vector3(x * 0.8f - 4f, 0.6f + y * 0.7f + (float)rnd.NextDouble() * 0.3f, z * 0.8f - 4f);
        }
        int columns = Pieces >= 1000 ? 40 : 20, rows = (Pieces + columns - 1) / columns;
        int gx = i % columns, gz = i / columns;
        return new Vector3(gx - columns / 2f, 0.5f + (float)rnd.NextDouble() * 2.5f, gz - rows / 2f);
    }

    private static Mesh Rock(Random rnd, int points)
    {
        var mesh = new Mesh("rock");
        var scale = new Vector3(0.25f + (float)rnd.NextDouble() * 0.1f, 0.15f + (float)rnd.NextDouble() * 0.1f, 0.2f + (float)rnd.NextDouble() * 0.1f);
        for (int i = 0; i < points; i++)
        {
            var d = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            if (d.LengthSquared() < 1e-4f) d = Vector3.UnitX;
            mesh.Positions.Add(Vector3.Normalize(d) * scale);
        }
        return mesh;
    }
}
