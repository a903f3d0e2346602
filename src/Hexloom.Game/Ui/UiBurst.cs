/*
 * Holds three small helpers for the interface. UiBurst creates its sparkle images on the first
 * Play and reuses them later; Play scatters them with tweens and schedules Stop, which hides them.
 * PressGuard compares frame numbers to refuse a second press, and PanelFade raises a panel's
 * CanvasGroup from transparent to opaque. Both animations use unscaled time, so they also run
 * while the game is paused.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>A little burst of sparkles out of the middle of its rectangle: the lobby's particle effect for a purchase or an unlock.</summary>
public sealed class UiBurst : Behaviour
{
    public const int SparkCount = 10;
    public const float Duration = 0.6f;

    internal Sprite? _sprite;
    internal Color _color = new(1f, 0.88f, 0.35f);
    internal float _reach = 170f;
    internal float _size = 46f;

    [RuntimeOnly] private readonly List<Image> _sparks = [];

    public int Plays { get; private set; }
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Plays++;
        IsPlaying = true;
        // The spark tweens below have this burst as their target, so one call halts those of an
        // earlier play before the sparks are placed anew.
        World.Tweens.Kill(this);
        var random = World.Random;
        while (_sparks.Count < SparkCount)
        {
            // The sprite is read only when a spark is created; changing _sprite later does not
            // alter existing sparks.
            var img = UiFactory.CreateImage(this, "Spark", _sprite ?? LobbyIcons.Default.Sparkle, _color);
            img.RaycastTarget = false;
            _sparks.Add(img);
        }
        for (int i = 0; i < _sparks.Count; i++)
        {
            var img = _sparks[i];
            var rt = img.RectTransform;
            // Each spark keeps to its own slice of the circle: with ten sparks a slice is 36
            // degrees and the random part less than 21.6, so spark 3 flies between 108 and 129.6
            // degrees and no two overlap.
            float a = (i + (float)random.NextDouble() * 0.6f) * MathF.Tau / _sparks.Count;
            // Between 60 and 100 percent of _reach: 102 to 170 at the default.
            float reach = _reach * (0.6f + 0.4f * (float)random.NextDouble());
            float size = _size * (0.6f + 0.6f * (float)random.NextDouble());
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            rt.LocalScale = new Vector2(0.3f, 0.3f);
            img.Owner.SetActive(true);
            // A reused spark was faded to alpha 0 by the previous play, and it also picks up a
            // changed _color here.
            img.Color = _color;
            var to = new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            World.Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, Duration).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
            World.Tweens.To(() => rt.LocalScale, s => rt.LocalScale = s, new Vector2(1.1f, 1.1f), Duration * 0.4f).SetUpdate(true).SetTarget(this);
            // Starts at 0.3 s and ends with the outward move at 0.6 s.
            World.Tweens.To(() => img.Alpha, v => img.Alpha = v, 0f, Duration * 0.5f).SetDelay(Duration * 0.5f).SetUpdate(true).SetTarget(this);
        }
        StartRoutine(Routine.DelayedCallRealtime(Stop, Duration));
    }

    public void Stop()
    {
        IsPlaying = false;
        // Hidden, not destroyed, so the next Play finds them in the list.
        foreach (var s in _sparks) if (!s.IsDestroyed) s.Owner.SetActive(false);
    }

    public static UiBurst Create(Component parent, string name, Color color, float reach = 170f)
    {
        var rect = UiFactory.CreateRect(parent, name);
        rect.Stretch();
        var burst = rect.Owner.AddComponent<UiBurst>();
        burst._color = color;
        burst._reach = reach;
        return burst;
    }
}

/// <summary>Lets one press through per frame: a button hit twice in one frame acts once.</summary>
internal struct PressGuard
{
    /// <summary>
    /// The last allowed frame plus one, so the default 0 means no press yet and a press in frame 0
    /// still passes.
    /// </summary>
    private long _frame;

    /// <summary>
    /// Changes the struct itself, so call it on a field that is not readonly; a copy would remember
    /// its own frame.
    /// </summary>
    public bool Allow(World world)
    {
        long frame = world.Time.FrameCount;
        if (_frame == frame + 1) return false;
        _frame = frame + 1;
        return true;
    }
}

/// <summary>Fades a panel in as it opens.</summary>
internal static class PanelFade
{
    public const float Duration = 0.18f;

    public static void In(SceneObject? panel)
    {
        // A missing panel or one without a CanvasGroup is left as it is, with no fade.
        if (panel?.GetComponent<CanvasGroup>() is not { } group) return;
        var world = panel.World;
        // Reopening during a fade starts again from 0 instead of leaving two tweens on the same
        // alpha.
        world.Tweens.Kill(group);
        group.Alpha = 0f;
        world.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, Duration).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(group);
    }
}
