using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// The short slow motion after something bursts (0.5 s of real time at 0.15 speed), and the freeze while a
/// rewarded video plays. A burst while slowed does not extend the slow motion.
/// </summary>
public sealed class TimeSpeed : Behaviour
{
    public const float SlowScale = 0.15f;
    public const float SlowDuration = 0.5f;

    [RuntimeOnly] private float _defaultFixedDeltaTime = 0.02f;
    [RuntimeOnly] private bool _slowedDown;
    private static bool _paused;

    public bool SlowedDown => _slowedDown;
    public static bool Paused => _paused;
    public float DefaultFixedDeltaTime => _defaultFixedDeltaTime;

    protected override void OnEnable()
    {
        _defaultFixedDeltaTime = Time.FixedDeltaTime;
        PieceHandler.MeshExploded += OnMeshExploded;
        var ads = AdMediation.For(World).Events;
        ads.RewardedDisplayed += OnRewardedDisplayed;
        ads.RewardedHidden += OnRewardedHidden;
        ads.RewardedDisplayFailed += OnRewardedDisplayFailed;
    }

    protected override void OnDisable()
    {
        PieceHandler.MeshExploded -= OnMeshExploded;
        var ads = AdMediation.For(World).Events;
        ads.RewardedDisplayed -= OnRewardedDisplayed;
        ads.RewardedHidden -= OnRewardedHidden;
        ads.RewardedDisplayFailed -= OnRewardedDisplayFailed;
    }

    private void OnRewardedDisplayed(string adUnitId, AdInfo info) => OnRewardedVideoDisplayed();
    private void OnRewardedHidden(string adUnitId, AdInfo info) => OnRewardedVideoHidden();

    // A video that fails after it was reported on screen never closes: the game must not stay frozen.
    private void OnRewardedDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo info)
    {
        if (_paused) OnRewardedVideoHidden();
    }

    public void OnMeshExploded()
    {
        if (_slowedDown) return;
        Time.TimeScale = SlowScale;
        Time.FixedDeltaTime = _defaultFixedDeltaTime * SlowScale;
        _slowedDown = true;
        StartRoutine(Routine.DelayedCallRealtime(EndSlowMotion, SlowDuration));
    }

    private void EndSlowMotion()
    {
        if (!_paused)
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = _defaultFixedDeltaTime;
        }
        _slowedDown = false;
    }

    public void OnRewardedVideoDisplayed()
    {
        // The clock refuses a zero physics step; at time scale 0 no step runs anyway.
        Time.TimeScale = 0f;
        _paused = true;
    }

    public void OnRewardedVideoHidden()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = _defaultFixedDeltaTime;
        _paused = false;
    }

    internal static void ResetClassState() => _paused = false;
}
