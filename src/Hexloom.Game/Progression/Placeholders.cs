using Hexloom.Engine;

namespace Hexloom;

// Stand-ins for the mana, upgrade, coin, shop and task features, with the operations the composition root
// and the level flow call today. Each is replaced by the real type when its feature is built.

/// <summary>Mana data of the stats table (stand-in).</summary>
public sealed class PowerData
{
    public float ConsumptionCoef { get; set; } = 1f;
}

/// <summary>The stats table: mana data and the three upgrade cost lists (stand-in).</summary>
public sealed class Stats : Component
{
    internal float _consumptionCoef = 1f;
    internal int[] _manaCosts = [100, 200, 400];
    internal int[] _damageCosts = [100, 200, 400];
    internal int[] _moneyCosts = [100, 200, 400];

    public PowerData ManaData => new() { ConsumptionCoef = _consumptionCoef };
    public List<int> ManaUpgradeCosts() => [.. _manaCosts];
    public List<int> DamageUpgradeCosts() => [.. _damageCosts];
    public List<int> MoneyUpgradeCosts() => [.. _moneyCosts];
}

/// <summary>The mana model (stand-in).</summary>
public sealed class PowerModel(float consumptionCoef)
{
    public float ConsumptionCoef { get; } = consumptionCoef;
    public float MaxMana { get; set; }
}

/// <summary>The mana bar (stand-in).</summary>
public sealed class PowerView : Component;

/// <summary>The mana controller (stand-in).</summary>
public sealed class PowerController(PowerModel model, PowerView view)
{
    public PowerModel Model { get; } = model;
    public PowerView View { get; } = view;
}

/// <summary>An upgrade model: its cost list and current level (stand-in).</summary>
public sealed class UpgradeModel(List<int> upgradeCosts, int currentLevel, UpgradeType upgradeType)
{
    public UpgradeType UpgradeType { get; } = upgradeType;
    public List<int> UpgradeCosts { get; } = upgradeCosts;
    public int CurrentLevel { get; } = Math.Max(1, currentLevel);
    public int MaxUpgradeLevel => UpgradeCosts.Count;
}

/// <summary>An upgrade panel (stand-in).</summary>
public class UpgradeView : Component
{
    public bool UpgradeViewShown { get; private set; }
    public UpgradeCostType CostType { get; private set; }
    public void SwitchUpgradeView(bool value) => UpgradeViewShown = value;
    internal void ShowCostType(UpgradeCostType type) => CostType = type;
}

/// <summary>An upgrade controller (stand-in).</summary>
public sealed class UpgradeController(UpgradeModel model, UpgradeView view, CoinsController coinsController)
{
    public UpgradeModel UpgradeModel { get; } = model;
    public UpgradeView UpgradeView { get; } = view;
    public CoinsController CoinsController { get; } = coinsController;
    public void UpdateView(UpgradeCostType costType) => UpgradeView.ShowCostType(costType);
    public void Destroy() { }
}

/// <summary>Keeps the upgrades saved and the panels in step (stand-in).</summary>
public sealed class UpgradesHandler(PowerController power, UpgradeController mana, UpgradeController damage, UpgradeController money, Stats stats)
{
    public PowerController Power { get; } = power;
    public UpgradeController Mana { get; } = mana;
    public UpgradeController Damage { get; } = damage;
    public UpgradeController Money { get; } = money;
    public Stats Stats { get; } = stats;
    public void UpdateMaxMana() => Power.Model.MaxMana = 100f * Mana.UpgradeModel.CurrentLevel;
    public void Destroy() { }
}

/// <summary>The hand-skin shop (stand-in).</summary>
public sealed class CustomizationShop : Component
{
    internal SceneObject? _panel;
    public int AppliedHandsIndex { get; private set; } = -1;
    public bool ShopButtonShown { get; private set; }
    public bool ShopShown { get; private set; }
    public int ShopOpenings { get; private set; }
    public void SetCurrentHandsSelected() => AppliedHandsIndex = SavedData.CurrentHandsIndex;
    public void SwitchShopButton(bool value) => ShopButtonShown = value;

    /// <summary>Opens or closes the shop panel; the panel is empty until the shop is built.</summary>
    public void SwitchShop(bool value)
    {
        if (value && !ShopShown) ShopOpenings++;
        ShopShown = value;
        _panel?.SetActive(value);
    }
}
