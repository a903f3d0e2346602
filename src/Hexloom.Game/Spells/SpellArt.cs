using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The spell effects' small textures, drawn once in code.</summary>
internal static class SpellArt
{
    private static readonly Lazy<Texture> Skull = new(DrawSkull);
    private static readonly Lazy<Texture> Glow = new(DrawGlow);
    private static readonly Lazy<Texture> Lightning = new(DrawLightning);

    public static Texture SkullTexture => Skull.Value;
    public static Texture GlowTexture => Glow.Value;
    public static Texture LightningTexture => Lightning.Value;

    private static float Smooth(float edge, float d) => Math.Clamp(0.5f - d / edge, 0f, 1f);

    private static Texture DrawGlow()
    {
        const int n = 64;
        var t = new Texture("SpellGlow", n, n) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - r, 0f, 1f);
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
            float cranium = MathF.Sqrt(u * u + (v + 0.12f) * (v + 0.12f) * 1.1f) - 0.7f;
            float jaw = MathF.Max(MathF.Abs(u) - 0.38f, MathF.Abs(v - 0.55f) - 0.22f);
            float head = MathF.Min(cranium, jaw);
            float eyeL = MathF.Sqrt((u + 0.28f) * (u + 0.28f) + (v + 0.05f) * (v + 0.05f)) - 0.17f;
            float eyeR = MathF.Sqrt((u - 0.28f) * (u - 0.28f) + (v + 0.05f) * (v + 0.05f)) - 0.17f;
            float nose = MathF.Max(MathF.Abs(u) * 1.6f + (v - 0.3f), -(v - 0.14f));
            float teeth = (MathF.Abs(v - 0.58f) < 0.13f && MathF.Abs(u) < 0.3f && ((int)((u + 0.3f) / 0.15f) % 2 == 0)) ? -1f : 1f;
            float hole = MathF.Min(MathF.Min(eyeL, eyeR), MathF.Min(nose, teeth < 0 ? 0.5f : 1f));
            float aa = 2f / n;
            float inside = Smooth(aa * 2f, head);
            float holes = Smooth(aa * 2f, hole);
            var c = Color.Lerp(bone, dark, holes);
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
            if (x % 8 == 0) yv = h / 2f + (float)(rng.NextDouble() - 0.5) * h * 0.6f;
            path[x] = yv;
        }
        // Make the ends meet so the repeat has no seam.
        path[w - 1] = path[0];
        var smooth = new float[w];
        for (int x = 0; x < w; x++) smooth[x] = (path[(x + w - 1) % w] + path[x] + path[(x + 1) % w]) / 3f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float d = MathF.Abs(y + 0.5f - smooth[x]);
            float core = Math.Clamp(1.5f - d, 0f, 1f);
            float glow = MathF.Exp(-d * d / 18f) * 0.7f;
            var c = Color.Lerp(new Color(0.45f, 0.65f, 1f), Color.White, core);
            t.SetPixel(x, y, c with { A = Math.Clamp(core + glow, 0f, 1f) });
        }
        t.MarkChanged();
        return t;
    }
}
