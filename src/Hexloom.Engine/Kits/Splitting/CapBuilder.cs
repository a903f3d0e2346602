using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Closes the open edges a cut leaves on its plane: cancels edges that meet their opposite, chains the rest
/// into loops, bridges holes into the loops around them and ear-clips the result in the plane's 2D frame.
/// Edges that do not close into a loop (an open mesh) are left open.
/// </summary>
internal sealed class CapBuilder
{
    private int[] _to = new int[64], _from = new int[64];
    private readonly List<(int from, int to)> _edges = new();
    private int[] _head = new int[64];
    private int[] _nextEdge = new int[64];
    private bool[] _used = new bool[64];
    private int[] _capVertex = new int[64];
    private Vector2[] _uv2 = new Vector2[64];

    private readonly List<int> _loopVerts = new();
    private readonly List<(int start, int count, float area)> _loops = new();
    private readonly List<List<int>> _outers = new();
    private int _outerCount;
    private readonly List<float> _outerAreas = new();
    private readonly List<int> _holes = new();
    private readonly List<int> _scratch = new();

    private int[] _prev = new int[64];
    private int[] _next = new int[64];

    /// <summary>
    /// Closes the open edges (local weld indices) into loops and triangulates them into <paramref name="piece"/>,
    /// adding cap vertices to <paramref name="pool"/>; <paramref name="weldPoint"/> names each weld's point.
    /// </summary>
    public void Build(WorkPiece piece, VertexPool pool, List<(int a, int b)> open, List<Vector3> weldPos, List<int> weldPoint,
        Vector3 capNormal, Vector3 u, Vector3 v, float uvScale, int outward, int subMesh, float weldTolerance)
    {
        if (CollectLoops(open, weldPos, u, v, weldTolerance))
            Triangulate(piece, pool, weldPos, weldPoint, capNormal, uvScale, outward, subMesh);
    }

