using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>The stroke's procedural art: a glowing band texture and the materials that use it.</summary>
public static class StrokeLook
{
    /// <summary>
    /// A band across u (bright core, soft glowing edges) with pulses along v, so a scrolling offset reads as
    /// energy running along the stroke. White, to be tinted by the material colour.
    /// </summary>
    public static Texture CreateStrokeTexture(int width = 32, int height = 128)
    {
        var tex = new Texture("Stroke", width, height) { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)height;
            // Two pulses per length, never fully dark.
            float pulse = 0.72f + 0.28f * MathF.Pow(0.5f + 0.5f * MathF.Cos(v * MathF.PI * 4f), 3f);
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2f - 1f; // -1..1 across
                float d = MathF.Abs(u);
                float core = MathF.Exp(-d * d * 18f);
                float glow = MathF.Max(0f, 1f - d) * 0.85f;
                float alpha = Math.Clamp(glow + core, 0f, 1f);
                float bright = Math.Clamp(0.55f + 0.45f * core, 0f, 1f) * pulse + core * (1f - pulse);
                tex.SetPixel(x, y, new Color(bright, bright, bright, alpha));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A top-side stroke material: reads "_Color", "_Opacity" and the scrolling "_MainTex".</summary>
    public static Material CreateStrokeMaterial(string name, Color color, Texture texture) =>
        new(ShaderKind.Stroke, name)
        {
            Transparent = true,
            DoubleSided = true,
            Color = color,
            MainTexture = texture,
        };

    /// <summary>The underside and edges: the same look, plainer.</summary>
    public static Material CreateUndersideMaterial(Color color) =>
        new(ShaderKind.Stroke, "StrokeUnderside")
        {
            Transparent = true,
            DoubleSided = true,
            Color = color,
        };
}
