/*
 * Pins what the two analytics senders put on the wire and how the installation id is made. A test
 * calls a sender through its static Instance and then reads the events recorded in the fixture's
 * Analytics object. Two tables of delegates feed the theories, pairing a call with the event
 * expected from it; the facts cover calls that must send nothing, the switches that silence a
 * sender, and the ids derived from the device. The senders and GameStorage.Settings are static
 * state, so the fixture has to exist before a call is made and is disposed after the test.
 */
using Hexloom.Platform;
using PellowPlugin;

namespace Hexloom.Game.Tests;

public sealed class AnalyticsCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every table row starts with
    /// its own fixture and an empty event list. The Assert.Single checks depend on that.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A property rather than a cached field: the table's lambdas look the sender up when they run,
    /// not when the table is built, so they reach the instance that belongs to the current fixture.
    /// It also follows a GameStatics.Reset made in the middle of a test.
    /// </summary>
    private static ProductAnalytics P => ProductAnalytics.Instance;
    /// <summary>
    /// Short names for the two steps the rewarded rows use. Request is expected under a name ending
    /// in Click and Complete under one ending in Complete, for example RV_ReviveClick and
    /// RV_ReviveComplete.
    /// </summary>
    private const RewardedEventType Req = RewardedEventType.Request, Done = RewardedEventType.Complete;

    // Every product event: the call, the name sent, and its properties in order.
    public static TheoryData<string, Action, string, object[]> Product() => new()
    {
        { "game started", () => P.OnGameStarted(), "Game Started", [] },
        { "level started first", () => P.OnLevelStarted(3, StartType.First), "Level Started", ["Level", 3, "Start_type", "first"] },
        { "level started again", () => P.OnLevelStarted(4, StartType.AfterRestart), "Level Started", ["Level", 4, "Start_type", "restart"] },
        { "lobby", () => P.OnLobbyLoaded(5), "LobbyLoaded", ["Level", 5] },
        { "complete", () => P.OnLevelComplete(6), "Level Completed", ["Level", 6] },
        { "failed", () => P.OnLevelFailed(7), "Level Failed", ["Level", 7] },
        { "restart gui", () => P.OnLevelRestarted(8, RestartType.GUI), "Restart", ["gui", "8"] },
        { "restart fail", () => P.OnLevelRestarted(9, RestartType.Fail), "Restart", ["fail", "9"] },
        { "money box", () => P.OnMoneyBoxHit(2), "MoneyBoxHit", ["Level", 2] },
        { "mana", () => P.OnManaUpgraded(11), "ManaUpgrade", ["Level", 11] },
        { "damage", () => P.OnDamageUpgraded(12), "DamageUpgrade", ["Level", 12] },
        { "money", () => P.OnMoneyUpgraded(13), "MoneyUpgrade", ["Level", 13] },
        { "ark chest", () => P.OnChainsChestOpened(2), "ArkChest", ["Level", 2] },
        { "fireball", () => P.OnSpellCasted(2, SpellType.Fireball), "Fireball", ["Level", 2] },
        { "lightning", () => P.OnSpellCasted(2, SpellType.Lightnings), "Lightning", ["Level", 2] },
        { "tornado", () => P.OnSpellCasted(2, SpellType.Tornado), "Tornado", ["Level", 2] },
        { "ice", () => P.OnSpellCasted(2, SpellType.Ice), "IceSpikes", ["Level", 2] },
        { "magic shop open", () => P.OnMagicShopOpened(5), "MagicShopOpen", ["Level", 5] },
        { "magic shop click", () => P.OnMagicShopButtonClicked(5), "MagicShopClick", ["Level", 5] },
        { "shop magic rv", () => P.OnShopMagicUnlockRVRequested(5, "Tornado", Req), "RV_ShopMagicUnlockClick", ["Level", 5, "Spell", "Tornado"] },
        { "shop magic done", () => P.OnShopMagicUnlockRVRequested(5, "Tornado", Done), "RV_ShopMagicUnlockComplete", ["Level", 5, "Spell", "Tornado"] },
        { "debrief speed", () => P.OnDebriefMagicUnlockRVRequested(5, "Fireball", "RV_DebriefSpellSpeedUp", Req), "RV_DebriefSpellSpeedUpClick", ["Level", 5, "Spell", "Fireball"] },
        { "debrief unlock", () => P.OnDebriefMagicUnlockRVRequested(5, "Fireball", "RV_DebriefSpellUnlock", Done), "RV_DebriefSpellUnlockComplete", ["Level", 5, "Spell", "Fireball"] },
        { "in-game spell", () => P.OnInGameMagicUnlockRVRequested(5, "IceSpikes", Req), "RV_InGameSpellUnlockClick", ["Level", 5, "Spell", "IceSpikes"] },
        { "in-game spell done", () => P.OnInGameMagicUnlockRVRequested(5, "IceSpikes", Done), "RV_InGameSpellUnlockComplete", ["Level", 5, "Spell", "IceSpikes"] },
        { "skins open", () => P.OnSkinsShopOpened(5), "SkinsShopOpen", ["Level", 5] },
        { "skins click", () => P.OnSkinsShopButtonClicked(5), "SkinsShopClick", ["Level", 5] },
        { "skin rv: no skin", () => P.OnSkinsUnlockRVRequested(5, "Witch", Req), "RV_SkinsUnlockClick", ["Level", 5] },
        { "skin rv done", () => P.OnSkinsUnlockRVRequested(5, "Witch", Done), "RV_SkinsUnlockComplete", ["Level", 5, "Skin", "Witch"] },
        { "in-game skin", () => P.OnInGameSkinsUnlockRVRequested(5, "Captain", Req), "RV_InGameSkinUnlockClick", ["Level", 5, "Skin", "Captain"] },
        { "in-game skin done", () => P.OnInGameSkinsUnlockRVRequested(5, "Captain", Done), "RV_InGameSkinsUnlockComplete", ["Level", 5, "Skin", "Captain"] },
        { "gift skin", () => P.OnGiftSkinsUnlockRVRequested(5, "Batman", Req), "RV_GiftSkinUnlockClick", ["Level", 5, "Skin", "Batman"] },
        { "gift skin done", () => P.OnGiftSkinsUnlockRVRequested(5, "Batman", Done), "RV_GiftSkinsUnlockComplete", ["Level", 5, "Skin", "Batman"] },
        { "gift skipped", () => P.OnGiftSkinsSkipped(5), "RV_GiftSkinsSkipped", ["Level", 5] },
        { "skin chosen", () => P.OnNewSkinSelected(5, "IronMan"), "SkinChoose", ["Level", 5, "Skin", "IronMan"] },
        { "monster fight", () => P.OnMonsterFightRVRequested(5, Req), "RV_MonsterFightRVClick", ["Level", 5] },
        { "monster fight done", () => P.OnMonsterFightRVRequested(5, Done), "RV_MonsterFightRVComplete", ["Level", 5] },
        { "monster skipped", () => P.OnMonsterFightSkipped(5), "RV_MonsterFightSkipped", ["Level", 5] },
        { "x reward", () => P.OnFinishLevelRVRequested(5, Req), "RV_XRewardClick", ["Level", 5] },
        { "x reward done", () => P.OnFinishLevelRVRequested(5, Done), "RV_XRewardComplete", ["Level", 5] },
        { "revive", () => P.OnReviveRVRequested(5, Req), "RV_ReviveClick", ["Level", 5] },
        { "revive done", () => P.OnReviveRVRequested(5, Done), "RV_ReviveComplete", ["Level", 5] },
        { "damage rv", () => P.OnDamageUpRVRequested(5, Req), "RV_DamageUpClick", ["Level", 5] },
        { "damage rv done", () => P.OnDamageUpRVRequested(5, Done), "RV_DamageUpComplete", ["Level", 5] },
        { "money rv", () => P.OnMoneyUpRVRequested(5, Req), "RV_MoneyUpClick", ["Level", 5] },
        { "money rv done", () => P.OnMoneyUpRVRequested(5, Done), "RV_MoneyUpComplete", ["Level", 5] },
        { "coin offer: trailing space", () => P.OnCoinOfferRVRequested(5, Req), "RV_CoinOfferClick ", ["Level", 5] },
        { "coin offer done", () => P.OnCoinOfferRVRequested(5, Done), "RV_CoinOfferComplete", ["Level", 5] },
        { "inter display", () => P.OnInterstitialRequested(5, RewardedEventType.Display, "Spot"), "Inter_Display", ["Level", 5, "Placement", "Spot"] },
        { "inter click", () => P.OnInterstitialRequested(5, RewardedEventType.Click, "Tutorial"), "Inter_Click", ["Level", 5, "Placement", "Tutorial"] },
        { "inter complete", () => P.OnInterstitialRequested(5, Done, "LevelRestart"), "Inter_Complete", ["Level", 5, "Placement", "LevelRestart"] },
        { "circle chest", () => P.OnRunedChestOpened(5, RuneType.Circle), "SymbolChest", ["Level", 5, "Symbol", "Circle"] },
        { "other chest", () => P.OnRunedChestOpened(5, RuneType.Bolt), "SymbolChest", ["Level", 5, "Symbol", ""] },
    };

    /// <summary>
    /// Runs one row of the table. The row text serves only to identify the case in a failure
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Product))]
    public void Each_product_event_has_its_name_and_properties_in_order(string row, Action send, string name, object[] props)
    {
        send();
        // Fails on no event as well as on two, so a row also proves that its call sends exactly
        // one.
        var e = Assert.Single(_fx.Analytics.Events);
        Assert.Equal(AnalyticsService.Product, e.Service);
        Assert.Equal(name, e.Name);
        // The table lists properties flat, as name, value, name, value. Chunking by two turns
        // ["Level", 5, "Spell", "Tornado"] into ("Level", 5) and ("Spell", "Tornado"), and an
        // empty list into no pairs. A row with an odd count would throw here, because its last
        // chunk has no second element.
        var expected = props.Chunk(2).Select(p => ((string)p[0], p[1])).ToArray();
        // Order counts, and so does the type of a value: the number 5 does not equal the text "5".
        // That is why the restart rows, whose level is sent as text under the name gui or fail,
        // spell it "8" and "9".
        Assert.True(expected.SequenceEqual(e.Props), $"{row}: {e}");
    }

    /// <summary>
    /// Sends 19 calls, four methods for four steps plus three single ones, and looks at the list
    /// once at the end, so one stray event from any of them fails the test.
    /// </summary>
    [Fact]
    public void Steps_a_row_does_not_name_send_nothing()
    {
        foreach (var t in new[] { RewardedEventType.None, RewardedEventType.Fail, RewardedEventType.Display, RewardedEventType.Click })
        {
            P.OnReviveRVRequested(1, t);
            P.OnSkinsUnlockRVRequested(1, "Witch", t);
            P.OnDebriefMagicUnlockRVRequested(1, "Fireball", "RV_DebriefSpellUnlock", t);
            P.OnCoinOfferRVRequested(1, t);
        }
        // Interstitials work the other way round from the rewarded calls above: Display, Click and
        // Complete have rows in the table, while Request must stay silent.
        P.OnInterstitialRequested(1, RewardedEventType.Request, "Spot");
        P.OnSpellCasted(1, SpellType.None);
        // The cast passes a number that is neither GUI nor Fail, as either of those would send a
        // Restart event.
        P.OnLevelRestarted(1, (RestartType)7);
        Assert.Empty(_fx.Analytics.Events);
    }

    /// <summary>
    /// The last column is the second progression name, null where the event has none. A restart
    /// reports the same status and level name as a start, Start and "Level_5", and only the
    /// "Restart" in that column tells them apart.
    /// </summary>
    public static TheoryData<Action, ProgressionStatus, string, string?> Progression() => new()
    {
        { () => ProgressionAnalytics.Instance.OnGameStarted(), ProgressionStatus.Start, "GameStarted", null },
        { () => ProgressionAnalytics.Instance.OnLevelStarted(16), ProgressionStatus.Start, "Level_16", null },
        { () => ProgressionAnalytics.Instance.OnLevelComplete(3), ProgressionStatus.Complete, "Level_3", null },
        { () => ProgressionAnalytics.Instance.OnLevelFailed(4), ProgressionStatus.Fail, "Level_4", null },
        { () => ProgressionAnalytics.Instance.OnLevelRestarted(5), ProgressionStatus.Start, "Level_5", "Restart" },
    };

    [Theory]
    [MemberData(nameof(Progression))]
    public void Each_progression_event_has_its_status_and_names(Action send, ProgressionStatus status, string first, string? second)
    {
        send();
        var e = Assert.Single(_fx.Analytics.Events);
        // Comparing one tuple shows all four values when any of them differs. The status is
        // unboxed from an object, so a sender that stored it as text would fail on the cast.
        Assert.Equal((AnalyticsService.Progression, status, first, second), (e.Service, (ProgressionStatus)e["status"]!, (string)e["progression01"]!, (string?)e["progression02"]));
    }

    [Fact]
    public void Ad_events_carry_the_network_in_lower_case()
    {
        ProgressionAnalytics.Instance.OnAdEvent(AdAction.FailedShow, AdType.RewardedVideo, "AppLovin", "ReviveFailedLevel");
        var e = Assert.Single(_fx.Analytics.Events);
        // The event name joins the action and the ad type with a colon. Only the network is
        // lowered; the placement keeps its capitals.
        Assert.Equal(("FailedShow:RewardedVideo", "applovin", "ReviveFailedLevel"), (e.Name, (string)e["adNetwork"]!, (string)e["placement"]!));
    }

    /// <summary>
    /// Goes through three phases on the same senders and event list. The list is cleared between
    /// phases and a switch is turned back on before the next is tried, so each result comes from
    /// one switch alone.
    /// </summary>
    [Fact]
    public void Each_switch_holds_back_only_its_own_class_and_the_players_switch_holds_back_both()
    {
        ProductAnalytics.Instance.UseCustomEvents = false;
        P.OnGameStarted();
        ProgressionAnalytics.Instance.OnGameStarted();
        // Comparing the whole list of services proves both that the other sender still got through
        // and that the silenced one added nothing.
        Assert.Equal([AnalyticsService.Progression], _fx.Analytics.Events.Select(e => e.Service));

        ProductAnalytics.Instance.UseCustomEvents = true;
        ProgressionAnalytics.Instance.UseCustomEvents = false;
        _fx.Analytics.Events.Clear();
        P.OnGameStarted();
        ProgressionAnalytics.Instance.OnGameStarted();
        Assert.Equal([AnalyticsService.Product], _fx.Analytics.Events.Select(e => e.Service));

        ProgressionAnalytics.Instance.UseCustomEvents = true;
        _fx.Analytics.Events.Clear();
        // With both class switches on again, this stored setting is the only thing left that can
        // hold events back. It must stop ad events too.
        GameStorage.Settings.SetInt(AnalyticsConsent.ShareUsageDataKey, 0);
        P.OnGameStarted();
        ProgressionAnalytics.Instance.OnGameStarted();
        ProgressionAnalytics.Instance.OnAdEvent(AdAction.Show, AdType.Interstitial, "n", "Spot");
        Assert.Empty(_fx.Analytics.Events);
        // No sender is set up again after this, so the event below shows that a changed setting
        // takes effect on the next call.
        GameStorage.Settings.SetInt(AnalyticsConsent.ShareUsageDataKey, 1);
        P.OnGameStarted();
        Assert.Single(_fx.Analytics.Events);
    }

    [Fact]
    public void Product_events_before_the_client_is_set_up_are_dropped()
    {
        GameStatics.Reset(); // forgets the client the fixture set up
        P.OnGameStarted();
        Assert.Empty(_fx.Analytics.Events);
        // Checked after the send, so it also shows that sending does not set the sender up by
        // itself.
        Assert.False(P.Initialized);
    }

    [Fact]
    public void The_installation_id_is_made_once_from_the_device_and_then_read_back()
    {
        // The first read builds the id and stores it under PellowID.Key; the checks below compare
        // later reads with this value.
        string first = PellowID.Value;
        // The prefix is followed by 64 lowercase hex digits, the length of a 32-byte hash.
        Assert.Matches("^Pellow_[0-9a-f]{64}$", first);
        Assert.Equal(first, GameStorage.Settings.GetString(PellowID.Key));
        Assert.Equal(first, PellowID.Value);
        // A stored value is read, not built again.
        GameStorage.Settings.SetString(PellowID.Key, "Pellow_kept");
        Assert.Equal("Pellow_kept", PellowID.Value);
        // Clearing the settings makes it anew: the same device gives the same id.
        GameStorage.Settings.DeleteAll();
        // Equality here rules out a random id: with nothing stored, only a value computed from the
        // device can come out the same.
        Assert.Equal(first, PellowID.Value);
    }

    [Fact]
    public void The_device_id_is_a_salted_hash_that_reveals_neither_machine_nor_user()
    {
        // Derive depends on its two arguments alone, so fixed inputs can be used instead of the
        // real machine and user.
        string a = DeviceIdentifier.Derive("0123456789abcdef", "ann");
        Assert.Matches("^[0-9a-f]{64}$", a);
        Assert.Equal(a, DeviceIdentifier.Derive("0123456789abcdef", "ann"));
        Assert.NotEqual(a, DeviceIdentifier.Derive("0123456789abcdef", "bob"));
        // Only the last digit of the machine id differs, which must be enough to change the
        // result.
        Assert.NotEqual(a, DeviceIdentifier.Derive("0123456789abcdee", "ann"));
        Assert.DoesNotContain("0123456789abcdef", a);
        // The result must also differ from a plain SHA-256 of the machine id, otherwise knowing
        // that id would be enough to recognise the device.
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("0123456789abcdef"u8)), a);

        // No machine id on this system: a random one is kept in the data folder and reused.
        var folder = GameStorage.Folder!;
        // The only candidate path does not exist, which forces the fallback whatever system the
        // test runs on.
        string made = DeviceIdentifier.MachineId(folder, ["/nonexistent/machine-id"]);
        Assert.Equal(made, File.ReadAllText(folder.GetFilePath(DeviceIdentifier.FallbackFileName)));
        // The second call has to read the file, since a newly made random id would not match the
        // first.
        Assert.Equal(made, DeviceIdentifier.MachineId(folder, ["/nonexistent/machine-id"]));
    }
}
