using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>The stroke's procedural art: a glowing band texture and the materials that use it.</summary>
public static class StrokeLook
{
    /// <summary>
    /// A band across u: a bright core that pulses along v (so a scrolling offset reads as energy running along
    /// the stroke) inside a darker rim, which keeps the stroke readable on light ground and sky. White and grey,
    /// to be tinted by the material colour.
    /// </summary>
    public static Texture CreateStrokeTexture(int width = 32, int height = 128)
    {
        var tex = new Texture("Stroke", width, height) { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)height;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(v * MathF.PI * 4f), 4f);
            for (int x = 0; x < width; x++)
            {
                float d = MathF.Abs((x + 0.5f) / width * 2f - 1f); // 0 centre .. 1 edge
                float core = 1f - Smooth(0.45f, 0.72f, d);
                float bright = 0.32f + (0.78f + 0.22f * pulse - 0.32f) * core;
                float alpha = 1f - Smooth(0.86f, 1f, d);
                tex.SetPixel(x, y, new Color(bright, bright, bright, alpha));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A top-side stroke material: reads "_Color", "_Opacity" and the scrolling "_MainTex".</summary>
    public static Material CreateStrokeMaterial(string name, Color color, Texture texture) =>
        new(ShaderKind.Stroke, name)
        {
            Transparent = true,
            DoubleSided = true,
            Color = color,
            MainTexture = texture,
            // A stroke is never hidden by what is close to the eye (the hands, an enemy at arm's length).
            RenderQueue = Material.OverlayQueue + 1,
        };

    /// <summary>The underside and edges: plainer, and drawn before the top so the top always shows over it (both over everything else).</summary>
    public static Material CreateUndersideMaterial(Color color) =>
        new(ShaderKind.Stroke, "StrokeUnderside")
        {
            Transparent = true,
            DoubleSided = true,
            Color = color,
            RenderQueue = Material.OverlayQueue,
        };
}
