using Hexloom.Engine;
using Hexloom.Engine.Physics;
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

    /// <summary>
    /// The character's trigger volume touched something: a piece of a cut object is pushed out of the way (so
    /// debris never stands in the path), with a knock for a prop's piece. Whole objects are left alone.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.AttachedRigidbody?.Owner ?? other.Owner;
        if (obj.GetComponent<PieceHandler>() is not { } piece) return;
        // A piece's body never weighs exactly 1; a whole cuttable's does.
        if (obj.GetComponent<Rigidbody>() is not { } body || body.Mass == 1f) return;
        piece.PushWithForce(Transform.Position);
        if (obj.GetComponent<Props>() != null) VibrationHandler.Instance?.RigidImpactHaptic();
    }

    /// <summary>Drops every handler but the no-op one (tests that build several worlds).</summary>
    internal static void ResetClassState()
    {
        _defeated = false;
        Defeated = delegate { };
    }
}
