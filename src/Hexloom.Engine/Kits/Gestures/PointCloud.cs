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
    public static float Distance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float bestSoFar = float.MaxValue)
    {
        int n = a.Length;
        if (n == 0 || b.Length != n) return float.MaxValue;
        int step = Math.Max(1, (int)MathF.Floor(MathF.Sqrt(n)));
        float best = bestSoFar;
        Span<bool> matched = n <= 256 ? stackalloc bool[n] : new bool[n];
        for (int start = 0; start < n; start += step)
        {
            float d1 = Run(a, b, start, best, matched);
            if (d1 < best) best = d1;
            float d2 = Run(b, a, start, best, matched);
            if (d2 < best) best = d2;
        }
        return best;
    }

    /// <summary>Sum of the matching weights for <paramref name="n"/> points.</summary>
    public static float WeightSum(int n) => (n + 1) * 0.5f;

    private static float Run(ReadOnlySpan<Vector2> from, ReadOnlySpan<Vector2> to, int start, float limit, Span<bool> matched)
    {
        int n = from.Length;
        matched.Clear();
        float sum = 0f;
        int i = start;
        float invN = 1f / n;
        for (int k = 0; k < n; k++)
        {
            var p = from[i];
            float bestSq = float.MaxValue;
            int bestJ = 0;
            for (int j = 0; j < n; j++)
            {
                if (matched[j]) continue;
                float dx = p.X - to[j].X, dy = p.Y - to[j].Y;
                float dsq = dx * dx + dy * dy;
                if (dsq < bestSq) { bestSq = dsq; bestJ = j; }
            }
            matched[bestJ] = true;
            sum += (1f - k * invN) * MathF.Sqrt(bestSq);
            if (sum >= limit) return sum;
            i++;
            if (i == n) i = 0;
        }
        return sum;
    }

    private static bool IsFinite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);
}
