/*
 * Checks that input reaches the game frame by frame. Key events wait in a queue until BeginFrame
 * applies them, and a scripted drag is played through a world's ticks, one pointer state per tick.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void Keys_press_and_release_on_separate_frames_and_unknown_codes_are_ignored()
    {
        var input = new InputState();
        input.QueueKey(Key.Space, true);
        input.QueueKey(Key.Space, false);   // same frame: seen on the next one
        input.QueueKey((Key)999, true);     // a code the backend could not map
        input.QueueKey(Key.None, true);
        // The queue holds a press and a release of the same key. This frame takes the press and
        // leaves the release for the next one, so a quick tap is not lost.
        input.BeginFrame();
        Assert.True(input.WasKeyPressed(Key.Space));
        Assert.True(input.IsKeyHeld(Key.Space));
        Assert.False(input.IsKeyHeld((Key)999));
        Assert.False(input.WasKeyPressed((Key)(-3)));
        input.BeginFrame();
        Assert.True(input.WasKeyReleased(Key.Space));
        Assert.False(input.IsKeyHeld(Key.Space));
        input.BeginFrame();
        Assert.False(input.WasKeyReleased(Key.Space));
    }

    [Fact]
    public void A_scripted_drag_is_down_moves_then_up_one_frame_each()
    {
        // One step between the points adds (5, 0) halfway, giving three held frames, one frame for
        // the release and then an idle one: five ticks.
        var script = new ScriptedInput().Drag(new[] { new Vector2(0, 0), new Vector2(10, 0) }, stepsBetween: 1);
        var w = new World(new WorldOptions { Input = script });
        var seen = new List<(bool down, bool held, bool up, Vector2 at)>();
        w.FrameEnded += ww => seen.Add((ww.Input.PointerDown, ww.Input.PointerHeld, ww.Input.PointerUp, ww.Input.PointerPosition));
        for (int i = 0; i < 5; i++) w.Tick(0.016f);
        Assert.Equal(new[]
        {
            (true, true, false, new Vector2(0, 0)),
            (false, true, false, new Vector2(5, 0)),
            (false, true, false, new Vector2(10, 0)),
            (false, false, true, new Vector2(10, 0)),
            (false, false, false, new Vector2(10, 0)),
        }, seen);
    }
}
