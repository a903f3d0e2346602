namespace Hexloom.Engine;

/// <summary>
/// Things a routine can yield. <c>yield return null</c> waits one frame; a <see cref="Routine"/> or a nested
/// <see cref="IEnumerator{T}"/> waits for it to finish. Wait objects hold no state, so they can be cached and
/// yielded again without allocating.
/// </summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine. Stop it with <see cref="Stop"/>.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator<object?>> Stack = new(2);
    internal Behaviour? Owner;
    internal int Slot = -1;

    // What the routine waits for.
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal Routine? Continuation;      // a routine that yielded this one and resumes the moment it ends

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
    }

    /// <summary>A routine that waits <paramref name="seconds"/> of game time and then calls <paramref name="action"/>.</summary>
    public static IEnumerator<object?> DelayedCall(Action action, float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Like <see cref="DelayedCall"/> but in real time.</summary>
    public static IEnumerator<object?> DelayedCallRealtime(Action action, float seconds)
    {
        if (seconds > 0f) yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}

internal enum WaitKind { Frame, GameTime, RealTime, FixedStep, Until, While, Routine }

/// <summary>
/// Runs every routine of a world. Frame waits resume after the per-frame callbacks; fixed-step waits resume
/// after each physics step. A routine's first step runs at once, inside <see cref="Start"/>.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private Routine?[] _items = new Routine?[64];
    private int _count;
    private int _iterating;
    private int _holes;
    private bool _inFixedPass;

    internal RoutineRunner(World world) => _world = world;

    public int RunningCount { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator<object?> body)
    {
        var r = new Routine { Owner = owner, IsRunning = true };
        r.Stack.Push(body);
        if (!owner.IsActiveAndEnabled)
        {
            _world.Log.Warning($"[Routine]: '{owner.Name}' ({owner.GetType().Name}) is inactive; the routine does not start.");
            r.IsRunning = false;
            return r;
        }
        Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no behaviour and runs until it ends or is stopped.</summary>
    public Routine StartGlobal(IEnumerator<object?> body)
    {
        var r = new Routine { IsRunning = true };
        r.Stack.Push(body);
        Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r != null && r.Owner == owner) r.Stop();
        }
    }

    private void Add(Routine r)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        r.Slot = _count;
        _items[_count++] = r;
        RunningCount++;
    }

    /// <summary>Resumes routines whose frame, game-time, real-time or condition waits are over.</summary>
    internal void UpdateFrame() => Pass(fixedStep: false);

    /// <summary>Resumes routines waiting for the physics step.</summary>
    internal void UpdateFixed() => Pass(fixedStep: true);

    private void Pass(bool fixedStep)
    {
        int count = _count;
        _inFixedPass = fixedStep;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _items[i];
                if (r == null) continue;
                if (!r.IsRunning) { Drop(i); continue; }
                if (Ready(r, fixedStep)) Advance(r);
                if (!r.IsRunning) Drop(i);
            }
        }
        finally
        {
            _iterating--;
            _inFixedPass = false;
            if (_iterating == 0) Compact();
        }
    }

    private bool Ready(Routine r, bool fixedStep)
    {
        var clock = _world.Time;
        switch (r.Waiting)
        {
            case WaitKind.FixedStep: return fixedStep;
            case WaitKind.Frame: return !fixedStep && r.ResumeAt < clock.FrameCount;
            case WaitKind.GameTime: return !fixedStep && r.YieldFrame < clock.FrameCount && clock.Time >= r.ResumeAt - 1e-7;
            case WaitKind.RealTime: return !fixedStep && r.YieldFrame < clock.FrameCount && clock.UnscaledTime >= r.ResumeAt - 1e-7;
            case WaitKind.Until: return !fixedStep && SafeCondition(r, true);
            case WaitKind.While: return !fixedStep && !SafeCondition(r, false);
            case WaitKind.Routine: return !fixedStep && (r.Awaited == null || !r.Awaited.IsRunning);
            default: return false;
        }
    }

    private bool SafeCondition(Routine r, bool onError)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _world.Log.Error($"[Routine]: a wait condition of '{r.Owner?.Name}' threw {e.GetType().Name}: {e.Message}");
            r.Stop();
            return onError;
        }
    }

    private void Advance(Routine r)
    {
        var clock = _world.Time;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)) { r.Stop(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Error($"[{r.Owner?.GetType().Name ?? "Routine"}]: a routine on '{r.Owner?.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                continue; // the parent resumes in the same frame
            }
            r.YieldFrame = clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    r.Waiting = WaitKind.Frame; r.ResumeAt = clock.FrameCount; return;
                case WaitForSeconds w:
                    r.Waiting = WaitKind.GameTime; r.ResumeAt = clock.Time + WaitLength(w.Seconds); return;
                case WaitForSecondsRealtime w:
                    r.Waiting = WaitKind.RealTime; r.ResumeAt = clock.UnscaledTime + WaitLength(w.Seconds); return;
                case WaitForFixedUpdate:
                    r.Waiting = WaitKind.FixedStep; return;
                case WaitUntil u:
                    r.Waiting = WaitKind.Until; r.Condition = u.Condition;
                    if (SafeCondition(r, true)) continue;
                    return;
                case WaitWhile w:
                    r.Waiting = WaitKind.While; r.Condition = w.Condition;
                    if (!SafeCondition(r, false)) continue;
                    return;
                case Routine other:
                    r.Waiting = WaitKind.Routine; r.Awaited = other;
                    if (!other.IsRunning) continue;
                    if (other.Continuation == null || !other.Continuation.IsRunning) other.Continuation = r;
                    return;
                case IEnumerator<object?> nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Waiting = WaitKind.Frame; r.ResumeAt = clock.FrameCount; return;
            }
        }
        if (r.Stack.Count == 0)
        {
            r.IsRunning = false;
            ResumeContinuation(r);
        }
    }

    // A parent waiting on a routine resumes in the frame the routine ends, whatever their order in the list.
    private void ResumeContinuation(Routine finished)
    {
        var next = finished.Continuation;
        finished.Continuation = null;
        if (next == null || _inFixedPass || !next.IsRunning || next.Waiting != WaitKind.Routine || next.Awaited != finished) return;
        next.Awaited = null;
        Advance(next);
    }

    // Negative and NaN lengths wait one frame (Math.Max would let a NaN through and the routine would never wake).
    private static double WaitLength(float seconds) => seconds > 0f ? seconds : 0f;

    private void Drop(int index)
    {
        var r = _items[index];
        if (r == null) return;
        _items[index] = null;
        r.Slot = -1;
        _holes++;
        RunningCount--;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (r == null) continue;
            r.Slot = w;
            _items[w++] = r;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
