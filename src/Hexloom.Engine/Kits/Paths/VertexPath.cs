using System.Numerics;

namespace Hexloom.Engine.Kits.Paths;

/// <summary>How densely a <see cref="VertexPath"/> samples its Bezier path.</summary>
public readonly record struct VertexPathSettings
{
    public VertexPathSettings() { }

    public VertexPathSettings(float maxAngleError, float minVertexSpacing, int samplesPerSegment = DefaultSamplesPerSegment)
    {
        MaxAngleError = maxAngleError;
        MinVertexSpacing = minVertexSpacing;
        SamplesPerSegment = samplesPerSegment;
    }

    public const int DefaultSamplesPerSegment = 16;

    /// <summary>Degrees the curve may turn away from the last vertex's direction before a new vertex is placed.</summary>
    public float MaxAngleError { get; init; } = 0.3f;

    /// <summary>Smallest distance between two vertices placed for curvature (anchors are always kept).</summary>
    public float MinVertexSpacing { get; init; }

    /// <summary>Evaluations of each cubic segment while looking for vertices.</summary>
    public int SamplesPerSegment { get; init; } = DefaultSamplesPerSegment;

    public static VertexPathSettings Default => new();
}

/// <summary>
/// A Bezier path flattened into vertices: each with a position, a unit tangent, a unit normal (a rotation
/// minimising "up" carried along the path), a time (0 at the start, 1 at the end, by distance) and the
/// distance covered up to it. Lookups by distance and time clamp to the ends. <see cref="Build"/> reuses
/// the buffers, so a per-frame rebuild allocates only when the path grows past its previous size.
/// </summary>
public sealed class VertexPath
{
    private Vector3[] _points = new Vector3[32];
    private Vector3[] _tangents = new Vector3[32];
    private Vector3[] _normals = new Vector3[32];
    private float[] _times = new float[32];
    private float[] _cumulative = new float[32];
    // Curve parameter of each vertex (segment index + t); used to take tangents from the curve itself.
    private float[] _params = new float[32];
    private int _count;

    public VertexPath() => BuildEmpty();

    public VertexPath(BezierPath path, VertexPathSettings settings) => Build(path, settings, Matrix4x4.Identity);

    public VertexPath(BezierPath path, VertexPathSettings settings, Matrix4x4 transform) => Build(path, settings, transform);

    public int NumPoints => _count;
    public float Length { get; private set; }

    public ReadOnlySpan<Vector3> Points => new(_points, 0, _count);
    public ReadOnlySpan<Vector3> Tangents => new(_tangents, 0, _count);
    public ReadOnlySpan<Vector3> Normals => new(_normals, 0, _count);
    /// <summary>Time of each vertex: its distance along the path over the length; 0 first, 1 last.</summary>
    public ReadOnlySpan<float> Times => new(_times, 0, _count);
    public ReadOnlySpan<float> CumulativeLengthAtEachVertex => new(_cumulative, 0, _count);

    public Vector3 GetPoint(int i) => _points[CheckIndex(i)];
    public Vector3 GetTangent(int i) => _tangents[CheckIndex(i)];
    public Vector3 GetNormal(int i) => _normals[CheckIndex(i)];

    public Vector3 StartPoint => _points[0];
    public Vector3 EndPoint => _points[_count - 1];

