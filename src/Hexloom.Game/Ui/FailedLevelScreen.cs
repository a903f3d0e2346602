/*
 * Builds the failure screen and words it for the kind of level that was lost. Build creates the
 * backdrop, badge, title and two buttons, stores the parts in the fields and leaves the whole
 * hidden; the inherited Switch then shows it. The layout starts with the main-level wording and
 * texts stay as last set, so choose SetMainLevelUI or SetBonusLevelUI before showing a reused
 * screen.
 */
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The failure screen: a pulsing rewarded-video button (revive, or another go at a bonus level) and the way out.</summary>
public sealed class FailedLevelScreen : FinishLevelScreen
{
    internal Text? _adButtonText;
    internal Text? _skipButtonText;
    internal Text? _title;
    internal UIScaler? _pulse;

    public string Title => _title?.Value ?? "";
    public UIScaler? Pulse => _pulse;

    public void SetMainLevelUI()
    {
        SetTexts("REVIVE", "RESTART");
        if (_title != null) _title.Value = "YOU FELL!";
    }

    public void SetBonusLevelUI()
    {
        SetTexts("TRY AGAIN", "GIVE UP");
        if (_title != null) _title.Value = "THE BOSS WON";
    }

    private void SetTexts(string ad, string skip)
    {
        // The label found at build time is written directly; without one the text goes through the
        // ButtonView, which must then be assigned already, as these properties have no null check.
        if (_adButtonText != null) _adButtonText.Value = ad;
        else WatchAdButton.Text = ad;
        if (_skipButtonText != null) _skipButtonText.Value = skip;
        else SkipAdButton.Text = skip;
    }

    /// <summary>Lays the screen out over the whole of <paramref name="canvas"/>, hidden.</summary>
    public static FailedLevelScreen Build(World world, Component canvas)
    {
        var sprites = UiSprites.Default;
        var backdrop = UiFactory.CreateImage(canvas, "FailedLevelScreen", null, new Color(0.16f, 0.03f, 0.06f, 0.78f));
        backdrop.RectTransform.Stretch();
        var screen = backdrop.Owner.AddComponent<FailedLevelScreen>();
        // The screen component sits on the backdrop itself, so Switch and Shown act on the object
        // that holds the entire layout.
        screen._finishedLevelScreen = backdrop.Owner;

        var badge = UiFactory.CreateImage(backdrop, "Badge", sprites.Circle, new Color(0.55f, 0.1f, 0.16f)).At(0.5f, 0.7f, 0f, 0f, 300f, 300f);
        // Negative insets push the ring 18 units past each side of the 300-unit badge, making it
        // 336 across.
        UiFactory.CreateImage(badge, "Ring", sprites.Ring, new Color(1f, 0.45f, 0.45f, 0.9f)).RectTransform.Stretch(-18f, -18f, -18f, -18f);
        UiFactory.CreateImage(badge, "Cross", sprites.Cross, Color.White).RectTransform.Stretch(70f, 70f, 70f, 70f);

        var title = UiFactory.CreateText(backdrop, "Title", "YOU FELL!", 110f, Color.White).At(0.5f, 0.55f, 0f, 0f, 1000f, 170f);
        title.Bold = true;
        title.Outline = true;
        title.OutlineColor = new Color(0.35f, 0.02f, 0.08f, 0.95f);
        title.OutlineWidth = 6f;
        screen._title = title;

        var revive = UiFactory.CreateButton(backdrop, "WatchAdButton", sprites.Panel, new Color(0.24f, 0.72f, 0.33f), "REVIVE", 72f).At(0.5f, 0.36f, 0f, 0f, 640f, 190f);
        var reviveLabel = revive.Owner.GetComponentInChildren<Text>()!;
        // The wide left inset keeps the label clear of the video icon, which is 120 wide and
        // placed 100 from the left edge, so it ends at 160.
        reviveLabel.RectTransform.Stretch(170f, 10f, 40f, 10f);
        reviveLabel.Outline = true;
        UiFactory.CreateImage(revive, "Video", sprites.Video, Color.White).At(0f, 0.5f, 100f, 0f, 120f, 120f);
        screen._watchAdButton = ButtonView.For(revive);
        screen._adButtonText = reviveLabel;
        var pulse = revive.Owner.AddComponent<UIScaler>();
        pulse._startDelay = 0.3f;
        screen._pulse = pulse;

        var restart = UiFactory.CreateButton(backdrop, "SkipAdButton", sprites.Panel, new Color(0.32f, 0.3f, 0.38f), "RESTART", 56f).At(0.5f, 0.22f, 0f, 0f, 460f, 140f);
        screen._skipBonusButton = ButtonView.For(restart);
        screen._skipButtonText = restart.Owner.GetComponentInChildren<Text>();

        // Hidden only once everything is wired; Shown stays false until Switch(true).
        backdrop.Owner.SetActive(false);
        return screen;
    }
}
