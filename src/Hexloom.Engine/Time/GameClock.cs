namespace Hexloom.Engine;

/// <summary>
/// The two clocks of a world. Game time is scaled by <see cref="TimeScale"/> (slow motion, pauses) and
/// drives the fixed physics step; real time is the unscaled frame time.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True while physics steps and their callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game-time multiplier, 0 or more. 0 freezes game time and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The physics step length in game seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value >= 0.0005f ? value : 0.02f;
    }

    /// <summary>The longest game-time frame; a longer hitch is clamped so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal float Accumulator;
}
