/*
 * Runs the skin shop: videos and coins add points to skins, and a skin whose stored points reach
 * its RVCost is open and can be worn. Points and the worn index live in SavedData and the price
 * step in the settings store; cells, buttons and texts are redrawn from them. The video for a
 * chosen skin, the random video and the coin purchase all end in GetRVPoint, which adds the point,
 * puts on an open skin, saves and refreshes the price offer. SwitchShop opens and closes the panel
 * and covers the lobby. SelectHands and SetCurrentHandsSelected both finish in PutOn, which
 * updates the preview and raises HandsSwitched.
 */
using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>One skin of the shop.</summary>
public sealed class CustomizationItem
{
    internal CustomizationItemUIView? _customizationUI;
    internal SceneObject? _handsObject;
    internal Button? _itemButton;
    internal Sprite? _itemIcon;

    public HandsType HandsType { get; init; }
    /// <summary>Points needed to unlock the skin.</summary>
    public int RVCost { get; init; }

    public CustomizationItemUIView? View => _customizationUI;
    public Sprite? Icon => _itemIcon;
}

/// <summary>The coin price of a random skin point: a list of prices and the step reached, which only grows.</summary>
public sealed class SkinMoneyPrice
{
    internal int[] Prices = [];
    internal Text? _priceText;
    internal Text? _unlockText;
    internal int PriceLevel;

    /// <summary>
    /// An empty list answers 0 before the clamp, because Math.Clamp throws when its upper bound is
    /// -1. With three prices, step 2 and anything above it read the last price.
    /// </summary>
    public int CurrentPrice => Prices.Length == 0 ? 0 : Prices[Math.Clamp(PriceLevel, 0, Prices.Length - 1)];
    public int Level => PriceLevel;

    /// <summary>One step up the list, stored at once; at the last price the price stays.</summary>
    public void IncreasePriceLevel()
    {
        // With three prices the step goes 0, 1, 2 and stays there. An empty list compares 0 with
        // -1 and returns too, so nothing is stored.
        if (PriceLevel >= Prices.Length - 1) return;
        PriceLevel++;
        StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.HandSkinPriceLevel, PriceLevel);
    }
}

/// <summary>
/// The hand-skin shop: a scrollable grid of skins, each unlocked by points (rewarded videos for that skin, a video or
/// coins for a random skin, the in-level offers), the selected skin on the preview hands and in the game, the rising
/// coin price of a random point and the free-coins video.
/// </summary>
public sealed class CustomizationShop : Behaviour
{
    public const float OpenMusicVolume = 0f;
    public const float ClosedMusicVolume = 0.2f;
    public const int FirstRandomSkinIndex = 5;
    public const int MaxRandomDraws = 801;
    public const string RandomPlacement = "GetSkinRandomShop";
    public const string SelectedPlacement = "GetSkinSelectedShop";
    public const string FreeCoinsPlacement = "FreeCoinsShop";
    public const int FreeCoins = 500;

    private static CustomizationShop? _instance;
    /// <summary>
    /// The static reference can outlive its object, so a destroyed shop is reported as null.
    /// </summary>
    public static CustomizationShop? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    internal SceneObject? _shopPanel;
    internal SceneObject? _shopButton;
    internal SceneObject? _levelProgressUI;
    internal SceneObject?[] _tutorialUI = [];
    internal SceneObject? _magicStoreButton;
    internal SceneObject? _coinsRewardButtonMenu;
    internal SceneObject? _safeZoneUI;
    internal CustomizationItem[] _customHands = [];
    internal HandsPreview? _handsSwitcherShop;
    internal ButtonPulse? _uIScaler;
    internal RectTransform? _itemsScroll;
    internal RectTransform? _fxCellsScrollPanel;
    internal ScrollRect? _scrollView;
    internal Button? _unlockSkinWithMoneyButton;
    internal SkinMoneyPrice _skinMoneyPrice = new();
    internal SceneObject? _unlockRandomSkinForCoinsButton;
    internal SceneObject? _unlockRandomSkinForRVButton;
    internal Button? _randomRVButton;
    internal Text? _selectedNameText;
    internal SceneObject? _blocker;
    internal Canvas[] _coveredCanvases = [];

