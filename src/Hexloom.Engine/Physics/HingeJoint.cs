using System.Numerics;

namespace Hexloom.Engine.Physics;

/// <summary>
/// Hinges this object's Rigidbody to <see cref="ConnectedBody"/>, or to the world when it is null, about
/// <see cref="Axis"/> through <see cref="Anchor"/> (both in this object's local space). Destroying or
/// disabling the component releases the body.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;
    [RuntimeOnly] internal PhysicsWorld? Physics;
    [RuntimeOnly] internal Jitter2.Dynamics.Constraints.HingeJoint? Joint;
    [RuntimeOnly] internal PhysicsBody? BodyA;
    [RuntimeOnly] internal PhysicsBody? BodyB;
    [RuntimeOnly] internal bool Registered;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Physics?.RebuildJoint(this); }
    }

    public Vector3 Anchor
    {
        get => _anchor;
        set { if (!MathUtil.IsFinite(value) || _anchor == value) return; _anchor = value; Physics?.RebuildJoint(this); }
    }

    public Vector3 Axis
    {
        get => _axis;
        set { if (!MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f || _axis == value) return; _axis = value; Physics?.RebuildJoint(this); }
    }

    /// <summary>Whether the two hinged bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Physics?.RebuildJoint(this); }
    }

    /// <summary>True while the joint holds its body in the simulation.</summary>
    public bool IsConnected => Joint != null;

    internal override void OnActivated() => PhysicsWorld.Of(World).Register(this);

    internal override void OnDeactivated() => Physics?.Unregister(this);

    internal override void OnRemoved() => Physics?.Unregister(this);
}
