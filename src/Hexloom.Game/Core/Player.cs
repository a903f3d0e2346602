using Hexloom.Engine;
using Hexloom.Haptic;

namespace Hexloom;

/// <summary>The player's character: the class-wide defeated flag and event.</summary>
public sealed class Player : Behaviour
{
    private static bool _defeated;

    public static event Action Defeated = delegate { };

    public static bool IsDefeated => _defeated;

    /// <summary>Reports a defeat once; later calls do nothing until <see cref="SetAlive"/>.</summary>
    public static void Die()
    {
        if (_defeated) return;
        _defeated = true;
        Defeated();
        VibrationHandler.Instance?.WarningHaptic();
        Sfx.Play(SoundEffect.PlayerHit);
    }

    public static void SetAlive() => _defeated = false;

    /// <summary>Drops every handler but the no-op one (tests that build several worlds).</summary>
    internal static void ResetClassState()
    {
        _defeated = false;
        Defeated = delegate { };
    }
}
