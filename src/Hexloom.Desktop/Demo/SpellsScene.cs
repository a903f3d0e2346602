using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom.Desktop.Demo;

/// <summary>
/// One spell cast at a runed zombie in a meadow, seen from the player's eyes: "spells-fireball",
/// "spells-lightning", "spells-tornado", "spells-ice". The cast starts 0.2 s in.
/// </summary>
public static class SpellsScene
{
    public static readonly (string name, SpellType spell)[] Variants =
    [
        ("spells-fireball", SpellType.Fireball), ("spells-lightning", SpellType.Lightnings),
        ("spells-tornado", SpellType.Tornado), ("spells-ice", SpellType.Ice),
    ];

    public static void Build(World world, SpellType spell)
    {
        var settings = RenderSettings.Of(world);
        settings.SkyTop = Color.FromHex("#4A6FC0");
        settings.SkyMid = Color.FromHex("#A9C6E8");
        settings.SkyBottom = Color.FromHex("#E8E0C8");
        settings.FogEnabled = true;
        settings.FogColor = Color.FromHex("#D8E0E4");
        settings.FogStart = 12f;
        settings.FogEnd = 40f;
        settings.AmbientColor = Color.FromHex("#6A7090");
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -0.9f, 0.5f));
        sun.AddComponent<DirectionalLight>().Color = Color.FromHex("#FFF1DC");

        var player = world.CreateObject("Player").Transform;
        var camObj = world.CreateObject("Main Camera", player);
        camObj.Tag = Camera.MainTag;
        camObj.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        camObj.Transform.LocalRotation = MathUtil.Euler(8f, 0f, 0f);
        camObj.AddComponent<Camera>().FieldOfView = 60f;

        DemoArt.MeshObject(world, "Ground", Primitives.Plane(40f, 40f), DemoArt.Lit("grass", Color.FromHex("#79B46A")), new Vector3(0f, 0f, 10f), isStatic: true);
        DemoArt.MeshObject(world, "Path", Primitives.Box(new Vector3(2f, 0.02f, 30f)), DemoArt.Lit("path", Color.FromHex("#C8B38A")), new Vector3(0f, 0.01f, 12f), isStatic: true);
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            DemoArt.MeshObject(world, "Rock", Primitives.Sphere(0.5f + i * 0.08f, 7, 5), DemoArt.Lit("rock", Color.FromHex("#9A97A8")),
                new Vector3(side * (2.6f + i * 0.3f), 0.2f, 4f + i * 3f), isStatic: true);
        }

        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var content = ContentLoader.FindDefault() ?? throw new DirectoryNotFoundException("content");
        var spells = SpellLibrary.Load(content);
        world.CreateObject("RuneViewHandler").AddComponent<RuneViewHandler>().Configure(spells, UiSprites.Default);
        var fx = SpellEffectsLayout.Build(world, player);

        // The zombie, runed with the rune of the spell cast at it.
        var enemyObj = world.CreateObject("Enemy");
        enemyObj.Transform.Position = new Vector3(0f, 0f, 5f);
        enemyObj.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        var rig = Hexloom.CreatureGenerator.Build(world, Hexloom.CreatureKind.Zombie, enemyObj.Transform, seed: 3);
        rig.Owner.AddComponent<MeshFilter>().Mesh = rig.Deformer!.Mesh;
        rig.Owner.AddComponent<MeshRenderer>().Materials = Hexloom.CreatureOutline.Materials(world, DemoArt.Lit("zombie", Color.White));
        var box = enemyObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.8f, 0.8f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        var goal = enemyObj.AddComponent<DemoGoal>();
        var target = enemyObj.AddComponent<DemoEnemy>();
        target._hitPoint = rig.SpellHitPoint ?? enemyObj.Transform;
        var runeView = world.CreateObject("RuneView", enemyObj.Transform);
        runeView.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        var sprite = runeView.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.55f, 0.55f);
        var runed = enemyObj.AddComponent<EnemyRuned>();
        runed.Configure(SpellCaster.RuneOf(spell), sprite);

        SavedData.Fireball = SavedData.Lightnings = SavedData.Tornado = SavedData.Ice = true;
        // The caster's hands, with the spell's particles on them while it is cast.
        var hands = HandsLayout.Build(world, camObj.Transform);
        var caster = new SpellCaster(spells) { CurrentGoal = () => goal, Hands = hands };
        var cast = world.CreateObject("Cast").AddComponent<DemoCast>();
        cast.Caster = caster;
        cast.Spell = spell;
        _ = fx;
    }

    private sealed class DemoGoal : Goal
    {
        public override void StartReaching(Transform character) { }
        public void Reach() { if (!IsReached) InvokeGoalReachedEvent(); }
    }

    /// <summary>The zombie as spells see it: it bursts into sparks and vanishes where a real one would shatter.</summary>
    private sealed class DemoEnemy : Behaviour, ISpellTarget
    {
        internal Transform? _hitPoint;
        private bool _sliced;

        public Transform Root => Transform;
        public Transform SpellHitPoint => _hitPoint ?? Transform;
        public bool IsGoalReached => Owner.GetComponent<DemoGoal>()!.IsReached;
        public EnemyRuned? Runed => Owner.GetComponent<EnemyRuned>();
        public ISpellBoss? Boss => null;
        public bool HasMeshHandler => true;
        public bool IsSliced => _sliced;
        public void PrepareForSlicing(bool autoslice, bool instantDeath) { if (autoslice) ShatterMesh(SpellHitPoint.Position); }

        public void ShatterMesh(Vector3 point)
        {
            if (_sliced) return;
            _sliced = true;
            FXHandler.Instance?.ShowFireballHitFX(point);
            FXHandler.Instance?.ShowHitFX(ObjectType.Creatures, point, -Transform.Forward);
            Owner.GetComponent<DemoGoal>()!.Reach();
            Transform.SetParent(null);
            Owner.SetActive(false);
        }

        public void ShatterMeshWithDelay(float delay, Vector3 point, bool withIce) =>
            ExtendedBehavior.Instance?.Wait(delay, () => ShatterMesh(SpellHitPoint.Position));

        public void SetPieceHandlerForce(float force) { }
        public void LightningEffect() { }
        public void TornadoEffect() { }
    }

    private sealed class DemoCast : Behaviour
    {
        public SpellCaster? Caster;
        public SpellType Spell;
        private float _t;
        private bool _done;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_done || _t < 0.2f) return;
            _done = true;
            Caster?.CastSpellByType(Spell);
        }
    }
}
