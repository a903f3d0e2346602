using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The red flash over the screen when an armed enemy shoots; shots during a flash are ignored.</summary>
public sealed class ShotGradient : Behaviour
{
    internal Graphic? _shotGradient;
    [RuntimeOnly] private bool _isActive;

    public bool IsActive => _isActive;
    public Graphic? Overlay => _shotGradient;

    protected override void OnEnable() => Weapon.Shot += OnShot;
    protected override void OnDisable() => Weapon.Shot -= OnShot;

    private void OnShot()
    {
        if (_isActive || _shotGradient == null || _shotGradient.IsDestroyed) return;
        _isActive = true;
        var overlay = _shotGradient;
        overlay.Alpha = 0f;
        overlay.Owner.SetActive(true);
        World.Tweens.To(() => overlay.Alpha, a => overlay.Alpha = a, 1f, 0.6f)
            .SetTarget(overlay)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() =>
            {
                if (!overlay.IsDestroyed) overlay.Owner.SetActive(false);
                _isActive = false;
            });
    }

    /// <summary>
    /// The overlay on a canvas of its own, under the controls and on a layer strokes are not blocked by: a red
    /// vignette, clear in the middle, so the encounter stays visible through the flash.
    /// </summary>
    public static ShotGradient Build(World world, int sortOrder = 5)
    {
        var canvas = Canvas.Create(world, "ShotCanvas", sortOrder, Layers.UI);
        var image = UiFactory.CreateImage(canvas, "ShotGradient", Vignette, Color.White);
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        image.Owner.SetActive(false);
        var gradient = canvas.Owner.AddComponent<ShotGradient>();
        gradient._shotGradient = image;
        return gradient;
    }

    private static readonly Lazy<Sprite> VignetteSprite = new(() =>
    {
        const int size = 128;
        var tex = new Texture("ShotVignette", size, size) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance to the nearest edge, 0 at the edge and 1 in the middle, eased so the red hugs the border.
                float dx = MathF.Abs(x + 0.5f - size * 0.5f) / (size * 0.5f);
                float dy = MathF.Abs(y + 0.5f - size * 0.5f) / (size * 0.5f);
                float edge = MathF.Max(dx, dy * 0.9f);
                float a = Math.Clamp((edge - 0.45f) / 0.55f, 0f, 1f);
                tex.SetPixel(x, y, new Color(0.9f, 0.05f, 0.05f, a * a * 0.85f));
            }
        }
        tex.MarkChanged();
        return new Sprite("ShotVignette", tex, new RectF(0, 0, size, size));
    });

    public static Sprite Vignette => VignetteSprite.Value;
}
