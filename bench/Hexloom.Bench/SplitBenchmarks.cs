/*
 * Times MeshSplitter.Split on one generated sphere, with a single plane and with five. Setup
 * builds the mesh and the plane arrays once, and both benchmarks share the splitter, the sphere
 * and the result list. BenchMeshes generates the sphere row by row from pole to pole.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>Splitting a closed 2,000-triangle sphere by one and by five planes.</summary>
[MemoryDiagnoser, MedianColumn]
public class SplitBenchmarks
{
    private readonly MeshSplitter _splitter = new();
    private readonly List<MeshPiece> _pieces = new();
    private Mesh _sphere = null!;
    private Plane[] _one = null!;
    private Plane[] _five = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sphere = BenchMeshes.Sphere(segments: 40, rings: 26);
        // 40 segments × 2 triangles × (26 - 1) rings = 2000, because the two pole rings have one
        // triangle per segment instead of two.
        if (_sphere.TriangleCount != 2000) throw new InvalidOperationException($"{_sphere.TriangleCount} triangles");
        _one = new[] { CutPlane.Through(new Vector3(0.1f, 0.05f, 0), new Vector3(0.3f, 1f, 0.2f)) };
        _five = new[]
        {
            CutPlane.Through(new Vector3(0.1f, 0.05f, 0), new Vector3(0.3f, 1f, 0.2f)),
            CutPlane.Through(new Vector3(-0.2f, 0, 0.1f), new Vector3(1f, 0.1f, -0.3f)),
            CutPlane.Through(new Vector3(0, 0.3f, -0.2f), new Vector3(-0.2f, 0.4f, 1f)),
            CutPlane.Through(new Vector3(0.3f, -0.2f, 0.2f), new Vector3(1f, -1f, 0.5f)),
            CutPlane.Through(new Vector3(-0.1f, -0.3f, 0), new Vector3(0.6f, 0.5f, -1f)),
        };
    }

    [Benchmark]
    public int OnePlane()
    {
        // Clear keeps the list's capacity, so regrowing it does not add to the measured
        // allocations.
        _pieces.Clear();
        return _splitter.Split(_sphere, _one, _pieces);
    }

    [Benchmark]
    public int FivePlanes()
    {
        _pieces.Clear();
        return _splitter.Split(_sphere, _five, _pieces);
    }
}

internal static class BenchMeshes
{
    /// <summary>A closed uv sphere (seam column duplicated), wound clockwise seen from outside.</summary>
    public static Mesh Sphere(float radius = 1f, int segments = 32, int rings = 32)
    {
        var m = new Mesh("sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                // The modulo gives the last column the angle 0 exactly, so its positions equal the
                // first column's bit for bit and the seam has no gap; only u differs, 1 against 0.
                float theta = 2f * MathF.PI * (s % segments) / segments;
                // The poles are set directly because MathF.Sin(MathF.PI) is not exactly 0, which
                // would spread the bottom row into a tiny ring.
                var n = r == 0 ? Vector3.UnitY : r == rings ? -Vector3.UnitY
                    : new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Positions.Add(n * radius); m.Normals.Add(n); m.Uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var idx = m.Indices(0);
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Corners of one quad: a and b on this row, c and d below them. With 40 segments,
                // r = 1 and s = 0 give 41, 42, 82 and 83.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // At a pole one edge of the quad shrinks to a point, so the triangle with no area
                // is left out.
                if (r != 0) { idx.Add(a); idx.Add(b); idx.Add(c); }
                if (r != rings - 1) { idx.Add(b); idx.Add(d); idx.Add(c); }
            }
        m.MarkChanged();
        return m;
    }
}
