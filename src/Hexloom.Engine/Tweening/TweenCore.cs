/*
 * Keeps the state of one tween or sequence and turns time into values. A top-level tween advances
 * through Step, while a child of a sequence is placed by EvaluateAt, and both end in
 * ApplyLoopTime, which captures the start values on first use, eases the progress and writes the
 * result by Kind. For a sequence that write is ApplySequence, which moves Cursor along the
 * timeline and drives the children through DriveChild, so sequences can nest. Reset has to run
 * before an instance is used again, since start values, loop counters and Cursor carry over from
 * call to call.
 */
using System.Numerics;

namespace Hexloom.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>The shortest way to the target rotation.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so (0, 360, 0) spins a full turn.</summary>
    FastBeyond360,
}

internal enum TweenKind
{
    Move, LocalMove, Rotate, LocalRotate, RotateEuler, LocalRotateEuler, Scale, Punch,
    Float, Vector2, Vector3, Color, Sequence,
}

internal enum TweenState : byte { Free, Active, Dead }

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. One class for every kind,
/// dispatched by a switch, so a frame makes no virtual calls and no allocations.
/// </summary>
internal sealed class TweenCore
{
    internal TweenRunner Runner = null!;
    internal int Generation;
    internal TweenState State;
    internal TweenKind Kind;
    /// <summary>
    /// Sequence.Add refuses a tween whose Parent is already set, so a child sits on one timeline
    /// only.
    /// </summary>
    internal TweenCore? Parent;          // the sequence that drives this tween, if any

    // Settings.
    internal float Duration;
    /// <summary>
    /// Stays fixed for Span and EvaluateAt; Step counts down the separate DelayLeft instead.
    /// </summary>
    internal float Delay;
    internal int Loops = 1;              // -1: forever
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool RealTime;
    internal object? Target;
    internal Component? TargetComponent;
    internal SceneObject? TargetObject;
    internal Action? OnComplete;
    internal Action? OnUpdate;

    // Values. Vectors and colours use as many lanes of a Vector4 as they need.
    internal Transform? Transform;
    /// <summary>
    /// For a punch, To is the offset's direction and strength, added to From, not an end position.
    /// </summary>
    internal Vector4 From, To;
    internal Quaternion FromRotation, ToRotation;
    internal int Vibrato;
    internal float Elasticity;
    internal Func<float>? GetFloat; internal Action<float>? SetFloat;
    internal Func<Vector2>? GetVector2; internal Action<Vector2>? SetVector2;
    internal Func<Vector3>? GetVector3; internal Action<Vector3>? SetVector3;
    internal Func<Color>? GetColor; internal Action<Color>? SetColor;

    // Playback.
    internal bool Started;               // start values captured
    internal float DelayLeft;
    /// <summary>
    /// Elapsed and Loop are advanced by Step alone; EvaluateAt works out its loop from the time it
    /// is given.
    /// </summary>
    internal float Elapsed;              // within the current loop
    internal int Loop;                   // index of the current loop
    internal int AppliedLoop;            // sequences: the loop last evaluated

    // Sequences.
    internal readonly List<SequenceEntry> Entries = new();
    /// <summary>
    /// Starting below zero lets an entry at time 0 count as newly reached on the first evaluation,
    /// because -1 &lt; 0 &lt;= 0.
    /// </summary>
    internal float Cursor = -1f;         // sequence time last evaluated; -1 before the first
    /// <summary>
    /// Where Join places the next tween.
    /// </summary>
    internal float LastAppendStart;

    /// <summary>
    /// A handle stores the generation it was made with, so it goes inert as soon as either the
    /// number or the state stops matching.
    /// </summary>
    internal bool IsLive(int generation) => Generation == generation && State == TweenState.Active;

