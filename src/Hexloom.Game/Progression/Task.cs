using Hexloom.Engine;

namespace Hexloom;

public enum TaskType
{
    Kill = 0,
    ReachPoint = 1,
    Chest = 2,
    None = 3,
    BossFightRV = 4,
}

/// <summary>
/// One task of a level: a list of goals laid out in the level template. It reports each goal reached while
/// others remain, and its completion (or, for a boss fight paid by video, its failure) once.
/// </summary>
public sealed class Task : Component
{
    public const float KillCompletedDelay = 0.4f;
    public const float ChestCompletedDelay = 0.6f;
    public const float KillReachedGoalDelay = 0.6f;
    public const float ChestReachedGoalDelay = 1f;

    internal TaskType _taskType;
    internal Goal?[] _goals = [];
    [RuntimeOnly] private bool _taskCompleted;
    [RuntimeOnly] private int _goalsReached;

    public TaskType TaskType => _taskType;
    public IReadOnlyList<Goal?> Goals => _goals;
    public bool IsCompleted => _taskCompleted;
    public int GoalsReached => _goalsReached;

    /// <summary>true: completed, false: failed.</summary>
    public event Action<bool> TaskCompleted = delegate { };
    /// <summary>A goal was reached and others remain.</summary>
    public event Action ReachedGoal = delegate { };

    public void Init()
    {
        if (_goals.Length == 0) _taskCompleted = true;
        bool skipped = false;
        foreach (var goal in _goals)
        {
            if (goal == null)
            {
                if (!skipped) SkipGoal();
                continue;
            }
            Listen(goal);
            // Later goals are still listened to: a task that stopped here could never complete.
            if (goal.IsReached && !skipped)
            {
                skipped = true;
                SkipGoal();
            }
        }
    }

    public void StartTask()
    {
        if (_taskCompleted)
        {
            TaskCompleted(true);
            return;
        }
        foreach (var goal in _goals)
        {
            if (goal == null) { SkipGoal(); continue; }
            if (goal.IsReached) { SkipGoal(); break; }
        }
    }

    /// <summary>The first goal not yet reached, passing over empty entries; null when all are reached.</summary>
    public Goal? CurrentGoal()
    {
        foreach (var goal in _goals)
            if (goal != null && !goal.IsReached) return goal;
        return null;
    }

    public void Finish()
    {
        foreach (var goal in _goals)
        {
            if (goal == null) continue;
            goal.GoalReached -= OnGoalReached;
            goal.GoalFailed -= OnGoalFailed;
        }
    }

    private bool AllGoalsReached()
    {
        foreach (var goal in _goals)
            if (goal != null && !goal.IsReached) return false;
        return true;
    }

    private void SkipGoal()
    {
        if (!AllGoalsReached())
        {
            ReachedGoal();
            return;
        }
        Finish();
        TaskCompleted(true);
    }

    private void Listen(Goal goal)
    {
        // Never twice, so a goal counts once even if the task is initialised again.
        goal.GoalReached -= OnGoalReached;
        goal.GoalReached += OnGoalReached;
        if (_taskType == TaskType.BossFightRV)
        {
            goal.GoalFailed -= OnGoalFailed;
            goal.GoalFailed += OnGoalFailed;
        }
    }

    private void OnGoalReached()
    {
        _goalsReached++;
        if (AllGoalsReached())
        {
            _taskCompleted = true;
            Finish();
            After(_taskType switch { TaskType.Kill => KillCompletedDelay, TaskType.Chest => ChestCompletedDelay, _ => 0f },
                () => TaskCompleted(true));
            return;
        }
        // The listeners present when the delay ends are the ones called.
        After(_taskType switch { TaskType.Kill => KillReachedGoalDelay, TaskType.Chest => ChestReachedGoalDelay, _ => 0f },
            () => ReachedGoal());
    }

    private void OnGoalFailed()
    {
        _taskCompleted = true;
        Finish();
        TaskCompleted(false);
    }

    private static void After(float seconds, Action action)
    {
        var timer = ExtendedBehavior.Instance;
        if (seconds <= 0f || timer == null) action();
        else timer.Wait(seconds, action);
    }
}
