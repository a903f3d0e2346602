/*
 * Gives game code one place to trigger visual effects that already exist in the scene. Callers
 * reach it through Instance; a show method typically moves its effect into place, activates the
 * owner and starts it, and does nothing when that effect is not assigned. Fireball and tornado are
 * also handed a target through Init, while lightning runs on a timer held here that switches it
 * off. Wind and skull calls leave a record in properties whether or not there is an effect to
 * play.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The scene's effects hub: places, activates and plays the prepared effects. Pooled kinds (hits, coin blasts)
/// take the first effect that is not playing, or show nothing. A later instance destroys itself.
/// </summary>
public sealed class FXHandler : Behaviour
{
    internal ParticleSystem[] _hitFX = [];
    internal ParticleSystem? _pointerFX;
    internal ParticleSystem? _drawAuraFX;
    internal ParticleSystem? _drawPushFX;
    internal ParticleSystem? _enemyPushedFX;
    internal SkullEffect? _skullDeadFX;
    internal ParticleSystem? _confetti;
    internal ParticleSystem[] _coinsBlastFX = [];
    internal ParticleSystem? _windFX;
    internal Fireball? _fireball;
    internal ParticleSystem? _fireballHit;
    internal Transform? _fireballSpawnPoint;
    internal MagicBeamHandler? _magicBeamHandler;
    internal Tornado? _tornado;
    internal ParticleSystem? _iceSpikes;
    internal Transform? _iceSpikesHolder;
    // The spells' bursts and the screen flash.
    internal SpellBurst? _fireballBurst;
    internal SpellBurst? _iceBurst;
    internal LightningBolts? _lightningBolts;
    internal ScreenFlash? _screenFlash;

    /// <summary>Never raised; kept for listeners written against it.</summary>
    public static event Action EnemySplit = delegate { };

    private static FXHandler? _instance;
    /// <summary>
    /// A destroyed hub reads as null, so callers need only a null check.
    /// </summary>
    public static FXHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The wind was last switched on.</summary>
    public bool WindShown { get; private set; }

    /// <summary>Skulls shown so far, and where the last one was.</summary>
    public int SkullCount { get; private set; }
    public Vector3 LastSkullPoint { get; private set; }

    /// <summary>The running lightning timer, or null.</summary>
    public Routine? LightningRoutine { get; private set; }

    /// <summary>Where the projectiles switch recognition back on; by default the spell caster's switch.</summary>
    public IRecognitionSwitch? Recognition { get; set; }

    public Fireball? FireballEffect => _fireball;
    public Tornado? TornadoEffect => _tornado;
    public MagicBeamHandler? MagicBeam => _magicBeamHandler;
    public ParticleSystem? PointerFX => _pointerFX;
    public ParticleSystem? WindFX => _windFX;
    public ParticleSystem? IceSpikesFX => _iceSpikes;
    public SpellBurst? FireballBurst => _fireballBurst;
    public SpellBurst? IceBurst => _iceBurst;
    public LightningBolts? LightningBolts => _lightningBolts;
    public ScreenFlash? ScreenFlash => _screenFlash;
    public ParticleSystem? ConfettiFX => _confetti;
    public IReadOnlyList<ParticleSystem> HitFX => _hitFX;
    public IReadOnlyList<ParticleSystem> CoinsBlastFX => _coinsBlastFX;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    /// <summary>
    /// An explicitly set switch wins over the spell caster's; with neither present the call does
    /// nothing.
    /// </summary>
    internal void EnableRecognizing() => (Recognition ?? GameStartup.Instance?.SpellCaster?.Recognition)?.EnableRecognizing();

    private static void Play(ParticleSystem? fx, Vector3 position)
    {
        if (fx == null) return;
        fx.Transform.Position = position;
        Play(fx);
    }

    private static void Play(ParticleSystem fx)
    {
        // Activated first because a pooled or hidden effect may still have its owner switched off.
        fx.Owner.SetActive(true);
        fx.Play();
    }

    /// <summary>
    /// An inactive owner counts as free whatever IsPlaying says, and empty slots are skipped. When
    /// the whole pool is busy the result is null, so callers drop the new effect instead of cutting
    /// a running one short.
    /// </summary>
    private static ParticleSystem? FirstStopped(ParticleSystem[] effects)
    {
        foreach (var fx in effects)
            if (fx != null && (!fx.Owner.ActiveSelf || !fx.IsPlaying)) return fx;
        return null;
    }

    public void ShowPointerFX(bool show, Vector3 position)
    {
        if (_pointerFX == null) return;
        // Moved even when hiding, so the position is current either way.
        _pointerFX.Transform.Position = position;
        _pointerFX.Owner.SetActive(show);
        if (show) _pointerFX.Play();
    }

    public void UpdatePointerPosition(Vector3 position)
    {
        if (_pointerFX != null) _pointerFX.Transform.Position = position;
    }

    public void ShowDrawAura(bool show)
    {
        if (_drawAuraFX == null) return;
        _drawAuraFX.Owner.SetActive(show);
        if (show) _drawAuraFX.Play();
    }

    public void ShowPushFX(Vector3 position) => Play(_enemyPushedFX, position);

    public void ShowHitFX(ObjectType objectType, Vector3 position, Vector3 forward)
    {
        // Other object types get no hit effect.
        if (objectType != ObjectType.Creatures) return;
        var fx = FirstStopped(_hitFX);
        if (fx == null) return;
        fx.Transform.Position = position;
        // Normalizing a zero vector would give NaN, so a direction shorter than about 0.000001
        // (its square is 1e-12) leaves the effect's previous rotation in place.
        if (forward.LengthSquared() > 1e-12f) fx.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward));
        Play(fx);
    }

    public void ShowConfettiFX()
    {
        if (_confetti != null) Play(_confetti);
    }

    public void ShowSkullDeadFX(Vector3 position)
    {
        // Recorded before the null check, so the count and point are right even in a scene without
        // the skull effect.
        SkullCount++;
        LastSkullPoint = position;
        if (_skullDeadFX == null) return;
        _skullDeadFX.Transform.Position = position;
        _skullDeadFX.Owner.SetActive(true);
        _skullDeadFX.Play();
    }

    public void ShowCoinsBlastFX(Vector3 position)
    {
        var fx = FirstStopped(_coinsBlastFX);
        if (fx != null) Play(fx, position);
    }

    public void ShowWindFX(bool show)
    {
        // Holds what was last asked for, not whether particles are visible.
        WindShown = show;
        if (_windFX == null) return;
        if (show)
        {
            // Repeated calls leave a blowing wind alone instead of restarting it; one that is
            // active but has stopped emitting is played again.
            if (_windFX.Owner.ActiveSelf && _windFX.IsEmitting) return;
            Play(_windFX);
        }
        else _windFX.Owner.SetActive(false);
    }

    public void ThrowFireBall(Transform target, bool killTarget)
    {
        if (_fireball == null) return;
        // Placed before Init so the flight begins at the spawn point; without one the ball starts
        // from wherever it last was.
        if (_fireballSpawnPoint != null) _fireball.Transform.Position = _fireballSpawnPoint.Position;
        _fireball.Owner.SetActive(true);
        _fireball.Effect?.Play();
        _fireball.Init(target, killTarget);
    }

    public void ShowFireballHitFX(Vector3 position)
    {
        Play(_fireballHit, position);
        _fireballBurst?.Play(position);
    }

    /// <summary>The frozen enemy breaking: shards, frost and a ring of cold along the ground.</summary>
    public void ShowIceBurst(Vector3 position) => _iceBurst?.Play(position);

    /// <summary>Flashes the whole view in <paramref name="color"/> (its alpha is the strength), fading over <paramref name="seconds"/>.</summary>
    public void FlashScreen(Color color, float seconds) => _screenFlash?.Flash(color, seconds);

    public void ShowLightning(Transform target, float duration)
    {
        // The beam handler is the gate for the whole effect: without it neither the bolts nor the
        // timer start.
        if (_magicBeamHandler == null) return;
        _magicBeamHandler.ActivateLigtning(target);
        _lightningBolts?.Play(target, duration);
        // The old timer would hide the new lightning too early. With a 2 s call at time 0 and
        // another at 1.5 s, the lightning lasts until 3.5 s instead of going dark at 2 s.
        LightningRoutine?.Stop();
        LightningRoutine = StartRoutine(HideLightningLater(duration));
    }

    private IEnumerator<object?> HideLightningLater(float duration)
    {
        // Counts real time, so a slowed or stopped game clock doesn't prolong the lightning.
        yield return new WaitForSecondsRealtime(duration);
        // Cleared by the routine itself, which keeps the property null whenever no timer is
        // pending.
        LightningRoutine = null;
        HideLightning();
    }

    /// <summary>
    /// Leaves a pending timer running; when that expires it just hides the lightning once more.
    /// </summary>
    public void HideLightning()
    {
        _magicBeamHandler?.HideLigtning();
        _lightningBolts?.Stop();
    }

    public void ShowTornado(Transform target, bool killEnemy)
    {
        if (_tornado == null) return;
        // A tornado already under way keeps its target, and the new target and kill flag are
        // ignored. ThrowFireBall differs: it sends the ball off again on each call.
        if (_tornado.Owner.ActiveSelf && _tornado.Effect is { IsPlaying: true }) return;
        // Starts 0.2 units below the point the fireball uses.
        if (_fireballSpawnPoint != null) _tornado.Transform.Position = _fireballSpawnPoint.Position - new Vector3(0f, 0.2f, 0f);
        _tornado.Owner.SetActive(true);
        _tornado.Effect?.Play();
        _tornado.Init(target, killEnemy);
    }

    public void ShowIceSpikes()
    {
        if (_iceSpikes == null) return;
        if (_iceSpikesHolder != null)
        {
            // Only the X angle is zeroed, so the row lies level however the holder's parents are
            // pitched; Y and Z are kept. Angles of (30, 90, 0) become (0, 90, 0).
            var e = MathUtil.ToEuler(_iceSpikesHolder.Rotation);
            _iceSpikesHolder.Rotation = MathUtil.Euler(new Vector3(0f, e.Y, e.Z));
        }
        Play(_iceSpikes);
    }

    /// <summary>The ice spikes aimed at <paramref name="target"/> (an enemy's feet): a row from the player's side, a crown round it.</summary>
    public void ShowIceSpikes(Transform target)
    {
        if (_iceSpikes == null) return;
        var shards = _iceSpikes.Owner.GetComponent<IceSpikes>();
        // Without an IceSpikes component there is nothing to aim, and the call plays the effect as
        // the overload without a target does.
        if (shards != null)
        {
            // Restart from the ground even when the last spikes still stand.
            _iceSpikes.Owner.SetActive(false);
            // The row starts at the holder's parent if there is one, else at the fireball spawn
            // point, else at this hub.
            var from = _iceSpikesHolder?.Parent?.Position ?? _fireballSpawnPoint?.Position ?? Transform.Position;
            // Aimed while the owner is inactive; ShowIceSpikes below switches it on again and
            // plays it.
            shards.Aim(from, target.Position);
        }
        ShowIceSpikes();
    }

    /// <summary>
    /// Statics outlive a world, so both the instance and the event's listeners are dropped here to
    /// keep one run from reaching into the next.
    /// </summary>
    internal static void ResetInstance()
    {
        _instance = null;
        EnemySplit = delegate { };
    }
}