    /// <summary>
    /// Leaves Runner, Generation, State and Kind alone. A new field that holds per-tween state must
    /// be cleared here too, or it leaks into the next tween that uses this instance.
    /// </summary>
    internal void Reset()
    {
        Parent = null;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        RealTime = false;
        Target = null; TargetComponent = null; TargetObject = null;
        OnComplete = null; OnUpdate = null;
        Transform = null;
        From = To = default;
        FromRotation = ToRotation = Quaternion.Identity;
        Vibrato = 0; Elasticity = 0f;
        GetFloat = null; SetFloat = null; GetVector2 = null; SetVector2 = null;
        GetVector3 = null; SetVector3 = null; GetColor = null; SetColor = null;
        Started = false;
        DelayLeft = Elapsed = 0f;
        Loop = AppliedLoop = 0;
        Entries.Clear();
        Cursor = -1f;
        LastAppendStart = 0f;
    }

    /// <summary>
    /// The casts are done once here, so TargetGone only tests two fields. A target of another type
    /// leaves both null and never counts as gone.
    /// </summary>
    internal void SetTarget(object? target)
    {
        Target = target;
        TargetComponent = target as Component;
        TargetObject = target as SceneObject;
    }

    internal bool TargetGone =>
        (TargetComponent != null && TargetComponent.IsDestroyed) || (TargetObject != null && TargetObject.IsDestroyed);

    /// <summary>Length of one play through all loops, delay included (infinite loops count once).</summary>
    internal float Span => Delay + Duration * (Loops > 0 ? Loops : 1);

    // Top-level stepping ---------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/>; false once the tween has finished all its loops.</summary>
    internal bool Step(float dt)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return true;
            // Time left over after the delay is played in the same frame: with 0.01 s to wait and
            // a 0.016 s step, the tween starts 0.006 s in.
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        // Too short to divide by, and the loop below would not end on a zero duration. The final
        // state is shown once and the tween finishes, even one set to loop forever.
        if (Duration <= 1e-6f)
        {
            ApplyLoopTime(Loops > 0 ? Loops - 1 : 0, Duration);
            return false;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            // A long frame over a short infinite loop: skip whole cycles, keeping the yoyo parity.
            if (Loops < 0 && Elapsed > Duration * 4f)
            {
                // With Duration 0.5 and Elapsed 4.75, 9 - 2 gives 7, made even as 6: Elapsed drops
                // to 1.75 and the loop below plays the last three ends. AppliedLoop moves along
                // with Loop, so a sequence does not take the jump for a new pass; callbacks in the
                // skipped passes do not run.
                int skip = (int)(Elapsed / Duration) - 2;
                if (skip > 0)
                {
                    if ((skip & 1) == 1) skip--;
                    Elapsed -= skip * Duration;
                    Loop += skip;
                    AppliedLoop += skip;
                }
            }
            while (Elapsed >= Duration)
            {
                // Each loop is shown at its exact end before the next begins, so a sequence
                // reaches the entries near its end even when the frame steps over them.
                ApplyLoopTime(Loop, Duration);
                if (Loops > 0 && Loop + 1 >= Loops) return false;
                Elapsed -= Duration;
                Loop = Loop == int.MaxValue - 1 ? (Loop & 1) : Loop + 1;
            }
        }
        ApplyLoopTime(Loop, Elapsed);
        return true;
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds after this tween's start in its sequence (delay included).</summary>
    internal void EvaluateAt(float time)
    {
        // Time inside the delay is clamped to 0, which holds the child at its start value. With
        // Delay 0.5, Duration 1 and 3 loops, time 2.75 gives t = 2.25, so loop 2 at 0.25.
        float t = time - Delay;
        if (t < 0f) t = 0f;
        int loops = Loops > 0 ? Loops : 1;
        if (Duration <= 1e-6f) { ApplyLoopTime(loops - 1, Duration); return; }
        int loop;
        float local;
        if (t >= Duration * loops) { loop = loops - 1; local = Duration; }
        else
        {
            loop = (int)(t / Duration);
            // The division can round up to the loop count when t is just below the end.
            if (loop >= loops) loop = loops - 1;
            local = t - loop * Duration;
        }
        ApplyLoopTime(loop, local);
    }

