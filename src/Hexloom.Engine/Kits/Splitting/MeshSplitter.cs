using System.Numerics;
using System.Runtime.CompilerServices;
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

    private readonly VertexPool _vertices = new();
    private readonly List<WorkPiece> _pool = new();
    private int _rented;
    private int _stamp;
    private List<WorkPiece> _current = new();
    private List<WorkPiece> _next = new();

    // Per pool vertex: its signed distance and side for the current plane.
    private float[] _dist = new float[1024];
    private sbyte[] _side = new sbyte[1024];

    // Points (a point is a position shared by seam copies) and the point pairs' cut points.
    private int _pointCount;
    private int[] _cutLo = new int[256], _cutHi = new int[256], _cutVertex = new int[256], _cutNext = new int[256];
    private int _cutCount;
    private readonly FastMap<long> _pointCuts = new();

    // Points on the current plane as local weld indices, and the directed edges each side leaves open on it.
    private int[] _weldOfPoint = new int[1024];
    private int[] _weldStamp = new int[1024];
    private int _weldGeneration;
    private readonly List<Vector3> _weldPos = new();
    private readonly List<int> _weldPoint = new();
    private readonly List<(int a, int b)> _openFront = new();
    private readonly List<(int a, int b)> _openBack = new();
    private readonly CapBuilder _caps = new();
    private int[] _remap = new int[1024];
    private int[] _used = new int[1024];
    private int[] _indexScratch = new int[3072];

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
        _vertices.Reset();
        _pointCount = 0;
        var whole = Rent();
        bool hasColors = Load(mesh, whole);
        _hasColors = hasColors;
        if (whole.TriangleCount == 0) return 0;
        Ensure(ref _weldStamp, _pointCount); Ensure(ref _weldOfPoint, _pointCount);

        int subCount = mesh.SubMeshCount;
        int insides = (uint)insidesSubMesh < (uint)subCount ? insidesSubMesh : subCount;
        int outSubCount = Math.Max(subCount, insides + 1);

        _current.Add(whole);
        bool cut = false;
        foreach (var raw in planes)
        {
            if (!CutPlane.IsValid(raw)) continue;
            var plane = CutPlane.Normalized(raw);
            NextPlane();
            _next.Clear();
            foreach (var piece in _current)
            {
                if (SplitPiece(piece, plane, insides, out var front, out var back))
                {
                    cut = true;
                    if (!front.IsEmpty) _next.Add(front);
                    if (!back.IsEmpty) _next.Add(back);
                }
                else _next.Add(piece);
            }
            (_current, _next) = (_next, _current);
        }

        if (!cut)
        {
            var (v, c) = whole.VolumeAndCenter(_vertices);
            results.Add(new MeshPiece(mesh, (float)Math.Abs(v), c, isWhole: true));
            return 1;
        }

        int added = 0;
        foreach (var piece in _current)
        {
            piece.TriangulatePolygons(_vertices);
            if (piece.TriangleCount == 0) continue;
            var built = ToMesh(piece, mesh.Name, added, outSubCount, hasColors, mesh.IsDynamic, out float volume, out var centre);
            if (built == null) continue;
            results.Add(new MeshPiece(built, volume, centre, isWhole: false));
            added++;
        }
        return added;
    }

    private void NextPlane()
    {
        _pointCuts.Clear();
        _cutCount = 0;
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
        if (++_stamp == int.MaxValue) { Array.Clear(_vertices.Seen0); Array.Clear(_vertices.Seen1); _stamp = 2; }
        p.Reset(_stamp);
        return p;
    }

    /// <summary>Copies the mesh's vertices and its non-degenerate triangles; returns whether it has colours.</summary>
    private bool Load(Mesh mesh, WorkPiece w)
    {
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        int vc = pos.Length;
        bool hasColors = col.Length == vc && vc > 0;
        var pool = _vertices;
        pool.Reserve(vc);
        pos.CopyTo(pool.Positions);
        if (nrm.Length == vc) nrm.CopyTo(pool.Normals); else pool.Normals.AsSpan(0, vc).Fill(Vector3.UnitY);
        if (uv.Length == vc) uv.CopyTo(pool.Uvs); else pool.Uvs.AsSpan(0, vc).Clear();
        if (hasColors) col.CopyTo(pool.Colors); else pool.Colors.AsSpan(0, vc).Fill(Color.White);
        pool.Seen0.AsSpan(0, vc).Clear();
        pool.Seen1.AsSpan(0, vc).Clear();
        pool.Count = vc;
        // Seam copies (equal positions) become one point: their cut points and cap corners are then shared.
        // An open-addressing table of vertex indices (no keys stored: positions are compared in place).
        int size = 64;
        while (size < vc * 2) size <<= 1;
        if (_loadTable.Length < size) _loadTable = new int[size];
        var table = _loadTable.AsSpan(0, size);
        table.Clear();
        int mask = size - 1;
        var ids = pool.Points;
        for (int i = 0; i < vc; i++)
        {
            var p = pos[i];
            int h = (int)(HashPosition(p) & (uint)mask);
            while (true)
            {
                int e = table[h];
                if (e == 0) { table[h] = i + 1; ids[i] = _pointCount++; break; }
                if (pos[e - 1] == p) { ids[i] = ids[e - 1]; break; }
                h = (h + 1) & mask;
            }
        }
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.IndexSpan(s).Length / 3;
        w.EnsureTriangles(total);
        var tris = w.Triangles;
        var subs = w.SubMeshes;
        var seen = pool.SeenOf(w.Stamp);
        int stamp = w.Stamp, tc = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.IndexSpan(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                Vector3 pa = pos[a], pb = pos[b], pc = pos[c];
                // Triangles with coincident corners add nothing to the surface; broken positions cannot be cut.
                if (pa == pb || pb == pc || pc == pa) continue;
                if (!float.IsFinite(pa.X + pa.Y + pa.Z + pb.X + pb.Y + pb.Z + pc.X + pc.Y + pc.Z)) continue;
                tris[tc * 3] = a; tris[tc * 3 + 1] = b; tris[tc * 3 + 2] = c; subs[tc++] = s;
                seen[a] = stamp; seen[b] = stamp; seen[c] = stamp;
            }
        }
        w.TriangleCount = tc;
        // The vertex list and box in one pass in pool order, rather than a check per triangle corner.
        var verts = w.ReserveVertices(vc);
        int vn = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < vc; i++)
        {
            if (seen[i] != stamp) continue;
            verts[vn++] = i;
            min = Vector3.Min(min, pos[i]); max = Vector3.Max(max, pos[i]);
        }
        w.VertexCount = vn; w.Min = min; w.Max = max;
        return hasColors;
    }

    private int[] _loadTable = new int[64];
    // Without source colours every pool colour is white, so cut vertices need no blend.
    private bool _hasColors;

    private static uint HashPosition(Vector3 v)
    {
        // +0 for -0 so equal positions hash alike.
        uint x = BitConverter.SingleToUInt32Bits(v.X + 0f), y = BitConverter.SingleToUInt32Bits(v.Y + 0f), z = BitConverter.SingleToUInt32Bits(v.Z + 0f);
        uint h = x * 0x9E3779B1u ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
        return h ^ (h >> 15);
    }

    private static Span<T> Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
        return array.AsSpan(0, size);
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    /// <summary>
    /// A vertex counted as on the plane, moved onto it before anything is built from it, so every triangle and
    /// cap around it sees one point on the plane and no cap loop is wound by points up to epsilon off it. The
    /// piece being cut gets a moved copy: the vertex may be shared with pieces this plane leaves alone, whose
    /// own triangles and caps must keep it where it was. Equal positions give equal copies, so seam copies and
    /// cap corners of one point stay together.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Snapped(int v) => _snapStamp[v] == _splitNo ? _snapTo[v] : v;

    private void SnapCopy(int v, in Plane plane)
    {
        float d = _dist[v];
        // Within a hundredth of epsilon it is on the plane already (rounding of an earlier snap).
        if (MathF.Abs(d) <= 0.01f * Epsilon || _snapStamp[v] == _splitNo) return;
        var pool = _vertices;
        int copy = pool.Add(pool.Positions[v] - plane.Normal * d, pool.Normals[v], pool.Uvs[v], pool.Colors[v], pool.Points[v]);
        Ensure(ref _dist, pool.Count); Ensure(ref _side, pool.Count); Ensure(ref _snapStamp, pool.Count); Ensure(ref _snapTo, pool.Count);
        _dist[copy] = 0f; _side[copy] = 0;
        _snapStamp[v] = _splitNo; _snapTo[v] = copy;
    }

    private bool SplitPiece(WorkPiece src, in Plane plane, int insides, out WorkPiece front, out WorkPiece back)
    {
        front = back = src;
        // The box's extent along the normal: a plane clear of it cannot cut. The margin allows for vertices that
        // later snaps moved a hair out of the box.
        var centre = (src.Min + src.Max) * 0.5f;
        float reach = Vector3.Dot(Vector3.Abs(plane.Normal), (src.Max - src.Min) * 0.5f);
        float mid = Vector3.Dot(plane.Normal, centre) + plane.D;
        float margin = 2f * Epsilon;
        if (mid - reach > margin || mid + reach < -margin) return false;

        var pool = _vertices;
        Ensure(ref _dist, pool.Count); Ensure(ref _side, pool.Count);
        var tris = src.Triangles;
        int triCount = src.TriangleCount;
        var verts = src.Vertices.AsSpan(0, src.VertexCount);
        bool anyFront = false, anyBack = false, anyOn = false;
        {
            var cpos = pool.Positions;
            var dist = _dist;
            var sides = _side;
            var pn = plane.Normal;
            float pd = plane.D, eps = Epsilon;
            // Pieces sharing a vertex each work out its side: one snapped by another piece is then on the plane
            // to within rounding, so both see it there.
            foreach (int v in verts)
            {
                float d = Vector3.Dot(pn, cpos[v]) + pd;
                int s = d > eps ? 1 : d < -eps ? -1 : 0;
                dist[v] = d; sides[v] = (sbyte)s;
                anyFront |= s > 0; anyBack |= s < 0; anyOn |= s == 0;
            }
        }
        if (!anyFront || !anyBack) return false;
        if (++_splitNo == int.MaxValue) { Array.Clear(_snapStamp); _splitNo = 1; }
        Ensure(ref _snapStamp, pool.Count); Ensure(ref _snapTo, pool.Count);
        if (anyOn) foreach (int v in verts) if (_side[v] == 0) SnapCopy(v, plane);

        front = Rent();
        back = Rent();
        // Each side's vertex list comes from the sides, so its triangles are added without a per-corner check;
        // cut and cap vertices join the lists as they are made or reused.
        {
            var side0 = _side;
            var fSeen = pool.SeenOf(front.Stamp);
            var bSeen = pool.SeenOf(back.Stamp);
            var fv = front.ReserveVertices(verts.Length);
            var bv = back.ReserveVertices(verts.Length);
            int fn = 0, bn = 0, fs = front.Stamp, bs = back.Stamp;
            var pos = pool.Positions;
            Vector3 fMin = new(float.MaxValue), fMax = new(float.MinValue), bMin = fMin, bMax = fMax;
            foreach (int original in verts)
            {
                int sv = side0[original];
                int v = sv == 0 ? Snapped(original) : original;
                var p = pos[v];
                if (sv >= 0) { fv[fn++] = v; fSeen[v] = fs; fMin = Vector3.Min(fMin, p); fMax = Vector3.Max(fMax, p); }
                if (sv <= 0) { bv[bn++] = v; bSeen[v] = bs; bMin = Vector3.Min(bMin, p); bMax = Vector3.Max(bMax, p); }
            }
            front.VertexCount = fn; back.VertexCount = bn;
            front.Min = fMin; front.Max = fMax; back.Min = bMin; back.Max = bMax;
        }
        if (++_weldGeneration == int.MaxValue) { Array.Clear(_weldStamp); _weldGeneration = 1; }
        _weldPos.Clear(); _weldPoint.Clear();
        _openFront.Clear(); _openBack.Clear();

        var side = _side;
        var n = plane.Normal;
        Span<int> fIdx = stackalloc int[4], fWeld = stackalloc int[4];
        Span<int> bIdx = stackalloc int[4], bWeld = stackalloc int[4];
        // Each triangle adds at most two per side, so room is made once and the common case (wholly on one
        // side) writes straight into the arrays.
        front.EnsureTriangles(front.TriangleCount + 2 * triCount);
        back.EnsureTriangles(back.TriangleCount + 2 * triCount);
        var subs = src.SubMeshes;
        int[] ft = front.Triangles, fsub = front.SubMeshes, bt = back.Triangles, bsub = back.SubMeshes;
        int fcount = front.TriangleCount, bcount = back.TriangleCount;
        // Bounds checks dropped in the hot loop: the arrays were sized for it above (and Rare adds at most two
        // triangles a side per triangle, so they are not replaced under it).
        ref int tr = ref MemoryMarshal.GetArrayDataReference(tris);
        ref int sr = ref MemoryMarshal.GetArrayDataReference(subs);
        ref sbyte sd = ref MemoryMarshal.GetArrayDataReference(side);
        ref int ftr = ref MemoryMarshal.GetArrayDataReference(ft), fsr = ref MemoryMarshal.GetArrayDataReference(fsub);
        ref int btr = ref MemoryMarshal.GetArrayDataReference(bt), bsr = ref MemoryMarshal.GetArrayDataReference(bsub);
        for (int t = 0; t < triCount; t++)
        {
            ref int tri = ref Unsafe.Add(ref tr, t * 3);
            int i0 = tri, i1 = Unsafe.Add(ref tri, 1), i2 = Unsafe.Add(ref tri, 2);
            int sub = Unsafe.Add(ref sr, t);
            int s0 = Unsafe.Add(ref sd, i0), s1 = Unsafe.Add(ref sd, i1), s2 = Unsafe.Add(ref sd, i2);
            // Which sides the corners are on: 1 behind, 2 on the plane, 4 in front.
            int mask = (1 << (s0 + 1)) | (1 << (s1 + 1)) | (1 << (s2 + 1));
            if (mask == 4)
            {
                ref int d = ref Unsafe.Add(ref ftr, fcount * 3);
                d = i0; Unsafe.Add(ref d, 1) = i1; Unsafe.Add(ref d, 2) = i2; Unsafe.Add(ref fsr, fcount++) = sub;
                continue;
            }
            if (mask == 1)
            {
                ref int d = ref Unsafe.Add(ref btr, bcount * 3);
                d = i0; Unsafe.Add(ref d, 1) = i1; Unsafe.Add(ref d, 2) = i2; Unsafe.Add(ref bsr, bcount++) = sub;
                continue;
            }
            front.TriangleCount = fcount; back.TriangleCount = bcount;
            Rare(i0, i1, i2, s0, s1, s2, mask, sub, n, front, back, fIdx, fWeld, bIdx, bWeld);
            fcount = front.TriangleCount; bcount = back.TriangleCount;
        }
        front.TriangleCount = fcount; back.TriangleCount = bcount;

        for (int q = 0; q < src.PolyCount; q++)
            ClipPolygon(src.PolyVerts.AsSpan(src.PolyStart[q], src.PolyLength[q]), src.PolySub[q], n, front, back);

        // Caps face out of their piece: against the normal in front, along it behind.
        BuildCap(front, _openFront, -n, insides);
        BuildCap(back, _openBack, n, insides);
        return true;
    }

    private int[] _ringIn = new int[64];
    private int[] _snapStamp = new int[1024], _snapTo = new int[1024];
    private int _splitNo;
    private int[] _ringF = new int[64], _ringB = new int[64], _weldF = new int[64], _weldB = new int[64];

    /// <summary>Clips a convex cap ring: one ring per side, on-plane runs recorded as open edges like a triangle's.</summary>
    private void ClipPolygon(ReadOnlySpan<int> ring, int sub, Vector3 n, WorkPiece front, WorkPiece back)
    {
        int len = ring.Length;
        Ensure(ref _ringF, len * 2); Ensure(ref _ringB, len * 2); Ensure(ref _weldF, len * 2); Ensure(ref _weldB, len * 2);
        Ensure(ref _ringIn, len);
        for (int k = 0; k < len; k++) _ringIn[k] = Snapped(ring[k]);
        ring = _ringIn.AsSpan(0, len);
        var side = _side;
        bool anyF = false, anyB = false;
        foreach (int v in ring) { anyF |= side[v] > 0; anyB |= side[v] < 0; }
        int fc = 0, bc = 0;
        if (!anyF && !anyB)
        {
            // Lying in the plane: it bounds the side its back faces.
            var pos = _vertices.Positions;
            var fn = Vector3.Cross(pos[ring[1]] - pos[ring[0]], pos[ring[2]] - pos[ring[0]]);
            bool toBack = Vector3.Dot(fn, n) > 0f;
            var dst = toBack ? _ringB : _ringF;
            var wd = toBack ? _weldB : _weldF;
            for (int k = 0; k < len; k++) { dst[k] = ring[k]; wd[k] = WeldOf(ring[k]); }
            if (toBack) bc = len; else fc = len;
        }
        else
        {
            for (int k = 0; k < len; k++)
            {
                int a = ring[k], b = ring[k + 1 == len ? 0 : k + 1];
                int sa = side[a], sb = side[b];
                if (sa >= 0 && anyF) { _ringF[fc] = a; _weldF[fc++] = sa == 0 ? WeldOf(a) : -1; }
                if (sa <= 0 && anyB) { _ringB[bc] = a; _weldB[bc++] = sa == 0 ? WeldOf(a) : -1; }
                if (sa * sb < 0)
                {
                    int x = CutEdge(a, b);
                    int w = WeldOf(x);
                    _ringF[fc] = x; _weldF[fc++] = w;
                    _ringB[bc] = x; _weldB[bc++] = w;
                }
            }
        }
        if (fc >= 3) EmitRing(front, _openFront, _ringF.AsSpan(0, fc), _weldF.AsSpan(0, fc), sub);
        if (bc >= 3) EmitRing(back, _openBack, _ringB.AsSpan(0, bc), _weldB.AsSpan(0, bc), sub);
    }

    private void EmitRing(WorkPiece dst, List<(int a, int b)> open, ReadOnlySpan<int> ring, ReadOnlySpan<int> weld, int sub)
    {
        dst.AddPolygon(_vertices, ring, sub);
        for (int k = 0; k < ring.Length; k++)
        {
            int wa = weld[k], wb = weld[k + 1 == ring.Length ? 0 : k + 1];
            if (wa >= 0 && wb >= 0) AddOpen(open, wa, wb);
        }
    }

    /// <summary>A triangle touching or crossing the plane.</summary>
    private void Rare(int i0, int i1, int i2, int s0, int s1, int s2, int mask, int sub, Vector3 n,
        WorkPiece front, WorkPiece back, Span<int> fIdx, Span<int> fWeld, Span<int> bIdx, Span<int> bWeld)
    {
        var pool = _vertices;
        var side = _side;
        i0 = Snapped(i0); i1 = Snapped(i1); i2 = Snapped(i2);
        if (mask == 6)
        {
            front.AddKnownTriangle(i0, i1, i2, sub);
            if (s0 + s1 + s2 == 1) RecordOnPlaneEdge(_openFront, i0, i1, i2);
            return;
        }
        if (mask == 3)
        {
            back.AddKnownTriangle(i0, i1, i2, sub);
            if (s0 + s1 + s2 == -1) RecordOnPlaneEdge(_openBack, i0, i1, i2);
            return;
        }
        if (mask == 2)
        {
            // Lying in the plane: it bounds the side its back faces.
            var pos = pool.Positions;
            var fn = Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]);
            bool toBack = Vector3.Dot(fn, n) > 0f;
            (toBack ? back : front).AddKnownTriangle(i0, i1, i2, sub);
            var open = toBack ? _openBack : _openFront;
            int w0 = WeldOf(i0), w1 = WeldOf(i1), w2 = WeldOf(i2);
            AddOpen(open, w0, w1); AddOpen(open, w1, w2); AddOpen(open, w2, w0);
            return;
        }

        // Crossing: clip into a front and a back polygon (at most four corners each).
        int fc = 0, bc = 0;
        for (int k = 0; k < 3; k++)
        {
            int a = k == 0 ? i0 : k == 1 ? i1 : i2;
            int b = k == 0 ? i1 : k == 1 ? i2 : i0;
            int sa = side[a], sb = side[b];
            if (sa >= 0) { fIdx[fc] = a; fWeld[fc++] = sa == 0 ? WeldOf(a) : -1; }
            if (sa <= 0) { bIdx[bc] = a; bWeld[bc++] = sa == 0 ? WeldOf(a) : -1; }
            if (sa * sb < 0)
            {
                int x = CutEdge(a, b);
                front.Include(pool, x); back.Include(pool, x);
                int w = WeldOf(x);
                fIdx[fc] = x; fWeld[fc++] = w;
                bIdx[bc] = x; bWeld[bc++] = w;
            }
        }
        EmitPolygon(front, _openFront, fIdx[..fc], fWeld[..fc], sub);
        EmitPolygon(back, _openBack, bIdx[..bc], bWeld[..bc], sub);
    }

    private void BuildCap(WorkPiece piece, List<(int a, int b)> open, Vector3 capNormal, int insides)
    {
        if (open.Count < 3) return;
        var u = AnyPerpendicular(capNormal);
        var v = Vector3.Cross(capNormal, u);
        _caps.Build(piece, _vertices, open, _weldPos, _weldPoint, capNormal, u, v, InsidesUvScale, outward: 1, insides, Epsilon);
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, axis));
    }

    /// <summary>The local weld index of a vertex on the plane: one per point, so seam copies weld by identity.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int WeldOf(int v)
    {
        int point = _vertices.Points[v];
        if (_weldStamp[point] == _weldGeneration) return _weldOfPoint[point];
        int w = _weldPos.Count;
        // The vertex's own position: copies of a point in one piece have always been snapped alike, copies in
        // other pieces may not have been.
        _weldPos.Add(_vertices.Positions[v]);
        _weldPoint.Add(point);
        _weldStamp[point] = _weldGeneration;
        _weldOfPoint[point] = w;
        return w;
    }

    private static void AddOpen(List<(int a, int b)> open, int a, int b)
    {
        if (a != b) open.Add((a, b));
    }

    /// <summary>A triangle wholly on one side with two corners on the plane: that edge may be open on the plane.</summary>
    private void RecordOnPlaneEdge(List<(int, int)> open, int i0, int i1, int i2)
    {
        var side = _side;
        if (side[i2] != 0) AddOpen(open, WeldOf(i0), WeldOf(i1));
        else if (side[i0] != 0) AddOpen(open, WeldOf(i1), WeldOf(i2));
        else AddOpen(open, WeldOf(i2), WeldOf(i0));
    }

    private void EmitPolygon(WorkPiece dst, List<(int a, int b)> open, ReadOnlySpan<int> idx, ReadOnlySpan<int> weld, int sub)
    {
        if (idx.Length < 3) return;
        for (int k = 1; k + 1 < idx.Length; k++) dst.AddKnownTriangle(idx[0], idx[k], idx[k + 1], sub);
        for (int k = 0; k < idx.Length; k++)
        {
            int wa = weld[k], wb = weld[k + 1 == idx.Length ? 0 : k + 1];
            if (wa >= 0 && wb >= 0) AddOpen(open, wa, wb);
        }
    }

    /// <summary>
    /// The cut vertex on edge a–b, made once per plane and shared by every triangle (and piece) using the edge;
    /// its point is shared by the seam copies of the edge.
    /// </summary>
    private int CutEdge(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        var pool = _vertices;
        int pa = pool.Points[a], pb = pool.Points[b];
        long pointKey = pa < pb ? ((long)pa << 32) | (uint)pb : ((long)pb << 32) | (uint)pa;
        // One entry per point pair, chained over the seam copies of the edge (usually one).
        int first = _pointCuts.GetOrAdd(pointKey, _cutCount, out bool added);
        int point;
        if (added) point = -1;
        else
        {
            int e = first;
            while (true)
            {
                if (_cutLo[e] == lo && _cutHi[e] == hi) return _cutVertex[e];
                if (_cutNext[e] < 0) break;
                e = _cutNext[e];
            }
            point = pool.Points[_cutVertex[first]];
        }
        // Interpolate from the lexicographically smaller end, so seam copies of an edge give the same point.
        if (Less(pool.Positions[b], pool.Positions[a])) (a, b) = (b, a);
        float da = _dist[a], db = _dist[b];
        float t = da / (da - db);
        var p = Vector3.Lerp(pool.Positions[a], pool.Positions[b], t);
        if (point < 0)
        {
            point = _pointCount++;
            Ensure(ref _weldStamp, point + 1); Ensure(ref _weldOfPoint, point + 1);
        }
        var nn = Vector3.Lerp(pool.Normals[a], pool.Normals[b], t);
        float nl = nn.Length();
        nn = nl > 1e-12f ? nn / nl : pool.Normals[a];
        var uv = Vector2.Lerp(pool.Uvs[a], pool.Uvs[b], t);
        var c = _hasColors ? Color.LerpUnclamped(pool.Colors[a], pool.Colors[b], t) : Color.White;
        int x = pool.Add(p, nn, uv, c, point);

        int entry = _cutCount++;
        if (entry == _cutLo.Length)
        {
            int size = entry * 2;
            Array.Resize(ref _cutLo, size); Array.Resize(ref _cutHi, size); Array.Resize(ref _cutVertex, size); Array.Resize(ref _cutNext, size);
        }
        _cutLo[entry] = lo; _cutHi[entry] = hi; _cutVertex[entry] = x; _cutNext[entry] = -1;
        if (!added)
        {
            // Link it after the chain's first entry.
            _cutNext[entry] = _cutNext[first];
            _cutNext[first] = entry;
        }
        return x;
    }

    private static bool Less(Vector3 x, Vector3 y) =>
        x.X != y.X ? x.X < y.X : x.Y != y.Y ? x.Y < y.Y : x.Z < y.Z;

    /// <summary>The piece as a mesh, with its volume and centre found on the way; null when it is below <see cref="MinPieceVolume"/>.</summary>
    private Mesh? ToMesh(WorkPiece w, string sourceName, int index, int subCount, bool hasColors, bool isDynamic, out float volume, out Vector3 centre)
    {
        var pool = _vertices;
        var pos = pool.Positions;
        var tris = w.Triangles;
        var subs = w.SubMeshes;
        Ensure(ref _remap, pool.Count);
        var remap = _remap;
        // The piece's own vertex list gives the slots to clear, rather than the whole pool.
        var verts = w.Vertices.AsSpan(0, w.VertexCount);
        foreach (int v in verts) remap[v] = 0;
        Span<int> counts = subCount <= 64 ? stackalloc int[subCount] : new int[subCount];
        counts.Clear();
        // Volume and centre by the divergence theorem, about the first corner for precision.
        var o = pos[tris[0]];
        // Six times the volume (and its moments): the division is done once at the end.
        double vol = 0, cx = 0, cy = 0, cz = 0;
        int triCount = w.TriangleCount;
        for (int t = 0; t < triCount; t++)
        {
            // Cuts meeting at one point can make triangles with two corners at the very same spot: no area, and
            // their edges cancel once welded, so leaving them out keeps the piece closed.
            int ia = tris[t * 3], ib = tris[t * 3 + 1], ic = tris[t * 3 + 2];
            Vector3 a = pos[ia], b = pos[ib], c = pos[ic];
            if (a == b || b == c || c == a) { subs[t] = -1; continue; }
            counts[subs[t]] += 3;
            // Marked here, numbered below in vertex-list order: no branch per corner on whether it is new.
            remap[ia] = 1; remap[ib] = 1; remap[ic] = 1;
            a -= o; b -= o; c -= o;
            double v6 = Vector3.Dot(a, Vector3.Cross(b, c));
            vol += v6;
            var sum = a + b + c;
            cx += v6 * sum.X; cy += v6 * sum.Y; cz += v6 * sum.Z;
        }
        Ensure(ref _used, pool.Count);
        var used = _used;
        int vc = 0;
        foreach (int v in verts)
        {
            if (remap[v] == 0) continue;
            used[vc] = v; remap[v] = vc++;
        }
        vol /= 6.0; cx /= 6.0; cy /= 6.0; cz /= 6.0;
        volume = (float)Math.Abs(vol);
        if (Math.Abs(vol) < 1e-12)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int r = 0; r < vc; r++) { min = Vector3.Min(min, pos[used[r]]); max = Vector3.Max(max, pos[used[r]]); }
            centre = vc > 0 ? (min + max) * 0.5f : o;
        }
        else centre = o + new Vector3((float)(cx / (4 * vol)), (float)(cy / (4 * vol)), (float)(cz / (4 * vol)));
        if (vc == 0 || volume < MinPieceVolume) return null;

        var m = new Mesh($"{sourceName} piece {index}") { IsDynamic = isDynamic };
        CollectionsMarshal.SetCount(m.Positions, vc);
        CollectionsMarshal.SetCount(m.Normals, vc);
        CollectionsMarshal.SetCount(m.Uvs, vc);
        var mp = CollectionsMarshal.AsSpan(m.Positions);
        var mn = CollectionsMarshal.AsSpan(m.Normals);
        var mu = CollectionsMarshal.AsSpan(m.Uvs);
        Span<Color> mc = default;
        if (hasColors) { CollectionsMarshal.SetCount(m.Colors, vc); mc = CollectionsMarshal.AsSpan(m.Colors); }
        var nrm = pool.Normals;
        var uvs = pool.Uvs;
        for (int r = 0; r < vc; r++)
        {
            int i = used[r];
            mp[r] = pos[i]; mn[r] = nrm[i]; mu[r] = uvs[i];
        }
        if (hasColors)
        {
            var col = pool.Colors;
            for (int r = 0; r < vc; r++) mc[r] = col[used[r]];
        }
        m.SubMeshCount = subCount;
        // One pass over the triangles into per-sub-mesh runs of a scratch buffer, then one copy per sub-mesh.
        Span<int> at = subCount <= 64 ? stackalloc int[subCount] : new int[subCount];
        int total = 0;
        for (int s = 0; s < subCount; s++) { at[s] = total; total += counts[s]; }
        Ensure(ref _indexScratch, total);
        var idx = _indexScratch;
        for (int t = 0; t < triCount; t++)
        {
            int sub = subs[t];
            if (sub < 0) continue;
            int k = at[sub];
            idx[k] = remap[tris[t * 3]]; idx[k + 1] = remap[tris[t * 3 + 1]]; idx[k + 2] = remap[tris[t * 3 + 2]];
            at[sub] = k + 3;
        }
        for (int s = 0, start = 0; s < subCount; start += counts[s], s++)
        {
            var list = m.Indices(s);
            CollectionsMarshal.SetCount(list, counts[s]);
            idx.AsSpan(start, counts[s]).CopyTo(CollectionsMarshal.AsSpan(list));
        }
        m.MarkChanged();
        return m;
    }
}
