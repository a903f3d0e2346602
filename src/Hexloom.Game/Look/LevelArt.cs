using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The looks of the things a level places, made of the art library's pieces and drawn only with the world's
/// shared materials, so a palette recolours them and static scenery batches into a draw call per material.
/// Meshes are built once and shared by every level.
/// </summary>
public static class LevelArt
{
    public const float PathWidth = 2.6f;
    /// <summary>How far a path segment reaches past its points, so the corners between segments close.</summary>
    private const float PathOverlap = 0.45f;

    private static readonly Dictionary<string, ArtMesh> s_meshes = new(StringComparer.Ordinal);

    /// <summary>A mesh made once per key and shared.</summary>
    private static ArtMesh Shared(string key, Func<ArtMesh> make)
    {
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(key, out var m)) s_meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>The archetypes <see cref="Decorate"/> gives a look.</summary>
    public static readonly IReadOnlyList<string> Archetypes =
        ["StartPoint", "Barrier", "Waypoint", "Portal", "Crate", "Barrel", "Vase", "Pillar", "Rock", "Tree", "Ground", "Building"];

    /// <summary>The name of the child that holds a placement's look.</summary>
    public const string LookName = "Look";

    /// <summary>
    /// Gives a placed archetype its look, by archetype name, as its child "Look"; names without a look stay
    /// invisible. Returns the look, or null.
    /// </summary>
    public static SceneObject? Decorate(World world, SceneObject obj, string archetype, Content.ArchetypeContext context)
    {
        // An archetype that built its own look keeps it: never draw a thing twice.
        if (!Archetypes.Contains(archetype) || HasLook(obj)) return null;
        var t = obj.Transform;
        int seed = Seed(t.LocalPosition);
        var look = world.CreateObject(LookName, t);
        look.Layer = obj.Layer;
        var l = look.Transform;
        switch (archetype)
        {
            case "StartPoint": StartMarker(world, l); break;
            case "Barrier":
                Barrier(world, l, context.GetFloat("width", 3f), t.LocalPosition.Y, context.GetString("style") == "Energy");
                break;
            case "Waypoint": WaypointMarker(world, l); break;
            case "Portal": Portal(world, l); break;
            case "Ground": Ground(world, l, context.GetFloat("width", 10f), context.GetFloat("depth", 10f), t.LocalPosition.Y); break;
            case "Building":
                Building(world, l, context.GetFloat("width", 5f), context.GetFloat("depth", 5f), context.GetFloat("height", 10f), seed, t.LocalPosition.Y);
                break;
            default: Prop(world, l, archetype, seed); break;
        }
        return look;
    }