    [RuntimeOnly] private int _currentHandsIndex;
    [RuntimeOnly] private int _selectedRVHandsIndex;
    [RuntimeOnly] private bool _allSkinsUnlocked;
    /// <summary>
    /// Ends the steering of random points to FirstRandomSkinIndex. It is set by the first random
    /// point, by a point that leaves its skin open, or by a cell refresh that finds more than two
    /// open skins; nothing here clears it.
    /// </summary>
    [RuntimeOnly] private bool _firstRVSkinUnlocked;
    [RuntimeOnly] private bool _newHandsSelected;
    [RuntimeOnly] private bool _shopShown;
    [RuntimeOnly] private PressGuard _guard;
    [RuntimeOnly] private readonly VideoGate _video = new();
    [RuntimeOnly] private readonly LobbyCover _cover = new();

    /// <summary>The lobby controls hidden while the shop is open (upgrade panel, settings button); set by the layout.</summary>
    internal UpgradeView? _manaUpgradeView;
    internal GameSettingsUI? _gameSettingsUI;

    /// <summary>Raised with the skin index whenever a skin is put on (selection or the saved skin): the game's hands follow it.</summary>
    public event Action<int> HandsSwitched = delegate { };

    public bool ShopShown => _shopShown;
    public bool ShopButtonShown => _shopButton is { IsDestroyed: false } b && b.ActiveSelf;
    public int ShopOpenings { get; private set; }
    public int CurrentHandsIndex => _currentHandsIndex;
    public bool AllSkinsUnlocked => _allSkinsUnlocked;
    public bool FirstRVSkinUnlocked => _firstRVSkinUnlocked;
    public int CurrentPrice => _skinMoneyPrice.CurrentPrice;
    public int PriceLevel => _skinMoneyPrice.Level;
    public IReadOnlyList<CustomizationItem> Items => _customHands;
    public HandsPreview? Preview => _handsSwitcherShop;
    public bool CoinOfferShown => _unlockRandomSkinForCoinsButton is { IsDestroyed: false } o && o.ActiveSelf;
    public bool VideoOfferShown => _unlockRandomSkinForRVButton is { IsDestroyed: false } o && o.ActiveSelf;
    public string PriceText => _skinMoneyPrice._priceText?.Value ?? "";
    public string UnlockText => _skinMoneyPrice._unlockText?.Value ?? "";
    public Button? CoinButton => _unlockSkinWithMoneyButton;
    public Button? RandomVideoButton => _randomRVButton;

    /// <summary>
    /// Without a GameStartup, the level after the highest completed one stands in for the current
    /// level.
    /// </summary>
    private static int Level => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? SavedData.MaxLevelComplete + 1;
    private CoinsController? Coins => GameStartup.Instance?.CoinsController;
    /// <summary>
    /// The controller keeps no balance of its own, so reading the model directly gives the same
    /// number when there is no controller.
    /// </summary>
    private int Balance => Coins?.CoinsAmount() ?? CoinsModel.CoinsAmount;

    protected override void Awake()
    {
        // A shop whose claim is refused destroys its own object and returns before it reads or
        // corrects stored values.
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        var settings = GameStorage.Settings;
        if (settings.HasKey(StoredSettingsKeys.HandSkinPriceLevel))
        {
            int stored = settings.GetInt(StoredSettingsKeys.HandSkinPriceLevel);
            int last = Math.Max(0, _skinMoneyPrice.Prices.Length - 1);
            // With four prices the valid steps are 0 to 3: a stored 7 becomes 3 and a stored -1
            // becomes 0. The corrected step is only kept in memory here; IncreasePriceLevel writes
            // the next one.
            if (stored < 0 || stored > last)
            {
                World.Log.Warning($"[CustomizationShop]: stored price step {stored} is outside 0..{last}; using {Math.Clamp(stored, 0, last)}");
                stored = Math.Clamp(stored, 0, last);
            }
            _skinMoneyPrice.PriceLevel = stored;
        }
        CheckStoredPoints();
    }

    protected override void OnEnable()
    {
        _unlockSkinWithMoneyButton?.OnClick.AddListener(OnCoinButton);
        // Coins collected through the reward can make the price affordable, so the offer is
        // refreshed then. OnDisable removes the same handler, which keeps a shop that is enabled
        // again from subscribing twice.
        if (FreeCoinsReward.Instance is { } reward) reward.RewardCollected += UpdateHandSkinPriceView;
        _video.Reset(_blocker);
        UpdateHandSkinPriceView();
    }

    protected override void OnDisable()
    {
        _unlockSkinWithMoneyButton?.OnClick.RemoveListener(OnCoinButton);
        if (FreeCoinsReward.Instance is { } reward) reward.RewardCollected -= UpdateHandSkinPriceView;
    }

