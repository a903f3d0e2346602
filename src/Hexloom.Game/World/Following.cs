/*
 * Moves the character between encounters and exposes the player's viewpoint. A Waypoint finds the
 * IFollowingHandler on its object, subscribes to TargetReached and hands it the character through
 * Init. PointFollowing then steps the character itself in Update, widening the camera's view and
 * showing wind while it runs, and raises TargetReached on arrival, which makes the Waypoint report
 * its goal. A finished follower or waypoint ignores further starts. PlayerForward stands apart as
 * a single shared instance.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>A path follower that carries a character to its target.</summary>
public interface IFollowingHandler
{
    event Action TargetReached;
    /// <summary>Start carrying <paramref name="follower"/> to the target.</summary>
    void Init(Transform follower);
    /// <summary>Advance one frame.</summary>
    void Follow();
}

/// <summary>The field-of-view changes of the character's first-person camera while it runs and when it stops.</summary>
internal static class RunView
{
    public const float RunningFieldOfView = 70f;
    public const float StandingFieldOfView = 60f;
    public const float Duration = 0.5f;

    /// <summary>The camera on the follower's first child, if it has one.</summary>
    public static Camera? CameraOf(Transform? follower) =>
        follower != null && follower.ChildCount > 0 ? follower.GetChild(0).Owner.GetComponent<Camera>() : null;

    public static void TweenFieldOfView(Camera? cam, float to)
    {
        // The tween reads and writes the camera on later frames, so it starts only on a live one
        // and is tagged with it as target.
        if (cam == null || cam.IsDestroyed) return;
        cam.World.Tweens.To(() => cam.FieldOfView, v => cam.FieldOfView = v, to, Duration).SetTarget(cam);
    }

    /// <summary>
    /// Compares squared distance, so 1e-10 means points closer than 0.00001 units count as the
    /// same.
    /// </summary>
    public static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static float Heading(Quaternion q) => MathUtil.ToEuler(q).Y;

    /// <summary>Pitch and heading of the direction from one point to another, in degrees.</summary>
    public static Vector3 LookAngles(Vector3 from, Vector3 to)
    {
        var d = to - from;
        // Coinciding points have no direction, and normalising a zero vector would give NaN, so
        // the angles are zero instead.
        if (d.LengthSquared() < 1e-12f) return Vector3.Zero;
        return MathUtil.ToEuler(MathUtil.LookRotation(Vector3.Normalize(d)));
    }
}

/// <summary>Walks the character straight to a point on its own height.</summary>
public sealed class PointFollowing : Behaviour, IFollowingHandler
{
    internal Transform? _target;
    internal float _speed = 3f;
    /// <summary>
    /// When false, enabling replaces _speed with 4.5; the field's own value, 3 by default, counts
    /// only when this is true.
    /// </summary>
    internal bool _customSpeed;
    [RuntimeOnly] private Transform? _follower;
    [RuntimeOnly] private bool _followingPoint;
    [RuntimeOnly] private bool _finished;
    [RuntimeOnly] private Quaternion _rotation;

    public event Action TargetReached = delegate { };

    public bool IsFinished => _finished;
    public bool IsFollowing => _followingPoint;
    public float Speed => _speed;

    protected override void OnEnable()
    {
        if (!_customSpeed) _speed = 4.5f;
    }

    public void Init(Transform follower)
    {
        // Without a target nothing starts, so TargetReached is not raised and a waiting goal stays
        // open.
        if (_finished || _target == null) return;
        _follower = follower;
        // Turns this object, not the follower, to face the target, keeping its pitch and roll.
        // With X first in Atan2, a target along +Z gives 0 degrees and one along +X gives 90. A
        // target straight above or below has no heading and is skipped.
        var d = _target.Position - Transform.Position;
        if (d.X * d.X + d.Z * d.Z > 1e-10f)
        {
            var e = Transform.EulerAngles;
            Transform.DoRotate(new Vector3(e.X, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, e.Z), 0.5f).SetEase(Ease.InOutSine);
        }
        _followingPoint = true;
        FXHandler.Instance?.ShowWindFX(true);
        RunView.TweenFieldOfView(RunView.CameraOf(follower), RunView.RunningFieldOfView);
    }

    /// <summary>Not used by this follower: it steps by itself every frame.</summary>
    public void Follow() { }

    protected override void Update()
    {
        if (!_followingPoint || _follower == null || _target == null) return;
        // A destroyed character ends the run without raising TargetReached.
        if (_follower.IsDestroyed) { _followingPoint = false; return; }
        float dt = Time.DeltaTime;
        var p = _follower.Position;
        // Taking the follower's own height keeps the walk level and lets the arrival test succeed
        // when the target is higher or lower. The target is read each frame, so one that moves is
        // still followed.
        var goal = new Vector3(_target.Position.X, p.Y, _target.Position.Z);
        // The step stops at the goal instead of passing it: at speed 4.5 and a 0.02 s frame it
        // covers at most 0.09 units.
        _follower.Position = MathUtil.MoveTowards(p, goal, _speed * dt);
        // Measured from the position before the step, so the arrival frame still has a direction
        // to turn towards.
        var dir = goal - p;
        if (dir.LengthSquared() > 1e-12f)
        {
            _rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
            _follower.Rotation = MathUtil.RotateTowards(_follower.Rotation, _rotation, CharacterMover.TurnDegreesPerSecond * dt);
        }
        if (!RunView.SamePosition(_follower.Position, goal)) return;
        // Both flags change before the event, so a listener that calls Init again finds this
        // follower finished and starts nothing.
        _followingPoint = false;
        _finished = true;
        TargetReached();
        FXHandler.Instance?.ShowWindFX(false);
        RunView.TweenFieldOfView(RunView.CameraOf(_follower), RunView.StandingFieldOfView);
    }
}

/// <summary>A stretch of movement between encounters: reached when its follower arrives.</summary>
public sealed class Waypoint : Goal
{
    internal SceneObject? _followingHandlerObj;
    [RuntimeOnly] private IFollowingHandler? _followingHandler;
    [RuntimeOnly] private bool _finished;

    public IFollowingHandler? FollowingHandler => _followingHandler;
    public bool IsFinished => _finished;

    protected override void OnEnable()
    {
        // Looked up again on each enable; the reference is kept so OnDisable unsubscribes from the
        // same handler.
        _followingHandler = _followingHandlerObj?.GetComponent<IFollowingHandler>();
        if (_followingHandler != null) _followingHandler.TargetReached += OnTargetReached;
    }

    protected override void OnDisable()
    {
        if (_followingHandler != null) _followingHandler.TargetReached -= OnTargetReached;
    }

    public override void StartReaching(Transform character)
    {
        if (_finished) return;
        // Retries the lookup when enabling found no handler. It subscribes only while enabled,
        // because a later OnEnable subscribes by itself and a second subscription would report the
        // goal twice.
        if (_followingHandler == null)
        {
            _followingHandler = _followingHandlerObj?.GetComponent<IFollowingHandler>();
            if (_followingHandler != null && IsActiveAndEnabled) _followingHandler.TargetReached += OnTargetReached;
        }
        _followingHandler?.Init(character);
    }

    private void OnTargetReached()
    {
        InvokeGoalReachedEvent();
        _finished = true;
    }
}

/// <summary>Marks the player's viewpoint; strokes, pushed pieces and cages read its position and facing.</summary>
public sealed class PlayerForward : Behaviour
{
    private static PlayerForward? _instance;
    /// <summary>
    /// Hides a destroyed instance as null, so callers need only a null check.
    /// </summary>
    public static PlayerForward? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        // When the claim fails because another instance holds the place, this component removes
        // itself.
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(this);
    }

    public Vector3 GetForward() => Transform.Forward;

    /// <summary>
    /// The static field outlives the object it refers to, so it can be cleared explicitly here.
    /// </summary>
    internal static void ResetInstance() => _instance = null;
}