    private bool CollectLoops(List<(int a, int b)> open, List<Vector3> weldPos, Vector3 u, Vector3 v, float weldTolerance)
    {
        _loops.Clear();
        if (open.Count < 3) return false;
        int wc = weldPos.Count;
        MergeNearEnds(open, weldPos, wc, weldTolerance);
        // Edges that meet their opposite cancel (a fold touching the plane); found through each weld's own
        // out-edges, which are one or two at most.
        Ensure(ref _head, wc); Ensure(ref _capVertex, wc); Ensure(ref _uv2, wc);
        Array.Fill(_head, -1, 0, wc);
        Array.Fill(_capVertex, -1, 0, wc);
        int oc = open.Count;
        Ensure(ref _nextEdge, oc); Ensure(ref _used, oc); Ensure(ref _to, oc); Ensure(ref _from, oc);
        for (int i = 0; i < oc; i++)
        {
            var (a0, b0) = open[i];
            int a = Root(a0), b = Root(b0);
            if (a == b) { _used[i] = true; continue; }
            int match = -1;
            for (int e = _head[b]; e >= 0; e = _nextEdge[e])
                if (!_used[e] && _to[e] == a) { match = e; break; }
            if (match >= 0) { _used[match] = true; _used[i] = true; continue; }
            _from[i] = a; _to[i] = b; _used[i] = false;
            _nextEdge[i] = _head[a]; _head[a] = i;
        }
        _edges.Clear();
        // The cap runs against the piece's open edges.
        for (int i = 0; i < oc; i++) if (!_used[i]) _edges.Add((_to[i], _from[i]));
        Array.Fill(_head, -1, 0, wc);
        int ec = _edges.Count;
        if (ec < 3) return false;
        Ensure(ref _nextEdge, ec); Ensure(ref _used, ec);
        Array.Fill(_used, false, 0, ec);
        for (int e = ec - 1; e >= 0; e--)
        {
            int from = _edges[e].from;
            _nextEdge[e] = _head[from];
            _head[from] = e;
        }
        for (int w = 0; w < wc; w++)
        {
            var p = weldPos[w];
            _uv2[w] = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v));
        }

        // Chain edges into closed loops.
        _loopVerts.Clear(); _loops.Clear();
        for (int e0 = 0; e0 < ec; e0++)
        {
            if (_used[e0]) continue;
            int start = _loopVerts.Count;
            int first = _edges[e0].from;
            int e = e0;
            bool closed = false;
            while (true)
            {
                _used[e] = true;
                _loopVerts.Add(_edges[e].from);
                int to = _edges[e].to;
                if (to == first) { closed = true; break; }
                int nx = -1;
                for (int c = _head[to]; c >= 0; c = _nextEdge[c])
                    if (!_used[c]) { nx = c; break; }
                if (nx < 0) break;
                e = nx;
            }
            int count = _loopVerts.Count - start;
            if (!closed || count < 3) { _loopVerts.RemoveRange(start, count); continue; }
            _loops.Add((start, count, SignedArea(start, count)));
        }
        return _loops.Count > 0;
    }

    private void Triangulate(WorkPiece piece, VertexPool pool, List<Vector3> weldPos, List<int> weldPoint, Vector3 capNormal, float uvScale, int outward, int subMesh)
    {
        // Loops wound the cap's way are outlines; the others are holes in them.
        _outerCount = 0; _outerAreas.Clear(); _holes.Clear();
        for (int l = 0; l < _loops.Count; l++)
        {
            var loop = _loops[l];
            if (MathF.Abs(loop.area) <= FlatArea(loop))
            {
                // A loop folded onto a line (two cuts meeting at a glancing angle) has no area, but its edges
                // still need partners: a fan of flat triangles gives them.
                for (int i = 1; i + 1 < loop.count; i++)
                    EmitCorners(piece, pool, _loopVerts[loop.start], _loopVerts[loop.start + i], _loopVerts[loop.start + i + 1], weldPos, weldPoint, capNormal, uvScale, subMesh);
            }
            else if (loop.area * outward > 0f)
            {
                var list = RentOuter();
                for (int i = 0; i < loop.count; i++) list.Add(_loopVerts[loop.start + i]);
                _outerAreas.Add(MathF.Abs(loop.area));
            }
            else _holes.Add(l);
        }
        if (_holes.Count > 1)
            _holes.Sort((x, y) => MaxX(_loops[y]).CompareTo(MaxX(_loops[x])));
        foreach (int h in _holes) BridgeHole(_loops[h]);

        for (int o = 0; o < _outerCount; o++)
            EarClip(piece, pool, _outers[o], weldPos, weldPoint, capNormal, uvScale, outward, subMesh);
    }

    private int[] _alias = new int[64];
    private int[] _balance = new int[64];
    private readonly List<int> _unbalanced = new();

    /// <summary>
    /// Seam copies that are only nearly coincident leave chain ends a hair apart; join ends closer than the
    /// tolerance so their loop closes. Closed, exactly welded cuts have no ends and skip this.
    /// </summary>
    private void MergeNearEnds(List<(int a, int b)> open, List<Vector3> weldPos, int wc, float tolerance)
    {
        Ensure(ref _alias, wc); Ensure(ref _balance, wc);
        for (int w = 0; w < wc; w++) { _alias[w] = w; _balance[w] = 0; }
        foreach (var (a, b) in open) { _balance[a]++; _balance[b]--; }
        _unbalanced.Clear();
        for (int w = 0; w < wc; w++) if (_balance[w] != 0) _unbalanced.Add(w);
        float tol2 = tolerance * tolerance;
        for (int i = 0; i < _unbalanced.Count; i++)
            for (int j = i + 1; j < _unbalanced.Count; j++)
            {
                int a = _unbalanced[i], b = _unbalanced[j];
                if (Vector3.DistanceSquared(weldPos[a], weldPos[b]) > tol2) continue;
                int ra = Root(a), rb = Root(b);
                if (ra != rb) _alias[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
    }

    private int Root(int w)
    {
        while (_alias[w] != w) w = _alias[w] = _alias[_alias[w]];
        return w;
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }

    private List<int> RentOuter()
    {
        if (_outerCount == _outers.Count) _outers.Add(new List<int>());
        var l = _outers[_outerCount++];
        l.Clear();
        return l;
    }

    private float SignedArea(int start, int count)
    {
        double a = 0;
        for (int i = 0; i < count; i++)
        {
            var p = _uv2[_loopVerts[start + i]];
            var q = _uv2[_loopVerts[start + (i + 1 == count ? 0 : i + 1)]];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a * 0.5);
    }

    private float FlatArea((int start, int count, float area) loop)
    {
        float extent = 0f;
        for (int i = 0; i < loop.count; i++)
        {
            var p = _uv2[_loopVerts[loop.start + i]];
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        return FlatTolerance(extent) * loop.count;
    }

    /// <summary>Float rounding of cut points on a plane with coordinates up to <paramref name="extent"/>: smaller turns are no turn.</summary>
    private static float FlatTolerance(float extent) => 1e-6f * MathF.Max(1e-6f, extent * extent);

    private float MaxX((int start, int count, float area) loop)
    {
        float m = float.MinValue;
        for (int i = 0; i < loop.count; i++) m = MathF.Max(m, _uv2[_loopVerts[loop.start + i]].X);
        return m;
    }

    /// <summary>Joins a hole to the smallest outline around it by a cut to the nearest outline corner it can see.</summary>
    private void BridgeHole((int start, int count, float area) hole)
    {
        int hi = 0;
        for (int i = 1; i < hole.count; i++)
            if (_uv2[_loopVerts[hole.start + i]].X > _uv2[_loopVerts[hole.start + hi]].X) hi = i;
        int hv = _loopVerts[hole.start + hi];
        var hp = _uv2[hv];

        int best = -1; float bestArea = float.MaxValue;
        for (int o = 0; o < _outerCount; o++)
            if (_outerAreas[o] < bestArea && Contains(_outers[o], hp)) { best = o; bestArea = _outerAreas[o]; }
        if (best < 0) return;
        var outer = _outers[best];

        int bridge = -1; float bestDist = float.MaxValue;
        for (int i = 0; i < outer.Count; i++)
        {
            var op = _uv2[outer[i]];
            float d = Vector2.DistanceSquared(op, hp);
            if (d >= bestDist || !Visible(outer, hole, hp, op)) continue;
            bestDist = d; bridge = i;
        }
        if (bridge < 0) return;

        _scratch.Clear();
        for (int i = 0; i <= bridge; i++) _scratch.Add(outer[i]);
        for (int i = 0; i <= hole.count; i++) _scratch.Add(_loopVerts[hole.start + (hi + i) % hole.count]);
        for (int i = bridge; i < outer.Count; i++) _scratch.Add(outer[i]);
        outer.Clear();
        outer.AddRange(_scratch);
    }

    private bool Contains(List<int> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = _uv2[poly[i]]; var b = _uv2[poly[j]];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private bool Visible(List<int> outer, (int start, int count, float area) hole, Vector2 a, Vector2 b)
    {
        for (int i = 0; i < outer.Count; i++)
            if (Crosses(a, b, _uv2[outer[i]], _uv2[outer[(i + 1) % outer.Count]])) return false;
        for (int i = 0; i < hole.count; i++)
            if (Crosses(a, b, _uv2[_loopVerts[hole.start + i]], _uv2[_loopVerts[hole.start + (i + 1) % hole.count]])) return false;
        return true;
    }

    /// <summary>Proper crossing of two segments (touching at an end does not count).</summary>
    private static bool Crosses(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        if (p == r || p == s || q == r || q == s) return false;
        float d1 = Cross(p, q, r), d2 = Cross(p, q, s), d3 = Cross(r, s, p), d4 = Cross(r, s, q);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private int CapVertex(VertexPool pool, int w, List<Vector3> weldPos, List<int> weldPoint, Vector3 capNormal, float uvScale)
    {
        int c = _capVertex[w];
        if (c >= 0) return c;
        return _capVertex[w] = pool.Add(weldPos[w], capNormal, _uv2[w] * uvScale, Color.White, weldPoint[w]);
    }

    private void EarClip(WorkPiece piece, VertexPool pool, List<int> poly, List<Vector3> weldPos, List<int> weldPoint,
        Vector3 capNormal, float uvScale, int outward, int subMesh)
    {
        int n = poly.Count;
        if (n < 3) return;
        Ensure(ref _prev, n); Ensure(ref _next, n);
        for (int i = 0; i < n; i++) { _prev[i] = i == 0 ? n - 1 : i - 1; _next[i] = i == n - 1 ? 0 : i + 1; }

        float extent = 0f;
        for (int i = 0; i < n; i++) { var p = _uv2[poly[i]]; extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y))); }
        float flat = FlatTolerance(extent);

        // Only corners that do not turn the polygon's way can lie inside an ear; a convex cap has none to test.
        // Without a corner turning against the polygon, nothing can lie inside an ear (straight corners only
        // touch a diagonal when all that is left is flat, and flat leftovers are emitted as such).
        Ensure(ref _reflex, n); Ensure(ref _strict, n);
        Array.Fill(_reflex, false, 0, n); Array.Fill(_strict, false, 0, n);
        _reflexCount = 0; _strictCount = 0;
        for (int i = 0; i < n; i++) UpdateReflex(poly, i, outward, flat);

        if (_strictCount == 0 && n > 3)
        {
            // Convex (straight corners allowed): kept whole, so later cuts clip it as one ring.
            Span<int> ring = n <= 256 ? stackalloc int[n] : new int[n];
            int len = 0;
            for (int i = 0; i < n; i++)
            {
                int w = poly[i];
                if (len > 0 && poly[ring[len - 1]] == w) continue;
                ring[len++] = i;
            }
            if (len > 1 && poly[ring[len - 1]] == poly[ring[0]]) len--;
            for (int i = 0; i < len; i++) ring[i] = CapVertex(pool, poly[ring[i]], weldPos, weldPoint, capNormal, uvScale);
            piece.AddPolygon(pool, ring[..len], subMesh);
            return;
        }

        int remaining = n, cur = 0, misses = 0;
        while (remaining > 3)
        {
            int p = _prev[cur], x = _next[cur];
            Vector2 a = _uv2[poly[p]], b = _uv2[poly[cur]], c = _uv2[poly[x]];
            if (b == a || b == c || a == c)
            {
                // A repeated corner or a spike (left by a hole's bridge) encloses nothing. Corners that only
                // coincide in the plane's frame (a hair apart in space) still get their sliver so the edges
                // keep partners; equal welds emit nothing.
                Emit(piece, pool, poly, p, cur, x, weldPos, weldPoint, capNormal, uvScale, subMesh);
                Remove(cur); remaining--; cur = x; misses = 0;
                continue;
            }
            float turn = Cross(a, b, c) * outward;
            // Straight corners are never tips: cutting them off would leave a seam the sides do not share.
            bool ear = turn > flat && (_strictCount == 0 || NoCornerInside(poly, p, cur, x, a, b, c, outward, flat));
            if (ear || misses > 2 * remaining)
            {
                // When forced (rounding left no clean ear, e.g. a flat leftover), the corner is still emitted so
                // its edges keep partners; at worst it is a sliver facing the wrong way.
                Emit(piece, pool, poly, p, cur, x, weldPos, weldPoint, capNormal, uvScale, subMesh);
                Remove(cur); remaining--; cur = p; misses = 0;
                continue;
            }
            cur = x; misses++;
        }
        {
            // The last three corners close the polygon whatever their turn (flat or a hair inverted by rounding).
            Emit(piece, pool, poly, _prev[cur], cur, _next[cur], weldPos, weldPoint, capNormal, uvScale, subMesh);
        }

        void Remove(int i)
        {
            int pp = _prev[i], nn = _next[i];
            _next[pp] = nn; _prev[nn] = pp;
            if (_reflex[i]) { _reflex[i] = false; _reflexCount--; }
            if (_strict[i]) { _strict[i] = false; _strictCount--; }
            UpdateReflex(poly, pp, outward, flat);
            UpdateReflex(poly, nn, outward, flat);
        }
    }

    private bool[] _reflex = new bool[64];
    private int _reflexCount;

    private bool[] _strict = new bool[64];
    private int _strictCount;

    private void UpdateReflex(List<int> poly, int i, int outward, float flat)
    {
        float turn = Cross(_uv2[poly[_prev[i]]], _uv2[poly[i]], _uv2[poly[_next[i]]]) * outward;
        bool reflex = turn <= flat, strict = turn < -flat;
        if (reflex != _reflex[i]) { _reflex[i] = reflex; _reflexCount += reflex ? 1 : -1; }
        if (strict != _strict[i]) { _strict[i] = strict; _strictCount += strict ? 1 : -1; }
    }

    private bool NoCornerInside(List<int> poly, int ip, int ic, int ix, Vector2 a, Vector2 b, Vector2 c, int outward, float flat)
    {
        for (int j = _next[ix]; j != ip; j = _next[j])
        {
            if (!_reflex[j]) continue;
            var q = _uv2[poly[j]];
            if (q == a || q == b || q == c) continue;
            // Corners on the triangle's edges count as inside: clipping there would leave a seam with a T-junction.
            if (Cross(a, b, q) * outward >= -flat && Cross(b, c, q) * outward >= -flat && Cross(c, a, q) * outward >= -flat) return false;
        }
        return true;
    }

    private void Emit(WorkPiece piece, VertexPool pool, List<int> poly, int a, int b, int c, List<Vector3> weldPos, List<int> weldPoint,
        Vector3 capNormal, float uvScale, int subMesh) =>
        EmitCorners(piece, pool, poly[a], poly[b], poly[c], weldPos, weldPoint, capNormal, uvScale, subMesh);

    private void EmitCorners(WorkPiece piece, VertexPool pool, int wa, int wb, int wc, List<Vector3> weldPos, List<int> weldPoint,
        Vector3 capNormal, float uvScale, int subMesh)
    {
        if (wa == wb || wb == wc || wc == wa) return;
        int va = CapVertex(pool, wa, weldPos, weldPoint, capNormal, uvScale);
        int vb = CapVertex(pool, wb, weldPos, weldPoint, capNormal, uvScale);
        int vc = CapVertex(pool, wc, weldPos, weldPoint, capNormal, uvScale);
        piece.AddTriangle(pool, va, vb, vc, subMesh);
    }
}
