using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>Keeps a UI panel inside the screen area that the banner leaves free.</summary>
public sealed class AdsSizeAdapter : Behaviour
{
    internal RectTransform? target;
    [RuntimeOnly] private IAdsSource? _subscribed;

    public RectTransform? Target => target;

    protected override void Awake() => target ??= Owner.GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        if (AdsManager.Instance != null) Attach();
        else StartRoutine(AttachNextFrame());
    }

    private IEnumerator<object?> AttachNextFrame()
    {
        yield return null;
        Attach();
    }

    private void Attach()
    {
        if (AdsManager.Instance?.Source is not { } source) return;
        Apply(source.GetCurrentRect());
        if (_subscribed == null)
        {
            source.OnRectChanged += Apply;
            _subscribed = source;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.OnRectChanged -= Apply;
        _subscribed = null;
    }

    /// <summary>The panel spans exactly the normalised area: its min corner becomes the lower-left anchor, its max corner the upper-right.</summary>
    public void Apply(RectF rect)
    {
        if (target is not { IsDestroyed: false } t) return;
        t.AnchorMin = new Vector2(rect.X, rect.Y);
        t.AnchorMax = new Vector2(rect.X + rect.Width, rect.Y + rect.Height);
        t.AnchoredPosition = Vector2.Zero;
        t.SizeDelta = Vector2.Zero;
    }
}
