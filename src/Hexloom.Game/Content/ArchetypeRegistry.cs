using System.Numerics;
using System.Text.Json;
using Hexloom.Engine;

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

    public int GetInt(string key, int fallback) =>
        TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public string? GetString(string key) => TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public PathPoints? Path(string? id) => id == null ? null : _paths(id);

    public SceneObject? FindPlacement(string? id) => id == null ? null : _placements(id);

    /// <summary>Another level template (a portal's bonus level), loaded through the same library.</summary>
    public Level? Template(string? resourceName) => resourceName == null ? null : _templates(resourceName);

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
            w._path = c.Path(c.GetString("path"));
        }) { PathKeys = ["path"], RequiredKeys = ["path"] });
        r.Register(new Archetype("Portal", GoalKind.Portal, c =>
        {
            var p = c.Object.AddComponent<Portal>();
            p._portalType = c.GetString("portalType") == nameof(PortalType.ToMainLevel) ? PortalType.ToMainLevel : PortalType.ToBonusLevel;
            p._followingHandlerObj = c.Path(c.GetString("path"))?.Owner;
            p._portalFX = c.AddChild("PortalFX", Vector3.Zero);
            if (p._portalType == PortalType.ToBonusLevel) p._level = c.Template(c.GetString("bonusLevel"));
            var backId = c.GetString("backPoint");
            c.Defer(() => p._toPortalPoint = c.FindPlacement(backId) ?? c.Object);
        }) { PathKeys = ["path"], RequiredKeys = ["path"], PlacementKeys = ["backPoint"], TemplateKeys = ["bonusLevel"] });
        r.Register(new Archetype("TestEnemy", GoalKind.Enemy, c =>
        {
            var e = c.Object.AddComponent<TestEnemy>();
            e._hitPoints = Math.Max(1, c.GetInt("hitPoints", 1));
            c.Object.Layer = Layers.Enemy;
        }));
        r.Register(new Archetype("TestGoal", GoalKind.Test, c => c.Object.AddComponent<TestGoal>()));
        foreach (var prop in new[] { "Crate", "Pillar", "Rock", "Tree" })
        {
            r.Register(new Archetype(prop, GoalKind.None, c => CuttableTemplates.BuildProp(c, prop)));
        }
        CuttableTemplates.Register(r);
        return r;
    }
}
