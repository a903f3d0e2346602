using Hexloom.Engine;

namespace Hexloom;

/// <summary>An enemy to kill, for levels made before the real enemies exist (stand-in): walks at the character it is started on.</summary>
public sealed class TestEnemy : Goal
{
    internal int _hitPoints = 1;
    internal CharacterMover? _mover;
    [RuntimeOnly] private Transform? _target;

    public int HitPoints => _hitPoints;
    public Transform? Target => _target;
    public CharacterMover? Mover => _mover;

    protected override void OnEnable()
    {
        if (_mover != null) _mover.FellDown += OnFellDown;
    }

    protected override void OnDisable()
    {
        if (_mover != null) _mover.FellDown -= OnFellDown;
    }

    public override void StartReaching(Transform character)
    {
        _target = character;
        _mover?.Init(character);
    }

    // A fall off a ledge defeats it too; the mover deactivates it shortly after.
    private void OnFellDown()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }

    /// <summary>Defeats the enemy: it stops, can no longer strike, its goal is reached and it leaves the scene.</summary>
    public void Kill()
    {
        if (IsReached) return;
        _mover?.StopWithSpell();
        InvokeGoalReachedEvent();
        Owner.SetActive(false);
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
