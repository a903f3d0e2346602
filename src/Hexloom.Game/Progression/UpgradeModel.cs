using Hexloom.Engine;

namespace Hexloom;

/// <summary>Which upgrade a panel sells for a rewarded video.</summary>
public enum StatsUpgradeType
{
    None = 0,
    Damage = 1,
    Money = 2,
}

/// <summary>
/// One upgrade: its step costs and its level. With n costs the player can buy n − 1 steps; the last entry only
/// marks the top and is never charged.
/// </summary>
public sealed class UpgradeModel
{
    private int _currentLevel;

    public UpgradeModel(List<int> upgradeCosts, int currentLevel, UpgradeType upgradeType)
    {
        UpgradeCosts = upgradeCosts;
        UpgradeType = upgradeType;
        _currentLevel = Math.Max(1, currentLevel);
    }

    public UpgradeType UpgradeType { get; }
    public List<int> UpgradeCosts { get; }
    public int MaxUpgradeLevel => UpgradeCosts.Count;
    public int DefaultCost { get; set; }
    public float CostMultiplier { get; set; } = 1f;

    /// <summary>False when the cost table could not be read: nothing can be bought.</summary>
    public bool Available => UpgradeCosts.Count > 0;

    public int CurrentLevel
    {
        get => _currentLevel;
        set => _currentLevel = Math.Max(1, value);
    }

    /// <summary>The cost of the next step: the entry at level − 1, or the last entry at and beyond the top.</summary>
    public int CurrentCost => UpgradeCosts.Count == 0 ? 0 : UpgradeCosts[Math.Min(_currentLevel, UpgradeCosts.Count) - 1];

    public bool IsMaxed => _currentLevel >= MaxUpgradeLevel;
}

/// <summary>The panel an upgrade is sold on.</summary>
public abstract class UpgradeView : Behaviour
{
    public abstract event Action<UpgradeCostType> UpgradeButtonPressed;

    public abstract void UpdateView(int cost, int level);

    public abstract void EnableUpgrade(bool enoughCoins, bool isMaxed, UpgradeCostType nextCostType);

    public abstract void SwitchUpgradeView(bool value);

    /// <summary>Shown instead of a cost when the upgrade's table could not be read.</summary>
    public virtual void ShowUnavailable() { }
}

/// <summary>Sells one upgrade's steps through its panel.</summary>
public sealed class UpgradeController
{
    private readonly CoinsController _coinsController;

    public UpgradeController(UpgradeModel upgradeModel, UpgradeView? upgradeView, CoinsController coinsController)
    {
        UpgradeModel = upgradeModel;
        UpgradeView = upgradeView;
        _coinsController = coinsController;
        if (upgradeView != null) upgradeView.UpgradeButtonPressed += BuyUpgrade;
    }

    public UpgradeModel UpgradeModel { get; }
    public UpgradeView? UpgradeView { get; }

    /// <summary>Raised after a step has been bought (the model already holds the new level).</summary>
    public event Action Upgraded = delegate { };

    public int UpgradeCost() => UpgradeModel.CurrentCost;

    /// <summary>Shows cost and level, and how the next step is sold.</summary>
    public void UpdateView(UpgradeCostType nextCostType)
    {
        if (UpgradeView == null) return;
        if (!UpgradeModel.Available)
        {
            UpgradeView.ShowUnavailable();
            return;
        }
        UpgradeView.UpdateView(UpgradeModel.CurrentCost, UpgradeModel.CurrentLevel);
        UpgradeView.EnableUpgrade(_coinsController.CoinsAmount() >= UpgradeModel.CurrentCost, UpgradeModel.IsMaxed, nextCostType);
    }

    public void BuyUpgrade(UpgradeCostType costType)
    {
        // The panel's button is not pressable at the top; a call from elsewhere must not pass it either.
        if (!UpgradeModel.Available || UpgradeModel.IsMaxed) return;
        switch (costType)
        {
            case UpgradeCostType.Coins:
                int cost = UpgradeModel.CurrentCost;
                if (_coinsController.CoinsAmount() < cost) return;
                _coinsController.ReduceCoins(cost);
                break;
            case UpgradeCostType.WatchingAd:
                break;
            default:
                return;
        }
        UpgradeModel.CurrentLevel += 1;
        UpdateView(UpgradeCostType.WatchingAd);
        int level = UpgradeModel.CurrentLevel;
        switch (UpgradeModel.UpgradeType)
        {
            case UpgradeType.Mana: ProductAnalytics.Instance.OnManaUpgraded(level); break;
            case UpgradeType.Damage: ProductAnalytics.Instance.OnDamageUpgraded(level); break;
            case UpgradeType.Money: ProductAnalytics.Instance.OnMoneyUpgraded(level); break;
        }
        Upgraded();
    }

    public void Destroy()
    {
        if (UpgradeView != null) UpgradeView.UpgradeButtonPressed -= BuyUpgrade;
    }
}

/// <summary>Saves each upgrade as it is bought and keeps the three panels in step.</summary>
public sealed class UpgradesHandler
{
    private readonly PowerController _manaController;
    private readonly UpgradeController _manaMaxUpgradeController;
    private readonly UpgradeController _damageUpgradeController;
    private readonly UpgradeController _moneyUpgradeController;
    private readonly Stats _stats;

    public UpgradesHandler(PowerController manaController, UpgradeController mana, UpgradeController damage, UpgradeController money, Stats stats)
    {
        _manaController = manaController;
        _manaMaxUpgradeController = mana;
        _damageUpgradeController = damage;
        _moneyUpgradeController = money;
        _stats = stats;
        mana.Upgraded += OnManaUpgraded;
        damage.Upgraded += OnDamageUpgraded;
        money.Upgraded += OnMoneyUpgraded;
    }

    public void UpdateMaxMana()
    {
        var data = _stats.UpgradeManaData(_manaMaxUpgradeController.UpgradeModel.CurrentLevel);
        if (data == null) return;
        var model = _manaController.PowerModel;
        model.MaxPower = data.MaxMana;
        model.RechargeSpeed = data.RechargeSpeed;
        _manaController.Refill();
    }

    private void OnManaUpgraded()
    {
        UpdateMaxMana();
        SavedData.SetMaxManaUpgradeLevel(_manaMaxUpgradeController.UpgradeModel.CurrentLevel);
        DataControl.Instance?.SaveData();
        _damageUpgradeController.UpdateView(UpgradeCostType.WatchingAd);
        _moneyUpgradeController.UpdateView(UpgradeCostType.WatchingAd);
    }

    private void OnDamageUpgraded()
    {
        StoredSettingsUpgrades.SaveUpgradeLevel(UpgradeType.Damage, _damageUpgradeController.UpgradeModel.CurrentLevel);
        DataControl.Instance?.SaveData();
        _manaMaxUpgradeController.UpdateView(UpgradeCostType.None);
        _moneyUpgradeController.UpdateView(UpgradeCostType.None);
    }

    private void OnMoneyUpgraded()
    {
        StoredSettingsUpgrades.SaveUpgradeLevel(UpgradeType.Money, _moneyUpgradeController.UpgradeModel.CurrentLevel);
        DataControl.Instance?.SaveData();
        _manaMaxUpgradeController.UpdateView(UpgradeCostType.None);
        _damageUpgradeController.UpdateView(UpgradeCostType.None);
    }

    public void Destroy()
    {
        _manaMaxUpgradeController.Upgraded -= OnManaUpgraded;
        _damageUpgradeController.Upgraded -= OnDamageUpgraded;
        _moneyUpgradeController.Upgraded -= OnMoneyUpgraded;
    }
}
