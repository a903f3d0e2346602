using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// A flash over the whole view, one quad for a few frames: it jumps to its strength and fades on the real
/// clock, so slow motion does not hold it on screen.
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    internal Graphic? _overlay;
    [RuntimeOnly] private float _age;
    [RuntimeOnly] private float _seconds;
    [RuntimeOnly] private float _strength;
    [RuntimeOnly] private int _flashes;

    public bool IsShowing => _overlay is { IsDestroyed: false } o && o.Owner.ActiveSelf;
    public int Flashes => _flashes;
    public Graphic? Overlay => _overlay;

    public void Flash(Color color, float seconds)
    {
        if (_overlay == null || _overlay.IsDestroyed) return;
        _flashes++;
        _overlay.Color = color;
        _strength = color.A;
        _seconds = MathF.Max(seconds, 0.01f);
        _age = 0f;
        _overlay.Owner.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        _age += Time.UnscaledDeltaTime;
        float t = _age / _seconds;
        if (t >= 1f)
        {
            _overlay!.Owner.SetActive(false);
            return;
        }
        _overlay!.Alpha = _strength * (1f - t) * (1f - t);
    }

    /// <summary>Its own canvas over the world and under the controls; it never blocks a stroke.</summary>
    public static ScreenFlash Build(World world, int sortOrder = 4)
    {
        var canvas = Canvas.Create(world, "FlashCanvas", sortOrder, Layers.UI);
        var image = UiFactory.CreateImage(canvas, "Flash", null, Color.White);
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        image.Owner.SetActive(false);
        var flash = canvas.Owner.AddComponent<ScreenFlash>();
        flash._overlay = image;
        return flash;
    }
}
