/*
 * Turns gameplay moments into named events with typed properties and hands them to the platform's
 * analytics client. The public On… methods settle on an event name and pass it down through
 * SendLevel, SendLevelSpell or SendLevelSkin, or straight to Send, where one gate decides whether
 * the client is called. A null name means that the case has no event; the three helpers drop it,
 * so callers may pass enum values that are not mapped. Awake claims the static instance, Init
 * gives it the client, and callers reach it through Instance, which is never null.
 */
using Hexloom.Engine;
using Hexloom.Platform;
using static Hexloom.Platform.EventProperty;

namespace Hexloom;

/// <summary>
/// The product events: one method per event. Lives from the boot scene to the end of the game; a later
/// duplicate removes its scene object. Nothing is sent while <c>_useCustomEvents</c> is off, before
/// <see cref="Init"/> has set up the client, or while the player does not share usage data.
/// </summary>
public sealed class ProductAnalytics : Behaviour
{
    internal bool _useCustomEvents = true;
    /// <summary>
    /// Null until Init runs; the same null serves Initialized and the gate in Send, so no separate
    /// flag has to be kept in step.
    /// </summary>
    [RuntimeOnly] private IAnalyticsSdk? _client;

    private static ProductAnalytics? _instance;
    // Without a live one (a world that skipped the boot scene) calls land on one that has no client.
    private static readonly ProductAnalytics Unattached = new();

    /// <summary>
    /// A destroyed instance counts as absent, so callers need no null check: their events reach
    /// Unattached, whose null client makes Send return early.
    /// </summary>
    public static ProductAnalytics Instance => _instance is { IsDestroyed: false } ? _instance : Unattached;

