/*
 * Times SplineMesh.UpdateMesh on one fixed path, so the figure covers the rebuild and not the
 * making of the path. Setup builds a small world around the stroke object, creates the path and
 * runs a first update; the benchmark then repeats that update with the same component and path.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>One held frame's ribbon rebuild: the stroke mesh of a 200-point vertex path, materials included.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RibbonBenchmarks
{
    private SplineMesh _stroke = null!;
    private VertexPath _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        world.CreateObject("GlobalSettings").AddComponent<GlobalSettings>();
        world.CreateObject("Camera").AddComponent<PlayerForward>();
        var obj = world.CreateObject("Stroke");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        _stroke = obj.AddComponent<SplineMesh>();
        _stroke._meshHolder = obj;
        _stroke.UndersideMaterial = StrokeLook.CreateUndersideMaterial(Color.White);
        _stroke.Init(obj.AddComponent<CameraInfo>(), 1.2f);

        // A wavy stroke across the view; wide angle tolerance keeps exactly the anchors as vertices.
        var anchors = new Vector3[200];
        // t runs from 0 to 1 inclusive (i / 199), so x goes from -0.4 to 0.4 while y makes one
        // full sine wave around 1.5.
        for (int i = 0; i < anchors.Length; i++)
        {
            float t = i / (float)(anchors.Length - 1);
            anchors[i] = new Vector3(-0.4f + 0.8f * t, 1.5f + 0.1f * MathF.Sin(t * MathF.Tau), 1.2f);
        }
        _path = new VertexPath(new BezierPath(anchors), new VertexPathSettings(maxAngleError: 45f, minVertexSpacing: 0f));
        // Timings are comparable only at a fixed point count, so a path that gained or lost
        // vertices stops the run.
        if (_path.NumPoints != 200) throw new InvalidOperationException($"the path has {_path.NumPoints} points, not 200");
        _stroke.UpdateMesh(_path);
    }

    [Benchmark]
    public int RebuildRibbon200()
    {
        _stroke.UpdateMesh(_path);
        return _stroke.Mesh!.VertexCount;
    }
}
