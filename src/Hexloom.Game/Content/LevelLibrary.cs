using System.Numerics;
using System.Text.Json;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Content;

/// <summary>
/// Level templates by resource name ("Levels/Level_1" is content/Levels/Level_1.json), each built once into
/// an engine template that can be instantiated any number of times. A file that fails validation is refused
/// with its faults logged; the caller sees no template.
/// </summary>
public sealed class LevelLibrary
{
    public const string Extension = ".json";

    private readonly World _world;
    private readonly Dictionary<string, SceneObject?> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    public LevelLibrary(World world, ContentLoader? content, ArchetypeRegistry? registry = null)
    {
        _world = world;
        Loader = content;
        // A world may carry its own registry (tests add archetypes the game never places).
        Registry = registry ?? world.GetService<ArchetypeRegistry>() ?? ArchetypeRegistry.CreateDefault();
    }

    public ContentLoader? Loader { get; }
    public ArchetypeRegistry Registry { get; }

    public bool Exists(string resourceName) => Loader?.Exists(resourceName, Extension) == true;

    /// <summary>How many main templates there are: Level_1, Level_2 … up to the first gap.</summary>
    public int CountMainLevels()
    {
        int n = 0;
        while (Exists(LevelHandler.ResourceName(n + 1))) n++;
        return n;
    }

    /// <summary>Whether the template of <paramref name="resourceName"/> has been built (or refused) already.</summary>
    internal bool IsLoaded(string resourceName) => _cache.ContainsKey(resourceName);

    /// <summary>Puts a template made in code under a resource name (tests, generated levels).</summary>
    public void Register(string resourceName, SceneObject template) => _cache[resourceName] = template;

    /// <summary>The template root for a resource name, or null when it is missing or invalid (logged).</summary>
    public SceneObject? GetTemplate(string resourceName)
    {
        if (_cache.TryGetValue(resourceName, out var cached) && (cached == null || !cached.IsDestroyed)) return cached;
        var built = Load(resourceName);
        _cache[resourceName] = built;
        return built;
    }

    /// <summary>
    /// Starts generating, on worker threads, the creatures of a level and of the bonus levels its portals lead to,
    /// so that building its template later finds them made. Only the files are read here; a missing or broken one is
    /// left to <see cref="GetTemplate"/> to report.
    /// </summary>
    public void Prefetch(string resourceName) => PrepareCreatures(null, resourceName, oneByOne: true);

