using System.Numerics;
using System.Runtime.InteropServices;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Splits meshes by planes into closed pieces. Each plane splits every current piece into the part in front
/// and the part behind; crossing triangles are clipped with interpolated attributes, and the cut faces are
/// capped into an "insides" sub-mesh (by default appended after the mesh's own sub-meshes) with planar uvs.
/// An instance keeps its scratch buffers between calls, so reuse one; it is not thread-safe.
/// </summary>
public sealed class MeshSplitter
{
    /// <summary>Vertices closer to a plane than this count as on it (mesh units), so no sliver pieces are made.</summary>
    public float Epsilon { get; set; } = 1e-4f;

    /// <summary>Pieces enclosing less volume than this are dropped.</summary>
    public float MinPieceVolume { get; set; }

    /// <summary>Insides uvs are the cut point's coordinates on the plane times this.</summary>
    public float InsidesUvScale { get; set; } = 1f;

    /// <summary>How far shatter planes stray from the shatter point, as a fraction of the mesh's bounds diagonal.</summary>
    public float ShatterJitter { get; set; } = 0.1f;

    private readonly List<WorkPiece> _pool = new();
    private int _rented;
    private List<WorkPiece> _current = new();
    private List<WorkPiece> _next = new();

    // Per-vertex scratch for one piece and one plane.
    private float[] _dist = new float[256];
    private sbyte[] _side = new sbyte[256];
    private int[] _mapFront = new int[256];
    private int[] _mapBack = new int[256];
    private int[] _weldOf = new int[256];

    // Cut points shared between neighbouring triangles: edge key -> entry in _cuts.
    private readonly FastMap<long> _edgeCuts = new();
    private readonly List<(int front, int back, int weld)> _cuts = new();

    // Cut vertices welded by position, and the directed edges each side leaves open on the plane.
    private readonly FastMap<Vector3> _weld = new();
    private readonly List<Vector3> _weldPos = new();
    private readonly List<Color> _weldCol = new();
    private readonly List<(int a, int b)> _openFront = new();
    private readonly List<(int a, int b)> _openBack = new();
    private readonly CapBuilder _caps = new();

    /// <summary>Splits <paramref name="mesh"/> by <paramref name="planes"/> and returns the pieces.</summary>
    public List<MeshPiece> Split(Mesh mesh, ReadOnlySpan<Plane> planes, int insidesSubMesh = -1)
    {
        var list = new List<MeshPiece>();
        Split(mesh, planes, list, insidesSubMesh);
        return list;
    }

    /// <summary>
    /// Splits <paramref name="mesh"/> by <paramref name="planes"/>, adding the pieces to <paramref name="results"/>;
    /// returns how many were added. A mesh no plane cuts gives one whole piece (the mesh itself); an empty
    /// mesh gives none. Cap triangles go to sub-mesh <paramref name="insidesSubMesh"/> when it names an
    /// existing one (a piece being cut again), else to a new last sub-mesh.
    /// </summary>
    public int Split(Mesh mesh, ReadOnlySpan<Plane> planes, List<MeshPiece> results, int insidesSubMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(results);
        _rented = 0;
        _current.Clear();
        var whole = Rent();
        bool hasColors = Load(mesh, whole);
        if (whole.TriangleCount == 0) return 0;

        int subCount = mesh.SubMeshCount;
        int insides = (uint)insidesSubMesh < (uint)subCount ? insidesSubMesh : subCount;
        int outSubCount = Math.Max(subCount, insides + 1);

        _current.Add(whole);
        bool cut = false;
        foreach (var raw in planes)
        {
            if (!CutPlane.IsValid(raw)) continue;
            var plane = CutPlane.Normalized(raw);
            _next.Clear();
            foreach (var piece in _current)
            {
                if (SplitPiece(piece, plane, insides, out var front, out var back))
                {
                    cut = true;
                    if (front.TriangleCount > 0 || front.CapEdges.Count > 0) _next.Add(front);
                    if (back.TriangleCount > 0 || back.CapEdges.Count > 0) _next.Add(back);
                }
                else _next.Add(piece);
            }
            (_current, _next) = (_next, _current);
        }

        if (!cut)
        {
            var (v, c) = whole.VolumeAndCenter();
            results.Add(new MeshPiece(mesh, (float)Math.Abs(v), c, isWhole: true));
            return 1;
        }

        int added = 0;
        foreach (var piece in _current)
        {
            BuildCaps(piece, insides);
            var (v, c) = piece.VolumeAndCenter();
            float volume = (float)Math.Abs(v);
            if (piece.TriangleCount == 0 || volume < MinPieceVolume) continue;
            results.Add(new MeshPiece(ToMesh(piece, $"{mesh.Name} piece {added}", outSubCount, hasColors, mesh.IsDynamic), volume, c, isWhole: false));
            added++;
        }
        return added;
    }

