/*
 * Runs one offer from draw to payout. Enabling the component counts the skins that qualify, then
 * draws one and opens the card, or hides it. A press reports the request and asks
 * RewardedAdManager for a video, whose callback pays the point through the shop, reports
 * completion, plays the sparks and hides the card. Two fields tie this together: the index of the
 * skin last drawn, which is kept after the card closes so that the next draw can avoid it, and an
 * offer number that makes late answers worthless.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The in-level skin offer: a corner panel that offers one point toward a random hand skin that a single video
/// unlocks. It avoids offering the same skin twice in a row; while no such skin is locked it stays hidden.
/// </summary>
public sealed class SkinReward : Behaviour, IReward
{
    public const string PlacementPrefix = "GetSkinIngame";
    /// <summary>
    /// Upper bound on random draws, the first one included, so the search ends even when luck or
    /// the skin list gives no match.
    /// </summary>
    public const int MaxDraws = 501;

    internal Image? _contentIcon;
    internal SceneObject? _panel;
    internal ButtonView? _button;
    internal RectTransform? _rewardFX;
    /// <summary>
    /// Zero means not read yet; the first enable that finds a shop fills it, and later enables keep
    /// that count.
    /// </summary>
    internal int _itemsCount;
    [RuntimeOnly] private int _prevItemShownIndex = -1;
    [RuntimeOnly] private bool _showPlacement;
    /// <summary>
    /// Goes up on each show and each hide, so a number remembered at request time matches only
    /// while that same showing lasts.
    /// </summary>
    [RuntimeOnly] private int _offer;

    /// <summary>Never raised: the offer ends when the point is paid.</summary>
    public event Action RewardCollected = delegate { };

    public int OfferedIndex => _prevItemShownIndex;
    public bool ShowPlacement => _showPlacement;
    public bool PanelShown => Owner.ActiveInHierarchy && _panel is { ActiveSelf: true };

    private static CustomizationShop? Shop => GameStartup.Instance?.CustomizationShop;
    private static int LevelNumber => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;

    protected override void OnEnable()
    {
        if (_button != null) _button.ButtonPressed += OnPressed;
        _rewardFX?.Owner.SetActive(false);
        // Without a shop the panel is neither opened nor closed; it stays as it was.
        if (Shop is not { } shop) return;
        if (_itemsCount == 0) _itemsCount = shop.HandsItemsCount();
        CheckAvailableSkins();
        if (_showPlacement) ShowRandomSkin();
        else Hide();
    }

    protected override void OnDisable()
    {
        if (_button != null) _button.ButtonPressed -= OnPressed;
    }

    private void OnPressed()
    {
        // Reported before the video is asked for, so even an answer that arrives inside the call
        // has its Complete event after the Request.
        SendRequestEvent();
        RequestSkinPointRV();
    }

    /// <summary>
    /// The cost must be exactly 1, so that one video opens the skin. Captain (cost 1, no points)
    /// qualifies; Witch (cost 2) does not, even with one point already saved.
    /// </summary>
    private static bool Offerable(CustomizationShop shop, int i) => !shop.HandsItemOpened(i) && shop.HandsItemRVCost(i) == 1;

    public void CheckAvailableSkins()
    {
        if (Shop is not { } shop) return;
        int available = 0;
        for (int i = 0; i < _itemsCount; i++) if (Offerable(shop, i)) available++;
        // With one candidate left, the rule against repeats would reject it on each draw, so the
        // remembered index is cleared below.
        _showPlacement = available > 0;
        // With a single skin on offer it may come again.
        if (available == 1) _prevItemShownIndex = -1;
    }

    public void ShowRandomSkin()
    {
        if (Shop is not { } shop || _itemsCount <= 0) return;
        var random = World.Random;
        // The first draw skips indexes 0 and 1, the basic hands that cost nothing; redraws cover
        // the whole range and rely on the loop condition to reject them. Next excludes its upper
        // bound, so 10 items give 2 to 9.
        int index = _itemsCount > 2 ? random.Next(2, _itemsCount) : 0;
        int draws = 1;
        while (!Offerable(shop, index) || index == _prevItemShownIndex)
        {
            if (draws >= MaxDraws)
            {
                World.Log.Info("ShowRandomSkin() => break " + draws);
                // Never a skin that cannot take the point: the first that can, if any.
                for (int i = 0; i < _itemsCount; i++) if (Offerable(shop, i)) { index = i; break; }
                break;
            }
            index = random.Next(0, _itemsCount);
            draws++;
        }
        _prevItemShownIndex = index;
        // A new number cuts off callbacks that belong to the previous showing.
        _offer++;
        if (_contentIcon != null) _contentIcon.Sprite = shop.GetHandsItemIcon(index);
        _panel?.SetActive(true);
    }

    public void RequestSkinPointRV()
    {
        if (!PanelShown || Shop is not { } shop || _prevItemShownIndex < 0) return;
        // Copied so the callback can compare. If the request went out at 3 and the card was hidden
        // since, the counter is at least 4 and nothing is paid.
        int offer = _offer;
        RewardedAdManager.Instance?.OpenRewardedAd(() => { if (offer == _offer && PanelShown) GetSkinPoint(); }, PlacementPrefix + shop.HandsSkinName(_prevItemShownIndex));
    }

    public void GetSkinPoint()
    {
        if (Shop is not { } shop || _prevItemShownIndex < 0) return;
        shop.GetRVPoint(_prevItemShownIndex, false);
        ProductAnalytics.Instance.OnInGameSkinsUnlockRVRequested(LevelNumber, shop.HandsSkinName(_prevItemShownIndex), RewardedEventType.Complete);
        // The sparks hang under the offer rather than the card, so they go on playing after Hide
        // closes the card.
        PlayRewardFX();
        Hide();
    }

    public void SendRequestEvent()
    {
        if (Shop is { } shop) ProductAnalytics.Instance.OnInGameSkinsUnlockRVRequested(LevelNumber, shop.HandsSkinName(_prevItemShownIndex), RewardedEventType.Request);
    }

    public void GetReward(int val) => GetSkinPoint();

    public void SkipReward() => Hide();

    private void Hide()
    {
        _offer++;
        _panel?.SetActive(false);
    }

    private void PlayRewardFX()
    {
        if (_rewardFX is not { } fx) return;
        // Sparks burst from where the card was.
        fx.Owner.SetActive(true);
        // Drops a burst still running on the same target, so two tweens don't drive the scale at
        // once.
        World.Tweens.Kill(fx);
        fx.LocalScale = new Vector2(0.3f, 0.3f);
        World.Tweens.To(() => fx.LocalScale, s => fx.LocalScale = s, new Vector2(1.6f, 1.6f), 0.6f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(fx)
            .OnComplete(() => fx.Owner.SetActive(false));
    }

    public static SkinReward Build(World world, Component canvas)
    {
        var offer = OfferPanels.Build<SkinReward>(world, canvas, "SkinReward", "NEW SKIN", new Color(0.86f, 0.42f, 0.2f), left: false,
            (o, icon, panel, button) =>
            {
                o._contentIcon = icon;
                o._panel = panel;
                o._button = button;
            });
        var fx = UiFactory.CreateImage(offer, "RewardFX", UiSprites.Default.Star, new Color(1f, 0.86f, 0.35f, 0.9f));
        // Same corner and offset that OfferPanels gives a right-hand card; move both together.
        fx.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-150f, 290f), new Vector2(300f, 300f));
        // The star is drawn over the card's area and must not catch presses meant for the button.
        fx.RaycastTarget = false;
        offer._rewardFX = fx.RectTransform;
        fx.Owner.SetActive(false);
        return offer;
    }
}