    // Stored points below zero would make a skin look further away than it is: count them as none.
    private void CheckStoredPoints()
    {
        // The loop covers every saved skin slot, not just the skins in _customHands, because the
        // values are written back as one whole array. Nothing is written unless a negative value
        // was found.
        var counts = new int[SavedData.HandsCount];
        bool bad = false;
        for (int i = 0; i < counts.Length; i++)
        {
            counts[i] = SavedData.GetCustomHandsRVWatchedValue(i);
            if (counts[i] < 0) { counts[i] = 0; bad = true; }
        }
        if (!bad) return;
        World.Log.Warning("[CustomizationShop]: negative skin points were stored; they count as 0");
        SavedData.SetCustomHandsRVWatchedValues(counts);
    }

    private int Points(int index) => Math.Max(0, SavedData.GetCustomHandsRVWatchedValue(index));

    // ---- opening ----

    public void SwitchShop(bool value)
    {
        if (value)
        {
            if (!_shopShown) ShopOpenings++;
            UpdateHandsSkinsView();
            // The balance may have changed since the shop woke up (coins from levels, upgrades bought).
            UpdateHandSkinPriceView();
            _uIScaler?.Stop();
            // Must follow UpdateHandsSkinsView, which sets each open cell to Available and would
            // wipe the selected look of the worn skin.
            SetCurrentHandsSelected();
            AudioPlayer.Instance?.SetMusicVolume(OpenMusicVolume);
        }
        else if (_shopShown) AudioPlayer.Instance?.SetMusicVolume(ClosedMusicVolume);

        _shopPanel?.SetActive(value);
        if (value && !_shopShown) PanelFade.In(_shopPanel);
        _handsSwitcherShop?.Owner.SetActive(value);
        SwitchLobby(!value);

        if (value)
        {
            // Cleared on opening and set by SelectHands, so closing reports a skin only if one was
            // put on during this visit. Applying the saved skin above does not count as a choice.
            _newHandsSelected = false;
            if (!_shopShown) ProductAnalytics.Instance.OnSkinsShopOpened(Level);
        }
        else if (_shopShown && _newHandsSelected)
        {
            _newHandsSelected = false;
            ProductAnalytics.Instance.OnNewSkinSelected(Level, HandsSkinName(_currentHandsIndex));
        }
        // Changed last, because the steps above and SwitchLobby compare the requested state with
        // the previous one. That way repeated calls with the same value do not count another
        // opening, restart the fade, change the closed music volume or cover the lobby again.
        _shopShown = value;
    }

    // What was on screen when the shop opened comes back when it closes, and nothing else.
    private void SwitchLobby(bool show)
    {
        var objects = new List<SceneObject?> { _shopButton, _levelProgressUI, _magicStoreButton, _coinsRewardButtonMenu, _safeZoneUI };
        objects.AddRange(_tutorialUI);
        // Only a StatsShop that has this strip adds an object; another kind of upgrade view adds
        // nothing.
        if (_manaUpgradeView is StatsShop { _shopPanelBG: { } strip }) objects.Add(strip);
        if (_gameSettingsUI != null) objects.Add(_gameSettingsUI.SettingsButtonObject);
        if (!show)
        {
            // What was on screen has to be recorded before it is hidden. Covering again while the
            // shop is open would look at objects that are already hidden.
            if (!_shopShown) _cover.Cover(objects, _gameSettingsUI, _coveredCanvases);
            return;
        }
        if (_shopShown) _cover.Uncover(_gameSettingsUI, _coveredCanvases);
    }

    public void SwitchShopButton(bool value)
    {
        // While the shop is open the button stays hidden; closing brings back what the lobby asked for last.
        if (_shopShown && _shopButton != null) { _cover.Remember(_shopButton, value); return; }
        _shopButton?.SetActive(value);
    }

    public void SendEventOpenShopButtonClicked() => ProductAnalytics.Instance.OnSkinsShopButtonClicked(Level);

    // ---- cells ----

