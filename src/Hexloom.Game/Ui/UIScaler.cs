using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// The pulse that draws the eye to a button: a pause, two beats up to <see cref="PeakScale"/> and back, forever,
/// in unscaled time so that a slowed or paused game still pulses.
/// </summary>
public sealed class UIScaler : Behaviour
{
    public const float DefaultScale = 1.15f;
    public const float PauseBeforeBeats = 1.05f;
    /// <summary>The sequence's own start delay; earlier values were tried and this one kept.</summary>
    public const float SequenceDelay = 0.8f;

    internal Transform? _targetUI;
    internal float _startDelay;
    internal float _scale = DefaultScale;
    internal bool _enabled = true;
    [RuntimeOnly] private Sequence _sequence;
    [RuntimeOnly] private Routine? _scaling;

    public Transform? Target => _targetUI ?? Transform;
    public bool Pulsing => _sequence.IsActive;
    public bool ScalerEnabled => _enabled;
    /// <summary>The peak of a beat; a scale of 0 means the default.</summary>
    public float PeakScale => _scale == 0f ? DefaultScale : _scale;

    protected override void OnEnable()
    {
        if (Target is { } t) t.LocalScale = Vector3.One;
        if (_enabled) _scaling = StartRoutine(Routine.DelayedCall(StartPulse, _startDelay));
    }

    protected override void OnDisable() => StopPulse();

    /// <summary>Stops the pulse; with <paramref name="disable"/> it does not start again when shown.</summary>
    public void Stop(bool disable)
    {
        StopPulse();
        if (disable) _enabled = false;
    }

    private void StartPulse()
    {
        if (Target is not { } t || _sequence.IsActive) return;
        float peak = PeakScale;
        var tw = World.Tweens;
        _sequence = tw.Sequence()
            .AppendInterval(PauseBeforeBeats)
            .Append(tw.Scale(t, new Vector3(peak, peak, 1f), 0.25f).SetEase(Ease.InOutSine))
            .Append(tw.Scale(t, Vector3.One, 0.3f).SetEase(Ease.InOutSine))
            .Append(tw.Scale(t, new Vector3(peak, peak, 1f), 0.25f).SetEase(Ease.InOutSine))
            .Append(tw.Scale(t, Vector3.One, 0.25f).SetEase(Ease.InOutSine))
            .SetDelay(SequenceDelay)
            .SetLoops(-1)
            .SetUpdate(true)
            .SetTarget(this);
    }

    private void StopPulse()
    {
        _scaling?.Stop();
        _scaling = null;
        _sequence.Kill();
        _sequence = default;
        if (Target is { IsDestroyed: false } t) t.LocalScale = Vector3.One;
    }
}
