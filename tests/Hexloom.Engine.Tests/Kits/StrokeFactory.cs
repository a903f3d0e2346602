using System.Numerics;

namespace Hexloom.Engine.Tests.Kits;

/// <summary>
/// Procedural strokes drawn the way a hurried player would, independent of the rune data files: each rune's
/// shape is made from its own random proportions, then tilted, scaled, placed, jittered and sampled at an
/// uneven speed. Also the strokes that must not be taken for runes: scribbles and cutting swipes.
/// </summary>
internal sealed class StrokeFactory(int seed)
{
    private readonly Random _rng = new(seed);

    private float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    public Vector2[] Circle()
    {
        float start = R(0f, MathF.Tau);
        float dir = _rng.Next(2) == 0 ? 1f : -1f;
        float turn = R(0.92f, 1.12f);
        float aspect = R(0.8f, 1.2f);
        return Finish(Shape(80, f =>
        {
            float a = start + dir * f * turn * MathF.Tau;
            return new Vector2(MathF.Cos(a) * aspect, MathF.Sin(a));
        }));
    }

    public Vector2[] Bolt()
    {
        var top = new Vector2(R(0.5f, 0.75f), 0f);
        var midL = new Vector2(R(0.1f, 0.35f), R(0.42f, 0.56f));
        var midR = new Vector2(R(0.65f, 0.9f), R(0.4f, 0.56f));
        var bottom = new Vector2(R(0.25f, 0.5f), 1f);
        var corners = new[] { top, midL, midR, bottom };
        if (_rng.Next(4) == 0) for (int i = 0; i < 4; i++) corners[i].X = 1f - corners[i].X;
        if (_rng.Next(2) == 0) Array.Reverse(corners);
        return Finish(Polyline(corners));
    }

    public Vector2[] Up()
    {
        var apex = new Vector2(R(0.4f, 0.6f), 0f);
        var left = new Vector2(R(0f, 0.25f), R(0.75f, 1f));
        var right = new Vector2(R(0.75f, 1f), R(0.75f, 1f));
        var corners = _rng.Next(2) == 0 ? new[] { left, apex, right } : new[] { right, apex, left };
        return Finish(Polyline(corners));
    }

    public Vector2[] Tornado()
    {
        float turns = R(1.8f, 2.7f);
        float r0 = R(0f, 0.12f);
        float start = R(0f, MathF.Tau);
        float dir = _rng.Next(2) == 0 ? 1f : -1f;
        bool inward = _rng.Next(2) == 0;
        var pts = Shape(120, f =>
        {
            float r = r0 + (0.5f - r0) * f;
            float a = start + dir * f * turns * MathF.Tau;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        });
        if (inward) pts.Reverse();
        return Finish(pts);
    }

    // Sloppier runes: the way a hurried hand really draws them.

    /// <summary>A circle that closes short or overshoots, as an ellipse of any tilt, with a wobbling radius.</summary>
    public Vector2[] SloppyCircle()
    {
        float start = R(0f, MathF.Tau);
        float dir = _rng.Next(2) == 0 ? 1f : -1f;
        float turn = R(0.82f, 1.25f);
        float aspect = R(0.65f, 1.35f);
        float wobble = R(0f, 0.09f), wobbleFreq = R(2f, 5f), phase = R(0f, MathF.Tau);
        return Finish(Shape(80, f =>
        {
            float a = start + dir * f * turn * MathF.Tau;
            float r = 1f + wobble * MathF.Sin(f * wobbleFreq * MathF.Tau + phase);
            return new Vector2(MathF.Cos(a) * aspect * r, MathF.Sin(a) * r);
        }), tilt: 30f);
    }

