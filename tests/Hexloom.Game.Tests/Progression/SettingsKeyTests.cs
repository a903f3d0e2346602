/*
 * Pins down how stored integers are read as flags, switches and levels, and which key names they
 * live under. The tests go both ways: they save through the typed helpers and look at the raw
 * keys, or plant raw values that the helpers would not write and check how they are read. The key
 * names are spelled out as literals, so renaming one, which would orphan the values players
 * already have, fails here. Each test gets its settings from a new GameFixture.
 */
namespace Hexloom.Game.Tests.Progression;

public class SettingsKeyTests
{
    /// <summary>
    /// The defaults are not uniform: an absent key means not done for a flag, level 1 for an
    /// upgrade and on for a switch.
    /// </summary>
    [Fact]
    public void FirstRun_EveryKeyReadsItsDefault()
    {
        using var f = new GameFixture();
        Assert.True(StoredSettingsCommon.ShowAutoMagicShopPopup());
        Assert.True(StoredSettingsCommon.ShowAutoSkinsShopPopup());
        Assert.False(StoredSettingsCommon.IsChainsComplete());
        Assert.False(StoredSettingsEvents.LevelStarted(1));
        Assert.False(SavedData.IsSpellProgressFilled(SpellType.Fireball));
        Assert.Equal(1, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Damage));
        Assert.Equal(1, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Money));
        Assert.True(StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.Vibrations));
        Assert.True(StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.SFX));
        Assert.True(StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.Soundtrack));
    }

    [Fact]
    public void Flags_CountOnlyWhenExactlyOne_AndFlushToDisk()
    {
        using var f = new GameFixture();
        // A 2 counts as not set for both flags. The results still differ, since the popup method
        // answers whether to show, which is the opposite of its opened flag.
        GameStorage.Settings.SetInt("ChainsComplete", 2);
        GameStorage.Settings.SetInt("MagicShopOpenedAuto", 2);
        Assert.False(StoredSettingsCommon.IsChainsComplete());
        Assert.True(StoredSettingsCommon.ShowAutoMagicShopPopup());

        StoredSettingsCommon.SaveChainsTutorialProgress();
        StoredSettingsCommon.SaveAutoSkinsShopPopup();
        SavedData.SaveSpellProgressFilled(SpellType.Ice);
        // A second store reads the file from disk, so the helpers must have flushed by themselves;
        // no save is called here.
        var reread = new Hexloom.Engine.Storage.SettingsStore(GameStorage.Settings.FilePath!);
        Assert.Equal(1, reread.GetInt("ChainsComplete"));
        Assert.Equal(1, reread.GetInt("SkinsShopOpenedAuto"));
        Assert.Equal(1, reread.GetInt("IceProgressFilled"));
        Assert.False(StoredSettingsCommon.ShowAutoSkinsShopPopup());
    }

    /// <summary>
    /// The limit holds on both sides: level 16 is not written, and a planted Level_20 still reads
    /// as not started. Level 15 is the last one that counts.
    /// </summary>
    [Fact]
    public void StartedLevels_AreRecordedUpToFifteen()
    {
        using var f = new GameFixture();
        StoredSettingsEvents.SaveStartedLevel(15);
        StoredSettingsEvents.SaveStartedLevel(16);
        Assert.True(StoredSettingsEvents.LevelStarted(15));
        Assert.False(StoredSettingsEvents.LevelStarted(16));
        Assert.True(GameStorage.Settings.HasKey("Level_15"));
        Assert.False(GameStorage.Settings.HasKey("Level_16"));
        GameStorage.Settings.SetInt("Level_20", 1);
        Assert.False(StoredSettingsEvents.LevelStarted(20));
    }

    /// <summary>
    /// Saving 0 writes no key at all, and a stored -3 is read as 1, so callers get a level of at
    /// least 1 even from a bad file.
    /// </summary>
    [Fact]
    public void UpgradeLevels_SkipZeroAndNeverReadBelowOne()
    {
        using var f = new GameFixture();
        StoredSettingsUpgrades.SaveUpgradeLevel(UpgradeType.Damage, 0);
        Assert.False(GameStorage.Settings.HasKey("DamageUpgradeLevel"));
        StoredSettingsUpgrades.SaveUpgradeLevel(UpgradeType.Money, 4);
        Assert.Equal(4, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Money));
        GameStorage.Settings.SetInt("DamageUpgradeLevel", -3);
        Assert.Equal(1, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Damage));
    }

    /// <summary>
    /// Switches read the other way from the flags above: 5 still means on, and only an exact 0
    /// turns one off.
    /// </summary>
    [Fact]
    public void Switches_AreOffOnlyAtZero()
    {
        using var f = new GameFixture();
        GameStorage.Settings.SetInt("Vibrations", 0);
        GameStorage.Settings.SetInt("SFX", 5);
        Assert.False(StoredSettingsKeys.IsSwitchOn("Vibrations"));
        Assert.True(StoredSettingsKeys.IsSwitchOn("SFX"));
    }
}
