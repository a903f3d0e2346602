/*
 * Loops a scale tween on the button's RectTransform while enabled; disabling ends it until the
 * next enable, whereas Stop latches it off.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>A gentle breathing of a button that asks to be pressed; stopped for good once it has done its job.</summary>
public sealed class ButtonPulse : Behaviour
{
    internal float _scale = 1.08f;
    /// <summary>
    /// Seconds for one way only: with the yoyo, a full breath takes twice this, 1.4 s at 0.7.
    /// </summary>
    internal float _period = 0.7f;

    [RuntimeOnly] private bool _stopped;

    public bool Pulsing => !_stopped && IsActiveAndEnabled;

    protected override void OnEnable()
    {
        if (!_stopped) Begin();
    }

    protected override void OnDisable() => Halt();

    public void Stop()
    {
        _stopped = true;
        Halt();
    }

    private void Begin()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        rt.LocalScale = Vector2.One;
        // Tagged with this component so Halt can find and kill the endless loop.
        World.Tweens.To(() => rt.LocalScale, s => rt.LocalScale = s, new Vector2(_scale, _scale), _period).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(this);
    }

    private void Halt()
    {
        World.Tweens.Kill(this);
        // The killed tween leaves the scale wherever it was mid-breath.
        if (GetComponent<RectTransform>() is { IsDestroyed: false } rt) rt.LocalScale = Vector2.One;
    }
}
