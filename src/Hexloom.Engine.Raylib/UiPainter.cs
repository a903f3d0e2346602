/*
 * Loads the regular and bold UI faces, measures text with them, and paints a list of UI commands
 * in canvas units over the current frame. FontSet.Load has to run once the window exists; until
 * then MeasureWidth answers from an approximation. UiPainter.Draw fits the canvas into the frame,
 * sets a 2D camera with that scale and offset, and hands each command to a drawing method in list
 * order. Clip commands keep a stack of rectangles that ApplyClip turns into window-pixel scissors,
 * using the same scale and offset. Textures come from the GPU cache passed in, which the painter
 * does not dispose.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>The regular and bold UI fonts, loaded once at a large size and scaled down when drawn.</summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int LoadSize = 96;
    private readonly string? _regularPath, _boldPath;
    private bool _loaded;

    public FontSet(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath;
    }

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }

    /// <summary>Loads the faces (needs the window); falls back to raylib's built-in font when a file is missing or broken.</summary>
    public void Load(Log log)
    {
        if (_loaded) return;
        // Set before the faces load, so a repeated call does nothing even when the built-in font
        // had to be used.
        _loaded = true;
        // ASCII plus Latin-1 covers the game's texts.
        var codepoints = new int[95 + 96];
        // Fills 32 to 126 here and 160 to 255 in the next loop, leaving out the control codes
        // between the two ranges.
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
        Regular = LoadOne(_regularPath, codepoints, log);
        // Equal paths share one font, so Dispose must not unload it a second time.
        Bold = _boldPath == _regularPath ? Regular : LoadOne(_boldPath, codepoints, log);
    }

    private static unsafe Font LoadOne(string? path, int[] codepoints, Log log)
    {
        if (path != null && File.Exists(path))
        {
            var f = RL.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (RL.IsFontValid(f) && f.Texture.Id != 0)
            {
                // GenTextureMipmaps updates the texture struct it is pointed at, so the copy has
                // to be stored back into the font. The mipmaps must exist before trilinear
                // filtering is chosen, since that filter blends between them.
                var t = f.Texture;
                RL.GenTextureMipmaps(&t);
                f.Texture = t;
                RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
                return f;
            }
        }
        log.Warning($"[FontSet]: could not load the font '{path}'; using the built-in one.");
        return RL.GetFontDefault();
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        if (!_loaded || text.IsEmpty) return ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
        return RL.MeasureTextEx(Face(bold), text.ToString(), fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    /// <summary>
    /// Used for both measuring and drawing; the two must agree or measured widths no longer match
    /// the drawn text.
    /// </summary>
    internal static float Spacing(float fontSize) => 0f;

    public void Dispose()
    {
        if (!_loaded) return;
        var def = RL.GetFontDefault();
        // Texture ids tell fonts apart: raylib owns the built-in one, and a shared face is
        // unloaded just once.
        if (Regular.Texture.Id != def.Texture.Id) RL.UnloadFont(Regular);
        if (Bold.Texture.Id != def.Texture.Id && Bold.Texture.Id != Regular.Texture.Id) RL.UnloadFont(Bold);
        _loaded = false;
    }
}

/// <summary>Draws a <see cref="UiDrawList"/> over the frame, scaled from the 1080×1920 canvas.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly FontSet _fonts;
    private readonly GpuCache _cache;
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the whole
    /// active clip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private float _scale;
    private Vector2 _offset;

    public UiPainter(FontSet fonts, GpuCache cache) { _fonts = fonts; _cache = cache; }

    public void Init() { }

    private Vector2 _window;

    /// <summary>Draws the list; <paramref name="frameInWindow"/> is the frame's corner in window pixels (for scissor rectangles).</summary>
    public void Draw(UiDrawList list, int frameWidth, int frameHeight, Vector2 frameInWindow)
    {
        _window = frameInWindow;
        // The smaller ratio keeps the full canvas visible, and the offset centres it. A 1080×960
        // frame gives min(1, 0.5) = 0.5, so the canvas is 540 wide and starts at x = 270.
        _scale = MathF.Min(frameWidth / UiDrawList.CanvasWidth, frameHeight / UiDrawList.CanvasHeight);
        _offset = new Vector2((frameWidth - UiDrawList.CanvasWidth * _scale) * 0.5f, (frameHeight - UiDrawList.CanvasHeight * _scale) * 0.5f);
        _clips.Clear();
        var cam = new Camera2D(_offset, Vector2.Zero, 0f, _scale);
        RL.BeginMode2D(cam);
        // Radial fans reverse their winding when the sweep is negative, so culling would drop one
        // of the two directions.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var c in list.Commands)
        {
            // Fully transparent: blending it would leave every pixel as it was, at the cost of touching each one.
            if (c.Color.A <= 0f && c.Kind is UiCommandKind.Rect or UiCommandKind.Image or UiCommandKind.Radial or UiCommandKind.Text) continue;
            switch (c.Kind)
            {
                case UiCommandKind.Rect: DrawRect(c); break;
                case UiCommandKind.Image: DrawImage(c); break;
                case UiCommandKind.Radial: DrawRadial(c); break;
                case UiCommandKind.Text: DrawText(c); break;
                case UiCommandKind.PushClip:
                    _clips.Push(_clips.Count > 0 ? RectF.Intersect(_clips.Peek(), c.Rect) : c.Rect);
                    ApplyClip();
                    break;
                case UiCommandKind.PopClip:
                    // A pop without a matching push is ignored.
                    if (_clips.Count > 0) _clips.Pop();
                    ApplyClip();
                    break;
            }
        }
        // Clips left open by the list end here, so the scissor does not reach later drawing.
        if (_clips.Count > 0) { _clips.Clear(); RL.EndScissorMode(); }
        // rlgl batches vertices and draws them later, so they are flushed while culling is still
        // off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode2D();
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0) { RL.EndScissorMode(); return; }
        var r = _clips.Peek();
        // Scissors ignore the camera, so canvas units are scaled and shifted by hand.
        var o = _offset + _window;
        // Rounds outwards to keep partly covered edge pixels: with scale 0.5 and no offset, 101 to
        // 201 becomes 50.5 to 100.5, then 50 to 101.
        int x0 = (int)MathF.Floor(r.X * _scale + o.X), y0 = (int)MathF.Floor(r.Y * _scale + o.Y);
        int x1 = (int)MathF.Ceiling(r.Right * _scale + o.X), y1 = (int)MathF.Ceiling(r.Bottom * _scale + o.Y);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawRect(in UiCommand c)
    {
        var col = RaylibRenderer.ToRl(c.Color);
        if (c.Rotation != 0f)
        {
            // DrawRectanglePro places the origin at the given point, so the centre with a
            // half-size origin turns the rectangle about its middle. Radius is looked at only when
            // there is no rotation.
            var centre = c.Rect.Center;
            RL.DrawRectanglePro(new Rectangle(centre.X, centre.Y, c.Rect.Width, c.Rect.Height), new Vector2(c.Rect.Width, c.Rect.Height) * 0.5f, c.Rotation, col);
        }
        else if (c.Radius > 0f)
        {
            float m = MathF.Min(c.Rect.Width, c.Rect.Height);
            // raylib takes roundness as a fraction of half the shorter side. For 200×80 and radius
            // 20 this is 40 / 80 = 0.5; radius 60 gives 1.5, clamped to 1. An empty rectangle
            // skips the division.
            float roundness = m > 0f ? Math.Clamp(c.Radius * 2f / m, 0f, 1f) : 0f;
            RL.DrawRectangleRounded(Rl(c.Rect), roundness, 8, col);
        }
        else RL.DrawRectangleRec(Rl(c.Rect), col);
    }

    private void DrawImage(in UiCommand c)
    {
        if (c.Texture == null) { DrawRect(c); return; }
        var tex = _cache.GetTexture(c.Texture);
        // A zero-sized Uv counts as unset; otherwise it holds fractions of the texture, turned
        // into texels below.
        var uv = c.Uv.Width == 0f && c.Uv.Height == 0f ? RectF.Unit : c.Uv;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var centre = c.Rect.Center;
        var dst = new Rectangle(centre.X, centre.Y, c.Rect.Width, c.Rect.Height);
        RL.DrawTexturePro(tex, src, dst, new Vector2(c.Rect.Width, c.Rect.Height) * 0.5f, c.Rotation, RaylibRenderer.ToRl(c.Color));
    }

    private void DrawRadial(in UiCommand c)
    {
        float sweep = Math.Clamp(c.Sweep, -360f, 360f);
        if (MathF.Abs(sweep) < 0.01f) return;
        var tex = c.Texture != null ? _cache.GetTexture(c.Texture) : _cache.White;
        var uv = c.Texture == null || (c.Uv.Width == 0f && c.Uv.Height == 0f) ? RectF.Unit : c.Uv;
        var centre = c.Rect.Center;
        float rx = c.Rect.Width * 0.5f, ry = c.Rect.Height * 0.5f;
        // One segment per 6° at most, and at least three: 90° gives 15, a full turn 60, and 10°
        // gives 3.
        int segments = Math.Max(3, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        var (r8, g8, b8, a8) = c.Color.ToBytes();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(r8, g8, b8, a8);
        // 0° is 12 o'clock and angles grow clockwise (screen y down).
        Vector2 Point(float deg, out Vector2 t)
        {
            float a = deg * MathF.PI / 180f;
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            // The texture point follows the same direction as the vertex, so the sweep uncovers
            // the image without distorting it. At 90° the vertex is the rectangle's right-middle
            // and the texture point the right-middle of uv.
            t = new Vector2(uv.X + (0.5f + sx * 0.5f) * uv.Width, uv.Y + (0.5f + sy * 0.5f) * uv.Height);
            return new Vector2(centre.X + sx * rx, centre.Y + sy * ry);
        }
        var tc = new Vector2(uv.X + uv.Width * 0.5f, uv.Y + uv.Height * 0.5f);
        var prev = Point(c.StartAngle, out var tPrev);
        for (int i = 1; i <= segments; i++)
        {
            // Computed from the start angle rather than by adding steps, so rounding does not
            // build up along the arc.
            var next = Point(c.StartAngle + sweep * i / segments, out var tNext);
            Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(tNext.X, tNext.Y); Rlgl.Vertex2f(next.X, next.Y);
            Rlgl.TexCoord2f(tPrev.X, tPrev.Y); Rlgl.Vertex2f(prev.X, prev.Y);
            prev = next; tPrev = tNext;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        RL.DrawTextEx(_fonts.Face(c.Bold), c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, FontSet.Spacing(c.FontSize), RaylibRenderer.ToRl(c.Color));
    }

    public void Dispose() { }
}
