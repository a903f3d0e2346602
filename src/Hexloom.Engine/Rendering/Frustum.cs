using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, normals pointing inwards. Used to skip meshes that cannot
/// reach the frame: under a software renderer every submitted triangle costs, on screen or not.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = l; _right = r; _bottom = b; _top = t; _near = n; _far = f;
    }

    /// <summary>From an OpenGL-style view × projection (row vectors, clip z from -w to w).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Norm(c3 + c0), Norm(c3 - c0), Norm(c3 + c1), Norm(c3 - c1), Norm(c3 + c2), Norm(c3 - c2));
    }

    /// <summary>The view volume of a camera placed like <see cref="Camera"/> (vertical field of view in degrees).</summary>
    public static Frustum ForCamera(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far) =>
        FromViewProjection(CameraMath.GlView(position, rotation) * CameraMath.GlPerspective(fovDegrees, aspect, near, far));

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside one plane (a conservative test).</summary>
    public bool IntersectsSphere(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }

    /// <summary>
    /// Whether world-space bounds may be seen: false only when the whole box lies outside one plane. Tighter than a
    /// sphere round a long, flat box (a stretch of path or wall). Empty or unbounded boxes always pass.
    /// </summary>
    public bool Intersects(in Bounds world)
    {
        if (world.IsEmpty || !float.IsFinite(world.Min.X + world.Min.Y + world.Min.Z + world.Max.X + world.Max.Y + world.Max.Z)) return true;
        return Inside(_left, world) && Inside(_right, world) && Inside(_bottom, world) && Inside(_top, world) && Inside(_near, world) && Inside(_far, world);
    }

    // The box's corner furthest along the plane's normal is on its inner side.
    private static bool Inside(Vector4 p, in Bounds b)
    {
        float x = p.X >= 0f ? b.Max.X : b.Min.X;
        float y = p.Y >= 0f ? b.Max.Y : b.Min.Y;
        float z = p.Z >= 0f ? b.Max.Z : b.Min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0f;
    }

    /// <summary>True when the triangle lies wholly outside one plane: clipping would leave nothing of it.</summary>
    public bool Excludes(Vector3 a, Vector3 b, Vector3 c) =>
        Beyond(_left, a, b, c) || Beyond(_right, a, b, c) || Beyond(_bottom, a, b, c) || Beyond(_top, a, b, c)
        || Beyond(_near, a, b, c) || Beyond(_far, a, b, c);

    // A little inside the plane still counts as in: the renderer's clipping, not this, decides the borderline ones.
    private const float ExcludeMargin = 1e-4f;

    private static bool Beyond(Vector4 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        return Vector3.Dot(n, a) + p.W < -ExcludeMargin && Vector3.Dot(n, b) + p.W < -ExcludeMargin && Vector3.Dot(n, c) + p.W < -ExcludeMargin;
    }

    /// <summary>Whether local-space bounds under <paramref name="model"/> may be seen. Empty bounds always pass.</summary>
    public bool Intersects(in Bounds local, in Matrix4x4 model)
    {
        if (local.IsEmpty) return true;
        var center = Vector3.Transform(local.Center, model);
        // The widest axis scale keeps the sphere around the transformed box.
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        float radius = local.Extents.Length() * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        if (!float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return true;
        return IntersectsSphere(center, radius);
    }
}
