using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// The scene's sun: shines along its transform's forward. While one is active it overrides
/// <see cref="RenderSettings.LightDirection"/>, colour and intensity; the ambient light stays in the settings.
/// </summary>
public sealed class DirectionalLight : Component
{
    [RuntimeOnly] private bool _registered;

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public bool Enabled { get; set; } = true;

    public Vector3 Direction => Transform.Forward;

    internal override void OnActivated()
    {
        if (_registered) return;
        _registered = true;
        RenderRegistry.Of(World).AddLight(this);
    }

    internal override void OnDeactivated()
    {
        if (!_registered) return;
        _registered = false;
        RenderRegistry.Of(World).RemoveLight(this);
    }

    internal override void OnRemoved() => OnDeactivated();
}
