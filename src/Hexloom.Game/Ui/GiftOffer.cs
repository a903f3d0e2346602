using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The gift panel: a wrapped box shakes, opens and shows what is inside; the watch-video button comes a moment
/// later, the decline button later still, so the first look is at the gift. It pays for whichever gift giver was
/// assigned last. A gift is a point toward the next locked skin of its rotation, or coins once every skin is unlocked.
/// </summary>
public sealed class GiftOffer : Behaviour
{
    public const float ShakeTime = 1f;
    public const float ShakeStrength = 30f;
    public const int ShakeVibrato = 10;
    public const float OpenBoxDelay = 1.5f;
    public const float PreviewDelay = 2f;
    public const float RewardButtonDelay = 2.5f;
    public const float RefuseButtonDelay = 5.5f;
    public const int GiftCoins = 500;
    public const string CoinsPlacement = "FreeCoinsTeenGift";
    public const string SkinPlacementPrefix = "GetSkinTeenGift";

    /// <summary>The skins gifts offer, in turn; the last entry closes the rotation and is never offered.</summary>
    public static readonly IReadOnlyList<HandsType> HandsRotation =
    [
        HandsType.Infinity, HandsType.Sirenhead, HandsType.CatPawRed, HandsType.Captain, HandsType.IronMan, HandsType.Batman,
        HandsType.Witch, HandsType.CatPawGrey,
    ];

    internal RVPlacement? _rvPlacement;
    internal SceneObject? _giftOfferModel;
    internal RectTransform? _box;
    internal RectTransform? _lid;
    internal SceneObject? _shine;
    internal SceneObject? _coins;
    internal Text? _coinsText;
    internal SceneObject? _rewardButton;
    internal SceneObject? _refuseButton;
    internal SceneObject? _hand;
    internal Image? _handIcon;
    internal Text? _handName;
    internal List<HandsType> _handsTypes = [.. HandsRotation];

    [RuntimeOnly] private IReward? _reward;
    [RuntimeOnly] private bool _boxOpen;
    [RuntimeOnly] private float _shake;
    [RuntimeOnly] private float[] _shakePeaks = [];
    [RuntimeOnly] private int _currentSkinOfferIndex = -1;
    [RuntimeOnly] private int _selectedRVHandsIndex = 4;
    [RuntimeOnly] private bool _allSkinsUnlocked;
    [RuntimeOnly] private bool _coinsGift = true;

    private static readonly Vector2 LidClosed = new(0f, 95f);
    private static readonly Vector2 LidOpen = new(235f, 40f);

    public RVPlacement? RVPlacement => _rvPlacement;
    public IReward? Reward => _reward;
    public bool Shown => Owner.ActiveSelf;
    public bool BoxOpen => _boxOpen;
    public bool PreviewShown => (_coins is { IsDestroyed: false } c && c.ActiveSelf) || (_hand is { IsDestroyed: false } h && h.ActiveSelf);
    /// <summary>The gift on offer is coins (every skin is unlocked, or none of the rotation is left locked).</summary>
    public bool CoinsGift => _coinsGift;
    /// <summary>The shop index of the skin on offer, when the gift is a skin point.</summary>
    public int SelectedSkinIndex => _coinsGift ? -1 : _selectedRVHandsIndex;
    public bool AllSkinsUnlocked => _allSkinsUnlocked;
    public int CurrentSkinOfferIndex => _currentSkinOfferIndex;
    public bool RewardButtonShown => _rewardButton is { IsDestroyed: false } b && b.ActiveSelf;
    public bool RefuseButtonShown => _refuseButton is { IsDestroyed: false } b && b.ActiveSelf;

    /// <summary>Sets the gift giver that the panel's video pays and its decline reports to.</summary>
    public void AssignReward(IReward? reward)
    {
        _reward = reward;
        _rvPlacement?.AssignReward(reward);
    }

    public void Show()
    {
        // A second gift while one is on screen starts the panel over.
        StopAllRoutines();
        ResetParts();
        ChooseGift();
        if (_rvPlacement != null) _rvPlacement.PlacementName = _coinsGift ? CoinsPlacement : SkinPlacementPrefix + Shop?.HandsSkinName(_selectedRVHandsIndex);
        if (_coinsText != null) _coinsText.Value = "+" + GiftCoins.ToString(CultureInfo.InvariantCulture);
        Owner.SetActive(true);
        _giftOfferModel?.SetActive(true);
        Shake();
        // Real time: a slow-motion finish or a paused game still gets its answer.
        After(OpenBoxDelay, OpenBox);
        After(PreviewDelay, ShowPreview);
        After(RewardButtonDelay, () => _rewardButton?.SetActive(true));
        After(RefuseButtonDelay, () => _refuseButton?.SetActive(true));
    }

