using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Haptic;

namespace Hexloom;

public enum CharacterType
{
    Enemy = 0,
    Player = 1,
}

/// <summary>
/// Turns and places a character. On the player it turns the view and resets it to start points; on walking
/// enemies and chests it walks them at the player, stops them at striking distance, lets them strike 4 s
/// later, pushes them back when hit and lets them fall off ledges.
/// </summary>
public sealed class CharacterMover : Behaviour
{
    public const float StrikingDistance = 0.85f;
    public const float AttackDelay = 4f;
    public const float TurnDegreesPerSecond = 100f;
    public const float PushDuration = 0.4f;
    public const float PushSpeed = 1.5f;
    public const float GroundProbeLength = 1.5f;
    private const float GroundProbeLift = 0.1f;
    public const float FallHeight = -2.5f;
    public const float DeactivateAfterFall = 1.2f;
    public const float Gravity = 9.81f;

    internal Transform? _self;
    internal float _speed = 1.5f;
    [RuntimeOnly] private Transform? _target;
    internal CharacterType _characterType;
    internal int _ground = 1 << Layers.Ground;
    [RuntimeOnly] private bool _move;
    internal bool _player;
    internal bool _chest;
    [RuntimeOnly] private Rigidbody? _body;
    [RuntimeOnly] private Vector3 _startFallingPoint;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private bool _reachedPlayer;
    [RuntimeOnly] private bool _pushed;
    [RuntimeOnly] private bool _falling;
    [RuntimeOnly] private bool _destroyed;
    internal bool _attack = true;
    // A mover without a body falls by itself.
    [RuntimeOnly] private float _fallSpeed;

    public event Action FellDown = delegate { };
    /// <summary>The strike began (the attack animation's cue).</summary>
    public event Action Attacked = delegate { };

    public Transform Self => _self ?? Transform;
    public Transform? Target => _target;
    public CharacterType CharacterType => _characterType;
    public bool IsMoving => _move;
    public bool IsPushed => _pushed;
    public bool IsFalling => _falling;
    public bool IsStopped => _destroyed;

    public void ResetToStartPoint(Transform point) => Self.SetPositionAndRotation(point.Position, point.Rotation);

    /// <summary>Turns to face a point over 0.3 s, about the vertical axis only.</summary>
    public void LookAt(Vector3 target)
    {
        var self = Self;
        var d = target - self.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        var e = self.EulerAngles;
        float heading = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        self.DoRotate(new Vector3(e.X, heading, e.Z), 0.3f).SetEase(Ease.InOutSine);
    }

    public void StopTweens() => Self.DoKill();

    public void Init(Transform target)
    {
        _target = target;
        if (!_chest) EnableMove();
    }

    public void EnableMove()
    {
        _move = true;
        if (_target != null) LookAt(_target.Position);
    }

    public void Push()
    {
        _time = 0f;
        if (!_pushed) VibrationHandler.Instance?.FailureHaptic();
        _pushed = true;
        _move = false;
    }

    public void StopWithSpell()
    {
        _destroyed = true;
        _move = false;
    }

    public const float FaceDelay = 0.35f;
    public const float FaceDuration = 0.4f;
    public const float LevelDuration = 0.4f;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    // The player's view turns to what must be dealt with and levels out when a chest falls. Every mover listens;
    // only the player's reacts (the flag is set with the level's values, after the mover became active).
    protected override void OnEnable()
    {
        EnemyRuned.RunedEnemyActivated += OnFaceTarget;
        ChestCut.ActivatedChest += OnFaceTarget;
        TeenCut.ActivatedChest += OnFaceTarget;
        ChestCut.ChestFell += OnChestFell;
        TeenCut.ChestFell += OnChestFell;
    }

    protected override void OnDisable()
    {
        EnemyRuned.RunedEnemyActivated -= OnFaceTarget;
        ChestCut.ActivatedChest -= OnFaceTarget;
        TeenCut.ActivatedChest -= OnFaceTarget;
        ChestCut.ChestFell -= OnChestFell;
        TeenCut.ChestFell -= OnChestFell;
    }