    private void ApplyLoopTime(int loop, float local)
    {
        if (!Started) CaptureStart();
        float frac = Duration > 1e-6f ? local / Duration : 1f;
        if (frac > 1f) frac = 1f;
        // Mirrored before easing, so the way back retraces the same curve. With 2 yoyo loops the
        // last one has index 1, and the tween ends on its start value.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
        float e = Eases.Evaluate(Ease, frac);
        switch (Kind)
        {
            case TweenKind.Move: Transform!.Position = Lerp3(e); break;
            case TweenKind.LocalMove: Transform!.LocalPosition = Lerp3(e); break;
            case TweenKind.Rotate: Transform!.Rotation = Quaternion.Slerp(FromRotation, ToRotation, e); break;
            case TweenKind.LocalRotate: Transform!.LocalRotation = Quaternion.Slerp(FromRotation, ToRotation, e); break;
            case TweenKind.RotateEuler: Transform!.Rotation = MathUtil.Euler(Lerp3(e)); break;
            case TweenKind.LocalRotateEuler: Transform!.LocalRotation = MathUtil.Euler(Lerp3(e)); break;
            case TweenKind.Scale: Transform!.LocalScale = Lerp3(e); break;
            case TweenKind.Punch: Transform!.LocalPosition = new Vector3(From.X, From.Y, From.Z) + PunchOffset(e); break;
            case TweenKind.Float: SetFloat!(From.X + (To.X - From.X) * e); break;
            case TweenKind.Vector2: { var v = Vector4.Lerp(From, To, e); SetVector2!(new Vector2(v.X, v.Y)); break; }
            case TweenKind.Vector3: SetVector3!(Lerp3(e)); break;
            case TweenKind.Color: SetColor!(Color.FromVector4(From + (To - From) * e)); break;
            // The sequence's own ease bends its whole timeline: the children see eased time, not
            // elapsed time.
            case TweenKind.Sequence: ApplySequence(loop, e * Duration); break;
        }
    }

    /// <summary>
    /// Does not clamp e, so a value outside 0 to 1 goes past the end points.
    /// </summary>
    private Vector3 Lerp3(float e) => new(From.X + (To.X - From.X) * e, From.Y + (To.Y - From.Y) * e, From.Z + (To.Z - From.Z) * e);

