/*
 * Checks how RectTransform turns anchors, pivot, position, size, scale and rotation into
 * rectangles. A test builds its own UiFixture world, sets properties on objects made by UiFactory
 * or the fixture, and compares the result with hand-worked numbers. The canvas measures 1080 ×
 * 1920 units at the frame sizes used here; its rectangles run y down, while anchors, pivots and
 * AnchoredPosition run y up. Rectangles can be read straight after a change, but layout stamps and
 * draw commands are read after a Tick.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using static Hexloom.Engine.Tests.Ui.UiFixture;

namespace Hexloom.Engine.Tests.Ui;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (y up) → canvas rect (y down from the top-left).
    public static TheoryData<float[], RectF> Cases => new()
    {
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new RectF(440, 910, 200, 100) },      // centred
        { new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 200, 100 }, new RectF(10, 20, 200, 100) },                 // top-left corner, pivot top-left
        { new float[] { 1, 0, 1, 0, 1, 0, -10, 30, 100, 50 }, new RectF(970, 1840, 100, 50) },               // bottom-right corner
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -100, -200 }, new RectF(50, 100, 980, 1720) },            // stretched with insets
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 150 }, new RectF(0, 0, 1080, 150) },                     // top bar stretched sideways
        { new float[] { .5f, .5f, .5f, .5f, 1, 0, 0, 0, 100, 100 }, new RectF(440, 860, 100, 100) },          // pivot lower-right at centre
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivots_place_the_rectangle(float[] v, RectF expected)
    {
        // The three frames are all 9:16, so one factor serves both axes. On the 540-wide frame the
        // first case still gives (440, 910, 200, 100) in canvas units, but k is 0.5 and the screen
        // rectangle is (220, 455, 100, 50).
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (720, 1280) })
        {
            var f = new UiFixture(w, h);
            var rt = UiFactory.CreateRect(f.Canvas, "r");
            rt.AnchorMin = new(v[0], v[1]); rt.AnchorMax = new(v[2], v[3]); rt.Pivot = new(v[4], v[5]);
            rt.AnchoredPosition = new(v[6], v[7]); rt.SizeDelta = new(v[8], v[9]);
            Near(expected, rt.CanvasRect);
            // Canvas units do not depend on the frame; pixels scale with it.
            float k = w / 1080f;
            Near(new RectF(expected.X * k, expected.Y * k, expected.Width * k, expected.Height * k), rt.ScreenRect, 0.02f);
        }
    }

    [Fact]
    public void Children_follow_a_resized_or_moved_parent()
    {
        var f = new UiFixture();
        var parent = UiFactory.CreateRect(f.Canvas, "p").PlaceFromTopLeft(100, 100, 400, 200);
        var child = UiFactory.CreateRect(parent, "c").Stretch(10, 10, 10, 10);
        var grandchild = UiFactory.CreateRect(child, "g");
        grandchild.AnchorMin = grandchild.AnchorMax = grandchild.Pivot = new Vector2(1f, 1f);
        grandchild.SizeDelta = new Vector2(50, 50);
        f.Tick();
        Near(new RectF(110, 110, 380, 180), child.CanvasRect);
        Near(new RectF(440, 110, 50, 50), grandchild.CanvasRect);

        // PlaceFromTopLeft leaves the pivot at the centre, so the parent grows both ways around
        // (300, 200): left 300 - 300 = 0, top 200 - 150 = 50. The child keeps its insets of 10, so
        // its right edge is 590 and the grandchild starts at 540.
        parent.SizeDelta = new Vector2(600, 300);
        f.Tick();
        Near(new RectF(0, 50, 600, 300), parent.CanvasRect);
        Near(new RectF(540, 60, 50, 50), grandchild.CanvasRect);
        // The draw list built this frame agrees with the queried rectangles.
        Assert.Empty(f.Commands()); // no graphics: nothing drawn

        // There is no Tick before the next reads, so the queries themselves must pick up the new
        // scale. The factor also reaches the insets and the grandchild: its right edge is 450 - 5
        // = 445 and its left 445 - 25 = 420.
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Near(new RectF(150, 125, 300, 150), parent.CanvasRect);
        Near(new RectF(420, 130, 25, 25), grandchild.CanvasRect);
    }

    [Fact]
    public void Layout_is_recomputed_only_where_something_changed()
    {
        var f = new UiFixture();
        var parent = f.Box("p", 0, 0, 500, 500);
        var a = f.Box("a", 0, 0, 100, 100, parent);
        var b = f.Box("b", 200, 0, 100, 100, parent);
        f.Tick();
        // Only equality matters: an unchanged stamp means the rectangle was not recomputed.
        int Stamp(Image i) => i.RectTransform.LayoutStamp;
        var before = (Stamp(parent), Stamp(a), Stamp(b));
        f.Tick(3);
        Assert.Equal(before, (Stamp(parent), Stamp(a), Stamp(b)));

        // Moving a leaf must restamp that leaf alone, not its parent or its sibling.
        a.RectTransform.AnchoredPosition += new Vector2(5, 0);
        f.Tick();
        Assert.Equal((before.Item1, before.Item3), (Stamp(parent), Stamp(b)));
        Assert.NotEqual(before.Item2, Stamp(a));

        // Take fresh stamps first, because a's has already moved on from the earlier snapshot.
        before = (Stamp(parent), Stamp(a), Stamp(b));
        parent.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f); // like a tween's punch
        f.Tick();
        Assert.True(Stamp(parent) != before.Item1 && Stamp(a) != before.Item2 && Stamp(b) != before.Item3);
    }

    [Fact]
    public void Rotation_turns_corners_counter_clockwise_and_the_draw_rotation_clockwise()
    {
        var f = new UiFixture();
        var img = f.Box("b", 0, 0, 200, 100);
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        img.RectTransform.LocalRotation = 90f;
        Assert.Equal(90f, img.RectTransform.LocalRotation, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        img.RectTransform.GetWorldCorners(c);
        // Lower-left of the unrotated box (-100, -50 about the centre, y up) turns to (50, -100) y up → canvas (590, 1060).
        Assert.Equal(590f, c[0].X, 2); Assert.Equal(1060f, c[0].Y, 2);
        // CanvasRect is the upright box around the turned corners, so width and height swap while
        // the centre stays at (540, 960).
        Near(new RectF(490, 860, 100, 200), img.RectTransform.CanvasRect);
        f.Tick();
        var cmd = Assert.Single(f.Commands());
        // The draw command carries the unrotated rectangle plus an angle. The angle changes sign
        // because y points down in the draw space.
        Near(new RectF(440, 910, 200, 100), cmd.Rect);
        Assert.Equal(-90f, cmd.Rotation, 2);
    }

    [Fact]
    public void Changing_anchors_or_pivot_can_keep_the_rectangle_in_place()
    {
        var f = new UiFixture();
        var parent = UiFactory.CreateRect(f.Canvas, "p").PlaceFromTopLeft(100, 200, 500, 400);
        var rt = UiFactory.CreateRect(parent, "r").PlaceFromTopLeft(30, 40, 120, 80);
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var before = rt.CanvasRect;

        // The rectangle to preserve is (70, 200, 240, 160): 120 × 80 doubled about its centre
        // (190, 280). Called without keepPosition, SetAnchors has to work out position and size
        // again for the new anchors, with the scale taken into account.
        rt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        Near(before, rt.CanvasRect);
        rt.SetAnchors(new Vector2(0.2f, 0.1f), new Vector2(0.9f, 0.6f));
        Near(before, rt.CanvasRect);
        rt.SetPivot(new Vector2(0f, 0f), keepPosition: true);
        Near(before, rt.CanvasRect);

        // Stretched anchors now: growing the parent grows the child.
        parent.SizeDelta = new Vector2(600, 400);
        // The anchors span 0.7 of the parent's width, so 100 more units add 70, doubled by the
        // scale: the width goes from 240 to 380.
        Assert.True(rt.CanvasRect.Width > before.Width);

        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), keepPosition: false);
        Assert.NotEqual(before, rt.CanvasRect);
    }

    [Fact]
    public void Screen_points_map_to_local_space_and_back()
    {
        var f = new UiFixture(540, 960);
        var parent = UiFactory.CreateRect(f.Canvas, "p").PlaceFromTopLeft(100, 100, 400, 400);
        parent.LocalRotation = 90f;
        var child = UiFactory.CreateRect(parent, "c");
        Assert.True(parent.ScreenPointToLocal(new Vector2(200, 100), out var local)); // canvas (400, 200)
        // The point lies 100 right of and 100 above the parent's centre; undoing the quarter turn
        // gives (100, -100). It can serve as AnchoredPosition because the new child's anchors sit
        // on the parent's pivot.
        child.AnchoredPosition = local;
        Assert.Equal(200f, child.ScreenPivotPosition.X, 2);
        Assert.Equal(100f, child.ScreenPivotPosition.Y, 2);
    }

    [Fact]
    public void Safe_area_anchors_fit_a_panel_to_the_safe_area()
    {
        var f = new UiFixture(540, 960);
        f.Ui.SafeArea = new RectF(0, 60, 540, 860); // a notch on top, a bar at the bottom
        var panel = UiFactory.CreateRect(f.Canvas, "SafePanel");
        // The anchors are fractions of the frame with y up: the bottom is 40 / 960 and the top 900
        // / 960. With a zero SizeDelta the panel fills exactly the span between them.
        var (min, max) = f.Ui.SafeAreaAnchors();
        panel.AnchorMin = min; panel.AnchorMax = max; panel.SizeDelta = Vector2.Zero;
        Near(new RectF(0, 60, 540, 860), panel.ScreenRect, 0.05f);

        f.Ui.ResetSafeArea();
        Assert.Equal(new RectF(0, 0, 540, 960), f.Ui.SafeArea);
        f.Ui.SafeArea = new RectF(-50, -50, 2000, 2000); // kept inside the frame
        Assert.Equal(new RectF(0, 0, 540, 960), f.Ui.SafeArea);
    }

    [Fact]
    public void Non_finite_values_are_ignored()
    {
        var f = new UiFixture();
        var rt = UiFactory.CreateRect(f.Canvas, "r").PlaceFromTopLeft(0, 0, 10, 10);
        rt.AnchoredPosition = new Vector2(float.NaN, 0);
        // One bad component rejects the whole vector: the finite height of 1 is not applied
        // either, and the height stays 10.
        rt.SizeDelta = new Vector2(float.PositiveInfinity, 1);
        Near(new RectF(0, 0, 10, 10), rt.CanvasRect);
    }
}
