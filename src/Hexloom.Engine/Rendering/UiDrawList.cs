using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>A rectangle: position of its top-left corner and its size, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= Right && p.Y <= Bottom;
    public static readonly RectF Unit = new(0f, 0f, 1f, 1f);
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

public enum UiCommandKind
{
    /// <summary>A filled rectangle, optionally with rounded corners (<see cref="UiCommand.Radius"/>).</summary>
    Rect,
    /// <summary>A textured rectangle: <see cref="UiCommand.Texture"/>, source <see cref="UiCommand.Uv"/> (0..1), tinted.</summary>
    Image,
    /// <summary>A pie of the rectangle's inscribed ellipse from <see cref="UiCommand.StartAngle"/> over <see cref="UiCommand.Sweep"/> degrees (0 = 12 o'clock, clockwise), textured when a texture is given.</summary>
    Radial,
    /// <summary>One line of text with its top-left at the rectangle's corner, <see cref="UiCommand.FontSize"/> in canvas units.</summary>
    Text,
    /// <summary>Clip what follows to the rectangle (intersected with the current clip).</summary>
    PushClip,
    PopClip,
}

/// <summary>One drawing command, in canvas units (1080×1920 reference, origin top-left, y down).</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public RectF Rect;
    public Color Color;
    public float Radius;
    public Texture? Texture;
    public RectF Uv;
    public float StartAngle;
    public float Sweep;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>Rotation in degrees about the rectangle's centre (images and rects).</summary>
    public float Rotation;
}

/// <summary>
/// What the user interface wants drawn this frame, in order (later on top). The UI toolkit fills it;
/// the backend draws it over the 3D scene, scaled from the canvas to the frame.
/// </summary>
public sealed class UiDrawList
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    private UiCommand[] _items = new UiCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<UiCommand> Commands => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in UiCommand c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    public void Rect(RectF r, Color c, float radius = 0f, float rotation = 0f) =>
        Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = r, Color = c, Radius = radius, Rotation = rotation });

    public void Image(RectF r, Texture t, RectF uv, Color tint, float rotation = 0f) =>
        Add(new UiCommand { Kind = UiCommandKind.Image, Rect = r, Texture = t, Uv = uv, Color = tint, Rotation = rotation });

    public void Radial(RectF r, float startAngle, float sweep, Color c, Texture? t = null, RectF uv = default) =>
        Add(new UiCommand { Kind = UiCommandKind.Radial, Rect = r, StartAngle = startAngle, Sweep = sweep, Color = c, Texture = t, Uv = uv });

    public void Text(Vector2 topLeft, string text, float fontSize, Color c, bool bold = false) =>
        Add(new UiCommand { Kind = UiCommandKind.Text, Rect = new RectF(topLeft.X, topLeft.Y, 0f, fontSize), Text = text, FontSize = fontSize, Color = c, Bold = bold });

    public void PushClip(RectF r) => Add(new UiCommand { Kind = UiCommandKind.PushClip, Rect = r });
    public void PopClip() => Add(new UiCommand { Kind = UiCommandKind.PopClip });
}

/// <summary>
/// Measures text in canvas units. The window backend installs one backed by the real font; headless
/// worlds use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false);
    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Average-width metrics of a sans-serif face; close enough for layout without the font loaded.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        float w = 0f;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or ':' or ';' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                >= 'A' and <= 'Z' => 0.7f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.58f,
            };
        return w * fontSize * (bold ? 1.08f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
