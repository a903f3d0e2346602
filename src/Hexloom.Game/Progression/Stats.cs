using System.Text.Json;
using System.Text.Json.Serialization;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom;

/// <summary>Mana data of the stats table.</summary>
public sealed class PowerData
{
    internal float _consumptionCoef = 1f;

    public PowerData(float consumptionCoef = 1f) => _consumptionCoef = consumptionCoef;

    public float ConsumptionCoef => _consumptionCoef;
}

/// <summary>One level of the mana upgrade: its maximum, its recharge speed and the price of the next step.</summary>
public sealed class UpgradeManaData(int upgradeLevel, float maxMana, float rechargeSpeed, int nextLevelCost)
{
    public int UpgradeLevel { get; } = upgradeLevel;
    public float MaxMana { get; } = maxMana;
    public float RechargeSpeed { get; } = rechargeSpeed;
    public int NextLevelCost { get; } = nextLevelCost;
}

/// <summary>Step prices of an upgrade: element i is the price of the step from level i + 1 to level i + 2.</summary>
public sealed class UpgradePriceData(IReadOnlyList<int> prices)
{
    public IReadOnlyList<int> Prices { get; } = prices;
}

/// <summary>
/// The stats table: mana data and the cost lists of the three upgrades, read from "Economy/Upgrades".
/// A table that is missing or malformed leaves <see cref="IsAvailable"/> false and every list empty, so the
/// upgrade panels show as unavailable.
/// </summary>
public sealed class Stats : Component
{
    public const string Resource = "Economy/Upgrades";

    internal PowerData _manaData = new();
    internal List<UpgradeManaData> _upgradeManaData = [];
    internal UpgradePriceData _damageUpgradeData = new([]);
    internal UpgradePriceData _moneyUpgradeData = new([]);

    public PowerData ManaData => _manaData;
    public bool IsAvailable => _upgradeManaData.Count > 0 && _damageUpgradeData.Prices.Count > 0 && _moneyUpgradeData.Prices.Count > 0;

    /// <summary>The mana data of a level: none below 1, the last entry beyond the table.</summary>
    public UpgradeManaData? UpgradeManaData(int upgradeLevel)
    {
        if (upgradeLevel < 1 || _upgradeManaData.Count == 0) return null;
        return _upgradeManaData[Math.Min(upgradeLevel, _upgradeManaData.Count) - 1];
    }

    public List<int> ManaUpgradeCosts() => _upgradeManaData.Select(d => d.NextLevelCost).ToList();
    public List<int> DamageUpgradeCosts() => [.. _damageUpgradeData.Prices];
    public List<int> MoneyUpgradeCosts() => [.. _moneyUpgradeData.Prices];

    /// <summary>Fills the table from content; a bad or missing file is logged and leaves it empty.</summary>
    public void Load(ContentLoader? content, Log log)
    {
        try
        {
            var json = content?.ReadText(Resource, ".json") ?? throw new InvalidDataException("is missing");
            var (power, mana, damage, money) = StatsTable.Parse(json);
            _manaData = power;
            _upgradeManaData = mana;
            _damageUpgradeData = damage;
            _moneyUpgradeData = money;
        }
        catch (InvalidDataException e)
        {
            log.Error($"[Stats]: the upgrade table \"{Resource}.json\" {e.Message}; the upgrades are unavailable");
            _upgradeManaData = [];
            _damageUpgradeData = new([]);
            _moneyUpgradeData = new([]);
        }
    }
}

/// <summary>Reads and checks the upgrade table's JSON.</summary>
public static class StatsTable
{
    private sealed record ManaRecord(int UpgradeLevel, float MaxMana, float RechargeSpeed, int NextLevelCost);
    private sealed record Table(float ConsumptionCoef, ManaRecord[]? Mana, int[]? DamagePrices, int[]? MoneyPrices);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The table; an <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static (PowerData power, List<UpgradeManaData> mana, UpgradePriceData damage, UpgradePriceData money) Parse(string json)
    {
        Table? t;
        try { t = JsonSerializer.Deserialize<Table>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"is malformed: {e.Message}"); }
        if (t == null) throw new InvalidDataException("is empty");
        if (!float.IsFinite(t.ConsumptionCoef) || t.ConsumptionCoef < 0f) throw new InvalidDataException("has a bad \"consumptionCoef\"");
        if (t.Mana is not { Length: > 0 }) throw new InvalidDataException("has no \"mana\" levels");
        var mana = new List<UpgradeManaData>(t.Mana.Length);
        for (int i = 0; i < t.Mana.Length; i++)
        {
            var m = t.Mana[i] ?? throw new InvalidDataException($"has an empty mana level {i + 1}");
            if (m.UpgradeLevel != i + 1) throw new InvalidDataException($"lists mana level {m.UpgradeLevel} where level {i + 1} belongs");
            if (!float.IsFinite(m.MaxMana) || m.MaxMana <= 0f) throw new InvalidDataException($"has a bad \"maxMana\" at mana level {i + 1}");
            if (!float.IsFinite(m.RechargeSpeed) || m.RechargeSpeed < 0f) throw new InvalidDataException($"has a bad \"rechargeSpeed\" at mana level {i + 1}");
            if (m.NextLevelCost < 0) throw new InvalidDataException($"has a negative \"nextLevelCost\" at mana level {i + 1}");
            mana.Add(new UpgradeManaData(m.UpgradeLevel, m.MaxMana, m.RechargeSpeed, m.NextLevelCost));
        }
        return (new PowerData(t.ConsumptionCoef), mana, Prices(t.DamagePrices, "damagePrices"), Prices(t.MoneyPrices, "moneyPrices"));
    }

    private static UpgradePriceData Prices(int[]? prices, string name)
    {
        if (prices is not { Length: > 0 }) throw new InvalidDataException($"has no \"{name}\"");
        if (prices.Any(p => p < 0)) throw new InvalidDataException($"has a negative price in \"{name}\"");
        return new UpgradePriceData(prices);
    }
}
