namespace Hexloom.Platform;

/// <summary>The kinds of pulse the haptics library plays.</summary>
public enum HapticKind
{
    Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, SoftImpact, RigidImpact,
}

/// <summary>
/// The device's touch feedback as the game calls it: the haptics library's one-pulse kinds and its stop,
/// beside the vibrator's waveform call. The desktop has no vibrator; <see cref="HapticCameraShake"/> turns
/// every call into a camera shake.
/// </summary>
public interface IHapticFeedback
{
    /// <summary>One pulse of <paramref name="kind"/>; a continuous one keeps going until <see cref="StopAll"/>.</summary>
    void Play(HapticKind kind, bool continuous = false);

    /// <summary>Stops every pulse of the library.</summary>
    void StopAll();

    /// <summary>
    /// The vibrator's waveform: <paramref name="timings"/> alternate off and on times in ms, <paramref name="amplitudes"/>
    /// (same length, 0..255, −1 the device default; null: all default) give each segment's strength, and
    /// <paramref name="repeat"/> is the index to loop from, or −1 to play once.
    /// </summary>
    void Vibrate(long[] timings, int[]? amplitudes, int repeat);

    /// <summary>Stops the vibrator.</summary>
    void CancelVibration();
}
