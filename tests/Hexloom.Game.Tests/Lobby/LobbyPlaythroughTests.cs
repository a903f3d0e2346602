/*
 * Plays through lobby purchases, once with a tapped upgrade that must survive a restart and once
 * with upgrades paid for by videos. The first class drives a scripted pointer, then saves, clears
 * the static state and boots again from the same data folder. The second sets the ad network
 * before booting, watches one video through and closes another early.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom.Game.Tests.Lobby;

public class LobbyPlaythroughTests
{
    private static void Tap(World w, ScriptedInput input, Vector2 at)
    {
        // A tap takes two frames, press and release; the run of three leaves one more for the game
        // to react.
        input.Tap(at);
        TestWorld.Run(w, 3 * TestWorld.Frame);
    }

    [Fact]
    public void A_damage_upgrade_bought_with_the_pointer_is_still_there_after_a_restart()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        CoinsModel.SetAmount(500);
        var input = new ScriptedInput();
        var w = f.BootGame(input: input);
        var game = GameStartup.Instance!;
        var damage = (StatsShop)game.DamageShop;
        Assert.Equal(("100", "LVL 1"), (damage.CostText, damage.LevelText));

        Tap(w, input, damage.UpgradeButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(2, game.DamageUpgradeModel!.CurrentLevel);
        Assert.Equal("LVL 2", damage.LevelText);
        Assert.Equal(400, game.CoinsController!.CoinsAmount());
        Assert.Equal("400", game.CoinsController.View!.CoinsDisplay!.Value);
        // The press went to the panel, not to the level: the lobby is still waiting for the first tap.
        Assert.IsType<Hexloom.StateMachine.TutorialState>(game.StateHandler!.StateMachine.CurrentState);
        Assert.True(game.StartScreen.Shown);

        // Quit and start again from what is on disk.
        GameStorage.Settings.Save();
        // The order makes this a restart: settings are saved first, then statics and saved values
        // are cleared, and storage is pointed at the same folder before the next boot.
        GameStatics.Reset();
        SavedData.ResetToStartingValues();
        GameStorage.Configure(new DataFolder(f.DataPath), f.Log);
        f.BootGame();
        var again = GameStartup.Instance!;
        // A new instance shows that the values below do not come from the old game object.
        Assert.NotSame(game, again);
        Assert.Equal(3, again.LevelHandler.CurrentLevelNumber);
        Assert.Equal(2, again.DamageUpgradeModel!.CurrentLevel);
        Assert.Equal(400, again.CoinsController!.CoinsAmount());
        Assert.Equal(("200", "LVL 2"), (((StatsShop)again.DamageShop).CostText, ((StatsShop)again.DamageShop).LevelText));
    }
}

public class LobbyVideoTests
{
    [Fact]
    public void A_damage_step_watched_to_the_end_on_the_local_network_is_bought_once_and_closing_early_buys_nothing()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        Hexloom.Platform.AdNetworkSpec.Current = TestAds.Instant;
        var w = f.BootGame();
        TestWorld.Run(w, 0.2f);
        var game = GameStartup.Instance!;
        var damage = (StatsShop)game.DamageShop;
        TestAds.UntilRewardedReady(w);

        // No coins are given here, so the upgrade goes through a video, and the blocker shows
        // while it plays.
        damage.BuyUpgrade();
        Assert.True(damage.BlockerShown);
        damage.BuyUpgrade(); // pressed again while the video plays
        TestAds.WatchToEnd(w, () => game.DamageUpgradeModel!.CurrentLevel == 2);
        // The extra half second gives a purchase from the second press time to show; the level
        // must stay 2, not reach 3.
        TestWorld.Run(w, 0.5f);
        Assert.Equal(2, game.DamageUpgradeModel!.CurrentLevel);
        Assert.False(damage.BlockerShown);
        Assert.Equal(2, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Damage));

        TestAds.UntilRewardedReady(w);
        damage.BuyUpgrade();
        TestAds.CloseEarly(w);
        TestWorld.Run(w, 0.5f);
        // Closing early must leave the level at 2 and still lift the blocker.
        Assert.Equal(2, game.DamageUpgradeModel.CurrentLevel);
        Assert.False(damage.BlockerShown);
    }
}