    // The level given (already read) or named, and the bonus levels reached through portals from there.
    private void PrepareCreatures(LevelFile? first, string resourceName, bool oneByOne = false)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<CreatureBlueprints.Key>();
        var next = new Queue<string>();
        next.Enqueue(resourceName);
        while (next.Count > 0 && seen.Count < 8)
        {
            var name = next.Dequeue();
            if (!seen.Add(name)) continue;
            var level = seen.Count == 1 && first != null ? first : TryRead(name);
            if (level == null) continue;
            keys.AddRange(CreatureKeys(level));
            foreach (var o in level.Objects ?? [])
                if (o?.Archetype == "Portal" && o.Values?.TryGetValue("bonusLevel", out var bonus) == true && bonus.ValueKind == JsonValueKind.String)
                    next.Enqueue(bonus.GetString()!);
        }
        CreatureBlueprints.Prepare(keys, oneByOne);
    }

    private LevelFile? TryRead(string resourceName)
    {
        try { return Loader?.ReadText(resourceName, Extension) is { } text ? LevelJson.Parse(text) : null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; }
    }

    /// <summary>The generated creatures a level places: its enemies and its caged captives.</summary>
    internal static IEnumerable<CreatureBlueprints.Key> CreatureKeys(LevelFile level)
    {
        foreach (var o in level.Objects ?? [])
        {
            if (o?.Archetype is not { } archetype) continue;
            int seed = ArchetypeContext.IntValue(o, "seed", 0);
            if (EnemyTemplates.Kinds.TryGetValue(archetype, out var kind)) yield return new CreatureBlueprints.Key(kind, seed);
            else if (archetype == "Cage") yield return CreatureBlueprints.Key.Captive(seed);
        }
    }

    private SceneObject? Load(string resourceName)
    {
        var text = Loader?.ReadText(resourceName, Extension);
        if (text == null) return null;
        var file = resourceName + Extension;
        LevelFile level;
        List<string> faults;
        try
        {
            level = LevelJson.Parse(text);
            // Generated on worker threads while the rest of the level is built here.
            PrepareCreatures(level, resourceName);
            faults = LevelValidator.Validate(file, level, Registry, Exists);
        }
        catch (JsonException e)
        {
            level = new LevelFile();
            faults = [$"{file}: malformed JSON: {e.Message}"];
        }
        if (faults.Count > 0)
        {
            foreach (var f in faults) _world.Log.Error($"[LevelLibrary]: {f}");
            return null;
        }
        if (!_building.Add(resourceName))
        {
            _world.Log.Error($"[LevelLibrary]: {file}: leads back to itself through its portals");
            return null;
        }
        try { return Build(resourceName, level); }
        finally { _building.Remove(resourceName); }
    }

    private SceneObject Build(string resourceName, LevelFile level)
    {
        var root = _world.CreateTemplate(resourceName);
        var paths = new Dictionary<string, PathPoints>(StringComparer.Ordinal);
        var pathsRoot = _world.CreateObject("Paths", root.Transform);
        foreach (var p in level.Paths ?? [])
        {
            var obj = _world.CreateObject(p.Id, pathsRoot.Transform);
            obj.AddComponent<PathPoints>()._points = p.Points.Select(ToVector).ToArray();
            paths[p.Id] = obj.GetComponent<PathPoints>()!;
        }

        var placed = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var deferred = new List<Action>();
        var slabs = new List<GroundSlab>();
        var spots = new List<Vector3>();
        var blocks = new List<GroundSlab>();
        foreach (var o in level.Objects)
        {
            var obj = _world.CreateObject(o.Id, root.Transform);
            obj.Transform.LocalPosition = o.Position != null ? ToVector(o.Position) : Vector3.Zero;
            obj.Transform.LocalRotation = o.Rotation != null ? MathUtil.Euler(ToVector(o.Rotation)) : Quaternion.Identity;
            obj.Tag = o.Archetype;
            placed[o.Id] = obj;
            var ctx = new ArchetypeContext(_world, obj, o,
                id => paths.GetValueOrDefault(id),
                id => placed.GetValueOrDefault(id),
                name => GetTemplate(name)?.GetComponent<Level>(),
                deferred);
            Registry.Find(o.Archetype)!.Build(ctx);
            LevelArt.Decorate(_world, obj, o.Archetype, ctx);
            if (o.Archetype == "Ground")
                slabs.Add(new GroundSlab(obj.Transform.LocalPosition, obj.Transform.LocalRotation, ctx.GetFloat("width", 10f), ctx.GetFloat("depth", 10f)));
            else if (o.Archetype == "Building")
                blocks.Add(new GroundSlab(obj.Transform.LocalPosition, obj.Transform.LocalRotation, ctx.GetFloat("width", 5f), ctx.GetFloat("depth", 5f)));
            else spots.Add(obj.Transform.LocalPosition);
        }
        foreach (var d in deferred) d();

        // The path art follows the movement run along each path, known once every placement is built.
        var pathArt = paths.Values
            .Select(p => (p.Transform, p.Points, p.GetComponent<SplineFollowing>()?.Style ?? SplineFollowing.TypeJump.BasicJump))
            .ToList();
        LevelArt.DressLevel(_world, root.Transform, pathArt, slabs, spots, Engine.Animation.Animator.StringToHash(resourceName),
            blocks, LevelArt.SightLines(level, placed));

        var tasksObj = _world.CreateObject("Tasks", root.Transform);
        var tasks = new List<Task>();
        for (int i = 0; i < level.Tasks.Count; i++)
        {
            var t = level.Tasks[i];
            var task = _world.CreateObject($"Task_{i + 1}", tasksObj.Transform).AddComponent<Task>();
            task._taskType = t.Type;
            task._goals = (t.Goals ?? []).Select(id => id == null ? null : placed[id].GetComponent<Goal>()).ToArray();
            tasks.Add(task);
        }
        var handler = tasksObj.AddComponent<TasksHandler>();
        handler._tasks = tasks.ToArray();

        var levelComponent = root.AddComponent<Level>();
        levelComponent._startPoint = placed[level.StartPoint!].Transform;
        levelComponent._tasks = handler;
        levelComponent._startBarrier = placed[level.StartBarrier!].GetComponent<Goal>();
        return root;
    }

    private static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
