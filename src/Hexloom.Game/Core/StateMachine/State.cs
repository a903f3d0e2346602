namespace Hexloom.StateMachine;

/// <summary>A game state: gets an input step and a logic step every frame while current.</summary>
public abstract class State
{
    protected readonly StateHandler _stateHandler;
    protected readonly StateMachine _stateMachine;

    protected State(StateMachine stateMachine, StateHandler stateHandler)
    {
        _stateMachine = stateMachine;
        _stateHandler = stateHandler;
    }

    public virtual void Enter() { }
    public virtual void HandleInput() { }
    public virtual void LogicUpdate() { }
    public virtual void Exit() { }

    public override string ToString() => GetType().Name;
}