    public void UpdateHandsSkinsView()
    {
        int count = 0;
        for (int i = 0; i < _customHands.Length; i++)
        {
            var item = _customHands[i];
            var view = item._customizationUI;
            int points = Points(i);
            view?.UpdateCostDisplay(item.RVCost, points);
            // Each press handler needs its own copy; the loop variable is shared and would be past
            // the end by the time of a press.
            int index = i;
            if (item._itemButton is { } button)
            {
                // A press means a video on a locked cell and a selection on an open one, so the
                // old handler is removed first. Without this, every refresh would add another
                // handler and one press would act several times.
                button.OnClick.RemoveAllListeners();
                if (points < item.RVCost) button.OnClick.AddListener(() => RequestSkinRV(index));
                else button.OnClick.AddListener(() => SelectHands(index));
            }
            // A skin with RVCost 0 is open with no points at all, so it needs no video.
            if (points < item.RVCost) view?.UpdateView(ItemViewState.Closed);
            else
            {
                view?.UpdateView(ItemViewState.Available);
                if (index != _currentHandsIndex) view?.Deselect();
                count++;
            }
        }
        if (count > 2) _firstRVSkinUnlocked = true;
        CheckAllUnlocked(count);
    }

    private void CheckAllUnlocked(int? unlocked = null)
    {
        // Callers that already know the number of open skins pass it in; otherwise they are
        // counted here. An empty shop counts as fully unlocked, since 0 is not below 0.
        int count = unlocked ?? Enumerable.Range(0, _customHands.Length).Count(HandsItemOpened);
        if (count < _customHands.Length) return;
        // Nothing here sets this back to false. From then on UpdateHandSkinPriceView only repeats
        // this end state instead of choosing an offer.
        _allSkinsUnlocked = true;
        if (_randomRVButton != null) _randomRVButton.Interactable = false;
        _skinMoneyPrice._priceText?.Owner.SetActive(false);
        if (_skinMoneyPrice._unlockText != null) _skinMoneyPrice._unlockText.Value = "All Skins Unlocked";
        if (_unlockSkinWithMoneyButton != null) _unlockSkinWithMoneyButton.Interactable = false;
        _unlockRandomSkinForCoinsButton?.SetActive(false);
        _unlockRandomSkinForRVButton?.SetActive(false);
        _skinMoneyPrice._unlockText?.Owner.SetActive(true);
    }

    /// <summary>A press on a locked cell: a video for that skin.</summary>
    public void RequestSkinRV(int index)
    {
        if (!_guard.Allow(World) || index < 0 || index >= _customHands.Length) return;
        if (_video.Pending || RewardedAdManager.Instance == null) return;
        // The callback reads this field when the video is over, not now. The Pending check above
        // returns before a second press could change it.
        _selectedRVHandsIndex = index;
        ProductAnalytics.Instance.OnSkinsUnlockRVRequested(Level, "", RewardedEventType.Request);
        RequestVideo(SelectedPlacement + HandsSkinName(index), () => GetRVPoint(_selectedRVHandsIndex, true));
    }

    /// <summary>One point toward a skin; the skin unlocks (and is put on) when its points reach its cost.</summary>
    public void GetRVPoint(int itemIndex, bool sendEvent)
    {
        if (itemIndex < 0 || itemIndex >= _customHands.Length) return;
        var item = _customHands[itemIndex];
        // Read before the point is added, to tell an unlock from an extra point. With a cost of 3,
        // going from 2 to 3 points gives false here and open below, so the unlock event and the
        // new press handler follow; going from 3 to 4 skips both but still puts the skin on.
        bool wasOpen = HandsItemOpened(itemIndex);
        SavedData.AddCustomHandsRVWatched(itemIndex);
        item._customizationUI?.UpdateCostDisplay(item.RVCost, Points(itemIndex));
        if (HandsItemOpened(itemIndex))
        {
            item._customizationUI?.UpdateView(ItemViewState.Available);
            SelectHands(itemIndex);
            CheckAllUnlocked();
            if (sendEvent && !wasOpen) ProductAnalytics.Instance.OnSkinsUnlockRVRequested(Level, HandsSkinName(itemIndex), RewardedEventType.Complete);
            _firstRVSkinUnlocked = true;
            if (!wasOpen && item._itemButton is { } button)
            {
                // The handler from the last refresh still asks for a video, so it is swapped for
                // selection at the unlock without redrawing all the cells.
                button.OnClick.RemoveAllListeners();
                int index = itemIndex;
                button.OnClick.AddListener(() => SelectHands(index));
            }
        }
        ScrollTo(itemIndex);
        item._customizationUI?.Stars?.Play();
        // Comes after the point and any newly worn skin are in SavedData, so one save covers both.
        DataControl.Instance?.SaveData();
        UpdateHandSkinPriceView();
    }

