/*
 * Builds a star-rating overlay in code and reports one answer per opening through a callback.
 * Build creates the objects and leaves them inactive, Open stores the callback and shows the
 * dialog, and star presses reach Rate while the other button reaches NotNow; both end in Close.
 * The stored callback doubles as the state: it is non-null only while an answer is awaited, and
 * the first handler to take it clears it.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Platform;

/// <summary>
/// The rating dialog of the desktop's review flow: five stars and "Not now", over everything. A star lights the
/// stars up to it, thanks the player and closes a moment later; "Not now" closes at once.
/// </summary>
public sealed class ReviewDialog : Behaviour
{
    public const float ThanksTime = 0.7f;
    public const int Stars = 5;

    internal Image[] _stars = [];
    internal Text? _prompt;
    internal Button? _notNow;
    [RuntimeOnly] private Action<int>? _answer;

    private static readonly Color StarOff = new(1f, 1f, 1f, 0.22f);
    private static readonly Color StarOn = Color.FromHex("#FFC83A");

    public bool Shown => Owner.ActiveSelf;
    public Button? NotNowButton => _notNow;
    public int LitStars { get; private set; }

    /// <summary>Shows the dialog; <paramref name="answer"/> gets the rating (1 to 5) or 0, once.</summary>
    public void Open(Action<int> answer)
    {
        _answer = answer;
        LitStars = 0;
        Light(0);
        if (_prompt != null) _prompt.Value = "Tap a star to rate it";
        // Rate turns the star buttons off, so a dialog that is opened again needs them back on.
        foreach (var star in _stars) if (star.Owner.GetComponent<Button>() is { } b) b.Interactable = true;
        Owner.SetActive(true);
        // Build puts the card first under the backdrop, so child 0 is the card. A child added
        // before it would get the pop animation instead.
        var card = Owner.Transform.GetChild(0);
        card.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        card.DoScale(new Vector3(1f, 1f, 1f), 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void Rate(int stars)
    {
        if (_answer == null) return;
        // 0 is kept for "Not now", so a rating of 0 or less becomes 1; 9 becomes 5.
        stars = Math.Clamp(stars, 1, Stars);
        LitStars = stars;
        Light(stars);
        if (_prompt != null) _prompt.Value = "Thank you!";
        foreach (var star in _stars) if (star.Owner.GetComponent<Button>() is { } b) b.Interactable = false;
        // The callback is taken and the field cleared before the wait, so presses during
        // ThanksTime return at the first check and the answer is not sent twice.
        var answer = _answer;
        _answer = null;
        // The stars stay lit a moment; real time, so a paused game still closes it.
        StartRoutine(Routine.DelayedCallRealtime(() => Close(answer, stars), ThanksTime));
    }

    public void NotNow()
    {
        if (_answer is not { } answer) return;
        _answer = null;
        Close(answer, 0);
    }

    private void Close(Action<int> answer, int rating)
    {
        // Hidden before the callback runs, so a callback that opens the dialog again is not
        // undone.
        Owner.SetActive(false);
        answer(rating);
    }

    private void Light(int n)
    {
        // Light(3) lights indexes 0 to 2; Light(0) turns every star off.
        for (int i = 0; i < _stars.Length; i++) _stars[i].Color = i < n ? StarOn : StarOff;
    }

    public static ReviewDialog Build(World world)
    {
        var sprites = UiSprites.Default;
        // Above the game's screens; its layer keeps presses on it from starting a stroke.
        var canvas = Canvas.Create(world, "ReviewCanvas", sortOrder: 40, layer: Layers.UIRaycast);
        var backdrop = UiFactory.CreateImage(canvas, "ReviewDialog", null, new Color(0f, 0f, 0f, 0.6f));
        backdrop.RectTransform.Stretch();
        var dialog = backdrop.Owner.AddComponent<ReviewDialog>();

        var card = UiFactory.CreateImage(backdrop, "Card", sprites.Panel, new Color(0.17f, 0.15f, 0.3f, 0.98f), ImageType.Sliced).At(0.5f, 0.5f, 0f, 0f, 900f, 760f);
        UiFactory.CreateImage(card, "Edge", sprites.PanelOutline, new Color(1f, 1f, 1f, 0.35f), ImageType.Sliced).RectTransform.Stretch(-4f, -4f, -4f, -4f);
        var title = UiFactory.CreateText(card, "Title", "Enjoying Hexloom?", 76f, Color.White).At(0.5f, 1f, 0f, -120f, 820f, 110f);
        title.Bold = true;
        var prompt = UiFactory.CreateText(card, "Prompt", "Tap a star to rate it", 48f, new Color(1f, 1f, 1f, 0.8f)).At(0.5f, 1f, 0f, -225f, 820f, 80f);
        dialog._prompt = prompt;

        dialog._stars = new Image[Stars];
        for (int i = 0; i < Stars; i++)
        {
            // Declared inside the loop so each listener keeps its own number. Capturing i would
            // give every star the value i has after the loop.
            int n = i + 1;
            // The offsets are -300, -150, 0, 150 and 300. The 2 is the middle index of five stars
            // and has to change together with Stars.
            var star = UiFactory.CreateButton(card, "Star" + n, sprites.Star, StarOff).At(0.5f, 0.5f, (i - 2) * 150f, 10f, 135f, 135f);
            star.OnClick.AddListener(() => dialog.Rate(n));
            dialog._stars[i] = star.Owner.GetComponent<Image>()!;
        }

        var notNow = UiFactory.CreateButton(card, "NotNowButton", sprites.Panel, new Color(1f, 1f, 1f, 0.12f), "Not now", 50f).At(0.5f, 0f, 0f, 120f, 420f, 120f);
        notNow.OnClick.AddListener(dialog.NotNow);
        dialog._notNow = notNow;

        backdrop.Owner.SetActive(false);
        return dialog;
    }
}
