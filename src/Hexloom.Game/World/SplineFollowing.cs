/*
 * Moves a follower transform along a path in two phases, each switched by its own flag and driven
 * from Update. Init picks the start point, and CheckArrivalAtStart either begins the walk or, once
 * the follower is there, turns to following as the style demands. Follow then adds distance each
 * frame until it reaches the path's length. Arrival levels the view where needed and raises
 * TargetReached, at once or after a landing dip. Leaving the playing state clears both flags and
 * kills the follower's tweens, while the distance stays.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Haptic;
using Hexloom.StateMachine;

namespace Hexloom;

/// <summary>
/// Carries the character along a level path in one of seven movement styles. It walks to the point where
/// following begins, follows the path, and at the end reports <see cref="TargetReached"/>. The distance
/// covered is never reset, so a second <see cref="Init"/> continues where the first stopped.
/// </summary>
public sealed class SplineFollowing : Behaviour, IFollowingHandler
{
    public enum TypeJump
    {
        BasicJump = 0,
        WallJump = 1,
        ColumnJump = 2,
        BridgeJump = 3,
        StepsRun = 4,
        BridgeRun = 5,
        WallRun = 6,
    }

    public const float RunSpeed = 4.8f;
    public const float WallSpeedFactor = 1.5f;
    public const float SitDownDuration = 0.8f;
    public const float LevelOutDuration = 0.3f;

    internal PathPoints? _pathComponent;
    internal float _speed = 3f;
    [RuntimeOnly] private Transform? _follower;
    [RuntimeOnly] private float _distanceTravelled;
    [RuntimeOnly] private Vector3 _pathStartPosition;
    [RuntimeOnly] private bool _reachingPathStart;
    [RuntimeOnly] private bool _followingPath;
    [RuntimeOnly] private Camera? _cam;
    internal TypeJump typeJump;
    [RuntimeOnly] private Quaternion _rotation;
    [RuntimeOnly] private bool _isLookFall;
    [RuntimeOnly] private bool _isRun = true;
    /// <summary>
    /// Lowest height among the path's points, gathered in Follow for the bridge glance.
    /// </summary>
    [RuntimeOnly] private float min = float.MaxValue;

    public event Action TargetReached = delegate { };

    public TypeJump Style => typeJump;
    public float Speed => _speed;
    public float DistanceTravelled => _distanceTravelled;
    public bool IsReachingPathStart => _reachingPathStart;
    public bool IsFollowingPath => _followingPath;
    public PathPoints? Path => _pathComponent;

    protected override void OnEnable()
    {
        // Replaces whatever speed the field held, so each enabling starts at RunSpeed.
        _speed = RunSpeed;
        PlayingState.PlayingStateExit += OnPlayingStateExit;
    }

    protected override void OnDisable() => PlayingState.PlayingStateExit -= OnPlayingStateExit;

    public void Init(Transform follower)
    {
        var path = _pathComponent;
        // Without a path or points nothing starts, and TargetReached is not raised.
        if (path == null || path.NumPoints == 0) return;
        _follower = follower;
        _cam = RunView.CameraOf(follower);
        var start = path.GetPointAtDistance(_distanceTravelled);
        // The path gives X and Z but the follower keeps its own height, so the approach is level.
        _pathStartPosition = new Vector3(start.X, follower.Position.Y, start.Z);
        CheckArrivalAtStart();
        FXHandler.Instance?.ShowWindFX(true);
        RunView.TweenFieldOfView(_cam, RunView.RunningFieldOfView);
    }

    protected override void Update()
    {
        if (_follower == null) return;
        if (_follower.IsDestroyed)
        {
            _reachingPathStart = _followingPath = false;
            return;
        }
        if (_reachingPathStart) WalkToStart(Time.DeltaTime);
        else if (_followingPath) Follow();
    }

    private void WalkToStart(float dt)
    {
        var f = _follower!;
        var p = f.Position;
        f.Position = MathUtil.MoveTowards(p, new Vector3(_pathStartPosition.X, p.Y, _pathStartPosition.Z), _speed * dt);
        var dir = _pathStartPosition - p;
        // A zero-length direction can't be normalised, so a follower already on the spot keeps its
        // rotation.
        if (dir.LengthSquared() > 1e-12f)
        {
            _rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
            f.Rotation = MathUtil.RotateTowards(f.Rotation, _rotation, CharacterMover.TurnDegreesPerSecond * dt);
        }
        CheckArrivalAtStart();
    }

    private void CheckArrivalAtStart()
    {
        var f = _follower!;
        var path = _pathComponent!;
        if (!RunView.SamePosition(f.Position, _pathStartPosition))
        {
            _reachingPathStart = true;
            return;
        }
        float endHeading = RunView.Heading(path.GetRotationAtDistance(path.Length));
        switch (typeJump)
        {
            case TypeJump.BasicJump:
            case TypeJump.StepsRun:
            case TypeJump.BridgeRun:
                // The turn runs alongside the following: Advance sets only the position, so the
                // two don't conflict.
                f.DoRotate(new Vector3(0f, endHeading, 0f), 0.6f);
                _followingPath = true;
                break;
            case TypeJump.ColumnJump:
            case TypeJump.BridgeJump:
                _followingPath = true;
                break;
            case TypeJump.WallJump:
            case TypeJump.WallRun:
                var p = f.Position;
                float y = path.GetPointAtDistance(_distanceTravelled).Y;
                // Following starts only when this half-second tween ends; started sooner, Advance
                // would set the position each frame and fight the tween.
                f.DoMove(new Vector3(p.X, y, p.Z), 0.5f).OnComplete(() => _followingPath = true);
                break;
        }
        _reachingPathStart = false;
    }

    public void Follow()
    {
        var f = _follower;
        var path = _pathComponent;
        if (f == null || path == null) return;
        float dt = Time.DeltaTime;
        switch (typeJump)
        {
            case TypeJump.BasicJump:
            case TypeJump.StepsRun:
            case TypeJump.BridgeRun:
                Advance(f, path, _speed * dt);
                break;
            case TypeJump.WallJump:
            case TypeJump.WallRun:
                Advance(f, path, WallSpeedFactor * _speed * dt);
                var end = path.GetPointAtDistance(path.Length);
                var toEnd = new Vector3(end.X, f.Position.Y, end.Z) - f.Position;
                if (toEnd.LengthSquared() > 1e-12f)
                {
                    float d = MathUtil.Wrap360(MathF.Atan2(toEnd.X, toEnd.Z) * MathUtil.Rad2Deg);
                    // Signed angle, so the lean takes the short way: a heading of 350 gives -10
                    // and a roll of about 8.7 degrees, while 10 gives about -8.7. The unsigned 350
                    // would roll about -304.
                    float s = d < 180f ? d : d - 360f;
                    // Faces the end and leans into the wall.
                    f.Rotation = MathUtil.Euler(0f, d, s / -1.15f);
                }
                break;
            case TypeJump.ColumnJump:
                Advance(f, path, _speed * dt);
                FaceEnd(f, path);
                break;
            case TypeJump.BridgeJump:
                // False during the look-down, which holds the distance still and keeps FaceEnd
                // from overwriting the tweened rotation.
                if (_isRun)
                {
                    Advance(f, path, _speed * dt);
                    FaceEnd(f, path);
                    if (MathF.Abs(path.GetPointAtDistance(_distanceTravelled).Y - min) <= 0.01f && !_isLookFall) LookDown(f);
                }
                // Runs after the height check, so the first call compares against float.MaxValue
                // and the glance can only trigger from the second call on.
                for (int i = 0; i < path.NumPoints; i++) min = MathF.Min(min, path.GetPoint(i).Y);
                break;
        }

        // The distance may overshoot, but sampling clamps to the end: with length 10 and speed
        // 4.8, a 0.1 second frame from 9.8 gives 10.28 and still lands on the last point.
        if (_distanceTravelled < path.Length) return;
        // Cleared first, so Update doesn't repeat the arrival steps on the next frame.
        _followingPath = false;
        // Facing the end point tilts the view down from a column and leans it on a wall; the character lands
        // upright, facing the way it came, so the next encounter is seen straight.
        if (typeJump is TypeJump.ColumnJump or TypeJump.BridgeJump or TypeJump.WallJump or TypeJump.WallRun)
            f.DoRotate(new Vector3(0f, MathUtil.ToEuler(f.Rotation).Y, 0f), LevelOutDuration);
        switch (typeJump)
        {
            case TypeJump.BasicJump:
            case TypeJump.WallJump:
            case TypeJump.ColumnJump:
            case TypeJump.WallRun:
                VibrationHandler.Instance?.RigidImpactHaptic();
                // The report waits for this 0.8 second dip to complete, so listeners don't act
                // while the character is still landing.
                f.DoPunchPosition(new Vector3(0f, -0.15f, 0f), SitDownDuration, vibrato: 0, elasticity: 1f)
                    .OnComplete(() => TargetReached());
                break;
            case TypeJump.BridgeJump:
                VibrationHandler.Instance?.RigidImpactHaptic();
                // No dip here, so listeners run right away, before the wind and view changes
                // below.
                TargetReached();
                break;
            default:
                TargetReached();
                break;
        }
        FXHandler.Instance?.ShowWindFX(false);
        RunView.TweenFieldOfView(_cam, RunView.StandingFieldOfView);
    }

    private void Advance(Transform f, PathPoints path, float step)
    {
        _distanceTravelled += step;
        f.Position = path.GetPointAtDistance(_distanceTravelled);
    }

    private static void FaceEnd(Transform f, PathPoints path)
    {
        var a = RunView.LookAngles(f.Position, path.GetPointAtDistance(path.Length));
        // Zero angles can also mean a valid heading, so the rotation is left alone only when the
        // follower stands on the end point too and there is no direction to face.
        if (a != Vector3.Zero || !RunView.SamePosition(f.Position, path.GetPointAtDistance(path.Length)))
            f.Rotation = MathUtil.Euler(a.X, a.Y, 0f);
    }

    // The bridge look-down: a glance at the gap below, then on.
    private void LookDown(Transform f)
    {
        _isRun = false;
        FXHandler.Instance?.ShowWindFX(false);
        RunView.TweenFieldOfView(_cam, RunView.StandingFieldOfView);
        // Stays set from here on, so the glance happens once per component, even if the path stays
        // at its lowest height.
        _isLookFall = true;
        // Yaw and roll are captured before the tweens, so only the pitch changes: to 50 degrees in
        // 1.5 seconds, then to 0 in 0.5.
        var e = f.EulerAngles;
        World.Tweens.Sequence()
            .Append(f.DoRotate(new Vector3(50f, e.Y, e.Z), 1.5f))
            .Append(f.DoRotate(new Vector3(0f, e.Y, e.Z), 0.5f))
            .OnComplete(() =>
            {
                _isRun = true;
                FXHandler.Instance?.ShowWindFX(true);
                RunView.TweenFieldOfView(_cam, RunView.RunningFieldOfView);
            });
    }

    internal void OnPlayingStateExit()
    {
        _reachingPathStart = false;
        _followingPath = false;
        // Tweens move and turn the follower independently of the two flags, so they have to be
        // stopped separately.
        if (_follower is { IsDestroyed: false } f) f.DoKill();
    }
}
