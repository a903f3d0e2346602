using System.Numerics;

namespace Hexloom.Engine.Physics;

/// <summary>
/// Convex hull of a point set as outward-facing triangles (incremental, quickhull-style horizon search).
/// Used for convex mesh colliders; the physics engine needs true hull triangles, not raw mesh faces.
/// </summary>
public sealed class ConvexHull
{
    private ConvexHull(Vector3[] vertices, int[] triangles, float volume, Vector3 centroid)
    {
        Vertices = vertices;
        Triangles = triangles;
        Volume = volume;
        Centroid = centroid;
    }

    /// <summary>Distinct hull vertices.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>Three indices into <see cref="Vertices"/> per triangle, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; }
    public int TriangleCount => Triangles.Length / 3;
    public float Volume { get; }
    /// <summary>Centre of mass of the solid hull at uniform density.</summary>
    public Vector3 Centroid { get; }

    private struct Face
    {
        public int A, B, C;
        public Vector3 Normal;
        public float Offset;
        public bool Dead;
        public float Distance(Vector3 p) => Vector3.Dot(Normal, p) - Offset;
    }

    /// <summary>
    /// Builds the hull, or returns false when the points span no volume (fewer than 4 non-coplanar points,
    /// or non-finite input).
    /// </summary>
    public static bool TryBuild(ReadOnlySpan<Vector3> input, out ConvexHull hull) => Build(Distinct(input), int.MaxValue, out hull);

    // Render meshes repeat each corner once per face (flat shading, seams); every copy would be tested
    // against every face, so the copies go first.
    private static Vector3[] Distinct(ReadOnlySpan<Vector3> input)
    {
        var seen = new HashSet<Vector3>(input.Length);
        var result = new List<Vector3>(input.Length);
        foreach (var p in input)
            if (seen.Add(p)) result.Add(p);
        return result.ToArray();
    }

    /// <summary>
    /// A hull of at most <paramref name="maxVertices"/> of this hull's vertices (at least 4), or this hull when it
    /// has no more. Vertices are taken farthest-first, so what is dropped is what the shape misses least; the
    /// result lies inside this hull, never outside it.
    /// </summary>
    public ConvexHull Simplify(int maxVertices)
    {
        maxVertices = Math.Max(4, maxVertices);
        if (Vertices.Length <= maxVertices) return this;
        return Build((Vector3[])Vertices.Clone(), maxVertices, out var simple) ? simple : this;
    }

