using System.Numerics;
using System.Runtime.CompilerServices;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Every vertex of one split call, shared by all its pieces (struct of arrays). Pieces are triangle lists
/// into it, so a cut moves indices, not vertices; each vertex also names its point: seam copies of one
/// position share a point, which is what welds cut edges and cap outlines without searching by position.
/// </summary>
internal sealed class VertexPool
{
    public Vector3[] Positions = new Vector3[1024];
    public Vector3[] Normals = new Vector3[1024];
    public Vector2[] Uvs = new Vector2[1024];
    public Color[] Colors = new Color[1024];
    public int[] Points = new int[1024];
    /// <summary>
    /// Per-vertex stamps: which piece last took this vertex into its vertex list. Two, so the two sides of a
    /// cut (consecutive stamps) each keep their own.
    /// </summary>
    public int[] Seen0 = new int[1024], Seen1 = new int[1024];

    public int[] SeenOf(int stamp) => (stamp & 1) == 0 ? Seen0 : Seen1;
    public int Count;

    public void Reset() => Count = 0;

    /// <summary>Room for <paramref name="size"/> vertices.</summary>
    public void Reserve(int size)
    {
        while (Positions.Length < size) Grow(Positions.Length * 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(Vector3 p, Vector3 n, Vector2 uv, Color c, int point)
    {
        if (Count == Positions.Length) Grow(Count * 2);
        int i = Count++;
        Positions[i] = p; Normals[i] = n; Uvs[i] = uv; Colors[i] = c; Points[i] = point; Seen0[i] = 0; Seen1[i] = 0;
        return i;
    }

    private void Grow(int size)
    {
        Array.Resize(ref Positions, size);
        Array.Resize(ref Normals, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Colors, size);
        Array.Resize(ref Points, size);
        Array.Resize(ref Seen0, size);
        Array.Resize(ref Seen1, size);
    }
}

/// <summary>A piece while it is being split: triangles into the shared <see cref="VertexPool"/>, reused from split to split.</summary>
internal sealed class WorkPiece
{
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles = new int[768];
    /// <summary>The sub-mesh of each triangle.</summary>
    public int[] SubMeshes = new int[256];
    public int TriangleCount;

    /// <summary>
    /// Cap faces kept as convex polygons (rings of pool vertices) while later planes cut them: a convex ring
    /// clips into one ring per side with two crossings and no new corners inside, where a triangulated cap
    /// would add a corner for every diagonal crossed. Fanned into triangles once the last plane is done.
    /// </summary>
    public int[] PolyVerts = new int[256];
    public int PolyVertCount;
    public int[] PolyStart = new int[16];
    public int[] PolyLength = new int[16];
    public int[] PolySub = new int[16];
    public int PolyCount;

    public bool IsEmpty => TriangleCount == 0 && PolyCount == 0;

    /// <summary>The pool vertices the piece uses, each once: what a plane classifies.</summary>
    public int[] Vertices = new int[256];
    public int VertexCount;


    /// <summary>Unique among the pieces of the splitter's lifetime; marks the pool vertices already in the box.</summary>
    public int Stamp;

    /// <summary>Box around every vertex, for skipping planes that miss the piece.</summary>
    public Vector3 Min, Max;

    public void Reset(int stamp)
    {
        TriangleCount = 0; PolyVertCount = 0; PolyCount = 0; VertexCount = 0; Stamp = stamp;
        Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(VertexPool pool, int a, int b, int c, int subMesh)
    {
        if (TriangleCount == SubMeshes.Length) GrowTriangles();
        int t = TriangleCount++;
        Triangles[t * 3] = a; Triangles[t * 3 + 1] = b; Triangles[t * 3 + 2] = c;
        SubMeshes[t] = subMesh;
        Include(pool, a); Include(pool, b); Include(pool, c);
    }

    /// <summary>Room for <paramref name="count"/> vertices in the (empty) vertex list.</summary>
    public int[] ReserveVertices(int count)
    {
        if (Vertices.Length < count) Vertices = new int[Math.Max(count, Vertices.Length * 2)];
        return Vertices;
    }

    public void EnsureTriangles(int count)
    {
        if (SubMeshes.Length >= count) return;
        int size = Math.Max(count, SubMeshes.Length * 2);
        Array.Resize(ref SubMeshes, size);
        Array.Resize(ref Triangles, size * 3);
    }

    /// <summary>Adds a triangle whose vertices are already in <see cref="Vertices"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddKnownTriangle(int a, int b, int c, int subMesh)
    {
        if (TriangleCount == SubMeshes.Length) GrowTriangles();
        int t = TriangleCount++;
        var tris = Triangles;
        tris[t * 3] = a; tris[t * 3 + 1] = b; tris[t * 3 + 2] = c;
        SubMeshes[t] = subMesh;
    }

    public void AddPolygon(VertexPool pool, ReadOnlySpan<int> ring, int subMesh)
    {
        if (ring.Length < 3) return;
        if (ring.Length == 3) { AddTriangle(pool, ring[0], ring[1], ring[2], subMesh); return; }
        if (PolyCount == PolyStart.Length)
        {
            Array.Resize(ref PolyStart, PolyCount * 2); Array.Resize(ref PolyLength, PolyCount * 2); Array.Resize(ref PolySub, PolyCount * 2);
        }
        if (PolyVertCount + ring.Length > PolyVerts.Length) Array.Resize(ref PolyVerts, Math.Max(PolyVerts.Length * 2, PolyVertCount + ring.Length));
        PolyStart[PolyCount] = PolyVertCount; PolyLength[PolyCount] = ring.Length; PolySub[PolyCount] = subMesh; PolyCount++;
        ring.CopyTo(PolyVerts.AsSpan(PolyVertCount));
        PolyVertCount += ring.Length;
        foreach (int v in ring) Include(pool, v);
    }

    private int[] _prev = new int[64], _next = new int[64];

    /// <summary>
    /// Triangulates the convex rings into the triangle list. A ring keeps the corners its neighbours share, some
    /// of them straight: only corners that turn are cut off, so no triangle is a zero-area sliver until nothing
    /// else is left.
    /// </summary>
    public void TriangulatePolygons(VertexPool pool)
    {
        // Ring corners joined the vertex list when the ring was added.
        var pos = pool.Positions;
        for (int q = 0; q < PolyCount; q++)
        {
            int start = PolyStart[q], n = PolyLength[q], sub = PolySub[q];
            var ring = PolyVerts.AsSpan(start, n);
            var normal = pool.Normals[ring[0]];
            if (_prev.Length < n) { _prev = new int[n * 2]; _next = new int[n * 2]; }
            float extent = 0f;
            for (int i = 0; i < n; i++)
            {
                _prev[i] = i == 0 ? n - 1 : i - 1; _next[i] = i == n - 1 ? 0 : i + 1;
                var p = pos[ring[i]];
                extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
            }
            float flat = 1e-6f * MathF.Max(1e-6f, extent * extent);
            int remaining = n, cur = 0, misses = 0;
            while (remaining > 3)
            {
                int a = _prev[cur], c = _next[cur];
                float turn = Vector3.Dot(Vector3.Cross(pos[ring[cur]] - pos[ring[a]], pos[ring[c]] - pos[ring[cur]]), normal);
                // Wound like the rest of the mesh (cross(b − a, c − b) points out of the piece at a convex corner).
                if (turn > flat || misses > remaining)
                {
                    AddKnownTriangle(ring[a], ring[cur], ring[c], sub);
                    _next[a] = c; _prev[c] = a; remaining--;
                    cur = a; misses = 0;
                    continue;
                }
                cur = c; misses++;
            }
            AddKnownTriangle(ring[_prev[cur]], ring[cur], ring[_next[cur]], sub);
        }
        PolyCount = 0; PolyVertCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Include(VertexPool pool, int v)
    {
        var seen = pool.SeenOf(Stamp);
        if (seen[v] == Stamp) return;
        seen[v] = Stamp;
        if (VertexCount == Vertices.Length) Array.Resize(ref Vertices, VertexCount * 2);
        Vertices[VertexCount++] = v;
        var p = pool.Positions[v];
        Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p);
    }

    private void GrowTriangles()
    {
        Array.Resize(ref SubMeshes, TriangleCount * 2);
        Array.Resize(ref Triangles, TriangleCount * 6);
    }

    /// <summary>Signed enclosed volume and its centre (divergence theorem), taken about the first vertex for precision.</summary>
    public (double volume, Vector3 center) VolumeAndCenter(VertexPool pool)
    {
        if (TriangleCount == 0) return (0, Vector3.Zero);
        var pos = pool.Positions;
        var o = pos[Triangles[0]];
        double vol = 0, cx = 0, cy = 0, cz = 0;
        for (int t = 0; t < TriangleCount; t++)
        {
            var a = pos[Triangles[t * 3]] - o;
            var b = pos[Triangles[t * 3 + 1]] - o;
            var c = pos[Triangles[t * 3 + 2]] - o;
            double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            vol += v;
            var s = a + b + c;
            cx += v * s.X; cy += v * s.Y; cz += v * s.Z;
        }
        if (Math.Abs(vol) < 1e-12)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (int v in Vertices.AsSpan(0, VertexCount)) { min = Vector3.Min(min, pos[v]); max = Vector3.Max(max, pos[v]); }
            return (vol, (min + max) * 0.5f);
        }
        return (vol, o + new Vector3((float)(cx / (4 * vol)), (float)(cy / (4 * vol)), (float)(cz / (4 * vol))));
    }
}
