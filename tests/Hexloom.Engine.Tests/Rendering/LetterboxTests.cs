/*
 * Checks how Letterbox.Fit places a 9:16 portrait frame inside a window of another shape, and how
 * points map between the two. One theory pins the viewport in whole pixels, the next sends
 * corners, centre and an arbitrary point through WindowToFrame and FrameToWindow, and the last
 * test ties CanvasScale to the frame size. Each test calls Fit afresh, so no state is shared.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class LetterboxTests
{
    // window w, h → viewport x, y, w, h
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // exact, larger
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller: bars top and bottom
    [InlineData(1000, 1000, 219, 0, 562, 1000)] // square
    [InlineData(1, 1, 0, 0, 1, 1)]              // degenerate but never zero-sized
    public void Fits_the_largest_centred_portrait_frame(int ww, int wh, int x, int y, int w, int h)
    {
        // In a wide window the height sets the size: 1080 × 9 / 16 = 607.5 is expected as 608, and
        // 1000 × 9 / 16 = 562.5 as 562, so halves go to the even number. The bar is half the rest:
        // (1920 - 608) / 2 = 656.
        var lb = Letterbox.Fit(ww, wh);
        Assert.Equal(new RectF(x, y, w, h), lb.Viewport);
        Assert.Equal((w, h), (lb.FrameWidth, lb.FrameHeight));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(540, 1200)]
    [InlineData(777, 333)]
    public void Pointer_maps_corners_and_centre_and_bars_fall_outside(int ww, int wh)
    {
        var lb = Letterbox.Fit(ww, wh);
        var vp = lb.Viewport;
        Assert.Equal(Vector2.Zero, lb.WindowToFrame(new Vector2(vp.X, vp.Y)));
        Assert.Equal(new Vector2(lb.FrameWidth, lb.FrameHeight), lb.WindowToFrame(new Vector2(vp.Right, vp.Bottom)));
        var centre = lb.WindowToFrame(new Vector2(ww / 2f, wh / 2f));
        // A bar of whole pixels can leave the viewport half a pixel off the window's centre, hence
        // the tolerance of one.
        Assert.InRange(centre.X, lb.FrameWidth / 2f - 1f, lb.FrameWidth / 2f + 1f);
        Assert.InRange(centre.Y, lb.FrameHeight / 2f - 1f, lb.FrameHeight / 2f + 1f);
        // Window origin lies on a bar (or the frame's corner when there is none).
        var origin = lb.WindowToFrame(Vector2.Zero);
        Assert.True(origin.X <= 0f && origin.Y <= 0f);
        Assert.Equal(vp.X > 0 || vp.Y > 0, !lb.ContainsWindowPoint(new Vector2(vp.X - 1, vp.Y - 1)) && (vp.X > 0 || vp.Y > 0));
        // Round trip.
        var p = new Vector2(123.5f, 45.25f);
        var back = lb.WindowToFrame(lb.FrameToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Canvas_scale_maps_the_reference_canvas_onto_the_frame()
    {
        // 540 / 1080 = 0.5, and the scale is 1 at 1080 × 1920, which makes that the reference
        // size.
        Assert.Equal(0.5f, Letterbox.Fit(540, 960).CanvasScale, 4);
        Assert.Equal(1f, Letterbox.Fit(1080, 1920).CanvasScale, 4);
    }
}
