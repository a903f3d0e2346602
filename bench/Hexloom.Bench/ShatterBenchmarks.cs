using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>Shattering a closed 2,000-triangle sphere with three cuts around a point.</summary>
[MemoryDiagnoser, MedianColumn]
public class ShatterBenchmarks
{
    private readonly MeshSplitter _splitter = new();
    private readonly List<MeshPiece> _pieces = new();
    private Mesh _sphere = null!;

    [GlobalSetup]
    public void Setup() => _sphere = BenchMeshes.Sphere(segments: 40, rings: 26);

    [Benchmark]
    public int ThreeCuts()
    {
        _pieces.Clear();
        // The same seed every time, so each run cuts the same planes.
        return _splitter.Shatter(_sphere, new Vector3(0.1f, 0.2f, 0f), 3, new Random(42), _pieces);
    }
}
