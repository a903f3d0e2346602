using System.Numerics;
using System.Runtime.CompilerServices;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>A piece while it is being split: flat, growable arrays that are reused from split to split.</summary>
internal sealed class WorkPiece
{
    public Vector3[] Positions = new Vector3[256];
    public Vector3[] Normals = new Vector3[256];
    public Vector2[] Uvs = new Vector2[256];
    public Color[] Colors = new Color[256];
    public int VertexCount;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles = new int[768];
    /// <summary>The sub-mesh of each triangle.</summary>
    public int[] SubMeshes = new int[256];
    public int TriangleCount;

    /// <summary>Outward normal and distance of each cap plane; its outline is kept as edges until the last cut.</summary>
    public readonly List<Plane> Caps = new();
    /// <summary>Cap outline edges, wound the cap's way.</summary>
    public readonly List<(int cap, Vector3 a, Vector3 b)> CapEdges = new();

    /// <summary>Box around every vertex and cap outline point, for skipping planes that miss the piece.</summary>
    public Vector3 Min, Max;

    public void Reset()
    {
        VertexCount = 0; TriangleCount = 0; Caps.Clear(); CapEdges.Clear();
        Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
    }

    public void AddCapEdge(int cap, Vector3 a, Vector3 b)
    {
        CapEdges.Add((cap, a, b));
        Min = Vector3.Min(Min, Vector3.Min(a, b)); Max = Vector3.Max(Max, Vector3.Max(a, b));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        if (VertexCount == Positions.Length) GrowVertices();
        int i = VertexCount++;
        Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p);
        Positions[i] = p; Normals[i] = n; Uvs[i] = uv; Colors[i] = c;
        return i;
    }

    private void GrowVertices()
    {
        int size = VertexCount * 2;
        Array.Resize(ref Positions, size);
        Array.Resize(ref Normals, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Colors, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CopyVertex(WorkPiece from, int i) =>
        AddVertex(from.Positions[i], from.Normals[i], from.Uvs[i], from.Colors[i]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c, int subMesh)
    {
        if (TriangleCount == SubMeshes.Length) GrowTriangles();
        int t = TriangleCount++;
        Triangles[t * 3] = a; Triangles[t * 3 + 1] = b; Triangles[t * 3 + 2] = c;
        SubMeshes[t] = subMesh;
    }

    private void GrowTriangles()
    {
        Array.Resize(ref SubMeshes, TriangleCount * 2);
        Array.Resize(ref Triangles, TriangleCount * 6);
    }

    /// <summary>Signed enclosed volume and its centre (divergence theorem), taken about the first vertex for precision.</summary>
    public (double volume, Vector3 center) VolumeAndCenter()
    {
        if (TriangleCount == 0) return (0, Vector3.Zero);
        var o = Positions[Triangles[0]];
        double vol = 0, cx = 0, cy = 0, cz = 0;
        for (int t = 0; t < TriangleCount; t++)
        {
            var a = Positions[Triangles[t * 3]] - o;
            var b = Positions[Triangles[t * 3 + 1]] - o;
            var c = Positions[Triangles[t * 3 + 2]] - o;
            double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            vol += v;
            var s = a + b + c;
            cx += v * s.X; cy += v * s.Y; cz += v * s.Z;
        }
        if (Math.Abs(vol) < 1e-12) return (vol, BoundsCenter());
        return (vol, o + new Vector3((float)(cx / (4 * vol)), (float)(cy / (4 * vol)), (float)(cz / (4 * vol))));
    }

    private Vector3 BoundsCenter()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int t = 0; t < TriangleCount * 3; t++)
        {
            var p = Positions[Triangles[t]];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return (min + max) * 0.5f;
    }
}
