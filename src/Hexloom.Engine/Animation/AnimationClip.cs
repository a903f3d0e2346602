using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexloom.Engine.Animation;

/// <summary>How a clip moves between two keys.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key (smoothstep); reads better than linear with few keys.</summary>
    Smooth,
}

/// <summary>The keys of one bone: local rotations and, optionally, local positions, each sorted by time.</summary>
public sealed class BoneCurve
{
    private readonly List<float> _rotationTimes = new();
    private readonly List<Quaternion> _rotations = new();
    private readonly List<float> _positionTimes = new();
    private readonly List<Vector3> _positions = new();

    internal BoneCurve(string bone) => Bone = bone;

    /// <summary>The name of the bone's scene object.</summary>
    public string Bone { get; }
    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;
    public int RotationKeyCount => _rotations.Count;
    public int PositionKeyCount => _positions.Count;

    internal void AddRotation(float time, Quaternion rotation)
    {
        int i = Insert(_rotationTimes, time);
        if (i < 0) _rotations[~i] = rotation;
        else _rotations.Insert(i, rotation);
    }

    internal void AddPosition(float time, Vector3 position)
    {
        int i = Insert(_positionTimes, time);
        if (i < 0) _positions[~i] = position;
        else _positions.Insert(i, position);
    }

    // Returns the insertion index, or the complement of an existing key's index at the same time (replaced).
    private static int Insert(List<float> times, float time)
    {
        int i = times.BinarySearch(time);
        if (i >= 0) return ~i;
        i = ~i;
        times.Insert(i, time);
        return i;
    }

    internal Quaternion SampleRotation(float time, float length, bool loop, KeyInterpolation mode)
    {
        var keys = CollectionsMarshal.AsSpan(_rotations);
        if (keys.Length == 1) return keys[0];
        Segment(CollectionsMarshal.AsSpan(_rotationTimes), time, length, loop, mode, out int a, out int b, out float t);
        var qa = keys[a];
        var qb = keys[b];
        // Shortest way round.
        if (Quaternion.Dot(qa, qb) < 0f) qb = -qb;
        return Quaternion.Normalize(Quaternion.Slerp(qa, qb, t));
    }

    internal Vector3 SamplePosition(float time, float length, bool loop, KeyInterpolation mode)
    {
        var keys = CollectionsMarshal.AsSpan(_positions);
        if (keys.Length == 1) return keys[0];
        Segment(CollectionsMarshal.AsSpan(_positionTimes), time, length, loop, mode, out int a, out int b, out float t);
        return Vector3.Lerp(keys[a], keys[b], t);
    }

    /// <summary>
    /// The two keys around <paramref name="time"/> and the blend between them. A looping clip blends from its last
    /// key back to its first across the loop point, so keys need not repeat the first pose at the end.
    /// </summary>
    private static void Segment(ReadOnlySpan<float> times, float time, float length, bool loop, KeyInterpolation mode,
        out int a, out int b, out float t)
    {
        int last = times.Length - 1;
        if (time < times[0] || time >= times[last])
        {
            if (!loop || length <= times[last] - times[0] + 1e-6f)
            {
                a = b = time < times[0] ? 0 : last;
                t = 0f;
                return;
            }
            // Across the wrap: last key → first key one length later.
            float span = length - times[last] + times[0];
            float into = time >= times[last] ? time - times[last] : time + length - times[last];
            a = last; b = 0;
            t = Shape(into / span, mode);
            return;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        a = lo; b = hi;
        float d = times[hi] - times[lo];
        t = Shape(d > 1e-9f ? (time - times[lo]) / d : 0f, mode);
    }

    private static float Shape(float t, KeyInterpolation mode)
    {
        t = Math.Clamp(t, 0f, 1f);
        return mode == KeyInterpolation.Smooth ? t * t * (3f - 2f * t) : t;
    }
}

/// <summary>
/// Keyframed local rotations and positions per bone name. Sampled with interpolation; a looping clip wraps its time,
/// a one-shot clip holds its last pose. Clips are shared data: many animators play the same clip.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 1e-4f ? length : 1e-4f;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; set; }
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Smooth;

    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>The curve of a bone, or null.</summary>
    public BoneCurve? Curve(string bone)
    {
        foreach (var c in _curves) if (c.Bone == bone) return c;
        return null;
    }

    private BoneCurve GetOrAdd(string bone)
    {
        var c = Curve(bone);
        if (c != null) return c;
        c = new BoneCurve(bone);
        _curves.Add(c);
        return c;
    }

    /// <summary>Adds (or replaces) a rotation key; times are clamped into [0, Length].</summary>
    public AnimationClip Rotation(string bone, float time, Quaternion localRotation)
    {
        if (!MathUtil.IsFinite(localRotation) || localRotation.LengthSquared() < 1e-12f) return this;
        GetOrAdd(bone).AddRotation(ClampTime(time), Quaternion.Normalize(localRotation));
        return this;
    }

    /// <summary>Adds a rotation key from Euler angles in degrees.</summary>
    public AnimationClip Rotation(string bone, float time, float x, float y, float z) =>
        Rotation(bone, time, MathUtil.Euler(x, y, z));

    public AnimationClip Position(string bone, float time, Vector3 localPosition)
    {
        if (!MathUtil.IsFinite(localPosition)) return this;
        GetOrAdd(bone).AddPosition(ClampTime(time), localPosition);
        return this;
    }

    private float ClampTime(float time) => float.IsFinite(time) ? Math.Clamp(time, 0f, Length) : 0f;

    /// <summary>The clip time a playing time maps to: wrapped for a looping clip, clamped for a one-shot.</summary>
    public float WrapTime(float time)
    {
        if (!float.IsFinite(time) || time <= 0f) return 0f;
        if (!Loop) return MathF.Min(time, Length);
        float t = time % Length;
        return t < 0f ? t + Length : t;
    }

    public bool TrySampleRotation(string bone, float time, out Quaternion rotation)
    {
        var c = Curve(bone);
        if (c == null || !c.HasRotation) { rotation = Quaternion.Identity; return false; }
        rotation = SampleRotation(c, time);
        return true;
    }

    public bool TrySamplePosition(string bone, float time, out Vector3 position)
    {
        var c = Curve(bone);
        if (c == null || !c.HasPosition) { position = default; return false; }
        position = SamplePosition(c, time);
        return true;
    }

    internal Quaternion SampleRotation(BoneCurve c, float time) => c.SampleRotation(WrapTime(time), Length, Loop, Interpolation);
    internal Vector3 SamplePosition(BoneCurve c, float time) => c.SamplePosition(WrapTime(time), Length, Loop, Interpolation);

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
