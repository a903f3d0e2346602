using System.Runtime.CompilerServices;
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The cuttable archetypes: hanging chests and cages, the chained platform and the breakable props, built from
/// primitives. A placement's position is the floor under the object.
/// </summary>
internal static class CuttableTemplates
{
    private const float HangHeight = 2.2f;
    private const float ChainLength = 1.8f;
    private const float LinkLength = 0.14f;
    // Iron, per cubic metre: a link's bits weigh a few tens of grams.
    private const float LinkDensity = 2500f;

    private static readonly Color Wood = new(0.55f, 0.33f, 0.16f);
    private static readonly Color Iron = new(0.42f, 0.44f, 0.48f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.2f);

    public static void Register(ArchetypeRegistry r)
    {
        r.Register(new Archetype("Chest", GoalKind.Chest, BuildChest));
        r.Register(new Archetype("Cage", GoalKind.Cage, BuildCage));
        r.Register(new Archetype("ChainPlatform", GoalKind.None, BuildChainPlatform));
    }

    private static Material Lit(string name, Color color) => new(ShaderKind.Lit, name) { Color = color };

    private static SceneObject Solid(World world, Transform parent, string name, Vector3 localPosition, Vector3 size, Color color, int layer)
    {
        var obj = world.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>().Mesh = SharedPrimitives.Box(size);
        obj.AddComponent<MeshRenderer>().Material = Lit(name, color);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A flat landing surface on the floor under a hanging object.</summary>
    private static SceneObject LandingPad(ArchetypeContext c)
    {
        var pad = c.AddChild("Base", Vector3.Zero);
        pad.Layer = Layers.Ground;
        var box = pad.AddComponent<BoxCollider>();
        // Thick, so a long fall cannot tunnel through it in one step.
        box.Size = new Vector3(2f, 1f, 2f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return pad;
    }

    private static SceneObject Glow(World world, Transform parent)
    {
        var glow = world.CreateObject("GlowFX", parent);
        var ps = glow.AddComponent<ParticleSystem>();
        ps.Duration = 0.8f;
        ps.EmissionRate = 0f;
        ps.Bursts = [new ParticleBurst(0f, 14)];
        ps.StartSpeed = new FloatRange(0.2f, 0.6f);
        ps.StartLifetime = new FloatRange(0.4f, 0.8f);
        ps.StartSize = new FloatRange(0.06f, 0.12f);
        ps.StartColorMin = new Color(1f, 0.95f, 0.6f);
        ps.StartColorMax = Gold;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.08f;
        ps.Additive = true;
        glow.SetActive(false);
        return glow;
    }

    /// <summary>A chain group hanging straight from <paramref name="top"/> down to <paramref name="bottom"/>, with its whole-chain listener.</summary>
    private static EntireChain Chain(World world, Transform parent, string name, Vector3 top, Vector3 bottom)
    {
        var group = world.CreateObject(name, parent);
        var links = new List<ChainCut>();
        var mesh = SharedPrimitives.Box(new Vector3(0.05f, LinkLength, 0.025f));
        // The shared iron, which the palette darkens against bright skies and lights against night ones.
        var material = WorldMaterials.Of(world)[ArtMaterial.Metal];
        var insides = Lit("ChainLinkInsides", new Color(0.66f, 0.68f, 0.72f));
        int count = Math.Max(2, (int)MathF.Round(Vector3.Distance(top, bottom) / LinkLength));
        for (int i = 0; i < count; i++)
        {
            var link = world.CreateObject("Link" + i, group.Transform);
            link.Layer = Layers.Cuttable;
            link.Transform.LocalPosition = Vector3.Lerp(top, bottom, (i + 0.5f) / count);
            link.Transform.LocalRotation = MathUtil.Euler(0f, i % 2 == 0 ? 0f : 90f, 0f);
            link.AddComponent<MeshFilter>().Mesh = mesh;
            link.AddComponent<MeshRenderer>().Material = material;
            link.AddComponent<BoxCollider>().Size = new Vector3(0.05f, LinkLength * 0.9f, 0.05f);
            link.AddComponent<Rigidbody>().IsKinematic = true;
            link.AddComponent<PieceHandler>();
            // A cut link that hits the ground hard bursts into iron bits. The kit's slicer alone does that: a link
            // has no splitter answering a stroke's "Split", so a stroke cuts a link loose and never in two.
            var slicer = link.AddComponent<MeshSlicer>();
            slicer.InsidesMaterial = insides;
            slicer.Density = LinkDensity;
            slicer.MinPieceVolume = 2e-6f;
            slicer.ShatterCuts = 3;
            var impact = link.AddComponent<ShatterOnImpact>();
            impact.LayerMask = Layers.Mask(Layers.Ground);
            impact.MinimumSpeed = 2f;
            impact.TowardCentre = 1f; // a link is small: it breaks through wherever it lands
            links.Add(link.AddComponent<ChainCut>());
        }
        var chain = group.AddComponent<EntireChain>();
        chain._chainsCut = [.. links];
        return chain;
    }

    /// <summary>
    /// One hinge per chain, all through the point between the chain tops with the axis facing the camera: the
    /// body swings sideways like a pendulum and falls once every hinge is gone.
    /// </summary>
    private static HingeJoint Hang(SceneObject body)
    {
        var joint = body.AddComponent<HingeJoint>();
        joint.Anchor = new Vector3(0f, ChainLength, 0f);
        joint.Axis = Vector3.UnitZ;
        return joint;
    }

    /// <summary>The chest's body and lid meshes, made once and shared by every chest.</summary>
    private static class ChestArt
    {
        // Inked: wood and iron alone sink into a sunny ground or a night sky.
        public static readonly ArtMesh Body = OutlineShell.Outlined(WorldArt.ChestBody(), InkWidth);
        public static readonly ArtMesh Lid = OutlineShell.Outlined(WorldArt.ChestLid(), InkWidth);
        private const float InkWidth = 0.02f;
    }

    private static void BuildChest(ArchetypeContext c)
    {
        var w = c.World;
        var chest = c.Object.AddComponent<ChestCut>();
        chest._coinsReward = Math.Max(0, c.GetInt("coinsReward", 10));
        var pad = LandingPad(c);                                   // child 0
        chest._glowFX = Glow(w, pad.Transform);

        // The art library's chest, a little smaller than its own size so two chains reach it the same way.
        const float artScale = 0.78f;
        var bodySize = WorldArt.ChestSize * artScale;
        var body = w.CreateObject("ChestBody", c.Object.Transform);                                  // child 1
        body.Layer = Layers.Cuttable;
        body.Transform.LocalPosition = new Vector3(0f, HangHeight, 0f);
        body.AddComponent<BoxCollider>().Size = bodySize;
        var bodyLook = ArtObjects.Spawn(w, "ChestBodyMesh", ChestArt.Body, new Vector3(0f, -bodySize.Y * 0.5f, 0f), body.Transform);
        bodyLook.Transform.LocalScale = new Vector3(artScale);
        bodyLook.Layer = Layers.Cuttable;
        body.AddComponent<Rigidbody>().Mass = 1f;
        var chestCollider = body.AddComponent<ChestCollider>();
        chestCollider._chestCut = chest;
        chestCollider._body = body.GetComponent<Rigidbody>();

        // The lid hinges on its back edge, so a turn about x swings it open.
        var lid = w.CreateObject("Lid", body.Transform);            // child 0 of the body
        lid.Layer = Layers.Cuttable;
        lid.Transform.LocalPosition = new Vector3(0f, bodySize.Y * 0.5f, bodySize.Z * 0.5f);
        var lidMesh = ArtObjects.Spawn(w, "LidMesh", ChestArt.Lid, Vector3.Zero, lid.Transform);
        lidMesh.Transform.LocalScale = new Vector3(artScale);
        lidMesh.Layer = Layers.Cuttable;

        int chains = Math.Clamp(c.GetInt("chains", 2), 1, 4);
        var entire = new EntireChain[chains];
        for (int i = 0; i < chains; i++)                            // children 2 onward
        {
            float x = chains == 1 ? 0f : -0.3f + 0.6f * i / (chains - 1);
            var top = new Vector3(x, HangHeight + ChainLength, 0f);
            var bottom = new Vector3(x, HangHeight + bodySize.Y * 0.5f + 0.03f, 0f);
            entire[i] = Chain(w, c.Object.Transform, "Chain" + i, top, bottom);
            Hang(body);
        }
        chest._entireChains = entire;
    }

    private static void BuildCage(ArchetypeContext c)
    {
        var w = c.World;
        var cage = c.Object.AddComponent<TeenCut>();
        cage._coinsReward = Math.Max(0, c.GetInt("coinsReward", 0));
        var pad = LandingPad(c);
        cage._glowFX = Glow(w, pad.Transform);

        var size = new Vector3(1f, 1.45f, 1f);
        var cell = w.CreateObject("Cell", c.Object.Transform);
        cell.Layer = Layers.Cuttable;
        cell.Transform.LocalPosition = new Vector3(0f, HangHeight, 0f);
        var floor = cell.AddComponent<BoxCollider>();
        floor.Size = new Vector3(size.X, 0.08f, size.Z);
        floor.Center = new Vector3(0f, -size.Y * 0.5f, 0f);
        var roof = Solid(w, cell.Transform, "Roof", new Vector3(0f, size.Y * 0.5f, 0f), new Vector3(size.X, 0.08f, size.Z), Iron, Layers.Cuttable);
        roof.RemoveComponent(roof.GetComponent<BoxCollider>()!);
        cell.AddComponent<Rigidbody>().Mass = 1f;
        var cellCollider = cell.AddComponent<CellCollider>();
        cellCollider._teenCut = cage;
        cellCollider._body = cell.GetComponent<Rigidbody>();
        cage._cell = cell;

        var bars = w.CreateObject("Bars", cell.Transform);
        var barSize = new Vector3(0.04f, size.Y, 0.04f);
        int perSide = 4;
        for (int side = 0; side < 4; side++)
        {
            for (int i = 0; i < perSide; i++)
            {
                float t = -0.5f + (i + 0.5f) / perSide;
                var p = side switch
                {
                    0 => new Vector3(t * size.X, 0f, -size.Z * 0.5f),
                    1 => new Vector3(size.X * 0.5f, 0f, t * size.Z),
                    2 => new Vector3(-t * size.X, 0f, size.Z * 0.5f),
                    _ => new Vector3(-size.X * 0.5f, 0f, -t * size.Z),
                };
                Solid(w, bars.Transform, "Bar" + (side * perSide + i), p, barSize, Iron, Layers.Default);
            }
        }
        cage._cellParentPart = bars;

        // The captive stands on the cage floor, sad until the cage opens; its goal is completed by its gift.
        var teen = w.CreateObject("Teen", cell.Transform);
        teen.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f + 0.05f, 0f);
        var captive = CreatureBlueprints.Captive(c.GetInt("seed", 0));
        var rig = captive.BuildOnto(teen);
        teen.AddComponent<MeshFilter>().Mesh = rig.Deformer!.Mesh;
        teen.AddComponent<SkinnedMeshView>();
        teen.AddComponent<MeshRenderer>().Material = CaptiveMaterial;
        var teenBox = teen.AddComponent<BoxCollider>();
        teenBox.Size = new Vector3(0.4f, captive.Height * 0.9f, 0.3f);
        teenBox.Center = new Vector3(0f, captive.Height * 0.45f, 0f);
        cage._teenAnim = teen;
        cage._sad = Effect(w, teen.Transform, "Sad", new Color(0.4f, 0.6f, 1f), captive.Height);
        cage._happy = Effect(w, teen.Transform, "Happy", new Color(1f, 0.85f, 0.3f), captive.Height);

        var groups = new List<SceneObject>();
        var entire = new List<EntireChain>();
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            var chain = Chain(w, c.Object.Transform, "Chain" + groups.Count,
                new Vector3(x, HangHeight + ChainLength, 0f), new Vector3(x, HangHeight + size.Y * 0.5f + 0.07f, 0f));
            entire.Add(chain);
            groups.Add(chain.Owner);
            Hang(cell);
        }
        cage._entireChains = [.. entire];
        cage._chains = [.. groups];
        TeenReward.AddTo(cage, new Vector3(0.28f, -size.Y * 0.5f + 0.14f, 0.2f));
    }

