/*
 * Drives one upgrade panel in the lobby, showing what the next step costs and turning presses into
 * purchase events. Callers push state in through UpdateView, EnableUpgrade or ShowUnavailable;
 * EnableUpgrade also sets the current cost type, which decides what BuyUpgrade does on a press. A
 * coin press raises UpgradeButtonPressed at once, while a video press raises it only from the
 * callback given to the video gate. The panel takes no coins and raises no level itself: that is
 * left to the event's subscribers. UpdateView must run before EnableUpgrade, because it overwrites
 * the cost text that "MAX" or "FREE" replaces.
 */
using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// An upgrade panel of the lobby: cost (with a coin icon, or "FREE" with a video icon when the step is offered for a
/// rewarded video), level, "MAX" at the top, a press animation and an input blocker while a video is asked for.
/// </summary>
public sealed class StatsShop : UpgradeView
{
    public const float CostFontSize = 44f;

    /// <summary>
    /// The widget references may be unset; the methods check each one and skip what is missing.
    /// </summary>
    internal Text? _cost;
    internal Text? _level;
    internal SceneObject? _shopPanelBG;
    internal SceneObject? _shopButton;
    internal Button? _upgradeButton;
    internal RectTransform? _button;
    internal UiBurst? _upgradeFX;
    internal Image? _coinIcon;
    internal Image? _watchAdIcon;
    internal SceneObject? _bgBlockRaycast;
    internal StatsUpgradeType _statsUpgradeType;
    internal Image? _buttonImage;
    internal Color _buttonColor = new(0.24f, 0.72f, 0.35f);
    internal Color _videoColor = new(0.95f, 0.55f, 0.15f);
    internal Color _maxColor = new(0.45f, 0.45f, 0.52f);
    /// <summary>
    /// Used while the panel waits for coins: the button is disabled, but the step is not maxed.
    /// </summary>
    internal Color _shortColor = new(0.3f, 0.42f, 0.34f);

    /// <summary>
    /// Starts as None, for which BuyUpgrade has no case, so presses do nothing until EnableUpgrade
    /// has run.
    /// </summary>
    [RuntimeOnly] private UpgradeCostType _currentCostType = UpgradeCostType.None;
    [RuntimeOnly] private PressGuard _guard;
    [RuntimeOnly] private readonly VideoGate _video = new();

    /// <summary>
    /// The empty starting handler lets the event be raised without a null check.
    /// </summary>
    public override event Action<UpgradeCostType> UpgradeButtonPressed = delegate { };

    public UpgradeCostType CurrentCostType => _currentCostType;
    public StatsUpgradeType StatsUpgradeType => _statsUpgradeType;
    public string CostText => _cost?.Value ?? "";
    public string LevelText => _level?.Value ?? "";
    public bool ButtonInteractable => _upgradeButton?.Interactable ?? false;
    public bool CoinIconShown => _coinIcon is { IsDestroyed: false } c && c.Owner.ActiveSelf;
    public bool VideoIconShown => _watchAdIcon is { IsDestroyed: false } c && c.Owner.ActiveSelf;
    public bool BlockerShown => _bgBlockRaycast is { IsDestroyed: false } b && b.ActiveSelf;
    /// <summary>
    /// Follows the same choice as SwitchUpgradeView: the background object if there is one,
    /// otherwise the owner.
    /// </summary>
    public bool UpgradeViewShown => _shopPanelBG is { IsDestroyed: false } p ? p.ActiveSelf : Owner.ActiveSelf;
    public Button? UpgradeButton => _upgradeButton;

    /// <summary>Placement of this panel's rewarded video, or null when it sells none.</summary>
    public string? VideoPlacement => _statsUpgradeType switch
    {
        StatsUpgradeType.Money => "MoneyUp",
        StatsUpgradeType.Damage => "DamageUp",
        _ => null,
    };

    protected override void OnEnable()
    {
        // The panels take the colours of the level about to be played.
        var (card, accent) = LobbyTheme.For(LobbyTheme.Current);
        if (GetComponent<Image>() is { } background) background.Color = card;
        if (_level != null) _level.Color = accent;
        // Paired with the removal in OnDisable; without it, each time the panel was shown again
        // one press would buy once more.
        _upgradeButton?.OnClick.AddListener(BuyUpgrade);
        _video.Reset(_bgBlockRaycast);
    }

    protected override void OnDisable() => _upgradeButton?.OnClick.RemoveListener(BuyUpgrade);

