using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Autoplay;

/// <summary>A rectangle on the screen in frame pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
}

/// <summary>Where a stroke goes on the screen: pure geometry, so it can be checked without a world.</summary>
public static class StrokePlanner
{
    /// <summary>How far past the target's edges a stroke reaches, in pixels, so it crosses it from side to side.</summary>
    public const float Overshoot = 40f;
    /// <summary>The shortest stroke drawn across anything: thin links still get a stroke a hand would draw.</summary>
    public const float MinLength = 140f;

    /// <summary>
    /// The screen rectangle of a world box seen by a camera, or null when any of it is behind the camera
    /// (a stroke then cannot reach it).
    /// </summary>
    public static ScreenRect? Project(Bounds box, Func<Vector3, Vector3> worldToScreen)
    {
        if (box.IsEmpty) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = worldToScreen(corner);
            if (s.Z <= 0.05f) return null;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return new ScreenRect(min, max);
    }

    /// <summary>
    /// A stroke across a body: left to right through the rectangle at a height picked by <paramref name="attempt"/>
    /// (middle, higher, lower, …) with a slight slant, reaching past both sides, clamped to the screen.
    /// </summary>
    public static Vector2[] AcrossBody(ScreenRect target, int attempt, Vector2 screen, int points = 12)
    {
        float[] heights = [0.5f, 0.35f, 0.65f, 0.45f, 0.55f];
        float h = heights[attempt % heights.Length];
        float y = target.Min.Y + target.Size.Y * h;
        float half = MathF.Max(target.Size.X * 0.5f + Overshoot, MinLength * 0.5f);
        float slant = (attempt % 2 == 0 ? 1f : -1f) * MathF.Min(target.Size.Y * 0.1f, 30f);
        var a = new Vector2(target.Center.X - half, y - slant);
        var b = new Vector2(target.Center.X + half, y + slant);
        return Line(Clamp(a, screen), Clamp(b, screen), points);
    }

    /// <summary>
    /// A stroke through <paramref name="center"/> at right angles to a chain running from <paramref name="axisFrom"/>
    /// to <paramref name="axisTo"/> on the screen (a horizontal stroke when the chain shows as a point).
    /// </summary>
    public static Vector2[] AcrossChain(Vector2 axisFrom, Vector2 axisTo, Vector2 center, float width, Vector2 screen, int points = 12)
    {
        var axis = axisTo - axisFrom;
        var along = axis.LengthSquared() > 1e-4f ? Vector2.Normalize(axis) : new Vector2(0f, 1f);
        var across = new Vector2(-along.Y, along.X);
        if (across.X < 0f) across = -across; // always drawn left to right
        float half = MathF.Max(width * 0.5f + Overshoot, MinLength * 0.5f);
        return Line(Clamp(center - across * half, screen), Clamp(center + across * half, screen), points);
    }

    /// <summary>
    /// A rune drawn from a template in its 0..100 square (y down), scaled to <paramref name="size"/> pixels and
    /// centred on the middle of the screen.
    /// </summary>
    public static Vector2[] Rune(IReadOnlyList<Vector2> template, Vector2 screen, float size)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in template) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float extent = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        var mid = (min + max) * 0.5f;
        var centre = screen * 0.5f;
        var result = new Vector2[template.Count];
        for (int i = 0; i < template.Count; i++) result[i] = centre + (template[i] - mid) * (size / extent);
        return result;
    }

    public static Vector2[] Line(Vector2 a, Vector2 b, int points)
    {
        points = Math.Max(2, points);
        var result = new Vector2[points];
        for (int i = 0; i < points; i++) result[i] = Vector2.Lerp(a, b, i / (float)(points - 1));
        return result;
    }

    private static Vector2 Clamp(Vector2 p, Vector2 screen) =>
        Vector2.Clamp(p, new Vector2(4f, 4f), screen - new Vector2(4f, 4f));
}
