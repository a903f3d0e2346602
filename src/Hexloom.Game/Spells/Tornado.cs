using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The tornado: slides toward its target, catches the first live enemy it touches (when it may kill), lifts
/// it up the funnel spinning on its core and shatters it there; it lasts as long as its particle effect plays.
/// Its funnel stands on the ground below it wherever it travels.
/// </summary>
public sealed class Tornado : Behaviour
{
    public const float SpinPeriod = 0.5f;
    /// <summary>The caught enemy is carried this far up the funnel over <see cref="LiftTime"/> (game time).</summary>
    public const float LiftTime = 1.1f;
    public static readonly Vector3 LiftOffset = new(0.05f, 0.9f, 0f);
    /// <summary>The caught enemy is shattered this long (real time) after it was caught.</summary>
    public const float ShatterDelay = 2f;

    internal Transform? _center;
    internal ParticleSystem? _tornadoFX;
    /// <summary>The funnel and its dust; kept on the ground under the tornado.</summary>
    internal Transform? _visuals;
    internal SpellBurst? _burst;
    [RuntimeOnly] private ISpellTarget? _enemy;
    [RuntimeOnly] private Transform? _target;
    internal float _speed = 1.8f;
    [RuntimeOnly] private bool _move;
    [RuntimeOnly] private bool _detectedEnemy;
    [RuntimeOnly] private bool _killedEnemy;
    [RuntimeOnly] private bool _killEnemy;
    [RuntimeOnly] private Tween _spin;
    [RuntimeOnly] private bool _burstDone;
    [RuntimeOnly] private int _bursts;

    public ParticleSystem? Effect => _tornadoFX;
    public Transform? Center => _center;
    public ISpellTarget? CapturedEnemy => _enemy;
    public bool IsMoving => _move;
    public bool KillEnemy => _killEnemy;

    protected override void OnEnable()
    {
        if (_center == null) return;
        for (int i = _center.ChildCount - 1; i >= 0; i--) World.Destroy(_center.GetChild(i).Owner);
    }

    public void Init(Transform target, bool killEnemy)
    {
        _target = target;
        _killEnemy = killEnemy;
        _move = true;
        if (_center == null) return;
        _spin.Kill();
        _center.LocalRotation = Quaternion.Identity;
        _spin = _center.DoLocalRotate(new Vector3(0f, 360f, 0f), SpinPeriod, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void Update()
    {
        if (_move && _target != null && !_target.IsDestroyed)
        {
            var d = _target.Position - Transform.Position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-10f) Transform.Position += Vector3.Normalize(d) * _speed * Time.DeltaTime;
        }
        GroundVisuals();
        if (_tornadoFX == null || !_tornadoFX.IsPlaying)
        {
            if (_enemy != null && !_enemy.Root.IsDestroyed) _enemy.Root.SetParent(null);
            _enemy = null;
            _spin.Kill();
            Owner.SetActive(false);
            FXHandler.Instance?.EnableRecognizing();
            return;
        }
        if (_detectedEnemy && !_killedEnemy && _enemy is { HasMeshHandler: true } caught)
        {
            caught.ShatterMeshWithDelay(ShatterDelay, caught.SpellHitPoint.Position, false);
            _killedEnemy = true;
        }
        // The caught enemy bursts whenever it breaks: at the shatter, or sooner when a rune's kill cuts it.
        if (_enemy != null && !_burstDone && _enemy.IsSliced) Burst(_enemy);
    }

    /// <summary>Bursts so far (one per caught enemy).</summary>
    public int Bursts => _bursts;

    private void Burst(ISpellTarget caught)
    {
        _burstDone = true;
        _bursts++;
        _burst?.Play(caught.Root.IsDestroyed ? Transform.Position + Vector3.UnitY : caught.SpellHitPoint.Position);
        // The cut itself is heard (the mesh handler's); the wind's sound came when it caught the enemy.
        SpellShake.Shake(World);
    }

    // The tornado starts at the hands, above the ground: its funnel reaches down to whatever is below.
    private void GroundVisuals()
    {
        if (_visuals == null) return;
        var from = Transform.Position + new Vector3(0f, 0.5f, 0f);
        float drop = PhysicsWorld.Of(World).Raycast(from, -Vector3.UnitY, 6f, 1 << Layers.Ground, out var hit, hitTriggers: false)
            ? hit.Distance - 0.5f
            : 0f;
        _visuals.LocalPosition = new Vector3(0f, -drop, 0f);
    }

    protected override void OnTriggerEnter(Collider other) => Touch(SpellLookup.InParents<ISpellTarget>(other.Owner));

    /// <summary>The tornado touched <paramref name="enemy"/>.</summary>
    public void Touch(ISpellTarget? enemy)
    {
        if (!_killEnemy || _detectedEnemy || enemy == null) return;
        Sfx.Play(SoundEffect.TornadoImpact);
        if (enemy.Boss is { } boss)
        {
            boss.Interact(SpellCaster.SpellDamage);
            if (boss.CurrentHP > 0f)
            {
                _killEnemy = false;
                return;
            }
            boss.MagicKill();
        }
        if (enemy.IsGoalReached) return;
        enemy.TornadoEffect();
        _enemy = enemy;
        if (_center != null) enemy.Root.SetParent(_center);
        StartRoutine(Lift(enemy.Root));
        _move = false;
        _detectedEnemy = true;
    }

    private IEnumerator<object?> Lift(Transform root)
    {
        var from = root.LocalPosition;
        var to = from + LiftOffset;
        for (float t = 0f; t < LiftTime; t += Time.DeltaTime)
        {
            if (root.IsDestroyed) yield break;
            root.LocalPosition = Vector3.Lerp(from, to, Eases.Evaluate(Ease.OutCubic, t / LiftTime));
            yield return null;
        }
        if (!root.IsDestroyed) root.LocalPosition = to;
    }

    protected override void OnDisable()
    {
        _burstDone = false;
        _spin.Kill();
        _move = false;
        _detectedEnemy = false;
        _killedEnemy = false;
    }
}
