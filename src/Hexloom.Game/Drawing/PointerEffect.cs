using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// The glow under the finger while a stroke is drawn: a small pulsing billboard that follows the pointer on
/// the drawing surface. The effect itself lives on a child, so this handler stays awake while it is hidden.
/// </summary>
public sealed class PointerEffect : Behaviour
{
    private static PointerEffect? _instance;

    internal SceneObject? _effect;
    internal float _size = 0.13f;

    public static PointerEffect? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool IsShown => _effect is { IsDestroyed: false, ActiveSelf: true };
    public Vector3 Position => _effect?.Transform.Position ?? Vector3.Zero;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(this);
    }

    public void ShowPointerFX(bool show, Vector3 position)
    {
        if (_effect == null || _effect.IsDestroyed) return;
        _effect.Transform.Position = position;
        _effect.SetActive(show);
    }

    public void UpdatePointerPosition(Vector3 position)
    {
        if (_effect == null || _effect.IsDestroyed) return;
        _effect.Transform.Position = position;
    }

    protected override void Update()
    {
        if (!IsShown) return;
        float pulse = 1f + 0.18f * MathF.Sin((float)(World.Time.UnscaledTime * 14.0));
        _effect!.Transform.LocalScale = new Vector3(pulse);
    }

    /// <summary>A soft round glow, white in the middle.</summary>
    public static Texture CreateGlowTexture(int size = 64)
    {
        var tex = new Texture("PointerGlow", size, size) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = a * a;
            float core = MathF.Exp(-d * d * 30f);
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(a + core, 0f, 1f)));
        }
        tex.MarkChanged();
        return tex;
    }

    internal static void ResetInstance() => _instance = null;
}
