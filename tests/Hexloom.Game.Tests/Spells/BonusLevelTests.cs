/*
 * Plays bonus levels inside a fully booted game: entering one, finishing or losing it, and the
 * runes its chests carry. Each test sets the saved progress and spells first, boots, and then
 * swaps the current level for a bonus level through the level handler. Tests that play the level
 * next change the state machine to the bonus state and run world time until the outcome. The last
 * class stops after the swap, since it only looks at which runes the chests were given.
 */
using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.Spells;

public class BonusLevelTests
{
    [Fact]
    public void The_bonus_level_plays_its_tasks_and_its_return_portal_brings_the_character_back_to_the_main_level()
    {
        using var f = new GameFixture();
        // Saved progress is set before the boot, so the game comes up with it already in force.
        // The main level loaded then must contain a portal, which the test reads below.
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var states = game.StateHandler!;
        var main = game.LevelHandler.CurrentLevel!;
        var portal = main.Owner.GetComponentInChildren<Portal>()!;
        // Order matters here: the bonus level becomes current first, then the character moves to
        // its start point, and only then is the state entered, so that the state finds the level
        // and the character in place.
        game.LevelHandler.ChangeCurrentLevelToBonus(portal.BonusLevelTemplate!, main.StartPoint!);
        var bonus = game.LevelHandler.CurrentLevel!;
        game.PlayerMover.ResetToStartPoint(bonus.StartPoint!);
        states.StateMachine.ChangeState(states.BonusLevelState);
        Assert.True(game.GestureRecognition!.ActiveSelf);
        Assert.False(game.LevelInfoScreen.RestartButtonShown);

        var chest = bonus.Owner.FindChild("chest")!.GetComponent<TestGoal>()!;
        Assert.False(chest.Started);
        // Entering the state does not start the goal at once; it is still unstarted above and has
        // to be started within these 0.6 s.
        TestWorld.Run(w, 0.6f);
        Assert.True(chest.Started);
        Assert.Same(chest, states.BonusLevelState.CurrentTask!.CurrentGoal());

        chest.Reach();
        // The limit is in world time and covers everything between the reached goal and the
        // return, including the way through the portal.
        Assert.True(TestWorld.RunUntil(w, () => states.StateMachine.CurrentState is PlayingState, 15f), "never came back from the bonus level");
        Assert.Equal(LevelType.Main, game.LevelHandler.CurrentLevelType);
        // The same instance must come back, not a rebuilt copy, while the bonus level is
        // destroyed.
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
        // The character dies while the bonus state is active; the short run afterwards gives the
        // state machine time to react.
        Player.Die();
        TestWorld.Run(w, 0.05f);
        Assert.IsType<FailedLevelScreenState>(states.StateMachine.CurrentState);
    }
}

public class RunedChestsLevelTests
{
    [Fact]
    public void In_the_runed_chests_bonus_level_strokes_are_read_as_runes_and_lightning_opens_the_Bolt_chest_once()
    {
        using var f = new GameFixture();
        // The chests' spells are open, so each keeps its rune.
        SavedData.Fireball = true;
        SavedData.Lightnings = true;
        SavedData.Ice = true;
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var states = game.StateHandler!;
        var main = game.LevelHandler.CurrentLevel!;
        // Takes the level straight from the library instead of from the portal, because this test
        // needs the one with runed chests whichever bonus level the portal leads to.
        var template = w.GetService<Hexloom.Content.LevelLibrary>()!.GetTemplate("Levels/BonusLevel_2")!.GetComponent<Level>()!;
        game.LevelHandler.ChangeCurrentLevelToBonus(template, main.StartPoint!);
        var bonus = game.LevelHandler.CurrentLevel!;
        game.PlayerMover.ResetToStartPoint(bonus.StartPoint!);
        states.StateMachine.ChangeState(states.BonusLevelState);
        var goal = bonus.Owner.FindChild("chests")!.GetComponent<RunedChestsGoal>()!;
        Assert.Equal(3, goal.Chests.Count);
        var activated = new List<RuneType>();
        // Subscribed before time runs, so the first announcement cannot be missed.
        RunedChestsGoal.RunedChestActivated += activated.Add;
        TestWorld.Run(w, 0.6f);
        // Only one chest is announced, the Circle one, although the first chest in the list
        // carries the bolt rune.
        Assert.Equal([RuneType.Circle], activated);
        Assert.Equal(Hexloom.Drawing.DrawingState.GestureDetection, game.DrawingHandler.DrawingState);
        // Same compares instances, so Inked has to return one shared texture for a given sprite
        // rather than a new one per call.
        Assert.Same(RuneViewHandler.Inked(UiSprites().RuneBolt).Texture, goal.Chests[0]._runeSprite!.Texture);

        int coins = CoinsModel.CoinsAmount;
        game.SpellCaster!.CastSpell("Bolt");
        // Cast twice with no time in between: the second cast arrives before the first has had a
        // frame to take effect, and the chest must still pay its 60 coins once.
        game.SpellCaster.CastSpell("Bolt");
        TestWorld.Run(w, 1.2f);
        Assert.True(goal.Chests[0].IsOpened);
        Assert.False(goal.Chests[1].IsOpened);
        // One opened chest is enough to reach the goal, even though the second is still closed.
        Assert.True(goal.IsReached);
        Assert.Equal(coins + 60, CoinsModel.CoinsAmount);
        Assert.True(TestWorld.RunUntil(w, () => states.StateMachine.CurrentState is Hexloom.StateMachine.PlayingState, 15f));
        // Counted again after the return, so leaving the bonus level must not pay a second time.
        Assert.Equal(coins + 60, CoinsModel.CoinsAmount);
    }