    private static bool HasLook(SceneObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() != null) return true;
        foreach (var child in obj.Transform.Children)
            if (HasLook(child.Owner)) return true;
        return false;
    }

    private static int Seed(Vector3 p) => (int)(p.X * 73.1f) ^ (int)(p.Z * 37.7f) * 17 ^ (int)(p.Y * 11f);

    /// <summary>A piece of world art as a child of <paramref name="parent"/> (template or live), static unless told.</summary>
    public static SceneObject Piece(World world, Transform parent, string name, ArtMesh art, Vector3 position,
        Quaternion? rotation = null, Vector3? scale = null, bool isStatic = true)
    {
        var o = ArtObjects.Spawn(world, name, art, position, parent, isStatic, rotation);
        o.Layer = parent.Owner.Layer;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    /// <summary>A mesh made once per key and shared by every level (set pieces, scenery).</summary>
    public static ArtMesh SharedMesh(string key, Func<ArtMesh> make) => Shared(key, make);

    /// <summary>
    /// A stretch of paving from <paramref name="a"/> to <paramref name="b"/>, reaching a little past both so
    /// corners close; an end that meets no floor (the character leaves the ground there) stops at its point.
    /// </summary>
    public static SceneObject? PathTile(World world, Transform parent, string name, Vector3 a, Vector3 b, float lift,
        bool openStart = true, bool openEnd = true)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-3f) return null;
        var dir = d / length;
        float cut = MathF.Min(PathOverlap, length * 0.25f);
        if (!openStart) { a += dir * cut; length -= cut; }
        if (!openEnd) { b -= dir * cut; length -= cut; }
        // Quantised so stretches of similar length share one mesh.
        float span = MathF.Round((length + 2f * PathOverlap) * 4f) / 4f;
        var art = Shared($"path {span:0.00}", () => PathStrip(span, PathWidth));
        var start = a - dir * ((span - length) * 0.5f) + new Vector3(0f, lift, 0f);
        return Piece(world, parent, name, art, start, MathUtil.LookRotation(dir, Vector3.UnitY));
    }

    /// <summary>
    /// Dresses a built level: each path's set piece for the movement style run along it, then scenery beside
    /// the paths (under "Scenery"), kept off the paths, the set pieces, the slabs, the placements, the buildings the
    /// level places (<paramref name="blocks"/>) and the lines along which the character looks at its encounters.
    /// </summary>
    public static void DressLevel(World world, Transform level, IReadOnlyList<(Transform path, IReadOnlyList<Vector3> points, SplineFollowing.TypeJump style)> paths,
        IReadOnlyList<GroundSlab> slabs, IReadOnlyList<Vector3> placements, int seed,
        IReadOnlyList<GroundSlab>? blocks = null, IReadOnlyList<(Vector3 from, Vector3 to)>? sightLines = null)
    {
        var keepouts = new List<Keepout>();
        foreach (var (path, points, style) in paths) SetPieces.Build(world, path, points, style, slabs, keepouts);
        foreach (var p in placements) keepouts.Add(new Keepout(new Vector2(p.X, p.Z), new Vector2(p.X, p.Z), 1.2f));
        foreach (var b in blocks ?? [])
        {
            // Along the longer side, as wide as the shorter, a little clear of its walls.
            var along = Vector3.Transform(b.Width > b.Depth ? Vector3.UnitX : Vector3.UnitZ, b.Rotation);
            float half = MathF.Abs(b.Width - b.Depth) * 0.5f;
            var a = new Vector2(b.Center.X - along.X * half, b.Center.Z - along.Z * half);
            var c = new Vector2(b.Center.X + along.X * half, b.Center.Z + along.Z * half);
            keepouts.Add(new Keepout(a, c, MathF.Max(b.Width, b.Depth) * 0.5f - half + 0.4f));
        }
        foreach (var (from, to) in sightLines ?? [])
            keepouts.Add(new Keepout(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), SightLineClearance));
        LevelScenery.Build(world, level, paths.Select(p => p.points).ToList(), keepouts, slabs, seed);
    }

    /// <summary>How far scenery keeps off the line from where the character stops to what it then faces.</summary>
    public const float SightLineClearance = 0.9f;

    /// <summary>
    /// The lines along which the character looks at its encounters: from where the last run (or the start) left it
    /// to each goal of every later task until the next run.
    /// </summary>
    public static List<(Vector3 from, Vector3 to)> SightLines(Content.LevelFile level, IReadOnlyDictionary<string, SceneObject> placed)
    {
        var lines = new List<(Vector3, Vector3)>();
        Vector3? stand = level.StartPoint != null && placed.TryGetValue(level.StartPoint, out var s) ? s.Transform.LocalPosition : null;
        foreach (var task in level.Tasks ?? [])
            foreach (var id in task?.Goals ?? [])
            {
                if (id == null || !placed.TryGetValue(id, out var goal)) continue;
                if (goal.GetComponent<Portal>() is { } portal) stand = (portal._toPortalPoint ?? goal).Transform.LocalPosition;
                else if (goal.GetComponent<Waypoint>() != null) stand = goal.Transform.LocalPosition;
                else if (stand is { } from) lines.Add((from, goal.Transform.LocalPosition));
            }
        return lines;
    }

    /// <summary>
    /// Paving slabs along +Z from the origin, top at y = 0, over a darker band that shows in the joints. No
    /// kerbs: paths cross and share stretches, and a kerb would run across the other path.
    /// </summary>
    public static ArtMesh PathStrip(float length, float width)
    {
        var b = new ArtBuilder("path strip").Shade(0.72f, 1f, -0.35f, 0f);
        int slabs = Math.Max(1, (int)MathF.Round(length / 1.4f));
        float step = length / slabs;
        for (int i = 0; i < slabs; i++)
            b.Box(ArtMaterial.Path, new Vector3(0f, -0.05f, (i + 0.5f) * step), new Vector3(width - 0.08f, 0.1f, step - 0.07f));
        b.Box(ArtMaterial.Edge, new Vector3(0f, -0.22f, length * 0.5f), new Vector3(width, 0.26f, length));
        return b.Build();
    }

    /// <summary>
    /// A level's floor: a slab of ground, top just under the walking height. A raised slab (a terrace the way
    /// climbs onto) stands on a block of wall down into the ground, with a band of edge round its top. No kerb
    /// stands above the top: slabs overlap where the way turns, and a kerb would run across the other slab.
    /// </summary>
    public static void Ground(World world, Transform t, float width, float depth, float height = 0f)
    {
        float w = MathF.Max(1f, width), d = MathF.Max(1f, depth);
        // Quantised so terraces of similar height share a mesh; the top stays where the placement says.
        float raised = height > 0.05f ? MathF.Ceiling(height / 0.1f) * 0.1f : 0f;
        var art = Shared($"ground {w:0.0}x{d:0.0}/{raised:0.0}", () =>
        {
            var b = new ArtBuilder("level ground").Shade(0.8f, 1f, -0.4f, 0f);
            b.Box(ArtMaterial.Ground, new Vector3(0f, -0.22f, 0f), new Vector3(w, 0.4f, d));
            if (raised > 0f)
            {
                b.Box(ArtMaterial.Edge, new Vector3(0f, -0.2f, 0f), new Vector3(w + 0.04f, 0.3f, d + 0.04f));
                b.Shade(0.55f, 0.9f, -raised - 0.3f, -0.4f);
                b.Box(ArtMaterial.Wall, new Vector3(0f, -0.4f - raised * 0.5f, 0f), new Vector3(w - 0.1f, raised + 0.01f, d - 0.1f));
            }
            return b.Build();
        });
        Piece(world, t, "Floor", art, Vector3.Zero);
    }

    /// <summary>A building a level places beside its way (a street), standing on the ground under its placement.</summary>
    public static void Building(World world, Transform t, float width, float depth, float height, int seed, float above)
    {
        // Quantised to half metres so a street's buildings share a few meshes.
        float Q(float v) => MathF.Max(1f, MathF.Round(v * 2f) / 2f);
        float w = Q(width), d = Q(depth), h = Q(height);
        int v = Math.Abs(seed) % 4;
        var art = Shared($"street building {w:0.0}x{d:0.0}x{h:0.0}/{v}", () => WorldArt.Building(w, d, h, v + 40));
        Piece(world, t, "Building", art, new Vector3(0f, -above, 0f));
    }

    /// <summary>A glowing ring on the ground where the character starts.</summary>
    public static void StartMarker(World world, Transform t)
    {
        var art = Shared("start", () =>
        {
            var b = new ArtBuilder("start marker").Shade(1f, 1f, 0f, 1f);
            b.Torus(ArtMaterial.Marker, new Vector3(0f, 0.03f, 0f), 0.55f, 0.035f, 16, 3);
            b.Torus(ArtMaterial.Marker, new Vector3(0f, 0.03f, 0f), 0.3f, 0.025f, 12, 3);
            return b.Build();
        });
        Piece(world, t, "Marker", art, new Vector3(0f, 0.02f, 0f));
    }

    /// <summary>The arrow over a ground ring where the character heads next; it turns slowly and goes when the waypoint is reached.</summary>
    public static void WaypointMarker(World world, Transform t)
    {
        var art = Shared("waypoint", WorldArt.WaypointMarker);
        // Small and low: it must not hide what waits behind it.
        var marker = Piece(world, t, "Marker", art, new Vector3(0f, 0.02f, 0f), scale: new Vector3(0.6f), isStatic: false);
        marker.AddComponent<MarkerLook>();
    }

    /// <summary>
    /// A gate across the path, <paramref name="width"/> wide, standing on the ground under its placement
    /// (<paramref name="height"/> above it): wooden planks, or a glowing energy panel between pillars.
    /// </summary>
    public static void Barrier(World world, Transform t, float width, float height, bool energy = false)
    {
        var art = energy ? Shared("energy barrier", WorldArt.EnergyBarrier) : Shared("wooden barrier", WorldArt.WoodenBarrier);
        // The pieces are 3 m wide between their posts; lowered a little so the level shows over the gate.
        float k = MathF.Max(0.3f, width) / 3f;
        // Not static: breaking it would rebuild every static batch of the level in that frame.
        Piece(world, t, energy ? "Energy Gate" : "Gate", art, new Vector3(0f, -height, 0f), scale: new Vector3(k, 0.75f, 1f), isStatic: false)
            .AddComponent<BarrierBreak>();
    }

    /// <summary>A prop's look alone, for a placement that has no body of its own.</summary>
    public static void Prop(World world, Transform t, string shape, int seed = 0) =>
        Piece(world, t, shape, PropArt(shape, seed), shape == "Rock" ? new Vector3(0f, -0.05f, 0f) : Vector3.Zero);

    /// <summary>
    /// A breakable prop's look (crate, barrel, vase, pillar, rock, tree), shared per shape and variant; rocks and
    /// trees come in four variants.
    /// </summary>
    public static ArtMesh PropArt(string shape, int variant)
    {
        int v = Math.Abs(variant) % 4;
        return shape switch
        {
            "Barrel" => Shared("barrel", WorldArt.Barrel),
            "Vase" => Shared("vase", WorldArt.Vase),
            "Pillar" => Shared("prop column", () => WorldArt.Column(2f, 0.3f)),
            "Rock" => Shared($"prop rock {v}", () => WorldArt.Rock(v, 0.9f)),
            "Tree" => Shared($"tree {v}", () => WorldArt.Tree(v)),
            _ => Shared("prop crate", () => WorldArt.Crate(0.7f)),
        };
    }

    /// <summary>The portal: its stone ring with the glowing disc turning inside.</summary>
    public static void Portal(World world, Transform t)
    {
        var ring = Piece(world, t, "Portal", Shared("portal ring", WorldArt.PortalRing), Vector3.Zero);
        var disc = Piece(world, ring.Transform, "Disc", Shared("portal disc", WorldArt.PortalDisc), WorldArt.PortalCentre, isStatic: false);
        var spin = disc.AddComponent<MarkerLook>();
        spin._degreesPerSecond = new Vector3(0f, 0f, 70f);
        spin._bob = 0f;
    }

    /// <summary>
    /// A generated creature as the visual child "Look" of <paramref name="t"/>: its rig, a renderer on the
    /// deformer's mesh with the shared creature materials, and a driver that plays idle or walk as it moves.
    /// </summary>
    public static SceneObject Creature(World world, Transform t, CreatureKind kind, int seed = 0)
    {
        var look = world.CreateObject(LookName, t);
        look.Layer = t.Owner.Layer;
        CreatureGenerator.Create(kind, seed).BuildOnto(look);
        look.AddComponent<MeshFilter>();
        var renderer = look.AddComponent<MeshRenderer>();
        var mats = WorldMaterials.Of(world);
        renderer.Materials = CreatureOutline.Materials(world, mats[ArtMaterial.Creature], mats[ArtMaterial.CreatureAccent]);
        look.AddComponent<CreatureLook>();
        return look;
    }
}

