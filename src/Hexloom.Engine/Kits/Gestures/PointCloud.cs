using System.Numerics;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>
/// The point-cloud matcher: strokes are resampled to a fixed number of points, scaled uniformly into a unit
/// box and centred, and then compared as unordered clouds by a greedy weighted matching tried from several
/// starting points in both directions, so stroke direction, start point and stroke order do not matter.
/// Work buffers live on the stack; nothing here allocates.
/// </summary>
public static class PointCloud
{
    public const int DefaultPointCount = 32;

    /// <summary>
    /// Resamples the strokes (pen-up gaps are not part of the path) into <paramref name="output"/> (its length is the
    /// point count), then normalises it. Returns false when the input has no extent (empty, one point, or all
    /// points on top of each other); the output is then all zeros.
    /// </summary>
    public static bool Prepare(IReadOnlyList<Vector2[]> strokes, Span<Vector2> output)
    {
        float length = 0f;
        int valid = 0;
        for (int s = 0; s < strokes.Count; s++)
        {
            var st = strokes[s];
            for (int i = 0; i < st.Length; i++) if (IsFinite(st[i])) valid++;
            length += PathLength(st);
        }
        return Finish(valid, length, output, strokes, default);
    }

    /// <summary>Single-stroke form of <see cref="Prepare(IReadOnlyList{Vector2[]}, Span{Vector2})"/>.</summary>
    public static bool Prepare(ReadOnlySpan<Vector2> stroke, Span<Vector2> output)
    {
        int valid = 0;
        for (int i = 0; i < stroke.Length; i++) if (IsFinite(stroke[i])) valid++;
        return Finish(valid, PathLength(stroke), output, null, stroke);
    }

    private static bool Finish(int valid, float length, Span<Vector2> output, IReadOnlyList<Vector2[]>? strokes, ReadOnlySpan<Vector2> single)
    {
        output.Clear();
        if (valid < 2 || length < 1e-6f || output.Length < 2) return false;
        float interval = length / (output.Length - 1);
        int written = 0;
        float carried = 0f;
        bool first = true;
        if (strokes != null)
        {
            for (int s = 0; s < strokes.Count; s++)
                Resample(strokes[s], interval, output, ref written, ref carried, ref first);
        }
        else Resample(single, interval, output, ref written, ref carried, ref first);
        // Rounding can leave the last slot unfilled: it is the stroke's end.
        var last = LastFinite(strokes, single);
        while (written < output.Length) output[written++] = last;
        return Normalize(output);
    }

    private static Vector2 LastFinite(IReadOnlyList<Vector2[]>? strokes, ReadOnlySpan<Vector2> single)
    {
        if (strokes != null)
        {
            for (int s = strokes.Count - 1; s >= 0; s--)
                for (int i = strokes[s].Length - 1; i >= 0; i--)
                    if (IsFinite(strokes[s][i])) return strokes[s][i];
            return default;
        }
        for (int i = single.Length - 1; i >= 0; i--) if (IsFinite(single[i])) return single[i];
        return default;
    }