    /// <summary>
    /// A sine of Vibrato half-waves that fades linearly, with Elasticity scaling only the backward
    /// swings. With 2 waves, t = 0.25 gives 0.75 of the punch and t = 0.75 gives -0.25 times
    /// Elasticity. Returning exact zero at both ends puts the transform back precisely on From.
    /// </summary>
    private Vector3 PunchOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        int waves = Vibrato < 1 ? 1 : Vibrato;
        float s = MathF.Sin(t * MathF.PI * waves) * (1f - t);
        if (s < 0f) s *= Elasticity;
        return new Vector3(To.X, To.Y, To.Z) * s;
    }

    /// <summary>
    /// Runs once until Reset, so later loops and replays in a sequence reuse the same start. A
    /// sequence has no values to capture, but the Started flag set here is what makes Sequence.Add
    /// refuse further tweens.
    /// </summary>
    private void CaptureStart()
    {
        Started = true;
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Move: From = new Vector4(tr!.Position, 0f); break;
            case TweenKind.LocalMove: From = new Vector4(tr!.LocalPosition, 0f); break;
            case TweenKind.Rotate: FromRotation = tr!.Rotation; break;
            case TweenKind.LocalRotate: FromRotation = tr!.LocalRotation; break;
            case TweenKind.RotateEuler: From = new Vector4(tr!.EulerAngles, 0f); break;
            case TweenKind.LocalRotateEuler: From = new Vector4(tr!.LocalEulerAngles, 0f); break;
            case TweenKind.Scale: From = new Vector4(tr!.LocalScale, 0f); break;
            case TweenKind.Punch: From = new Vector4(tr!.LocalPosition, 0f); break;
            case TweenKind.Float: From = new Vector4(GetFloat!(), 0f, 0f, 0f); break;
            case TweenKind.Vector2: { var v = GetVector2!(); From = new Vector4(v.X, v.Y, 0f, 0f); break; }
            case TweenKind.Vector3: From = new Vector4(GetVector3!(), 0f); break;
            case TweenKind.Color: From = GetColor!().ToVector4(); break;
        }
    }

    // Sequences -------------------------------------------------------------------------------------

    private void ApplySequence(int loop, float time)
    {
        if (loop != AppliedLoop)
        {
            // Yoyo needs no rewind, as its time already runs back from the end. The lower branch
            // serves a nested sequence whose parent plays backwards: it runs down to 0, then is
            // placed silently at its end.
            if (LoopType == LoopType.Restart)
            {
                // A new pass: finish the old one, then put every child back to its start without callbacks.
                if (loop > AppliedLoop) { EvaluateSequence(Duration, true); EvaluateSequence(0f, false); }
                else { EvaluateSequence(0f, true); EvaluateSequence(Duration, false); }
            }
            AppliedLoop = loop;
        }
        EvaluateSequence(time, true);
    }

    private const float SnapEpsilon = 1e-5f;

    /// <summary>
    /// Moves the timeline from Cursor to time. The fire flag governs entry callbacks and the
    /// children's OnComplete; OnUpdate runs on every drive regardless.
    /// </summary>
    private void EvaluateSequence(float time, bool fire)
    {
        float cur = Cursor;
        Cursor = time;
        var entries = Entries;
        if (time >= cur)
        {
            // Indexed with Count read each turn, because a callback may add entries and a foreach
            // would then throw.
            for (int i = 0; i < entries.Count; i++)
            {
                var en = entries[i];
                if (en.Tween == null)
                {
                    // The range excludes the old time and includes the new, so a callback at 0.5
                    // runs when going from 0.4 to 0.5 and not again from 0.5 to 0.6.
                    if (fire && cur < en.Start && en.Start <= time) Runner.Invoke(en.Callback, this);
                    continue;
                }
                float ct = time - en.Start, pct = cur - en.Start;
                // A child not yet reached is left untouched, so its start values are read only
                // when its turn comes.
                if (ct < 0f) continue;
                // Snap to the child's end so float drift cannot leave it a hair short.
                if (ct >= en.Span - SnapEpsilon) { if (pct < en.Span - SnapEpsilon) DriveChild(en.Tween, en.Span, fire); }
                else DriveChild(en.Tween, ct, false);
            }
        }
        else
        {
            // Going back, the entries are undone last to first, so where two children share a
            // property the earlier one writes last.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var en = entries[i];
                if (en.Tween == null)
                {
                    if (fire && time <= en.Start && en.Start < cur) Runner.Invoke(en.Callback, this);
                    continue;
                }
                float ct = time - en.Start, pct = cur - en.Start;
                if (ct > en.Span) continue;
                // Put back to its start once, on the step that crosses it. OnComplete is not
                // called in this direction.
                if (ct <= SnapEpsilon) { if (pct > SnapEpsilon) DriveChild(en.Tween, 0f, false); }
                else DriveChild(en.Tween, ct, false);
            }
        }
    }

    private void DriveChild(TweenCore child, float time, bool finished)
    {
        // Only this child is skipped when its target is destroyed; the rest of the sequence plays
        // on.
        if (child.TargetGone) return;
        child.EvaluateAt(time);
        if (child.OnUpdate != null) Runner.Invoke(child.OnUpdate, child);
        if (finished && child.OnComplete != null) Runner.Invoke(child.OnComplete, child);
    }
}

internal struct SequenceEntry
{
    public TweenCore? Tween;
    public Action? Callback;
    public float Start;
    /// <summary>
    /// Copied from the child when it is added, so changing the child's delay or loops afterwards
    /// does not move its end here.
    /// </summary>
    public float Span;
}