    private int CheckIndex(int i) => (uint)i < (uint)_count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"The path has {_count} vertices.");

    private void BuildEmpty()
    {
        _count = 2;
        _points[0] = _points[1] = Vector3.Zero;
        _tangents[0] = _tangents[1] = Vector3.UnitZ;
        _normals[0] = _normals[1] = Vector3.UnitY;
        _times[0] = 0f; _times[1] = 1f;
        _cumulative[0] = _cumulative[1] = 0f;
        Length = 0f;
    }

    /// <summary>Samples <paramref name="path"/> into this vertex path, replacing what it held.</summary>
    public void Build(BezierPath path, VertexPathSettings settings) => Build(path, settings, Matrix4x4.Identity);

    /// <summary>Samples <paramref name="path"/>, placing the result with <paramref name="transform"/> (the path's local-to-world).</summary>
    public void Build(BezierPath path, VertexPathSettings settings, Matrix4x4 transform)
    {
        int segments = path.SegmentCount;
        if (segments == 0) { BuildEmpty(); return; }

        float maxAngle = float.IsFinite(settings.MaxAngleError) ? Math.Clamp(settings.MaxAngleError, 0f, 180f) : 0.3f;
        float cosMax = MathF.Cos(maxAngle * MathUtil.Deg2Rad);
        float minSpacing = float.IsFinite(settings.MinVertexSpacing) && settings.MinVertexSpacing > 0f ? settings.MinVertexSpacing : 0f;
        float minSpacingSq = minSpacing * minSpacing;
        int samples = Math.Clamp(settings.SamplesPerSegment, 1, 1024);
        const float SameSq = 1e-12f;

        _count = 0;
        path.GetSegment(0, out var a0, out _, out _, out _);
        Add(a0, 0f);
        var lastDir = Vector3.Zero;
        var lastVertex = a0;

        for (int s = 0; s < segments; s++)
        {
            path.GetSegment(s, out var a, out var b, out var c, out var d);
            for (int k = 1; k < samples; k++)
            {
                float t = k / (float)samples;
                var p = BezierPath.Evaluate(a, b, c, d, t);
                var delta = p - lastVertex;
                float distSq = delta.LengthSquared();
                if (distSq < SameSq || distSq < minSpacingSq) continue;
                var dir = delta / MathF.Sqrt(distSq);
                if (lastDir == Vector3.Zero) { lastDir = dir; continue; }
                if (Vector3.Dot(dir, lastDir) >= cosMax) continue;
                Add(p, s + t);
                lastDir = dir;
                lastVertex = p;
            }
            // Anchors are always vertices, so the path passes through every point it was given.
            var deltaEnd = d - lastVertex;
            float endSq = deltaEnd.LengthSquared();
            bool lastSegment = s == segments - 1;
            if (endSq < SameSq && !lastSegment) continue;
            if (endSq >= SameSq) lastDir = deltaEnd / MathF.Sqrt(endSq);
            Add(d, s + 1);
            lastVertex = d;
        }

        ComputeTangents(path);
        ComputeNormals();
        if (!transform.IsIdentity) ApplyTransform(transform);
        ComputeDistances();
    }

    private void Add(Vector3 p, float param)
    {
        if (_count == _points.Length) Grow();
        _points[_count] = p;
        _params[_count] = param;
        _count++;
    }

    private void Grow()
    {
        int size = _points.Length * 2;
        Array.Resize(ref _points, size);
        Array.Resize(ref _tangents, size);
        Array.Resize(ref _normals, size);
        Array.Resize(ref _times, size);
        Array.Resize(ref _cumulative, size);
        Array.Resize(ref _params, size);
    }

    private void ComputeTangents(BezierPath path)
    {
        int n = _count;
        int segments = path.SegmentCount;
        var fallback = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float param = _params[i];
            int s = Math.Min((int)param, segments - 1);
            float t = param - s;
            path.GetSegment(s, out var a, out var b, out var c, out var d);
            var tan = BezierPath.Derivative(a, b, c, d, t);
            // An anchor where a segment ends is also where the next begins: average both sides so corners are not biased.
            if (t >= 1f - 1e-6f && s + 1 < segments)
            {
                path.GetSegment(s + 1, out var a2, out var b2, out var c2, out var d2);
                tan += BezierPath.Derivative(a2, b2, c2, d2, 0f);
            }
            float len = tan.Length();
            if (len > 1e-9f && float.IsFinite(len)) tan /= len;
            else
            {
                // Collapsed controls or repeated points: use the neighbouring vertices, else the last good tangent.
                var prev = _points[Math.Max(i - 1, 0)];
                var next = _points[Math.Min(i + 1, n - 1)];
                tan = next - prev;
                len = tan.Length();
                tan = len > 1e-9f ? tan / len : Vector3.Zero;
            }
            _tangents[i] = tan;
            if (tan != Vector3.Zero && fallback == Vector3.Zero) fallback = tan;
        }
        if (fallback == Vector3.Zero) fallback = ChordDirection();
        for (int i = 0; i < n; i++)
        {
            if (_tangents[i] == Vector3.Zero) _tangents[i] = fallback;
            else fallback = _tangents[i];
        }
    }

    private Vector3 ChordDirection()
    {
        var d = _points[_count - 1] - _points[0];
        float len = d.Length();
        return len > 1e-9f ? d / len : Vector3.UnitZ;
    }

    private void ComputeNormals()
    {
        int n = _count;
        var t0 = _tangents[0];
        var up = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, t0) * t0;
        if (up.LengthSquared() < 1e-6f) up = -Vector3.UnitZ - Vector3.Dot(-Vector3.UnitZ, t0) * t0;
        _normals[0] = Vector3.Normalize(up);
        for (int i = 1; i < n; i++)
        {
            // Carry the previous normal to this vertex by two reflections (a rotation-minimising frame):
            // first in the plane halfway between the points, then in the one between the tangents.
            var nrm = _normals[i - 1];
            var t = _tangents[i];
            var tPrev = _tangents[i - 1];
            var v1 = _points[i] - _points[i - 1];
            float c1 = Vector3.Dot(v1, v1);
            if (c1 > 1e-14f)
            {
                nrm -= 2f / c1 * Vector3.Dot(v1, nrm) * v1;
                tPrev -= 2f / c1 * Vector3.Dot(v1, tPrev) * v1;
            }
            var v2 = t - tPrev;
            float c2 = Vector3.Dot(v2, v2);
            if (c2 > 1e-14f) nrm -= 2f / c2 * Vector3.Dot(v2, nrm) * v2;
            nrm -= Vector3.Dot(nrm, t) * t;
            float len = nrm.Length();
            if (len < 1e-6f || !float.IsFinite(len))
            {
                nrm = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, t) * t;
                if (nrm.LengthSquared() < 1e-6f) nrm = Vector3.Cross(t, Vector3.UnitX);
                len = nrm.Length();
            }
            _normals[i] = nrm / len;
        }
    }

    private void ApplyTransform(Matrix4x4 m)
    {
        for (int i = 0; i < _count; i++)
        {
            _points[i] = Vector3.Transform(_points[i], m);
            _tangents[i] = SafeNormalize(Vector3.TransformNormal(_tangents[i], m), _tangents[i]);
            _normals[i] = SafeNormalize(Vector3.TransformNormal(_normals[i], m), _normals[i]);
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f && float.IsFinite(len) ? v / len : fallback;
    }

    private void ComputeDistances()
    {
        int n = _count;
        float total = 0f;
        _cumulative[0] = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _cumulative[i] = total;
        }
        Length = total;
        if (total > 1e-12f)
        {
            float inv = 1f / total;
            for (int i = 0; i < n; i++) _times[i] = _cumulative[i] * inv;
        }
        else
        {
            for (int i = 0; i < n; i++) _times[i] = i / (float)(n - 1);
        }
        _times[0] = 0f;
        _times[n - 1] = 1f;
    }

    // Lookups -------------------------------------------------------------------------------------

    /// <summary>The vertex pair around <paramref name="distance"/> (clamped to the path) and the blend between them.</summary>
    private void Locate(float distance, out int i0, out int i1, out float f)
    {
        int n = _count;
        if (!float.IsFinite(distance) || distance <= 0f || Length <= 0f)
        {
            i0 = 0; i1 = Math.Min(1, n - 1); f = 0f;
            if (float.IsPositiveInfinity(distance)) { i0 = n - 2; i1 = n - 1; f = 1f; }
            return;
        }
        if (distance >= Length) { i0 = n - 2; i1 = n - 1; f = 1f; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        i0 = lo; i1 = hi;
        float span = _cumulative[hi] - _cumulative[lo];
        f = span > 1e-12f ? (distance - _cumulative[lo]) / span : 0f;
    }

    /// <summary>The point <paramref name="distance"/> along the path; before the start gives the start, past the end the end.</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        Locate(distance, out int i0, out int i1, out float f);
        return Vector3.Lerp(_points[i0], _points[i1], f);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>, clamped to the ends.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        Locate(distance, out int i0, out int i1, out float f);
        return SafeNormalize(Vector3.Lerp(_tangents[i0], _tangents[i1], f), _tangents[f < 0.5f ? i0 : i1]);
    }

    public Vector3 GetNormalAtDistance(float distance)
    {
        Locate(distance, out int i0, out int i1, out float f);
        return SafeNormalize(Vector3.Lerp(_normals[i0], _normals[i1], f), _normals[f < 0.5f ? i0 : i1]);
    }

    /// <summary>Facing along the path (forward = direction, up = normal) at <paramref name="distance"/>, clamped to the ends.</summary>
    public Quaternion GetRotationAtDistance(float distance) =>
        MathUtil.LookRotation(GetDirectionAtDistance(distance), GetNormalAtDistance(distance));

    public Vector3 GetPointAtTime(float t) => GetPointAtDistance(TimeToDistance(t));
    public Vector3 GetDirectionAtTime(float t) => GetDirectionAtDistance(TimeToDistance(t));
    public Quaternion GetRotationAtTime(float t) => GetRotationAtDistance(TimeToDistance(t));

    private float TimeToDistance(float t) => float.IsFinite(t) ? MathUtil.Clamp01(t) * Length : 0f;
}