    /// <summary>Turns to face <paramref name="target"/> on all axes over 0.4 s, starting 0.35 s from now.</summary>
    private void OnFaceTarget(Transform? target)
    {
        if (!_player || target == null || target.IsDestroyed) return;
        var self = Self;
        var d = target.Position - self.Position;
        if (d.LengthSquared() < 1e-10f) return;
        self.DoRotate(MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY), FaceDuration).SetDelay(FaceDelay).SetEase(Ease.InOutSine);
    }

    /// <summary>The view is levelled again: no pitch, same heading and roll.</summary>
    private void OnChestFell()
    {
        if (!_player) return;
        var e = Self.EulerAngles;
        Self.DoRotate(new Vector3(0f, e.Y, e.Z), LevelDuration).SetEase(Ease.InOutSine);
    }

    protected override void Update()
    {
        if (_player) return;
        float dt = Time.DeltaTime;
        if (_reachedPlayer)
        {
            _move = false;
            _reachedPlayer = false;
            Player.Die();
        }

        if (_move) Walk(dt);
        else if (_pushed) BePushed(dt);

        if (_falling)
        {
            if (_body == null)
            {
                _fallSpeed += Gravity * dt;
                Self.Position += new Vector3(0f, -_fallSpeed * dt, 0f);
            }
            if (Self.Position.Y <= FallHeight)
            {
                FellDown();
                Wait(DeactivateAfterFall, () =>
                {
                    if (!_destroyed && !IsDestroyed) Owner.SetActive(false);
                });
                if (!_chest) FXHandler.Instance?.ShowSkullDeadFX(_startFallingPoint);
                _falling = false;
            }
        }
    }

    private void Walk(float dt)
    {
        if (_target == null || _target.IsDestroyed) return;
        var dir = DirectionToTarget();
        var self = Self;
        self.Position += dir * _speed * dt;
        TurnTowards(dir, dt);
    }

    private void BePushed(float dt)
    {
        if (_time < PushDuration)
        {
            _move = false;
            var dir = _target is { IsDestroyed: false } ? DirectionToTarget() : Vector3.Zero;
            Self.Position -= dir * PushSpeed * dt;
            _time += dt;
            if (!_falling && !OverGround())
            {
                _falling = true;
                _fallSpeed = 0f;
                if (_body != null)
                {
                    _body.IsKinematic = false;
                    _body.UseGravity = true;
                }
                _startFallingPoint = Self.Position - dir;
                if (!_chest) _startFallingPoint += new Vector3(0f, 0.5f, 0f);
            }
            return;
        }
        _pushed = false;
        if (!_chest && !_falling) _move = true;
    }

    /// <summary>The horizontal direction to the target, normalised; reaching striking distance stops the walk and arms the strike.</summary>
    private Vector3 DirectionToTarget()
    {
        var d = _target!.Position - Self.Position;
        d.Y = 0f;
        if (_characterType == CharacterType.Enemy && MathF.Abs(d.X) <= StrikingDistance && MathF.Abs(d.Z) <= StrikingDistance && _move)
        {
            _move = false;
            Wait(AttackDelay, Strike);
        }
        return d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }

    // Straight down from the feet; the ray starts a little above them so ground level with the feet counts.
    private bool OverGround() =>
        PhysicsWorld.Of(World).Raycast(Self.Position + new Vector3(0f, GroundProbeLift, 0f), -Vector3.UnitY, GroundProbeLength + GroundProbeLift, _ground, out _, hitTriggers: false);

    private void Strike()
    {
        // The level may have been unloaded while the strike was pending.
        if (!_attack || IsDestroyed) return;
        bool paused = World.Time.TimeScale <= 0f;
        if (!_destroyed && !paused) _reachedPlayer = true;
        Attacked();
    }

    private void TurnTowards(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-12f) return;
        var self = Self;
        self.Rotation = MathUtil.RotateTowards(self.Rotation, MathUtil.LookRotation(dir), TurnDegreesPerSecond * dt);
    }

    private void Wait(float seconds, Action action)
    {
        var timer = ExtendedBehavior.Instance;
        if (timer != null) timer.Wait(seconds, action);
        else Invoke(action, seconds);
    }
}