    public void Hide()
    {
        StopAllRoutines();
        ResetParts();
        _giftOfferModel?.SetActive(false);
        Owner.SetActive(false);
    }

    private static int LevelNumber => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;

    private void OnGiftRequested() =>
        ProductAnalytics.Instance.OnGiftSkinsUnlockRVRequested(LevelNumber, _coinsGift ? "" : Shop?.HandsSkinName(_selectedRVHandsIndex) ?? "", RewardedEventType.Request);

    private void OnGiftSkipped() => ProductAnalytics.Instance.OnGiftSkinsSkipped(LevelNumber);

    private static CustomizationShop? Shop => GameStartup.Instance?.CustomizationShop is { IsDestroyed: false } shop ? shop : null;

    /// <summary>Pays the gift on offer.</summary>
    public void GetSelectedItemPoint()
    {
        if (_coinsGift || Shop is not { } shop) PayCoins();
        else
        {
            shop.GetRVPoint(_selectedRVHandsIndex, false);
            ProductAnalytics.Instance.OnGiftSkinsUnlockRVRequested(LevelNumber, shop.HandsSkinName(_selectedRVHandsIndex), RewardedEventType.Complete);
        }
    }

    /// <summary>Shows a skin gift without a shop behind it (the demo scene).</summary>
    internal void PreviewSkin(Sprite? icon, string name)
    {
        _coinsGift = false;
        if (_handIcon != null) _handIcon.Sprite = icon;
        if (_handName != null) _handName.Value = name.ToUpperInvariant() + "  +1";
    }

        /// <summary>Where the rotation starts: one past the skin the last gift offered, kept across runs.</summary>
    private void LoadRotation()
    {
        int last = _handsTypes.Count - 1;
        int stored = GameStorage.Settings.HasKey(StoredSettingsKeys.HandsGiftOffer) ? GameStorage.Settings.GetInt(StoredSettingsKeys.HandsGiftOffer) + 1 : 0;
        _currentSkinOfferIndex = stored >= last || stored < 0 ? 0 : stored;
    }

