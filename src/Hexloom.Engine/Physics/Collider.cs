using System.Numerics;
using Hexloom.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexloom.Engine.Physics;

/// <summary>
/// A collision shape on a scene object; box and convex-mesh colliders derive from it. A collider belongs to
/// the nearest <see cref="Rigidbody"/> on its object or an ancestor; without one it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    [RuntimeOnly] internal PhysicsWorld? Physics;
    [RuntimeOnly] internal PhysicsBody? Home;
    [RuntimeOnly] internal RigidBodyShape? Shape;
    [RuntimeOnly] internal int Id;
    [RuntimeOnly] internal bool Registered;
    /// <summary>Set once a warning about this collider's shape was logged; a shape rebuilt every step warns once.</summary>
    [RuntimeOnly] internal bool ShapeWarned;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Physics?.Rehome(this); }
    }

    /// <summary>A disabled collider takes no part in the simulation or in queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var owner = OwnerOrNull;
            if (owner == null || owner.IsTemplate || !owner.ActiveInHierarchy) return;
            if (value) PhysicsWorld.Of(owner.World).Register(this);
            else Physics?.Unregister(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Home?.Rigidbody;

    /// <summary>World-space bounds of the collider (empty when it is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape == null) return Bounds.Empty;
            Physics?.SyncIfNeeded();
            var bb = Shape.WorldBoundingBox;
            return new Bounds(bb.Min, bb.Max);
        }
    }

    /// <summary>Marks the shape out of date after a change of its parameters.</summary>
    protected void ShapeChanged() => Physics?.Rehome(this);

    /// <summary>
    /// The shape in the frame given by <paramref name="toFrame"/> (collider local → body frame, scale included),
    /// its volume and centre in that frame.
    /// </summary>
    internal abstract ShapeDesc Describe(in Matrix4x4 toFrame);

    internal override void OnActivated()
    {
        if (_enabled) PhysicsWorld.Of(World).Register(this);
    }

    internal override void OnDeactivated() => Physics?.Unregister(this);

    internal override void OnRemoved() => Physics?.Unregister(this);
}

/// <summary>A shape before its centre-of-mass shift: a box (size, centre, rotation) or hull triangles.</summary>
internal struct ShapeDesc
{
    public bool IsBox;
    public Vector3 BoxSize;
    public Vector3 Center;
    public Quaternion Rotation;
    public JTriangle[]? Triangles;
    public float Volume;
    public Vector3 MassCenter;
    /// <summary>The shape made ahead for these triangles, when the collider has one for this frame.</summary>
    public PrebuiltHull? Prebuilt;
}

/// <summary>
/// A shape that knows its collider: every shape the engine makes but the copies of made-ahead hulls (which the
/// physics world looks up by shape id).
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxProxy(JVector size, Collider collider) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class HullProxy(ReadOnlySpan<JTriangle> triangles, Collider collider) : ConvexHullShape(triangles), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class OffsetProxy(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider collider)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
