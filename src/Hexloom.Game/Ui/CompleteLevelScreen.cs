using System.Globalization;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The level-complete screen: a lit title, the bonus needle over its dial, the bonus video that pays the needle's
/// multiplier times 100 and leaves for the next level 2.8 s later, and the decline option (the skip button, 100
/// coins) that fades in after 2 s. Whatever the player does, one showing pays once.
/// </summary>
public sealed class CompleteLevelScreen : FinishLevelScreen
{
    public const string BonusPlacement = "ClaimXGame";
    public const float ToLobbyDelay = 2.8f;
    public const float LoseItDelay = 2f;
    public const float LoseItFade = 0.3f;
    /// <summary>Canvas units at the top kept for the title; the reward panel and the spell progress sit below.</summary>
    public const float TitleBand = 330f;

    internal SceneObject? _completePanel;
    internal Text? _levelFinishedText;
    internal Text? _progressText;
    internal RectTransform? _spellIconPanel;
    internal CanvasGroup? _spellUnlockedText, _drawSymbolTextGroup, _drawSymbolPanGroup, _shineImage;
    internal CanvasGroup? _loseIt;
    internal SliderReward? _slider;
    internal RectTransform? _titleShine;
    [RuntimeOnly] private bool startFading;
    [RuntimeOnly] private bool _rewardClaimed;
    [RuntimeOnly] private int _showing;

    /// <summary>Raised 2.8 s after the bonus video has paid.</summary>
    public event Action ToLobby = delegate { };

    public string FinishLevelText => _levelFinishedText?.Value ?? "";
    public bool PanelShown => _completePanel is { IsDestroyed: false } p && p.ActiveInHierarchy;
    public SliderReward? Slider => _slider;
    public float LoseItOpacity => _loseIt?.Alpha ?? 1f;
    public bool StartFading => startFading;
    /// <summary>The reward of this showing has been paid, by the bonus video or the decline.</summary>
    public bool RewardClaimed => _rewardClaimed;

    private static int LevelNumber => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;

