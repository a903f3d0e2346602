using System.Numerics;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Helpers for cutting planes. A cutting plane is a <see cref="Plane"/> with a unit normal: a point p is in
/// front when <c>Normal · p + D &gt; 0</c>, so the plane through P with normal n has <c>D = −(n · P)</c>.
/// </summary>
public static class CutPlane
{
    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public static Plane Through(Vector3 point, Vector3 normal)
    {
        float len = normal.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return default;
        var n = normal / len;
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>The plane containing a segment and a viewing direction (a knife plane): normal = a→b × direction.</summary>
    public static Plane ThroughSegment(Vector3 a, Vector3 b, Vector3 direction) =>
        Through(a, Vector3.Cross(b - a, direction));

    /// <summary>Signed distance of a point from a plane with a unit normal.</summary>
    public static float Distance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>True when the plane has a finite, non-zero normal and a finite distance.</summary>
    public static bool IsValid(in Plane plane)
    {
        float l = plane.Normal.LengthSquared();
        return l > 1e-20f && float.IsFinite(l) && float.IsFinite(plane.D);
    }

    /// <summary>The plane with its normal scaled to unit length (distance scaled alike); invalid planes are returned as they are.</summary>
    public static Plane Normalized(in Plane plane)
    {
        if (!IsValid(plane)) return plane;
        float l = plane.Normal.Length();
        return new Plane(plane.Normal / l, plane.D / l);
    }

    /// <summary>The same plane seen with the other side in front.</summary>
    public static Plane Flipped(in Plane plane) => new(-plane.Normal, -plane.D);

    /// <summary>
    /// Expresses a plane given in one space in another: <paramref name="pointTransform"/> maps points of the
    /// plane's space into the target space (e.g. an object's world-to-local matrix). Handles non-uniform scale.
    /// </summary>
    public static Plane Transform(in Plane plane, in Matrix4x4 pointTransform)
    {
        if (!Matrix4x4.Invert(pointTransform, out var inv)) return default;
        // Planes transform by the inverse transpose of the point transform (row-vector convention).
        var t = Matrix4x4.Transpose(inv);
        var v = Vector4.Transform(new Vector4(plane.Normal, plane.D), t);
        return Normalized(new Plane(v.X, v.Y, v.Z, v.W));
    }
}
