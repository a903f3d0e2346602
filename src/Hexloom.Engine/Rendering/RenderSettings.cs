using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// Scene-wide lighting, fog and sky. One per world: <see cref="Of"/> creates it on first use.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(World world)
    {
        var s = world.GetService<RenderSettings>();
        if (s == null) { s = new RenderSettings(); world.SetService(s); }
        return s;
    }

    /// <summary>Direction the light travels (from the light into the scene), world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.9f);
    public float LightIntensity { get; set; } = 1f;
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.88f);
    /// <summary>Distance from the camera where fog starts, and where it is complete.</summary>
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 80f;

    /// <summary>Vertical gradient behind everything: top of the frame, middle (at <see cref="SkyMidPoint"/>), bottom.</summary>
    public bool SkyEnabled { get; set; } = true;
    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.85f);
    public Color SkyMid { get; set; } = new(0.62f, 0.78f, 0.93f);
    public Color SkyBottom { get; set; } = new(0.9f, 0.88f, 0.82f);
    /// <summary>0 = top of the frame, 1 = bottom.</summary>
    public float SkyMidPoint { get; set; } = 0.55f;

    /// <summary>Takes the sky colours from a Sky material's "_ColorTop", "_ColorMid" and "_ColorBottom".</summary>
    public void SetSky(Material sky)
    {
        SkyEnabled = true;
        if (sky.TryGetColor(Material.ColorTopProperty, out var t)) SkyTop = t;
        if (sky.TryGetColor(Material.ColorMidProperty, out var m)) SkyMid = m;
        if (sky.TryGetColor(Material.ColorBottomProperty, out var b)) SkyBottom = b;
    }

    /// <summary>The sky colour at a height of the frame (0 top, 1 bottom).</summary>
    public Color SkyAt(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        float mid = Math.Clamp(SkyMidPoint, 0.001f, 0.999f);
        return v < mid ? Color.Lerp(SkyTop, SkyMid, v / mid) : Color.Lerp(SkyMid, SkyBottom, (v - mid) / (1f - mid));
    }

    /// <summary>How much fog covers a point at this distance (0 none, 1 full).</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        float span = FogEnd - FogStart;
        if (span <= 1e-5f) return distance >= FogEnd ? 1f : 0f;
        return Math.Clamp((distance - FogStart) / span, 0f, 1f);
    }
}
