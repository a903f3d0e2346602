/*
 * Fills a progress bar toward the next spell after a won level, then lets the player unlock that
 * spell or move on. ShowSpellProgressScreen picks the spell and calls UpdateUI, which stores the
 * start and end values and raises _addingSpellProgress; Update moves the fill and the text until
 * the time is up, then lowers the flag. A watched speed-up video goes through UpdateUI again with
 * a target of 100. A watched unlock video, or a timer for Fireball, leads to OpenSpell and its
 * animation. The skip button hides the panel and hands over to CompleteLevelScreen. Build creates
 * the views and wires the buttons.
 */
using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// After a won level: fills the progress toward the next spell over 1.2 s, offers a rewarded speed-up or
/// unlock, opens Fireball by itself 1 s after its progress fills, and plays the unlock animation.
/// </summary>
public sealed class SpellProgressScreen : Behaviour
{
    public const float TimeToLerp = 1.2f;
    public const float FireballAutoOpenDelay = 1f;
    public const string SpeedUpPlacement = "SpeedUpSpellDebrief";
    public const string UnlockPlacement = "UnlockSpellDebrief";

    internal CompleteLevelScreen? _completeLevelScreen;
    internal SceneObject? _spellProgressPanel, _unlockButton, _speedUpButton;
    internal Image? _unlockProgress, _unlockProgressBGImage, _runeImage;
    internal Text? _progressText;
    internal RectTransform? _spellIconPanel;
    internal CanvasGroup? _spellUnlockedText, _drawSymbolTextGroup, _drawSymbolPanGroup, _shineImage, _skipButtonCanvasGroup;
    internal Image? _bgPanImage, _panImage;
    internal Color _bgDarkColor = new(0.18f, 0.16f, 0.3f), _panDarkColor = new(0.3f, 0.28f, 0.45f), _panDefaultColor = new(0.55f, 0.45f, 0.95f);

    /// <summary>
    /// True from UpdateUI until the Update that finds the time used up; while it is false, Update
    /// does nothing.
    /// </summary>
    [RuntimeOnly] private bool _addingSpellProgress;
    internal float _timeToLerp = TimeToLerp;
    [RuntimeOnly] private float _time;
    /// <summary>
    /// The ends of the fill as fractions for FillAmount; the two percent fields below hold the same
    /// ends for the text.
    /// </summary>
    [RuntimeOnly] private float _fromValue, _toValue;
    [RuntimeOnly] private int _fromPercent;
    [RuntimeOnly] private float _toPercent;
    /// <summary>
    /// Set when the screen is shown and read again by the later callbacks, so the unlock applies to
    /// the spell the screen was opened for.
    /// </summary>
    [RuntimeOnly] private SpellType _currentSpell;

    public bool Shown => _spellProgressPanel != null && _spellProgressPanel.ActiveSelf;
    public bool Filling => _addingSpellProgress;
    public SpellType CurrentSpell => _currentSpell;
    public string ProgressText => _progressText?.Value ?? "";
    public float Fill => _unlockProgress?.FillAmount ?? 0f;
    public bool UnlockButtonShown => _unlockButton != null && _unlockButton.ActiveSelf;
    public bool SpeedUpButtonShown => _speedUpButton != null && _speedUpButton.ActiveSelf;
    public bool SpellUnlockedShown => _spellUnlockedText != null && _spellUnlockedText.Owner.ActiveSelf;

    /// <summary>
    /// Looked up on each use rather than stored; null while there is no GameStartup, in which case
    /// the spell falls back to None.
    /// </summary>
    private static SpellCaster? Caster => GameStartup.Instance?.SpellCaster;

    /// <summary>
    /// The spell must be set before UpdateUI runs, because UpdateUI reads _currentSpell to decide
    /// whether the unlock button appears.
    /// </summary>
    public void ShowSpellProgressScreen(int fromPercent, int toPercent)
    {
        _currentSpell = Caster?.NextSpellToUnlock ?? SpellType.None;
        _spellProgressPanel?.SetActive(true);
        UpdateUI(fromPercent, toPercent);
        if (_skipButtonCanvasGroup is { } skip)
        {
            // Ends a fade left from an earlier showing, which would otherwise keep writing Alpha;
            // it is found by the target given in SetTarget. The button then stays invisible for 3
            // s and fades in over 0.3 s.
            World.Tweens.Kill(skip);
            skip.Alpha = 0f;
            skip.Owner.SetActive(true);
            World.Tweens.To(() => skip.Alpha, a => skip.Alpha = a, 1f, 0.3f).SetDelay(3f).SetTarget(skip);
        }
    }

