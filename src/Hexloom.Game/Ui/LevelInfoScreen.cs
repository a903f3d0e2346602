/*
 * Turns the elements around a level on and off and reports which of them are showing. The Switch
 * methods act on scene objects held in internal fields, and a null field makes the call do nothing
 * for that element. The Shown properties read the object's own active flag rather than a stored
 * copy, and answer false for a missing or destroyed object. SafeAreaFitter works apart from the
 * rest and sets its own rectangle at start.
 */
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>A spell and the tip icon shown once it is open.</summary>
public sealed class MagicTipView
{
    public SceneObject? Icon { get; init; }
    public SpellType SpellType { get; init; }
}

/// <summary>The heads-up elements around a level: restart button, coin counter, spell tips and level progress.</summary>
public sealed class LevelInfoScreen : Behaviour
{
    internal SceneObject? _restartButtonObj;
    internal SceneObject? _levelProgressInfo;
    internal SceneObject? _coinsInfo;
    internal SceneObject? _coinsInfoBG;
    internal LevelProgressView? _levelProgressView;
    internal ButtonView _restartButton = null!;
    internal ButtonView? _vibroButton;
    internal SceneObject? _vibroOff;
    internal SceneObject? _vibroOn;
    internal SceneObject? _canvasMagicTips;
    internal MagicTipView[] _magicTipViews = [];

    public ButtonView RestartButton => _restartButton;
    public LevelProgressView? LevelProgressView => _levelProgressView;
    public IReadOnlyList<MagicTipView> MagicTipViews => _magicTipViews;

    /// <summary>
    /// Prefers the object that was set explicitly and falls back to the button's owner, or to null
    /// when the button is missing or destroyed.
    /// </summary>
    private SceneObject? RestartObject => _restartButtonObj ?? (_restartButton is { IsDestroyed: false } b ? b.Owner : null);
    public bool RestartButtonShown => RestartObject is { IsDestroyed: false } o && o.ActiveSelf;
    public bool LevelProgressInfoShown => _levelProgressInfo is { IsDestroyed: false } o && o.ActiveSelf;
    public bool TipsShown => _canvasMagicTips is { IsDestroyed: false } o && o.ActiveSelf;
    public bool CoinsInfoShown => _coinsInfo is { IsDestroyed: false } o && o.ActiveSelf;
    public bool CoinsBackgroundShown => _coinsInfoBG is { IsDestroyed: false } o && o.ActiveSelf;

    public void SwitchRestartButton(bool show) => RestartObject?.SetActive(show);

    public void SwitchTips(bool show)
    {
        // Hiding has no condition, but showing needs an opened spell. If the startup object or its
        // spell caster is null, the comparison with true fails and the tips stay as they were.
        if (!show) _canvasMagicTips?.SetActive(false);
        else if (GameStartup.Instance?.SpellCaster?.SpellOpened == true) _canvasMagicTips?.SetActive(true);
    }

    /// <summary>Shows the tip of a spell that has been opened.</summary>
    public void AddTip(SpellType spellType)
    {
        foreach (var tip in _magicTipViews)
        {
            // Only the first view for the spell is shown; a spell without a view changes nothing.
            if (tip.SpellType != spellType) continue;
            tip.Icon?.SetActive(true);
            return;
        }
    }

    public void SwitchLevelProgressInfo(bool show)
    {
        _levelProgressInfo?.SetActive(show);
        // Refreshes on showing, so that the number and bubbles match the saved progress at that
        // moment.
        if (show) _levelProgressView?.UpdateView();
    }

    public void UpdateLevelDisplay() => _levelProgressView?.UpdateView();

    public void SwitchCoinsInfo(bool show, bool bgPan)
    {
        _coinsInfo?.SetActive(show);
        _coinsInfoBG?.SetActive(bgPan);
    }

    public void SwitchVibroButton(bool show) { }

    public void UpdateVibroButtonView() { }
}

/// <summary>Keeps a panel inside the screen's safe area (notches, rounded corners).</summary>
public sealed class SafeAreaFitter : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        var (min, max) = UiSystem.For(World).SafeAreaAnchors();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        // With zero offset and zero size delta, the rectangle fills exactly the area between the
        // anchors.
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
    }
}
