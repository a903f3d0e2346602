/*
 * Supplies the spell tests with recording doubles for the enemy, boss, mover, coins and
 * recognition switch, and with SpellWorld, which wires a real SpellCaster and FXHandler to them. A
 * test makes a SpellWorld, calls Enemy or sets Goal, then casts; the caster reads Goal through a
 * callback. Time moves only through ticks of a fixed frame, so delays are counted in frames and
 * not by the clock.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Game.Tests.Spells;

/// <summary>A goal that is only a place for an enemy double to sit.</summary>
internal sealed class PlainGoal : Goal
{
    public override void StartReaching(Transform character) { }
}

/// <summary>Boss health that counts what it was dealt.</summary>
internal sealed class FakeBoss(float hp) : ISpellBoss
{
    public float CurrentHP { get; private set; } = hp;
    public int MagicKills { get; private set; }
    /// <summary>
    /// Subtracts with no floor and kills nobody: 60 less 70 leaves -10. The caller has to decide on
    /// MagicKill.
    /// </summary>
    public void Interact(float damage) => CurrentHP -= damage;
    public void MagicKill() => MagicKills++;
}

/// <summary>An enemy as spells see it, recording every call.</summary>
internal sealed class FakeEnemy : Component, ISpellTarget
{
    /// <summary>
    /// Entries hold the call and chosen arguments in call order, and tests compare them as text: a
    /// bool reads True or False, and 2f reads 2.
    /// </summary>
    public readonly List<string> Calls = new();
    public FakeBoss? BossHP;
    public bool Sliced;
    public bool HasMesh = true;

    public Transform Root => Transform;
    public Transform SpellHitPoint => Transform;
    public bool IsGoalReached => Owner.GetComponent<Goal>()?.IsReached ?? false;
    /// <summary>
    /// Looked up at each read, because SpellWorld.Enemy adds the EnemyRuned after this component.
    /// Without one it is null, which makes an ordinary enemy.
    /// </summary>
    public EnemyRuned? Runed => Owner.GetComponent<EnemyRuned>();
    public ISpellBoss? Boss => BossHP;
    public bool HasMeshHandler => HasMesh;
    public bool IsSliced => Sliced;

    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        Calls.Add($"Prepare({autoslice},{instantDeath})");
        // Only an instant death marks the enemy as sliced; preparing it for a later cut does not.
        if (instantDeath) Sliced = true;
    }

    public void ShatterMesh(Vector3 point) => Calls.Add("Shatter");
    public void ShatterMeshWithDelay(float delay, Vector3 point, bool withIce) => Calls.Add($"ShatterWithDelay({delay},{withIce})");
    public void SetPieceHandlerForce(float force) => Calls.Add($"Force({force})");
    public void LightningEffect() => Calls.Add("Lightning");
    public void TornadoEffect() => Calls.Add("TornadoEffect");
}

internal sealed class FakeMover : Component, IRunedMover
{
    public int Pushes;
    public Transform? Target;
    public bool MovementEnabled;
    public bool ChestMover { get; set; }

    public Vector3 Position => Transform.Position;
    public bool IsChestMover => ChestMover;
    /// <summary>
    /// Starts with an empty handler, so Fall can raise it with no subscriber.
    /// </summary>
    public event Action FellDown = delegate { };
    public void Push() => Pushes++;
    public void SetTarget(Transform target) => Target = target;
    public void EnableMovement() => MovementEnabled = true;
    public void Fall() => FellDown();
}

internal sealed class FakeCoins : Component, ICoinSpawner
{
    public readonly List<int> Payouts = new();
    public void SpawnCoins(Vector3 position, int reward, int pieces, float scale, float upwardFactor, float force) => Payouts.Add(reward);
}

internal sealed class FakeRecognition : IRecognitionSwitch
{
    public readonly List<string> Calls = new();
    public void EnableRecognizing() => Calls.Add("Enable");
    public void DisableRecognizing() => Calls.Add("Disable");
    public string? Last => Calls.Count > 0 ? Calls[^1] : null;
}

/// <summary>A world with the timer, the rune view handler and the effects hub, and a caster over the real catalogue.</summary>
internal sealed class SpellWorld
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public SpellCaster Caster { get; }
    public FXHandler Fx { get; }
    public FakeRecognition Recognition { get; } = new();
    public Goal? Goal { get; set; }

    public SpellWorld(GameFixture f)
    {
        World = f.NewWorld();
        World.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var spells = SpellLibrary.Load(GameFixture.RepoContent, withSprites: false);
        World.CreateObject("RuneViewHandler").AddComponent<RuneViewHandler>().Configure(spells, null);
        Fx = SpellEffectsLayout.Build(World);
        // The hub and the caster share one recorder, so its list shows their switching in true
        // order.
        Fx.Recognition = Recognition;
        // Goal is read through a lambda and not copied here, so a test may set or replace it after
        // construction.
        Caster = new SpellCaster(spells) { Recognition = Recognition, CurrentGoal = () => Goal };
        Tick();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.01 s is 0.6 of a frame and becomes 1.
    /// </summary>
    public void Seconds(float s) => Tick((int)MathF.Ceiling(s / Frame));

    /// <summary>Adds what cut creatures and coin pieces need: a camera, haptics and the coin pools.</summary>
    public SpellWorld WithCutting()
    {
        var camera = World.CreateObject("Camera").AddComponent<Hexloom.Engine.Rendering.Camera>();
        camera.Owner.Tag = Hexloom.Engine.Rendering.Camera.MainTag;
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        World.CreateObject("Haptics").AddComponent<Hexloom.Haptic.VibrationHandler>();
        var poolsObj = World.CreateObject("Pools");
        // Kept inactive until the templates and the area are assigned, so the pools wake with them
        // in place.
        poolsObj.SetActive(false);
        var pools = poolsObj.AddComponent<ObjectPoolsHandler>();
        pools._coinTemplate = CoinTemplates.CreateWorldCoin(World);
        pools._coinUITemplate = CoinTemplates.CreateUiCoin(World);
        pools._coinUIArea = Hexloom.Engine.Ui.Canvas.Create(World).Transform;
        poolsObj.SetActive(true);
        Tick();
        return this;
    }

    /// <summary>An archetype built the way a level builds it.</summary>
    public SceneObject Place(string archetype, Vector3 position, object? values = null)
    {
        var placed = Cutting.CutScene.PlaceIn(World, archetype, position, values);
        Tick();
        return placed;
    }

    public FakeEnemy Enemy(RuneType rune = RuneType.None, float? bossHP = null, Vector3? at = null)
    {
        var o = World.CreateObject("Enemy");
        o.Transform.Position = at ?? new Vector3(0f, 1f, 6f);
        // The newest enemy becomes the goal, and so the target of the next cast.
        Goal = o.AddComponent<PlainGoal>();
        var e = o.AddComponent<FakeEnemy>();
        if (bossHP is { } hp) e.BossHP = new FakeBoss(hp);
        // The rune type is set before the tick below, the component's first frame. With None there
        // is no component at all.
        if (rune != RuneType.None) o.AddComponent<EnemyRuned>()._runeType = rune;
        Tick();
        return e;
    }

    /// <summary>
    /// Takes the first stroke of the first template, so the pattern must have one; tests use it as
    /// a perfect drawing.
    /// </summary>
    public static Vector2[] Drawing(GesturePattern pattern) => pattern.Templates[0].Strokes[0];
}
