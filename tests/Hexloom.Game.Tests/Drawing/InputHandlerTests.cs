/*
 * Drives InputHandler with a scripted pointer and compares the events it raises, frame by frame.
 * Setup builds a world, optionally with three boxes on different layers, and collects events in a
 * list. Play then ticks the world, which moves the script on, calls HandleInput and joins that
 * frame's events into one string.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Game.Tests.Drawing;

public sealed class InputHandlerTests
{
    // A 1080×1920 frame, so canvas units are pixels.
    private static (World world, ScriptedInput input, InputHandler handler, List<InputEventType> events) Setup(bool withCanvas)
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920, Input = input });
        if (withCanvas)
        {
            var canvas = Canvas.Create(world);
            // Boxes are 100 units wide from the given x, so presses at 50, 250 and 450 land in the
            // middle of button, shop and decor, and 800 hits none.
            void Box(string name, float x, int layer)
            {
                var img = UiFactory.CreateImage(canvas, name, null, Color.White);
                img.Owner.Layer = layer;
                img.RectTransform.PlaceFromTopLeft(x, 0, 100, 100);
            }
            Box("button", 0, Layers.UIRaycast);
            Box("shop", 200, Layers.Shop);
            Box("decor", 400, Layers.UI);
        }
        var handler = new InputHandler(world);
        var events = new List<InputEventType>();
        handler.InputDetected += events.Add;
        return (world, input, handler, events);
    }

    /// <summary>Plays the script one frame at a time; each frame's events are one entry.</summary>
    private static List<string> Play(World world, ScriptedInput input, InputHandler handler, List<InputEventType> events)
    {
        var frames = new List<string>();
        while (input.PendingFrames > 0)
        {
            world.Tick(1f / 60f);
            // Clearing here keeps earlier events out of this entry; a frame that raises nothing
            // becomes an empty string, not a missing entry.
            events.Clear();
            handler.HandleInput();
            frames.Add(string.Join(",", events));
        }
        return frames;
    }

    [Theory]
    [InlineData(50f, false)]   // "UIRaycast" button
    [InlineData(250f, false)]  // "Shop"
    [InlineData(450f, true)]   // decorative UI layer
    [InlineData(800f, true)]   // nothing
    public void A_press_is_swallowed_only_over_blocking_layers_but_held_and_release_always_pass(float x, bool pressRaised)
    {
        var (world, input, handler, events) = Setup(withCanvas: true);
        var at = new Vector2(x, 50);
        // Five scripted frames match the five expected strings; the idle frame after the move
        // still counts as held, since no release has come yet.
        input.Press(at).MoveTo(at + new Vector2(5, 0)).Idle().Release(at).Idle();

        var frames = Play(world, input, handler, events);

        Assert.Equal(new[]
        {
            pressRaised ? "LeftButtonPressedFirst" : "",
            "LeftButtonIsPressed",
            "LeftButtonIsPressed",
            "LeftButtonReleased",
            "",
        }, frames);
        // The script leaves the pointer at the press position, so the answer is true at 50 and 250
        // and false at 450 and 800.
        Assert.Equal(!pressRaised, handler.IsPointerOverUIObject());
    }

    [Fact]
    public void Without_an_event_system_every_press_is_raised()
    {
        var (world, input, handler, events) = Setup(withCanvas: false);
        input.Tap(new Vector2(50, 50));

        var frames = Play(world, input, handler, events);

        Assert.Equal(new[] { "LeftButtonPressedFirst", "LeftButtonReleased" }, frames);
        Assert.False(handler.IsPointerOverUIObject());
    }

    [Fact]
    public void Nothing_is_raised_while_no_state_asks()
    {
        var (world, input, _, events) = Setup(withCanvas: false);
        input.Tap(new Vector2(50, 50));
        // Both frames of the tap pass without a HandleInput call, so ticking the world alone must
        // raise nothing.
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);
        Assert.Empty(events);
    }
}
