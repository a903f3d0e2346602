namespace Hexloom.StateMachine;

// Stand-ins until the lobby, playing, level-end and bonus states are built: they exist so the state
// handler can create one of each and the start state can hand over to the lobby.

/// <summary>The lobby before a run (stand-in): strokes can be drawn from the first frame.</summary>
public sealed class TutorialState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler)
{
    public override void Enter()
    {
        var game = GameStartup.Instance;
        if (game?.InputHandler == null || game.DrawingHandler == null) return;
        game.DrawingHandler.DisableRecognizing();
        game.DrawingHandler.StartDrawing(game.InputHandler, false);
    }

    public override void HandleInput() => GameStartup.Instance?.InputHandler?.HandleInput();

    public override void Exit() => GameStartup.Instance?.DrawingHandler?.StopDrawing();
}

/// <summary>The run through a level (stand-in).</summary>
public sealed class PlayingState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler);

/// <summary>Level won (stand-in).</summary>
public sealed class FinishLevelScreenState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler);

/// <summary>Level lost (stand-in).</summary>
public sealed class FailedLevelScreenState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler);

/// <summary>A bonus level reached through a portal (stand-in).</summary>
public sealed class BonusLevelState(StateMachine stateMachine, StateHandler stateHandler) : State(stateMachine, stateHandler);
