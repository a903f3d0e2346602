using System.Numerics;

namespace Hexloom.Engine;

/// <summary>
/// A handle to a running tween. Settings chain: <c>t.DoMove(to, 0.5f).SetEase(Ease.OutQuad).OnComplete(done)</c>.
/// Once the tween has finished or was killed the handle is inert: every call does nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    private readonly int _generation;

    internal Tween(TweenCore core) { Core = core; _generation = core.Generation; }
    internal Tween(TweenCore core, int generation) { Core = core; _generation = generation; }

    private TweenCore? Live => Core != null && Core.IsLive(_generation) ? Core : null;

    /// <summary>True while the tween runs (waiting out its delay counts).</summary>
    public bool IsActive => Live != null;

    public Tween SetEase(Ease ease) { if (Live is { } c) c.Ease = ease; return this; }

    /// <summary>Waits <paramref name="seconds"/> before starting; start values are read when the delay is over.</summary>
    public Tween SetDelay(float seconds) { if (Live is { } c) c.Delay = c.DelayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { if (Live is { } c) { c.Loops = loops < 0 ? -1 : Math.Max(1, loops); c.LoopType = type; } return this; }

    /// <summary>With <paramref name="realTime"/> the tween runs on unscaled time: it keeps moving at time scale 0.</summary>
    public Tween SetUpdate(bool realTime) { if (Live is { } c) c.RealTime = realTime; return this; }

    /// <summary>Links the tween to an object for <see cref="TweenRunner.Kill(object, bool)"/>; a destroyed component or scene object kills it quietly.</summary>
    public Tween SetTarget(object? target) { if (Live is { } c) c.SetTarget(target); return this; }

    /// <summary>Called once when the last loop ends (not when killed, nor when the target is destroyed).</summary>
    public Tween OnComplete(Action action) { if (Live is { } c) c.OnComplete += action; return this; }

    /// <summary>Called every frame after the tween has set its value.</summary>
    public Tween OnUpdate(Action action) { if (Live is { } c) c.OnUpdate += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false) { if (Live is { } c) c.Runner.Kill(c, complete); }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    public float Duration => Live?.Duration ?? 0f;

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public static implicit operator Tween(Sequence s) => s.AsTween;
}

/// <summary>
/// Tweens and callbacks laid out on one timeline. <c>Append</c> puts a tween after everything so far, <c>Join</c>
/// starts it with the last thing added (tween, interval or callback), <c>Insert</c> at a given time. Give children their delays and
/// loops before adding them; a child belongs to the sequence from then on (kill the sequence, not the child).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly TweenCore? Core;
    private readonly int _generation;

    internal Sequence(TweenCore core) { Core = core; _generation = core.Generation; }

    private TweenCore? Live => Core != null && Core.IsLive(_generation) ? Core : null;

    internal Tween AsTween => Core == null ? default : new Tween(Core, _generation);

    public bool IsActive => Live != null;

    /// <summary>Total length of one pass, in seconds.</summary>
    public float Duration => Live?.Duration ?? 0f;

    public Sequence Append(Tween tween)
    {
        if (Live is { } s) { float at = s.Duration; if (Add(s, tween, at)) s.LastAppendStart = at; }
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (Live is { } s) Add(s, tween, s.LastAppendStart);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Live is { } s) { float at = MathF.Max(0f, atSeconds); if (Add(s, tween, at)) s.LastAppendStart = at; }
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s && float.IsFinite(seconds) && seconds > 0f) { s.LastAppendStart = s.Duration; s.Duration += seconds; }
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Live is { } s) { s.Entries.Add(new SequenceEntry { Callback = callback, Start = s.Duration }); s.LastAppendStart = s.Duration; }
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Live is { } s)
        {
            float at = MathF.Max(0f, atSeconds);
            s.Entries.Add(new SequenceEntry { Callback = callback, Start = at });
            if (at > s.Duration) s.Duration = at;
        }
        return this;
    }

    private static bool Add(TweenCore s, Tween tween, float at)
    {
        var c = tween.Core;
        if (c == null || !tween.IsActive || c.Parent != null || ReferenceEquals(c, s)) return false;
        if (s.Started)
        {
            s.Runner.World.Log.Warning("[Tween]: a sequence that already started cannot take new tweens.");
            return false;
        }
        s.Runner.Adopt(s, c);
        float span = c.Span;
        s.Entries.Add(new SequenceEntry { Tween = c, Start = at, Span = span });
        if (at + span > s.Duration) s.Duration = at + span;
        return true;
    }

    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetUpdate(bool realTime) { AsTween.SetUpdate(realTime); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence OnComplete(Action action) { AsTween.OnComplete(action); return this; }
    public Sequence OnUpdate(Action action) { AsTween.OnUpdate(action); return this; }
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Kill(complete: true);

    public bool Equals(Sequence other) => ReferenceEquals(Core, other.Core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Sequence t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, _generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>The fluent shortcuts: <c>transform.DoMove(to, 0.5f)</c> runs in the transform's world.</summary>
public static class TweenExtensions
{
    public static Tween DoMove(this Transform t, Vector3 to, float duration) => t.World.Tweens.Move(t, to, duration);
    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) => t.World.Tweens.LocalMove(t, to, duration);
    public static Tween DoRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) => t.World.Tweens.Rotate(t, eulerDegrees, duration, mode);
    public static Tween DoLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) => t.World.Tweens.LocalRotate(t, eulerDegrees, duration, mode);
    public static Tween DoRotate(this Transform t, Quaternion to, float duration) => t.World.Tweens.Rotate(t, to, duration);
    public static Tween DoLocalRotate(this Transform t, Quaternion to, float duration) => t.World.Tweens.LocalRotate(t, to, duration);
    public static Tween DoScale(this Transform t, Vector3 to, float duration) => t.World.Tweens.Scale(t, to, duration);
    public static Tween DoScale(this Transform t, float to, float duration) => t.World.Tweens.Scale(t, new Vector3(to), duration);
    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.World.Tweens.PunchPosition(t, punch, duration, vibrato, elasticity);

    /// <summary>Kills every tween whose target is this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => t.World.Tweens.Kill(t, complete);
}
