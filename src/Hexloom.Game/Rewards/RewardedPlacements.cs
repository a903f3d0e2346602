/*
 * Builds the placement strings that name a rewarded video in requests and reports. Fixed offers
 * use a constant as it stands, while the constants ending in Prefix are only the first half, and
 * the methods join them to a spell or skin name. An empty name yields the bare prefix, because
 * nothing is checked here.
 */
namespace Hexloom;

/// <summary>
/// The rewarded placement names the ad source and analytics see. Spell and skin names are appended without a
/// separator ("UnlockSpellShop" + "Fireball").
/// </summary>
public static class RewardedPlacements
{
    public const string MoneyUp = "MoneyUp";
    public const string DamageUp = "DamageUp";
    public const string UnlockSpellShopPrefix = "UnlockSpellShop";
    public const string GetSkinRandomShop = "GetSkinRandomShop";
    public const string GetSkinSelectedShopPrefix = "GetSkinSelectedShop";
    public const string FreeCoinsShop = "FreeCoinsShop";
    public const string FreeCoinsLobby = "FreeCoinsLobby";
    public const string FreeCoinsTeenGift = "FreeCoinsTeenGift";
    public const string GetSkinTeenGiftPrefix = "GetSkinTeenGift";
    public const string UnlockSpellIngamePrefix = "UnlockSpellIngame";
    /// <summary>
    /// SkinReward.PlacementPrefix holds the same text, and MagicReward.PlacementPrefix repeats the
    /// spell one above, so a change to either string has to be made in both places or the names
    /// drift apart.
    /// </summary>
    public const string GetSkinIngamePrefix = "GetSkinIngame";
    public const string SpeedUpSpellDebrief = "SpeedUpSpellDebrief";
    public const string UnlockSpellDebrief = "UnlockSpellDebrief";
    public const string ReviveFailedLevel = "ReviveFailedLevel";
    public const string ClaimXGame = "ClaimXGame";

    public static string UnlockSpellShop(string spellName) => UnlockSpellShopPrefix + spellName;
    public static string GetSkinSelectedShop(string skinName) => GetSkinSelectedShopPrefix + skinName;
    public static string GetSkinTeenGift(string skinName) => GetSkinTeenGiftPrefix + skinName;
    public static string UnlockSpellIngame(string spellName) => UnlockSpellIngamePrefix + spellName;
    public static string GetSkinIngame(string skinName) => GetSkinIngamePrefix + skinName;
}