    /// <summary>
    /// The hull of <paramref name="points"/> (kept as given). With a budget below the point count,
    /// the farthest point outside the hull so far goes in next, until the budget is spent.
    /// </summary>
    private static bool Build(Vector3[] points, int budget, out ConvexHull hull)
    {
        hull = null!;
        if (points.Length < 4) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            if (!MathUtil.IsFinite(p)) return false;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var extent = max - min;
        float size = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (size <= 0f) return false;
        // Built round the points' own centre: far from the origin, plane offsets in single precision would
        // otherwise blur by more than a thin slab is thick.
        var centre = (min + max) * 0.5f;
        var original = (Vector3[])points.Clone(); // the hull's vertices are the input points exactly
        for (int i = 0; i < points.Length; i++) points[i] -= centre;
        min -= centre;
        max -= centre;
        float eps = size * 1e-5f + MathF.Max(max.Length(), min.Length()) * 1e-6f;

        // Initial tetrahedron from extreme points.
        int i0 = 0, i1 = 0;
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].X < points[i0].X) i0 = i;
            if (points[i].X > points[i1].X) i1 = i;
        }
        if (Vector3.DistanceSquared(points[i0], points[i1]) < eps * eps)
        {
            // Degenerate along X: pick the farthest pair from the first point.
            i0 = 0; i1 = FarthestFrom(points, points[0]);
        }
        var a = points[i0]; var b = points[i1];
        if (Vector3.Distance(a, b) < eps) return false;
        var ab = Vector3.Normalize(b - a);
        int i2 = -1; float best = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - a;
            float dist = (d - Vector3.Dot(d, ab) * ab).Length();
            if (dist > best) { best = dist; i2 = i; }
        }
        if (i2 < 0 || best < eps) return false;
        var n = Vector3.Normalize(Vector3.Cross(b - a, points[i2] - a));
        int i3 = -1; best = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            float dist = MathF.Abs(Vector3.Dot(points[i] - a, n));
            if (dist > best) { best = dist; i3 = i; }
        }
        if (i3 < 0 || best < eps) return false;

        var faces = new List<Face>(64);
        var inside = (points[i0] + points[i1] + points[i2] + points[i3]) * 0.25f;
        void AddFace(int x, int y, int z, Vector3[] pts)
        {
            var nn = Vector3.Cross(pts[y] - pts[x], pts[z] - pts[x]);
            float len = nn.Length();
            nn = len > 0f ? nn / len : Vector3.UnitY;
            var f = new Face { A = x, B = y, C = z, Normal = nn, Offset = Vector3.Dot(nn, pts[x]) };
            if (f.Distance(inside) > 0f)
            {
                f = new Face { A = x, B = z, C = y, Normal = -nn, Offset = -f.Offset };
            }
            faces.Add(f);
        }
        AddFace(i0, i1, i2, points);
        AddFace(i0, i1, i3, points);
        AddFace(i0, i2, i3, points);
        AddFace(i1, i2, i3, points);

        // Each live face's directed edges, so the faces a point sees are gathered by walking across edges from the
        // one it sees most: the visible set stays connected and its rim one loop, even where points are nearly
        // coplanar with a face (a thin slab). Gathering by a plain test per face can split the set, and the hull
        // then comes out open.
        var edgeFace = new Dictionary<long, int>(Math.Min(points.Length, 64) * 6 + 16); // about 6 edges a hull vertex
        void Link(int f)
        {
            var fc = faces[f];
            edgeFace[Key(fc.A, fc.B)] = f; edgeFace[Key(fc.B, fc.C)] = f; edgeFace[Key(fc.C, fc.A)] = f;
        }
        for (int f = 0; f < faces.Count; f++) Link(f);

        var visible = new List<int>();
        // seen[f] == round marks face f as visible to the point of this round.
        var seen = new List<int>(64);
        int round = 0;
        var stack = new Stack<int>();
        var horizon = new List<(int u, int v)>();
        bool greedy = budget < points.Length;
        var used = new bool[points.Length];
        used[i0] = used[i1] = used[i2] = used[i3] = true;
        int inserted = 4, cursor = 0, alive = 4;
        while (true)
        {
            int pi = -1;
            if (greedy)
            {
                if (inserted >= budget) break;
                float far = eps;
                for (int i = 0; i < points.Length; i++)
                {
                    if (used[i]) continue;
                    float d = float.MinValue;
                    for (int f = 0; f < faces.Count; f++)
                        if (!faces[f].Dead) d = MathF.Max(d, faces[f].Distance(points[i]));
                    if (d > far) { far = d; pi = i; }
                }
            }
            else
            {
                while (cursor < points.Length && used[cursor]) cursor++;
                if (cursor < points.Length) pi = cursor;
            }
            if (pi < 0) break;
            used[pi] = true;
            var p = points[pi];
            int seed = -1;
            float seedDistance = eps;
            for (int f = 0; f < faces.Count; f++)
            {
                if (faces[f].Dead) continue;
                float d = faces[f].Distance(p);
                if (d > seedDistance) { seedDistance = d; seed = f; }
            }
            if (seed < 0) continue;

            visible.Clear();
            round++;
            while (seen.Count < faces.Count) seen.Add(0);
            stack.Push(seed);
            seen[seed] = round;
            while (stack.Count > 0)
            {
                int f = stack.Pop();
                visible.Add(f);
                var fc = faces[f];
                Visit(fc.B, fc.A); Visit(fc.C, fc.B); Visit(fc.A, fc.C);
            }
            void Visit(int u, int v)
            {
                if (edgeFace.TryGetValue(Key(u, v), out int n) && seen[n] != round && faces[n].Distance(p) > eps)
                {
                    seen[n] = round;
                    stack.Push(n);
                }
            }

            horizon.Clear();
            foreach (int f in visible)
            {
                var fc = faces[f];
                if (!Across(fc.B, fc.A)) horizon.Add((fc.A, fc.B));
                if (!Across(fc.C, fc.B)) horizon.Add((fc.B, fc.C));
                if (!Across(fc.A, fc.C)) horizon.Add((fc.C, fc.A));
            }
            bool Across(int u, int v) => edgeFace.TryGetValue(Key(u, v), out int n) && seen[n] == round;
            // A rim that is not one simple loop (a ring of visible faces round a hidden one) cannot be patched
            // with a fan: leave the point out, it lies within the tolerance of the hull.
            if (!SingleLoop(horizon)) continue;
            inserted++;
            foreach (int f in visible)
            {
                var fc = faces[f];
                edgeFace.Remove(Key(fc.A, fc.B)); edgeFace.Remove(Key(fc.B, fc.C)); edgeFace.Remove(Key(fc.C, fc.A));
                fc.Dead = true;
                faces[f] = fc;
            }
            foreach (var (u, v) in horizon)
            {
                var nn = Vector3.Cross(points[v] - points[u], p - points[u]);
                float len = nn.Length();
                nn = len > 0f ? nn / len : faces[visible[0]].Normal;
                faces.Add(new Face { A = u, B = v, C = pi, Normal = nn, Offset = Vector3.Dot(nn, p) });
                Link(faces.Count - 1);
            }
            alive += horizon.Count - visible.Count;
            // Dead faces still cost a test per point: drop them once they outnumber the live ones.
            if (faces.Count > 2 * alive + 64)
            {
                Compact(faces);
                edgeFace.Clear();
                for (int f = 0; f < faces.Count; f++) Link(f);
                seen.Clear();
            }
        }
        // Closed: every live edge is met by its reverse.
        foreach (var key in edgeFace.Keys)
            if (!edgeFace.ContainsKey(Key((int)(key & 0xFFFFFFFF), (int)(key >> 32)))) return false;
        Compact(faces);

        // Re-index onto the used vertices only.
        var remap = new Dictionary<int, int>();
        var verts = new List<Vector3>();
        var local = new List<Vector3>();
        var tris = new int[faces.Count * 3];
        int t = 0;
        foreach (var f in faces)
        {
            tris[t++] = Map(f.A); tris[t++] = Map(f.B); tris[t++] = Map(f.C);
        }
        int Map(int idx)
        {
            if (!remap.TryGetValue(idx, out int m)) { m = verts.Count; verts.Add(original[idx]); local.Add(points[idx]); remap[idx] = m; }
            return m;
        }

        float volume = 0f;
        var weighted = Vector3.Zero;
        for (int k = 0; k < tris.Length; k += 3)
        {
            var va = local[tris[k]] - inside; var vb = local[tris[k + 1]] - inside; var vc = local[tris[k + 2]] - inside;
            float v6 = Vector3.Dot(va, Vector3.Cross(vb, vc)) / 6f;
            volume += v6;
            weighted += v6 * (va + vb + vc) * 0.25f;
        }
        if (!(volume > 0f)) return false;
        hull = new ConvexHull(verts.ToArray(), tris, volume, centre + inside + weighted / volume);
        return true;
    }

    private static long Key(int u, int v) => ((long)u << 32) | (uint)v;

    /// <summary>Whether the directed rim edges chain into exactly one closed loop.</summary>
    private static bool SingleLoop(List<(int u, int v)> rim)
    {
        if (rim.Count < 3) return false;
        var next = new Dictionary<int, int>(rim.Count);
        foreach (var (u, v) in rim)
            if (!next.TryAdd(u, v)) return false;
        int start = rim[0].u, at = start, steps = 0;
        do
        {
            if (!next.TryGetValue(at, out at)) return false;
            steps++;
        } while (at != start && steps <= rim.Count);
        return at == start && steps == rim.Count;
    }

    private static void Compact(List<Face> faces) => faces.RemoveAll(f => f.Dead);

    private static int FarthestFrom(ReadOnlySpan<Vector3> points, Vector3 p)
    {
        int best = 0; float d = -1f;
        for (int i = 0; i < points.Length; i++)
        {
            float di = Vector3.DistanceSquared(points[i], p);
            if (di > d) { d = di; best = i; }
        }
        return best;
    }
}