    /// <summary>
    /// Picks the gift: coins once every skin is unlocked, otherwise the next skin of the rotation still short of its
    /// points; a rotation with none of those left gives coins too, rather than a point nobody needs.
    /// </summary>
    private void ChooseGift()
    {
        if (_currentSkinOfferIndex < 0) LoadRotation();
        var shop = Shop;
        if (shop != null && !_allSkinsUnlocked)
        {
            bool all = true;
            for (int i = 0; i < shop.HandsItemsCount(); i++) all &= shop.HandsItemOpened(i);
            _allSkinsUnlocked = all;
        }
        _coinsGift = true;
        if (_allSkinsUnlocked || shop == null) return;
        int last = _handsTypes.Count - 1;
        int position = _currentSkinOfferIndex;
        int index = shop.HandsSkinIndexByType(_handsTypes[position]);
        while (index < 0 || shop.HandsItemOpened(index))
        {
            if (position + 1 >= last) { index = -1; break; }
            position++;
            index = shop.HandsSkinIndexByType(_handsTypes[position]);
        }
        if (index >= 0)
        {
            _coinsGift = false;
            _selectedRVHandsIndex = index;
            if (_handIcon != null) _handIcon.Sprite = shop.GetHandsItemIcon(index);
            if (_handName != null) _handName.Value = HandSkinLibrary.For(_handsTypes[position]).DisplayName.ToUpperInvariant() + "  +1";
        }
        StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.HandsGiftOffer, position);
        position++;
        _currentSkinOfferIndex = position >= last ? 0 : position;
    }

    /// <summary>Credits the coin gift to the balance on screen and saves it.</summary>
    public static void PayCoins()
    {
        if (GameStartup.Instance?.CoinsController is { } coins) coins.AddCoins(GiftCoins);
        else CoinsModel.Add(GiftCoins);
        DataControl.Instance?.SaveData();
    }

    private void After(float seconds, Action action) => StartRoutine(Routine.DelayedCallRealtime(action, seconds));

    private void ResetParts()
    {
        World.Tweens.Kill(this);
        _coins?.SetActive(false);
        _hand?.SetActive(false);
        _rewardButton?.SetActive(false);
        _refuseButton?.SetActive(false);
        CloseBox();
    }

    private void Shake()
    {
        if (_box is not { } box) return;
        // Swings of alternating sides and random size that die away over the shake.
        var random = World.Random;
        _shakePeaks = new float[ShakeVibrato + 1];
        for (int i = 1; i < ShakeVibrato; i++)
            _shakePeaks[i] = (i % 2 == 0 ? 1f : -1f) * ShakeStrength * (0.5f + 0.5f * (float)random.NextDouble());
        _shake = 0f;
        World.Tweens.To(() => _shake, v =>
        {
            _shake = v;
            if (!box.IsDestroyed) box.LocalRotation = ShakeAngle(v);
        }, 1f, ShakeTime).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this)
            .OnComplete(() => { if (!box.IsDestroyed) box.LocalRotation = 0f; });
    }

    private float ShakeAngle(float t)
    {
        float x = Math.Clamp(t, 0f, 1f) * ShakeVibrato;
        int i = Math.Min((int)x, ShakeVibrato - 1);
        float u = x - i;
        u = u * u * (3f - 2f * u);
        return (_shakePeaks[i] + (_shakePeaks[i + 1] - _shakePeaks[i]) * u) * (1f - t);
    }

    private void OpenBox()
    {
        _boxOpen = true;
        _shine?.SetActive(true);
        if (_lid is not { } lid) return;
        World.Tweens.To(() => lid.AnchoredPosition, p => lid.AnchoredPosition = p, LidOpen, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(lid);
        World.Tweens.To(() => lid.LocalRotation, r => lid.LocalRotation = r, -70f, 0.35f).SetUpdate(true).SetTarget(lid);
    }

    private void CloseBox()
    {
        _boxOpen = false;
        _shine?.SetActive(false);
        if (_box != null) _box.LocalRotation = 0f;
        if (_lid is not { } lid) return;
        World.Tweens.Kill(lid);
        lid.AnchoredPosition = LidClosed;
        lid.LocalRotation = 0f;
    }

    private void ShowPreview()
    {
        if ((_coinsGift ? _coins : _hand) is not { } coins) return;
        coins.SetActive(true);
        var t = coins.Transform;
        t.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        t.DoScale(new Vector3(1f, 1f, 1f), 0.4f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private static ButtonView View(Button button)
    {
        var view = button.Owner.AddComponent<ButtonView>();
        view._button = button;
        view._label = button.Owner.GetComponentInChildren<Text>();
        return view;
    }

    /// <summary>Lays the panel out over the whole of <paramref name="canvas"/>, hidden, with its watch-video placement.</summary>
    public static GiftOffer Build(World world, Component canvas)
    {
        var sprites = UiSprites.Default;
        var gold = new Color(1f, 0.82f, 0.25f);

        // The backdrop catches every touch, so nothing is drawn through the panel.
        var backdrop = UiFactory.CreateImage(canvas, "GiftOffer", null, new Color(0.05f, 0.04f, 0.12f, 0.72f));
        backdrop.RectTransform.Stretch();
        var host = backdrop.Owner;
        var offer = host.AddComponent<GiftOffer>();

        var title = UiFactory.CreateText(backdrop, "Title", "A GIFT FOR YOU!", 88f, Color.White).At(0.5f, 0.8f, 0f, 0f, 1000f, 150f);
        title.Bold = true;
        title.Outline = true;

        var model = UiFactory.CreateRect(backdrop, "GiftModel").At(0.5f, 0.52f, 0f, 0f, 520f, 560f);
        offer._giftOfferModel = model.Owner;
        var shine = UiFactory.CreateImage(model, "Shine", sprites.Star, new Color(1f, 0.86f, 0.35f, 0.8f)).At(0.5f, 0.62f, 0f, 0f, 640f, 640f);
        shine.RaycastTarget = false;
        offer._shine = shine.Owner;

        // Pivot at the bottom, so the box rocks on the floor.
        var box = UiFactory.CreateRect(model, "Box");
        box.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(420f, 420f), new Vector2(0.5f, 0f));
        offer._box = box;
        var body = UiFactory.CreateImage(box, "Body", sprites.Panel, new Color(0.86f, 0.2f, 0.32f), ImageType.Sliced).At(0.5f, 0f, 0f, 150f, 360f, 300f);
        UiFactory.CreateImage(body, "Ribbon", null, gold).At(0.5f, 0.5f, 0f, 0f, 64f, 300f);
        var lid = UiFactory.CreateImage(box, "Lid", sprites.Panel, new Color(0.95f, 0.28f, 0.4f), ImageType.Sliced);
        lid.RectTransform.Place(new Vector2(0.5f, 0.5f), LidClosed, new Vector2(410f, 110f));
        UiFactory.CreateImage(lid, "Ribbon", null, gold).At(0.5f, 0.5f, 0f, 0f, 70f, 110f);
        UiFactory.CreateImage(lid, "BowLeft", sprites.Circle, gold).At(0.5f, 1f, -48f, 28f, 90f, 70f);
        UiFactory.CreateImage(lid, "BowRight", sprites.Circle, gold).At(0.5f, 1f, 48f, 28f, 90f, 70f);
        offer._lid = lid.RectTransform;

        // What is inside rises out of the open box.
        var coins = UiFactory.CreateRect(model, "Coins").At(0.5f, 1f, 0f, -10f, 480f, 220f);
        UiFactory.CreateImage(coins, "Coin", sprites.Coin, Color.White).At(0f, 0.5f, 100f, 0f, 180f, 180f);
        var amount = UiFactory.CreateText(coins, "Amount", "+500", 104f, gold, TextAnchor.MiddleLeft).At(0f, 0.5f, 350f, 0f, 280f, 150f);
        amount.Bold = true;
        amount.Outline = true;
        offer._coins = coins.Owner;
        offer._coinsText = amount;

        var hand = UiFactory.CreateRect(model, "Hand").At(0.5f, 1f, 0f, 10f, 480f, 300f);
        UiFactory.CreateImage(hand, "Glow", sprites.Circle, new Color(1f, 0.95f, 0.7f, 0.35f)).At(0.5f, 0.5f, 0f, 30f, 250f, 250f);
        offer._handIcon = UiFactory.CreateImage(hand, "Icon", null, Color.White).At(0.5f, 0.5f, 0f, 30f, 220f, 220f);
        offer._handIcon.PreserveAspect = true;
        var skinName = UiFactory.CreateText(hand, "Name", "", 56f, gold).At(0.5f, 0f, 0f, 10f, 480f, 80f);
        skinName.Bold = true;
        skinName.Outline = true;
        offer._handName = skinName;
        offer._hand = hand.Owner;

        var get = UiFactory.CreateButton(backdrop, "GetItButton", sprites.Panel, new Color(0.25f, 0.7f, 0.32f), "GET IT", 68f).At(0.5f, 0.25f, 0f, 0f, 600f, 170f);
        if (get.Owner.GetComponentInChildren<Text>() is { } getLabel) getLabel.RectTransform.Stretch(150f, 8f, 30f, 8f);
        UiFactory.CreateImage(get, "Video", sprites.Video, Color.White).At(0f, 0.5f, 90f, 0f, 110f, 110f);
        offer._rewardButton = get.Owner;

        var refuse = UiFactory.CreateButton(backdrop, "NoThanksButton", null, new Color(0f, 0f, 0f, 0f), "No thanks", 52f, new Color(1f, 1f, 1f, 0.8f))
            .At(0.5f, 0.14f, 0f, 0f, 440f, 110f);
        offer._refuseButton = refuse.Owner;

        var note = UiFactory.CreateImage(backdrop, "NoVideoMessage", sprites.Panel, new Color(0.1f, 0.1f, 0.14f, 0.92f), ImageType.Sliced).At(0.5f, 0.34f, 0f, 0f, 640f, 110f);
        note.RaycastTarget = false;
        UiFactory.CreateText(note, "Text", "No video available", 48f, Color.White).RectTransform.Stretch(20f, 8f, 20f, 8f);

        // Over everything while a video is asked for, so the buttons cannot be pressed twice.
        var block = UiFactory.CreateImage(backdrop, "BlockRaycast", null, new Color(0f, 0f, 0f, 0f));
        block.RectTransform.Stretch();

        var placement = host.AddComponent<RVPlacement>();
        placement._buttonView = View(get);
        placement._skipButtonView = View(refuse);
        placement._noVideoMessage = note.Owner;
        placement._blockRaycast = block.Owner;
        placement._placementName = CoinsPlacement;
        offer._rvPlacement = placement;
        // The panel's own placement: its requests and declines are the gift's.
        placement.RVRequested += offer.OnGiftRequested;
        placement.OfferSkipped += offer.OnGiftSkipped;

        offer.ResetParts();
        note.Owner.SetActive(false);
        block.Owner.SetActive(false);
        model.Owner.SetActive(false);
        host.SetActive(false);
        return offer;
    }
}
