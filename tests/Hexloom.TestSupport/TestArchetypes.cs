using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>
/// Archetypes that only tests place: a one-hit enemy that walks at the character and a goal reached on demand. The
/// game never registers them, so no content file can place them; tests give a world these with <see cref="Create"/>.
/// </summary>
public static class TestArchetypes
{
    /// <summary>The game's archetypes plus the test-only ones.</summary>
    public static ArchetypeRegistry Create()
    {
        var r = ArchetypeRegistry.CreateDefault();
        Register(r);
        return r;
    }

    /// <summary>Makes the level library of <paramref name="world"/> (registered after this call) build the test archetypes too.</summary>
    public static World WithTestArchetypes(this World world)
    {
        world.SetService(Create());
        return world;
    }

    public static void Register(ArchetypeRegistry r)
    {
        r.Register(new Archetype("TestEnemy", GoalKind.Enemy, c =>
        {
            var e = c.Object.AddComponent<TestEnemy>();
            e._hitPoints = Math.Max(1, c.GetInt("hitPoints", 1));
            c.Object.Layer = Layers.Enemy;
            // It walks at the character it is started on and strikes at striking distance.
            var body = c.Object.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var box = c.Object.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 1.8f, 0.8f);
            box.Center = new Vector3(0f, 0.9f, 0f);
            var mover = c.Object.AddComponent<CharacterMover>();
            mover._characterType = CharacterType.Enemy;
            mover._speed = c.GetFloat("speed", 1.5f);
            e._mover = mover;
            c.Object.AddComponent<TestEnemyCut>()._enemy = e;
            c.Object.AddComponent<TestEnemySpellTarget>()._spellHitPoint = c.AddChild("SpellHitPoint", new Vector3(0f, 1.1f, 0f)).Transform;
            if (Enum.TryParse<RuneType>(c.GetString("rune"), out var rune) && rune != RuneType.None) TestEnemySpellTarget.AddRune(c.Object, rune);
            // Drawn as a stickman, varied by where it stands.
            var p = c.Object.Transform.LocalPosition;
            LevelArt.Creature(c.World, c.Object.Transform, CreatureKind.Stickman, (int)(p.X * 73.1f) ^ (int)(p.Z * 37.7f) * 17 ^ (int)(p.Y * 11f));
        }));
        r.Register(new Archetype("TestGoal", GoalKind.Test, c => c.Object.AddComponent<TestGoal>()));
    }
}

/// <summary>A one-hit enemy for test levels: walks at the character it is started on; one cut or spell kills it.</summary>
public sealed class TestEnemy : Goal
{
    internal int _hitPoints = 1;
    internal CharacterMover? _mover;
    [RuntimeOnly] private Transform? _target;

    public int HitPoints => _hitPoints;
    public Transform? Target => _target;
    public CharacterMover? Mover => _mover;

    protected override void OnEnable()
    {
        if (_mover != null) _mover.FellDown += OnFellDown;
    }

    protected override void OnDisable()
    {
        if (_mover != null) _mover.FellDown -= OnFellDown;
    }

    public override void StartReaching(Transform character)
    {
        _target = character;
        _mover?.Init(character);
    }

    // A fall off a ledge defeats it too; the mover deactivates it shortly after.
    private void OnFellDown()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }

    /// <summary>Defeats the enemy: it stops, can no longer strike, its goal is reached and it leaves the scene.</summary>
    public void Kill()
    {
        if (IsReached) return;
        _mover?.StopWithSpell();
        InvokeGoalReachedEvent();
        Owner.SetActive(false);
    }
}

/// <summary>A goal reached on demand.</summary>
public sealed class TestGoal : Goal
{
    [RuntimeOnly] private bool _started;

    public bool Started => _started;

    public override void StartReaching(Transform character) => _started = true;

    public void Reach()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }
}

/// <summary>
/// Lets a stroke defeat the test enemy: one cut kills it.
/// </summary>
public sealed class TestEnemyCut : Engine.Behaviour, ICutable
{
    internal TestEnemy? _enemy;

    public ObjectType ObjectType => ObjectType.Creatures;

    public bool IsSliced => _enemy == null || _enemy.IsReached;

    public void PrepareForSlicing(bool autoslice, bool instantDeath) => _enemy?.Kill();

    public void ShatterMesh(Vector3 point) => _enemy?.Kill();
}

/// <summary>
/// Lets spells act on a test enemy, which has no mesh to break: wherever a real enemy would shatter, the test
/// enemy bursts into sparks and is killed (after the same delay). A pushed test enemy is knocked back by its mover.
/// </summary>
public sealed class TestEnemySpellTarget : Behaviour, ISpellTarget
{
    internal TestEnemy? _enemy;
    internal Transform? _spellHitPoint;
    [RuntimeOnly] private bool _sliced;

    private TestEnemy? Enemy => _enemy ??= Owner.GetComponent<TestEnemy>();

    public Transform Root => Transform;
    public Transform SpellHitPoint => _spellHitPoint ?? Transform;
    public bool IsGoalReached => Enemy?.IsReached ?? true;
    public EnemyRuned? Runed => Owner.GetComponent<EnemyRuned>();
    public ISpellBoss? Boss => null;
    public bool HasMeshHandler => true;
    public bool IsSliced => _sliced;

    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        if (instantDeath) _sliced = true;
        if (autoslice) ShatterMesh(SpellHitPoint.Position);
    }

    public void ShatterMesh(Vector3 point)
    {
        _sliced = true;
        FXHandler.Instance?.ShowHitFX(ObjectType.Creatures, point, -Transform.Forward);
        // The kill deactivates the enemy; a tornado carrying it lets go first.
        Transform.SetParent(null);
        Enemy?.Kill();
    }

    public void ShatterMeshWithDelay(float delay, Vector3 point, bool withIce)
    {
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(delay, () => { if (!IsDestroyed && Owner.ActiveSelf) ShatterMesh(SpellHitPoint.Position); });
        else ShatterMesh(point);
    }

    public void SetPieceHandlerForce(float force) { }

    public void LightningEffect() => Enemy?.Mover?.StopWithSpell();

    public void TornadoEffect() => Enemy?.Mover?.StopWithSpell();

    /// <summary>Gives a test enemy a rune: the glyph above its head and the knock-back of wrong strokes.</summary>
    public static EnemyRuned AddRune(SceneObject enemy, RuneType rune) => EnemyRuned.AddTo(enemy, rune, 2.2f);
}
