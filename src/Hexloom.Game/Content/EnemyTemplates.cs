/*
 * Turns the Creatures table into registered archetypes, each with a builder that assembles one
 * enemy at its placement. Register hands every row's values to Build, which makes the walking root
 * first, then its child "Body", then the scripts on the root that hold references to both. Gun and
 * HealthBar come last, since they need the finished Enemy, and the health bar the mover, animation
 * and mesh handler as well. Kinds is filled from Creatures during static initialisation, so the
 * table must stay declared above it, and a repeated archetype name would make ToDictionary throw.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The creature archetypes: one per family and the bosses (the stickmen's pumpkin-head, the zombies' alien, the
/// skeletons' big armed skeleton, the bonus levels' siren-head). The enemy object walks and takes the stroke's
/// contact; its child "Body" is the generated figure, the part that is frozen and split when the enemy is cut.
/// Values: seed, speed, armed, rune, taunt, onKilledDelay; bosses also maxHP.
/// </summary>
internal static class EnemyTemplates
{
    /// <summary>
    /// One instance serves every creature, so changing its colour at run time would change them
    /// all.
    /// </summary>
    private static readonly Material CreatureMaterial = new(ShaderKind.Lit, "Creature") { Color = Color.White };
    private static readonly Material Insides = new(ShaderKind.Lit, "CreatureInsides") { Color = new Color(0.6f, 0.05f, 0.08f) };

    // Every creature archetype: the family it generates, its scream, whether it is a boss with a health bar, and armed.
    private static readonly (string archetype, CreatureKind kind, AudioType scream, bool boss, bool armed)[] Creatures =
    [
        ("Stickman", CreatureKind.Stickman, AudioType.ScreamStickman, false, false),
        ("Zombie", CreatureKind.Zombie, AudioType.ScreamZombie, false, false),
        ("Skeleton", CreatureKind.Skeleton, AudioType.ScreamSkeleton, false, false),
        ("PumpkinBoss", CreatureKind.PumpkinBoss, AudioType.ScreamPumpkin, true, false),
        ("AlienBoss", CreatureKind.AlienBoss, AudioType.ScreamAlien, true, false),
        ("SirenBoss", CreatureKind.SirenBoss, AudioType.ScreamSiren, true, false),
        ("SkeletonBoss", CreatureKind.SkeletonBoss, AudioType.ScreamSkeleton, true, true),
    ];

    /// <summary>The family each creature archetype generates.</summary>
    public static readonly IReadOnlyDictionary<string, CreatureKind> Kinds =
        Creatures.ToDictionary(c => c.archetype, c => c.kind, StringComparer.Ordinal);

    public static void Register(ArchetypeRegistry r)
    {
        // Each pass of the loop has its own variables, so every builder keeps the values of its
        // own row.
        foreach (var (archetype, kind, scream, boss, armed) in Creatures)
            r.Register(new Archetype(archetype, GoalKind.Enemy, c => Build(c, kind, scream, boss, armed)));
    }

    private static void Build(ArchetypeContext c, CreatureKind kind, AudioType scream, bool boss, bool armed = false)
    {
        var w = c.World;
        var root = c.Object;
        root.Layer = Layers.Enemy;
        // Placements of one kind without a seed all ask for the same blueprint; give them
        // different seeds to vary them.
        var blueprint = CreatureBlueprints.Get(kind, c.GetInt("seed", 0));
        float height = blueprint.Height;

        // Kinematic, so forces and gravity do not move the root.
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        // The boss factor scales the height too, while the centre stays at half the plain height.
        // For a boss 2 high the box is 2.4 high and reaches from -0.2 to 2.2.
        box.Size = new Vector3(0.7f, height, 0.6f) * (boss ? 1.2f : 1f);
        box.Center = new Vector3(0f, height * 0.5f, 0f);

        var mover = root.AddComponent<CharacterMover>();
        mover._characterType = CharacterType.Enemy;
        mover._speed = c.GetFloat("speed", boss ? 1f : 1.5f);

        var body = w.CreateObject("Body", root.Transform);
        body.Layer = Layers.Enemy;
        var rig = blueprint.BuildOnto(body);
        // The renderer draws the deformer's mesh, while the collider below gets a hull made from
        // the bind pose.
        body.AddComponent<MeshFilter>().Mesh = rig.Deformer!.Mesh;
        body.AddComponent<SkinnedMeshView>();
        body.AddComponent<MeshRenderer>().Materials = CreatureOutline.Materials(w, CreatureMaterial);
        body.AddComponent<MeshCollider>().SharedMesh = CutUtil.HullProxy(blueprint.Skin.BindPose);
        var partBody = body.AddComponent<Rigidbody>();
        partBody.IsKinematic = true;
        var push = body.AddComponent<PieceHandler>();
        var splitter = body.AddComponent<PieceSplitter>();
        splitter._insidesMaterial = Insides;
        splitter._density = 250f;
        // Frozen by the ice spikes, the body turns blue before it breaks.
        var frozen = body.AddComponent<IceTexture>();
        frozen._iceMaterial = SpellArt.FrozenMaterial;

        var anim = root.AddComponent<EnemyAnimation>();
        anim._animator = rig.Animator;
        anim._taunt = c.GetString("taunt") is { } t && t != nameof(TauntType.None);
        // TryParse returns false for null, so a null taunt gives type None here and leaves the
        // flag above false.
        anim._tauntType = Enum.TryParse<TauntType>(c.GetString("taunt"), out var tt) ? tt : TauntType.None;

        var handler = root.AddComponent<MeshHandler>();
        // Collects components already on the body, so this has to come after the body has its mesh
        // filter, collider, splitter and rigidbody.
        handler.SetParts(new MeshComponents
        {
            SkinnedMesh = rig.Deformer, MeshHolder = body.GetComponent<MeshFilter>(), MeshCollider = body.GetComponent<MeshCollider>(),
            Splitter = splitter, Body = partBody, PieceVelocityHandler = push,
        });
        handler._animator = rig.Animator;
        handler._characterMover = mover;
        handler._collider = box;
        handler._iceTexture = frozen;

        var enemy = root.AddComponent<Enemy>();
        enemy._meshHandler = handler;
        enemy._characterMover = mover;
        enemy._enemyAnimation = anim;
        enemy._spellHitPoint = rig.SpellHitPoint;
        enemy._audioType = scream;
        // The key is tested first, so that without it Enemy keeps its own initial delay; a
        // negative value becomes 0.
        if (c.TryGetValue("onKilledDelay", out _)) enemy._onKilledDelay = MathF.Max(0f, c.GetFloat("onKilledDelay", 0.2f));

        // The placement's value wins over the table's: armed 0 disarms a SkeletonBoss and armed 1
        // arms a Zombie. A rig without a right hand gets no gun. The gun has its plain size on a
        // creature 1.8 high, and 1.5 times that on one 2.7 high.
        if (c.GetInt("armed", armed ? 1 : 0) != 0 && rig.RightHand != null) handler._weapon = Gun(w, rig.RightHand, enemy, height / 1.8f);
        // Only bosses read maxHP, and it is kept at 1 or more.
        if (boss) HealthBar(w, root, height, enemy, mover, anim, handler)._maxHP = MathF.Max(1f, c.GetFloat("maxHP", 100f));
        // Null, unknown text and None all mean no rune. A boss's rune sits higher to clear the
        // health bar, whose frame ends at height + 0.43 (0.35 plus half of 0.16).
        if (Enum.TryParse<RuneType>(c.GetString("rune"), out var rune) && rune != RuneType.None)
            EnemyRuned.AddTo(root, rune, height + (boss ? 0.7f : 0.35f));
    }

    private static readonly Material GunMetal = new(ShaderKind.Lit, "Gun") { Color = new Color(0.16f, 0.16f, 0.19f) };
    private static readonly Material GunGrip = new(ShaderKind.Lit, "GunGrip") { Color = new Color(0.4f, 0.24f, 0.12f) };

    /// <summary>A pistol in the right hand, barrel forward, with a muzzle flash at its end; sized with its owner.</summary>
    private static Weapon Gun(World w, Transform hand, Enemy enemy, float scale)
    {
        var gun = w.CreateObject("Gun", hand);
        gun.Layer = Layers.Pieces;
        // The scale goes into offsets and mesh sizes, not into the gun's transform, so the
        // children do not inherit it and must multiply by it themselves.
        gun.Transform.LocalPosition = new Vector3(0f, -0.09f, 0.05f) * scale;
        var size = new Vector3(0.06f, 0.09f, 0.32f) * scale;
        gun.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(size);
        gun.AddComponent<MeshRenderer>().Material = GunMetal;
        gun.AddComponent<BoxCollider>().Size = size;
        var grip = w.CreateObject("Grip", gun.Transform);
        grip.Transform.LocalPosition = new Vector3(0f, 0.07f, -0.1f) * scale;
        grip.Transform.LocalRotation = MathUtil.Euler(-15f, 0f, 0f);
        grip.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(new Vector3(0.05f, 0.12f, 0.07f) * scale);
        grip.AddComponent<MeshRenderer>().Material = GunGrip;
        var body = gun.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the gun stays with the hand instead of falling.
        body.IsKinematic = true;
        body.UseGravity = false;
        var weapon = gun.AddComponent<Weapon>();
        weapon._body = body;
        weapon._enemy = enemy;
        weapon._startShootingDelay = 1.5f;
        // Half the barrel's length reaches its front end, and 0.03 more puts the flash just beyond
        // it: 0.16 + 0.03 = 0.19 at scale 1.
        weapon._muzzleFX = MuzzleFlash(w, gun.Transform, new Vector3(0f, -0.01f, size.Z * 0.5f + 0.03f));
        return weapon;
    }

    private static ParticleSystem MuzzleFlash(World w, Transform gun, Vector3 at)
    {
        var fx = w.CreateObject("MuzzleFX", gun);
        fx.Transform.LocalPosition = at;
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Duration = 0.12f;
        // No steady emission: all the particles come from the single burst at time 0.
        ps.EmissionRate = 0f;
        ps.Bursts = [new ParticleBurst(0f, 18)];
        ps.StartSpeed = new FloatRange(0.6f, 1.8f);
        ps.StartLifetime = new FloatRange(0.06f, 0.16f);
        ps.StartSize = new FloatRange(0.06f, 0.16f);
        ps.StartColorMin = new Color(1f, 0.55f, 0.1f);
        ps.StartColorMax = new Color(1f, 0.95f, 0.55f);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.03f;
        ps.Additive = true;
        // Inactive and with PlayOnAwake off, so no flash shows when the gun is built.
        fx.SetActive(false);
        return ps;
    }

    private static MonsterHP HealthBar(World w, SceneObject root, float height, Enemy enemy, CharacterMover mover, EnemyAnimation anim, MeshHandler handler)
    {
        const float width = 1f;
        var bar = w.CreateObject("HPBar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, height + 0.35f, 0f);
        // A light frame round the dark back: the bar reads on a night sky and a bright one alike.
        var frame = w.CreateObject("Frame", bar.Transform);
        // Depth order comes from z, lower being nearer the viewer: the front faces lie at 0.007
        // for the frame, -0.01 for the back and -0.025 for the fill. Keep these gaps, or the
        // layers hide one another or flicker.
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.012f);
        frame.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(new Vector3(width + 0.1f, 0.16f, 0.01f));
        frame.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Unlit, "HPFrame") { Color = new Color(0.94f, 0.93f, 0.98f) };
        var back = w.CreateObject("Back", bar.Transform);
        back.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(new Vector3(width + 0.04f, 0.1f, 0.02f));
        back.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Unlit, "HPBack") { Color = new Color(0.1f, 0.1f, 0.1f) };
        // The fill shrinks toward its left end: its pivot is there.
        var fill = w.CreateObject("Fill", bar.Transform);
        fill.Transform.LocalPosition = new Vector3(-width * 0.5f, 0f, -0.015f);
        var fillMesh = w.CreateObject("FillMesh", fill.Transform);
        // Half a width to the right undoes the pivot's shift, so a full bar is centred. With the
        // pivot scaled to 0.25 in x, the left edge stays at -0.5 and the right edge moves to
        // -0.25.
        fillMesh.Transform.LocalPosition = new Vector3(width * 0.5f, 0f, 0f);
        fillMesh.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(new Vector3(width, 0.08f, 0.02f));
        fillMesh.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Unlit, "HPFill") { Color = new Color(0.85f, 0.12f, 0.12f) };
        var anchor = bar.AddComponent<BossBarAnchor>();
        anchor._headLocal = bar.Transform.LocalPosition;
        // The same width and height as the frame's box above; change them together.
        anchor._barWidth = width + 0.1f;
        anchor._barHeight = 0.16f;

        var hp = root.AddComponent<MonsterHP>();
        hp._enemy = enemy;
        hp._characterMover = mover;
        hp._enemyAnimation = anim;
        hp._meshHandler = handler;
        // The pivot goes here rather than FillMesh, because scaling the mesh object would shrink
        // the fill toward its middle.
        hp._bar = fill.Transform;
        hp._barObj = bar;
        return hp;
    }
}
