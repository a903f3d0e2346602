/*
 * Shows which spells are open and unlocks a locked one for a watched video. A row's button raises
 * AdButtonPressed with its spell, StoreScreen.RequestAd opens the video, and its reward callback
 * runs UnlockSpell, which opens the spell in the SpellCaster and redraws the rows. SwitchStore
 * opens and closes the panel and covers or uncovers the lobby, with _storeShown holding the state
 * before the switch until its last step. The rows keep no open state of their own:
 * UpdateRunesUnlockedView reads it from the caster.
 */
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>One row of the rune store: a spell's icon or lock, the arrows of the path between spells, its unlock-by-video button.</summary>
public sealed class RuneStoreView : Behaviour
{
    internal SpellType _spellType;
    internal SceneObject? _icon;
    internal SceneObject? _locked;
    internal ButtonView? _buttonView;
    internal SceneObject? _textAd;
    internal SceneObject? _arrowOpened;
    internal SceneObject? _arrowClosed;
    internal bool _showIcon;
    internal SceneObject? _openedMark;

    public event Action<SpellType> AdButtonPressed = delegate { };

    public SpellType SpellType => _spellType;
    public ButtonView? ButtonView => _buttonView;
    /// <summary>
    /// A destroyed object counts as not shown, as in the two properties below.
    /// </summary>
    public bool IconShown => _icon is { IsDestroyed: false } i && i.ActiveSelf;
    public bool LockedShown => _locked is { IsDestroyed: false } l && l.ActiveSelf;
    public bool ButtonShown => _buttonView is { IsDestroyed: false } b && b.Owner.ActiveSelf;

    protected override void OnEnable()
    {
        if (_buttonView != null) _buttonView.ButtonPressed += OnButton;
    }

    protected override void OnDisable()
    {
        if (_buttonView != null) _buttonView.ButtonPressed -= OnButton;
    }

    private void OnButton() => AdButtonPressed(_spellType);

    /// <summary>
    /// Sets the row from the given state. A row of type None has nothing to unlock, so it shows its
    /// icon and no lock. The arrows and the button change only when the row has both a button and a
    /// closed arrow; the button can be pressed only while the spell is locked.
    /// </summary>
    public void UpdateView(bool opened)
    {
        if (_spellType == SpellType.None)
        {
            _icon?.SetActive(true);
            _locked?.SetActive(false);
            return;
        }
        bool locked = !opened;
        if (_buttonView != null && _arrowClosed != null)
        {
            _arrowClosed.SetActive(locked);
            _buttonView.Enable(locked);
            _arrowOpened?.SetActive(opened);
            if (_showIcon)
            {
                _icon?.SetActive(true);
                _locked?.SetActive(false);
            }
        }
        _locked?.SetActive(locked);
        _icon?.SetActive(opened);
        _openedMark?.SetActive(opened);
    }

    /// <summary>The next spell shows what it will be.</summary>
    public void ShowIcon()
    {
        _locked?.SetActive(false);
        _icon?.SetActive(true);
    }

    /// <summary>
    /// UpdateView does not undo this; UpdateRunesUnlockedView switches both objects on again for a
    /// locked spell.
    /// </summary>
    public void HideVideoButton()
    {
        _textAd?.SetActive(false);
        _buttonView?.Owner.SetActive(false);
    }
}

/// <summary>The rune store: which spells are open, and a locked spell opened for a watched rewarded video.</summary>
public sealed class StoreScreen : Behaviour
{
    public const string UnlockPlacement = "UnlockSpellShop";

    internal RuneStoreView[] _runeStoreViews = [];
    internal SceneObject? _storePanel;
    internal SceneObject? _storeButton;
    internal SceneObject? _levelProgressUI;
    internal SceneObject? _tutorialUI;
    internal SceneObject? _customizationShopButton;
    internal GameSettingsUI? _gameSettingsUI;
    internal SceneObject? _blocker;
    internal Canvas[] _coveredCanvases = [];

    /// <summary>
    /// The spell that UnlockSpell will open; the reward callback sets it again just before that
    /// call.
    /// </summary>
    [RuntimeOnly] private SpellType _spellToUnlock;
    [RuntimeOnly] private bool _storeShown;
    [RuntimeOnly] private readonly VideoGate _video = new();
    [RuntimeOnly] private PressGuard _guard;
    [RuntimeOnly] private readonly LobbyCover _cover = new();

    public bool StoreShown => _storeShown;
    public bool StoreButtonShown => _storeButton is { IsDestroyed: false } b && b.ActiveSelf;
    public int StoreOpenings { get; private set; }
    public IReadOnlyList<RuneStoreView> Views => _runeStoreViews;

    private static SpellCaster? Caster => GameStartup.Instance?.SpellCaster;

    protected override void OnEnable()
    {
        // Rows sit at even positions, the path's arrows between them.
        for (int i = 0; i < _runeStoreViews.Length; i += 2)
            if (_runeStoreViews[i]._buttonView != null) _runeStoreViews[i].AdButtonPressed += RequestAd;
        _video.Reset(_blocker);
    }