    /// <summary>Brings a cell into the middle of the scroll view (as far as the content allows).</summary>
    public void ScrollTo(int index)
    {
        if (_itemsScroll == null || _scrollView == null || index < 0 || index >= _customHands.Length) return;
        if (_customHands[index]._customizationUI?.GetComponent<RectTransform>() is not { } cell) return;
        var view = _scrollView.GetComponent<RectTransform>()!.CanvasRect;
        var cellRect = cell.CanvasRect;
        // The distance between the two centres in canvas space. A view at 100 with width 800 has
        // its centre at 500, a cell at 900 with width 200 has it at 1000, so the content moves by
        // -500.
        float delta = (view.X + view.Width * 0.5f) - (cellRect.X + cellRect.Width * 0.5f);
        var p = _itemsScroll.AnchoredPosition;
        _itemsScroll.AnchoredPosition = new Vector2(p.X + delta, p.Y);
        _scrollView.ClampContent();
        // The effects panel copies the position after ClampContent. Copied earlier, it would part
        // from the cells whenever the clamp changes the target, as near the ends of the list.
        if (_fxCellsScrollPanel != null && _fxCellsScrollPanel != _itemsScroll)
            _fxCellsScrollPanel.AnchoredPosition = new Vector2(_itemsScroll.AnchoredPosition.X, _fxCellsScrollPanel.AnchoredPosition.Y);
    }

    public void GetRandomRVPoint()
    {
        int n = _customHands.Length;
        if (n == 0) return;
        int index;
        // While the flag is unset, the point goes to the skin at FirstRandomSkinIndex, provided it
        // exists and is still locked. Otherwise the skin is drawn at random.
        if (!_firstRVSkinUnlocked && FirstRandomSkinIndex < n && !HandsItemOpened(FirstRandomSkinIndex)) index = FirstRandomSkinIndex;
        else
        {
            var random = World.Random;
            index = random.Next(n);
            // Draws again while the skin is already open. The first draw counts, so 801 allows up
            // to 800 more; the cap ends the loop even when every skin is open, and the point then
            // goes to an open one.
            for (int draw = 1; draw < MaxRandomDraws && HandsItemOpened(index); draw++) index = random.Next(n);
        }
        // Set even if this point did not open the skin, so only the first random point is steered.
        _firstRVSkinUnlocked = true;
        GetRVPoint(index, true);
    }

    public void RequestRandomPointRV()
    {
        if (!_guard.Allow(World) || _allSkinsUnlocked) return;
        RequestVideo(RandomPlacement, GetRandomRVPoint);
    }

    public void RequestFreeCoinsRV()
    {
        if (!_guard.Allow(World)) return;
        RequestVideo(FreeCoinsPlacement, () =>
        {
            if (FreeCoinsReward.Instance is { } reward) reward.Collect(FreeCoins);
            else Coins?.AddCoins(FreeCoins);
        });
    }

    private void OnCoinButton()
    {
        // The press guard sits here and not in BuyRandomSkinPointWithMoney, so a direct call to
        // that method is not filtered as a press.
        if (_guard.Allow(World)) BuyRandomSkinPointWithMoney();
    }

    public void BuyRandomSkinPointWithMoney()
    {
        // Checked before any coins are taken, so a refused purchase costs nothing.
        if (_video.Pending || _allSkinsUnlocked) { UpdateHandSkinPriceView(); return; }
        int price = _skinMoneyPrice.CurrentPrice;
        // CoinsModel.Reduce has no lower bound, so this comparison is what keeps the purchase from
        // driving the balance below zero. A balance equal to the price is enough.
        if (Balance >= price)
        {
            if (Coins is { } coins) coins.ReduceCoins(price);
            else CoinsModel.Reduce(price);
            // The price was read before this step: with prices 100 and 200, the first purchase
            // pays 100 and the next one is offered at 200.
            _skinMoneyPrice.IncreasePriceLevel();
            GetRandomRVPoint();
        }
        UpdateHandSkinPriceView();
    }

    /// <summary>As a reward of a rewarded-video placement: a random skin point.</summary>
    public void GetReward(int val) => GetRandomRVPoint();

    /// <summary>
    /// No point is given before GetReward, so a skipped video leaves nothing to take back.
    /// </summary>
    public void SkipReward() { }

