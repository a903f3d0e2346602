/*
 * Checks the spell progress screen shown after a level: its fill animation, its buttons, and how a
 * filled spell gets opened. Tests pass the start and target percentages to the screen by hand and
 * tell the caster separately through AddSpellUnlockProgress. Time is then ticked past the fill,
 * which ends between 0.6 and 1.3 seconds after the screen appears. Video tests start offline, as
 * the fixture leaves them, and bring the ad network up in a fixed order: set its spec, prepare a
 * video, wait until it is ready, then request it.
 */
namespace Hexloom.Game.Tests.Spells;

public class SpellProgressScreenTests
{
    private static (Engine.World w, GameStartup game, SpellProgressScreen screen) Boot(GameFixture f)
    {
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        return (w, game, game.SpellProgressScreen);
    }

    /// <summary>
    /// The starting text is clamped to 0 to 100, but the final text is not: from 120 to 150 reads
    /// 100% first and 150% last, while the bar itself stops at 1. The speed-up button appears only
    /// for a target below 100.
    /// </summary>
    [Theory]
    [InlineData(120, 150, "100%", "150%")]
    [InlineData(30, 55, "30%", "55%")]
    [InlineData(-10, 20, "0%", "20%")]
    public void The_fill_starts_from_the_clamped_percent_and_ends_at_the_target(int from, int to, string first, string last)
    {
        using var f = new GameFixture();
        var (w, _, screen) = Boot(f);
        screen.ShowSpellProgressScreen(from, to);
        Assert.Equal(first, screen.ProgressText);
        TestWorld.Run(w, 0.6f);
        Assert.True(screen.Filling);
        TestWorld.Run(w, 0.7f);
        Assert.False(screen.Filling);
        Assert.Equal(last, screen.ProgressText);
        Assert.Equal(Math.Clamp(to / 100f, 0f, 1f), screen.Fill, 3);
        Assert.Equal(to < 100, screen.SpeedUpButtonShown);
    }

    [Fact]
    public void A_filled_Fireball_opens_by_itself_a_second_after_the_fill_ends()
    {
        using var f = new GameFixture();
        var (w, game, screen) = Boot(f);
        var caster = game.SpellCaster!;
        Assert.Equal(SpellType.Fireball, caster.NextSpellToUnlock);
        screen.ShowSpellProgressScreen(68, 100);
        caster.AddSpellUnlockProgress();
        Assert.False(screen.UnlockButtonShown);
        // At 1.25 seconds the fill is about over but the extra second is not, so the spell is
        // still closed; by 2.35 seconds both have passed.
        TestWorld.Run(w, 1.25f);
        Assert.False(caster.IsSpellOpened(SpellType.Fireball));
        TestWorld.Run(w, 1.1f);
        Assert.True(caster.IsSpellOpened(SpellType.Fireball));
        Assert.True(SavedData.Fireball);
        Assert.True(screen.SpellUnlockedShown);
        Assert.DoesNotContain(f.Analytics.Product, e => e.Name.StartsWith("RV_", StringComparison.Ordinal)); // no video was watched
    }

    [Fact]
    public void Any_other_filled_spell_waits_for_the_unlock_video_and_a_failed_video_opens_nothing()
    {
        using var f = new GameFixture();
        // With the Fireball already open, the next spell is one that does not open by itself.
        SavedData.Fireball = true;
        var (w, game, screen) = Boot(f);
        var caster = game.SpellCaster!;
        Assert.Equal(SpellType.Lightnings, caster.NextSpellToUnlock);
        screen.ShowSpellProgressScreen(75, 100);
        caster.AddSpellUnlockProgress();
        // Three seconds is well past the point where a Fireball would have opened, so a spell
        // still closed here is really waiting for the video.
        TestWorld.Run(w, 3f);
        Assert.True(screen.UnlockButtonShown);
        Assert.False(caster.IsSpellOpened(SpellType.Lightnings));

        // Recording starts before the first request so that the failed attempt is captured too.
        var ads = TestAds.Record();
        screen.RequestOpenSpellRV(); // offline: no video
        Assert.False(caster.IsSpellOpened(SpellType.Lightnings));
        Assert.True(screen.UnlockButtonShown);

        // The network is switched on in mid-test; the video has to be prepared and ready before
        // the second request, or that would fail like the first.
        TestAds.Network(w).Spec = TestAds.Instant;
        TestAds.Source.PrepareRewardedVideo();
        TestAds.UntilRewardedReady(w);
        screen.RequestOpenSpellRV();
        TestAds.WatchToEnd(w);
        Assert.True(caster.IsSpellOpened(SpellType.Lightnings));
        Assert.False(screen.UnlockButtonShown);
        Assert.Equal([SpellProgressScreen.UnlockPlacement, SpellProgressScreen.UnlockPlacement], ads.Rewarded);
        Assert.Equal([RewardedVideoResult.Failed, RewardedVideoResult.Completed], ads.Answers);
        // Two requests, one completion, each with the spell's name.
        Assert.Equal(["RV_DebriefSpellUnlockClick", "RV_DebriefSpellUnlockClick", "RV_DebriefSpellUnlockComplete"],
            f.Analytics.Product.Where(e => e.Name.StartsWith("RV_Debrief", StringComparison.Ordinal)).Select(e => e.Name));
        // The event carries the text "Lightning", which differs from the enum name Lightnings.
        Assert.All(f.Analytics.Product.Where(e => e.Name.StartsWith("RV_Debrief", StringComparison.Ordinal)), e => Assert.Equal("Lightning", e["Spell"]));
    }

    [Fact]
    public void A_watched_speed_up_fills_the_spell_and_offers_the_unlock()
    {
        using var f = new GameFixture();
        SavedData.Fireball = true;
        var (w, game, screen) = Boot(f);
        var caster = game.SpellCaster!;
        screen.ShowSpellProgressScreen(0, 25);
        caster.AddSpellUnlockProgress();
        // Lets the first fill, from 0 to 25, finish before the speed-up is requested.
        TestWorld.Run(w, 1.3f);
        TestAds.Network(w).Spec = TestAds.Instant;
        TestAds.Source.PrepareRewardedVideo();
        TestAds.UntilRewardedReady(w);

        screen.RequestSpeedUpProgress();
        // Stops as soon as the spell's data counts as filled, so the checks below see the moment
        // before the screen has caught up.
        TestAds.WatchToEnd(w, () => caster.SpellDatas.First(d => d.SpellType == SpellType.Lightnings).ProgressFilled);

        Assert.Equal(["RV_DebriefSpellSpeedUpClick", "RV_DebriefSpellSpeedUpComplete"],
            f.Analytics.Product.Where(e => e.Name.StartsWith("RV_Debrief", StringComparison.Ordinal)).Select(e => e.Name));
        // The data is already full while the text still shows the old value; the second fill needs
        // its own 1.3 seconds to reach 100%.
        Assert.Equal("25%", screen.ProgressText);
        Assert.True(caster.SpellDatas.First(d => d.SpellType == SpellType.Lightnings).ProgressFilled);
        // The next spell moves on once Lightnings is filled, even though it has not been opened
        // yet.
        Assert.Equal(SpellType.Tornado, caster.NextSpellToUnlock);
        Assert.True(screen.UnlockButtonShown);
        Assert.False(screen.SpeedUpButtonShown);
        TestWorld.Run(w, 1.3f);
        Assert.Equal("100%", screen.ProgressText);
    }
}