    /// <summary>A bolt of uneven segments with rounded corners and a wobbling hand.</summary>
    public Vector2[] SloppyBolt()
    {
        var top = new Vector2(R(0.45f, 0.85f), R(-0.05f, 0.08f));
        var midL = new Vector2(R(0.05f, 0.4f), R(0.34f, 0.6f));
        // The middle stroke of a bolt runs across, a little up or down, never steeply.
        var midR = new Vector2(R(0.6f, 0.95f), midL.Y + R(-0.14f, 0.08f));
        var bottom = new Vector2(R(0.15f, 0.55f), R(0.92f, 1.05f));
        var corners = new[] { top, midL, midR, bottom };
        if (_rng.Next(4) == 0) for (int i = 0; i < 4; i++) corners[i].X = 1f - corners[i].X;
        if (_rng.Next(2) == 0) Array.Reverse(corners);
        return Finish(Wobble(Rounded(corners, R(0f, 0.06f)), R(0f, 0.02f)), tilt: 25f);
    }

    /// <summary>The up rune drawn loosely: uneven legs, a rounded apex.</summary>
    public Vector2[] SloppyUp()
    {
        var apex = new Vector2(R(0.3f, 0.7f), 0f);
        var left = new Vector2(R(0f, 0.3f), R(0.6f, 1f));
        var right = new Vector2(R(0.7f, 1f), R(0.6f, 1f));
        var corners = _rng.Next(2) == 0 ? new[] { left, apex, right } : new[] { right, apex, left };
        return Finish(Wobble(Rounded(corners, R(0f, 0.06f)), R(0f, 0.02f)), tilt: 25f);
    }

    /// <summary>A spiral of uneven spacing, a little squashed.</summary>
    public Vector2[] SloppyTornado()
    {
        float turns = R(1.7f, 2.9f);
        float r0 = R(0f, 0.15f);
        float start = R(0f, MathF.Tau);
        float dir = _rng.Next(2) == 0 ? 1f : -1f;
        float aspect = R(0.75f, 1.3f), bend = R(0.7f, 1.4f);
        bool inward = _rng.Next(2) == 0;
        var pts = Shape(120, f =>
        {
            float r = r0 + (0.5f - r0) * MathF.Pow(f, bend);
            float a = start + dir * f * turns * MathF.Tau;
            return new Vector2(MathF.Cos(a) * r * aspect, MathF.Sin(a) * r);
        });
        if (inward) pts.Reverse();
        return Finish(Wobble(pts, R(0f, 0.02f)), tilt: 30f);
    }

    // Strokes meant to cut, which must never cast.

    /// <summary>A straight line at any angle, drawn fast or slow.</summary>
    public Vector2[] Line() => Finish(Shape(30, f => new Vector2(f, 0f)), anyAngle: true);

    /// <summary>An arc bending up to about 150°.</summary>
    public Vector2[] Arc()
    {
        float sweep = R(20f, 150f) * MathUtil.Deg2Rad;
        float dir = _rng.Next(2) == 0 ? 1f : -1f;
        return Finish(Shape(40, f =>
        {
            float a = -sweep / 2 + f * sweep;
            return new Vector2(MathF.Sin(a), dir * (1f - MathF.Cos(a)));
        }), anyAngle: true);
    }

    /// <summary>An S: one wave of a sine, its height up to a quarter of its length.</summary>
    public Vector2[] SCurve()
    {
        float amp = R(0.05f, 0.25f), periods = R(0.75f, 1.25f), phase = R(-0.3f, 0.3f);
        return Finish(Shape(40, f => new Vector2(f, amp * MathF.Sin((f * periods + phase) * MathF.Tau))), anyAngle: true);
    }

    /// <summary>A shallow V (or caret) swept across two targets: wide, its dip at most a third of its width.</summary>
    public Vector2[] ShallowV()
    {
        float depth = R(0.08f, 0.33f);
        float mid = R(0.3f, 0.7f);
        var corners = new[] { new Vector2(0f, 0f), new Vector2(mid, depth), new Vector2(1f, R(-0.1f, 0.1f)) };
        return Finish(Wobble(Rounded(corners, R(0f, 0.05f)), R(0f, 0.015f)), anyAngle: true);
    }

