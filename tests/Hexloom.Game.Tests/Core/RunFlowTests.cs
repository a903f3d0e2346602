/*
 * Plays the booted game scene from lobby to completion, defeat, revival, restart and bonus level,
 * and checks the state machine, screens, coins, ads and analytics on the way. Each test creates a
 * Run, which sets saved progress and the ad network before booting, then drives the world by
 * simulated time and pointer taps. StartRun leads from the lobby into PlayingState, WaitForGoal
 * lets the run advance to a named goal, and the test then kills enemies or the player to steer the
 * outcome. Input and state changes take effect as frames pass, so checks follow a few frames or a
 * bounded wait.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.Core;

/// <summary>The real "Game" scene, driven headless with scripted pointer input and time.</summary>
public class RunFlowTests
{
    /// <summary>
    /// A screen point used for the lobby's first tap. A window lying over it takes the press
    /// instead, which some tests rely on.
    /// </summary>
    private static readonly Vector2 PlayArea = new(270, 600);

    private sealed class Run
    {
        public readonly Hexloom.Engine.World W;
        public readonly ScriptedInput Input = new();
        public readonly GameStartup Game;
        public readonly RecordingAdsSource Ads;

        /// <summary>With <paramref name="online"/> the ad network fills every request at once; otherwise it is a device without network.</summary>
        public Run(GameFixture f, int completedLevels = 0, bool online = false)
        {
            // Progress and ad network are set before BootGame, because the boot already loads the
            // level: 0 completed levels start level 1, 3 start level 4.
            SavedData.SetMaxLevelComplete(completedLevels);
            if (online) Hexloom.Platform.AdNetworkSpec.Current = TestAds.Instant;
            W = f.BootGame(input: Input);
            Game = GameStartup.Instance!;
            Ads = TestAds.Record();
        }

        public State? State => Game.StateHandler!.StateMachine.CurrentState;
        /// <summary>
        /// Looked up anew on every call, since a restart, a bonus level or the next level replaces
        /// the object. A test that compares old and new has to keep its own reference first.
        /// </summary>
        public Level Level => Game.LevelHandler.CurrentLevel!;
        public int LevelNumber => Game.LevelHandler.CurrentLevelNumber;
        public Transform Character => Game.PlayerMover.Transform;
        /// <summary>
        /// Finds a goal by the name of its object in the current level. A wrong id or component
        /// type ends in a null reference or in a null result rather than a clear message.
        /// </summary>
        public T Goal<T>(string id) where T : Component => Level.Owner.FindChild(id)!.GetComponent<T>()!;

        public void Frames(int n = 1) => TestWorld.Run(W, n * TestWorld.Frame);
        public void Seconds(float s) => TestWorld.Run(W, s);
        /// <summary>
        /// Advances the world until the condition holds and returns false if max seconds pass
        /// first, so callers assert the result.
        /// </summary>
        public bool Until(Func<bool> condition, float max = 10f) => TestWorld.RunUntil(W, condition, max);

        /// <summary>A press and release with the pointer, as a player would.</summary>
        public void Tap(Vector2 at)
        {
            // The tap is queued in the scripted input, and the three frames let the world read
            // both the press and the release before the caller checks anything.
            Input.Tap(at);
            Frames(3);
        }

        /// <summary>
        /// Presses at the button's centre on the screen, so a hidden, disabled or covered button
        /// behaves as it would for a player. InvokeButtonPressed, used in some tests, skips the
        /// pointer and lets no frame pass.
        /// </summary>
        public void Tap(ButtonView button) => Tap(button.Button!.GetComponent<Hexloom.Engine.Ui.RectTransform>()!.ScreenRect.Center);

        public void Tap(Hexloom.Engine.Component control) => Tap(control.GetComponent<Hexloom.Engine.Ui.RectTransform>()!.ScreenRect.Center);

        /// <summary>On the completion screen: past the spell progress (its "no, thanks" fades in after 3 s) to the reward panel.</summary>
        public CompleteLevelScreen ToRewardPanel()
        {
            var screen = Game.CompleteLevelScreen;
            Assert.False(screen.PanelShown);
            Assert.True(Game.SpellProgressScreen.Shown);
            // The 3 s wait plus 0.4 s for the fade, after which the button accepts the tap.
            Seconds(3.4f);
            Tap(Game.SpellProgressScreen._skipButtonCanvasGroup!);
            Assert.True(screen.PanelShown);
            return screen;
        }

        /// <summary>The first tap, the barrier cut, and the 1.4 s to the run.</summary>
        public void StartRun()
        {
            Assert.IsType<TutorialState>(State);
            Tap(PlayArea);
            ((Barrier)Level.StartBarrier!).OnSlicing();
            // The limit of 2 s leaves 0.6 s of slack over the 1.4 s delay.
            Assert.True(Until(() => State is PlayingState, 2f));
        }

        /// <summary>Runs until the current task's current goal is of the type and has been started.</summary>
        public T WaitForGoal<T>(string id) where T : Goal
        {
            // The goal is looked up once, in the level as it is now, and compared by identity. A
            // reload during the wait would therefore make it time out.
            var goal = Goal<T>(id);
            Assert.True(Until(() => Game.StateHandler!.PlayingState.CurrentTask?.CurrentGoal() == goal, 10f), $"never reached {id}");
            return goal;
        }
    }

    [Fact]
    public void Level1_FromTheLobbyToTheCompletionScreenAndOnToLevel2()
    {
        using var f = new GameFixture();
        var r = new Run(f);
        var screen = r.Game.CompleteLevelScreen;
        Assert.False(screen.Owner.ActiveSelf);

        r.StartRun();
        Assert.True(r.Game.LevelInfoScreen.RestartButtonShown);
        Assert.True(r.Game.LevelDrawing.Drawing);

        // The first waypoint carries the character to the fight, the view widened while it runs.
        var view = Hexloom.Engine.Rendering.Camera.GetMain(r.W)!;
        Assert.Same(r.Character.GetChild(0), view.Transform);
        // At this moment the character is still on its way and the field of view has grown from 60
        // to 70; half a second after the fight begins it must be back at 60.
        r.Seconds(0.9f);
        Assert.Equal(70f, view.FieldOfView, 1);
        var enemy = r.WaitForGoal<TestEnemy>("enemy1");
        r.Seconds(0.5f);
        Assert.Equal(60f, view.FieldOfView, 1);
        Assert.Equal(8f, r.Character.Position.Z, 2);
        Assert.True(r.Game.LevelDrawing.Recognizing);
        Assert.True(enemy.Mover!.IsMoving);
        // The camera's pose during the fight is kept, because the end shot turns the camera and
        // the next lobby must restore exactly this position and rotation.
        var restPosition = view.Transform.LocalPosition;
        var restRotation = view.Transform.LocalRotation;
        // Read before the kill, as the completion shot has to frame this spot later.
        var fought = enemy.Transform.Position;
        enemy.Kill();

        Assert.True(r.Until(() => r.State is FinishLevelScreenState, 6f));
        Assert.Equal(20f, r.Character.Position.Z, 2);
        r.Frames(2);
        Assert.True(screen.Owner.ActiveSelf);
        // The character walked on past the fight; the shot turns back to where it was won, under the panels.
        r.Seconds(LevelEndCamera.Duration);
        // The target is a point 0.8 above the ground where the enemy stood. Its depth must be
        // positive, since a point behind the camera would also yield screen coordinates.
        var shown = view.WorldToScreenPoint(fought + new Vector3(0f, 0.8f, 0f));
        Assert.True(shown.Z > 0f);
        Assert.InRange(shown.X, 0.3f * r.W.ScreenWidth, 0.7f * r.W.ScreenWidth);
        Assert.InRange(shown.Y, 0.55f * r.W.ScreenHeight, 0.85f * r.W.ScreenHeight);
        Assert.Equal("LEVEL 1 COMPLETED!", screen.FinishLevelText);
        Assert.Equal(1, SavedData.MaxLevelComplete); // saved before the player chooses
        Assert.True(File.Exists(f.ProgressPath));
        Assert.False(r.Game.LevelInfoScreen.RestartButtonShown);

        // Taken before the reward panel, so the payout is measured as a difference and does not
        // depend on the starting balance.
        int coins = CoinsModel.CoinsAmount;
        r.ToRewardPanel();
        Assert.True(screen.Slider!.Moving);
        // The decline fades in after 2 s and cannot be pressed before it shows.
        Assert.Equal(0f, screen.LoseItOpacity);
        r.Tap(screen.SkipAdButton);
        Assert.Equal(coins, CoinsModel.CoinsAmount);
        r.Seconds(2.4f);
        Assert.Equal(1f, screen.LoseItOpacity);
        // Two presses before the screen can react (a second tap later would land in the next lobby).
        screen.SkipAdButton.InvokeButtonPressed();
        screen.SkipAdButton.InvokeButtonPressed();
        // Two presses pay a single reward of 100.
        Assert.Equal(coins + 100, CoinsModel.CoinsAmount);
        Assert.True(r.Until(() => r.State is TutorialState, 1f));
        Assert.Equal(coins + 100, CoinsModel.CoinsAmount);
        Assert.Equal(2, r.LevelNumber);
        Assert.False(screen.Owner.ActiveSelf);
        Assert.Equal(Vector3.Zero, r.Character.Position);
        Assert.Equal(restPosition, view.Transform.LocalPosition);
        Assert.Equal(restRotation, view.Transform.LocalRotation);
        // Offline no interstitial is ready: the request only starts loading one, and the game does not wait.
        Assert.Equal(["LevelCompleteDebrief"], r.Ads.Interstitials);
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first video is closed early and the second watched to its end, which shows that a
    /// cancelled attempt leaves the offer open while a completed one closes it.
    /// </summary>
    [Fact]
    public void CompletionWithTheBonusVideo_PaysTheNeedlesMultiplierOnce_AndSkipsTheInterstitial()
    {
        using var f = new GameFixture();
        var r = new Run(f, online: true);
        r.StartRun();
        r.WaitForGoal<TestEnemy>("enemy1").Kill();
        Assert.True(r.Until(() => r.State is FinishLevelScreenState, 6f));
        r.Frames(2);
        var screen = r.ToRewardPanel();
        int coins = CoinsModel.CoinsAmount;
        r.Tap(screen.WatchAdButton);
        TestAds.CloseEarly(r.W); // nothing is paid, and the needle stopped
        Assert.Equal(coins, CoinsModel.CoinsAmount);
        Assert.True(screen.WatchAdButton.Interactable);
        Assert.False(screen.Slider!.Moving);

        // Straight up on the dial: x5.
        screen.Slider.StartSlider();
        // Phase 0 is the needle's x5 position, and speed 0 holds it there while the ad loads, so
        // the payout is a fixed 5 * 100 = 500.
        screen.Slider._animator!.SetPhase(0f);
        screen.Slider._animator.Speed = 0f;
        // The first video has been used up; the next one must have loaded before the button is
        // pressed again.
        TestAds.UntilRewardedReady(r.W);
        r.Tap(screen.WatchAdButton);
        TestAds.WatchToEnd(r.W); // paid: the coins burst and fly to the counter
        Assert.Equal(5, screen.Slider.Multiplier);
        Assert.Equal("+500", screen.Slider.RewardText);
        Assert.False(screen.WatchAdButton.Interactable);
        Assert.Equal(ButtonView.DisabledOpacity, screen.WatchAdButton.Opacity);

        // During the payout neither the spent decline, another press, nor a second answer pays again.
        r.Tap(screen.SkipAdButton);
        r.Tap(screen.WatchAdButton);
        // Calls the payout method directly, as a second answer from the ad would, because the
        // disabled button can no longer reach it.
        screen.GetBonusCoinsFinishLevel();
        // At 2.2 s the screen must still be up, and within a further 0.8 s the lobby follows,
        // which brackets the 2.8 s delay from both sides.
        r.Seconds(2.2f);
        Assert.IsType<FinishLevelScreenState>(r.State);
        Assert.True(r.Until(() => r.State is TutorialState, 0.8f)); // 2.8 s after the payout
        // The coins are credited as they fly in, so the balance is awaited. The extra half second
        // afterwards would reveal any coin paid beyond the 500.
        Assert.True(r.Until(() => CoinsModel.CoinsAmount == coins + 500, 3f), $"{CoinsModel.CoinsAmount - coins} of 500 arrived");
        r.Seconds(0.5f);
        Assert.Equal(coins + 500, CoinsModel.CoinsAmount);
        Assert.Equal(coins + 500, DataSerializer.LoadData()!.CoinsAmount);
        Assert.Equal(2, r.LevelNumber);
        // Although the network is online, no interstitial is asked for: the player has just
        // watched a rewarded video.
        Assert.Empty(r.Ads.Interstitials);
        Assert.Equal(["ClaimXGame", "ClaimXGame"], r.Ads.Rewarded);
        Assert.Equal([RewardedVideoResult.Cancelled, RewardedVideoResult.Completed], r.Ads.Answers);
        // Both presses count as clicks, but just the video seen to its end counts as complete.
        Assert.Equal((2, 1), (f.Analytics.Count("RV_XRewardClick"), f.Analytics.Count("RV_XRewardComplete")));

        // A video answered once the screen is gone pays nothing either.
        screen.GetBonusCoinsFinishLevel();
        Assert.Equal(coins + 500, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void Lost_ThenRevived_TheRunCarriesOnWithTheSameTask()
    {
        using var f = new GameFixture();
        var r = new Run(f, online: true);
        r.StartRun();
        // From here the enemy needs about 3.4 s to arrive (5.15 / 1.5) and 4 s more to strike,
        // about 7.4 s in all, so the 10 s limit below is ample.
        var enemy = r.WaitForGoal<TestEnemy>("enemy1");
        // 5.15 units at 1.5 per second, then 4 s to the strike.
        Assert.True(r.Until(() => r.State is FailedLevelScreenState, 10f));
        Assert.True(Player.IsDefeated);
        // The failure screen appears shortly after the state change, so the tests give it 0.15 s
        // before they look at it or tap it.
        r.Seconds(0.15f);
        var screen = r.Game.FailedLevelScreen;
        Assert.True(screen.Owner.ActiveSelf);
        Assert.Equal("REVIVE", screen.WatchAdButton.Text);
        Assert.Equal("RESTART", screen.SkipAdButton.Text);

        // A video closed before its end pays nothing.
        TestAds.UntilRewardedReady(r.W);
        r.Tap(screen.WatchAdButton);
        TestAds.CloseEarly(r.W);
        Assert.IsType<FailedLevelScreenState>(r.State);
        Assert.Equal([RewardedVideoResult.Cancelled], r.Ads.Answers);

        TestAds.UntilRewardedReady(r.W);
        r.Tap(screen.WatchAdButton);
        // The game stands still while the video plays.
        Assert.True(r.Until(() => r.W.Time.TimeScale == 0f, 0.5f));
        TestAds.WatchToEnd(r.W);
        Assert.Equal(1f, r.W.Time.TimeScale);
        r.Frames(2);
        Assert.IsType<PlayingState>(r.State);
        // The revived run is still marked as failed. The mark goes when the level is completed, as
        // the last check shows.
        Assert.True(r.Game.StateHandler!.PlayingState.FailedLevel);
        Assert.False(Player.IsDefeated);
        Assert.True(r.Game.LevelInfoScreen.RestartButtonShown);
        Assert.Same(enemy, r.Game.StateHandler.PlayingState.CurrentTask!.CurrentGoal());
        Assert.False(enemy.Mover!.IsMoving); // not started again
        // The second task, index 1, is still current: the first one, the walk to the fight, is not
        // repeated.
        Assert.Equal(1, r.Level.TasksHandler!.CurrentTaskIndex);

        enemy.Kill();
        Assert.True(r.Until(() => r.State is FinishLevelScreenState, 6f));
        Assert.False(r.Game.StateHandler.PlayingState.FailedLevel);
    }

    [Theory]
    [InlineData(0, false)] // level 1: never an interstitial
    [InlineData(1, true)]
    public void Lost_ThenReplayed_ReloadsTheLevelFromItsStart(int completed, bool interstitialAsked)
    {
        using var f = new GameFixture();
        var r = new Run(f, completed);
        var first = r.Level;
        r.StartRun();
        // Kills the player directly instead of waiting for the enemy's strike; one frame later the
        // state machine has reacted.
        Player.Die();
        r.Frames();
        Assert.IsType<FailedLevelScreenState>(r.State);
        r.Seconds(0.15f);
        r.Tap(r.Game.FailedLevelScreen.SkipAdButton);
        Assert.True(r.Until(() => r.State is TutorialState, 0.5f));
        Assert.NotSame(first, r.Level);
        // A defeat does not touch the saved progress, so the same number is loaded again, in a new
        // instance.
        Assert.Equal(completed + 1, r.LevelNumber);
        Assert.False(r.Game.StateHandler!.PlayingState.FailedLevel);
        Assert.Equal(interstitialAsked ? ["LevelFailedDebrief"] : [], r.Ads.Interstitials);
        // The event carries the level number as a string and nothing else: with one completed
        // level, fail is "2".
        Assert.Contains(f.Analytics.Product, e => e.Name == "Restart" && (string?)e["fail"] == (completed + 1).ToString() && e.Props.Count == 1);
    }

    [Theory]
    [InlineData(false)] // give up: the bonus and the main level go, the main level starts again
    [InlineData(true)]  // try again: a fresh copy of the bonus level
    public void LostInABonusLevel_TheButtonsReadTryAgainAndGiveUp(bool tryAgain)
    {
        using var f = new GameFixture();
        // Level 3 is the one with a portal. The network is online just for the case that watches a
        // video; giving up needs none.
        var r = new Run(f, 2, online: tryAgain);
        var main = r.Level;
        var portal = main.Owner.GetComponentInChildren<Portal>()!;
        r.Game.LevelHandler.ChangeCurrentLevelToBonus(portal.BonusLevelTemplate!, main.StartPoint!);
        var bonus = r.Level;
        // The failure state is entered by hand, since what matters here is what the two buttons do
        // when the current level is a bonus level.
        r.Game.StateHandler!.StateMachine.ChangeState(r.Game.StateHandler.FailedLevelScreenState);
        r.Seconds(0.15f);
        var screen = r.Game.FailedLevelScreen;
        Assert.Equal("TRY AGAIN", screen.WatchAdButton.Text);
        Assert.Equal("GIVE UP", screen.SkipAdButton.Text);
        if (tryAgain)
        {
            TestAds.UntilRewardedReady(r.W);
            r.Tap(screen.WatchAdButton);
            TestAds.WatchToEnd(r.W);
            r.Frames(2);
            Assert.IsType<BonusLevelState>(r.State);
            Assert.NotSame(bonus, r.Level);
            Assert.Equal(LevelType.Bonus, r.Game.LevelHandler.CurrentLevelType);
            // The replayed bonus level starts again at its own start point, z = 100, not at the
            // main level's origin.
            Assert.Equal(new Vector3(0, 0, 100), r.Character.Position);
            return;
        }
        r.Tap(screen.SkipAdButton);
        Assert.True(r.Until(() => r.State is TutorialState, 0.2f));
        // Giving up discards the main level that was set aside as well as the bonus level; level 3
        // is then built anew from its template.
        Assert.True(main.Owner.IsDestroyed && bonus.Owner.IsDestroyed);
        Assert.Equal(LevelType.Main, r.Game.LevelHandler.CurrentLevelType);
        Assert.Equal(3, r.LevelNumber);
        Assert.Equal(Vector3.Zero, r.Character.Position);
    }

    [Fact]
    public void DefeatAndCompletionInTheSameFrame_TheFailureScreenWins()
    {
        using var f = new GameFixture();
        var r = new Run(f);
        r.StartRun();
        var enemy = r.WaitForGoal<TestEnemy>("enemy1");
        // The last task is a waypoint; finish the list and die before the next logic step.
        enemy.Kill();
        // Gives the last task time to begin before it is looked at.
        r.Seconds(0.5f);
        Assert.IsType<PlayingState>(r.State);
        var last = r.Goal<Waypoint>("toEnd");
        // The waypoint has to be under way before its reached event is raised, so that the event
        // comes from a started goal.
        Assert.True(r.Until(() => ((SplineFollowing)last.FollowingHandler!).IsFollowingPath, 1f));
        // No frame runs between this event and the death, so the next step finds the run both
        // completed and lost. Defeat must win, and level 1 must not be saved as completed.
        last.InvokeGoalReachedEvent();
        Player.Die();
        r.Frames();
        Assert.IsType<FailedLevelScreenState>(r.State);
        Assert.True(r.Game.StateHandler!.PlayingState.FailedLevel);
        Assert.Equal(0, SavedData.MaxLevelComplete);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void RestartDuringTheRun_TakesTwoLogicSteps_AndAsksForAnInterstitialOnlyAfterLevel1(int completed, bool interstitialAsked)
    {
        using var f = new GameFixture();
        var r = new Run(f, completed);
        var first = r.Level;
        r.StartRun();
        // The button is invoked without the pointer and the logic is stepped by hand, because a
        // tap would run three frames and hide the single steps.
        r.Game.LevelInfoScreen.RestartButton.InvokeButtonPressed();
        r.Game.StateHandler!.Run();
        Assert.IsType<PlayingState>(r.State);
        // The interstitial has been requested by the end of the first step, while the game is
        // still in PlayingState; the second step leaves for StartState.
        Assert.Equal(interstitialAsked ? ["LevelRestart"] : [], r.Ads.Interstitials);
        r.Game.StateHandler.Run();
        Assert.IsType<StartState>(r.State);
        r.Frames();
        Assert.IsType<TutorialState>(r.State);
        Assert.NotSame(first, r.Level);
        Assert.Equal(Vector3.Zero, r.Character.Position);

        // With interstitials switched off none is asked for.
        AdsManager.Instance!.ResetTimer();
        // ResetTimer leaves interstitials disabled, so the second restart below must not add a
        // request: the count stays at 1, or at 0 on level 1.
        Assert.False(AdsManager.Instance.InterAdEnabled);
        r.StartRun();
        r.Tap(r.Game.LevelInfoScreen.RestartButton);
        Assert.True(r.Until(() => r.State is TutorialState, 0.2f));
        Assert.Equal(interstitialAsked ? 1 : 0, r.Ads.Interstitials.Count);
    }

    /// <summary>
    /// The old 1.4 s wait begins at the first cut. The restart comes 0.5 s later and the second cut
    /// a good 0.6 s after that, so the old wait runs out during the following 0.5 s, when the lobby
    /// must hold. The new wait, counted from the second cut, then starts the run.
    /// </summary>
    [Fact]
    public void BarrierCutThenRestartWithin1_4s_RestartsTheLobbyAndThePendingStartDoesNothing()
    {
        using var f = new GameFixture();
        var r = new Run(f);
        r.Tap(PlayArea);
        ((Barrier)r.Level.StartBarrier!).OnSlicing();
        r.Seconds(0.5f);
        r.Tap(r.Game.LevelInfoScreen.RestartButton);
        r.Frames();
        Assert.IsType<TutorialState>(r.State);
        var fresh = r.Level;
        Assert.False(fresh.StartBarrier!.IsReached);

        // A new lobby: tap, and cut its barrier just before the old wait would have ended.
        r.Tap(PlayArea);
        r.Seconds(0.6f);
        ((Barrier)fresh.StartBarrier).OnSlicing();
        r.Seconds(0.5f);
        Assert.IsType<TutorialState>(r.State);
        Assert.True(r.Until(() => r.State is PlayingState, 1.2f));
        Assert.Same(fresh, r.Level);
    }

    [Fact]
    public void Lobby_OnlyTheFirstPressOverThePlayAreaCounts()
    {
        using var f = new GameFixture();
        var r = new Run(f);
        Assert.True(r.Game.StartScreen.Shown);
        // A press on a shop window is not the first tap.
        var shop = Hexloom.Engine.Ui.Canvas.Create(r.W, "ShopCanvas", 50, Layers.Shop);
        // The image is stretched over the whole canvas, so it covers the play area and takes the
        // press.
        Hexloom.Engine.Ui.UiFactory.CreateImage(shop, "Window", null, Color.White).RectTransform.Stretch();
        r.Frames();
        r.Tap(PlayArea);
        Assert.True(r.Game.StartScreen.Shown);
        Assert.False(r.Game.LevelDrawing.Drawing);
        r.W.Destroy(shop.Owner);
        r.Frames();

        // The press is held for three idle frames before the release, and six frames are enough to
        // play the whole sequence. Drawing is on afterwards, but recognition stays off as no enemy
        // is being fought yet.
        r.Input.Press(PlayArea).Idle(3).Release(PlayArea);
        r.Frames(6);
        Assert.False(r.Game.StartScreen.Shown);
        Assert.True(r.Game.LevelDrawing.Drawing);
        Assert.False(r.Game.LevelDrawing.Recognizing);
        r.Tap(PlayArea);
        // The second tap in the same lobby must not report the level start again.
        Assert.Single(f.Analytics.Product, e => e.Name == "Level Started" && (int?)e["Level"] == 1);
        Assert.IsType<TutorialState>(r.State);
    }

    [Theory]
    // completed levels, upgrade panel and shop buttons, free coins
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void Lobby_OffersGrowWithTheLevel(int completed, bool shops, bool freeCoins)
    {
        using var f = new GameFixture();
        var r = new Run(f, completed);
        // With three completed levels the skin shop is already open on arrival. It is closed next,
        // as it would otherwise swallow the tap on the play area.
        Assert.Equal(completed == 3, r.Game.CustomizationShop.ShopShown);
        r.Game.CustomizationShop.SwitchShop(false); // level 4 opens it by itself
        Assert.Equal(shops, ((StatsShop)r.Game.ManaShop).UpgradeViewShown);
        Assert.Equal(shops, r.Game.StoreScreen.StoreButtonShown);
        Assert.Equal(shops, r.Game.CustomizationShop.ShopButtonShown);
        Assert.Equal(freeCoins, r.Game.FreeCoinsPlacement.Shown);
        Assert.Equal(UpgradeCostType.Coins, ((StatsShop)r.Game.ManaShop).CurrentCostType);
        r.Tap(PlayArea);
        // The skin reward follows the same rule as the shops, from level 2 on, but it is checked
        // after the first tap, when the upgrade view has gone again.
        Assert.Equal(shops, r.Game.SkinReward!.ActiveSelf);
        Assert.False(((StatsShop)r.Game.ManaShop).UpgradeViewShown);
    }

    /// <summary>
    /// Follows one installation through several lobbies: each shop opens by itself the first time
    /// its level is reached, and restarting that level leaves the counter at 1.
    /// </summary>
    [Fact]
    public void Lobby_Level4OpensTheSkinShopAndLevel5TheSpellStore_OncePerInstallation()
    {
        using var f = new GameFixture();
        var r = new Run(f, 3);
        Assert.Equal(1, r.Game.CustomizationShop.ShopOpenings);
        Assert.Equal(0, r.Game.StoreScreen.StoreOpenings);
        // The shop covers the play area until it is closed.
        var window = r.Game.CustomizationShop._shopPanel!;
        Assert.True(window.ActiveSelf);
        // A press inside the shop window, away from its close button, neither closes it nor counts
        // as the first tap.
        r.Tap(window.FindChild("PreviewWindow")!.GetComponent<Hexloom.Engine.Ui.RectTransform>()!.ScreenRect.Center);
        Assert.True(r.Game.StartScreen.Shown);
        r.Tap(window.FindChild("Header")!.FindChild("CloseButton")!.GetComponent<Hexloom.Engine.Ui.RectTransform>()!.ScreenRect.Center);
        Assert.False(window.ActiveSelf);
        Assert.True(r.Game.StartScreen.Shown);
        r.Tap(r.Game.LevelInfoScreen.RestartButton); // hidden: no effect
        // The tap ends the lobby display and brings up the restart button, which the next line
        // needs. The same pair of taps is used for every restart below.
        r.Tap(PlayArea);
        r.Tap(r.Game.LevelInfoScreen.RestartButton);
        r.Frames();
        Assert.IsType<TutorialState>(r.State);
        Assert.Equal(1, r.Game.CustomizationShop.ShopOpenings);

        // The progress is raised while level 4 is loaded; the restart reads it and loads level 5,
        // so the run itself need not be played.
        SavedData.SetMaxLevelComplete(4);
        r.Tap(PlayArea);
        r.Tap(r.Game.LevelInfoScreen.RestartButton);
        r.Frames();
        Assert.Equal(5, r.LevelNumber);
        Assert.Equal(1, r.Game.StoreScreen.StoreOpenings);
        // The popup's stored setting is now used up, which keeps the store closed in the next
        // level 5 lobby.
        Assert.False(StoredSettingsCommon.ShowAutoMagicShopPopup());
        r.Game.StoreScreen.SwitchStore(false);
        r.Tap(PlayArea);
        r.Tap(r.Game.LevelInfoScreen.RestartButton);
        r.Frames();
        Assert.Equal(1, r.Game.StoreScreen.StoreOpenings);
    }

    [Theory]
    [InlineData(0)] // "Not now"
    [InlineData(4)]
    public void Level5_TheReviewPromptComesFirst_AndTheScreenFollowsWhenItCloses(int stars)
    {
        using var f = new GameFixture();
        var r = new Run(f, 4);
        r.StartRun();
        // Finishes every enemy and test goal in advance, whichever task it belongs to. The
        // waypoints remain and are still walked, hence the long limit of 15 s.
        foreach (var task in r.Level.TasksHandler!.Tasks)
            foreach (var goal in task.Goals)
                if (goal is TestEnemy e) e.Kill();
                else if (goal is TestGoal g) g.Reach();
        Assert.True(r.Until(() => r.State is FinishLevelScreenState, 15f));
        r.Frames();
        var dialog = ((Hexloom.Platform.LocalReviewManager)GPReview.Instance!.ReviewManager!).Dialog!;
        Assert.True(dialog.Shown);
        Assert.False(r.Game.CompleteLevelScreen.Owner.ActiveSelf);
        // Completion is recorded when the screen appears, after the prompt closes: 4 here, 5 at
        // the end.
        Assert.Equal(4, SavedData.MaxLevelComplete); // not recorded while the prompt is up
        Assert.NotNull(Hexloom.Autoplay.AutoPlayer.ReviewPromptButton()); // where the automatic player presses

        if (stars == 0) r.Tap(dialog.NotNowButton!);
        else
        {
            // The stars are indexed from zero, so a rating of 4 presses index 3, and four stars
            // light up.
            r.Tap(dialog._stars[stars - 1]);
            Assert.Equal(stars, dialog.LitStars);
            Assert.False(r.Game.CompleteLevelScreen.Owner.ActiveSelf); // the thanks stay a moment
            r.Seconds(Hexloom.Platform.ReviewDialog.ThanksTime);
        }
        r.Frames(2);
        Assert.False(dialog.Shown);
        Assert.True(r.Game.CompleteLevelScreen.Owner.ActiveSelf);
        Assert.Equal("LEVEL 5 COMPLETED!", r.Game.CompleteLevelScreen.FinishLevelText);
        Assert.Equal(5, SavedData.MaxLevelComplete);
        // Declining stores a rating of 0 but still counts as having been asked.
        Assert.Equal(stars, Hexloom.Platform.LocalReviewManager.StoredRating);
        Assert.True(Hexloom.Platform.LocalReviewManager.AlreadyAsked);
    }


    [Theory]
    [InlineData(0, InterstitialPlacement.Spot, false)] // never on level 1
    [InlineData(1, InterstitialPlacement.Spot, true)]
    [InlineData(1, InterstitialPlacement.Debriefing, false)]
    public void SpotInterstitial_IsAskedForWhenTheThirdTaskStarts(int completed, InterstitialPlacement placement, bool asked)
    {
        using var f = new GameFixture();
        // The value is set before the boot, since the game reads its configuration while starting.
        // The key takes the placement in lower case, for example "spot".
        Hexloom.Platform.LocalRemoteConfig.CommandLineValues[RemoteConfigManager.InterPlaceKey] = placement.ToString().ToLowerInvariant();
        var r = new Run(f, completed);
        Assert.Equal(placement, RemoteConfigManager.Current);
        r.StartRun();
        var tasks = r.Level.TasksHandler!;
        // The enemies of the second task are killed before the character reaches them, so the run
        // moves on to index 2, the third task, without a fight. The cast holds because that task
        // contains nothing but enemies.
        foreach (var goal in tasks.Tasks[1].Goals) ((TestEnemy)goal!).Kill();
        Assert.True(r.Until(() => tasks.CurrentTaskIndex == 2, 12f));
        Assert.Equal(asked ? ["Spot"] : [], r.Ads.Interstitials);
    }

    [Fact]
    public void NewSpell_TheRuneHintIsRaisedOnceAtTheFirstEnemy_AndAChestSwitchesRecognitionOff()
    {
        using var f = new GameFixture();
        var r = new Run(f, 1);
        var hints = new List<RuneType>();
        // Subscribed before the run starts, so that a hint raised too early or twice would also
        // show up in the list.
        PlayingState.ShowRuneTutorial += hints.Add;
        r.Game.SpellCaster!.NewSpellAvailable = true;
        r.Game.SpellCaster.NewRuneTypeAvailable = RuneType.Bolt;
        r.StartRun();
        // Starting the run takes over the offer and clears it on the caster; the hint itself waits
        // for the first enemy.
        Assert.False(r.Game.SpellCaster.NewSpellAvailable);
        var left = r.WaitForGoal<TestEnemy>("enemyLeft");
        Assert.Equal([RuneType.Bolt], hints);
        Assert.True(r.Game.LevelDrawing.Recognizing);
        left.Kill();
        var right = r.WaitForGoal<TestEnemy>("enemyRight");
        right.Kill();
        r.WaitForGoal<TestGoal>("chest");
        // The chest is not an enemy, so there is nothing to draw a rune against and recognition is
        // switched off.
        Assert.False(r.Game.LevelDrawing.Recognizing);
        Assert.Equal([RuneType.Bolt], hints);
    }

    [Fact]
    public void NewSpell_ARunedEnemyDoesNotUseUpTheRuneHint()
    {
        using var f = new GameFixture();
        var r = new Run(f, 1);
        var hints = new List<RuneType>();
        PlayingState.ShowRuneTutorial += hints.Add;
        r.Game.SpellCaster!.NewSpellAvailable = true;
        r.Game.SpellCaster.NewRuneTypeAvailable = RuneType.Bolt;
        // The component is added before the run starts, so the enemy is already runed when it
        // becomes the current goal.
        r.Goal<TestEnemy>("enemyLeft").Owner.AddComponent<EnemyRuned>();
        r.StartRun();
        var left = r.WaitForGoal<TestEnemy>("enemyLeft");
        Assert.Empty(hints);
        // The hint is still pending, having been held back at the runed enemy. It is raised at the
        // plain enemy that follows, and the flag is then cleared.
        Assert.True(r.Game.StateHandler!.PlayingState.ActiveRuneTutorial);
        left.Kill();
        r.WaitForGoal<TestEnemy>("enemyRight");
        r.Seconds(0.7f); // the task hands over its next goal after its delay
        Assert.Equal([RuneType.Bolt], hints);
        Assert.False(r.Game.StateHandler.PlayingState.ActiveRuneTutorial);
    }
}