    protected override void OnEnable()
    {
        if (_loseIt != null)
        {
            _loseIt.Alpha = 0f;
            _loseIt.Interactable = false;
        }
        if (_titleShine is { } shine)
        {
            // The light behind the title turns slowly, on real time.
            shine.LocalRotation = 0f;
            World.Tweens.To(() => shine.LocalRotation, a => shine.LocalRotation = a, -360f, 12f)
                .SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true).SetTarget(this);
        }
    }

    protected override void OnDisable()
    {
        _drawSymbolTextGroup?.Owner.SetActive(false);
        _spellUnlockedText?.Owner.SetActive(false);
        _drawSymbolPanGroup?.Owner.SetActive(false);
        _progressText?.Owner.SetActive(false);
        _shineImage?.Owner.SetActive(false);
        if (_spellIconPanel != null) _spellIconPanel.AnchoredPosition = new Vector2(0f, -90f);
        startFading = false;
        if (_loseIt != null) World.Tweens.Kill(_loseIt);
        World.Tweens.Kill(this);
        // A wait for the lobby still running belongs to the showing that was closed.
        _showing++;
    }

    /// <summary>A new reward to give: called when the level-complete state shows the screen.</summary>
    public void ResetReward()
    {
        _rewardClaimed = false;
        _showing++;
    }

    /// <summary>Takes this showing's reward: true the first time, false once it has been paid.</summary>
    public bool ClaimReward()
    {
        if (_rewardClaimed) return false;
        _rewardClaimed = true;
        WatchAdButton.Enable(false);
        SkipAdButton.Enable(false);
        return true;
    }

    public void Show()
    {
        _completePanel?.SetActive(true);
        _slider?.StartSlider();
        if (_loseIt is not { } group) return;
        startFading = true;
        World.Tweens.Kill(group);
        group.Alpha = 0f;
        group.Interactable = false;
        // Not pressable until it can be seen.
        World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, LoseItFade).SetDelay(LoseItDelay).SetTarget(group)
            .OnComplete(() => group.Interactable = true);
    }

    public void Hide() => _completePanel?.SetActive(false);

    public void UpdateFinishLevelText() => UpdateFinishLevelText(LevelNumber);

    internal void UpdateFinishLevelText(int level)
    {
        if (_levelFinishedText != null) _levelFinishedText.Value = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETED!";
    }

    /// <summary>The watch-ad button: the needle stops where it is and the bonus video is asked for.</summary>
    public void RequestBonusRewardRV()
    {
        if (_rewardClaimed) return;
        _slider?.StopSlider();
        int showing = _showing;
        RewardedAdManager.Instance?.OpenRewardedAd(() => { if (showing == _showing) GetBonusCoinsFinishLevel(); }, BonusPlacement);
        ProductAnalytics.Instance.OnFinishLevelRVRequested(LevelNumber, RewardedEventType.Request);
    }

    /// <summary>The bonus video's reward: the needle's multiplier times 100, then the lobby 2.8 s later.</summary>
    public void GetBonusCoinsFinishLevel()
    {
        // A video that answers after the screen was left, or after the decline, pays nothing.
        if (!IsActiveAndEnabled || !ClaimReward()) return;
        int amount = (_slider?.Multiplier ?? 2) * SliderReward.CoinsPerMultiplier;
        // The coins burst and fly to the counter, credited as they land (and saved when the last one has).
        if (FreeCoinsReward.Instance is { } coins) coins.GetReward(amount);
        else
        {
            GameStartup.Instance?.CoinsController?.AddCoins(amount);
            DataControl.Instance?.SaveData();
        }
        int showing = _showing;
        void Leave() { if (showing == _showing) ToLobby(); }
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(ToLobbyDelay, Leave);
        else Leave();
        ProductAnalytics.Instance.OnFinishLevelRVRequested(LevelNumber, RewardedEventType.Complete);
    }

    /// <summary>The spell-unlock presentation shown inside this screen, put back when the screen closes.</summary>
    internal void TakeSpellUnlockElements(SpellProgressScreen spells)
    {
        spells.GetComponent<RectTransform>()?.Stretch(0f, 0f, 0f, TitleBand);
        _progressText = spells._progressText;
        _spellIconPanel = spells._spellIconPanel;
        _spellUnlockedText = spells._spellUnlockedText;
        _drawSymbolTextGroup = spells._drawSymbolTextGroup;
        _drawSymbolPanGroup = spells._drawSymbolPanGroup;
        _shineImage = spells._shineImage;
        _getSpellAdButton = spells._unlockButton?.GetComponent<Button>() is { } unlock ? ButtonView.For(unlock, disableEffect: false) : null;
    }

    /// <summary>Lays the screen out over the whole of <paramref name="canvas"/>, hidden; the spell progress screen goes inside it.</summary>
    public static CompleteLevelScreen Build(World world, Component canvas)
    {
        var sprites = UiSprites.Default;
        var gold = Color.FromHex("#FFC83A");
        var backdrop = UiFactory.CreateImage(canvas, "CompleteLevelScreen", null, new Color(0.05f, 0.04f, 0.13f, 0.8f));
        backdrop.RectTransform.Stretch();
        var screen = backdrop.Owner.AddComponent<CompleteLevelScreen>();
        screen._finishedLevelScreen = backdrop.Owner;

        var panel = UiFactory.CreateRect(backdrop, "CompletePanel");
        panel.Stretch(0f, 0f, 0f, TitleBand);
        screen._completePanel = panel.Owner;

        // The lit title, over the spell progress and the reward alike: rays turning behind a banner.
        // It sits under the coin counter's row, which stays up to take the level's coins.
        var shine = UiFactory.CreateImage(backdrop, "TitleShine", sprites.Star, new Color(1f, 0.8f, 0.28f, 0.34f)).At(0.5f, 0.875f, 0f, 0f, 760f, 760f);
        shine.RaycastTarget = false;
        var rays = UiFactory.CreateImage(shine, "Rays", sprites.Star, new Color(1f, 0.9f, 0.5f, 0.22f));
        rays.RectTransform.Stretch();
        rays.RectTransform.LocalRotation = 36f;
        rays.RaycastTarget = false;
        screen._titleShine = shine.RectTransform;
        var banner = UiFactory.CreateImage(backdrop, "Banner", sprites.Panel, new Color(0.42f, 0.22f, 0.78f), ImageType.Sliced).At(0.5f, 0.875f, 0f, 0f, 960f, 140f);
        banner.RaycastTarget = false;
        UiFactory.CreateImage(banner, "Edge", sprites.PanelOutline, gold, ImageType.Sliced).RectTransform.Stretch(-6f, -6f, -6f, -6f);
        var title = UiFactory.CreateText(banner, "Title", "LEVEL 1 COMPLETED!", 84f, Color.White);
        title.RectTransform.Stretch(40f, 12f, 40f, 12f);
        title.Bold = true;
        title.BestFit = true;
        title.MinFontSize = 48f;
        title.Outline = true;
        title.OutlineColor = new Color(0.2f, 0.08f, 0.4f, 0.95f);
        title.OutlineWidth = 5f;
        screen._levelFinishedText = title;

        screen._slider = BuildDial(world, panel);

        var claim = UiFactory.CreateButton(panel, "WatchAdButton", sprites.Panel, new Color(0.24f, 0.72f, 0.33f), "CLAIM", 72f).At(0.5f, 0.22f, 0f, 0f, 620f, 190f);
        var claimLabel = claim.Owner.GetComponentInChildren<Text>()!;
        claimLabel.RectTransform.Stretch(170f, 10f, 40f, 10f);
        claimLabel.Outline = true;
        UiFactory.CreateImage(claim, "Video", sprites.Video, Color.White).At(0f, 0.5f, 100f, 0f, 120f, 120f);
        screen._watchAdButton = ButtonView.For(claim);
        screen._watchAdButton.PlacementName = BonusPlacement;
        claim.Owner.AddComponent<UIScaler>()._startDelay = 0.5f;
        screen._watchAdButton.ButtonPressed += screen.RequestBonusRewardRV;

        // The decline: its own group fades it in; the button's group dims it when spent.
        var loseIt = UiFactory.CreateRect(panel, "LoseIt").At(0.5f, 0.1f, 0f, 0f, 520f, 120f);
        screen._loseIt = loseIt.Owner.AddComponent<CanvasGroup>();
        var skip = UiFactory.CreateButton(loseIt, "SkipAdButton", null, new Color(0f, 0f, 0f, 0f), "No thanks, just", 46f, new Color(1f, 1f, 1f, 0.85f));
        skip.GetComponent<RectTransform>()!.Stretch();
        var skipLabel = skip.Owner.GetComponentInChildren<Text>()!;
        skipLabel.RectTransform.Stretch(0f, 0f, 170f, 0f);
        skipLabel.Alignment = TextAnchor.MiddleRight;
        UiFactory.CreateImage(skip, "Coin", sprites.Coin, Color.White).At(1f, 0.5f, -135f, 0f, 60f, 60f);
        var hundred = UiFactory.CreateText(skip, "Amount", "100", 46f, gold, TextAnchor.MiddleLeft).At(1f, 0.5f, -45f, 0f, 110f, 80f);
        hundred.Bold = true;
        screen._skipBonusButton = ButtonView.For(skip);

        panel.Owner.SetActive(false);
        backdrop.Owner.SetActive(false);
        return screen;
    }

    /// <summary>The fan-shaped dial with its multiplier bands, the swinging needle and the bonus shown under it.</summary>
    private static SliderReward BuildDial(World world, RectTransform panel)
    {
        var sprites = UiSprites.Default;
        const float radius = 640f;
        var dial = UiFactory.CreateRect(panel, "Dial").At(0.5f, 0.45f, 0f, 0f, 2f * radius, 2f * radius);
        // Bands as angles from straight up, counter-clockwise; the needle's table reads them the same way.
        (float from, float to, int m)[] bands =
        [
            (-25f, -18.5f, 2), (-18.5f, -12.7f, 3), (-12.7f, -6.9f, 4), (-6.9f, 6.9f, 5),
            (6.9f, 12.7f, 4), (12.7f, 18.5f, 3), (18.5f, 25f, 2),
        ];
        Color BandColor(int m) => m switch
        {
            2 => Color.FromHex("#E2533F"),
            3 => Color.FromHex("#F39A2C"),
            4 => Color.FromHex("#D9CF34"),
            _ => Color.FromHex("#43C45E"),
        };
        var rim = UiFactory.CreateImage(dial, "Rim", sprites.Circle, Color.FromHex("#FFC83A"), ImageType.Filled);
        rim.RectTransform.Stretch(-26f, -26f, -26f, -26f);
        rim.FillMethod = FillMethod.Radial360;
        rim.FillOrigin = FillOrigin.Top;
        rim.FillAmount = 54f / 360f;
        rim.RectTransform.LocalRotation = 27f;
        rim.RaycastTarget = false;
        foreach (var (from, to, m) in bands)
        {
            var band = UiFactory.CreateImage(dial, "Band" + m.ToString(CultureInfo.InvariantCulture), sprites.Circle, BandColor(m), ImageType.Filled);
            band.RectTransform.Stretch();
            band.FillMethod = FillMethod.Radial360;
            band.FillOrigin = FillOrigin.Top;
            band.FillAmount = (to - from - 0.4f) / 360f;
            band.RectTransform.LocalRotation = to - 0.2f;
            band.RaycastTarget = false;
            float mid = (from + to) * 0.5f * MathF.PI / 180f;
            float r = radius - 70f;
            var label = UiFactory.CreateText(dial, "X" + m.ToString(CultureInfo.InvariantCulture), "x" + m.ToString(CultureInfo.InvariantCulture), m == 5 ? 60f : 40f, Color.White)
                .At(0.5f, 0.5f, -MathF.Sin(mid) * r, MathF.Cos(mid) * r, 110f, 70f);
            label.Bold = true;
            label.Outline = true;
            label.RectTransform.LocalRotation = (from + to) * 0.5f;
        }
        // The inner part of the fan is the backdrop again, so the bands read as an arc.
        var hollow = UiFactory.CreateImage(dial, "Hollow", sprites.Circle, new Color(0.15f, 0.12f, 0.3f, 1f), ImageType.Filled);
        hollow.RectTransform.Stretch(150f, 150f, 150f, 150f);
        hollow.FillMethod = FillMethod.Radial360;
        hollow.FillOrigin = FillOrigin.Top;
        hollow.FillAmount = 56f / 360f;
        hollow.RectTransform.LocalRotation = 28f;
        hollow.RaycastTarget = false;

        var needle = UiFactory.CreateRect(dial, "Needle");
        needle.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, radius + 10f), new Vector2(0.5f, 0f));
        UiFactory.CreateImage(needle, "Shaft", null, Color.White).RectTransform.Stretch();
        UiFactory.CreateImage(needle, "Tip", sprites.Circle, Color.White).At(0.5f, 1f, 0f, 0f, 44f, 44f);
        var hub = UiFactory.CreateImage(dial, "Hub", sprites.Circle, Color.FromHex("#FFC83A")).At(0.5f, 0.5f, 0f, 0f, 120f, 120f);
        UiFactory.CreateImage(hub, "Dot", sprites.Circle, Color.FromHex("#C98A12")).At(0.5f, 0.5f, 0f, 0f, 50f, 50f);

        var bonus = UiFactory.CreateRect(dial, "Bonus").At(0.5f, 0.5f, 0f, -150f, 520f, 130f);
        UiFactory.CreateImage(bonus, "Coin", sprites.Coin, Color.White).At(0.5f, 0.5f, -150f, 0f, 110f, 110f);
        var amount = UiFactory.CreateText(bonus, "RewardDisplay", "+200", 96f, Color.FromHex("#FFC83A"), TextAnchor.MiddleLeft).At(0.5f, 0.5f, 90f, 0f, 340f, 130f);
        amount.Bold = true;
        amount.Outline = true;

        var swing = dial.Owner.AddComponent<NeedleSwing>();
        swing._needle = needle;
        var slider = dial.Owner.AddComponent<SliderReward>();
        slider._sliderParent = needle;
        slider._animator = swing;
        slider._rewardDisplay = amount;
        slider.CheckSlider();
        return slider;
    }
}
