using Hexloom.Engine;

namespace Hexloom;

/// <summary>On the root of every level template: the start point, the task list and the start barrier.</summary>
public sealed class Level : Component
{
    internal Transform? _startPoint;
    internal TasksHandler? _tasks;
    internal Goal? _startBarrier;

    public Transform? StartPoint => _startPoint;
    public TasksHandler? TasksHandler => _tasks;
    public Goal? StartBarrier => _startBarrier;
}
