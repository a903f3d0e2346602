/*
 * Times turning a fixed stroke into a Bezier path and then a vertex path. Setup makes the points
 * once, and each run reuses the same two path objects.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Kits.Paths;

namespace Hexloom.Bench;

/// <summary>Rebuilding a stroke's Bezier path and vertex path from 100 points, as every held frame does.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class BezierBenchmarks
{
    private readonly BezierPath _bezier = new();
    private readonly VertexPath _vertexPath = new();
    private Vector3[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        _points = new Vector3[100];
        for (int i = 0; i < 100; i++)
        {
            float t = i / 99f;
            _points[i] = new Vector3(MathF.Sin(t * 9f) * 0.2f + rng.NextSingle() * 0.004f, t * 0.5f, 2f);
        }
        // One untimed build, so both paths have already held 100 points when measuring starts.
        Rebuild();
    }

    [Benchmark]
    public int Rebuild()
    {
        // The vertex path is built from the Bezier path, so the points must go in first.
        _bezier.SetPoints(_points);
        _vertexPath.Build(_bezier, new VertexPathSettings(0.3f, 0f));
        return _vertexPath.NumPoints;
    }
}
