using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// A path laid out in a level: world-space points in order, walked as straight segments. Points and
/// rotations at a distance are clamped to the ends.
/// </summary>
public sealed class PathPoints : Component
{
    internal Vector3[] _points = [];
    [RuntimeOnly] private float[]? _cumulative;

    public IReadOnlyList<Vector3> Points => _points;
    public int NumPoints => _points.Length;
    public Vector3 GetPoint(int index) => _points[index];

    public float Length
    {
        get
        {
            var c = Cumulative();
            return c.Length == 0 ? 0f : c[^1];
        }
    }

    public Vector3 GetPointAtDistance(float distance)
    {
        if (_points.Length == 0) return Transform.Position;
        int i = Segment(distance, out float t);
        return i < 0 ? _points[0] : Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    public Quaternion GetRotationAtDistance(float distance)
    {
        if (_points.Length < 2) return Quaternion.Identity;
        int i = Segment(distance, out _);
        if (i < 0) i = 0;
        var d = _points[i + 1] - _points[i];
        return d.LengthSquared() < 1e-12f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>The segment holding a distance (clamped) and the fraction along it; -1 for a path of one point.</summary>
    private int Segment(float distance, out float t)
    {
        var c = Cumulative();
        t = 0f;
        if (_points.Length < 2) return -1;
        float length = c[^1];
        float d = float.IsFinite(distance) ? Math.Clamp(distance, 0f, length) : length;
        int i = 0;
        while (i < _points.Length - 2 && c[i + 1] < d) i++;
        float seg = c[i + 1] - c[i];
        t = seg <= 0f ? 1f : (d - c[i]) / seg;
        return i;
    }

    private float[] Cumulative()
    {
        if (_cumulative != null && _cumulative.Length == _points.Length) return _cumulative;
        var c = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) c[i] = c[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        return _cumulative = c;
    }
}
