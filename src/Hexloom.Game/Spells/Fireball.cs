using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The fireball: waits 0.3 s (real time), then flies level toward where its target stood when thrown, and
/// bursts on the first unsliced enemy or other cuttable it touches. It gives up after 3.5 s of game time. Whenever it goes out,
/// recognition is switched back on.
/// </summary>
public sealed class Fireball : Behaviour
{
    public const float StartDelay = 0.3f;
    public const float TurnSpeed = 100f;

    internal ParticleSystem? _effect;
    /// <summary>The flames and smoke it leaves behind as it flies (world space, so they stay where they were shed).</summary>
    internal ParticleSystem[] _trail = [];
    /// <summary>Its glowing heart, which flickers.</summary>
    internal SpriteRenderer? _core;
    internal float _coreSize = 0.42f;
    [RuntimeOnly] private Transform? _target;
    [RuntimeOnly] private Vector3 _targetDirection;
    [RuntimeOnly] private Vector3 _targetPosition;
    internal float _speed = 2.5f;
    [RuntimeOnly] private bool _move;
    [RuntimeOnly] private bool _active;
    internal float _maxTime = 3.5f;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private bool _killTarget;

    public ParticleSystem? Effect => _effect;
    public bool IsActive => _active;
    public bool IsMoving => _move;
    public bool KillTarget => _killTarget;
    public Transform? Target => _target;

    public void Init(Transform target, bool killTarget)
    {
        StopAllRoutines();
        _time = 0f;
        _move = false;
        _killTarget = killTarget;
        _active = true;
        _target = target;
        _targetPosition = target.Position;
        StartRoutine(Routine.DelayedCallRealtime(() => _move = true, StartDelay));
        foreach (var t in _trail)
        {
            t.Clear();
            t.Play();
        }
        var d = _targetPosition - Transform.Position;
        d.Y = 0f;
        _targetDirection = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Transform.Forward with { Y = 0f };
        if (_targetDirection.LengthSquared() < 1e-10f) _targetDirection = Vector3.UnitZ;
        else _targetDirection = Vector3.Normalize(_targetDirection);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_core != null)
        {
            float flicker = 1f + 0.12f * MathF.Sin(_time * 31f) + 0.06f * MathF.Sin(_time * 57f + 1.3f);
            _core.Size = new Vector2(_coreSize * flicker, _coreSize * flicker);
        }
        if (_move)
        {
            Transform.Position += _targetDirection * _speed * dt;
            var look = MathUtil.LookRotation(_targetDirection, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, TurnSpeed * dt);
        }
        if (_time >= _maxTime)
        {
            StopAllRoutines();
            _active = false;
            Owner.SetActive(false);
            return;
        }
        _time += dt;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (SpellLookup.InParents<ISpellTarget>(other.Owner) is { } enemy) Hit(enemy);
        else if (SpellLookup.InParents<ICutable>(other.Owner) is { } cuttable && !IsPiece(other)) Hit(cuttable);
    }

    // Pieces of cut things copy their owner's behaviours; the fireball flies through debris.
    private static bool IsPiece(Collider c) => c.AttachedRigidbody is { } body && body.Mass != 1f;

    /// <summary>Bursts it went off in so far.</summary>
    public int Bursts { get; private set; }

    // Flash, sparks and shockwave where it struck, the boom and one shake.
    private FXHandler? Burst(Vector3 at)
    {
        Bursts++;
        var fx = FXHandler.Instance;
        fx?.ShowFireballHitFX(at);
        Sfx.Play(SoundEffect.FireballImpact);
        SpellShake.Shake(World);
        return fx;
    }

    /// <summary>The fireball touched a cuttable that is no enemy (a crate in its way): it bursts there, breaking it when it kills.</summary>
    public void Hit(ICutable? cuttable)
    {
        if (!_active || cuttable == null || cuttable.IsSliced) return;
        // It bursts where it is: the thing in its way, not the target behind it.
        var fx = Burst(Transform.Position);
        var at = _target != null && !_target.IsDestroyed ? _target.Position : Transform.Position;
        if (!_killTarget)
        {
            _active = false;
            Owner.SetActive(false);
            return;
        }
        cuttable.PrepareForSlicing(false, true);
        ShatterNextFrame(fx, () => cuttable.ShatterMesh(at));
        _target = null;
        _active = false;
        Owner.SetActive(false);
    }

    // The shatter waits a frame; the fireball goes out now, so the hub (or the timer) carries it.
    private static void ShatterNextFrame(FXHandler? fx, Action shatter)
    {
        IEnumerator<object?> Later()
        {
            yield return null;
            shatter();
        }
        if (fx != null) fx.StartRoutine(Later());
        else if (ExtendedBehavior.Instance is { } timer) timer.StartRoutine(Later());
        else shatter();
    }

    /// <summary>The fireball touched <paramref name="enemy"/> (contacts with anything but an unsliced enemy are ignored).</summary>
    public void Hit(ISpellTarget? enemy)
    {
        if (!_active || enemy == null || enemy.IsSliced) return;
        var at = _target != null && !_target.IsDestroyed ? _target.Position : enemy.SpellHitPoint.Position;
        var fx = Burst(at);
        bool kill = _killTarget;
        if (!kill && enemy.Boss is { } boss)
        {
            boss.Interact(SpellCaster.SpellDamage);
            if (boss.CurrentHP <= 0f)
            {
                boss.MagicKill();
                kill = true;
            }
        }
        if (!kill)
        {
            _active = false;
            Owner.SetActive(false);
            return;
        }
        if (_killTarget) enemy.Runed?.Kill();
        enemy.PrepareForSlicing(false, true);
        ShatterNextFrame(fx, () => enemy.ShatterMesh(at));
        _target = null;
        _active = false;
        Owner.SetActive(false);
    }

    protected override void OnDisable()
    {
        _target = null;
        _move = false;
        _active = false;
        _effect?.Stop();
        foreach (var t in _trail) t.Stop();
        FXHandler.Instance?.EnableRecognizing();
    }
}
