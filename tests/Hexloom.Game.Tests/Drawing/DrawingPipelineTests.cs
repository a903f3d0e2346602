/*
 * Follows a stroke from the scripted pointer to its end: points are sampled, a ribbon is built,
 * and the stroke is then aborted, launched, or kept waiting for a recognition answer. Each test
 * makes its own DrawingFixture, queues pointer input, plays it frame by frame, and reads the
 * handler, the event log and the stroke's objects. Answers are raised by hand through the
 * recognizer, so a test decides when a waiting stroke gets one. Recognizing puts the handler in
 * gesture detection; without it a released stroke launches at once.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Drawing;

public sealed class DrawingPipelineTests
{
    /// <summary>
    /// Only the id matters to these tests; the template is the least that a pattern can be built
    /// from here.
    /// </summary>
    private static RecognitionResult Rune(string id) => new(new GesturePattern(id, new GestureTemplate(id, Vector2.Zero, Vector2.One)), 0.9f);

    private static float Opacity(SplineMesh s) =>
        MaterialProperties.GetFloat(s.MeshRenderer!.Material!, s.MeshRenderer.PropertyBlock, Material.OpacityProperty, 1f);

    /// <summary>
    /// Reads the colour through the renderer's property block as well as its material. The material
    /// alone would not show a tint, since the rune test expects the shared colour to stay as it
    /// was.
    /// </summary>
    private static Color Tint(SplineMesh s) =>
        MaterialProperties.GetColor(s.MeshRenderer!.Material!, s.MeshRenderer.PropertyBlock, Material.ColorProperty);

    [Fact]
    public void A_held_stroke_samples_the_surface_and_rebuilds_a_ribbon_that_follows_the_pointer()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        // No release is queued, so the stroke is still held when the checks run.
        f.Stroke(moves: 10);
        f.Play();

        var stroke = Assert.Single(f.Strokes());
        Assert.Same(stroke, f.Handler.CurrentSplineMesh);
        Assert.True(f.Handler.StartedDrawing);
        Assert.Equal(12, f.Handler.FingerPositions.Count); // the start twice, then one per move
        // Every point lies on the surface in front of the camera.
        Assert.All(f.Handler.FingerPositions, p => Assert.InRange(p.Z, DrawingLayout.SurfaceDistance - 0.02f, DrawingLayout.SurfaceDistance + 0.02f));
        Assert.True(stroke.Mesh!.VertexCount >= 8 * 5);
        Assert.Equal(3, stroke.Mesh.SubMeshCount);
        // One material per sub-mesh, in order: the stroke's own material first, then the underside
        // material for the other two.
        Assert.Equal(new[] { stroke.MeshMaterial, stroke.UndersideMaterial, stroke.UndersideMaterial }, stroke.MeshRenderer!.Materials);
        Assert.Same(GlobalSettings.Instance!.CurrentMaterial, stroke.MeshMaterial);
        // The ribbon ends under the pointer.
        var end = f.Camera.WorldToScreenPoint(f.Handler.FingerPositions[^1]);
        // The last sampled point is projected back to the screen and must fall within 1.5 pixels
        // of the pointer; the depth in Z is left out.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Y), f.StrokeEnd(10)) < 1.5f, $"end at {end}");
        Assert.True(PointerEffect.Instance!.IsShown);
        Assert.Equal(f.Handler.FingerPositions[^1], PointerEffect.Instance.Position);
        // Distinct allows the press to be logged more than once, but no release or stop may appear
        // while the stroke is held.
        Assert.Equal(new[] { "Pressed" }, f.Events.Distinct());
    }

    [Fact]
    public void A_press_and_release_without_movement_is_aborted()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        f.Input.Tap(new Vector2(270, 500));
        f.Play();
        f.Tick();

        // The start is stored twice even without movement, so two points mean that nothing was
        // drawn.
        Assert.Equal(2, f.Handler.FingerPositions.Count);
        Assert.Empty(f.Strokes());
        Assert.Equal(new[] { "Pressed", "Aborted", "Stopped" }, f.Events);
        Assert.False(f.Handler.StartedDrawing);
        Assert.False(PointerEffect.Instance!.IsShown);
    }

    [Fact]
    public void In_standard_state_a_stroke_is_launched_away_from_the_camera_faded_and_removed()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        f.Stroke(moves: 4).Release(f.StrokeEnd(4));
        f.Play();

        // The start twice plus four moves makes six; the release adds no point.
        Assert.Equal(6, f.Handler.FingerPositions.Count);
        Assert.True(f.Handler.CurrentSplineMesh!.Mesh!.VertexCount > 0);
        Assert.Equal("Launched", f.Events[^1]);
        // Stopped is logged after an abort or when a stroke begins to wait, but not when one
        // launches in the standard state.
        Assert.DoesNotContain("Stopped", f.Events);
        var stroke = Assert.Single(f.Strokes());
        var mover = stroke.GetComponentInParent<MeshMover>();
        Assert.NotNull(mover);
        Assert.True(Vector3.Dot(mover!.MovingDirection, f.Camera.Transform.Forward) > 0.9f);

        // The bounds are local to the mesh, so the centre is taken through the transform to see
        // how far the stroke has travelled in the world.
        float z0 = stroke.MeshRenderer!.Transform.TransformPoint(stroke.Mesh!.Bounds.Center).Z;
        f.Tick(30);
        float z1 = stroke.MeshRenderer.Transform.TransformPoint(stroke.Mesh.Bounds.Center).Z;
        // Thirty ticks are half a second, so the stroke must average more than 4 units per second.
        Assert.True(z1 > z0 + 2f, $"the stroke went from z {z0} to {z1}");
        f.Tick(30); // past 0.8 s real time, the fade has begun and runs 0.2 s
        Assert.True(Opacity(stroke) < 1f);
        // With these, 80 ticks have passed since the release was played, about 1.33 s.
        f.Tick(20); // past 1.2 s: the launcher and the stroke are gone
        Assert.True(stroke.IsDestroyed);
        Assert.True(mover.IsDestroyed);
    }

    [Fact]
    public void In_gesture_detection_a_stroke_waits_and_an_empty_answer_launches_it()
    {
        using var f = new DrawingFixture();
        f.Recognizing();
        f.StartDrawing();
        f.Stroke(moves: 4).Release(f.StrokeEnd(4));
        f.Play();
        // A few idle frames show that the stroke goes on waiting and does not launch by itself.
        f.Tick(3);

        Assert.True(f.Handler.WaitingRecognition);
        Assert.Equal("Stopped", f.Events[^1]);
        var stroke = Assert.Single(f.Strokes());
        Assert.Null(stroke.GetComponentInParent<MeshMover>());

        // The answer takes effect inside the call: the launch is checked below without another
        // tick.
        f.Recognizer.Raise(RecognitionResult.Empty);
        Assert.Same(RecognitionResult.Empty, f.GestureHandler.LastResult);
        Assert.False(f.Handler.WaitingRecognition);
        Assert.Equal("Launched", f.Events[^1]);
        Assert.NotNull(stroke.GetComponentInParent<MeshMover>());
        Assert.Empty(f.Spells.Casts);
    }

    [Theory]
    [InlineData("Circle", true)]   // a spell with its own colour
    [InlineData("Unknown", false)] // no spell data: pure green
    public void A_recognised_rune_tints_the_waiting_stroke_casts_and_fades_it_in_place(string id, bool known)
    {
        using var f = new DrawingFixture();
        var fire = new Color(1f, 0.4f, 0.1f);
        // Only Circle gets a colour, so the Unknown case finds none and must fall back to
        // NoSpellColor.
        f.Spells.Colors["Circle"] = fire;
        f.Recognizing();
        f.StartDrawing();
        f.Stroke(moves: 4).Release(f.StrokeEnd(4));
        f.Play();
        var stroke = Assert.Single(f.Strokes());
        var before = stroke.Transform.Position;
        // Read before the answer arrives, to compare with the shared material once the tint and
        // fade are over.
        var sharedColor = stroke.MeshMaterial!.Color;

        f.Recognizer.Raise(Rune(id));
        f.Tick();

        // The cast is made for both ids, whether or not a spell colour was found.
        Assert.Equal(new[] { id }, f.Spells.Casts);
        Assert.Equal(known ? fire : DrawingHandler.NoSpellColor, Tint(stroke));
        Assert.Equal(DrawingHandler.RecognizedFadeTime, stroke.GetComponent<MaterialHandler>()!._timeToLerp);
        Assert.DoesNotContain("Launched", f.Events);
        f.Tick(40); // colour phase 0.15 s, then the 0.4 s fade
        // By now 41 ticks, or 0.68 s, have passed since the answer, more than the 0.55 s both
        // phases take. Unlike a launched stroke, this one is transparent but still exists.
        Assert.Equal(0f, Opacity(stroke));
        Assert.False(stroke.IsDestroyed);
        Assert.Equal(before, stroke.Transform.Position);
        Assert.Equal(sharedColor, stroke.MeshMaterial.Color); // the tint never reaches the shared material
    }

    [Fact]
    public void An_answer_in_standard_state_changes_nothing()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        f.Stroke(moves: 4);
        f.Play();
        var events = f.Events.Count;

        // Both kinds of answer are tried while the stroke is held: a rune must not cast, and an
        // empty result must not launch.
        f.Recognizer.Raise(Rune("Circle"));
        f.Recognizer.Raise(RecognitionResult.Empty);

        Assert.Empty(f.Spells.Casts);
        Assert.Equal(events, f.Events.Count);
        Assert.True(f.Handler.StartedDrawing);
        Assert.Null(Assert.Single(f.Strokes()).GetComponentInParent<MeshMover>());
    }

    [Fact]
    public void A_new_press_launches_a_stroke_still_waiting_before_the_next_begins()
    {
        using var f = new DrawingFixture();
        f.Recognizing();
        f.StartDrawing();
        f.Stroke(moves: 4).Release(f.StrokeEnd(4));
        f.Play();
        // Kept now, because the next press puts a new stroke in CurrentSplineMesh.
        var first = f.Handler.CurrentSplineMesh!;
        // Clears the first stroke's events, so the log below shows only what the second press
        // causes, in order.
        f.Events.Clear();

        f.Input.Press(new Vector2(200, 400));
        f.Play();

        Assert.Equal(new[] { "Launched", "Pressed" }, f.Events);
        Assert.NotNull(first.GetComponentInParent<MeshMover>());
        Assert.NotSame(first, f.Handler.CurrentSplineMesh);
        Assert.False(f.Handler.WaitingRecognition);
        Assert.Equal(2, f.Strokes().Count);
    }

    [Theory]
    [InlineData(0.4f, 2)]  // ≈0.0006 world units: below the 2e-6 squared threshold
    [InlineData(2f, 3)]    // ≈0.003 world units: stored
    public void A_point_is_stored_only_once_the_pointer_moved_past_the_roughness(float pixels, int expected)
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        var p = new Vector2(270, 500);
        // The threshold is on squared distance: 0.0006 squared is 3.6e-7 and is dropped, while
        // 0.003 squared is 9e-6 and is stored as the third point.
        f.Input.Press(p).MoveTo(p + new Vector2(pixels, 0));
        f.Play();
        Assert.Equal(expected, f.Handler.FingerPositions.Count);
        float moved = Vector3.Distance(f.Handler.Drawer.LastMousePosition, f.Handler.FingerPositions[0]);
        // Ties the stored count to the distance the pointer really moved, so a change of camera or
        // screen size that spoils the pixel values above shows up here.
        Assert.Equal(expected == 3, moved * moved >= 2e-6f);
    }

    [Theory]
    [InlineData(Layers.UIRaycast)]
    [InlineData(Layers.Shop)]
    public void A_press_over_a_blocking_control_starts_nothing_and_its_drag_and_release_are_ignored(int layer)
    {
        using var f = new DrawingFixture();
        f.Control(layer, 0, 0, 1080, 1920);
        f.StartDrawing();
        // The whole gesture is played, to show that a drag cannot start a stroke once its press
        // was blocked.
        f.Stroke(moves: 5).Release(f.StrokeEnd(5));
        f.Play();
        f.Tick();

        Assert.Empty(f.Strokes());
        Assert.Empty(f.Events);
        Assert.False(f.Handler.StartedDrawing);
    }

    [Fact]
    public void Stopped_drawing_ignores_input_and_recognizing_needs_an_open_spell()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        f.Handler.StopDrawing();
        f.Stroke(moves: 4);
        f.Play();
        Assert.Empty(f.Strokes());

        // With no spell open, EnableRecognizing must leave the state at Standard.
        f.Spells.SpellOpened = false;
        f.Handler.EnableRecognizing();
        Assert.Equal(DrawingState.Standard, f.Handler.DrawingState);
        // This opens the spell and itself asserts GestureDetection, so the return to Standard
        // below is a real change.
        f.Recognizing();
        f.Handler.DisableRecognizing();
        Assert.Equal(DrawingState.Standard, f.Handler.DrawingState);
    }

    [Fact]
    public void The_surface_moves_with_the_camera_and_rays_reach_at_most_ten_units()
    {
        using var f = new DrawingFixture();
        f.StartDrawing();
        f.Camera.Transform.Position = new Vector3(3f, 1.65f, 20f);
        // Lets the surface follow the camera before the press samples it.
        f.Tick(2);
        f.Stroke(moves: 1);
        f.Play();
        // The camera is at z = 20, so the point has to lie 1.1 to 1.3 units in front of it.
        Assert.InRange(f.Handler.FingerPositions[^1].Z, 21.1f, 21.3f);

        // A surface farther than the ray reaches is never hit: the point stays where it was.
        var surface = f.Camera.Transform.Find("DrawingSurface")!;
        surface.LocalPosition = new Vector3(0f, 0f, Drawer.MaxRayDistance + 1f);
        f.Tick(2);
        var last = f.Handler.FingerPositions[^1];
        // The stroke is still held, so if the ray did reach the surface, this long move would add
        // a new last point.
        f.Input.MoveTo(new Vector2(100, 300));
        f.Play();
        Assert.Equal(last, f.Handler.FingerPositions[^1]);
    }

    [Fact]
    public void Strokes_remove_themselves_when_the_level_unloads()
    {
        using var f = new DrawingFixture();
        // Gesture detection keeps the released stroke waiting. In the standard state it would
        // launch and fade, and its removal would prove nothing about the unload.
        f.Recognizing();
        f.StartDrawing();
        f.Stroke(moves: 4).Release(f.StrokeEnd(4));
        f.Play();
        var stroke = Assert.Single(f.Strokes());

        var levels = f.World.CreateObject("Levels").AddComponent<LevelHandler>();
        levels.HandleLevelLifecycle(1); // no library here: it unloads and logs the missing template
        f.Tick();

        Assert.True(stroke.IsDestroyed);
    }
}
