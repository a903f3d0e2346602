using System.Numerics;
using Hexloom.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// The mouse as the primary pointer, in frame pixels (mapped through the letterbox), and the keys the game
/// uses. Transitions are queued as events, so a press and a release seen in one poll reach the world on two frames.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, int code)[] s_keys = BuildKeyTable();
    private Vector2 _lastFrame = new(float.NaN);
    private bool _seenMove;
    private bool _held;

    /// <summary>Where the frame sits in the window; the host updates it on resize.</summary>
    public Letterbox Letterbox { get; set; } = Letterbox.Fit(540, 960);

    private static (Key, int)[] BuildKeyTable()
    {
        var list = new List<(Key, int)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, 48 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, 290 + i));
        list.Add((Key.Space, 32)); list.Add((Key.Escape, 256)); list.Add((Key.Enter, 257)); list.Add((Key.Tab, 258));
        list.Add((Key.Backspace, 259)); list.Add((Key.Right, 262)); list.Add((Key.Left, 263)); list.Add((Key.Down, 264)); list.Add((Key.Up, 265));
        return list.ToArray();
    }

    public void Poll(InputState input)
    {
        var window = RL.GetMousePosition();
        var frame = Letterbox.WindowToFrame(window);
        // The mouse reads as the window centre until it first moves: report nothing before that.
        var delta = RL.GetMouseDelta();
        if (delta != Vector2.Zero) _seenMove = true;
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        bool released = RL.IsMouseButtonReleased(MouseButton.Left);
        if (pressed || released) _seenMove = true;
        if (_seenMove && frame != _lastFrame)
        {
            input.QueuePointer(new PointerEvent(PointerEventKind.Move, frame));
            _lastFrame = frame;
        }
        if (pressed && !_held) { input.QueuePointer(new PointerEvent(PointerEventKind.Down, frame)); _held = true; }
        if (released && _held) { input.QueuePointer(new PointerEvent(PointerEventKind.Up, frame)); _held = false; }
        // A release missed while the window lost focus.
        if (_held && !pressed && !RL.IsMouseButtonDown(MouseButton.Left)) { input.QueuePointer(new PointerEvent(PointerEventKind.Up, frame)); _held = false; }

        foreach (var (key, code) in s_keys)
        {
            var k = (KeyboardKey)code;
            if (RL.IsKeyPressed(k)) input.QueueKey(key, true);
            if (RL.IsKeyReleased(k)) input.QueueKey(key, false);
        }
    }
}
