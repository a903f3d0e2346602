using System.Numerics;

namespace Hexloom.Engine.Kits.Paths;

/// <summary>
/// An open chain of cubic Bezier segments through a list of anchor points, with control points placed
/// automatically so the curve is smooth at every anchor. Storage is kept between calls to
/// <see cref="SetPoints(ReadOnlySpan{Vector3})"/>, so rebuilding a stroke every frame does not allocate once it has grown.
/// </summary>
public sealed class BezierPath
{
    // Layout: anchor0, c0a, c0b, anchor1, c1a, c1b, anchor2 … (3 entries per segment, plus the last anchor).
    private Vector3[] _points = new Vector3[16];
    private int _anchorCount;
    private float _controlSpacing = DefaultControlSpacing;

    /// <summary>How far control points reach, as a fraction of the distance to the neighbouring anchor.</summary>
    public const float DefaultControlSpacing = 0.3f;

    public BezierPath() { }

    public BezierPath(ReadOnlySpan<Vector3> anchors, float controlSpacing = DefaultControlSpacing)
    {
        _controlSpacing = SanitizeSpacing(controlSpacing);
        SetPoints(anchors);
    }

    public BezierPath(IReadOnlyList<Vector3> anchors, float controlSpacing = DefaultControlSpacing)
    {
        _controlSpacing = SanitizeSpacing(controlSpacing);
        SetPoints(anchors);
    }

    /// <summary>Auto-control length: fraction of the neighbouring anchor distance the controls reach (0..1). Recomputes the controls.</summary>
    public float ControlSpacing
    {
        get => _controlSpacing;
        set
        {
            _controlSpacing = SanitizeSpacing(value);
            AutoSetControls();
        }
    }

    /// <summary>Sets the control spacing that the next <c>SetPoints</c> uses, without recomputing now.</summary>
    internal void ControlSpacingNoRebuild(float value) => _controlSpacing = SanitizeSpacing(value);

    public int AnchorCount => _anchorCount;

    /// <summary>Number of cubic segments (anchors − 1, at least 1 once points were set).</summary>
    public int SegmentCount => _anchorCount < 2 ? 0 : _anchorCount - 1;

    public Vector3 GetAnchor(int i) => _points[i * 3];

    /// <summary>The four points of segment <paramref name="i"/>: start anchor, its control, the next anchor's control, end anchor.</summary>
    public void GetSegment(int i, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        int k = i * 3;
        a = _points[k]; b = _points[k + 1]; c = _points[k + 2]; d = _points[k + 3];
    }

    public void SetPoints(IReadOnlyList<Vector3> anchors)
    {
        int n = anchors.Count;
        Reserve(n);
        for (int i = 0; i < n; i++) _points[i * 3] = Sanitize(anchors[i]);
        Finish(n);
    }

    public void SetPoints(ReadOnlySpan<Vector3> anchors)
    {
        int n = anchors.Length;
        Reserve(n);
        for (int i = 0; i < n; i++) _points[i * 3] = Sanitize(anchors[i]);
        Finish(n);
    }

    private void Reserve(int anchors)
    {
        int need = Math.Max(2, anchors) * 3;
        if (_points.Length < need) _points = new Vector3[Math.Max(need, _points.Length * 2)];
    }

    private void Finish(int n)
    {
        if (n == 0)
        {
            _points[0] = Vector3.Zero;
            n = 1;
        }
        if (n == 1)
        {
            // A single point becomes a zero-length path so lookups still have two ends.
            _points[3] = _points[0];
            n = 2;
        }
        _anchorCount = n;
        AutoSetControls();
    }

    private static Vector3 Sanitize(Vector3 p) => MathUtil.IsFinite(p) ? p : Vector3.Zero;

    private static float SanitizeSpacing(float s) => float.IsFinite(s) ? Math.Clamp(s, 0f, 1f) : DefaultControlSpacing;

    private void AutoSetControls()
    {
        int n = _anchorCount;
        if (n < 2) return;
        var p = _points;
        for (int i = 0; i < n; i++)
        {
            var anchor = p[i * 3];
            Vector3 dir = Vector3.Zero;
            float lenPrev = 0f, lenNext = 0f;
            if (i > 0)
            {
                var d = p[(i - 1) * 3] - anchor;
                lenPrev = d.Length();
                if (lenPrev > 1e-7f) dir -= d / lenPrev;
            }
            if (i < n - 1)
            {
                var d = p[(i + 1) * 3] - anchor;
                lenNext = d.Length();
                if (lenNext > 1e-7f) dir += d / lenNext;
            }
            float dl = dir.Length();
            dir = dl > 1e-7f ? dir / dl : Vector3.Zero;
            // A zig-zag corner that folds back on itself leaves dir near zero: the controls collapse onto the anchor.
            if (i > 0) p[i * 3 - 1] = anchor - dir * lenPrev * _controlSpacing;
            if (i < n - 1) p[i * 3 + 1] = anchor + dir * lenNext * _controlSpacing;
        }
        // The free ends aim at the neighbouring control so the first and last segments curve gently.
        p[1] = (p[0] + p[2]) * 0.5f;
        int last = (n - 1) * 3;
        p[last - 1] = (p[last] + p[last - 2]) * 0.5f;
    }

    public static Vector3 Evaluate(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    public static Vector3 Derivative(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }
}