    /// <summary>
    /// Restarts the fill from its beginning, even when one is already running. Only the start is
    /// clamped to 0..100; the end is used as passed. From 40 to 65 the fill runs from 0.4 to 0.65,
    /// the text starts at "40%" and the speed-up button is offered, since 65 is below 100.
    /// </summary>
    public void UpdateUI(int fromPercent, float toPercent)
    {
        if (_progressText != null)
        {
            // PlayUnlockAnimation and OnDisable both switch this text off, so a new fill has to
            // switch it on again.
            _progressText.Owner.SetActive(true);
            _progressText.FontSize = 80f;
        }
        fromPercent = Math.Clamp(fromPercent, 0, 100);
        _fromPercent = fromPercent;
        _toPercent = toPercent;
        _time = 0f;
        _fromValue = fromPercent / 100f;
        _toValue = toPercent / 100f;
        SetText(fromPercent);
        if (_unlockProgress != null) _unlockProgress.FillAmount = _fromValue;
        _addingSpellProgress = true;
        if (_bgPanImage != null) _bgPanImage.Color = _bgDarkColor;
        if (_panImage != null) _panImage.Color = _panDarkColor;
        if (toPercent < 100f)
        {
            _unlockButton?.SetActive(false);
            _speedUpButton?.SetActive(true);
        }
        else
        {
            _speedUpButton?.SetActive(false);
            // Fireball opens by itself once the fill ends, so it gets no unlock button here.
            _unlockButton?.SetActive(_currentSpell != SpellType.Fireball);
        }
    }

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros, so 52 gives "52%" and 52.5 gives
    /// "52.5%"; the invariant culture keeps the decimal point the same in every locale.
    /// </summary>
    private void SetText(float percent)
    {
        if (_progressText != null) _progressText.Value = percent.ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Draws first and advances the time afterwards, so the first frame shows the exact start. From
    /// 40 to 65, at 0.6 of 1.2 s, t is 0.5: the fill is 0.525 and the text is 52.5 rounded down,
    /// "52%".
    /// </summary>
    protected override void Update()
    {
        if (!_addingSpellProgress) return;
        // Sets the exact end values, which the steps below need not hit. It also comes before the
        // division, so a _timeToLerp of 0 finishes at once instead of dividing by zero.
        if (_time >= _timeToLerp)
        {
            _addingSpellProgress = false;
            if (_unlockProgress != null) _unlockProgress.FillAmount = _toValue;
            SetText(_toPercent);
            // An exact comparison works here because a target of 100 divided by 100f is exactly 1.
            if (_toValue == 1f)
            {
                // These two colour fades last 0.2 s, so they are over before Fireball's 1 s wait
                // ends and the unlock animation starts tweening the same images.
                if (_panImage is { } pan) World.Tweens.To(() => pan.Color, c => pan.Color = c, Color.White, 0.2f).SetTarget(pan);
                if (_bgPanImage is { } bg) World.Tweens.To(() => bg.Color, c => bg.Color = c, _panDefaultColor, 0.2f).SetTarget(bg);
                if (_currentSpell == SpellType.Fireball) ExtendedBehavior.Instance?.Wait(FireballAutoOpenDelay, OpenSpell);
            }
            return;
        }
        float t = MathF.Min(_time / _timeToLerp, 1f);
        if (_unlockProgress != null) _unlockProgress.FillAmount = _fromValue + (_toValue - _fromValue) * t;
        SetText(MathF.Floor(_fromPercent + (_toPercent - _fromPercent) * t));
        _time += Time.DeltaTime;
    }

    /// <summary>
    /// The same base sprite goes to the background and to the fill, so the filled part lines up
    /// with the dark shape behind it.
    /// </summary>
    public void AssignUnlockProgressIcon(Sprite? baseImage, Sprite? runeImage)
    {
        if (_unlockProgress != null) _unlockProgress.Sprite = baseImage;
        if (_unlockProgressBGImage != null) _unlockProgressBGImage.Sprite = baseImage;
        if (_runeImage != null) _runeImage.Sprite = runeImage;
    }

    /// <summary>
    /// Uses the spell's background icon when it has no icon of its own.
    /// </summary>
    public void AssignUnlockProgressIcon(SpellData spell) => AssignUnlockProgressIcon(spell.SpellIcon ?? spell.SpellBGIcon, spell.RuneIcon);

    /// <summary>
    /// Reports the request, then opens the video; the progress changes only in the callback. The
    /// spell is read once, before the video, so the same spell is reported and filled afterwards
    /// even if the next spell to unlock has changed meanwhile.
    /// </summary>
    public void RequestSpeedUpProgress()
    {
        var next = Caster?.NextSpellToUnlock ?? SpellType.None;
        string spellName = ProductAnalytics.SpellEventName(next) ?? "";
        ProductAnalytics.Instance.OnDebriefMagicUnlockRVRequested(CutUtil.CurrentLevelNumber, spellName, SpeedUpEventName, RewardedEventType.Request);
        RewardedAdManager.Instance?.OpenRewardedAd(() =>
        {
            ProductAnalytics.Instance.OnDebriefMagicUnlockRVRequested(CutUtil.CurrentLevelNumber, spellName, SpeedUpEventName, RewardedEventType.Complete);
            if (Caster is not { } caster) return;
            // Read before the progress is marked as filled, so that the bar can still run from the
            // old value up to 100.
            int from = caster.SpellProgress;
            caster.MarkSpellProgressFilled(next);
            UpdateUI(from, 100);
            // These come after UpdateUI, which sets both buttons itself, so the values given here
            // are the ones that stay.
            _unlockButton?.SetActive(true);
            _speedUpButton?.SetActive(false);
        }, SpeedUpPlacement);
    }

    /// <summary>
    /// The callback reports completion and only then opens the spell, taking _currentSpell as it is
    /// when the video has paid out.
    /// </summary>
    public void RequestOpenSpellRV()
    {
        ProductAnalytics.Instance.OnDebriefMagicUnlockRVRequested(CutUtil.CurrentLevelNumber, ProductAnalytics.SpellEventName(_currentSpell) ?? "", UnlockEventName, RewardedEventType.Request);
        RewardedAdManager.Instance?.OpenRewardedAd(() =>
        {
            ProductAnalytics.Instance.OnDebriefMagicUnlockRVRequested(CutUtil.CurrentLevelNumber, ProductAnalytics.SpellEventName(_currentSpell) ?? "", UnlockEventName, RewardedEventType.Complete);
            OpenSpell();
        }, UnlockPlacement);
    }

    private const string SpeedUpEventName = "RV_DebriefSpellSpeedUp";
    private const string UnlockEventName = "RV_DebriefSpellUnlock";

    /// <summary>
    /// Shared end of the two ways to unlock: the rewarded video and Fireball's timer. Both buttons
    /// go away before the animation so that the spell cannot be requested again from here.
    /// </summary>
    private void OpenSpell()
    {
        Caster?.OpenSpell(_currentSpell);
        _unlockButton?.SetActive(false);
        _speedUpButton?.SetActive(false);
        PlayUnlockAnimation();
    }

    /// <summary>
    /// Plays a fixed timeline in which the delays set the order: the colours and the shine change
    /// during the first 0.4 s, the title grows from 0.5 s, the hint text from 1.35 s and the rune
    /// panel from 2 s. Changing one duration means checking the delays after it.
    /// </summary>
    private void PlayUnlockAnimation()
    {
        var tw = World.Tweens;
        _progressText?.Owner.SetActive(false);
        if (_shineImage is { } shine)
        {
            shine.Owner.SetActive(true);
            shine.Alpha = 0f;
            tw.To(() => shine.Alpha, a => shine.Alpha = a, 1f, 0.4f).SetTarget(shine);
        }
        if (_bgPanImage is { } bg) tw.To(() => bg.Color, c => bg.Color = c, Color.White, 0.4f).SetTarget(bg);
        if (_panImage is { } pan) tw.To(() => pan.Color, c => pan.Color = c, _panDefaultColor, 0.4f).SetTarget(pan);
        if (_spellUnlockedText is { } unlocked)
        {
            unlocked.Owner.SetActive(true);
            unlocked.Alpha = 1f;
            var t = unlocked.Transform;
            // Starts at zero width and height so that the title is invisible until its delayed
            // tween begins.
            t.LocalScale = new Vector3(0f, 0f, 1f);
            t.DoScale(new Vector3(1.15f, 1.15f, 1f), 0.5f).SetDelay(0.5f);
            // The growth to 1.15 ends at 0.5 + 0.5 = 1.0 s; starting at 1.01 s keeps the two
            // tweens from writing the scale at the same time.
            t.DoScale(new Vector3(1f, 1f, 1f), 0.2f).SetDelay(1.01f);
        }
        if (_drawSymbolTextGroup is { } text)
        {
            text.Owner.SetActive(true);
            text.Alpha = 1f;
            text.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            text.Transform.DoScale(new Vector3(1f, 1f, 1f), 0.5f).SetDelay(1.35f);
        }
        if (_drawSymbolPanGroup is { } panGroup)
        {
            panGroup.Owner.SetActive(true);
            panGroup.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            panGroup.Transform.DoScale(new Vector3(1f, 1f, 1f), 0.5f).SetDelay(2f);
        }
    }

    /// <summary>
    /// Switches off the panel only; this component sits on the host object above it.
    /// </summary>
    public void HideSpellProgressScreen()
    {
        _spellProgressPanel?.SetActive(false);
        _completeLevelScreen?.Show();
    }

    /// <summary>
    /// Puts back what the unlock animation showed, so that the next showing starts without the old
    /// texts and shine. The icon position repeats the offset used in Build, and the two must be
    /// changed together.
    /// </summary>
    protected override void OnDisable()
    {
        _drawSymbolTextGroup?.Owner.SetActive(false);
        _drawSymbolPanGroup?.Owner.SetActive(false);
        _spellUnlockedText?.Owner.SetActive(false);
        if (_spellIconPanel != null) _spellIconPanel.AnchoredPosition = new Vector2(0f, -90f);
        _progressText?.Owner.SetActive(false);
        _shineImage?.Owner.SetActive(false);
        if (_skipButtonCanvasGroup != null) _skipButtonCanvasGroup.Alpha = 0f;
    }

    /// <summary>Lays the screen out on <paramref name="canvas"/>: the spell icon that fills, the buttons, and the unlock texts.</summary>
    public static SpellProgressScreen Build(World world, Component canvas, CompleteLevelScreen? completeLevelScreen)
    {
        var sprites = UiSprites.Default;
        var host = world.CreateObject("SpellProgressScreen", canvas.Transform);
        host.AddComponent<RectTransform>().Stretch();
        var screen = host.AddComponent<SpellProgressScreen>();
        screen._completeLevelScreen = completeLevelScreen;

        // It shares the screen with the level-complete panel: the top part, no backdrop, only its own controls catch presses.
        var panel = UiFactory.CreateRect(host.GetComponent<RectTransform>()!, "SpellProgressPanel");
        panel.Stretch();
        screen._spellProgressPanel = panel.Owner;

        var iconPanel = UiFactory.CreateRect(panel, "SpellIconPanel").At(0.5f, 0.92f, 0f, -90f, 340f, 340f);
        screen._spellIconPanel = iconPanel;
        screen._bgPanImage = UiFactory.CreateImage(iconPanel, "BgPan", sprites.Circle, screen._bgDarkColor).At(0.5f, 0.5f, 0f, 0f, 340f, 340f);
        screen._panImage = UiFactory.CreateImage(iconPanel, "Pan", sprites.Circle, screen._panDarkColor).At(0.5f, 0.5f, 0f, 0f, 290f, 290f);
        var shine = UiFactory.CreateImage(iconPanel, "Shine", sprites.Star, new Color(1f, 0.95f, 0.6f, 0.9f)).At(0.5f, 0.5f, 0f, 0f, 440f, 440f);
        screen._shineImage = shine.Owner.AddComponent<CanvasGroup>();
        shine.Owner.SetActive(false);
        screen._unlockProgressBGImage = UiFactory.CreateImage(iconPanel, "ProgressBG", sprites.SpellFireball, new Color(0f, 0f, 0f, 0.45f)).At(0.5f, 0.5f, 0f, 0f, 230f, 230f);
        var fill = UiFactory.CreateImage(iconPanel, "Progress", sprites.SpellFireball, Color.White, ImageType.Filled).At(0.5f, 0.5f, 0f, 0f, 230f, 230f);
        // With a vertical fill from the bottom, FillAmount raises the bright icon over its dark
        // copy, from empty at 0 to full at 1.
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = FillOrigin.Bottom;
        screen._unlockProgress = fill;
        screen._runeImage = UiFactory.CreateImage(iconPanel, "Rune", sprites.RuneCircle, new Color(1f, 1f, 1f, 0.9f)).At(1f, 0f, -20f, 20f, 110f, 110f);

        var text = UiFactory.CreateText(panel, "ProgressText", "0%", 80f, Color.White).At(0.5f, 0.745f, 0f, 0f, 600f, 120f);
        text.Bold = true;
        text.Outline = true;
        screen._progressText = text;

        var unlock = UiFactory.CreateButton(panel, "UnlockButton", sprites.Panel, new Color(0.25f, 0.65f, 0.3f), "UNLOCK", 56f).At(0.5f, 0.58f, 0f, 0f, 520f, 150f);
        UiFactory.CreateImage(unlock, "Video", sprites.Video, Color.White).At(0f, 0.5f, 80f, 0f, 100f, 100f);
        unlock.OnClick.AddListener(screen.RequestOpenSpellRV);
        screen._unlockButton = unlock.Owner;
        // Takes the same place and size as the unlock button, so only one of the two should be
        // active at a time.
        var speedUp = UiFactory.CreateButton(panel, "SpeedUpButton", sprites.Panel, new Color(0.85f, 0.55f, 0.15f), "SPEED UP", 56f).At(0.5f, 0.58f, 0f, 0f, 520f, 150f);
        UiFactory.CreateImage(speedUp, "Video", sprites.Video, Color.White).At(0f, 0.5f, 80f, 0f, 100f, 100f);
        speedUp.OnClick.AddListener(screen.RequestSpeedUpProgress);
        screen._speedUpButton = speedUp.Owner;

        var skip = UiFactory.CreateButton(panel, "SkipButton", null, new Color(0f, 0f, 0f, 0f), "NO, THANKS", 44f, new Color(1f, 1f, 1f, 0.8f)).At(0.5f, 0.2f, 0f, 0f, 420f, 100f);
        skip.OnClick.AddListener(screen.HideSpellProgressScreen);
        screen._skipButtonCanvasGroup = skip.Owner.AddComponent<CanvasGroup>();
        screen._skipButtonCanvasGroup.Alpha = 0f;

        // Creates a hidden, outlined label with its own CanvasGroup, which is what
        // PlayUnlockAnimation switches on and scales.
        CanvasGroup Group(string name, string label, float y, float size)
        {
            var t = UiFactory.CreateText(panel, name, label, size, Color.White).At(0.5f, y, 0f, 0f, 900f, 120f);
            t.Bold = true;
            t.Outline = true;
            var g = t.Owner.AddComponent<CanvasGroup>();
            t.Owner.SetActive(false);
            return g;
        }
        screen._spellUnlockedText = Group("SpellUnlocked", "NEW SPELL!", 0.97f, 80f);
        screen._drawSymbolTextGroup = Group("DrawSymbolText", "Draw this rune to cast it", 0.745f, 52f);
        var pan = UiFactory.CreateImage(panel, "DrawSymbolPan", sprites.PanelOutline, new Color(1f, 1f, 1f, 0.9f), ImageType.Sliced).At(0.5f, 0.59f, 0f, 0f, 200f, 200f);
        UiFactory.CreateImage(pan, "Rune", sprites.RuneCircle, Color.White).At(0.5f, 0.5f, 0f, 0f, 160f, 160f);
        screen._drawSymbolPanGroup = pan.Owner.AddComponent<CanvasGroup>();
        pan.Owner.SetActive(false);

        // The panel starts hidden, and ShowSpellProgressScreen switches it on.
        panel.Owner.SetActive(false);
        return screen;
    }
}
