namespace Hexloom.StateMachine;

public sealed class StateMachine
{
    public State? CurrentState { get; set; }

    /// <summary>Enters the first state; nothing was active before, so nothing exits.</summary>
    public void Initialize(State startingState)
    {
        CurrentState = startingState;
        startingState.Enter();
    }

    /// <summary>Exit, switch, enter, synchronously; changing to the current state re-enters it.</summary>
    public void ChangeState(State newState)
    {
        CurrentState?.Exit();
        CurrentState = newState;
        newState.Enter();
    }
}
