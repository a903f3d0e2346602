using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>Moves a character along paths (stand-in): for now it only takes start points.</summary>
public sealed class CharacterMover : Behaviour
{
    public void ResetToStartPoint(Transform point) => Transform.SetPositionAndRotation(point.Position, point.Rotation);
}

/// <summary>A path follower that leads the character to a target.</summary>
public interface IFollowingHandler
{
    event Action TargetReached;
    void Init(Transform character);
}

/// <summary>A path laid out in a level: world-space points in order (stand-in for the follower that walks it).</summary>
public sealed class PathPoints : Component, IFollowingHandler
{
    internal Vector3[] _points = [];
    [RuntimeOnly] private Transform? _character;

    public IReadOnlyList<Vector3> Points => _points;
    public Transform? Character => _character;

    public event Action TargetReached = delegate { };

    public void Init(Transform character) => _character = character;

    /// <summary>The follower arrived (raised by movement once it exists; tests call it).</summary>
    public void RaiseTargetReached() => TargetReached();
}

/// <summary>A point the character is carried to along its path (stand-in: reached when its follower arrives).</summary>
public sealed class Waypoint : Goal
{
    internal PathPoints? _path;

    public override void StartReaching(Transform character) => _path?.Init(character);

    protected override void OnEnable()
    {
        if (_path != null) _path.TargetReached += OnTargetReached;
    }

    protected override void OnDisable()
    {
        if (_path != null) _path.TargetReached -= OnTargetReached;
    }

    private void OnTargetReached()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }
}

/// <summary>An enemy to kill, for levels made before the real enemies exist (stand-in).</summary>
public sealed class TestEnemy : Goal
{
    internal int _hitPoints = 1;
    [RuntimeOnly] private Transform? _target;

    public int HitPoints => _hitPoints;
    public Transform? Target => _target;

    public override void StartReaching(Transform character) => _target = character;

    public void Kill()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }
}

/// <summary>A goal reached on demand (tests, prototypes).</summary>
public sealed class TestGoal : Goal
{
    [RuntimeOnly] private bool _started;

    public bool Started => _started;

    public override void StartReaching(Transform character) => _started = true;

    public void Reach()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }
}