/// <summary>
/// Shows a generated creature: points its renderer at the deformer's mesh (each copy skins its own) and plays
/// walk while the character it belongs to moves, idle when it stands, the strike when it attacks.
/// </summary>
public sealed class CreatureLook : Behaviour
{
    [RuntimeOnly] private CharacterMover? _mover;
    [RuntimeOnly] private bool _walking;

    public bool Walking => _walking;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>();
        var deformer = GetComponent<Engine.Animation.SkinnedMeshDeformer>();
        if (filter != null && deformer != null) filter.Mesh = deformer.Mesh;
        _mover = Transform.Parent?.Owner.GetComponent<CharacterMover>();
    }

    protected override void OnEnable()
    {
        if (_mover != null) _mover.Attacked += OnAttacked;
    }

    protected override void OnDisable()
    {
        if (_mover != null) _mover.Attacked -= OnAttacked;
    }

    protected override void Update()
    {
        bool walking = _mover != null && _mover.IsMoving && !_mover.IsStopped;
        if (walking == _walking) return;
        _walking = walking;
        GetComponent<Engine.Animation.Animator>()?.SetTrigger(walking ? EnemyAnimationNames.Walk : EnemyAnimationNames.Idle);
    }

    private void OnAttacked() => GetComponent<Engine.Animation.Animator>()?.SetTrigger(EnemyAnimationNames.Attack);
}

/// <summary>Turns a marker slowly and lets it bob; a waypoint's marker goes once its waypoint is reached.</summary>
public sealed class MarkerLook : Behaviour
{
    internal Vector3 _degreesPerSecond = new(0f, 60f, 0f);
    internal float _bob = 0.08f;
    [RuntimeOnly] private Vector3 _origin;
    [RuntimeOnly] private Goal? _goal;

    protected override void Start()
    {
        _origin = Transform.LocalPosition;
        for (var p = Transform.Parent; p != null && _goal == null; p = p.Parent) _goal = p.Owner.GetComponent<Goal>();
    }

    protected override void Update()
    {
        if (_goal is { IsReached: true } && _goal is Waypoint)
        {
            Owner.SetActive(false);
            return;
        }
        Transform.Rotate(_degreesPerSecond * Time.DeltaTime);
        if (_bob != 0f) Transform.LocalPosition = _origin + new Vector3(0f, MathF.Sin((float)Time.Time * 2f) * _bob, 0f);
    }
}