    public void UpdateHandSkinPriceView()
    {
        int price = _skinMoneyPrice.CurrentPrice;
        // Decides which of the two offers is shown, never both: at a price of 250, a balance of
        // 300 shows the coin offer and 200 shows the video.
        bool enough = Balance >= price;
        if (_skinMoneyPrice._priceText != null) _skinMoneyPrice._priceText.Value = price.ToString(CultureInfo.InvariantCulture);
        // Passing the full count skips the recount and applies the all-unlocked state again, so
        // the lines below cannot bring an offer back.
        if (_allSkinsUnlocked) { CheckAllUnlocked(_customHands.Length); return; }
        if (_unlockSkinWithMoneyButton != null) _unlockSkinWithMoneyButton.Interactable = enough;
        _unlockRandomSkinForCoinsButton?.SetActive(enough);
        _unlockRandomSkinForRVButton?.SetActive(!enough);
    }

    private void RequestVideo(string placement, Action onWatched) => _video.Open(this, placement, onWatched, _blocker);

    // ---- selection ----

    public void SelectHands(int index)
    {
        // A locked skin or an index outside the list is ignored, so GetRVPoint has to add the
        // point before it calls this.
        if (index < 0 || index >= _customHands.Length || !HandsItemOpened(index)) return;
        // The old cell is deselected while _currentHandsIndex still points to it. Choosing the
        // worn skin again deselects and then selects the same cell.
        if (_currentHandsIndex >= 0 && _currentHandsIndex < _customHands.Length) _customHands[_currentHandsIndex]._customizationUI?.Deselect();
        _currentHandsIndex = index;
        _customHands[index]._customizationUI?.Select();
        // Updates the saved record only; unlike GetRVPoint, this method does not call SaveData.
        SavedData.CurrentHandsIndex = index;
        PutOn(index);
        _newHandsSelected = true;
    }

    /// <summary>Applies the saved skin; a saved index that is no skin falls back to the first.</summary>
    public void SetCurrentHandsSelected()
    {
        int index = SavedData.CurrentHandsIndex;
        // In an empty shop even 0 is out of range: the index is reset without a warning, and PutOn
        // then falls back to the basic hands.
        if (index < 0 || index >= _customHands.Length)
        {
            if (_customHands.Length > 0)
                World.Log.Warning($"[CustomizationShop]: saved skin {index} is not in the shop; wearing skin 0");
            index = 0;
            SavedData.CurrentHandsIndex = 0;
        }
        _currentHandsIndex = index;
        if (index < _customHands.Length && _customHands[index]._customizationUI is { } view)
        {
            // Unlike SelectHands, this does not check the skin's points: the saved skin is shown
            // as available and then as selected, in that order.
            view.UpdateView(ItemViewState.Available);
            view.UpdateView(ItemViewState.Selected);
        }
        PutOn(index);
    }

    private void PutOn(int index)
    {
        // An index outside the list, such as 0 in an empty shop, still gives the preview a type to
        // show.
        var type = index >= 0 && index < _customHands.Length ? _customHands[index].HandsType : HandsType.MaleBasic;
        _handsSwitcherShop?.Show(type);
        if (_selectedNameText != null) _selectedNameText.Value = HandSkinLibrary.For(type).DisplayName.ToUpperInvariant();
        // Raised after the preview and the name are updated, so listeners run when the shop
        // already shows the new skin. The event starts with an empty handler and needs no null
        // check.
        HandsSwitched(index);
    }

    // ---- queries for the offers ----

    public string HandsSkinName(int index) => index >= 0 && index < _customHands.Length ? _customHands[index].HandsType.ToString() : "";

    /// <summary>
    /// Gives -1 when no skin has this type. The queries that take an index accept -1 and answer
    /// with an empty name, cost 0, not open or no icon.
    /// </summary>
    public int HandsSkinIndexByType(HandsType handsType) => Array.FindIndex(_customHands, h => h.HandsType == handsType);

    public int HandsItemRVCost(int index) => index >= 0 && index < _customHands.Length ? _customHands[index].RVCost : 0;

    public int HandsItemsCount() => _customHands.Length;

    public bool HandsItemOpened(int index) => index >= 0 && index < _customHands.Length && Points(index) >= _customHands[index].RVCost;

    public Sprite? GetHandsItemIcon(int index) => index >= 0 && index < _customHands.Length ? _customHands[index]._itemIcon : null;

    /// <summary>
    /// Only forgets the reference, so another shop can become the instance; the old object is not
    /// destroyed here.
    /// </summary>
    internal static void ResetInstance() => _instance = null;
}