    private static Engine.Ui.UiSprites UiSprites() => Engine.Ui.UiSprites.Default;
}

public class OpenRunesTests
{
    /// <summary>
    /// An example: with Fireball and Lightnings open, the Bolt and Circle chests keep their runes,
    /// but the Up chest's spell is closed and it takes Bolt from the newest open one. With nothing
    /// open there is no rune to borrow, so the layout stays as it is.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // spells open, the fixture's chest runes before → after the bonus level is laid out
        { "none open: as laid out", [], ["Bolt", "Circle", "Up"] },
        { "fireball only: all Circle", ["Fireball"], ["Circle", "Circle", "Circle"] },
        { "lightning only: all Bolt", ["Lightnings"], ["Bolt", "Bolt", "Bolt"] },
        { "fireball and lightning: Up takes the newest", ["Fireball", "Lightnings"], ["Bolt", "Circle", "Bolt"] },
        { "every spell: as laid out", ["Fireball", "Lightnings", "Tornado", "Ice"], ["Bolt", "Circle", "Up"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_target_whose_spell_is_not_open_takes_the_newest_open_spells_rune(string what, string[] open, string[] expected)
    {
        using var f = new GameFixture();
        // Each flag is written in every case, false included, so a row does not depend on what the
        // flags held before.
        SavedData.Fireball = open.Contains("Fireball");
        SavedData.Lightnings = open.Contains("Lightnings");
        SavedData.Tornado = open.Contains("Tornado");
        SavedData.Ice = open.Contains("Ice");
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var template = w.GetService<Hexloom.Content.LevelLibrary>()!.GetTemplate("Levels/BonusLevel_2")!.GetComponent<Level>()!;
        var laidOut = template.Owner.GetComponentsInChildren<ChestRuned>(includeInactive: true).Select(c => c.RuneType.ToString()).ToArray();
        // Guards the table: its expected columns only make sense while the template lists the
        // chests in this order.
        Assert.Equal(["Bolt", "Circle", "Up"], laidOut);
        game.LevelHandler.ChangeCurrentLevelToBonus(template, game.LevelHandler.CurrentLevel!.StartPoint!);
        TestWorld.Run(w, 0.1f);
        // Searched again in the level now current, because the substitution is judged on the copy
        // in play and not on the template.
        var chests = game.LevelHandler.CurrentLevel!.Owner.GetComponentsInChildren<ChestRuned>(includeInactive: true);
        Assert.True(expected.SequenceEqual(chests.Select(c => c.RuneType.ToString())), what + ": " + string.Join(",", chests.Select(c => c.RuneType)));
        // The pattern a stroke is compared with follows the rune.
        foreach (var c in chests) Assert.Equal(c.RuneType.ToString(), c.Rune.Id);
    }
}
