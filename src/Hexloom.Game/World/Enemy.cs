/*
 * Ties one enemy's mesh, mover and animation to the goal it stands for. StartReaching sets a
 * normal enemy walking at the player and raises Activated, while one with a MonsterHP is only
 * initialised and announced later through RaiseActivated. A cut or a fall comes back as an event
 * from the mesh handler or the mover and ends in Kill, which reports the goal and marks the
 * animation as dead. Spell calls are passed on to the optional parts and do nothing when a part is
 * missing.
 */
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// An enemy goal: walks at the player when its goal becomes current (a boss waits for its first hit) and is
/// reached when it is cut, shattered or falls.
/// </summary>
public sealed class Enemy : Goal, ISpellTarget
{
    internal MeshHandler? _meshHandler;
    internal CharacterMover? _characterMover;
    internal EnemyAnimation? _enemyAnimation;
    internal Transform? _spellHitPoint;
    /// <summary>
    /// Seconds from the mesh being prepared for slicing to the kill being reported; a fall is
    /// reported without this wait.
    /// </summary>
    internal float _onKilledDelay = 0.2f;
    internal AudioType _audioType;
    internal SceneObject? _enemyRuned;
    /// <summary>
    /// Filled only in the MonsterHP branch of StartReaching, so Player stays null for other
    /// enemies.
    /// </summary>
    [RuntimeOnly] private Transform? _player;

    /// <summary>
    /// Falls back to the enemy's own transform when no hit point is set or the set one has been
    /// destroyed.
    /// </summary>
    public Transform SpellHitPoint => _spellHitPoint is { IsDestroyed: false } ? _spellHitPoint : Transform;
    public AudioType AudioType => _audioType;
    public Transform? Player => _player;
    public MeshHandler? MeshHandler => _meshHandler;
    public CharacterMover? CharacterMover => _characterMover;
    public EnemyAnimation? EnemyAnimation => _enemyAnimation;

    public event Action Activated = delegate { };

    public override void StartReaching(Transform character)
    {
        if (GetComponent<MonsterHP>() is { } boss)
        {
            _player = character;
            boss.Init();
            return;
        }
        if (_characterMover != null)
        {
            _characterMover.Init(character);
            _enemyAnimation?.Walk();
        }
        // Raised with or without a mover, but not for a boss, which has already returned above.
        Activated();
        GetComponent<EnemyRuned>()?.Init();
    }

    /// <summary>A boss wakes on its first hit: what listens for an enemy starting (its weapon) starts now.</summary>
    internal void RaiseActivated() => Activated();

    // What spells ask of an enemy.
    public Transform Root => Transform;
    public bool IsGoalReached => IsReached;
    public EnemyRuned? Runed => GetComponent<EnemyRuned>();
    public ISpellBoss? Boss => GetComponent<MonsterHP>();
    public bool HasMeshHandler => _meshHandler != null;
    public bool IsSliced => _meshHandler?.IsSliced ?? false;
    public void PrepareForSlicing(bool autoslice, bool instantDeath) => _meshHandler?.PrepareForSlicing(autoslice, instantDeath);
    public void ShatterMesh(System.Numerics.Vector3 point) => _meshHandler?.ShatterMesh(point);
    public void ShatterMeshWithDelay(float delay, System.Numerics.Vector3 point, bool withIce) => _meshHandler?.ShatterMeshWithDelay(delay, point, withIce);
    public void SetPieceHandlerForce(float force) => _meshHandler?.SetPieceHandlerForce(force);

    protected override void OnEnable()
    {
        // OnDisable removes these same handlers, so the fields must be set before enabling and not
        // swapped while enabled, or events are missed or left attached.
        if (_meshHandler != null) _meshHandler.PreparedForSlicing += OnPreparedForSlicing;
        if (_characterMover != null)
        {
            _characterMover.FellDown += Kill;
            _characterMover.Attacked += OnAttacked;
        }
    }

    protected override void OnDisable()
    {
        if (_meshHandler != null) _meshHandler.PreparedForSlicing -= OnPreparedForSlicing;
        if (_characterMover != null)
        {
            _characterMover.FellDown -= Kill;
            _characterMover.Attacked -= OnAttacked;
        }
    }

    private void OnAttacked() => _enemyAnimation?.Attack();

    /// <summary>
    /// With the default 0.2 s, a fall 0.1 s after the cut reports the kill first, and this delayed
    /// call then stops at the IsReached check.
    /// </summary>
    private void OnPreparedForSlicing() => Invoke(Kill, _onKilledDelay);

    // A cut enemy that then falls (or the reverse) is still one kill.
    private void Kill()
    {
        if (IsReached) return;
        InvokeGoalReachedEvent();
        _enemyAnimation?.SetKilled();
    }

    /// <summary>
    /// Changes the animation and halts the mover without calling Kill, so the goal still waits for
    /// a cut or a fall.
    /// </summary>
    public void LightningEffect()
    {
        _enemyAnimation?.Electricity();
        _characterMover?.StopWithSpell();
    }

    public void TornadoEffect()
    {
        _enemyAnimation?.Tornado();
        _characterMover?.StopWithSpell();
    }

    public void IceSpikesEffect()
    {
        _enemyAnimation?.Idle();
        _characterMover?.StopWithSpell();
    }
}
