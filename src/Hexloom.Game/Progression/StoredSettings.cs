using Hexloom;

/// <summary>One-time flags in the settings store.</summary>
public static class StoredSettingsCommon
{
    public const string MagicShopOpenedAutoKey = "MagicShopOpenedAuto";
    public const string SkinsShopOpenedAutoKey = "SkinsShopOpenedAuto";
    public const string ChainsCompleteKey = "ChainsComplete";

    public static bool ShowAutoMagicShopPopup() => GameStorage.Settings.GetInt(MagicShopOpenedAutoKey) != 1;
    public static void SaveAutoMagicShopPopup() => SetAndFlush(MagicShopOpenedAutoKey, 1);

    public static bool ShowAutoSkinsShopPopup() => GameStorage.Settings.GetInt(SkinsShopOpenedAutoKey) != 1;
    public static void SaveAutoSkinsShopPopup() => SetAndFlush(SkinsShopOpenedAutoKey, 1);

    public static bool IsChainsComplete() => GameStorage.Settings.GetInt(ChainsCompleteKey) == 1;
    public static void SaveChainsTutorialProgress() => SetAndFlush(ChainsCompleteKey, 1);

    internal static void SetAndFlush(string key, int value)
    {
        GameStorage.Settings.SetInt(key, value);
        GameStorage.Settings.Save();
    }
}

/// <summary>Per-level "started" flags, kept for the first levels only.</summary>
public static class StoredSettingsEvents
{
    public const int LastRecordedLevel = 15;

    public static string LevelKey(int level) => "Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool LevelStarted(int level) =>
        level <= LastRecordedLevel && GameStorage.Settings.GetInt(LevelKey(level)) == 1;

    public static void SaveStartedLevel(int level)
    {
        if (level > LastRecordedLevel) return;
        StoredSettingsCommon.SetAndFlush(LevelKey(level), 1);
    }
}

/// <summary>The damage and money upgrade levels (the mana level is in the progress file).</summary>
public static class StoredSettingsUpgrades
{
    public static string LevelKey(UpgradeType upgradeType) => upgradeType + "UpgradeLevel";

    public static void SaveUpgradeLevel(UpgradeType upgradeType, int level)
    {
        if (level > 0) StoredSettingsCommon.SetAndFlush(LevelKey(upgradeType), level);
    }

    public static int UpgradeLevel(UpgradeType upgradeType)
    {
        var key = LevelKey(upgradeType);
        // Levels start at 1; a damaged store must not hand out level 0.
        return GameStorage.Settings.HasKey(key) ? Math.Max(1, GameStorage.Settings.GetInt(key)) : 1;
    }
}

/// <summary>The other keys of the settings store, for the features that own them.</summary>
public static class StoredSettingsKeys
{
    public const string HandSkinPriceLevel = "HandSkinPriceLevel";
    public const string HandsGiftOffer = "HandsGiftOffer";
    public const string Vibrations = "Vibrations";
    public const string SFX = "SFX";
    public const string Soundtrack = "Soundtrack";
    public const string PellowID = "PellowID";
    public const string Revision = "Revision";
    public const string ShownSuffix = "_shown";

    /// <summary>The three switches are on unless the key exists with value 0.</summary>
    public static bool IsSwitchOn(string key) => !GameStorage.Settings.HasKey(key) || GameStorage.Settings.GetInt(key) != 0;

    public static string CreativeShownKey(string creativeId) => creativeId + ShownSuffix;
}
