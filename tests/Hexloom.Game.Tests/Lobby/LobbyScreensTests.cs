/*
 * Boots a whole game inside a GameFixture and checks the lobby through what its views report: the
 * level bubbles, the spell tips, the settings menu and the rune store. Saved progress is written
 * before BootGame, and the running game is then taken from the static GameStartup.Instance.
 * Buttons are pressed through their views. Where a result needs frames or time to pass, the test
 * advances the World itself, and LobbyAds answers the store's video requests with scripted
 * results.
 */
using Hexloom.Engine;
using Hexloom.Haptic;

namespace Hexloom.Game.Tests.Lobby;

public class LobbyScreensTests
{
    /// <summary>
    /// The rows sit on both sides of a block's edge: level 5 is the last of 1 to 5, level 6 the
    /// first of 6 to 10. Level 58 lies in 56 to 60, so it is third.
    /// </summary>
    [Theory]
    // level about to be played, first bubble's number, current position (1-based)
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 3)]
    [InlineData(5, 1, 5)]
    [InlineData(6, 6, 1)]
    [InlineData(7, 6, 2)]
    [InlineData(10, 6, 5)]
    [InlineData(11, 11, 1)]
    [InlineData(58, 56, 3)]
    public void The_bubbles_show_the_block_of_five_with_bosses_every_third_level(int level, int first, int current)
    {
        using var f = new GameFixture();
        // The level to play is one past the highest completed one, so level 1 stores 0.
        SavedData.SetMaxLevelComplete(level - 1);
        f.BootGame();
        var view = GameStartup.Instance!.LevelInfoScreen.LevelProgressView!;
        Assert.Equal("LEVEL " + level, view.LevelText);
        for (int i = 0; i < 5; i++)
        {
            var bubble = view.Bubbles[i];
            int n = first + i;
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), bubble.NumberText);
            // In the block 6 to 10 the numbers 6 and 9 divide by three, so bubbles 0 and 3 show
            // the boss and hide their number, and the other three do the reverse.
            Assert.Equal(n % 3 == 0, bubble.BossShown);
            Assert.Equal(n % 3 != 0, bubble.NumberShown);
            // i counts from 0 and current from 1, hence i + 1. For level 7, bubble 6 is cleared, 7
            // is current and 8 to 10 are new.
            var expected = i + 1 < current ? LevelBubbleState.Cleared : i + 1 == current ? LevelBubbleState.Current : LevelBubbleState.New;
            Assert.Equal(expected, bubble.State);
        }
    }

    [Fact]
    public void The_spell_tips_stay_hidden_until_a_spell_is_open_and_then_show_its_rune()
    {
        using var f = new GameFixture();
        f.BootGame();
        var game = GameStartup.Instance!;
        var screen = game.LevelInfoScreen;
        screen.SwitchTips(true);
        Assert.False(screen.TipsShown);
        game.SpellCaster!.OpenSpell(SpellType.Lightnings);
        screen.SwitchTips(true);
        Assert.True(screen.TipsShown);
        // Single throws unless exactly one tip view carries the spell, so a missing or doubled
        // view fails here too.
        Assert.True(screen.MagicTipViews.Single(t => t.SpellType == SpellType.Lightnings).Icon!.ActiveSelf);
        Assert.False(screen.MagicTipViews.Single(t => t.SpellType == SpellType.Fireball).Icon!.ActiveSelf);
        screen.SwitchTips(false);
        Assert.False(screen.TipsShown);
    }

    [Fact]
    public void The_settings_menu_switches_sound_vibration_and_usage_data_and_closes_when_hidden()
    {
        using var f = new GameFixture();
        var w = f.BootGame();
        var settings = GameStartup.Instance!.GameSettingsUI;
        Assert.True(settings.SettingsButtonShown);
        Assert.True(GameSettingsUI.ShareUsageData);
        settings.SettingsButton!.InvokeButtonPressed();
        Assert.True(settings.DropdownShown);
        Assert.True(settings.AudioOnShown);
        Assert.True(settings.VibroOnShown);
        Assert.True(settings.ShareOnShown);

        settings.SoundButton!.InvokeButtonPressed();
        Assert.True(AudioPlayer.Instance!.MusicMuted);
        Assert.True(AudioPlayer.Instance.SFXmuted);
        Assert.False(settings.AudioOnShown);
        // A second press within one frame can be ignored, as the repeated ShareButton press below
        // shows, so a frame passes before the next button.
        w.Tick(TestWorld.Frame);
        settings.VibroButton!.InvokeButtonPressed();
        Assert.False(VibrationHandler.Instance!.UseHaptic);
        Assert.False(settings.VibroOnShown);
        w.Tick(TestWorld.Frame);
        settings.ShareButton!.InvokeButtonPressed();
        Assert.Equal(0, GameStorage.Settings.GetInt(GameSettingsUI.ShareUsageDataKey));
        Assert.False(settings.ShareOnShown);
        settings.ShareButton.InvokeButtonPressed(); // same frame: ignored
        // Had the repeated press counted, it would have toggled sharing back on.
        Assert.False(GameSettingsUI.ShareUsageData);

        // Hiding the button closes the drop-down, so the next press opens it again.
        settings.SwitchSettingsButton(false);
        Assert.False(settings.SettingsOpened);
        settings.SwitchSettingsButton(true);
        settings.SettingsButton.InvokeButtonPressed();
        Assert.True(settings.DropdownShown);
    }

    [Fact]
    public void The_rune_store_unlocks_a_locked_spell_for_a_completed_video()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var store = game.StoreScreen;
        // The first video fails and the answer is swapped further down, so one test sees both
        // outcomes on the same button.
        var ads = LobbyAds.Install(RewardedVideoResult.Failed);
        game.SpellCaster!.OpenSpell(SpellType.Fireball);
        store.SwitchStore(true);
        var tornado = store.Views.Single(v => v.SpellType == SpellType.Tornado);
        Assert.True(tornado.LockedShown);
        Assert.True(tornado.ButtonShown);
        // The path's arrows between the spells are views without a spell, always drawn.
        Assert.All(store.Views.Where((_, i) => i % 2 == 1), v => Assert.Equal(SpellType.None, v.SpellType));

        tornado.ButtonView!.InvokeButtonPressed();
        // The request name ends in the spell's type. Comparing the whole list also proves that one
        // press made one request.
        Assert.Equal(["UnlockSpellShopTornado"], ads.Requests);
        Assert.False(game.SpellCaster.IsSpellOpened(SpellType.Tornado));
        TestWorld.Run(w, 0.5f);

        ads.Answers = [RewardedVideoResult.Completed];
        tornado.ButtonView.InvokeButtonPressed();
        // The reward is not there at the press: the spell is checked after the payout time has
        // run.
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.True(game.SpellCaster.IsSpellOpened(SpellType.Tornado));
        Assert.True(SavedData.Tornado);
        Assert.True(tornado.IconShown);
        Assert.False(tornado.ButtonShown);
        // The next spell to unlock (past the first) shows its picture instead of a lock.
        Assert.Equal(SpellType.Lightnings, game.SpellCaster.NextSpellToUnlock);
        var next = store.Views.Single(v => v.SpellType == SpellType.Lightnings);
        Assert.True(next.IconShown);
        Assert.False(next.LockedShown);
        store.SwitchStore(false);
        Assert.True(store.StoreButtonShown);
    }
}