    /// <summary>
    /// Shatters <paramref name="mesh"/> around <paramref name="point"/> with <paramref name="cuts"/> planes
    /// through points jittered near it, facing random directions drawn from <paramref name="random"/>.
    /// </summary>
    public List<MeshPiece> Shatter(Mesh mesh, Vector3 point, int cuts, Random random, int insidesSubMesh = -1)
    {
        var list = new List<MeshPiece>();
        Shatter(mesh, point, cuts, random, list, insidesSubMesh);
        return list;
    }

    /// <inheritdoc cref="Shatter(Mesh, Vector3, int, Random, int)"/>
    public int Shatter(Mesh mesh, Vector3 point, int cuts, Random random, List<MeshPiece> results, int insidesSubMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(random);
        cuts = Math.Max(0, cuts);
        Span<Plane> planes = cuts <= 32 ? stackalloc Plane[cuts] : new Plane[cuts];
        float radius = ShatterJitter * Diagonal(mesh);
        for (int i = 0; i < cuts; i++)
        {
            var p = point + RandomInUnitSphere(random) * radius;
            planes[i] = CutPlane.Through(p, RandomUnitVector(random));
        }
        return Split(mesh, planes, results, insidesSubMesh);
    }

    private static float Diagonal(Mesh mesh)
    {
        var pos = mesh.PositionSpan;
        if (pos.Length == 0) return 0f;
        Vector3 min = pos[0], max = pos[0];
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float d = (max - min).Length();
        return float.IsFinite(d) ? d : 0f;
    }

