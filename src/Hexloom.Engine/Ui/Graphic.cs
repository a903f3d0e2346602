using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>Something drawn on a canvas: a colour, whether the raycast sees it, and how it fills the draw list.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>Tint (multiplied with the sprite, texture or text); animate it freely.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Alpha of <see cref="Color"/> alone, for fades.</summary>
    public float Alpha { get => _color.A; set { if (float.IsFinite(value)) _color = _color with { A = value }; } }

    /// <summary>Seen by the raycast (and so able to take presses).</summary>
    public bool RaycastTarget { get; set; } = true;

    [RuntimeOnly] internal Color PressTint = Color.White;

    public RectTransform RectTransform => UiComponents.Rect(this);

    internal override void OnAttached() => UiComponents.Rect(this).Graphic = this;
    internal override void OnRemoved() { var rt = Owner.GetComponent<RectTransform>(); if (rt != null && rt.Graphic == this) rt.Graphic = null; }

    /// <summary>The colour to draw with: own colour, button tint and the faded alpha of the groups above.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = _color * PressTint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Adds this graphic's commands. Never throws on odd sizes or missing assets: it draws less.</summary>
    internal abstract void Populate(UiDrawList list, in UiGeometry geo, float groupAlpha, bool interactable, ITextMeasurer measurer);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial the edge at 12, 3, 6 or 9 o'clock.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite (or a plain rectangle without one), simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills run clockwise unless this is off.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>The filled fraction, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set { if (float.IsFinite(value)) _fillAmount = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Fit the sprite inside the rectangle keeping its proportions (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Nine-slice borders are drawn this many canvas units per sprite pixel.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>Corner radius of the plain rectangle drawn when there is no sprite.</summary>
    public float CornerRadius { get; set; }

    internal override void Populate(UiDrawList list, in UiGeometry geo, float groupAlpha, bool interactable, ITextMeasurer measurer)
    {
        if (geo.IsEmpty) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f) return;
        var sprite = Sprite;
        var r = geo.Rect;
        if (PreserveAspect && sprite != null && Type != ImageType.Sliced) r = FitAspect(r, sprite.Aspect);

        switch (Type)
        {
            case ImageType.Sliced when sprite != null && !sprite.Border.IsZero:
                Sliced(list, geo, sprite, color);
                return;
            case ImageType.Filled:
                Filled(list, geo, r, sprite, color);
                return;
        }
        if (sprite == null) list.Rect(geo.Place(r), color, MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f), geo.Rotation);
        else list.Image(geo.Place(r), sprite.Texture, Flip(sprite.Uv, geo.FlipX), color, geo.Rotation);
    }

    private static RectF Flip(RectF uv, bool flip) => flip ? new RectF(uv.Right, uv.Y, -uv.Width, uv.Height) : uv;

    internal static RectF FitAspect(RectF r, float aspect)
    {
        if (aspect <= 0f || !float.IsFinite(aspect)) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private void Sliced(UiDrawList list, in UiGeometry geo, Sprite s, Color color)
    {
        var r = geo.Rect;
        var b = s.Border;
        float k = PixelsPerUnitMultiplier > 0f ? 1f / PixelsPerUnitMultiplier : 1f;
        float l = b.Left * k, t = b.Top * k, rr = b.Right * k, bb = b.Bottom * k;
        // A rectangle smaller than its borders shrinks the borders in proportion instead of overlapping them.
        float sx = l + rr > r.Width ? r.Width / (l + rr) : 1f;
        float sy = t + bb > r.Height ? r.Height / (t + bb) : 1f;
        l *= sx; rr *= sx; t *= sy; bb *= sy;

        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.Right - rr, r.Right };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + t, r.Bottom - bb, r.Bottom };
        Span<float> us = stackalloc float[] { 0f, b.Left, s.Width - b.Right, s.Width };
        Span<float> vs = stackalloc float[] { 0f, b.Top, s.Height - b.Bottom, s.Height };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                int ci = geo.FlipX ? 2 - i : i;
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                float uw = us[ci + 1] - us[ci], vh = vs[j + 1] - vs[j];
                if (w <= 0.001f || h <= 0.001f || uw <= 0f || vh <= 0f) continue;
                var uv = Flip(s.UvOf(us[ci], vs[j], uw, vh), geo.FlipX);
                list.Image(geo.Place(new RectF(xs[i], ys[j], w, h)), s.Texture, uv, color, geo.Rotation);
            }
        }
    }

    private void Filled(UiDrawList list, in UiGeometry geo, RectF r, Sprite? s, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        var uv = s?.Uv ?? RectF.Unit;
        if (FillMethod == FillMethod.Radial360)
        {
            float start = FillOrigin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
            float sweep = 360f * f;
            if (!FillClockwise) start -= sweep;
            start += geo.Rotation;
            list.Radial(geo.Place(r), start, sweep, color, s?.Texture, Flip(uv, geo.FlipX));
            return;
        }
        RectF part, partUv;
        if (FillMethod == FillMethod.Horizontal)
        {
            bool fromRight = FillOrigin == FillOrigin.Right;
            float w = r.Width * f, uw = uv.Width * f;
            part = fromRight ? new RectF(r.Right - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
            partUv = fromRight ? new RectF(uv.Right - uw, uv.Y, uw, uv.Height) : new RectF(uv.X, uv.Y, uw, uv.Height);
            if (geo.FlipX) { partUv = new RectF(partUv.Right, partUv.Y, -partUv.Width, partUv.Height); part = new RectF(r.X + r.Right - part.Right, part.Y, part.Width, part.Height); }
        }
        else
        {
            bool fromTop = FillOrigin == FillOrigin.Top;
            float h = r.Height * f, vh = uv.Height * f;
            part = fromTop ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.Bottom - h, r.Width, h);
            partUv = fromTop ? new RectF(uv.X, uv.Y, uv.Width, vh) : new RectF(uv.X, uv.Bottom - vh, uv.Width, vh);
            partUv = Flip(partUv, geo.FlipX);
        }
        if (s == null) list.Rect(geo.Place(part), color, 0f, geo.Rotation);
        else list.Image(geo.Place(part), s.Texture, partUv, color, geo.Rotation);
    }
}

/// <summary>A whole texture (or a part of it by <see cref="UvRect"/>), for video frames and render targets.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public RectF UvRect { get; set; } = RectF.Unit;

    internal override void Populate(UiDrawList list, in UiGeometry geo, float groupAlpha, bool interactable, ITextMeasurer measurer)
    {
        if (geo.IsEmpty) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f) return;
        var uv = UvRect;
        if (geo.FlipX) uv = new RectF(uv.Right, uv.Y, -uv.Width, uv.Height);
        // No texture yet (a video still loading): a plain rectangle keeps the slot visible.
        if (Texture == null) list.Rect(geo.Rect, color, 0f, geo.Rotation);
        else list.Image(geo.Rect, Texture, uv, color, geo.Rotation);
    }
}
