using System.Numerics;

namespace Hexloom.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerEventKind { Down, Move, Up }

/// <summary>One raw pointer event in frame pixel coordinates (origin top-left, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>Sees every raw event as it is queued, whichever source queued it (a replay recorder).</summary>
public interface IInputRecorder
{
    void OnPointer(PointerEvent e);
    void OnKey(Key key, bool down);
}

/// <summary>Something that feeds raw input into a world once per frame: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Pushes the events and key changes that happened since the last call.</summary>
    void Poll(InputState input);
}

/// <summary>
/// Input as the world sees it during one frame. Sources queue raw events; <see cref="BeginFrame"/> applies
/// them so that a press and a release that land in the same frame are seen on two frames, never lost.
/// </summary>
public sealed class InputState
{
    private readonly Queue<PointerEvent> _pending = new();
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly bool[] _pressed = new bool[(int)Key.F12 + 1];
    private readonly bool[] _released = new bool[(int)Key.F12 + 1];
    private readonly Queue<(Key key, bool down)> _pendingKeys = new();

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary pointer is held (true also on the frame it went down).</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Pointer position in frame pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsKeyHeld(Key k) => IsKnown(k) && _held[(int)k];
    public bool WasKeyPressed(Key k) => IsKnown(k) && _pressed[(int)k];
    public bool WasKeyReleased(Key k) => IsKnown(k) && _released[(int)k];

    // A backend may hand over a key code we have no name for; it must not throw inside the frame.
    private static bool IsKnown(Key k) => k > Key.None && (uint)k < (uint)(Key.F12 + 1);

    /// <summary>Told of every queued event, so a run's input can be written out and played back.</summary>
    public IInputRecorder? Recorder { get; set; }

    public void QueuePointer(PointerEvent e)
    {
        Recorder?.OnPointer(e);
        _pending.Enqueue(e);
    }

    public void QueueKey(Key key, bool down)
    {
        if (!IsKnown(key)) return;
        Recorder?.OnKey(key, down);
        _pendingKeys.Enqueue((key, down));
    }

    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_pressed);
        Array.Clear(_released);

        // Apply moves freely, but at most one button transition per frame.
        while (_pending.Count > 0)
        {
            var e = _pending.Peek();
            if (e.Kind == PointerEventKind.Move)
            {
                PointerPosition = e.Position;
                _pending.Dequeue();
                continue;
            }
            if (PointerDown || PointerUp) break;
            _pending.Dequeue();
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down)
            {
                if (PointerHeld) continue; // a second down while held: ignore
                PointerDown = true;
                PointerHeld = true;
            }
            else
            {
                if (!PointerHeld) continue;
                PointerUp = true;
                PointerHeld = false;
            }
        }

        int n = _pendingKeys.Count;
        while (n-- > 0)
        {
            var (key, down) = _pendingKeys.Dequeue();
            int i = (int)key;
            if (_pressed[i] || _released[i])
            {
                _pendingKeys.Enqueue((key, down)); // a second change of the same key waits a frame
                continue;
            }
            if (down && !_held[i]) { _held[i] = true; _pressed[i] = true; }
            else if (!down && _held[i]) { _held[i] = false; _released[i] = true; }
        }
    }
}

/// <summary>
/// A scripted pointer for tests and the automatic player: press, drag through points over frames, release.
/// Each queued step is delivered on its own frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _frames = new();

    public int PendingFrames => _frames.Count;

    public ScriptedInput Press(Vector2 at) { _frames.Enqueue(s => s.QueuePointer(new(PointerEventKind.Down, at))); return this; }
    public ScriptedInput MoveTo(Vector2 at) { _frames.Enqueue(s => s.QueuePointer(new(PointerEventKind.Move, at))); return this; }
    public ScriptedInput Release(Vector2 at) { _frames.Enqueue(s => s.QueuePointer(new(PointerEventKind.Up, at))); return this; }
    public ScriptedInput Idle(int frames = 1) { for (int i = 0; i < frames; i++) _frames.Enqueue(_ => { }); return this; }
    public ScriptedInput KeyDown(Key k) { _frames.Enqueue(s => s.QueueKey(k, true)); return this; }
    public ScriptedInput KeyUp(Key k) { _frames.Enqueue(s => s.QueueKey(k, false)); return this; }

    /// <summary>Press at the first point, move through the rest (one frame each, <paramref name="stepsBetween"/> in-between points), release at the last.</summary>
    public ScriptedInput Drag(IReadOnlyList<Vector2> points, int stepsBetween = 0)
    {
        if (points.Count == 0) return this;
        Press(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            for (int s = 1; s <= stepsBetween; s++)
                MoveTo(Vector2.Lerp(points[i - 1], points[i], s / (float)(stepsBetween + 1)));
            MoveTo(points[i]);
        }
        return Release(points[^1]);
    }

    /// <summary>Queues a tap: down on one frame, up on the next.</summary>
    public ScriptedInput Tap(Vector2 at) => Press(at).Release(at);

    public void Poll(InputState input)
    {
        if (_frames.Count > 0) _frames.Dequeue()(input);
    }
}
