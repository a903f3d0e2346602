/*
 * Follows the upgrade shop from its price table to the lobby panels. The first tests join an
 * UpgradeModel, an UpgradeController and a CoinsController by hand, with a recording panel in
 * place of the real one, so prices and balances can be checked without booting a game. The next
 * ones cover StatsTable, Stats and PowerModel. The last two boot the lobby and buy through the
 * real StatsShop panels, where a purchase also changes the other offers, the save and the video
 * requests.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Lobby;

public class UpgradeTests
{
    /// <summary>Remembers what the controller told it, like the real panel would show it.</summary>
    private sealed class PanelDouble : UpgradeView
    {
        public int Cost, Level;
        /// <summary>
        /// Unavailable is set by ShowUnavailable and never cleared, so it tells whether the call
        /// came at least once.
        /// </summary>
        public bool Enough, Maxed, Unavailable;
        public UpgradeCostType Next;

        /// <summary>
        /// The empty delegate lets Press raise the event before a controller has subscribed, with
        /// no null check.
        /// </summary>
        public override event Action<UpgradeCostType> UpgradeButtonPressed = delegate { };
        public void Press(UpgradeCostType type) => UpgradeButtonPressed(type);
        public override void UpdateView(int cost, int level) { Cost = cost; Level = level; }
        public override void EnableUpgrade(bool enoughCoins, bool isMaxed, UpgradeCostType nextCostType) { Enough = enoughCoins; Maxed = isMaxed; Next = nextCostType; }
        public override void SwitchUpgradeView(bool value) { }
        public override void ShowUnavailable() => Unavailable = true;
    }

    /// <summary>
    /// The coins are static and outlive a test, so they are set to 0 before the balance is added.
    /// The level counts from 1, as stored.
    /// </summary>
    private static (UpgradeController c, PanelDouble panel, CoinsController coins) Make(World w, List<int> costs, int level, int balance)
    {
        CoinsModel.CoinsAmount = 0;
        CoinsModel.Add(balance);
        var panel = w.CreateObject("Panel").AddComponent<PanelDouble>();
        var coins = new CoinsController(null);
        return (new UpgradeController(new UpgradeModel(costs, level, UpgradeType.Damage), panel, coins), panel, coins);
    }

    /// <summary>
    /// Levels count from 1, so the cost is at index level - 1. Level 7 of four costs is held at 4
    /// and shows 400; level 0 is raised to 1 and shows 100. With one cost, level 1 is already the
    /// top.
    /// </summary>
    [Theory]
    // costs, stored level, expected current cost, maxed
    [InlineData(new[] { 100, 200, 300 }, 1, 100, false)]
    [InlineData(new[] { 100, 200, 300 }, 2, 200, false)]
    [InlineData(new[] { 100, 200, 300 }, 3, 300, true)]
    [InlineData(new[] { 100, 200, 300, 400 }, 7, 400, true)]
    [InlineData(new[] { 100, 200 }, 0, 100, false)]
    [InlineData(new[] { 50 }, 1, 50, true)]
    public void The_cost_is_the_entry_at_the_level_and_the_last_entry_marks_the_top(int[] costs, int level, int cost, bool maxed)
    {
        var model = new UpgradeModel([.. costs], level, UpgradeType.Money);
        Assert.Equal(cost, model.CurrentCost);
        Assert.Equal(maxed, model.IsMaxed);
        Assert.True(model.CurrentLevel >= 1);
    }

    [Fact]
    public void Two_coin_steps_reach_the_top_and_the_last_price_is_never_charged()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        // Going from level 1 to 3 costs 100 + 200, which leaves 700 of 1000. The 300 marks the top
        // and is not a price to pay.
        var (c, panel, coins) = Make(w, [100, 200, 300], 1, 1000);
        int upgraded = 0;
        c.Upgraded += () => upgraded++;
        c.UpdateView(UpgradeCostType.Coins);
        Assert.Equal((100, 1), (panel.Cost, panel.Level));

        panel.Press(UpgradeCostType.Coins);
        panel.Press(UpgradeCostType.Coins);
        Assert.Equal(3, c.UpgradeModel.CurrentLevel);
        Assert.True(panel.Maxed);
        Assert.Equal(700, coins.CoinsAmount());
        // At the top nothing more can be bought, for coins or for a video.
        panel.Press(UpgradeCostType.Coins);
        panel.Press(UpgradeCostType.WatchingAd);
        Assert.Equal(3, c.UpgradeModel.CurrentLevel);
        Assert.Equal(700, coins.CoinsAmount());
        // Four presses but two upgrades: a refused press must not raise Upgraded, or listeners
        // would react to a step that never happened.
        Assert.Equal(2, upgraded);
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_a_video_step_is_free()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var (c, panel, coins) = Make(w, [100, 200, 300], 1, 50);
        c.UpdateView(UpgradeCostType.Coins);
        Assert.False(panel.Enough);
        panel.Press(UpgradeCostType.Coins);
        Assert.Equal((1, 50), (c.UpgradeModel.CurrentLevel, coins.CoinsAmount()));
        // No video runs in this test. The controller grants the step as soon as the panel reports
        // WatchingAd, so a panel must raise it only after the video has paid out.
        panel.Press(UpgradeCostType.WatchingAd);
        Assert.Equal((2, 50), (c.UpgradeModel.CurrentLevel, coins.CoinsAmount()));
        // Right after a purchase the next step is offered for a video.
        Assert.Equal(UpgradeCostType.WatchingAd, panel.Next);
        // A press with no cost type changes nothing; the level stays at 2.
        panel.Press(UpgradeCostType.None);
        Assert.Equal(2, c.UpgradeModel.CurrentLevel);
    }

    [Fact]
    public void An_unreadable_table_sells_nothing_and_says_so()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        // An empty cost list stands in for the unreadable table. Even a video, which needs no
        // coins, must not raise the level then.
        var (c, panel, coins) = Make(w, [], 1, 5000);
        c.UpdateView(UpgradeCostType.Coins);
        Assert.True(panel.Unavailable);
        panel.Press(UpgradeCostType.Coins);
        panel.Press(UpgradeCostType.WatchingAd);
        Assert.Equal((1, 5000), (c.UpgradeModel.CurrentLevel, coins.CoinsAmount()));
    }

    /// <summary>
    /// After the cut-off JSON come an empty mana list, mana levels that start at 2, a maximum mana
    /// of 0, a negative price, missing money prices and an unknown property.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[],\"damagePrices\":[1],\"moneyPrices\":[1]}")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[{\"upgradeLevel\":2,\"maxMana\":1,\"rechargeSpeed\":1,\"nextLevelCost\":1}],\"damagePrices\":[1],\"moneyPrices\":[1]}")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[{\"upgradeLevel\":1,\"maxMana\":0,\"rechargeSpeed\":1,\"nextLevelCost\":1}],\"damagePrices\":[1],\"moneyPrices\":[1]}")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[{\"upgradeLevel\":1,\"maxMana\":5,\"rechargeSpeed\":1,\"nextLevelCost\":1}],\"damagePrices\":[-1],\"moneyPrices\":[1]}")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[{\"upgradeLevel\":1,\"maxMana\":5,\"rechargeSpeed\":1,\"nextLevelCost\":1}],\"damagePrices\":[1]}")]
    [InlineData("{\"consumptionCoef\":1,\"mana\":[{\"upgradeLevel\":1,\"maxMana\":5,\"rechargeSpeed\":1,\"nextLevelCost\":1}],\"damagePrices\":[1],\"moneyPrices\":[1],\"extra\":2}")]
    public void A_bad_table_is_refused_with_a_reason(string json) =>
        Assert.Throws<InvalidDataException>(() => StatsTable.Parse(json));

    [Fact]
    public void The_shipped_table_loads_and_mana_levels_beyond_it_use_the_last_entry()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var stats = w.CreateObject("Stats").AddComponent<Stats>();
        stats.Load(GameFixture.RepoContent, w.Log);
        Assert.True(stats.IsAvailable);
        // There is no level 0, so it gives null. Past the end, level 999 returns the same entry as
        // the last level.
        Assert.Null(stats.UpgradeManaData(0));
        var last = stats.UpgradeManaData(stats.ManaUpgradeCosts().Count)!;
        Assert.Same(last, stats.UpgradeManaData(999));
        // The last entry's level equals the number of costs, so that count can serve as the top
        // level.
        Assert.Equal(stats.ManaUpgradeCosts().Count, last.UpgradeLevel);

        var missing = w.CreateObject("Missing").AddComponent<Stats>();
        // A missing table does not throw: the object stays unavailable and the error names the
        // table.
        missing.Load(new Engine.Storage.ContentLoader(f.DataPath), w.Log);
        Assert.False(missing.IsAvailable);
        Assert.Contains(f.Sink.Messages(LogLevel.Error), m => m.Contains("Economy/Upgrades", StringComparison.Ordinal));
    }

    [Fact]
    public void Mana_never_goes_negative_nor_above_its_maximum()
    {
        // Initializers run in the written order, so the maximum is 100 when 150 is assigned and
        // gets cut. Swapping the two would clamp against the earlier maximum.
        var m = new PowerModel(1f) { MaxPower = 100f, Power = 150f };
        Assert.Equal(100f, m.Power);
        m.MaxPower = 40f;
        Assert.Equal(40f, m.Power);
        m.Power = -5f;
        m.RechargeSpeed = -1f;
        // NaN is neither below nor above any number, so a plain range comparison would let it
        // through; it must end up as 0.
        m.MaxPower = float.NaN;
        Assert.Equal((0f, 0f, 0f), (m.Power, m.RechargeSpeed, m.MaxPower));
    }

    [Fact]
    public void In_the_lobby_buying_mana_offers_the_others_for_a_video_and_saves_each_upgrade()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        CoinsModel.SetAmount(5000);
        f.BootGame();
        var game = GameStartup.Instance!;
        var mana = (StatsShop)game.ManaShop;
        var damage = (StatsShop)game.DamageShop;
        var money = (StatsShop)game.MoneyShop;
        Assert.Equal((UpgradeCostType.Coins, UpgradeCostType.Coins), (damage.CurrentCostType, money.CurrentCostType));

        mana.BuyUpgrade();
        Assert.Equal(2, SavedData.MaxManaUpgradeLevel);
        Assert.Equal(game._stats.UpgradeManaData(2)!.MaxMana, game.PowerModel!.MaxPower);
        // Buying mana also refills it to the new maximum.
        Assert.Equal(game.PowerModel.MaxPower, game.PowerModel.Power);
        Assert.Equal(("FREE", "FREE"), (damage.CostText, money.CostText));
        Assert.True(File.Exists(f.ProgressPath));

        // Puts all three panels back to coin offers; otherwise the FREE left by the mana purchase
        // would hide whether buying damage changes them.
        game.ManaUpgradeController!.UpdateView(UpgradeCostType.Coins);
        game.MoneyUpgradeController!.UpdateView(UpgradeCostType.Coins);
        game.DamageUpgradeController!.UpdateView(UpgradeCostType.Coins);
        // Buying damage leaves the other panels as they were.
        damage.BuyUpgrade();
        Assert.Equal(2, StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Damage));
        Assert.Equal(UpgradeCostType.Coins, money.CurrentCostType);
        Assert.Equal("FREE", damage.CostText);
    }

    [Fact]
    public void A_video_step_pays_once_even_when_pressed_twice_and_a_failed_video_frees_the_panel()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var damage = (StatsShop)game.DamageShop;
        var ads = LobbyAds.Install(RewardedVideoResult.Failed);
        Assert.Equal("FREE", damage.CostText); // no coins: offered for a video

        damage.BuyUpgrade();
        Assert.Equal(1, game.DamageUpgradeModel!.CurrentLevel);
        Assert.True(damage.BlockerShown);
        damage.BuyUpgrade(); // while the request is open
        // The second press came while the blocker was up and must not ask for another video.
        Assert.Single(ads.Requests);
        TestWorld.Run(w, 0.5f);
        Assert.False(damage.BlockerShown);

        ads.Answers = [RewardedVideoResult.Completed];
        damage.BuyUpgrade();
        damage.BuyUpgrade(); // same frame
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(2, game.DamageUpgradeModel.CurrentLevel);
        // One entry for the failed video and one for the completed one; the two refused presses
        // added none.
        Assert.Equal(["DamageUp", "DamageUp"], ads.Requests);
        Assert.False(damage.BlockerShown);

        // A video still on screen when the blocker lifts pays when it completes, and only once.
        var late = new ScriptedAdsSource { Deferred = true };
        // A deferred source keeps the callback in Pending, so the test decides when the video
        // ends.
        AdsManager.Instance!.Source = late;
        TestWorld.Run(w, TestWorld.Frame);
        damage.BuyUpgrade();
        // Waits until the blocker has lifted while the video is still unanswered.
        TestWorld.Run(w, 0.6f);
        Assert.False(damage.BlockerShown);
        late.Pending!(RewardedVideoResult.Completed);
        // The callback arrives twice, yet the level goes from 2 to 3 and no further.
        late.Pending!(RewardedVideoResult.Completed);
        TestWorld.Run(w, LobbyAds.Payout);
        Assert.Equal(3, game.DamageUpgradeModel.CurrentLevel);
    }
}
