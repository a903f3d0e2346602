using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>An enemy's gun: shoots every few seconds once its enemy starts walking, and drops when the enemy is cut.</summary>
public sealed class Weapon : Behaviour
{
    internal Rigidbody? _body;
    internal float _startShootingDelay = 1f;
    internal Enemy? _enemy;
    internal ParticleSystem? _muzzleFX;

    [RuntimeOnly] private bool _shooting;
    [RuntimeOnly] private bool _started;

    public Routine? ShootingRoutine { get; private set; }
    public float ShootingDelay { get; set; } = 5f;
    public bool Shooting => _shooting;

    /// <summary>A shot does no damage: only the overlay listens.</summary>
    public static event Action Shot = delegate { };

    protected override void OnEnable()
    {
        if (_enemy != null) _enemy.Activated += EnableShooting;
    }

    protected override void OnDisable()
    {
        if (_enemy != null) _enemy.Activated -= EnableShooting;
    }

    /// <summary>Starts shooting once in the weapon's life; later calls do nothing.</summary>
    public void EnableShooting()
    {
        if (_started) return;
        _started = true;
        _shooting = true;
        ShootingRoutine = StartRoutine(Shoot());
    }

    private IEnumerator<object?> Shoot()
    {
        yield return new WaitForSeconds(_startShootingDelay);
        while (_shooting)
        {
            if (_muzzleFX is { IsDestroyed: false })
            {
                _muzzleFX.Owner.SetActive(true);
                _muzzleFX.Play();
            }
            Shot();
            yield return new WaitForSeconds(ShootingDelay);
        }
    }

    public void EnablePhysics()
    {
        _shooting = false;
        if (_body == null || _body.IsDestroyed) return;
        CutUtil.DetachToRoot(Transform);
        _body.IsKinematic = false;
        _body.UseGravity = true;
    }

    internal static void ResetClassEvents() => Shot = delegate { };
}
