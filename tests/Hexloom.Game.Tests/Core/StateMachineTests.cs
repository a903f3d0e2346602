/*
 * Exercises the game's start-up, its state machine and the scene changes around them. Most tests
 * make a GameFixture, boot a world with it, advance frames with Tick, and then read static objects
 * such as GameStartup.Instance, which therefore have to be read after the boot. Saved progress,
 * stored settings and developer options are put in place before booting, because the start step
 * reads them. One test drives a bare state machine instead, with recording states and no fixture.
 */
using Hexloom.Engine;
using Hexloom.StateMachine;
using SM = Hexloom.StateMachine.StateMachine;

namespace Hexloom.Game.Tests.Core;

public class StateMachineTests
{
    /// <summary>
    /// Writes each callback to a log shared by several states, so one list shows the order across
    /// all of them. The handler stays null where only a bare state machine is tested.
    /// </summary>
    private sealed class Rec(SM sm, List<string> log, string name, StateHandler? handler = null) : State(sm, handler!)
    {
        /// <summary>
        /// When set, the next logic step asks for a change to this state; null keeps the machine
        /// where it is.
        /// </summary>
        public State? Next;
        public override void Enter() { base.Enter(); log.Add(name + ".Enter"); }
        public override void HandleInput() { base.HandleInput(); log.Add(name + ".HandleInput"); }
        public override void LogicUpdate()
        {
            base.LogicUpdate();
            log.Add(name + ".LogicUpdate");
            // Requested after the log entry is written, so the Exit and Enter that ChangeState
            // triggers land behind this state's own LogicUpdate in the log.
            if (Next != null) _stateMachine.ChangeState(Next);
        }
        public override void Exit() { base.Exit(); log.Add(name + ".Exit"); }
    }

    [Fact]
    public void ChangeInALogicStep_NewStateRunsItsFirstStepsOnTheNextFrame()
    {
        using var f = new GameFixture();
        f.BootGame();
        var handler = GameStartup.Instance!.StateHandler!;
        var log = new List<string>();
        var b = new Rec(handler.StateMachine, log, "b", handler);
        var a = new Rec(handler.StateMachine, log, "a", handler) { Next = b };
        handler.StateMachine.ChangeState(a);
        // Drops the entries made by switching to a, leaving only what the coming Run produces.
        log.Clear();
        handler.Run();
        // b is entered inside a's logic step, yet its own input and logic steps are absent here:
        // one Run serves only the state that was current when it began.
        Assert.Equal(new[] { "a.HandleInput", "a.LogicUpdate", "a.Exit", "b.Enter" }, log);
        log.Clear();
        handler.Run();
        Assert.Equal(new[] { "b.HandleInput", "b.LogicUpdate" }, log);
    }

    [Fact]
    public void ChangeState_ExitsTheOldBeforeEnteringTheNew_AndReentersTheSameState()
    {
        var sm = new SM();
        var log = new List<string>();
        var a = new Rec(sm, log, "a");
        var b = new Rec(sm, log, "b");
        // Initialize enters the first state without exiting anything, so the log opens with a lone
        // a.Enter.
        sm.Initialize(a);
        sm.ChangeState(b);
        // Changing to the state that is already current is not skipped; it adds b.Exit and a
        // second b.Enter, making five entries in all.
        sm.ChangeState(b);
        Assert.Equal(new[] { "a.Enter", "a.Exit", "b.Enter", "b.Exit", "b.Enter" }, log);
        Assert.Same(b, sm.CurrentState);
    }