    private static void Resample(ReadOnlySpan<Vector2> pts, float interval, Span<Vector2> output, ref int written, ref float carried, ref bool first)
    {
        bool have = false;
        Vector2 prev = default;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            if (!IsFinite(p)) continue;
            if (!have)
            {
                have = true;
                prev = p;
                if (first)
                {
                    output[written++] = p;
                    first = false;
                }
                continue;
            }
            float d = Vector2.Distance(prev, p);
            while (carried + d >= interval && written < output.Length)
            {
                float f = (interval - carried) / d;
                var q = prev + (p - prev) * f;
                output[written++] = q;
                d -= interval - carried;
                prev = q;
                carried = 0f;
            }
            carried += d;
            prev = p;
        }
    }

    private static float PathLength(ReadOnlySpan<Vector2> pts)
    {
        float len = 0f;
        bool have = false;
        Vector2 prev = default;
        foreach (var p in pts)
        {
            if (!IsFinite(p)) continue;
            if (have) len += Vector2.Distance(prev, p);
            prev = p;
            have = true;
        }
        return len;
    }

    private static bool Normalize(Span<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        float size = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (!(size > 1e-6f) || !float.IsFinite(size)) { pts.Clear(); return false; }
        float inv = 1f / size;
        var centroid = Vector2.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = (pts[i] - min) * inv;
            centroid += pts[i];
        }
        centroid /= pts.Length;
        for (int i = 0; i < pts.Length; i++) pts[i] -= centroid;
        return true;
    }

    /// <summary>
    /// How far a prepared cloud is from a line: the square root of the ratio of its smaller to its larger principal
    /// spread (0 for a straight line, 1 for a round blob). Independent of rotation.
    /// </summary>
    public static float Roundness(ReadOnlySpan<Vector2> pts)
    {
        float sxx = 0f, syy = 0f, sxy = 0f;
        foreach (var p in pts) { sxx += p.X * p.X; syy += p.Y * p.Y; sxy += p.X * p.Y; }
        float tr = sxx + syy;
        if (tr <= 1e-12f) return 0f;
        float det = sxx * syy - sxy * sxy;
        float disc = MathF.Sqrt(MathF.Max(0f, tr * tr * 0.25f - det));
        float big = tr * 0.5f + disc, small = MathF.Max(0f, tr * 0.5f - disc);
        return MathF.Sqrt(small / big);
    }

    /// <summary>
    /// Net turning of a prepared stroke in radians (positive one way, negative the other), measured over every
    /// <paramref name="stride"/>-th point so hand tremble cancels out: about 0 for a zig-zag that ends the way it
    /// started, 2π for one loop, 4π for two.
    /// </summary>
    public static float NetTurning(ReadOnlySpan<Vector2> pts, int stride = 2) => Turning(pts, stride, out _);

    private static float Turning(ReadOnlySpan<Vector2> pts, int stride, out float total)
    {
        float net = 0f;
        total = 0f;
        Vector2 prevDir = default;
        bool have = false;
        for (int i = stride; i < pts.Length; i += stride)
        {
            var d = pts[i] - pts[i - stride];
            if (d.LengthSquared() < 1e-10f) continue;
            if (have)
            {
                float a = MathF.Atan2(prevDir.X * d.Y - prevDir.Y * d.X, Vector2.Dot(prevDir, d));
                net += a;
                total += MathF.Abs(a);
            }
            prevDir = d;
            have = true;
        }
        return net;
    }

    /// <summary>
    /// The sharp corners of a prepared stroke: places where the heading turns by at least
    /// <paramref name="minDegrees"/> over a few points while it hardly turns a little way before and after (a
    /// rounded corner counts; a bend spread along the stroke, an ellipse's tip, hand tremble do not). Writes each
    /// corner's turn in radians (signed) into <paramref name="turns"/> in drawing order and returns how many.
    /// </summary>
    public static int Corners(ReadOnlySpan<Vector2> pts, Span<float> turns, float minDegrees = CornerDegrees) =>
        Corners(pts, turns, default, minDegrees);

    /// <summary>
    /// As <see cref="Corners(ReadOnlySpan{Vector2}, Span{float}, float)"/>, also writing each corner's softness:
    /// how much the heading still turns a little way off, as a share of the corner's turn (0 for a crisp corner
    /// between straight legs, towards <see cref="SharpnessRatio"/> for the tightest bend that still counts).
    /// </summary>
    public static int Corners(ReadOnlySpan<Vector2> pts, Span<float> turns, Span<float> softness, float minDegrees = CornerDegrees) =>
        Corners(pts, turns, softness, default, minDegrees);

    /// <summary>
    /// As <see cref="Corners(ReadOnlySpan{Vector2}, Span{float}, Span{float}, float)"/>, also writing the index of
    /// each corner's point into <paramref name="at"/>.
    /// </summary>
    public static int Corners(ReadOnlySpan<Vector2> pts, Span<float> turns, Span<float> softness, Span<int> at, float minDegrees = CornerDegrees)
    {
        int n = pts.Length;
        if (n < 9 || n > 256) return 0;
        // Tremble off first: two passes of a 1-2-1 filter, the ends held.
        Span<Vector2> a = stackalloc Vector2[n];
        Span<Vector2> b = stackalloc Vector2[n];
        pts.CopyTo(a);
        for (int pass = 0; pass < 2; pass++)
        {
            b[0] = a[0];
            b[n - 1] = a[n - 1];
            for (int i = 1; i < n - 1; i++) b[i] = (a[i - 1] + 2f * a[i] + a[i + 1]) * 0.25f;
            b.CopyTo(a);
        }
        // Turn at each point between the chords to the points two steps behind and ahead.
        const int h = 2;
        Span<float> turn = stackalloc float[n];
        turn.Clear();
        for (int i = h; i < n - h; i++)
        {
            var u = a[i] - a[i - h];
            var v = a[i + h] - a[i];
            if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) continue;
            turn[i] = MathF.Atan2(u.X * v.Y - u.Y * v.X, Vector2.Dot(u, v));
        }
        float min = minDegrees * MathUtil.Deg2Rad;
        int count = 0;
        const int apart = 4;
        for (int i = h; i < n - h; i++)
        {
            float t = MathF.Abs(turn[i]);
            if (t < min) continue;
            bool peak = true;
            for (int k = Math.Max(h, i - apart); k <= Math.Min(n - h - 1, i + apart) && peak; k++)
                if (k != i && (MathF.Abs(turn[k]) > t || (MathF.Abs(turn[k]) == t && k < i))) peak = false;
            if (!peak) continue;
            // Sharp, not a tight bend: a little way off, the heading barely turns.
            float before = i - apart >= h ? MathF.Abs(turn[i - apart]) : 0f;
            float after = i + apart < n - h ? MathF.Abs(turn[i + apart]) : 0f;
            if (MathF.Max(before, after) > t * SharpnessRatio) continue;
            if (count < turns.Length) turns[count] = turn[i];
            if (count < softness.Length) softness[count] = MathF.Max(before, after) / t;
            if (count < at.Length) at[count] = i;
            count++;
        }
        return count;
    }

    // A corner's neighbourhood a few points off may turn at most this share of the corner itself.
    public const float SharpnessRatio = 0.45f;

    /// <summary>
    /// How steadily a prepared stroke turns one way: its net turning over its total turning, both measured as
    /// <see cref="NetTurning"/> does (1 for a ring or a spiral, near 0 for a zig-zag or a wander that bends back).
    /// </summary>
    public static float Steadiness(ReadOnlySpan<Vector2> pts, int stride = 2)
    {
        float net = Turning(pts, stride, out float total);
        return total > 1e-6f ? MathF.Abs(net) / total : 0f;
    }

    /// <summary>Distance between a prepared stroke's ends, in units of its larger side (0 for a closed ring).</summary>
    public static float Closure(ReadOnlySpan<Vector2> pts) => pts.Length < 2 ? 0f : Vector2.Distance(pts[0], pts[^1]);

    /// <summary>
    /// How near a prepared stroke comes back to where it began, in units of its larger side: the smallest distance
    /// from either end to the last (or first) third of the stroke. 0 for a ring drawn to or past its start, about
    /// the end gap for one closed short, large for an open stroke.
    /// </summary>
    public static float Reach(ReadOnlySpan<Vector2> pts)
    {
        int n = pts.Length;
        if (n < 2) return 0f;
        int third = Math.Max(1, n / 3);
        float best = float.MaxValue;
        for (int i = n - third; i < n; i++) best = MathF.Min(best, Vector2.DistanceSquared(pts[0], pts[i]));
        for (int i = 0; i < third; i++) best = MathF.Min(best, Vector2.DistanceSquared(pts[^1], pts[i]));
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// The straight legs between a prepared stroke's ends and its corners (at <paramref name="cornerAt"/>, in drawing
    /// order): each leg's heading in radians, its share of the legs' summed length, and how straight it runs (1 less
    /// the mean distance of its points from its chord over the chord's length: 1 for a straight leg). The spans hold one more entry than there are corners; returns the leg count.
    /// </summary>
    public static int Legs(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> cornerAt, Span<float> heading, Span<float> share, Span<float> straightness)
    {
        int legs = cornerAt.Length + 1;
        if (pts.Length < 2 || heading.Length < legs || share.Length < legs || straightness.Length < legs) return 0;
        float sum = 0f;
        int from = 0;
        for (int j = 0; j < legs; j++)
        {
            int to = j < cornerAt.Length ? cornerAt[j] : pts.Length - 1;
            var chord = pts[to] - pts[from];
            float len = chord.Length();
            // Mean distance of the leg's points from its chord, against the chord's length: tremble adds little,
            // a leg that bows like an arc a lot.
            float off = 0f;
            for (int i = from + 1; i < to; i++)
            {
                var v = pts[i] - pts[from];
                off += MathF.Abs(chord.X * v.Y - chord.Y * v.X);
            }
            heading[j] = MathF.Atan2(chord.Y, chord.X);
            share[j] = len;
            straightness[j] = len > 1e-6f ? 1f - (to - from > 1 ? off / (len * len * (to - from - 1)) : 0f) : 0f;
            sum += len;
            from = to;
        }
        for (int j = 0; j < legs; j++) share[j] = sum > 1e-6f ? share[j] / sum : 0f;
        return legs;
    }

    /// <summary>
    /// Splits a prepared stroke into <paramref name="at"/>.Length + 1 legs where it bends most, whether or not the
    /// bends are sharp enough to be corners: each split goes at the point furthest from the chord of the leg it lies
    /// on. Writes the split points' indices in drawing order; returns the largest distance left between the stroke
    /// and the legs (in units of its larger side).
    /// </summary>
    public static float Split(ReadOnlySpan<Vector2> pts, Span<int> at)
    {
        int n = pts.Length, count = at.Length;
        if (n < 3) return float.MaxValue;
        int made = 0;
        float worst = 0f;
        for (int round = 0; round <= count; round++)
        {
            // The point furthest from its leg's chord, over every leg made so far.
            float far = -1f;
            int farAt = -1, farSlot = 0;
            int from = 0;
            for (int j = 0; j <= made; j++)
            {
                int to = j < made ? at[j] : n - 1;
                var a = pts[from];
                var chord = pts[to] - a;
                float len = chord.Length();
                for (int i = from + 1; i < to; i++)
                {
                    var v = pts[i] - a;
                    float d = len > 1e-6f ? MathF.Abs(chord.X * v.Y - chord.Y * v.X) / len : v.Length();
                    if (d > far) { far = d; farAt = i; farSlot = j; }
                }
                from = to;
            }
            if (round == count) { worst = MathF.Max(0f, far); break; }
            if (farAt < 0) return float.MaxValue;
            for (int k = made; k > farSlot; k--) at[k] = at[k - 1];
            at[farSlot] = farAt;
            made++;
        }
        return worst;
    }

    /// <summary>
    /// How much of a bend's turn happens close to it: the turn between the chords <paramref name="reach"/> points
    /// before and after point <paramref name="i"/> (going no further than <paramref name="from"/> and
    /// <paramref name="to"/>), in radians (signed as <see cref="NetTurning"/>).
    /// </summary>
    public static float LocalTurn(ReadOnlySpan<Vector2> pts, int i, int reach, int from = 0, int to = int.MaxValue)
    {
        int a = Math.Max(Math.Max(0, from), i - reach), b = Math.Min(Math.Min(pts.Length - 1, to), i + reach);
        var u = pts[i] - pts[a];
        var v = pts[b] - pts[i];
        if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) return 0f;
        return MathF.Atan2(u.X * v.Y - u.Y * v.X, Vector2.Dot(u, v));
    }

    /// <summary>Default turn, in degrees, that makes a corner.</summary>
    public const float CornerDegrees = 55f;

    /// <summary>Rotates a normalised cloud about its centre (the origin) by <paramref name="degrees"/>.</summary>
    public static void Rotate(Span<Vector2> pts, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            pts[i] = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
    }

    /// <summary>
    /// Greedy cloud distance between two prepared clouds of the same size: the smallest weighted sum of matched
    /// point distances over several starts and both directions. Gives up early (returning a value of at least
    /// <paramref name="bestSoFar"/>) once it cannot beat it. Divide by <see cref="WeightSum"/> for a mean distance.
    /// </summary>
    public static float Distance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float bestSoFar = float.MaxValue) =>
        Distance(a, b, bestSoFar, out _);

    /// <summary>
    /// The cloud distance, and also the <see cref="OrderedDistance"/> of the same pair, which comes almost for free
    /// from the distances the cloud match works out anyway.
    /// </summary>
    public static float Distance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float bestSoFar, out float ordered)
    {
        int n = a.Length;
        ordered = float.MaxValue;
        if (n == 0 || b.Length != n) return float.MaxValue;
        Span<float> dist = n <= 64 ? stackalloc float[n * n] : new float[n * n];
        Span<float> rowMin = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> colMin = n <= 64 ? stackalloc float[n] : new float[n];
        Span<int> left = n <= 64 ? stackalloc int[n] : new int[n];
        rowMin.Fill(float.MaxValue);
        colMin.Fill(float.MaxValue);
        FillDistances(a, b, dist, rowMin, colMin);
        ordered = OrderedFromMatrix(dist, n);
        // Four starts per direction: more barely changes the answer and costs linearly.
        int step = Math.Max(1, n / 4);
        float best = bestSoFar;
        float invN = 1f / n;
        for (int start = 0; start < n; start += step)
        {
            // Greedy matching never beats every point taking its nearest partner: skip runs that cannot win.
            if (LowerBound(rowMin, start, invN) < best)
            {
                float d1 = Run(dist, n, start, best, left, transposed: false);
                if (d1 < best) best = d1;
            }
            if (LowerBound(colMin, start, invN) < best)
            {
                float d2 = Run(dist, n, start, best, left, transposed: true);
                if (d2 < best) best = d2;
            }
        }
        return best;
    }

    /// <summary>Every point-to-point distance, row by row, with each row's and column's smallest; eight at a time where the machine can.</summary>
    private static void FillDistances(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Span<float> dist, Span<float> rowMin, Span<float> colMin)
    {
        int n = a.Length;
        int lanes = Vector<float>.Count;
        int wide = Vector.IsHardwareAccelerated && n >= lanes ? n - n % lanes : 0;
        Span<float> bx = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> by = n <= 256 ? stackalloc float[n] : new float[n];
        for (int j = 0; j < n; j++) { bx[j] = b[j].X; by[j] = b[j].Y; }
        for (int i = 0; i < n; i++)
        {
            var p = a[i];
            int row = i * n;
            float least = float.MaxValue;
            if (wide > 0)
            {
                var px = new Vector<float>(p.X);
                var py = new Vector<float>(p.Y);
                var low = new Vector<float>(float.MaxValue);
                for (int j = 0; j < wide; j += lanes)
                {
                    var dx = new Vector<float>(bx[j..]) - px;
                    var dy = new Vector<float>(by[j..]) - py;
                    var d = Vector.SquareRoot(dx * dx + dy * dy);
                    d.CopyTo(dist[(row + j)..]);
                    low = Vector.Min(low, d);
                    Vector.Min(new Vector<float>(colMin[j..]), d).CopyTo(colMin[j..]);
                }
                for (int k = 0; k < lanes; k++) least = MathF.Min(least, low[k]);
            }
            for (int j = wide; j < n; j++)
            {
                float dx = bx[j] - p.X, dy = by[j] - p.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                dist[row + j] = d;
                if (d < least) least = d;
                if (d < colMin[j]) colMin[j] = d;
            }
            rowMin[i] = least;
        }
    }

    private static float OrderedFromMatrix(ReadOnlySpan<float> dist, int n)
    {
        float best = float.MaxValue;
        for (int shift = 0; shift < n; shift++)
        {
            float fwd = 0f, rev = 0f;
            int j = shift, r = shift;
            for (int i = 0; i < n; i++)
            {
                int row = i * n;
                fwd += dist[row + j];
                rev += dist[row + r];
                if (++j == n) j = 0;
                if (--r < 0) r = n - 1;
            }
            if (fwd < best) best = fwd;
            if (rev < best) best = rev;
        }
        return best / n;
    }

    private static float LowerBound(ReadOnlySpan<float> nearest, int start, float invN)
    {
        int n = nearest.Length;
        float sum = 0f;
        int i = start;
        for (int k = 0; k < n; k++)
        {
            sum += (1f - k * invN) * nearest[i];
            if (++i == n) i = 0;
        }
        return sum;
    }

    /// <summary>Sum of the matching weights for <paramref name="n"/> points.</summary>
    public static float WeightSum(int n) => (n + 1) * 0.5f;

    private static unsafe float Run(ReadOnlySpan<float> dist, int n, int start, float limit, Span<int> left, bool transposed)
    {
        fixed (float* d0 = dist)
        fixed (int* l = left)
        {
            for (int j = 0; j < n; j++) l[j] = j;
            int remaining = n;
            float sum = 0f;
            int i = start;
            float invN = 1f / n;
            // Row i holds the distances from point i; a column walk reads the other direction.
            int stride = transposed ? n : 1;
            for (int k = 0; k < n; k++)
            {
                float* d = transposed ? d0 + i : d0 + i * n;
                float bestD = float.MaxValue;
                int bestSlot = 0;
                for (int slot = 0; slot < remaining; slot++)
                {
                    float v = d[l[slot] * stride];
                    if (v < bestD) { bestD = v; bestSlot = slot; }
                }
                // Matched points leave the candidate list, so later steps scan fewer.
                l[bestSlot] = l[--remaining];
                sum += (1f - k * invN) * bestD;
                if (sum >= limit) return sum;
                if (++i == n) i = 0;
            }
            return sum;
        }
    }

    /// <summary>
    /// Mean distance between two prepared strokes taken in drawing order, the best over every start offset and
    /// both directions: unlike the cloud distance it sees the order in which a shape was drawn, so a scribble
    /// whose points happen to fall near a rune's does not pass.
    /// </summary>
    public static float OrderedDistance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int n = a.Length;
        if (n == 0 || b.Length != n) return float.MaxValue;
        float best = float.MaxValue;
        for (int shift = 0; shift < n; shift++)
        {
            float fwd = 0f, rev = 0f;
            int j = shift, r = shift;
            for (int i = 0; i < n; i++)
            {
                fwd += Vector2.Distance(a[i], b[j]);
                rev += Vector2.Distance(a[i], b[r]);
                if (++j == n) j = 0;
                if (--r < 0) r = n - 1;
                if (fwd >= best && rev >= best) break;
            }
            if (fwd < best) best = fwd;
            if (rev < best) best = rev;
        }
        return best / n;
    }

    private static bool IsFinite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);
}
