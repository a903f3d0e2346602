/*
 * Shows short particle bursts from two fixed pools, one for hits on creatures and one for coins.
 * Awake fills a pool that is still empty with inactive child objects. A show call then takes the
 * first system that is inactive or has finished, places it, activates it and plays it. No call
 * hands a system back: it is free again once it stops playing, and a request that finds none free
 * is dropped.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Hit and coin-blast effects (stand-in until the spell effects): a few pooled particle bursts of each kind;
/// a request finds the first one that is not playing, or shows nothing.
/// </summary>
public sealed class FXHandler : Behaviour
{
    private const int EffectsPerKind = 3;

    private static FXHandler? _instance;

    internal ParticleSystem[] _hitFX = [];
    internal ParticleSystem[] _coinsBlastFX = [];

    public static FXHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public IReadOnlyList<ParticleSystem> HitFX => _hitFX;
    public IReadOnlyList<ParticleSystem> CoinsBlastFX => _coinsBlastFX;

    protected override void Awake()
    {
        // A handler that fails the claim removes its whole object and returns before it builds any
        // effects.
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        if (_hitFX.Length == 0) _hitFX = MakeEffects("HitFX", new Color(0.85f, 0.1f, 0.1f), 24, 3f);
        if (_coinsBlastFX.Length == 0) _coinsBlastFX = MakeEffects("CoinsBlastFX", new Color(1f, 0.82f, 0.2f), 30, 4f);
    }

    private ParticleSystem[] MakeEffects(string name, Color color, int count, float speed)
    {
        var result = new ParticleSystem[EffectsPerKind];
        for (int i = 0; i < result.Length; i++)
        {
            var obj = World.CreateObject(name, Transform);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionRate = 0f;
            ps.Duration = 0.5f;
            ps.Bursts = [new ParticleBurst(0f, count)];
            // Speeds spread from half to the full value: 3 for hits gives 1.5 to 3, and 4 for
            // coins gives 2 to 4.
            ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSize = new FloatRange(0.05f, 0.12f);
            ps.StartColorMin = color;
            ps.StartColorMax = color;
            ps.Gravity = new Vector3(0f, -9.8f, 0f);
            ps.ConeAngle = 60f;
            // An inactive object counts as free in FirstStopped, and Play switches it on.
            obj.SetActive(false);
            result[i] = ps;
        }
        return result;
    }

    /// <summary>Only creatures bleed.</summary>
    public void ShowHitFX(ObjectType objectType, Vector3 position, Vector3 forward)
    {
        if (objectType != ObjectType.Creatures) return;
        var fx = FirstStopped(_hitFX);
        if (fx == null) return;
        fx.Transform.Position = position;
        // A forward of nearly zero length has no direction to normalize, so the system keeps the
        // rotation of its last use.
        if (forward.LengthSquared() > 1e-12f) fx.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward));
        Play(fx);
    }

    public void ShowCoinsBlastFX(Vector3 position)
    {
        var fx = FirstStopped(_coinsBlastFX);
        if (fx == null) return;
        fx.Transform.Position = position;
        Play(fx);
    }

    private static ParticleSystem? FirstStopped(ParticleSystem[] effects)
    {
        foreach (var fx in effects)
            if (fx is { IsDestroyed: false } && (!fx.Owner.ActiveSelf || !fx.IsPlaying)) return fx;
        return null;
    }

    private static void Play(ParticleSystem fx)
    {
        fx.Owner.SetActive(true);
        fx.Play();
    }

    internal static void ResetInstance() => _instance = null;
}
