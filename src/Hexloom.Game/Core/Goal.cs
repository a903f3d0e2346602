using Hexloom.Engine;

namespace Hexloom;

/// <summary>Something the character must reach or defeat in a level; tasks are made of goals.</summary>
public abstract class Goal : Behaviour
{
    [RuntimeOnly] private bool _isReached;

    public bool IsReached => _isReached;

    public event Action GoalReached = delegate { };
    public event Action GoalFailed = delegate { };

    /// <summary>The task system makes this the current goal and passes the character.</summary>
    public abstract void StartReaching(Transform character);

    public void InvokeGoalReachedEvent()
    {
        _isReached = true;
        GoalReached();
    }

    public void InvokeGoalFailedEvent() => GoalFailed();
}