    [Fact]
    public void FirstRun_LoadsLevelOneAndIsInTheLobbyAfterTheFirstFrame()
    {
        using var f = new GameFixture();
        int unloads = 0;
        // Subscribed before booting so that the unload raised during the boot itself is counted.
        LevelHandler.LevelUnLoaded += () => unloads++;
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        Assert.IsType<TutorialState>(game.StateHandler!.StateMachine.CurrentState);
        Assert.Equal(1, game.LevelHandler.CurrentLevelNumber);
        Assert.Equal(1, unloads);
        // The character stands on the level's start point, the start screen is up, recognition is on.
        Assert.Equal(game.LevelHandler.CurrentLevel!.StartPoint!.Position, game.PlayerMover.Transform.Position);
        Assert.True(game.StartScreen.Shown);
        Assert.True(game.LevelInfoScreen.LevelProgressInfoShown);
        Assert.False(game.LevelInfoScreen.RestartButtonShown);
        Assert.True(game.GestureRecognition!.ActiveSelf);

        // The start state never stays a second logic step, and nothing reloads the level.
        for (int i = 0; i < 5; i++) w.Tick(1f / 60f);
        Assert.IsType<TutorialState>(game.StateHandler.StateMachine.CurrentState);
        Assert.Equal(1, unloads);
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void StartStep_BuildsTheControllersFromTheLoadedProgress()
    {
        using var f = new GameFixture();
        // The file must exist before BootGame. Its first value, 2, comes back as current level 3
        // (the one after the last completed), the fourth value, 3, as the mana upgrade level, and
        // the final 4 as the hands index.
        File.WriteAllBytes(f.ProgressPath, ProgressFileFormat.Write(new SerializableData(
            2, 50, false, 3, false, false, false, false, false, 0, new int[20], 4)));
        // The money upgrade level is kept in the stored settings, not in the progress file. No
        // damage level is stored, which is why 1 is expected for it below.
        StoredSettingsUpgrades.SaveUpgradeLevel(UpgradeType.Money, 2);
        f.BootGame();
        var game = GameStartup.Instance!;
        Assert.Equal(3, game.LevelHandler.CurrentLevelNumber);
        Assert.Equal(3, game.ManaUpgradeModel!.CurrentLevel);
        Assert.Equal(1, game.DamageUpgradeModel!.CurrentLevel);
        Assert.Equal(2, game.MoneyUpgradeModel!.CurrentLevel);
        // Looks up the maximum for level 3 in the stats, so the power model is shown to use the
        // loaded upgrade and not the first level's value.
        Assert.Equal(game._stats.UpgradeManaData(3)!.MaxMana, game.PowerModel!.MaxPower);
        Assert.NotNull(game.SpellCaster);
        Assert.NotNull(game.InputHandler);
        Assert.NotNull(game.GestureHandler);
        Assert.NotNull(game.CoinsController);
        Assert.Equal(4, game.CustomizationShop.CurrentHandsIndex);
        Assert.True(TestAds.Source.BannerRequested || TestAds.Source.BannerShown); // the banner is asked for at start
    }

    [Fact]
    public void SecondGameStartup_DestroysItself()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var first = GameStartup.Instance;
        var dup = w.CreateObject("GameStartup (2)").AddComponent<GameStartup>();
        // The duplicate removes itself as frames run, so one tick is needed before checking it.
        w.Tick(1f / 60f);
        Assert.Same(first, GameStartup.Instance);
        Assert.True(dup.Owner.IsDestroyed);
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void FramesBeforeTheStateHandlerExists_DoNothing()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        // Nothing laid out: the start step fails once (logged) and the frames after it run nothing.
        var startup = w.CreateObject("GameStartup").AddComponent<GameStartup>();
        for (int i = 0; i < 4; i++) w.Tick(1f / 60f);
        Assert.Null(startup.StateHandler);
        // Four frames yield one error in total: the failed start step is not retried, and later
        // frames do not fail on the missing handler.
        Assert.Single(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void PlayerDie_ReportsADefeatOnceUntilSetAlive()
    {
        using var f = new GameFixture();
        f.BootGame();
        int defeats = 0;
        Player.Defeated += () => defeats++;
        Player.Die();
        // A second death without SetAlive in between is ignored, so both the defeat count and the
        // warning haptic stay at one.
        Player.Die();
        Assert.Equal(1, defeats);
        Assert.Equal(1, f.Haptics.Count(Hexloom.Platform.HapticKind.Warning));
        Player.SetAlive();
        Player.Die();
        Assert.Equal(2, defeats);
    }

    [Fact]
    public void Wait_CountsRealTimeAndIgnoresTimeScale()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        int calls = 0;
        // With the scale at zero, scaled time stands still, so only a wait measured in real time
        // can finish.
        w.Time.TimeScale = 0f;
        ExtendedBehavior.Instance!.Wait(0.5f, () => calls++);
        for (int i = 0; i < 20; i++) w.Tick(0.02f); // 0.4 s
        Assert.Equal(0, calls);
        // Ten more frames bring the total to 0.6 s, past the 0.5 s wait, and the callback must
        // have run exactly once.
        for (int i = 0; i < 10; i++) w.Tick(0.02f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void GameScene_LoadsAgainAfterMemoryWithTheSamePersistenceObject()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        // Both references are taken before the scene changes, since Instance points to a new
        // GameStartup afterwards while DataControl has to remain the same object.
        var data = DataControl.Instance;
        var firstRoot = GameStartup.Instance;
        w.Scenes.LoadSceneNow("Memory");
        Assert.True(firstRoot!.IsDestroyed);
        Assert.Same(data, DataControl.Instance);
        w.Scenes.LoadSceneNow("Game");
        w.Tick(1f / 60f);
        w.Tick(1f / 60f);
        Assert.NotSame(firstRoot, GameStartup.Instance);
        Assert.Same(data, DataControl.Instance);
        Assert.IsType<TutorialState>(GameStartup.Instance!.StateHandler!.StateMachine.CurrentState);
        // Stricter than the error checks elsewhere: a warning during the reload fails the test
        // too.
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void BootScene_StartsTheServicesThenLoadsTheGame()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        // The scenes have to be registered with the world before one can be loaded by name.
        Hexloom.Content.GameScenes.Register(w, GameFixture.TestContent);
        w.Scenes.LoadSceneNow(Hexloom.Content.GameScenes.Boot);
        w.Tick(1f / 60f);
        Assert.Equal("Game", w.Scenes.ActiveScene);
        Assert.True(ProductAnalytics.Instance.Initialized);
        Assert.True(ProgressionAnalytics.Instance.Initialized);
        Assert.True(Hexloom.Platform.InstallAttribution.Started);
        Assert.True(f.Analytics.GameAnalyticsStarted && f.Analytics.RevenueSubscribed && f.Analytics.ProductClientReady);
        Assert.NotNull(f.Analytics.Attribution);
        // The first tick took the boot scene to the game scene; this one lets the game's start
        // step reach the lobby state.
        w.Tick(1f / 60f);
        Assert.IsType<TutorialState>(GameStartup.Instance!.StateHandler!.StateMachine.CurrentState);
    }
}

public class DevStartLevelTests
{
    /// <summary>
    /// Each row gives the flag, the requested level, the level expected and the highest completed
    /// level expected. Flag on with 12 starts level 12 and reports 11 completed. With the flag off,
    /// or a requested level of 0, the saved 2 stands and level 3 starts.
    /// </summary>
    [Theory]
    [InlineData(true, 12, 12, 11)]
    [InlineData(false, 12, 3, 2)]
    [InlineData(true, 0, 3, 2)]
    public void StartLevel_AppliesOnlyWithTheDevFlag(bool dev, int startLevel, int expectedLevel, int expectedMax)
    {
        using var f = new GameFixture();
        File.WriteAllBytes(f.ProgressPath, ProgressFileFormat.Write(new SerializableData(
            2, 0, false, 1, false, false, false, false, false, 0, new int[20], 0)));
        DevOptions.Enabled = dev;
        DevOptions.StartLevel = startLevel;
        // StartLevel is static and would carry over into later tests, so it is cleared even when
        // an assertion throws.
        try
        {
            f.BootGame();
            Assert.Equal(expectedLevel, GameStartup.Instance!.LevelHandler.CurrentLevelNumber);
            var report = System.Text.Json.JsonDocument.Parse(GameReport.Build()).RootElement;
            Assert.Equal("TutorialState", report.GetProperty("state").GetString());
            Assert.Equal(expectedLevel, report.GetProperty("currentLevelNumber").GetInt32());
            Assert.Equal(expectedMax, report.GetProperty("maxLevelComplete").GetInt32());
            // Templates repeat in threes, counted from one: level 12 gives 11 % 3 + 1 = 3, and
            // level 3 gives 2 % 3 + 1 = 3.
            Assert.Equal((expectedLevel - 1) % 3 + 1, report.GetProperty("templateNumber").GetInt32());
            Assert.Equal("Main", report.GetProperty("currentLevelType").GetString());
        }
        finally { DevOptions.StartLevel = null; }
    }
}
