using System.Numerics;

namespace Hexloom.Engine.Physics;

public enum ForceMode
{
    /// <summary>A continuous force (newtons) over one physics step.</summary>
    Force,
    /// <summary>A continuous acceleration over one physics step, regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, regardless of mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a simulated body. A dynamic body moves by physics and writes its pose to the transform
/// after each step; a kinematic body follows its transform and pushes dynamic bodies out of its way.
/// Colliders on the object and on its children (down to the next Rigidbody) form its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    [RuntimeOnly] internal PhysicsBody? Body;
    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms. A zero, negative or non-finite mass becomes 1e-3, with a warning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                OwnerOrNull?.World.Log.Warning($"[Rigidbody]: invalid mass {value} on '{OwnerOrNull?.Name}', using {PhysicsWorld.MinimumMass}");
                value = PhysicsWorld.MinimumMass;
            }
            if (_mass == value) return;
            _mass = value;
            Body?.ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Body?.ApplyMotionType(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; Body?.ApplySettings(); }
    }

    /// <summary>Linear drag per second: velocity is divided by (1 + Drag × dt) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Axes frozen in world space; assigning replaces the previous set, None releases them all.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { if (_constraints == value) return; _constraints = value; Body?.ApplySettings(); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            if (!Finite(value, nameof(Velocity))) return;
            if (Body != null) Body.Velocity = value; else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!Finite(value, nameof(AngularVelocity))) return;
            if (Body != null) Body.AngularVelocity = value; else _angularVelocity = value;
        }
    }

    /// <summary>Position of the centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body == null) return Transform.Position;
            Body.Physics.SyncIfNeeded();
            return Body.Position;
        }
    }

    /// <summary>False while the body is asleep (at rest) or not in the simulation.</summary>
    public bool IsAwake => Body?.IsAwake ?? false;

    public void WakeUp() => Body?.Wake();

    /// <summary>Adds a force; kinematic bodies ignore it. A force acts at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, nameof(AddForce))) return;
        if (_isKinematic) return;
        if (Body == null)
        {
            // Not simulated yet: keep the velocity change for when it is.
            float dt = OwnerOrNull?.World.Time.FixedDeltaTime ?? 0.02f;
            _velocity += mode switch
            {
                ForceMode.Force => force * dt / _mass,
                ForceMode.Acceleration => force * dt,
                ForceMode.Impulse => force / _mass,
                _ => force,
            };
            return;
        }
        Body.AddForce(force, mode);
    }

    /// <summary>Adds a torque (world space); kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, nameof(AddTorque)) || _isKinematic) return;
        Body?.AddTorque(torque, mode);
    }

    private bool Finite(Vector3 v, string what)
    {
        if (MathUtil.IsFinite(v)) return true;
        OwnerOrNull?.World.Log.Warning($"[Rigidbody]: ignored a non-finite {what} on '{OwnerOrNull?.Name}'");
        return false;
    }

    internal (Vector3 velocity, Vector3 angular) TakePendingVelocity()
    {
        var r = (_velocity, _angularVelocity);
        _velocity = _angularVelocity = Vector3.Zero;
        return r;
    }

    internal void KeepVelocity(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal override void OnActivated() => PhysicsWorld.Of(World).Register(this);

    internal override void OnDeactivated() => Body?.Physics.Unregister(this);

    internal override void OnRemoved() => Body?.Physics.Unregister(this);
}
