using System.Numerics;
using System.Text.Json;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom.Content;

/// <summary>What kind of goal an archetype is, for checking that a task can take it.</summary>
public enum GoalKind { None, Waypoint, Portal, Barrier, Enemy, Chest, Cage, RunedChests, Offer, Test }

/// <summary>
/// A named kind of thing a level can place. <see cref="Build"/> fills the placed template object with its
/// components; the key lists name the values that refer to paths, other placements or level templates, so the
/// validator can check them before anything is built.
/// </summary>
public sealed record Archetype(string Name, GoalKind GoalKind, Action<ArchetypeContext> Build)
{
    public string[] PathKeys { get; init; } = [];
    public string[] PlacementKeys { get; init; } = [];
    public string[] TemplateKeys { get; init; } = [];
    /// <summary>Path keys that must be present.</summary>
    public string[] RequiredKeys { get; init; } = [];
}

/// <summary>What an archetype's builder sees: its object in the template and the rest of the level by id.</summary>
public sealed class ArchetypeContext
{
    private readonly Func<string, PathPoints?> _paths;
    private readonly Func<string, SceneObject?> _placements;
    private readonly Func<string, Level?> _templates;
    private readonly List<Action> _deferred;

    internal ArchetypeContext(World world, SceneObject obj, LevelPlacement placement, Func<string, PathPoints?> paths,
        Func<string, SceneObject?> placements, Func<string, Level?> templates, List<Action> deferred)
    {
        World = world;
        Object = obj;
        Placement = placement;
        _paths = paths;
        _placements = placements;
        _templates = templates;
        _deferred = deferred;
    }

    public World World { get; }
    public SceneObject Object { get; }
    public LevelPlacement Placement { get; }

    public bool TryGetValue(string key, out JsonElement value)
    {
        value = default;
        return Placement.Values != null && Placement.Values.TryGetValue(key, out value);
    }

    public float GetFloat(string key, float fallback) =>
        TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;

    public int GetInt(string key, int fallback) => IntValue(Placement, key, fallback);

    /// <summary>A placement's whole-number value, read as its builder reads it.</summary>
    public static int IntValue(LevelPlacement placement, string key, int fallback) =>
        placement.Values != null && placement.Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i : fallback;

    public string? GetString(string key) => TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public PathPoints? Path(string? id) => id == null ? null : _paths(id);

    public SceneObject? FindPlacement(string? id) => id == null ? null : _placements(id);

    /// <summary>Another level template (a portal's bonus level), loaded through the same library.</summary>
    public Level? Template(string? resourceName) => resourceName == null ? null : _templates(resourceName);

    /// <summary>Another level template, loaded through the same library only when it is first asked for.</summary>
    public LevelTemplateRef? TemplateLater(string? resourceName) => resourceName == null ? null : new LevelTemplateRef(resourceName, _templates);

    /// <summary>Runs once every placement of the level exists (references to later placements).</summary>
    public void Defer(Action action) => _deferred.Add(action);

    /// <summary>A child object of this placement, part of the template.</summary>
    public SceneObject AddChild(string name, Vector3 localPosition)
    {
        var child = World.CreateObject(name, Object.Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}

/// <summary>The archetypes levels can place, by name.</summary>
public sealed class ArchetypeRegistry
{
    private readonly Dictionary<string, Archetype> _archetypes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _archetypes.Keys;

    public void Register(Archetype archetype) => _archetypes[archetype.Name] = archetype;

    public Archetype? Find(string name) => _archetypes.TryGetValue(name, out var a) ? a : null;

    public static ArchetypeRegistry CreateDefault()
    {
        var r = new ArchetypeRegistry();
        r.Register(new Archetype("StartPoint", GoalKind.None, _ => { }));
        r.Register(new Archetype("Barrier", GoalKind.Barrier, c =>
        {
            var b = c.Object.AddComponent<Barrier>();
            b._width = c.GetFloat("width", 3f);
            c.Object.Layer = Layers.Cuttable;
            CuttableTemplates.BarrierTrigger(c, b._width);
        }));
        r.Register(new Archetype("Waypoint", GoalKind.Waypoint, c =>
        {
            var w = c.Object.AddComponent<Waypoint>();
            var movement = c.GetString("movement");
            if (movement == "Point")
            {
                // Straight to the waypoint's own spot.
                var point = c.Object.AddComponent<PointFollowing>();
                point._target = c.Object.Transform;
                float speed = c.GetFloat("speed", 0f);
                if (speed > 0f) { point._speed = speed; point._customSpeed = true; }
                w._followingHandlerObj = c.Object;
                return;
            }
            var style = Enum.TryParse<SplineFollowing.TypeJump>(movement, out var t) && Enum.IsDefined(t) ? t : SplineFollowing.TypeJump.BasicJump;
            w._followingHandlerObj = SplineOn(c.Path(c.GetString("path")), style)?.Owner;
        }) { PathKeys = ["path"], RequiredKeys = ["path"] });
        r.Register(new Archetype("Portal", GoalKind.Portal, c =>
        {
            var p = c.Object.AddComponent<Portal>();
            p._portalType = c.GetString("portalType") == nameof(PortalType.ToMainLevel) ? PortalType.ToMainLevel : PortalType.ToBonusLevel;
            p._followingHandlerObj = SplineOn(c.Path(c.GetString("path")), SplineFollowing.TypeJump.BasicJump)?.Owner;
            p._portalFX = c.AddChild("PortalFX", Vector3.Zero);
            // Built when the level has started, not with it: most runs never take the portal.
            if (p._portalType == PortalType.ToBonusLevel) p._bonusLevel = c.TemplateLater(c.GetString("bonusLevel"));
            var backId = c.GetString("backPoint");
            c.Defer(() => p._toPortalPoint = c.FindPlacement(backId) ?? c.Object);
        }) { PathKeys = ["path"], RequiredKeys = ["path"], PlacementKeys = ["backPoint"], TemplateKeys = ["bonusLevel"] });
        r.Register(new Archetype("Ground", GoalKind.None, c =>
        {
            // A floor slab whose top is at the placement's height.
            var box = c.Object.AddComponent<BoxCollider>();
            box.Size = new Vector3(c.GetFloat("width", 10f), 0.2f, c.GetFloat("depth", 10f));
            box.Center = new Vector3(0f, -0.1f, 0f);
            c.Object.Layer = Layers.Ground;
        }));
        // A building beside the way: only its look, which scenery keeps off.
        r.Register(new Archetype("Building", GoalKind.None, _ => { }));
        foreach (var prop in CuttableTemplates.PropShapes)
        {
            r.Register(new Archetype(prop, GoalKind.None, c => CuttableTemplates.BuildProp(c, prop)));
        }
        CuttableTemplates.Register(r);
        EnemyTemplates.Register(r);
        RunedArchetypes.Register(r);
        OfferArchetypes.Register(r);
        return r;
    }

    /// <summary>The path's follower, added the first time a placement runs along it.</summary>
    private static SplineFollowing? SplineOn(PathPoints? path, SplineFollowing.TypeJump style)
    {
        if (path == null) return null;
        var spline = path.GetComponent<SplineFollowing>();
        if (spline != null) return spline;
        spline = path.Owner.AddComponent<SplineFollowing>();
        spline._pathComponent = path;
        spline.typeJump = style;
        return spline;
    }
}
