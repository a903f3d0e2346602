/*
 * Times ConvexHull.TryBuild on three point sets that Setup makes once, the two random ones from a
 * fixed seed, so runs compare the same shapes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Physics;

namespace Hexloom.Bench;

/// <summary>Building convex hulls: a cut piece's cloud, a large cloud, and a stroke's thin slab far from the origin.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class HullBenchmarks
{
    private Vector3[] _piece = [], _cloud = [], _slab = [];

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(5);
        Vector3 R(float s) => new((float)rnd.NextDouble() * s, (float)rnd.NextDouble() * s, (float)rnd.NextDouble() * s);
        _piece = Enumerable.Range(0, 50).Select(_ => R(0.4f)).ToArray();
        _cloud = Enumerable.Range(0, 300).Select(_ => R(1f)).ToArray();
        var slab = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            // An arch 1.2 wide whose height, 0.3 * 4t(1 - t), is 0 at both ends and 0.3 at t =
            // 0.5, moved out to Z 400, where floats are coarser.
            var p = new Vector3((t - 0.5f) * 1.2f, 0.3f * 4f * t * (1f - t), 0f) + new Vector3(-0.5f, 10f, 400f);
            slab.Add(p + new Vector3(0, 0, 0.08f));
            // Each of the 9 arch points gives a pair 0.16 apart in Z, 18 points in all.
            slab.Add(p - new Vector3(0, 0, 0.08f));
        }
        _slab = slab.ToArray();
    }

    [Benchmark] public bool PieceOf50() => ConvexHull.TryBuild(_piece, out _);
    [Benchmark] public bool CloudOf300() => ConvexHull.TryBuild(_cloud, out _);
    [Benchmark] public bool StrokeSlabAt400m() => ConvexHull.TryBuild(_slab, out _);
}
