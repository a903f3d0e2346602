using System.Numerics;
using Hexloom.Engine.Rendering;
using Jitter2.LinearMath;

namespace Hexloom.Engine.Physics;

/// <summary>
/// A convex collider made from the hull of a mesh's vertices. Points that span no volume (fewer than four
/// non-coplanar ones) give a small box around them instead, with a warning in the log.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    [RuntimeOnly] private Mesh? _hullMesh;
    [RuntimeOnly] private int _hullVersion = -1;
    [RuntimeOnly] private ConvexHull? _hull;
    [RuntimeOnly] private ConvexHull? _shapeHull;
    [RuntimeOnly] private int _shapeBudget;
    [RuntimeOnly] private Bounds _fallbackBounds;
    [RuntimeOnly] private PrebuiltHull? _prebuilt;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { if (_sharedMesh == value) return; _sharedMesh = value; _hullMesh = null; ShapeChanged(); }
    }

    /// <summary>
    /// Gives the collider <paramref name="mesh"/> with a hull already made for it (cheaper than the exact hull,
    /// or built off the main loop), used until the mesh is edited.
    /// </summary>
    public void SetSharedMesh(Mesh mesh, ConvexHull hull) => SetSharedMesh(mesh, hull, null);

    /// <summary>As <see cref="SetSharedMesh(Mesh, ConvexHull)"/>, with the physics shape made ahead for the body it will be on.</summary>
    internal void SetSharedMesh(Mesh mesh, ConvexHull hull, PrebuiltHull? prebuilt)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(hull);
        _sharedMesh = mesh;
        _hullMesh = mesh;
        _hullVersion = mesh.Version;
        _hull = hull;
        _shapeHull = null;
        _prebuilt = prebuilt != null && prebuilt.Hull == hull ? prebuilt : null;
        ShapeChanged();
    }

    /// <summary>Only convex mesh colliders exist; the flag is kept for code written against it.</summary>
    public bool Convex { get => true; set { } }

    /// <summary>
    /// The hull in mesh space (the exact one unless one was given with the mesh), or null when the mesh gave no volume. The body collides with at most
    /// <see cref="PhysicsWorld.MaxHullVertices"/> of its vertices.
    /// </summary>
    public ConvexHull? Hull { get { EnsureHull(); return _hull; } }

    /// <summary>Rebuilds the hull from the mesh (after the mesh was edited in place).</summary>
    public void Refresh() { _hullMesh = null; ShapeChanged(); }

    private void EnsureHull()
    {
        var mesh = _sharedMesh;
        if (mesh == _hullMesh && (mesh == null || mesh.Version == _hullVersion)) return;
        _hullMesh = mesh;
        _hullVersion = mesh?.Version ?? -1;
        _hull = null;
        _shapeHull = null;
        _prebuilt = null;
        var points = mesh != null ? mesh.PositionSpan : ReadOnlySpan<Vector3>.Empty;
        if (ConvexHull.TryBuild(points, out var hull))
        {
            _hull = hull;
            return;
        }
        var b = Bounds.Empty;
        foreach (var p in points) if (MathUtil.IsFinite(p)) b = b.Encapsulate(p);
        if (b.IsEmpty) b = new Bounds(new Vector3(-0.05f), new Vector3(0.05f));
        _fallbackBounds = b;
        if (ShapeWarned) return;
        ShapeWarned = true;
        var log = OwnerOrNull?.World.Log;
        log?.Warning($"[MeshCollider]: '{OwnerOrNull?.Name}' has no convex volume ({points.Length} points, fewer than 4 non-coplanar); using a small box");
    }

    /// <summary>The hull the body collides with: the exact hull cut down to the world's vertex budget.</summary>
    private ConvexHull? ShapeHull(int budget)
    {
        EnsureHull();
        if (_hull == null || budget <= 0 || _hull.Vertices.Length <= budget) return _hull;
        if (_shapeHull == null || _shapeBudget != budget)
        {
            _shapeHull = _hull.Simplify(budget);
            _shapeBudget = budget;
        }
        return _shapeHull;
    }

    internal override ShapeDesc Describe(in Matrix4x4 toFrame)
    {
        var hull = ShapeHull(Physics?.MaxHullVertices ?? 0);
        if (hull == null)
        {
            Matrix4x4.Decompose(toFrame, out var scale, out var rotation, out _);
            var size = Vector3.Max(Vector3.Abs(_fallbackBounds.Size * scale), new Vector3(PhysicsWorld.FallbackBoxSize));
            var center = Vector3.Transform(_fallbackBounds.Center, toFrame);
            if (!MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
            return new ShapeDesc
            {
                IsBox = true, BoxSize = size, Center = center, Rotation = Quaternion.Normalize(rotation),
                Volume = size.X * size.Y * size.Z, MassCenter = center,
            };
        }
        if (_prebuilt is { } pre && pre.Hull == hull && pre.ToFrame == toFrame && !IsTrigger)
        {
            var d = pre.Desc;
            d.Prebuilt = pre;
            return d;
        }
        return DescribeHull(hull, toFrame);
    }

    /// <summary>A hull's triangles, volume and centre seen through <paramref name="toFrame"/>.</summary>
    internal static ShapeDesc DescribeHull(ConvexHull hull, in Matrix4x4 toFrame)
    {
        var v = hull.Vertices;
        var t = hull.Triangles;
        bool mirrored = toFrame.GetDeterminant() < 0f;
        var tris = new JTriangle[hull.TriangleCount];
        for (int i = 0, k = 0; i < tris.Length; i++, k += 3)
        {
            JVector a = Vector3.Transform(v[t[k]], toFrame);
            JVector b = Vector3.Transform(v[t[k + 1]], toFrame);
            JVector c = Vector3.Transform(v[t[k + 2]], toFrame);
            tris[i] = mirrored ? new JTriangle(a, c, b) : new JTriangle(a, b, c);
        }
        // The determinant of the linear part scales the volume (mirroring flips it).
        float det = MathF.Abs(toFrame.GetDeterminant());
        return new ShapeDesc
        {
            Triangles = tris,
            Volume = hull.Volume * det,
            MassCenter = Vector3.Transform(hull.Centroid, toFrame),
            Rotation = Quaternion.Identity,
        };
    }
}