    public bool UseCustomEvents { get => _useCustomEvents; set => _useCustomEvents = value; }
    /// <summary>
    /// Tells only that Init has fetched the client. The event switch and the player's consent are
    /// separate and are tested in Send for each event.
    /// </summary>
    public bool Initialized => _client != null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
        else Owner.SurvivesSceneLoads = true;
    }

    /// <summary>Sets up the product-analytics client.</summary>
    public void Init()
    {
        _client = AnalyticsPlatform.Sdk;
        _client.InitializeProductClient();
    }

    public void OnGameStarted() => Send("Game Started");

    /// <summary>
    /// Only AfterRestart is reported as "restart"; any other start type goes out as "first".
    /// </summary>
    public void OnLevelStarted(int levelNumber, StartType startType) =>
        Send("Level Started", [Integer("Level", levelNumber), Text("Start_type", startType == StartType.AfterRestart ? "restart" : "first")]);

    public void OnLobbyLoaded(int levelNumber) => SendLevel("LobbyLoaded", levelNumber);
    public void OnLevelComplete(int levelNumber) => SendLevel("Level Completed", levelNumber);
    public void OnLevelFailed(int levelNumber) => SendLevel("Level Failed", levelNumber);

    /// <summary>
    /// The cause of the restart is the property's key and the level is its value: a GUI restart of
    /// level 7 sends "Restart" with gui set from 7. A type without a case sends nothing.
    /// </summary>
    public void OnLevelRestarted(int levelNumber, RestartType restartType)
    {
        switch (restartType)
        {
            case RestartType.GUI: Send("Restart", [NumberText("gui", levelNumber)]); break;
            case RestartType.Fail: Send("Restart", [NumberText("fail", levelNumber)]); break;
        }
    }

    public void OnMoneyBoxHit(int level) => SendLevel("MoneyBoxHit", level);
    /// <summary>
    /// For the three upgrade events the "Level" property holds the upgrade's own level, not the
    /// game level: OnManaUpgraded(3) sends "ManaUpgrade" with Level 3.
    /// </summary>
    public void OnManaUpgraded(int manaLevel) => SendLevel("ManaUpgrade", manaLevel);
    public void OnDamageUpgraded(int damageLevel) => SendLevel("DamageUpgrade", damageLevel);
    public void OnMoneyUpgraded(int moneyLevel) => SendLevel("MoneyUpgrade", moneyLevel);
    public void OnChainsChestOpened(int level) => SendLevel("ArkChest", level);

    public void OnSpellCasted(int level, SpellType spell)
    {
        // Event names are mapped by hand and can differ from the enum's: Lightnings sends
        // "Lightning" and Ice sends "IceSpikes". A spell without a mapping gives null, and nothing
        // is sent.
        if (SpellEventName(spell) is { } name) SendLevel(name, level);
    }

    /// <summary>The event a cast of <paramref name="spell"/> sends: the spell's name.</summary>
    public static string? SpellEventName(SpellType spell) => spell switch
    {
        SpellType.Fireball => "Fireball",
        SpellType.Lightnings => "Lightning",
        SpellType.Tornado => "Tornado",
        SpellType.Ice => "IceSpikes",
        _ => null,
    };

    public void OnMagicShopOpened(int level) => SendLevel("MagicShopOpen", level);
    public void OnMagicShopButtonClicked(int level) => SendLevel("MagicShopClick", level);

    /// <summary>
    /// A Request becomes the "Click" event and a Complete the "Complete" event. Other types make
    /// Pick return null, which SendLevelSpell drops.
    /// </summary>
    public void OnShopMagicUnlockRVRequested(int level, string spell, RewardedEventType type) =>
        SendLevelSpell(Pick(type, "RV_ShopMagicUnlockClick", "RV_ShopMagicUnlockComplete"), level, spell);

    /// <param name="eventName">"RV_DebriefSpellSpeedUp" or "RV_DebriefSpellUnlock"; "Click" or "Complete" is added.</param>
    public void OnDebriefMagicUnlockRVRequested(int level, string spell, string eventName, RewardedEventType type) =>
        SendLevelSpell(type switch
        {
            RewardedEventType.Request => eventName + "Click",
            RewardedEventType.Complete => eventName + "Complete",
            _ => null,
        }, level, spell);

    public void OnInGameMagicUnlockRVRequested(int level, string spell, RewardedEventType type) =>
        SendLevelSpell(Pick(type, "RV_InGameSpellUnlockClick", "RV_InGameSpellUnlockComplete"), level, spell);

    public void OnSkinsShopOpened(int level) => SendLevel("SkinsShopOpen", level);
    public void OnSkinsShopButtonClicked(int level) => SendLevel("SkinsShopClick", level);

    public void OnSkinsUnlockRVRequested(int level, string skin, RewardedEventType type)
    {
        // The request carries no skin; the completion does.
        if (type == RewardedEventType.Request) SendLevel("RV_SkinsUnlockClick", level);
        else if (type == RewardedEventType.Complete) SendLevelSkin("RV_SkinsUnlockComplete", level, skin);
    }

    /// <summary>
    /// Both events carry the skin here, unlike in OnSkinsUnlockRVRequested. The two names differ in
    /// more than their ending ("InGameSkin" against "InGameSkins"), so they cannot be built from a
    /// shared stem without changing what is sent.
    /// </summary>
    public void OnInGameSkinsUnlockRVRequested(int level, string skin, RewardedEventType type) =>
        SendLevelSkin(Pick(type, "RV_InGameSkinUnlockClick", "RV_InGameSkinsUnlockComplete"), level, skin);

    public void OnGiftSkinsUnlockRVRequested(int level, string skin, RewardedEventType type) =>
        SendLevelSkin(Pick(type, "RV_GiftSkinUnlockClick", "RV_GiftSkinsUnlockComplete"), level, skin);

    public void OnGiftSkinsSkipped(int level) => SendLevel("RV_GiftSkinsSkipped", level);

    public void OnNewSkinSelected(int level, string skin) => SendLevelSkin("SkinChoose", level, skin);

    public void OnMonsterFightRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_MonsterFightRVClick", "RV_MonsterFightRVComplete"), level);
    public void OnMonsterFightSkipped(int level) => SendLevel("RV_MonsterFightSkipped", level);
    public void OnFinishLevelRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_XRewardClick", "RV_XRewardComplete"), level);
    public void OnReviveRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_ReviveClick", "RV_ReviveComplete"), level);
    public void OnDamageUpRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_DamageUpClick", "RV_DamageUpComplete"), level);
    public void OnMoneyUpRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_MoneyUpClick", "RV_MoneyUpComplete"), level);

    /// <summary>The request's name ends with a space: that is the name the dashboards know.</summary>
    public void OnCoinOfferRVRequested(int level, RewardedEventType type) => SendLevel(Pick(type, "RV_CoinOfferClick ", "RV_CoinOfferComplete"), level);

    public void OnInterstitialRequested(int level, RewardedEventType type, string placement)
    {
        // Pick does not fit here: interstitials report Display, Click and Complete, and
        // "Inter_Click" comes from the Click type, whereas Pick's click names come from Request. A
        // Request yields null and sends nothing.
        string? name = type switch
        {
            RewardedEventType.Display => "Inter_Display",
            RewardedEventType.Click => "Inter_Click",
            RewardedEventType.Complete => "Inter_Complete",
            _ => null,
        };
        if (name != null) Send(name, [Integer("Level", level), Text("Placement", placement)]);
    }

    public void OnRunedChestOpened(int level, RuneType runeType) =>
        Send("SymbolChest", [Integer("Level", level), Text("Symbol", runeType == RuneType.Circle ? "Circle" : "")]);

    /// <summary>
    /// Null for Display and Click is deliberate input to the Send… helpers, which treat it as "no
    /// event"; Send itself takes a non-null name.
    /// </summary>
    private static string? Pick(RewardedEventType type, string request, string complete) => type switch
    {
        RewardedEventType.Request => request,
        RewardedEventType.Complete => complete,
        _ => null,
    };

    private void SendLevel(string? name, int level)
    {
        if (name != null) Send(name, [Integer("Level", level)]);
    }

    private void SendLevelSpell(string? name, int level, string spell)
    {
        if (name != null) Send(name, [Integer("Level", level), Text("Spell", spell)]);
    }

    private void SendLevelSkin(string? name, int level, string skin)
    {
        if (name != null) Send(name, [Integer("Level", level), Text("Skin", skin)]);
    }

    private void Send(string name, ReadOnlySpan<EventProperty> properties = default)
    {
        // Tested afresh for each event, so a change of the switch or of consent counts from the
        // next call. An event stopped here is dropped, not queued for later.
        if (!_useCustomEvents || _client == null || !AnalyticsConsent.IsSharingAllowed) return;
        // Events without properties, such as "Game Started", leave the span at its empty default
        // and use the overload that takes a name alone.
        if (properties.IsEmpty) _client.LogEvent(name);
        else _client.LogEvent(name, properties);
    }

    internal static void ResetInstance()
    {
        _instance = null;
        // Unattached is static and outlives any world. Init called through Instance while no live
        // one exists puts the client on it, so clearing _instance alone would leave it able to
        // send.
        Unattached._client = null;
    }
}
