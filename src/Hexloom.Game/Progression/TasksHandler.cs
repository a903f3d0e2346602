using Hexloom.Engine;

namespace Hexloom;

/// <summary>A level's ordered task list: starts each task when the previous one completes; a failed task ends the list.</summary>
public sealed class TasksHandler : Component
{
    internal Task[] _tasks = [];
    [RuntimeOnly] private int _currentTaskIndex;

    public IReadOnlyList<Task> Tasks => _tasks;
    public int CurrentTaskIndex => _currentTaskIndex;

    /// <summary>The task, and true when it follows another task.</summary>
    public event Action<Task, bool> StartedNewTask = delegate { };
    public event Action AllTasksCompleted = delegate { };

    public void Init()
    {
        foreach (var task in _tasks) task.Init();
    }

    public void StartTasks()
    {
        var task = CurrentTask();
        if (task == null)
        {
            AllTasksCompleted();
            return;
        }
        task.TaskCompleted += OnTaskCompleted;
        task.StartTask();
        // A task without goals completes inside StartTask; the list has then moved on and announced the next one.
        if (ReferenceEquals(CurrentTask(), task)) StartedNewTask(task, false);
    }

    public Task? CurrentTask() => _currentTaskIndex >= 0 && _currentTaskIndex < _tasks.Length ? _tasks[_currentTaskIndex] : null;

    private void OnTaskCompleted(bool completed)
    {
        if (CurrentTask() is { } finished) finished.TaskCompleted -= OnTaskCompleted;
        _currentTaskIndex++;
        if (_currentTaskIndex >= _tasks.Length || !completed)
        {
            AllTasksCompleted();
            return;
        }
        var task = _tasks[_currentTaskIndex];
        bool alreadyCompleted = task.IsCompleted;
        task.TaskCompleted += OnTaskCompleted;
        task.StartTask();
        if (!alreadyCompleted && ReferenceEquals(CurrentTask(), task)) StartedNewTask(task, true);
    }
}
