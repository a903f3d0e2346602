using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.Spells;

public class BonusLevelTests
{
    [Fact]
    public void The_bonus_level_plays_its_tasks_and_its_return_portal_brings_the_character_back_to_the_main_level()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var states = game.StateHandler!;
        var main = game.LevelHandler.CurrentLevel!;
        var portal = main.Owner.GetComponentInChildren<Portal>()!;
        game.LevelHandler.ChangeCurrentLevelToBonus(portal.BonusLevelTemplate!, main.StartPoint!);
        var bonus = game.LevelHandler.CurrentLevel!;
        game.PlayerMover.ResetToStartPoint(bonus.StartPoint!);
        states.StateMachine.ChangeState(states.BonusLevelState);
        Assert.True(game.GestureRecognition!.ActiveSelf);
        Assert.False(game.LevelInfoScreen.RestartButtonShown);

        var chest = bonus.Owner.FindChild("chest")!.GetComponent<TestGoal>()!;
        Assert.False(chest.Started);
        TestWorld.Run(w, 0.6f);
        Assert.True(chest.Started);
        Assert.Same(chest, states.BonusLevelState.CurrentTask!.CurrentGoal());

        chest.Reach();
        Assert.True(TestWorld.RunUntil(w, () => states.StateMachine.CurrentState is PlayingState, 15f), "never came back from the bonus level");
        Assert.Equal(LevelType.Main, game.LevelHandler.CurrentLevelType);
        Assert.Same(main, game.LevelHandler.CurrentLevel);
        Assert.True(bonus.Owner.IsDestroyed);
        Assert.Equal(main.StartPoint!.Position, game.PlayerMover.Self.Position);
    }

    [Fact]
    public void A_defeat_in_the_bonus_level_goes_to_the_failure_screen()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var states = game.StateHandler!;
        var main = game.LevelHandler.CurrentLevel!;
        game.LevelHandler.ChangeCurrentLevelToBonus(main.Owner.GetComponentInChildren<Portal>()!.BonusLevelTemplate!, main.StartPoint!);
        states.StateMachine.ChangeState(states.BonusLevelState);
        TestWorld.Run(w, 0.1f);
        Player.Die();
        TestWorld.Run(w, 0.05f);
        Assert.IsType<FailedLevelScreenState>(states.StateMachine.CurrentState);
    }
}
