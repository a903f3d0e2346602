/*
 * Names upgrades and payment kinds; UpgradeType names also form settings keys.
 */
namespace Hexloom;

public enum UpgradeType
{
    Damage = 0,
    Money = 1,
    Mana = 2,
}

public enum UpgradeCostType
{
    None = 0,
    Coins = 1,
    WatchingAd = 2,
}
