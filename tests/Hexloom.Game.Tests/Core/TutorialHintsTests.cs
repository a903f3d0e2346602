/*
 * Checks the tutorial hints: which hand, text and picture appear, how the hand moves, and when a
 * hint ends. The Hints helper builds the start screen inside a cutting scene; tests ask the screen
 * to show or hide a hint, advance the scene's time, and read the hand's flags and positions. Timed
 * behaviour is pinned by checking just before and just after the expected moment. The chain test
 * also places chests in that scene, and the last test boots the whole game to see the hint in the
 * lobby.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Game.Tests.Core;

public sealed class TutorialHintsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own fixture,
    /// released through Dispose.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private sealed class Hints
    {
        public readonly CutScene Scene;
        public readonly StartScreen Screen;
        public TutorialHand Hand => Screen.TutorialHand!;

        public Hints(GameFixture fx)
        {
            Scene = new CutScene(fx);
            Screen = TutorialLayout.Build(Scene.World);
            // Runs one frame after the layout is built, so tests begin with a scene that has
            // already been updated once.
            Scene.Tick();
        }

        /// <summary>
        /// Looks at the active flag and not at the opacity, so a text that is still fading out
        /// counts as shown.
        /// </summary>
        public bool TextShown => Hand.HintText!.Owner.ActiveSelf;
        /// <summary>
        /// Read afresh at each call: it follows the current hint and turns null once the hint is
        /// hidden.
        /// </summary>
        public SceneObject? Picture => Hand.CurrentRune;
    }

    [Fact]
    public void StartHintTracesTheFigureEightUntilTheFirstTap()
    {
        var h = new Hints(_fx);
        // A circle hint still running when the level restarts gives way to the figure-eight.
        h.Screen.ShowRunedEnemyTutorial(RuneType.Circle);
        h.Scene.Seconds(0.5f);
        h.Screen.Switch(true);
        Assert.False(h.Hand.MovingCircular);
        Assert.True(h.Screen.Shown);
        Assert.True(h.Hand.StartPicture!.ActiveSelf);
        Assert.False(h.TextShown);
        var seen = new List<Vector2>();
        // Collects the hand's position after each frame, so the shape of the path can be judged
        // from its extremes and not from exact times.
        for (int i = 0; i < 180; i++)
        {
            h.Scene.Tick();
            seen.Add(h.Hand.Hand!.AnchoredPosition);
        }
        Assert.True(h.Hand.MovingInfinity);
        // 440 units wide, 100 below the anchor, through the middle crossing.
        Assert.InRange(seen.Max(p => p.X) - seen.Min(p => p.X), 430f, 441f);
        // The crossing lies at (0, -100). Frames sample the path in steps and may jump over the
        // exact point, hence the 12 units of tolerance on each axis.
        Assert.Contains(seen, p => MathF.Abs(p.X) < 12f && MathF.Abs(p.Y + 100f) < 12f);
        // Bounds the height to 111 units either side of the centre line at -100.
        Assert.All(seen, p => Assert.InRange(p.Y, -211f, 11f));

        h.Screen.Switch(false);
        Assert.False(h.Screen.Shown);
        Assert.False(h.Hand.MovingInfinity);
        Assert.False(h.Hand.HandShown);
    }

    [Fact]
    public void RunedEnemyHint_OnceAtATime_AndASquareShowsOnlyTheText()
    {
        var h = new Hints(_fx);
        h.Screen.ShowRunedEnemyTutorial(RuneType.Bolt);
        Assert.True(h.Screen.Shown && h.Screen.RuneTutorialStarted);
        Assert.True(h.TextShown);
        Assert.True(h.Hand.SequenceRunning);
        Assert.False(h.Picture!.ActiveSelf); // the enemy's hint shows no picture

        h.Screen.ShowRunedEnemyTutorial(RuneType.Tornado); // ignored while one is on screen
        Assert.Same(h.Hand.CurrentRune, h.Picture);
        // The hand waits at the bolt's top, fades in, then traces it downward.
        h.Scene.Seconds(1.2f);
        // The bolt's first point scaled by 230 is (34.5, 195.5); after 1.2 s the hand must still
        // be within one unit of it.
        Assert.True(Vector2.Distance(new Vector2(0.15f, 0.85f) * 230f, h.Hand.Hand!.AnchoredPosition) < 1f);
        h.Scene.Seconds(1.2f);
        // Started from a height of 195.5, so being below 150 shows that the downward trace is
        // under way.
        Assert.True(h.Hand.Hand.AnchoredPosition.Y < 150f);

        h.Screen.HideRunedEnemyTutorial();
        Assert.False(h.TextShown || h.Hand.HandShown || h.Hand.SequenceRunning);
        Assert.Null(h.Hand.CurrentRune);

        // None starts nothing and does not occupy the screen, so the square hint requested next is
        // accepted.
        h.Screen.ShowRunedEnemyTutorial(RuneType.None);
        Assert.False(h.Screen.RuneTutorialStarted);
        h.Screen.ShowRunedEnemyTutorial(RuneType.Square);
        Assert.True(h.TextShown && h.Hand.HandShown);
        // A square has neither a traced sequence nor a circular motion, so the hand is visible but
        // is driven by neither.
        Assert.False(h.Hand.SequenceRunning || h.Hand.MovingCircular);
        Assert.Null(h.Hand.CurrentRune);
    }

    [Fact]
    public void NewSpellHint_AppearsAfterAMomentWithThePicture_AndGoesAfter4Point3Seconds()
    {
        var h = new Hints(_fx);
        h.Screen.ShowRunedTutorial(RuneType.Up);
        // Set as soon as the hint is requested, before anything is visible; this is what turns
        // away the second request.
        Assert.True(h.Screen.RuneTutorialStarted);
        h.Screen.ShowRunedTutorial(RuneType.Bolt); // pending counts as on screen
        h.Scene.Seconds(0.5f);
        Assert.False(h.Screen.Shown);
        // Brings the total to 0.7 s, so the delay must end somewhere between 0.5 s and here.
        h.Scene.Seconds(0.2f);
        Assert.True(h.Screen.Shown && h.TextShown);
        Assert.True(h.Picture!.ActiveSelf);
        // Still the picture for Up, which proves the Bolt request made while it was pending did
        // not replace it.
        Assert.Equal("IceSpikesRune", h.Picture.Name);
        // The traced rune plays out within the 4.3 s; by then the hint is gone either way.
        h.Scene.Seconds(4.4f);
        Assert.False(h.Screen.RuneTutorialStarted);
        Assert.False(h.TextShown || h.Hand.HandShown);

        // Hidden while pending (a walking stretch began): it never appears.
        h.Screen.ShowRunedTutorial(RuneType.Bolt);
        h.Scene.Seconds(0.3f);
        // Hiding at 0.3 s has to cancel the pending appearance as well; the wait that follows runs
        // well past the delay.
        h.Screen.HideRunedEnemyTutorial();
        h.Scene.Seconds(1f);
        Assert.False(h.Hand.HandShown);
    }

    [Fact]
    public void CircleHintStopsByItselfAfterAboutThreeSeconds()
    {
        var h = new Hints(_fx);
        h.Screen.ShowRunedEnemyTutorial(RuneType.Circle);
        Assert.True(h.Hand.MovingCircular);
        h.Scene.Seconds(1f);
        // The hand circles the anchor at a radius of 150, whatever the angle reached, compared to
        // one decimal place.
        Assert.Equal(150f, h.Hand.Hand!.AnchoredPosition.Length(), 1);
        h.Scene.Seconds(1.9f);
        Assert.True(h.Hand.MovingCircular);
        // Moves from 2.9 s to 3.1 s, so the stop is bracketed around three seconds. The hand
        // disappears with it, while the text gets another 0.7 s to fade.
        h.Scene.Seconds(0.2f);
        Assert.False(h.Hand.MovingCircular);
        Assert.False(h.Hand.HandShown);
        h.Scene.Seconds(0.7f);
        Assert.False(h.TextShown); // faded out and put away

        // Played out, it is no longer on screen: the enemy's second reminder shows again.
        Assert.False(h.Screen.RuneTutorialStarted);
        h.Screen.ShowRunedEnemyTutorial(RuneType.Circle);
        Assert.True(h.Hand.MovingCircular && h.TextShown);
    }

    [Fact]
    public void RunedChestText_ShownWhileItsGoalRuns()
    {
        var h = new Hints(_fx);
        h.Screen.ShowRunedTutorialText();
        Assert.True(h.Screen.Shown && h.TextShown);
        // This hint consists of text alone, so the start picture must not come up with it.
        Assert.False(h.Hand.StartPicture!.ActiveSelf);
        h.Screen.HideRunedTutorialText();
        Assert.False(h.Screen.Shown || h.TextShown);
    }

    [Fact]
    public void ChainHint_ASecondAfterTheChestIsReached_LoopsUntilAChainFalls_AndNeverOnceChainsWereDone()
    {
        var h = new Hints(_fx);
        var chestObj = h.Scene.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        // Relies on the chest's child order: index 2 holds one chain, and index 3, used further
        // down, another.
        var links = chestObj.Transform.GetChild(2).Owner.GetComponent<EntireChain>()!.Links.ToArray();

        chest.StartReaching(h.Scene.Camera.Transform);
        Assert.True(h.Screen.ChestChainsTutorialPending);
        // Nothing may show at 0.9 s; the next step reaches 1.1 s, which brackets the one-second
        // delay.
        h.Scene.Seconds(0.9f);
        Assert.False(h.Screen.Shown);
        h.Scene.Seconds(0.2f);
        Assert.True(h.Screen.ChestChainsTutorialShown && h.Screen.Shown);
        Assert.True(h.Hand.CutLine!.ActiveSelf);
        var track = new List<float>();
        // Records the hand for 360 frames; more than ten samples beyond 290 on either side show
        // that it reaches both ends of the chain.
        for (int i = 0; i < 360; i++) { h.Scene.Tick(); track.Add(h.Hand.ChainsHand!.AnchoredPosition.X); }
        // Across the chain and back to its start, over and over.
        Assert.True(track.Count(x => x > 290f) > 10 && track.Count(x => x < -290f) > 10);
        Assert.True(h.Hand.SequenceRunning);

        // Cutting one link hides the hint at once: no frame is run before the checks.
        links[0].PrepareForSlicing(true, true);
        Assert.False(h.Screen.Shown || h.Screen.ChestChainsTutorialShown);
        Assert.False(h.Hand.SequenceRunning || h.Hand.CutLine.ActiveSelf);

        // A chain cut within the first second: the hint never shows.
        var nextObj = h.Scene.Place("Chest", new Vector3(-3, 0, 5));
        nextObj.GetComponent<ChestCut>()!.StartReaching(h.Scene.Camera.Transform);
        h.Scene.Seconds(0.5f);
        nextObj.Transform.GetChild(2).Owner.GetComponent<EntireChain>()!.Links[0].PrepareForSlicing(true, true);
        // Reaches 1.5 s in total, past the moment when the hint would have appeared had the cut
        // not cancelled it.
        h.Scene.Seconds(1f);
        Assert.False(h.Screen.Shown);

        // Once a chest has dropped the flag is stored and chests no longer ask.
        Assert.False(StoredSettingsCommon.IsChainsComplete());
        // With child 2 already cut, cutting child 3 stores the flag; the check above shows that
        // the first chain alone did not.
        nextObj.Transform.GetChild(3).Owner.GetComponent<EntireChain>()!.Links[0].PrepareForSlicing(true, true);
        Assert.True(StoredSettingsCommon.IsChainsComplete());
        var other = h.Scene.Place("Chest", new Vector3(3, 0, 5)).GetComponent<ChestCut>()!;
        other.StartReaching(h.Scene.Camera.Transform);
        Assert.False(h.Screen.ChestChainsTutorialPending);
        h.Scene.Seconds(1.5f);
        Assert.False(h.Screen.Shown);
    }

    [Fact]
    public void TheLobbyShowsTheStartHint_AndTheFirstTapHidesIt()
    {
        // Set before the boot, so the game starts with no level completed.
        SavedData.SetMaxLevelComplete(0);
        var input = new ScriptedInput();
        var w = _fx.BootGame(input: input, frames: 3);
        var screen = GameStartup.Instance!.StartScreen;
        Assert.True(screen.Shown);
        Assert.True(screen.TutorialHand!.MovingInfinity);
        input.Tap(new Vector2(270, 600));
        // The scripted tap takes effect only as frames run, so the screen is checked after a short
        // stretch of play.
        TestWorld.Run(w, 0.1f);
        Assert.False(screen.Shown);
    }
}
