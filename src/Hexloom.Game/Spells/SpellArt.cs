/*
 * Draws the spell effects' textures pixel by pixel and holds the material for frozen creatures.
 * Each one sits in a Lazy, so its draw method runs on the first read of the matching property and
 * later reads share the same object; a change to it shows wherever it is used. The draw methods
 * work alike: they map a pixel's centre to shape coordinates, compute colour and alpha from
 * formulas, and call MarkChanged after the last pixel. The random ones use fixed seeds, so their
 * pictures are the same on each run.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The spell effects' small textures, drawn once in code.</summary>
internal static class SpellArt
{
    private static readonly Lazy<Texture> Skull = new(DrawSkull);
    private static readonly Lazy<Texture> Glow = new(DrawGlow);
    private static readonly Lazy<Texture> Lightning = new(DrawLightning);
    private static readonly Lazy<Texture> Ring = new(DrawRing);
    private static readonly Lazy<Texture> Band = new(DrawBand);
    private static readonly Lazy<Texture> Funnel = new(DrawFunnel);
    private static readonly Lazy<Texture> Star = new(DrawStar);

    /// <summary>A creature frozen by the ice spikes: its own colours under a glassy blue.</summary>
    public static Material FrozenMaterial => Frozen.Value;
    private static readonly Lazy<Material> Frozen = new(() =>
    {
        var m = new Material(ShaderKind.Lit, "Frozen") { Color = new Color(0.58f, 0.83f, 1f) };
        m.SetColor(Material.EmissionProperty, new Color(0.2f, 0.36f, 0.52f));
        return m;
    });

    public static Texture SkullTexture => Skull.Value;
    public static Texture GlowTexture => Glow.Value;
    public static Texture LightningTexture => Lightning.Value;
    /// <summary>A thin bright ring with a soft inner glow: shockwaves.</summary>
    public static Texture RingTexture => Ring.Value;
    /// <summary>Bright in the middle across its height, clear at the edges: soft lines (bolts, glows).</summary>
    public static Texture BandTexture => Band.Value;
    /// <summary>Wind streaks that wrap around (u) and fade at the bottom and the top (v): the tornado's funnel.</summary>
    public static Texture FunnelTexture => Funnel.Value;
    /// <summary>A four-pointed glint: the flash at the heart of a burst.</summary>
    public static Texture StarTexture => Star.Value;

    /// <summary>
    /// Turns a signed distance, negative inside, into coverage: 1 at -edge/2, 0.5 on the outline, 0
    /// at +edge/2.
    /// </summary>
    private static float Smooth(float edge, float d) => Math.Clamp(0.5f - d / edge, 0f, 1f);

    private static Texture DrawGlow()
    {
        const int n = 64;
        var t = new Texture("SpellGlow", n, n) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Pixel centres map to -1..1: x 0 gives -0.984 and x 63 gives 0.984, so the picture is
            // symmetric about the middle.
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - r, 0f, 1f);
            // Squaring softens the falloff: halfway out alpha is 0.25, and the corners, beyond
            // radius 1, are clear.
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawSkull()
    {
        const int n = 96;
        var t = new Texture("SpellSkull", n, n) { Wrap = TextureWrap.Clamp };
        var bone = new Color(0.95f, 0.93f, 0.86f);
        var dark = new Color(0.12f, 0.08f, 0.14f);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // y down: cranium on top, jaw below.
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
            // The shapes are distances that are negative inside, so Min joins two of them and Max
            // keeps their overlap.
            float cranium = MathF.Sqrt(u * u + (v + 0.12f) * (v + 0.12f) * 1.1f) - 0.7f;
            // A box 0.38 to each side of the middle, from v 0.33 to 0.77.
            float jaw = MathF.Max(MathF.Abs(u) - 0.38f, MathF.Abs(v - 0.55f) - 0.22f);
            float head = MathF.Min(cranium, jaw);
            float eyeL = MathF.Sqrt((u + 0.28f) * (u + 0.28f) + (v + 0.05f) * (v + 0.05f)) - 0.17f;
            float eyeR = MathF.Sqrt((u - 0.28f) * (u - 0.28f) + (v + 0.05f) * (v + 0.05f)) - 0.17f;
            // A triangle on its tip: 0.1 to each side at v 0.14, narrowing to a point at v 0.3.
            float nose = MathF.Max(MathF.Abs(u) * 1.6f + (v - 0.3f), -(v - 0.14f));
            float teeth = (MathF.Abs(v - 0.58f) < 0.13f && MathF.Abs(u) < 0.3f && ((int)((u + 0.3f) / 0.15f) % 2 == 0)) ? -1f : 1f;
            float hole = MathF.Min(MathF.Min(eyeL, eyeR), MathF.Min(nose, teeth < 0 ? 0.5f : 1f));
            float aa = 2f / n;
            // The edge of 4/96 spans two pixels, as one pixel is 2/96 wide here.
            float inside = Smooth(aa * 2f, head);
            float holes = Smooth(aa * 2f, hole);
            var c = Color.Lerp(bone, dark, holes);
            // Alpha comes from the head outline alone, so the eyes and nose are dark but not
            // see-through.
            t.SetPixel(x, y, c with { A = inside });
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawLightning()
    {
        // A jagged bolt across the band, bright core in a blue glow; the band repeats along the beam.
        const int w = 128, h = 32;
        var t = new Texture("SpellLightning", w, h) { Wrap = TextureWrap.Repeat };
        var rng = new Random(11);
        var path = new float[w];
        float yv = h / 2f;
        for (int x = 0; x < w; x++)
        {
            // A new height every 8 pixels, at most 0.3 of h from the middle, so between 6.4 and
            // 25.6 of 32.
            if (x % 8 == 0) yv = h / 2f + (float)(rng.NextDouble() - 0.5) * h * 0.6f;
            path[x] = yv;
        }
        // Make the ends meet so the repeat has no seam.
        path[w - 1] = path[0];
        var smooth = new float[w];
        // The mean of three neighbours softens the steps. Indices wrap, and adding w keeps them
        // from going negative: x 0 reads 127, 0 and 1.
        for (int x = 0; x < w; x++) smooth[x] = (path[(x + w - 1) % w] + path[x] + path[(x + 1) % w]) / 3f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float d = MathF.Abs(y + 0.5f - smooth[x]);
            // Full within half a pixel of the path and gone at 1.5 pixels; the glow reaches
            // further, with about 0.1 left at 6 pixels.
            float core = Math.Clamp(1.5f - d, 0f, 1f);
            float glow = MathF.Exp(-d * d / 18f) * 0.7f;
            var c = Color.Lerp(new Color(0.45f, 0.65f, 1f), Color.White, core);
            t.SetPixel(x, y, c with { A = Math.Clamp(core + glow, 0f, 1f) });
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawRing()
    {
        const int n = 128;
        var t = new Texture("SpellRing", n, n) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // A bell curve centred on radius 0.86, which has faded to under 0.01 at radius 1, so
            // the texture's border does not cut the ring.
            float rim = MathF.Exp(-(r - 0.86f) * (r - 0.86f) / 0.0035f);
            // The cube keeps the glow near the rim: 0.35 there, but about 0.04 at half that
            // radius, and nothing outside.
            float inner = r < 0.86f ? 0.35f * MathF.Pow(r / 0.86f, 3f) : 0f;
            t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(rim + inner, 0f, 1f)));
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawBand()
    {
        const int w = 8, h = 32;
        var t = new Texture("SpellBand", w, h) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h * 2f - 1f;
            // The two curves add up to 1.45 in the middle and are clamped to 1; at the outermost
            // rows about 0.02 is left.
            float core = MathF.Exp(-v * v / 0.05f);
            float glow = MathF.Exp(-v * v / 0.3f) * 0.45f;
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(core + glow, 0f, 1f)));
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawFunnel()
    {
        // Slanted streaks of several widths; a seamless wrap in u so the funnel has no seam.
        const int w = 128, h = 64;
        var t = new Texture("SpellFunnel", w, h) { Wrap = TextureWrap.Repeat };
        var rng = new Random(23);
        var phase = new float[6];
        var freq = new int[6];
        // Whole-number frequencies, 3 to 13 in steps of 2, fit complete waves into the width; a
        // fraction would leave a seam at the wrap.
        for (int k = 0; k < phase.Length; k++) { phase[k] = (float)rng.NextDouble() * MathF.Tau; freq[k] = 3 + k * 2; }
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
            float s = 0f;
            for (int k = 0; k < phase.Length; k++)
                s += MathF.Max(0f, MathF.Sin(MathF.Tau * freq[k] * (u + v * 0.35f) + phase[k])) / (1f + k * 0.35f);
            s = Math.Clamp(s * 0.7f, 0f, 1f);
            // Thins weak streaks and leaves full ones alone: 0.5 becomes about 0.34, 1 stays 1.
            s *= 0.35f + 0.65f * s;
            // Rises over the lowest 0.18 of v and falls over the top 0.3; at v 0.85 half the
            // strength is left.
            float ends = MathF.Min(1f, v / 0.18f) * MathF.Min(1f, (1f - v) / 0.3f);
            // Darker low down where the dust is thickest, pale at the top.
            float shade = 0.62f + 0.34f * v;
            t.SetPixel(x, y, new Color(shade, shade, shade * 1.02f, Math.Clamp(s * ends, 0f, 1f)));
        }
        t.MarkChanged();
        return t;
    }

    private static Texture DrawStar()
    {
        const int n = 64;
        var t = new Texture("SpellStar", n, n) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float glow = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f);
            // Each term is 1 along one axis and falls off quickly beside it, to about 0.17 at a
            // distance of 0.1; together they form the cross.
            float rays = MathF.Exp(-MathF.Abs(dx) * 18f) + MathF.Exp(-MathF.Abs(dy) * 18f);
            // The factor 1 - r tapers the rays to points, so they end at radius 1 instead of at
            // the texture's border.
            float a = Math.Clamp(glow + rays * Math.Clamp(1f - r, 0f, 1f) * 0.8f, 0f, 1f);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.MarkChanged();
        return t;
    }
}
