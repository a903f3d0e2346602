/*
 * Boots the real game scene and checks that ads and level flow fit together: the banner, the
 * restart interstitial and the one after a finished level. Each test saves its progress, boots,
 * starts a run by input and by slicing the start barrier, then presses screen buttons and follows
 * the network and the state machine. The network is the local one, so a test sees which ad is up
 * and closes it itself.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Platform;
using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.Ads;

/// <summary>The ads in the real "Game" scene over an instant, always-filling local network.</summary>
public sealed class AdsInTheGameTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Progress and network spec are static and read during the boot, so both are set before
    /// BootGame. One completed level puts the player in level 2, which the analytics checks rely
    /// on.
    /// </summary>
    private (World w, GameStartup game, ScriptedInput input) Boot(int completedLevels)
    {
        SavedData.SetMaxLevelComplete(completedLevels);
        AdNetworkSpec.Current = TestAds.Instant;
        var input = new ScriptedInput();
        var w = _fx.BootGame(input: input);
        TestWorld.Run(w, 0.2f);
        return (w, GameStartup.Instance!, input);
    }

    private static State? StateOf(GameStartup g) => g.StateHandler!.StateMachine.CurrentState;

    /// <summary>
    /// Goes from the lobby into play: the tap needs a few frames to be handled before the barrier
    /// is sliced, and slicing leads to PlayingState within two seconds.
    /// </summary>
    private static void StartRun(World w, GameStartup game, ScriptedInput input)
    {
        input.Tap(new Vector2(270, 600));
        TestWorld.Run(w, 3 * TestWorld.Frame);
        ((Barrier)game.LevelHandler.CurrentLevel!.StartBarrier!).OnSlicing();
        Assert.True(TestWorld.RunUntil(w, () => StateOf(game) is PlayingState, 2f));
    }

    [Fact]
    public void TheBannerShowsAtStart_GoesForARestartInterstitial_AndComesBackWhenItClosesInTheNewLobby()
    {
        var (w, game, input) = Boot(1);
        var net = TestAds.Network(w);
        Assert.True(net.BannerVisible);
        Assert.True(net.BannerLoaded);
        StartRun(w, game, input);

        game.LevelInfoScreen.RestartButton.InvokeButtonPressed();
        Assert.True(TestWorld.RunUntil(w, () => StateOf(game) is TutorialState, 0.5f));
        Assert.True(TestWorld.RunUntil(w, () => net.Showing == LocalAdKind.Interstitial, 0.2f));
        Assert.Equal("LevelRestart", net.ShowingPlacement);
        Assert.False(net.BannerVisible);
        Assert.False(net.CloseButtonShown);
        // The close button appears only after this delay, hence the check before it and the one
        // after.
        TestWorld.Run(w, LocalAdNetwork.InterstitialCloseDelay);
        Assert.True(net.CloseButtonShown);
        net.Close();
        TestWorld.Run(w, 0.1f);
        Assert.True(net.BannerVisible);
        Assert.False(AdsManager.Instance!.InterAdEnabled); // the cool-down runs although no level state saw it close
        // Displayed and closed go to the product analytics with the level and placement, the close also to the game analytics.
        var events = _fx.Analytics.Events;
        Assert.Contains(events, e => e.Name == "Inter_Display" && Equals(e["Level"], 2) && (string?)e["Placement"] == "LevelRestart");
        Assert.Contains(events, e => e.Name == "Inter_Complete" && Equals(e["Level"], 2) && (string?)e["Placement"] == "LevelRestart");
        Assert.Contains(events, e => e.Name == "Show:Interstitial" && (string?)e["adNetwork"] == "localadnetwork" && (string?)e["placement"] == "LevelRestart");
    }

    [Fact]
    public void SkippingTheBonus_ShowsTheDebriefInterstitial_AndTheNextLevelWaitsForItToClose()
    {
        var (w, game, input) = Boot(1);
        var net = TestAds.Network(w);
        StartRun(w, game, input);
        var tasks = game.LevelHandler.CurrentLevel!.TasksHandler!;
        // Kills the enemies among the goals so that the level counts as won before the finish
        // screen is entered directly.
        foreach (var task in tasks.Tasks)
            foreach (var goal in task.Goals)
                if (goal is TestEnemy enemy) enemy.Kill();
        game.StateHandler!.StateMachine.ChangeState(game.StateHandler.FinishLevelScreenState);
        TestWorld.Run(w, 0.1f);
        var screen = game.CompleteLevelScreen;
        screen.SkipAdButton.InvokeButtonPressed();
        Assert.True(TestWorld.RunUntil(w, () => net.Showing == LocalAdKind.Interstitial, 0.3f));
        Assert.Equal("LevelCompleteDebrief", net.ShowingPlacement);
        // Three seconds are far longer than the half second the change takes once the ad is
        // closed, so staying in this state shows that the ad holds it back.
        TestWorld.Run(w, 3f);
        Assert.IsType<FinishLevelScreenState>(StateOf(game)); // waits behind the ad
        net.Close();
        Assert.True(TestWorld.RunUntil(w, () => StateOf(game) is TutorialState, 0.5f));
        // Level 2 was finished, so level 3 follows the debrief.
        Assert.Equal(3, game.LevelHandler.CurrentLevelNumber);
        Assert.True(net.BannerVisible);
    }
}
