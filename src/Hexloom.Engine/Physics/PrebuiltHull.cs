using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexloom.Engine.Physics;

/// <summary>
/// A hull collider's physics shape made ahead, off the main loop, for a collider that will sit alone on its
/// body (a cut piece). Building a hull shape costs tens of microseconds; a copy of one made ahead costs
/// nearly nothing, so a cut's pieces go live without that work in the frame. It is used only when the body
/// turns out exactly as foreseen: the same hull, the same collider-to-body matrix, the same centre of mass.
/// Pure data until then: safe to make on a worker thread.
/// </summary>
internal sealed class PrebuiltHull
{
    private readonly ConvexHullShape _prototype;

    private PrebuiltHull(ConvexHull hull, Matrix4x4 toFrame, ShapeDesc desc, Vector3 shift, ConvexHullShape prototype)
    {
        Hull = hull;
        ToFrame = toFrame;
        Desc = desc;
        Shift = shift;
        _prototype = prototype;
    }

    public ConvexHull Hull { get; }
    public Matrix4x4 ToFrame { get; }
    /// <summary>The collider's description in that frame (its triangles not yet moved to the centre of mass).</summary>
    public ShapeDesc Desc { get; }
    /// <summary>The centre of mass the shape was moved by.</summary>
    public Vector3 Shift { get; }

    /// <summary>
    /// The shape of <paramref name="hull"/> seen through <paramref name="toFrame"/> as the only collider of a
    /// rigid body, or null when that body would build it another way.
    /// </summary>
    public static PrebuiltHull? Make(ConvexHull hull, in Matrix4x4 toFrame)
    {
        var desc = MeshCollider.DescribeHull(hull, toFrame);
        var shift = PhysicsBody.CentreOfMass([desc]);
        if (PhysicsBody.Recentres(desc, shift)) return null;
        var tris = (JTriangle[])desc.Triangles!.Clone();
        PhysicsBody.MoveTriangles(tris, shift);
        try { return new PrebuiltHull(hull, toFrame, desc, shift, new ConvexHullShape(tris)); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
    }

    /// <summary>A shape of its own for one body (the hull data is shared).</summary>
    public ConvexHullShape NewShape() => _prototype.Clone();
}
