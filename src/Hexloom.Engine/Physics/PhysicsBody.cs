using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hexloom.Engine.Physics;

internal enum BodyKind { Static, Trigger, Rigid }

/// <summary>
/// One simulated body and the colliders it carries. The body's origin sits at the centre of mass (shapes
/// rotate about the origin); <see cref="ComLocal"/> is that offset in the frame transform's unscaled space.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld Physics;
    public readonly BodyKind Kind;
    public readonly RigidBody Jitter;
    public readonly Transform Frame;
    public readonly Rigidbody? Rigidbody;
    /// <summary>The Rigidbody this body moves with (itself, or the one a trigger hangs under).</summary>
    public Rigidbody? Attached;
    public readonly List<Collider> Colliders = new(1);
    public int Slot = -1;
    public bool ShapesDirty = true;
    public bool Removed;
    public Vector3 ComLocal;
    public int SyncedVersion = -1;
    /// <summary>The physics world's step count when the body was last placed, moved by its transform or rebuilt.</summary>
    public int PosedAt = int.MaxValue;
    private Vector3 _goodPosition;
    private Quaternion _goodRotation = Quaternion.Identity;
    private bool _nanReported;

    public PhysicsBody(PhysicsWorld physics, BodyKind kind, Transform frame, Rigidbody? rigidbody)
    {
        Physics = physics;
        Kind = kind;
        Frame = frame;
        Rigidbody = rigidbody;
        Attached = rigidbody;
        Jitter = physics.Jitter.CreateRigidBody();
        Jitter.Tag = this;
        Jitter.Damping = (0f, 0f);
        switch (kind)
        {
            case BodyKind.Static:
                Jitter.MotionType = MotionType.Static;
                break;
            case BodyKind.Trigger:
                // Triggers never move by physics but must stay awake so the narrow phase sees their pairs.
                Jitter.AffectedByGravity = false;
                Jitter.AllowedMotion = MotionAxes.None;
                Jitter.DeactivationTime = TimeSpan.MaxValue;
                break;
            case BodyKind.Rigid:
                ApplyMotionType();
                ApplySettings();
                break;
        }
        ApplyWorldSettings();
        PlaceAtFrame();
    }

    public void ApplyWorldSettings()
    {
        if (Removed) return;
        Jitter.Friction = Physics.Friction;
        if (Kind != BodyKind.Rigid) return;
        Jitter.DeactivationTime = TimeSpan.FromSeconds(Physics.SleepTime);
        Jitter.DeactivationThreshold = (Physics.SleepAngularSpeed, Physics.SleepLinearSpeed);
    }

    public Vector3 Position => Jitter.Position;
    public bool IsAwake => !Removed && Jitter.IsActive;

    public Vector3 Velocity
    {
        get => Removed ? Vector3.Zero : Jitter.Velocity;
        set { if (Removed || Kind != BodyKind.Rigid) return; Jitter.Velocity = value; Wake(); }
    }

    public Vector3 AngularVelocity
    {
        get => Removed ? Vector3.Zero : Jitter.AngularVelocity;
        set { if (Removed || Kind != BodyKind.Rigid) return; Jitter.AngularVelocity = value; Wake(); }
    }

    // Waking alone keeps a body's sleep timer: one that rested long sleeps again at once, before gravity
    // has moved it. Hold it awake for a few steps.
    private int _awakeSteps;

    public void Wake()
    {
        if (Removed || Kind == BodyKind.Static) return;
        Jitter.SetActivationState(true);
        _awakeSteps = 5;
    }

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (Removed || Kind != BodyKind.Rigid || Jitter.MotionType != MotionType.Dynamic) return;
        float dt = Physics.World.Time.FixedDeltaTime;
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: f *= dt; Jitter.ApplyImpulse(f, true); break;
            case ForceMode.Impulse: Jitter.ApplyImpulse(f, true); break;
            case ForceMode.Acceleration: Jitter.Velocity = (Vector3)Jitter.Velocity + force * dt; break;
            default: Jitter.Velocity = (Vector3)Jitter.Velocity + force; break;
        }
        Wake();
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (Removed || Kind != BodyKind.Rigid || Jitter.MotionType != MotionType.Dynamic) return;
        float dt = Physics.World.Time.FixedDeltaTime;
        JVector t = torque;
        JVector dw = mode switch
        {
            ForceMode.Force => JVector.Transform(t * dt, Jitter.Data.InverseInertiaWorld),
            ForceMode.Impulse => JVector.Transform(t, Jitter.Data.InverseInertiaWorld),
            ForceMode.Acceleration => t * dt,
            _ => t,
        };
        Jitter.AngularVelocity = Jitter.AngularVelocity + dw;
        Wake();
    }

    public void ApplyMotionType()
    {
        if (Removed || Rigidbody == null) return;
        var type = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Jitter.MotionType == type) return;
        var v = Jitter.Velocity; var w = Jitter.AngularVelocity;
        Jitter.MotionType = type;
        Jitter.Velocity = v; Jitter.AngularVelocity = w;
        Wake();
        SyncedVersion = -1;
    }

    public void ApplySettings()
    {
        if (Removed || Rigidbody == null) return;
        Jitter.AffectedByGravity = Rigidbody.UseGravity;
        var c = Rigidbody.Constraints;
        var axes = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        Jitter.AllowedMotion = axes;
        Wake();
    }

    public void ApplyMass()
    {
        if (Removed || Rigidbody == null) return;
        try { Jitter.SetMassInertia(Rigidbody.Mass); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Physics.World.Log.Warning($"[Rigidbody]: could not compute the inertia of '{Frame.Owner.Name}': {e.Message}");
        }
    }

    // Frame pose: the frame transform's world position and rotation, without scale.
    private void FramePose(out Vector3 position, out Quaternion rotation)
    {
        var p = Frame.Position;
        var r = Frame.Rotation;
        position = p + Vector3.Transform(ComLocal, r);
        rotation = r;
    }

    public void PlaceAtFrame()
    {
        FramePose(out var p, out var r);
        Jitter.Position = p;
        Jitter.Orientation = r;
        _goodPosition = p; _goodRotation = r;
        SyncedVersion = Frame.Version;
        PosedAt = Physics.StepsDone;
    }

    /// <summary>Rebuilds every shape from the colliders (after a collider was added, removed or changed).</summary>
    public void Rebuild()
    {
        ShapesDirty = false;
        PosedAt = Physics.StepsDone;
        if (Removed) return;
        foreach (var s in Jitter.Shapes) Physics.ForgetShape(s);
        Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);

        var frameInverse = FrameInverse(Frame);
        var list = new ShapeDesc[Colliders.Count];
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var toFrame = c.Transform.LocalToWorld * frameInverse;
            list[i] = c.Describe(toFrame);
        }
        ComLocal = Kind == BodyKind.Rigid ? CentreOfMass(list) : Vector3.Zero;
        for (int i = 0; i < list.Length; i++)
        {
            var c = Colliders[i];
            var shape = MakeShape(list[i], ComLocal, c);
            c.Shape = shape;
            if (shape == null) continue;
            Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Physics.RememberShape(shape, c);
        }
        if (Kind == BodyKind.Rigid) ApplyMass();
        PlaceAtFrame();
    }

    /// <summary>World to a body's frame: its transform's position and rotation undone, its scale kept.</summary>
    internal static Matrix4x4 FrameInverse(Transform frame) =>
        Matrix4x4.CreateTranslation(-frame.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(frame.Rotation));

    /// <summary>The centre of mass of a rigid body's colliders in its frame: volume-weighted, else their mean centre.</summary>
    internal static Vector3 CentreOfMass(ReadOnlySpan<ShapeDesc> list)
    {
        if (list.Length == 0) return Vector3.Zero;
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (ref readonly var d in list)
        {
            volume += d.Volume;
            weighted += d.Volume * d.MassCenter;
        }
        if (volume > 0f) return weighted / volume;
        var com = Vector3.Zero;
        foreach (ref readonly var d in list) com += d.MassCenter;
        return com / list.Length;
    }

    /// <summary>Beyond this distance from the body's origin a hull shape is built round its own centre.</summary>
    private const float RecentreDistance = 1f;

    /// <summary>True when a hull far from the body's origin is built round its own centre instead.</summary>
    internal static bool Recentres(in ShapeDesc d, Vector3 shift) => (d.MassCenter - shift).LengthSquared() > RecentreDistance * RecentreDistance;

    internal static void MoveTriangles(JTriangle[] tris, Vector3 origin)
    {
        if (origin == Vector3.Zero) return;
        JVector s = origin;
        for (int i = 0; i < tris.Length; i++)
            tris[i] = new JTriangle(tris[i].V0 - s, tris[i].V1 - s, tris[i].V2 - s);
    }

    /// <summary>The box that stands in for a hull that could not be built: its bounds, never less than the fallback size.</summary>
    private static JVector FallbackSize(in ShapeDesc d)
    {
        if (d.Triangles is not { Length: > 0 } tris) return new JVector(PhysicsWorld.FallbackBoxSize);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
            foreach (Vector3 v in new[] { (Vector3)t.V0, (Vector3)t.V1, (Vector3)t.V2 })
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        return Vector3.Max(max - min, new Vector3(PhysicsWorld.FallbackBoxSize));
    }

    private RigidBodyShape? MakeShape(in ShapeDesc d, Vector3 shift, Collider c)
    {
        try
        {
            if (d.IsBox)
            {
                var center = d.Center - shift;
                bool plain = center.LengthSquared() < 1e-12f && MathF.Abs(d.Rotation.W) > 0.999999f;
                if (plain) return new BoxProxy(d.BoxSize, c);
                var inner = new BoxShape(d.BoxSize);
                var m = JMatrix.CreateFromQuaternion(d.Rotation);
                return new OffsetProxy(inner, center, m, c);
            }
            var tris = d.Triangles!;
            if (d.Prebuilt is { } pre)
            {
                if (pre.Shift == shift) return pre.NewShape();
                tris = (JTriangle[])tris.Clone(); // the made-ahead triangles stay as they are
            }
            // A hull far from the body's origin (a trigger whose mesh is in world space) is built round its own
            // centre and placed there: its volume, summed from the origin in single precision, would drown in
            // rounding hundreds of metres away.
            var offset = d.MassCenter - shift;
            bool recentre = Recentres(d, shift);
            MoveTriangles(tris, recentre ? d.MassCenter : shift);
            if (recentre) return new OffsetProxy(new ConvexHullShape(tris), offset, JMatrix.Identity, c);
            return new HullProxy(tris, c);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Once per collider: a shape rebuilt every step must not fill the log.
            if (c.ShapeWarned) return new OffsetProxy(new BoxShape(FallbackSize(d)), d.MassCenter - shift, JMatrix.Identity, c);
            c.ShapeWarned = true;
            Physics.World.Log.Warning($"[{c.GetType().Name}]: could not build the shape of '{c.Owner.Name}' ({e.Message}); using its bounding box");
            return new OffsetProxy(new BoxShape(FallbackSize(d)), d.MassCenter - shift, JMatrix.Identity, c);
        }
    }

    /// <summary>Before the step: follow the transform (static, trigger, kinematic), or pick up a teleport and apply drag.</summary>
    public void PreStep(float dt)
    {
        int version = Frame.Version;
        switch (Kind)
        {
            case BodyKind.Static:
            case BodyKind.Trigger:
                if (version != SyncedVersion) PlaceAtFrame();
                return;
        }
        if (Jitter.MotionType == MotionType.Kinematic)
        {
            if (version == SyncedVersion)
            {
                if (Jitter.IsActive && (Jitter.Velocity.LengthSquared() > 0f || Jitter.AngularVelocity.LengthSquared() > 0f))
                {
                    Jitter.Velocity = JVector.Zero;
                    Jitter.AngularVelocity = JVector.Zero;
                }
                return;
            }
            // Move to the transform by velocity, so contacts push instead of teleporting through.
            PosedAt = Physics.StepsDone;
            FramePose(out var target, out var targetRot);
            Vector3 current = Jitter.Position;
            Quaternion currentRot = Jitter.Orientation;
            var v = (target - current) / dt;
            var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(currentRot));
            if (dq.W < 0f) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sin = axis.Length();
            var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt) : Vector3.Zero;
            if (MathUtil.IsFinite(v) && MathUtil.IsFinite(w))
            {
                Jitter.Velocity = v;
                Jitter.AngularVelocity = w;
            }
            SyncedVersion = version;
            return;
        }
        if (version != SyncedVersion)
        {
            // Game code moved the transform: the body jumps there.
            PlaceAtFrame();
            Wake();
        }
        if (_awakeSteps > 0) { _awakeSteps--; Jitter.SetActivationState(true); }
        if (!Jitter.IsActive) return;
        var rb = Rigidbody!;
        float angularDrag = rb.AngularDrag;
        // Rolling resistance: a round piece on the floor would otherwise rock and roll for seconds, keeping
        // itself and everything it touches awake.
        if (Physics.RollingResistance > 0f && Jitter.Contacts.Count > 0) angularDrag += Physics.RollingResistance;
        if (rb.Drag > 0f || angularDrag > 0f)
        {
            // Straight into the body data: the velocity setters would restart the sleep timer every step.
            ref var data = ref Jitter.Data;
            if (rb.Drag > 0f) data.Velocity *= 1f / (1f + rb.Drag * dt);
            if (angularDrag > 0f) data.AngularVelocity *= 1f / (1f + angularDrag * dt);
        }
    }

    /// <summary>After the step: a dynamic body writes its pose back to the transform; a broken pose is undone.</summary>
    public void PostStep()
    {
        if (Kind != BodyKind.Rigid || Removed) return;
        bool kinematic = Jitter.MotionType == MotionType.Kinematic;
        if (!Jitter.IsActive && (kinematic || SyncedVersion == Frame.Version)) return;
        Vector3 p = Jitter.Position;
        Quaternion r = Jitter.Orientation;
        if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(r) || r.LengthSquared() < 1e-6f
            || !MathUtil.IsFinite((Vector3)Jitter.Velocity) || !MathUtil.IsFinite((Vector3)Jitter.AngularVelocity))
        {
            if (!_nanReported)
            {
                _nanReported = true;
                Physics.World.Log.Warning($"[Rigidbody]: '{Frame.Owner.Name}' reached a non-finite pose; keeping its last good pose");
            }
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
            Jitter.Position = _goodPosition;
            Jitter.Orientation = _goodRotation;
            return;
        }
        _goodPosition = p; _goodRotation = r;
        if (kinematic) return;
        r = Quaternion.Normalize(r);
        Frame.SetPositionAndRotation(p - Vector3.Transform(ComLocal, r), r);
        SyncedVersion = Frame.Version;
    }
}