    private static readonly Material CaptiveMaterial = new(ShaderKind.Lit, "Captive") { Color = Color.White };

    private static ParticleSystem Effect(World world, Transform parent, string name, Color color, float height)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, height + 0.1f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Duration = 1.5f;
        ps.EmissionRate = 8f;
        ps.StartSpeed = new FloatRange(0.3f, 0.6f);
        ps.StartSize = new FloatRange(0.08f, 0.14f);
        ps.StartColorMin = color;
        ps.StartColorMax = color;
        obj.SetActive(false);
        return ps;
    }

    private static void BuildChainPlatform(ArchetypeContext c)
    {
        var w = c.World;
        c.Object.AddComponent<ChainPlatform>();
        var size = new Vector3(2f, 0.15f, 2f);
        var platform = Solid(w, c.Object.Transform, "Platform", new Vector3(0f, HangHeight, 0f), size, Wood, Layers.Ground); // child 0
        var body = platform.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        for (int i = 0; i < 4; i++)                                                                    // children 1 to 4
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * (size.X - 0.1f);
            float z = (i < 2 ? -0.5f : 0.5f) * (size.Z - 0.1f);
            Chain(w, c.Object.Transform, "Chain" + i, new Vector3(x, HangHeight + ChainLength, z), new Vector3(x, HangHeight + size.Y * 0.5f + 0.03f, z));
        }
    }

    /// <summary>The barrier's trigger: a pane across the path that a stroke flying through touches.</summary>
    public static void BarrierTrigger(ArchetypeContext c, float width)
    {
        var box = c.Object.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(MathF.Max(0.1f, width), 2.5f, 0.3f);
        box.Center = new Vector3(0f, 1.25f, 0f);
    }

    /// <summary>The breakable props by archetype name.</summary>
    public static readonly IReadOnlyList<string> PropShapes = ["Crate", "Barrel", "Vase", "Pillar", "Rock", "Tree"];

    // The collider hull of each prop look, made once: every placement of a shape shares it.
    private static readonly ConditionalWeakTable<ArtMesh, Mesh> s_propHulls = new();

    /// <summary>A breakable prop: a body that stays put until cut, a piece push, and coins when it is a money box.</summary>
    public static void BuildProp(ArchetypeContext c, string shape)
    {
        var w = c.World;
        c.Object.Layer = Layers.Cuttable;
        // A few variants of the shapes that have them, picked by where the prop stands unless the level says.
        var at = c.Object.Transform.LocalPosition;
        int variant = c.GetInt("seed", (int)MathF.Abs(MathF.Round(at.X * 7f + at.Z * 3f)) % 4);
        var art = LevelArt.PropArt(shape, variant);
        var hull = s_propHulls.GetValue(art, a => CutUtil.HullProxy(a.Mesh));
        var insides = shape switch
        {
            "Pillar" or "Rock" => new Color(0.62f, 0.6f, 0.56f),
            "Vase" => new Color(0.78f, 0.5f, 0.36f),
            _ => new Color(0.85f, 0.72f, 0.5f),
        };
        var part = w.CreateObject(shape + "Mesh", c.Object.Transform);
        part.Layer = Layers.Cuttable;
        part.AddComponent<MeshFilter>().Mesh = art.Mesh;
        part.AddComponent<MeshRenderer>().Materials = WorldMaterials.Of(w).For(art);
        part.AddComponent<MeshCollider>().SharedMesh = hull;
        part.AddComponent<Rigidbody>().IsKinematic = true;
        part.AddComponent<PieceHandler>();
        var splitter = part.AddComponent<PieceSplitter>();
        splitter._isSplittable = true;
        splitter._insidesMaterial = Lit(shape + "Insides", insides);
        // Knocked over or thrown, a prop bursts when it hits the ground hard; a piece set down stays whole.
        var impact = part.AddComponent<ShatterOnImpact>();
        impact.Cuts = 3;
        impact.LayerMask = Layers.Mask(Layers.Ground);
        impact.MinimumSpeed = 2.5f;
        var props = part.AddComponent<Props>();
        int coins = c.GetInt("coinsReward", 0);
        props._hasCoins = coins > 0;
        props._coinsReward = Math.Max(0, coins);
    }
}
