using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// Where the portrait frame sits inside a window of any size: the largest rectangle of the frame's aspect,
/// centred, with bars on the other axis. Maps window pointer coordinates into frame pixels.
/// </summary>
public readonly record struct Letterbox(RectF Viewport, int FrameWidth, int FrameHeight)
{
    public const float PortraitAspect = 9f / 16f;

    /// <summary>The viewport (whole pixels) of a frame with aspect width/height in a window; the frame renders at the viewport's size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int h = windowHeight;
        int w = (int)MathF.Round(h * aspect);
        if (w > windowWidth)
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w / aspect));
        }
        w = Math.Max(1, w);
        int x = (windowWidth - w) / 2, y = (windowHeight - h) / 2;
        return new Letterbox(new RectF(x, y, w, h), w, h);
    }

    /// <summary>A window point in frame pixels (may lie outside the frame when it is over a bar).</summary>
    public Vector2 WindowToFrame(Vector2 window) => new(
        (window.X - Viewport.X) * FrameWidth / Viewport.Width,
        (window.Y - Viewport.Y) * FrameHeight / Viewport.Height);

    public Vector2 FrameToWindow(Vector2 frame) => new(
        Viewport.X + frame.X * Viewport.Width / FrameWidth,
        Viewport.Y + frame.Y * Viewport.Height / FrameHeight);

    public bool ContainsWindowPoint(Vector2 window) => Viewport.Contains(window);

    /// <summary>Scale from the 1080×1920 UI canvas to frame pixels.</summary>
    public float CanvasScale => MathF.Min(FrameWidth / UiDrawList.CanvasWidth, FrameHeight / UiDrawList.CanvasHeight);
}