    public override void UpdateView(int cost, int level)
    {
        // The invariant culture keeps the digits and sign the same whatever the device's language.
        if (_cost != null) _cost.Value = cost.ToString(CultureInfo.InvariantCulture);
        if (_level != null) _level.Value = "LVL " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Picks one of three states, with maxed winning over everything else. With too few coins, a
    /// Damage panel turns to "FREE" and stays pressable, while a panel without a placement keeps
    /// its price and is disabled. With enough coins, a Damage panel still offers the video if the
    /// next cost type is WatchingAd.
    /// </summary>
    public override void EnableUpgrade(bool enoughCoins, bool isMaxed, UpgradeCostType nextCostType)
    {
        // None means "no change" here, so a panel already offering a video goes on offering it
        // even when the coins now suffice.
        if (nextCostType == UpgradeCostType.None && !isMaxed) nextCostType = _currentCostType;
        if (_cost != null) _cost.FontSize = CostFontSize;
        // A panel without a video of its own never offers one: it sells for coins or waits for them.
        bool video = VideoPlacement != null && (nextCostType == UpgradeCostType.WatchingAd || !enoughCoins);
        if (isMaxed)
        {
            SetButton(false, _maxColor);
            if (_cost != null) _cost.Value = "MAX";
            _currentCostType = UpgradeCostType.None;
            ShowIcons(coin: true, video: false);
        }
        else if (video)
        {
            SetButton(true, _videoColor);
            if (_cost != null) _cost.Value = "FREE";
            _currentCostType = UpgradeCostType.WatchingAd;
            ShowIcons(coin: false, video: true);
        }
        else
        {
            // The cost text is left alone in this state, so the number written by UpdateView stays
            // visible.
            SetButton(enoughCoins, enoughCoins ? _buttonColor : _shortColor);
            _currentCostType = UpgradeCostType.Coins;
            ShowIcons(coin: true, video: false);
        }
    }

    /// <summary>The cost table could not be read: the panel sells nothing and says so.</summary>
    public override void ShowUnavailable()
    {
        SetButton(false, _maxColor);
        if (_cost != null) _cost.Value = "N/A";
        if (_level != null) _level.Value = "UNAVAILABLE";
        _currentCostType = UpgradeCostType.None;
        ShowIcons(coin: false, video: false);
    }

    public override void SwitchUpgradeView(bool value)
    {
        if (_shopPanelBG != null) _shopPanelBG.SetActive(value);
        else Owner.SetActive(value);
    }

    /// <summary>The panel button's press.</summary>
    public void BuyUpgrade()
    {
        // A press is dropped while a video is pending, so one offer cannot be started twice or
        // mixed with a coin purchase.
        if (!_guard.Allow(World) || _video.Pending) return;
        switch (_currentCostType)
        {
            case UpgradeCostType.WatchingAd:
                RequestVideo();
                break;
            case UpgradeCostType.Coins:
                PressAnimation();
                // Subscribers run before the effect plays and may call EnableUpgrade from here;
                // the switch has already chosen its case, so a changed cost type counts only from
                // the next press.
                UpgradeButtonPressed(UpgradeCostType.Coins);
                _upgradeFX?.Play();
                break;
        }
    }

    private void RequestVideo()
    {
        if (VideoPlacement is not { } placement) return;
        // Leaving before the request event is sent means analytics see no request when there is no
        // ad manager to ask.
        if (_video.Pending || RewardedAdManager.Instance == null) return;
        StopAnimations();
        // Reported before asking, so a video that completes at once still comes after its request.
        SendVideoEvent(RewardedEventType.Request);
        _video.Open(this, placement, () =>
        {
            // The upgrade is granted here and not at the press, and the completion is reported
            // after it.
            UpgradeButtonPressed(UpgradeCostType.WatchingAd);
            _upgradeFX?.Play();
            SendVideoEvent(RewardedEventType.Complete);
        }, _bgBlockRaycast);
    }

    private void SendVideoEvent(RewardedEventType type)
    {
        // Without a running GameStartup the level is taken as the one after the last completed: 4
        // completed levels report level 5.
        int level = GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? SavedData.MaxLevelComplete + 1;
        // These two types match the ones VideoPlacement gives a placement; a new placement needs
        // its own branch here or its events go unreported.
        if (_statsUpgradeType == StatsUpgradeType.Money) ProductAnalytics.Instance.OnMoneyUpRVRequested(level, type);
        else if (_statsUpgradeType == StatsUpgradeType.Damage) ProductAnalytics.Instance.OnDamageUpRVRequested(level, type);
    }

    private void StopAnimations()
    {
        if (_button == null) return;
        World.Tweens.Kill(_button);
        // A killed tween leaves the scale wherever it was, so it is put back to full size by hand.
        _button.LocalScale = Vector2.One;
    }

    private void PressAnimation()
    {
        if (_button is not { } b) return;
        // Clears any animation still running, so that quick presses don't leave two tweens writing
        // the same scale.
        StopAnimations();
        b.LocalScale = new Vector2(0.9f, 0.9f);
        // The scale jumps to 0.9, eases to 0.85 and back to 0.9 in two loops of 0.12 seconds, and
        // only the completion step returns it to 1.
        World.Tweens.To(() => b.LocalScale, s => b.LocalScale = s, new Vector2(0.85f, 0.85f), 0.12f)
            .SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetUpdate(true).SetTarget(b)
            .OnComplete(() => { if (!b.IsDestroyed) b.LocalScale = Vector2.One; });
    }

    private void SetButton(bool interactable, Color color)
    {
        if (_upgradeButton != null) _upgradeButton.Interactable = interactable;
        if (_buttonImage != null) _buttonImage.Color = color;
    }

    private void ShowIcons(bool coin, bool video)
    {
        _coinIcon?.Owner.SetActive(coin);
        _watchAdIcon?.Owner.SetActive(video);
    }
}
