using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>Borders of a nine-slice sprite in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = default;
    public bool IsZero => Left <= 0f && Top <= 0f && Right <= 0f && Bottom <= 0f;
    public static SpriteBorder All(float b) => new(b, b, b, b);
}

/// <summary>A region of a texture, with an optional nine-slice border.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF pixelRect, SpriteBorder border = default)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>The region in texture pixels (row 0 at the top).</summary>
    public RectF PixelRect { get; }
    public SpriteBorder Border { get; }

    public float Width => PixelRect.Width;
    public float Height => PixelRect.Height;
    public float Aspect => PixelRect.Height > 0f ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>The region as 0..1 texture coordinates.</summary>
    public RectF Uv => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    /// <summary>A sub-region, given in pixels relative to this sprite's top-left, as texture coordinates.</summary>
    internal RectF UvOf(float x, float y, float w, float h) =>
        new((PixelRect.X + x) / Texture.Width, (PixelRect.Y + y) / Texture.Height, w / Texture.Width, h / Texture.Height);

    public override string ToString() => Name;
}
