namespace Hexloom.StateMachine;

/// <summary>A bonus level reached through a portal (stand-in until bonus levels are played).</summary>
public sealed class BonusLevelState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler);
