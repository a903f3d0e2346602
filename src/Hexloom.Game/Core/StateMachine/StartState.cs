using Hexloom.Engine;

namespace Hexloom.StateMachine;

/// <summary>Loads the level for the next level number, places the character and hands over on the next frame.</summary>
public sealed class StartState : State
{
    private bool _levelInitialized;

    public StartState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    public override void Enter()
    {
        base.Enter();
        var game = _stateHandler.GameStartup;
        var levels = game.LevelHandler;
        levels.HandleLevelLifecycle(SavedData.MaxLevelComplete + 1);
        // A level that failed to load leaves no start point; the character stays where it is.
        if (Component.Exists(levels.CurrentLevel) && Component.Exists(levels.CurrentLevel!.StartPoint))
            game.PlayerMover.ResetToStartPoint(levels.CurrentLevel.StartPoint!);
        _levelInitialized = false;
        game.StartScreen.Switch(true);
        game.LevelInfoScreen.SwitchLevelProgressInfo(true);
        Player.SetAlive();
        game.LevelInfoScreen.SwitchRestartButton(false);
        game.GestureRecognition?.SetActive(true);
        _levelInitialized = true;
        // A full collection, run in the background: a blocking one stalls the level's first frame by ~10 ms.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        if (_levelInitialized) _stateMachine.ChangeState(_stateHandler.TutorialState);
    }
}