    private static Vector3 RandomInUnitSphere(Random r)
    {
        for (int i = 0; i < 64; i++)
        {
            var v = new Vector3(r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private static Vector3 RandomUnitVector(Random r)
    {
        for (int i = 0; i < 64; i++)
        {
            var v = new Vector3(r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    private WorkPiece Rent()
    {
        if (_rented == _pool.Count) _pool.Add(new WorkPiece());
        var p = _pool[_rented++];
        p.Reset();
        return p;
    }

    /// <summary>Copies the mesh's used vertices and its non-degenerate triangles; returns whether it has colours.</summary>
    private bool Load(Mesh mesh, WorkPiece w)
    {
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        bool hasNormals = nrm.Length == pos.Length, hasUvs = uv.Length == pos.Length, hasColors = col.Length == pos.Length && pos.Length > 0;
        var map = Grow(ref _mapFront, pos.Length);
        map.Fill(-1);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.IndexSpan(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
                Vector3 pa = pos[a], pb = pos[b], pc = pos[c];
                // Triangles with coincident corners add nothing to the surface; broken positions cannot be cut.
                if (pa == pb || pb == pc || pc == pa) continue;
                if (!float.IsFinite(pa.X + pa.Y + pa.Z + pb.X + pb.Y + pb.Z + pc.X + pc.Y + pc.Z)) continue;
                int ia = map[a] >= 0 ? map[a] : map[a] = w.AddVertex(pa, hasNormals ? nrm[a] : Vector3.UnitY, hasUvs ? uv[a] : Vector2.Zero, hasColors ? col[a] : Color.White);
                int ib = map[b] >= 0 ? map[b] : map[b] = w.AddVertex(pb, hasNormals ? nrm[b] : Vector3.UnitY, hasUvs ? uv[b] : Vector2.Zero, hasColors ? col[b] : Color.White);
                int ic = map[c] >= 0 ? map[c] : map[c] = w.AddVertex(pc, hasNormals ? nrm[c] : Vector3.UnitY, hasUvs ? uv[c] : Vector2.Zero, hasColors ? col[c] : Color.White);
                w.AddTriangle(ia, ib, ic, s);
            }
        }
        return hasColors;
    }

    private static Span<T> Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
        return array.AsSpan(0, size);
    }

    private bool SplitPiece(WorkPiece src, in Plane plane, int insides, out WorkPiece front, out WorkPiece back)
    {
        front = back = src;
        // The box's extent along the normal: a plane clear of it by more than epsilon cannot cut.
        var centre = (src.Min + src.Max) * 0.5f;
        float reach = Vector3.Dot(Vector3.Abs(plane.Normal), (src.Max - src.Min) * 0.5f);
        float mid = Vector3.Dot(plane.Normal, centre) + plane.D;
        if (mid - reach > -Epsilon || mid + reach < Epsilon) return false;
        int vc = src.VertexCount;
        var dist = Grow(ref _dist, vc);
        var side = Grow(ref _side, vc);
        float eps = Epsilon;
        bool anyFront = false, anyBack = false;
        var n = plane.Normal;
        for (int i = 0; i < vc; i++)
        {
            float d = Vector3.Dot(n, src.Positions[i]) + plane.D;
            dist[i] = d;
            if (d > eps) { side[i] = 1; anyFront = true; }
            else if (d < -eps) { side[i] = -1; anyBack = true; }
            else side[i] = 0;
        }
        // Cap outlines reach past the surface where cuts meet inside the mesh (a piece may be all caps).
        foreach (var (_, a, b) in src.CapEdges)
        {
            if (anyFront && anyBack) break;
            float da = Vector3.Dot(n, a) + plane.D;
            anyFront |= da > eps; anyBack |= da < -eps;
        }
        if (!anyFront || !anyBack) return false;

        front = Rent();
        back = Rent();
        var mapF = Grow(ref _mapFront, vc); mapF.Fill(-1);
        var mapB = Grow(ref _mapBack, vc); mapB.Fill(-1);
        var weldOf = Grow(ref _weldOf, vc); weldOf.Fill(-1);
        _edgeCuts.Clear(); _cuts.Clear();
        _weld.Clear(); _weldPos.Clear(); _weldCol.Clear();
        _openFront.Clear(); _openBack.Clear();

        Span<int> fIdx = stackalloc int[4], fWeld = stackalloc int[4];
        Span<int> bIdx = stackalloc int[4], bWeld = stackalloc int[4];
        var tris = src.Triangles;
        for (int t = 0; t < src.TriangleCount; t++)
        {
            int i0 = tris[t * 3], i1 = tris[t * 3 + 1], i2 = tris[t * 3 + 2];
            int sub = src.SubMeshes[t];
            int s0 = side[i0], s1 = side[i1], s2 = side[i2];
            if (s0 >= 0 && s1 >= 0 && s2 >= 0 && (s0 | s1 | s2) != 0)
            {
                front.AddTriangle(MapVertex(src, front, mapF, i0), MapVertex(src, front, mapF, i1), MapVertex(src, front, mapF, i2), sub);
                if (s0 + s1 + s2 == 1) RecordOnPlaneEdge(src, _openFront, side, weldOf, i0, i1, i2);
                continue;
            }
            if (s0 <= 0 && s1 <= 0 && s2 <= 0 && (s0 | s1 | s2) != 0)
            {
                back.AddTriangle(MapVertex(src, back, mapB, i0), MapVertex(src, back, mapB, i1), MapVertex(src, back, mapB, i2), sub);
                if (s0 + s1 + s2 == -1) RecordOnPlaneEdge(src, _openBack, side, weldOf, i0, i1, i2);
                continue;
            }
            if (s0 == 0 && s1 == 0 && s2 == 0)
            {
                // Lying in the plane: it bounds the side its back faces.
                var fn = Vector3.Cross(src.Positions[i1] - src.Positions[i0], src.Positions[i2] - src.Positions[i0]);
                bool toBack = Vector3.Dot(fn, n) > 0f;
                var dst = toBack ? back : front;
                var map = toBack ? mapB : mapF;
                var open = toBack ? _openBack : _openFront;
                dst.AddTriangle(MapVertex(src, dst, map, i0), MapVertex(src, dst, map, i1), MapVertex(src, dst, map, i2), sub);
                int w0 = WeldOf(src, weldOf, i0), w1 = WeldOf(src, weldOf, i1), w2 = WeldOf(src, weldOf, i2);
                AddOpen(open, w0, w1); AddOpen(open, w1, w2); AddOpen(open, w2, w0);
                continue;
            }

            // Crossing: clip into a front and a back polygon (at most four corners each).
            int fc = 0, bc = 0;
            for (int k = 0; k < 3; k++)
            {
                int a = k == 0 ? i0 : k == 1 ? i1 : i2;
                int b = k == 0 ? i1 : k == 1 ? i2 : i0;
                int sa = side[a], sb = side[b];
                if (sa >= 0) { fIdx[fc] = MapVertex(src, front, mapF, a); fWeld[fc++] = sa == 0 ? WeldOf(src, weldOf, a) : -1; }
                if (sa <= 0) { bIdx[bc] = MapVertex(src, back, mapB, a); bWeld[bc++] = sa == 0 ? WeldOf(src, weldOf, a) : -1; }
                if (sa * sb < 0)
                {
                    var cutEntry = _cuts[CutEdge(src, front, back, dist, a, b)];
                    fIdx[fc] = cutEntry.front; fWeld[fc++] = cutEntry.weld;
                    bIdx[bc] = cutEntry.back; bWeld[bc++] = cutEntry.weld;
                }
            }
            EmitPolygon(front, _openFront, fIdx[..fc], fWeld[..fc], sub);
            EmitPolygon(back, _openBack, bIdx[..bc], bWeld[..bc], sub);
        }

        // Earlier caps are kept as outlines, clipped here and triangulated once after the last plane: clipping
        // their triangles instead would feed every later cut the slivers of the earlier ones.
        ClipCaps(src, plane, front, back);
        // Caps face out of their piece: against the normal in front, along it behind.
        front.Caps.Add(new Plane(-n, -plane.D));
        _caps.Keep(front, front.Caps.Count - 1, _openFront, _weldPos, Epsilon);
        back.Caps.Add(plane);
        _caps.Keep(back, back.Caps.Count - 1, _openBack, _weldPos, Epsilon);
        return true;
    }

    private void ClipCaps(WorkPiece src, in Plane plane, WorkPiece front, WorkPiece back)
    {
        float eps = Epsilon;
        var n = plane.Normal;
        var edges = src.CapEdges;
        int next = 0;
        for (int c = 0; c < src.Caps.Count; c++)
        {
            var cap = src.Caps[c];
            int fCap = front.Caps.Count, bCap = back.Caps.Count;
            front.Caps.Add(cap); back.Caps.Add(cap);
            int fStart = front.CapEdges.Count, bStart = back.CapEdges.Count;
            bool split = false;
            // A piece's cap edges are grouped by cap, in cap order.
            for (; next < edges.Count && edges[next].cap == c; next++)
            {
                var (_, a, b) = edges[next];
                float da = Vector3.Dot(n, a) + plane.D, db = Vector3.Dot(n, b) + plane.D;
                int sa = da > eps ? 1 : da < -eps ? -1 : 0, sb = db > eps ? 1 : db < -eps ? -1 : 0;
                if (sa >= 0 && sb >= 0 && (sa | sb) != 0) { front.AddCapEdge(fCap, a, b); split |= sa == 0 || sb == 0; continue; }
                if (sa <= 0 && sb <= 0 && (sa | sb) != 0) { back.AddCapEdge(bCap, a, b); split |= sa == 0 || sb == 0; continue; }
                split = true;
                if (sa == 0 && sb == 0)
                {
                    // Along the cut line: it goes with the side the cap lies on.
                    bool inFront = Vector3.Dot(Vector3.Cross(cap.Normal, b - a), n) > 0f;
                    (inFront ? front : back).AddCapEdge(inFront ? fCap : bCap, a, b);
                    continue;
                }
                var x = CutPoint(a, b, da, db);
                if (sa > 0) { front.AddCapEdge(fCap, a, x); back.AddCapEdge(bCap, x, b); }
                else { back.AddCapEdge(bCap, a, x); front.AddCapEdge(fCap, x, b); }
            }
            if (!split) continue;
            Connect(front, fStart, fCap, cap, n, _openFront);
            Connect(back, bStart, bCap, cap, n, _openBack);
        }
    }

    private readonly Dictionary<Vector3, int> _balance = new();
    private readonly List<(float at, Vector3 p, int sign)> _ends = new();

    /// <summary>
    /// A clipped cap outline is open where it meets the cut line; crossings alternate in and out along the
    /// line, so joining them in pairs closes it. The joins are also where the new cap meets this one.
    /// </summary>
    private void Connect(WorkPiece side, int start, int cap, in Plane capPlane, Vector3 n, List<(int a, int b)> open)
    {
        var edges = side.CapEdges;
        _balance.Clear();
        for (int i = start; i < edges.Count; i++)
        {
            var (_, a, b) = edges[i];
            _balance[a] = _balance.GetValueOrDefault(a) + 1;
            _balance[b] = _balance.GetValueOrDefault(b) - 1;
        }
        var dir = Vector3.Cross(capPlane.Normal, n);
        _ends.Clear();
        foreach (var (p, bal) in _balance)
            for (int k = 0; k < Math.Abs(bal); k++) _ends.Add((Vector3.Dot(p, dir), p, Math.Sign(bal)));
        if (_ends.Count < 2) return;
        _ends.Sort(static (x, y) => x.at.CompareTo(y.at));
        for (int i = 0; i + 1 < _ends.Count; i += 2)
        {
            var e0 = _ends[i]; var e1 = _ends[i + 1];
            if (e0.sign == e1.sign) continue;
            // From where an outline arrives (more in than out) to where one leaves.
            var (from, to) = e0.sign < 0 ? (e0.p, e1.p) : (e1.p, e0.p);
            if (from == to) continue;
            side.AddCapEdge(cap, from, to);
            open.Add((Weld(from, Color.White), Weld(to, Color.White)));
        }
    }

    private static Vector3 CutPoint(Vector3 a, Vector3 b, float da, float db)
    {
        if (Less(b, a)) { (a, b) = (b, a); (da, db) = (db, da); }
        return Vector3.Lerp(a, b, da / (da - db));
    }

    /// <summary>Triangulates the kept cap outlines of a finished piece.</summary>
    private void BuildCaps(WorkPiece piece, int insides)
    {
        for (int c = 0; c < piece.Caps.Count; c++)
        {
            _weld.Clear(); _weldPos.Clear(); _weldCol.Clear(); _openFront.Clear();
            foreach (var (ec, a, b) in piece.CapEdges)
                if (ec == c) _openFront.Add((Weld(b, Color.White), Weld(a, Color.White)));
            if (_openFront.Count < 3) continue;
            var capNormal = piece.Caps[c].Normal;
            var u = AnyPerpendicular(capNormal);
            var v = Vector3.Cross(capNormal, u);
            _caps.Build(piece, _openFront, _weldPos, _weldCol, capNormal, u, v, InsidesUvScale, outward: 1, insides, Epsilon);
        }
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, axis));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int MapVertex(WorkPiece src, WorkPiece dst, Span<int> map, int i)
    {
        int m = map[i];
        return m >= 0 ? m : map[i] = dst.CopyVertex(src, i);
    }

    private int WeldOf(WorkPiece src, Span<int> weldOf, int i)
    {
        int w = weldOf[i];
        return w >= 0 ? w : weldOf[i] = Weld(src.Positions[i], src.Colors[i]);
    }

    private int Weld(Vector3 p, Color c)
    {
        if (_weld.TryGetValue(p, out int w)) return w;
        w = _weldPos.Count;
        _weld.Set(p, w);
        _weldPos.Add(p);
        _weldCol.Add(c);
        return w;
    }

    private static void AddOpen(List<(int a, int b)> open, int a, int b)
    {
        if (a != b) open.Add((a, b));
    }

    /// <summary>A triangle wholly on one side with two corners on the plane: that edge may be open on the plane.</summary>
    private void RecordOnPlaneEdge(WorkPiece src, List<(int, int)> open, Span<sbyte> side, Span<int> weldOf, int i0, int i1, int i2)
    {
        if (side[i0] != 0 && side[i1] != 0 && side[i2] != 0) return;
        int onPlane = (side[i0] == 0 ? 1 : 0) + (side[i1] == 0 ? 1 : 0) + (side[i2] == 0 ? 1 : 0);
        if (onPlane != 2) return;
        if (side[i2] != 0) AddOpen(open, WeldOf(src, weldOf, i0), WeldOf(src, weldOf, i1));
        else if (side[i0] != 0) AddOpen(open, WeldOf(src, weldOf, i1), WeldOf(src, weldOf, i2));
        else AddOpen(open, WeldOf(src, weldOf, i2), WeldOf(src, weldOf, i0));
    }

    private void EmitPolygon(WorkPiece dst, List<(int a, int b)> open, ReadOnlySpan<int> idx, ReadOnlySpan<int> weld, int sub)
    {
        if (idx.Length < 3) return;
        for (int k = 1; k + 1 < idx.Length; k++) dst.AddTriangle(idx[0], idx[k], idx[k + 1], sub);
        for (int k = 0; k < idx.Length; k++)
        {
            int wa = weld[k], wb = weld[(k + 1) % idx.Length];
            if (wa >= 0 && wb >= 0) AddOpen(open, wa, wb);
        }
    }

    /// <summary>The cut point on edge a–b, made once and shared by both triangles of the edge.</summary>
    private int CutEdge(WorkPiece src, WorkPiece front, WorkPiece back, Span<float> dist, int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (_edgeCuts.TryGetValue(key, out int found)) return found;
        // Interpolate from the lexicographically smaller end, so seam copies of an edge give the same point.
        if (Less(src.Positions[b], src.Positions[a])) (a, b) = (b, a);
        float da = dist[a], db = dist[b];
        float t = da / (da - db);
        // The same arithmetic as CutPoint, so cap outlines meet the sides' cut points exactly.
        var p = CutPoint(src.Positions[a], src.Positions[b], da, db);
        var nn = Vector3.Lerp(src.Normals[a], src.Normals[b], t);
        float nl = nn.Length();
        nn = nl > 1e-12f ? nn / nl : src.Normals[a];
        var uv = Vector2.Lerp(src.Uvs[a], src.Uvs[b], t);
        var c = Color.LerpUnclamped(src.Colors[a], src.Colors[b], t);
        int fi = front.AddVertex(p, nn, uv, c);
        int bi = back.AddVertex(p, nn, uv, c);
        int entry = _cuts.Count;
        _cuts.Add((fi, bi, Weld(p, c)));
        _edgeCuts.Set(key, entry);
        return entry;
    }

    private static bool Less(Vector3 x, Vector3 y) =>
        x.X != y.X ? x.X < y.X : x.Y != y.Y ? x.Y < y.Y : x.Z < y.Z;

    private static Mesh ToMesh(WorkPiece w, string name, int subCount, bool hasColors, bool isDynamic)
    {
        var m = new Mesh(name) { IsDynamic = isDynamic };
        int vc = w.VertexCount;
        CollectionsMarshal.SetCount(m.Positions, vc);
        CollectionsMarshal.SetCount(m.Normals, vc);
        CollectionsMarshal.SetCount(m.Uvs, vc);
        w.Positions.AsSpan(0, vc).CopyTo(CollectionsMarshal.AsSpan(m.Positions));
        w.Normals.AsSpan(0, vc).CopyTo(CollectionsMarshal.AsSpan(m.Normals));
        w.Uvs.AsSpan(0, vc).CopyTo(CollectionsMarshal.AsSpan(m.Uvs));
        if (hasColors)
        {
            CollectionsMarshal.SetCount(m.Colors, vc);
            w.Colors.AsSpan(0, vc).CopyTo(CollectionsMarshal.AsSpan(m.Colors));
        }
        m.SubMeshCount = subCount;
        Span<int> counts = subCount <= 64 ? stackalloc int[subCount] : new int[subCount];
        counts.Clear();
        var pos = w.Positions;
        var tris = w.Triangles;
        var subs = w.SubMeshes;
        for (int t = 0; t < w.TriangleCount; t++)
        {
            // Cuts meeting at one point can make triangles with two corners at the very same spot: no area, and
            // their edges cancel once welded, so leaving them out keeps the piece closed.
            Vector3 a = pos[tris[t * 3]], b = pos[tris[t * 3 + 1]], c = pos[tris[t * 3 + 2]];
            if (a == b || b == c || c == a) subs[t] = -1;
            else counts[subs[t]] += 3;
        }
        Span<int> fill = subCount <= 64 ? stackalloc int[subCount] : new int[subCount];
        fill.Clear();
        for (int s = 0; s < subCount; s++) CollectionsMarshal.SetCount(m.Indices(s), counts[s]);
        for (int t = 0; t < w.TriangleCount; t++)
        {
            int s = subs[t];
            if (s < 0) continue;
            var dst = CollectionsMarshal.AsSpan(m.Indices(s));
            int o = fill[s];
            dst[o] = tris[t * 3]; dst[o + 1] = tris[t * 3 + 1]; dst[o + 2] = tris[t * 3 + 2];
            fill[s] = o + 3;
        }
        m.MarkChanged();
        return m;
    }
}
