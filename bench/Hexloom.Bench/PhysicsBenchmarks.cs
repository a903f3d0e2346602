using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// Convex pieces of ~30 hull points dropped onto a floor: one invocation is a whole fall-and-settle episode
/// (250 fixed steps of 0.02 s), reported per step. Per-step percentiles are printed at the end of the run.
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

    [Params(50, 300)]
    public int Pieces;

    /// <summary>
    /// Untuned: exact 30-point hulls, Jitter's sleep, friction and solver defaults with 2 substeps, no rolling
    /// resistance. Tuned: the world's defaults.
    /// </summary>
    [Params(false, true)]
    public bool Tuned;

    [IterationSetup]
    public void Build()
    {
        _world = new World();
        var physics = PhysicsWorld.Of(_world);
        if (!Tuned)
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

    [Benchmark(OperationsPerInvoke = StepsPerEpisode)]
    public void FallAndSettle()
    {
        for (int i = 0; i < StepsPerEpisode; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _world.Tick(0.02f);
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
        Console.WriteLine($"// PhysicsBenchmarks Pieces={Pieces} Pile={Pile} Tuned={Tuned}: per-step ms over {sorted.Length} steps: mean {sorted.Average():F3}, p50 {P(0.5):F3}, p99 {P(0.99):F3}, max {sorted[^1]:F3}");
    }

    [Params(false, true)]
    public bool Pile;

    // Scattered: pieces spread over 20 × 15 m, landing mostly apart (a shattered prop's pieces).
    // Pile: three layers of 10 × 10 at 0.8 m, landing on each other (many hull-hull contacts).
    private Vector3 Layout(int i, Random rnd)
    {
        if (Pile)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            return new Vector3(x * 0.8f - 4f, 0.6f + y * 0.7f + (float)rnd.NextDouble() * 0.3f, z * 0.8f - 4f);
        }
        int gx = i % 20, gz = i / 20;
        return new Vector3(gx * 1f - 10f, 0.5f + (float)rnd.NextDouble() * 2.5f, gz * 1f - 7.5f);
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