    /// <summary>
    /// Walks the same positions with the same test as OnEnable, so each handler added there is
    /// removed here.
    /// </summary>
    protected override void OnDisable()
    {
        for (int i = 0; i < _runeStoreViews.Length; i += 2)
            if (_runeStoreViews[i]._buttonView != null) _runeStoreViews[i].AdButtonPressed -= RequestAd;
    }

    /// <summary>
    /// The names go into analytics and into the ad placement, and they differ from the enum names
    /// for Lightnings and Ice; changing one changes both uses.
    /// </summary>
    public static string SpellNameByType(SpellType spellType) => spellType switch
    {
        SpellType.Fireball => "Fireball",
        SpellType.Lightnings => "Lightning",
        SpellType.Tornado => "Tornado",
        SpellType.Ice => "IceSpikes",
        _ => "",
    };

    /// <summary>
    /// Safe to repeat with the same value: a second opening refreshes the rows but is not counted,
    /// faded in or covered again, and closing a closed store leaves the music alone.
    /// </summary>
    public void SwitchStore(bool value)
    {
        if (value)
        {
            if (!_storeShown)
            {
                StoreOpenings++;
                ProductAnalytics.Instance.OnMagicShopOpened(Level);
            }
            UpdateRunesUnlockedView();
            AudioPlayer.Instance?.SetMusicVolume(CustomizationShop.OpenMusicVolume);
        }
        else if (_storeShown) AudioPlayer.Instance?.SetMusicVolume(CustomizationShop.ClosedMusicVolume);
        _storePanel?.SetActive(value);
        if (value && !_storeShown) PanelFade.In(_storePanel);
        SwitchLobby(!value);
        // Must stay last, because the fade and SwitchLobby above compare the new value with the
        // old state.
        _storeShown = value;
    }

    private void SwitchLobby(bool show)
    {
        var objects = new[] { _storeButton, _levelProgressUI, _tutorialUI, _customizationShopButton, _gameSettingsUI?.SettingsButtonObject };
        if (!show)
        {
            if (!_storeShown) _cover.Cover(objects, _gameSettingsUI, _coveredCanvases);
            return;
        }
        if (_storeShown) _cover.Uncover(_gameSettingsUI, _coveredCanvases);
    }

    /// <summary>
    /// While the store is open the button is covered, so the wanted state is handed to _cover
    /// instead of being shown over the store.
    /// </summary>
    public void SwitchStoreButton(bool value)
    {
        if (_storeShown && _storeButton != null) { _cover.Remember(_storeButton, value); return; }
        _storeButton?.SetActive(value);
    }

    public void SendEventMagicShopButtonClicked() => ProductAnalytics.Instance.OnMagicShopButtonClicked(Level);

    /// <summary>
    /// Without a GameStartup it takes the level after the highest completed one, so 7 completed
    /// gives 8.
    /// </summary>
    private static int Level => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? SavedData.MaxLevelComplete + 1;

    /// <summary>
    /// Does nothing if the press guard refuses, a video is pending, there is no ad manager or the
    /// spell is already open. The placement joins the prefix and the name, such as
    /// "UnlockSpellShopTornado" for Tornado.
    /// </summary>
    public void RequestAd(SpellType spellType)
    {
        if (!_guard.Allow(World) || _video.Pending || RewardedAdManager.Instance == null || Caster?.IsSpellOpened(spellType) == true) return;
        var spell = spellType;
        _spellToUnlock = spell;
        ProductAnalytics.Instance.OnShopMagicUnlockRVRequested(Level, SpellNameByType(spell), RewardedEventType.Request);
        _video.Open(this, UnlockPlacement + SpellNameByType(spell), () =>
        {
            _spellToUnlock = spell;
            UnlockSpell();
        }, _blocker);
    }

    /// <summary>
    /// The spell is opened before the redraw, since the redraw asks the caster which spells are
    /// open.
    /// </summary>
    public void UnlockSpell()
    {
        Caster?.OpenSpell(_spellToUnlock);
        UpdateRunesUnlockedView();
        ProductAnalytics.Instance.OnShopMagicUnlockRVRequested(Level, SpellNameByType(_spellToUnlock), RewardedEventType.Complete);
    }

    public void UpdateRunesUnlockedView()
    {
        var caster = Caster;
        for (int i = 0; i < _runeStoreViews.Length; i++)
        {
            var view = _runeStoreViews[i];
            // With no caster the comparison with true fails, so the spell rows are drawn as
            // locked.
            bool opened = view._spellType != SpellType.None && caster?.IsSpellOpened(view._spellType) == true;
            view.UpdateView(opened);
            if (opened) view.HideVideoButton();
            else if (view._buttonView != null && view._spellType != SpellType.None)
            {
                view._buttonView.Owner.SetActive(true);
                view._textAd?.SetActive(true);
            }
            // The next spell in line shows its icon instead of the lock while its video button
            // stays available; the first position is left out.
            if (i > 0 && view._buttonView != null && caster != null && view._spellType != SpellType.None && view._spellType == caster.NextSpellToUnlock)
                view.ShowIcon();
        }
    }
}