    private List<Vector2> Rounded(Vector2[] corners, float radius)
    {
        var pts = Polyline(corners);
        if (radius <= 0f) return pts;
        // A moving average over a window as wide as the rounding: corners soften, segments stay straight.
        int w = Math.Max(1, (int)(radius * 60f));
        var smooth = new List<Vector2>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            var sum = Vector2.Zero;
            int n = 0;
            for (int k = Math.Max(0, i - w); k <= Math.Min(pts.Count - 1, i + w); k++) { sum += pts[k]; n++; }
            smooth.Add(sum / n);
        }
        return smooth;
    }

    private List<Vector2> Wobble(List<Vector2> pts, float amount)
    {
        if (amount <= 0f) return pts;
        float fx = R(1.5f, 4f), fy = R(1.5f, 4f), px = R(0f, MathF.Tau), py = R(0f, MathF.Tau);
        var result = new List<Vector2>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            float f = i / (float)Math.Max(1, pts.Count - 1);
            result.Add(pts[i] + new Vector2(MathF.Sin(f * fx * MathF.Tau + px), MathF.Sin(f * fy * MathF.Tau + py)) * amount);
        }
        return result;
    }

    /// <summary>A smooth wander through 5 to 9 random points.</summary>
    public Vector2[] Scribble()
    {
        int k = _rng.Next(5, 10);
        var c = new Vector2[k];
        for (int i = 0; i < k; i++) c[i] = new Vector2(R(0f, 1f), R(0f, 1f));
        var pts = new List<Vector2>();
        for (int i = 0; i < k - 1; i++)
        {
            var p0 = c[Math.Max(i - 1, 0)]; var p1 = c[i]; var p2 = c[i + 1]; var p3 = c[Math.Min(i + 2, k - 1)];
            for (int s = 0; s < 12; s++) pts.Add(CatmullRom(p0, p1, p2, p3, s / 12f));
        }
        pts.Add(c[^1]);
        return Finish(pts, anyAngle: true);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>A cutting stroke: a straight or slightly bowed line in any direction.</summary>
    public Vector2[] Swipe()
    {
        float bow = _rng.Next(3) == 0 ? 0f : R(-0.15f, 0.15f);
        var pts = Shape(40, f => new Vector2(f, bow * 4f * f * (1f - f)));
        return Finish(pts, anyAngle: true);
    }

    private static List<Vector2> Shape(int n, Func<float, Vector2> at)
    {
        var pts = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++) pts.Add(at(i / (float)n));
        return pts;
    }

    private static List<Vector2> Polyline(Vector2[] corners)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < corners.Length - 1; i++)
            for (int s = 0; s < 20; s++) pts.Add(Vector2.Lerp(corners[i], corners[i + 1], s / 20f));
        pts.Add(corners[^1]);
        return pts;
    }

    /// <summary>Tilt (±20°, or any angle), size, placement, uneven speed and density, hand tremble; y down, in pixels.</summary>
    private Vector2[] Finish(List<Vector2> shape, bool anyAngle = false, float tilt = 20f)
    {
        // Uneven speed: walk the shape with a warped parameter and a random number of samples.
        int samples = _rng.Next(14, 120);
        float warp = R(-0.6f, 0.6f);
        var walked = new Vector2[samples];
        for (int i = 0; i < samples; i++)
        {
            float u = i / (float)(samples - 1);
            u = MathUtil.Clamp01(u + warp * u * (1f - u));
            float x = u * (shape.Count - 1);
            int j = Math.Min((int)x, shape.Count - 2);
            walked[i] = Vector2.Lerp(shape[j], shape[j + 1], x - j);
        }
        float angle = anyAngle ? R(0f, MathF.Tau) : R(-tilt, tilt) * MathUtil.Deg2Rad;
        float scale = R(80f, 400f);
        float jitter = R(0.005f, 0.025f) * scale;
        var offset = new Vector2(R(50f, 500f), R(100f, 900f));
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        for (int i = 0; i < samples; i++)
        {
            var p = walked[i];
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c) * scale;
            walked[i] = p + offset + new Vector2(R(-jitter, jitter), R(-jitter, jitter));
        }
        return walked;
    }
}
