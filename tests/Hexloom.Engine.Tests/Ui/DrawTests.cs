/*
 * Checks which draw commands the UI emits for texts, images, masks and groups. Each test builds a
 * small canvas, ticks the world and then reads the command list, comparing kind, rectangle,
 * texture coordinates, colour and order. Changes to a component become visible only after another
 * tick, so tests tick before each reading. Text tests install a fixed-width measurer, which makes
 * line breaks and positions simple sums.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using static Hexloom.Engine.Tests.Ui.UiFixture;

namespace Hexloom.Engine.Tests.Ui;

public class DrawTests
{
    /// <summary>Every character is 10 units wide at size 10 (1 em = fontSize), lines are fontSize apart.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Width depends on the character count alone and bold is ignored, so expected line breaks
        /// can be counted by hand.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static (UiFixture f, Text t) TextIn(float w, float h, string value, float size = 10f)
    {
        var f = new UiFixture();
        // Registered before the first tick, so that layout measures with these widths.
        f.World.SetService<ITextMeasurer>(new MonoMeasurer());
        var t = UiFactory.CreateText(f.Canvas, "t", value, size, Color.White, TextAnchor.UpperLeft);
        t.RectTransform.PlaceFromTopLeft(100, 100, w, h);
        return (f, t);
    }

    /// <summary>
    /// Each text command holds one laid-out line, so the commands in order give the lines from top
    /// to bottom.
    /// </summary>
    private static string[] Lines(UiFixture f) => f.Commands(UiCommandKind.Text).Select(c => c.Text!).ToArray();

    [Fact]
    public void Text_wraps_at_spaces_cuts_long_words_and_keeps_newlines()
    {
        // Adding " sat" to "the cat" would make 11 characters, one too many, so the line breaks
        // there. The 20-letter word fits on no line and is cut into ten and ten, which leaves no
        // room for the "x".
        var (f, t) = TextIn(100, 500, "the cat sat on a mat\nsupercalifragilistic x");
        f.Tick();
        // 10 characters per line.
        Assert.Equal(new[] { "the cat", "sat on a", "mat", "supercalif", "ragilistic", "x" }, Lines(f));
        var cmds = f.Commands(UiCommandKind.Text);
        Assert.All(cmds, c => Assert.True(c.Text!.Length * 10 <= 100));
        // Lines follow each other at the line height of 10, starting at the top of the box.
        Assert.Equal(new[] { 100f, 110f, 120f, 130f, 140f, 150f }, cmds.Select(c => c.Rect.Y));
        Assert.DoesNotContain(f.Commands(), c => c.Kind == UiCommandKind.PushClip); // it all fits

        // Without wrapping only the newline breaks lines. The longer line is then 220 wide in a
        // box of 100.
        t.Wrap = false;
        f.Tick();
        Assert.Equal(new[] { "the cat sat on a mat", "supercalifragilistic x" }, Lines(f));
        // Too wide for the box: clipped to it.
        var clip = Assert.Single(f.Commands(UiCommandKind.PushClip));
        Near(new RectF(100, 100, 100, 500), clip.Rect);
        Assert.Equal(UiCommandKind.PopClip, f.Commands()[^1].Kind);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 100)]
    [InlineData(TextAnchor.MiddleCenter, 120, 130)]
    [InlineData(TextAnchor.LowerRight, 140, 160)]
    [InlineData(TextAnchor.UpperRight, 140, 100)]
    [InlineData(TextAnchor.LowerLeft, 100, 160)]
    public void Text_alignment_places_lines_in_the_box(TextAnchor anchor, float x, float y)
    {
        var (f, t) = TextIn(100, 80, "abc", 20f); // 60 wide, 20 high in a 100×80 box at (100, 100)
        // The box has 40 spare units across and 60 down. Left or upper uses none, centre or middle
        // half (20 and 30), right or lower the whole.
        t.Alignment = anchor;
        f.Tick();
        var c = Assert.Single(f.Commands(UiCommandKind.Text));
        Assert.Equal(x, c.Rect.X, 2);
        Assert.Equal(y, c.Rect.Y, 2);
    }

    [Fact]
    public void Best_fit_shrinks_until_it_fits_and_stops_at_the_minimum()
    {
        // At size 20 each ten-letter word is 200 wide. At size 10 the two words take two lines of
        // 100 by 10, which just fills the box.
        var (f, t) = TextIn(100, 20, "abcdefghij klmnopqrst", 20f);
        t.BestFit = true;
        t.MinFontSize = 4f;
        f.Tick();
        Assert.True(t.UsedFontSize < 20f);
        var cmds = f.Commands(UiCommandKind.Text);
        Assert.True(cmds.Count * t.UsedFontSize <= 20f + 0.5f);
        Assert.All(cmds, c => Assert.True(c.Text!.Length * t.UsedFontSize <= 100.5f));

        // At 15 a word is still 150 wide, so the text cannot fit, and shrinking has to stop at the
        // minimum.
        t.MinFontSize = 15f;
        f.Tick();
        Assert.Equal(15f, t.UsedFontSize);
        Assert.Contains(f.Commands(), c => c.Kind == UiCommandKind.PushClip); // still too big: clipped
    }

    [Fact]
    public void Outline_and_shadow_draw_under_the_text()
    {
        var (f, t) = TextIn(300, 100, "hi");
        t.Outline = true; t.Shadow = true;
        t.Color = new Color(1, 1, 1, 0.5f);
        f.Tick();
        var cmds = f.Commands(UiCommandKind.Text);
        // The shadow comes first and the text last, which leaves four draws for the outline.
        Assert.Equal(6, cmds.Count);
        Assert.Equal(t.Color, cmds[^1].Color);           // the text itself last, on top
        Assert.Equal(0.25f, cmds[0].Color.A, 3);         // shadow alpha scaled with the text's
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var f = new UiFixture();
        var sprites = UiSprites.Default;
        var panel = sprites.Panel; // 192 px, borders 72
        var img = UiFactory.CreateImage(f.Canvas, "p", panel, Color.White, ImageType.Sliced);
        img.RectTransform.PlaceFromTopLeft(100, 200, 500, 300);
        f.Tick();
        var cmds = f.Commands(UiCommandKind.Image);
        // Pieces come row by row, so index 0 is the top-left corner, 1 the top edge and 8 the
        // bottom-right corner. The middle is 500 - 2 * 72 = 356 wide.
        Assert.Equal(9, cmds.Count);
        Near(new RectF(100, 200, 72, 72), cmds[0].Rect);           // top-left corner at sprite size
        Near(new RectF(172, 200, 356, 72), cmds[1].Rect);          // top edge stretched
        Near(new RectF(528, 428, 72, 72), cmds[8].Rect);           // bottom-right corner
        var uv = panel.Uv;
        // The corner covers 72 texels, given as a fraction of the whole atlas and not of the
        // sprite.
        Near(new RectF(uv.X, uv.Y, 72f / sprites.Atlas.Width, 72f / sprites.Atlas.Height), cmds[0].Uv, 1e-5f);
        Assert.All(cmds, c => Assert.Same(sprites.Atlas, c.Texture));

        // Smaller than its borders: the borders shrink in proportion and nothing overlaps.
        img.RectTransform.SizeDelta = new Vector2(72, 36);
        f.Tick();
        cmds = f.Commands(UiCommandKind.Image);
        // The two borders need 144 each way but only 72 by 36 is there, so the middle and edges
        // vanish and four corners of 36 by 18 remain. Each side is counted twice in the sums
        // below, hence the division by 2.
        Assert.Equal(4, cmds.Count);
        Assert.Equal(72f, cmds.Sum(c => c.Rect.Width) / 2f, 2);
        Assert.Equal(36f, cmds.Sum(c => c.Rect.Height) / 2f, 2);
    }

    [Fact]
    public void Filled_images_cut_rectangle_and_texture_together()
    {
        var f = new UiFixture();
        var s = UiSprites.Default.Circle;
        var uv = s.Uv;
        var h = UiFactory.CreateImage(f.Canvas, "h", s, Color.White, ImageType.Filled);
        h.RectTransform.PlaceFromTopLeft(0, 0, 400, 100);
        h.FillAmount = 0.25f;
        var r = UiFactory.CreateImage(f.Canvas, "r", s, Color.White, ImageType.Filled);
        r.RectTransform.PlaceFromTopLeft(0, 200, 100, 100);
        r.FillMethod = FillMethod.Radial360; r.FillOrigin = FillOrigin.Top; r.FillAmount = 0.5f;
        var v = UiFactory.CreateImage(f.Canvas, "v", null, Color.White, ImageType.Filled);
        v.RectTransform.PlaceFromTopLeft(0, 400, 100, 200);
        v.FillMethod = FillMethod.Vertical; v.FillOrigin = FillOrigin.Bottom; v.FillAmount = 0.25f;
        var empty = UiFactory.CreateImage(f.Canvas, "e", s, Color.White, ImageType.Filled);
        // Nothing to fill means no command, which is why only three are expected from four images.
        empty.FillAmount = 0f;
        f.Tick();
        var cmds = f.Commands();
        Assert.Equal(3, cmds.Count);
        Near(new RectF(0, 0, 100, 100), cmds[0].Rect);
        // A quarter of the width must show a quarter of the texture; with full coordinates the
        // picture would be squeezed instead of cut.
        Near(new RectF(uv.X, uv.Y, uv.Width * 0.25f, uv.Height), cmds[0].Uv, 1e-5f);
        Assert.Equal(UiCommandKind.Radial, cmds[1].Kind);
        // Angles start at 0 at the top, and half of a full circle sweeps 180 degrees.
        Assert.Equal((0f, 180f), (cmds[1].StartAngle, cmds[1].Sweep));
        Assert.Same(s.Texture, cmds[1].Texture);
        Assert.Equal(UiCommandKind.Rect, cmds[2].Kind);
        // A quarter of 200 is 50, and the box ends at y = 600, so the filled part starts at 550.
        Near(new RectF(0, 550, 100, 50), cmds[2].Rect); // grows up from the bottom

        h.FillOrigin = FillOrigin.Right;
        r.FillClockwise = false; r.FillOrigin = FillOrigin.Right;
        h.FillAmount = 1.7f; // clamped
        f.Tick();
        cmds = f.Commands();
        Near(new RectF(0, 0, 400, 100), cmds[0].Rect);
        // Right lies at 90 degrees clockwise from the top. Half a turn anticlockwise from there
        // reaches -90, so the same arc is given as starting at -90 with a positive sweep.
        Assert.Equal((-90f, 180f), (cmds[1].StartAngle, cmds[1].Sweep));
    }

    [Fact]
    public void Bad_input_draws_sensibly()
    {
        var f = new UiFixture();
        var zero = UiFactory.CreateImage(f.Canvas, "zero", UiSprites.Default.Panel, Color.White, ImageType.Sliced);
        zero.RectTransform.SizeDelta = Vector2.Zero;
        var negative = UiFactory.CreateImage(f.Canvas, "neg", null, Color.White);
        negative.RectTransform.SizeDelta = new Vector2(-50, 20);
        var missing = UiFactory.CreateImage(f.Canvas, "missing", UiSprites.Default.Get("NoSuchSprite"), Color.Red, ImageType.Sliced);
        missing.RectTransform.PlaceFromTopLeft(10, 10, 50, 50);
        var text = UiFactory.CreateText(f.Canvas, "tiny", "does not fit at all", 40, Color.White);
        text.RectTransform.PlaceFromTopLeft(500, 500, 5, 5);
        var nul = UiFactory.CreateText(f.Canvas, "null", null!, 40, Color.White);
        var raw = UiFactory.CreateRect(f.Canvas, "raw").Owner.AddComponent<RawImage>();
        raw.RectTransform.PlaceFromTopLeft(100, 100, 64, 36);
        f.Tick();
        var cmds = f.Commands();

        Assert.Equal(UiCommandKind.Rect, cmds[0].Kind);           // missing sprite: a plain rectangle
        Assert.Equal(Color.Red, cmds[0].Color);
        Assert.Equal(UiCommandKind.PushClip, cmds[1].Kind);       // the text that cannot fit is clipped to its box
        Near(new RectF(500, 500, 5, 5), cmds[1].Rect);
        // The number of lines for the oversized text is left open; what counts is that at least
        // one text command, and nothing else, lies between push and pop.
        int pop = cmds.FindIndex(c => c.Kind == UiCommandKind.PopClip);
        Assert.True(pop > 2);
        Assert.All(cmds.Skip(2).Take(pop - 2), c => Assert.Equal(UiCommandKind.Text, c.Kind));
        // The raw image follows directly after the clip ends, so the null text in between has
        // drawn nothing.
        Assert.Equal(UiCommandKind.Rect, cmds[pop + 1].Kind);     // raw image without a texture yet
        Assert.Equal(pop + 2, cmds.Count);                        // zero and negative sizes draw nothing
        Assert.Equal("", nul.Value);
    }

    [Fact]
    public void Groups_multiply_alpha_and_masks_wrap_their_children_in_a_clip()
    {
        var f = new UiFixture();
        var outer = UiFactory.CreateRect(f.Canvas, "outer").Stretch();
        var g1 = outer.Owner.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        var inner = UiFactory.CreateRect(outer, "inner").Stretch();
        var g2 = inner.Owner.AddComponent<CanvasGroup>();
        g2.Alpha = 0.5f;
        var img = f.Box("img", 0, 0, 100, 100, inner);
        img.Color = new Color(1, 0, 0, 0.8f);
        var mask = f.Box("mask", 200, 200, 300, 100, inner);
        mask.Owner.AddComponent<Mask>().ShowMaskGraphic = false;
        f.Box("masked", 0, 0, 600, 100, mask);
        f.Tick();
        var cmds = f.Commands();
        // The mask's own rectangle is missing because its graphic is hidden; only its child
        // appears, between push and pop.
        Assert.Equal(new[] { UiCommandKind.Rect, UiCommandKind.PushClip, UiCommandKind.Rect, UiCommandKind.PopClip }, cmds.Select(c => c.Kind));
        // Image alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, cmds[0].Color.A, 4);
        Near(new RectF(200, 200, 300, 100), cmds[1].Rect);

        g2.IgnoreParentGroups = true;
        f.Tick();
        // With the outer group ignored only the inner one counts: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, f.Commands()[0].Color.A, 4);

        g1.Alpha = 0f; // the ignoring group below still starts afresh, but a faded-out ancestor hides all
        f.Tick();
        Assert.Empty(f.Commands());
    }

    [Fact]
    public void Draw_list_is_a_service_refilled_each_frame_in_canvas_order()
    {
        var f = new UiFixture();
        var list = f.World.GetService<UiDrawList>();
        Assert.NotNull(list);
        var top = Canvas.Create(f.World, "Top", sortOrder: 10);
        f.Box("onTop", 0, 0, 10, 10, top).Color = Color.Blue;
        f.Box("below", 0, 0, 10, 10).Color = Color.Green;
        // Three frames must still give two commands; a list that was not cleared would hold six.
        f.Tick(3);
        Assert.Equal(new[] { Color.Green, Color.Blue }, f.Commands().Select(c => c.Color));
        // The order is taken afresh each frame, so a change after creation moves the canvas behind
        // the other one.
        top.SortOrder = -10;
        f.Tick();
        Assert.Equal(new[] { Color.Blue, Color.Green }, f.Commands().Select(c => c.Color));
        top.Owner.SetActive(false);
        f.Tick();
        Assert.Equal(new[] { Color.Green }, f.Commands().Select(c => c.Color));
    }

    [Fact]
    public void Mirrored_and_preserved_aspect_images()
    {
        var f = new UiFixture();
        var s = UiSprites.Default.Hand;
        var img = UiFactory.CreateImage(f.Canvas, "m", s, Color.White);
        img.RectTransform.PlaceFromTopLeft(0, 0, 100, 200);
        img.RectTransform.LocalScale = new Vector2(-1, 1);
        // The square sprite is limited by the width of 100, and the 100 units of height left over
        // are split evenly, hence y = 50.
        img.PreserveAspect = true;
        f.Tick();
        var c = Assert.Single(f.Commands());
        Near(new RectF(0, 50, 100, 100), c.Rect);   // square sprite fitted into a tall box
        Assert.Equal(0f, c.Rotation);
        Assert.Equal(s.Uv.Right, c.Uv.X, 5);        // mirrored by the texture coordinates
        // A negative width starting at the right edge reads the texture backwards, while the
        // rectangle on screen keeps a positive size.
        Assert.Equal(-s.Uv.Width, c.Uv.Width, 5);
    }

    [Fact]
    public void Gallery_builds_and_draws_every_sprite()
    {
        var w = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var capture = new CaptureLogSink();
        w.Log.AddSink(capture);
        UiGallery.Build(w);
        for (int i = 0; i < 3; i++) w.Tick(1f / 60f);
        var cmds = w.GetService<UiDrawList>()!.Commands.ToArray();
        var atlas = UiSprites.Default.Atlas;
        foreach (var s in UiSprites.Default.All)
        {
            var uv = s.Uv;
            // Asks only that a command's texture coordinates start inside the sprite's area, since
            // sliced or partly filled sprites need not start at its corner.
            Assert.Contains(cmds, c => c.Texture == atlas && c.Uv.X >= uv.X - 1e-5f && c.Uv.X < uv.Right && c.Uv.Y >= uv.Y - 1e-5f && c.Uv.Y < uv.Bottom);
        }
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.Radial);
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.PushClip);
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.Text && c.Text == "PLAY");
        int pushes = cmds.Count(c => c.Kind == UiCommandKind.PushClip);
        // Each push needs its pop, or the clip would go on cutting whatever is drawn later.
        Assert.Equal(pushes, cmds.Count(c => c.Kind == UiCommandKind.PopClip));
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }
}
