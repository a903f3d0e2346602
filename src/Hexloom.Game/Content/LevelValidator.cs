/*
 * Checks a parsed level against the archetype registry and fixed limits, and returns a list of
 * readable faults, empty when the level may be built. Validate first goes through the paths, then
 * collects the placements by id, and only then resolves references, start point, start barrier and
 * task goals against those ids. It gathers faults instead of stopping at the first, so one run
 * shows an author as much as possible. LevelLibrary refuses a level with any fault, and its build
 * step relies on that: it indexes vectors and looks up ids without checking again.
 */
using System.Text.Json;

namespace Hexloom.Content;

/// <summary>Checks a level template before it is built; every fault names the file.</summary>
public static class LevelValidator
{
    /// <summary>The goal kinds each task type can take.</summary>
    public static bool TaskAccepts(TaskType type, GoalKind kind) => kind != GoalKind.None && type switch
    {
        TaskType.Kill => kind is GoalKind.Enemy,
        TaskType.ReachPoint => kind is GoalKind.Waypoint or GoalKind.Portal or GoalKind.Barrier or GoalKind.Test,
        TaskType.Chest => kind is GoalKind.Chest or GoalKind.Cage or GoalKind.RunedChests or GoalKind.Test,
        TaskType.BossFightRV => kind is GoalKind.Enemy or GoalKind.Offer,
        _ => true,
    };

    /// <summary>
    /// Parses the text first; malformed JSON comes back as a single fault, not as an exception, and
    /// nothing further is checked.
    /// </summary>
    public static List<string> Validate(string file, string json, ArchetypeRegistry registry, Func<string, bool>? templateExists = null)
    {
        LevelFile level;
        try { level = LevelJson.Parse(json); }
        catch (JsonException e) { return [$"{file}: malformed JSON: {e.Message}"]; }
        return Validate(file, level, registry, templateExists);
    }

    /// <summary>
    /// Leaving templateExists null skips only the check that named level templates exist.
    /// </summary>
    public static List<string> Validate(string file, LevelFile level, ArchetypeRegistry registry, Func<string, bool>? templateExists = null)
    {
        var faults = new List<string>();
        void Fault(string message) => faults.Add($"{file}: {message}");

        // An id enters this set even if its points are faulty, so a placement that names the path
        // does not raise a second, misleading fault.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        double totalLength = 0;
        foreach (var p in level.Paths ?? [])
        {
            if (p == null) { Fault("a path entry is null"); continue; }
            if (string.IsNullOrEmpty(p.Id)) Fault("a path has no id");
            else if (!paths.Add(p.Id)) Fault($"path id '{p.Id}' is used twice");
            // The order of this chain matters: length is measured only once the points are known
            // to be three finite numbers each, since Distance indexes all three. A path that fails
            // here adds nothing to the total.
            if (p.Points == null || p.Points.Count < 2) Fault($"path '{p.Id}' needs at least two points");
            else if (p.Points.Count > MaxPathPoints) Fault($"path '{p.Id}' has {p.Points.Count} points, more than {MaxPathPoints}");
            else if (p.Points.Any(pt => !IsVector(pt))) Fault($"path '{p.Id}' has a point that is not three finite numbers");
            else if (p.Points.Any(pt => !InWorld(pt))) Fault($"path '{p.Id}' has a point beyond {MaxCoordinate} m of the origin");
            else
            {
                double length = 0;
                for (int i = 1; i < p.Points.Count; i++) length += Distance(p.Points[i - 1], p.Points[i]);
                totalLength += length;
                if (length > MaxPathLength) Fault($"path '{p.Id}' is {length:F0} m long, more than {MaxPathLength} m");
            }
        }
        // Paths can each pass and still be too long together: three of 800 m make 2400 m, over the
        // 2000 m limit. The sum is reported only when there is no fault so far, so a single
        // overlong path is not reported twice.
        if (totalLength > MaxPathLength && faults.Count == 0) Fault($"the paths are {totalLength:F0} m long together, more than {MaxPathLength} m");
        if (level.Objects != null && level.Objects.Count > MaxObjects) Fault($"{level.Objects.Count} objects, more than {MaxObjects}");

        var kinds = new Dictionary<string, (LevelPlacement placement, Archetype? archetype)>(StringComparer.Ordinal);
        foreach (var o in level.Objects ?? [])
        {
            if (o == null) { Fault("an object entry is null"); continue; }
            if (string.IsNullOrEmpty(o.Id)) { Fault($"an object of archetype '{o.Archetype}' has no id"); continue; }
            if (kinds.ContainsKey(o.Id)) { Fault($"object id '{o.Id}' is used twice"); continue; }
            var archetype = registry.Find(o.Archetype ?? "");
            if (archetype == null) Fault($"object '{o.Id}' has an unknown archetype '{o.Archetype}'");
            if (o.Position != null && !IsVector(o.Position)) Fault($"object '{o.Id}' has a position that is not three finite numbers");
            else if (o.Position != null && !InWorld(o.Position)) Fault($"object '{o.Id}': position is beyond {MaxCoordinate} m of the origin");
            if (o.Rotation != null && !IsVector(o.Rotation)) Fault($"object '{o.Id}' has a rotation that is not three finite numbers");
            else if (o.Rotation != null && o.Rotation.Any(a => Math.Abs(a) > MaxAngle)) Fault($"object '{o.Id}': rotation is beyond ±{MaxAngle} degrees");
            CheckRanges(o, Fault);
            // Stored even when the archetype is unknown (null), so references to this id still
            // resolve and the one mistake is not reported again below.
            kinds[o.Id] = (o, archetype);
        }

        // A separate pass, because a placement may refer to one that stands later in the file.
        foreach (var (id, (o, archetype)) in kinds)
        {
            if (archetype == null) continue;
            // Only the key's presence is tested here; the kind of value is left to CheckRefs and
            // CheckRanges.
            foreach (var key in archetype.RequiredKeys)
                if (o.Values == null || !o.Values.ContainsKey(key)) Fault($"object '{id}' ({archetype.Name}) lacks the value '{key}'");
            CheckRefs(id, o, archetype.PathKeys, "path", paths.Contains);
            CheckRefs(id, o, archetype.PlacementKeys, "object", kinds.ContainsKey);
            if (templateExists != null) CheckRefs(id, o, archetype.TemplateKeys, "level template", templateExists);
        }

        // Checks the listed keys of one placement as names of something that exists. An absent key
        // is skipped, as RequiredKeys has already covered the compulsory ones, but a key present
        // with null or a number is a fault.
        void CheckRefs(string id, LevelPlacement o, string[] keys, string what, Func<string, bool> exists)
        {
            foreach (var key in keys)
            {
                if (o.Values == null || !o.Values.TryGetValue(key, out var v)) continue;
                if (v.ValueKind != JsonValueKind.String) { Fault($"object '{id}': value '{key}' must name a {what}"); continue; }
                var name = v.GetString()!;
                if (!exists(name)) Fault($"object '{id}': value '{key}' names no {what} '{name}'");
            }
        }

        if (string.IsNullOrEmpty(level.StartPoint)) Fault("the start point is missing");
        else if (!kinds.ContainsKey(level.StartPoint)) Fault($"the start point '{level.StartPoint}' names nothing");

        // The last test does not match a null archetype, so a barrier of unknown archetype is
        // reported once, as an object, and not again here.
        if (string.IsNullOrEmpty(level.StartBarrier)) Fault("the start barrier is missing");
        else if (!kinds.TryGetValue(level.StartBarrier, out var barrier)) Fault($"the start barrier '{level.StartBarrier}' names nothing");
        else if (barrier.archetype is { GoalKind: GoalKind.None }) Fault($"the start barrier '{level.StartBarrier}' is a {barrier.archetype.Name}, not a goal");

        if (level.Tasks == null || level.Tasks.Count == 0) Fault("the task list is empty");
        for (int i = 0; i < (level.Tasks?.Count ?? 0); i++)
        {
            var task = level.Tasks![i];
            if (task == null) { Fault($"task {i + 1} is null"); continue; }
            // A null or empty goal list raises no fault.
            foreach (var goalId in task.Goals ?? [])
            {
                if (goalId == null) continue; // an empty entry is allowed
                if (!kinds.TryGetValue(goalId, out var g)) { Fault($"task {i + 1} ({task.Type}) lists the goal '{goalId}', which names nothing"); continue; }
                if (g.archetype != null && !TaskAccepts(task.Type, g.archetype.GoalKind))
                    Fault($"task {i + 1} ({task.Type}) lists '{goalId}', a {g.archetype.Name}, which a {task.Type} task cannot take");
            }
        }
        return faults;
    }

    /// <summary>
    /// False for null and for any length other than three, so callers may index 0 to 2 after it.
    /// </summary>
    private static bool IsVector(float[]? v) => v is { Length: 3 } && v.All(float.IsFinite);

    /// <summary>How far from the origin anything may be placed, in metres.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>
    /// Ten full turns, allowed in either direction.
    /// </summary>
    public const float MaxAngle = 3600f;
    // The scenery is dressed along every path and each placement builds its own objects: these bound what one
    // level file can make the game allocate (a shipped level has under 30 placements and 500 m of path).
    public const double MaxPathLength = 2_000;
    /// <summary>
    /// Tested before the points themselves are examined, so an oversized path is refused on its
    /// count alone.
    /// </summary>
    public const int MaxPathPoints = 2_000;
    /// <summary>
    /// Null entries count too, and going over the limit does not stop the remaining checks.
    /// </summary>
    public const int MaxObjects = 250;

    /// <summary>
    /// The numeric values placements may carry, with the range each must lie in: beyond them a level cannot be won
    /// (an enemy faster than any stroke, a boss that cannot die) or its builders and tweens break.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (double Min, double Max, bool Integer)> ValueRanges =
        new Dictionary<string, (double, double, bool)>(StringComparer.Ordinal)
        {
            // Both ends are inclusive and the flag asks for a whole number: chains accepts 1 and 8
            // but refuses 9 and 2.5. A range applies to its key whichever archetype carries it.
            ["width"] = (0.1, 100, false),
            ["depth"] = (0.1, 1_000, false),
            ["height"] = (0.5, 100, false),
            ["speed"] = (0, 20, false),
            ["maxHP"] = (1, 100_000, false),
            ["hitPoints"] = (1, 1_000, true),
            ["onKilledDelay"] = (0, 10, false),
            ["coins"] = (0, 10_000, true),
            ["coinsReward"] = (0, 10_000, true),
            ["chains"] = (1, 8, true),
            ["armed"] = (0, 1, true),
            ["seed"] = (0, int.MaxValue, true),
        };

    /// <summary>
    /// Keys without a range pass unremarked. Each ranged value yields at most one fault: it must be
    /// a JSON number (a quoted "5" is refused), then whole if required, then in range, so chains at
    /// 8.5 is reported only as not whole.
    /// </summary>
    private static void CheckRanges(LevelPlacement o, Action<string> fault)
    {
        if (o.Values == null) return;
        foreach (var (key, value) in o.Values)
        {
            if (!ValueRanges.TryGetValue(key, out var range)) continue;
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double v) || !double.IsFinite(v))
            {
                fault($"object '{o.Id}': value '{key}' must be a number");
                continue;
            }
            if (range.Integer && v != Math.Floor(v)) fault($"object '{o.Id}': value '{key}' must be a whole number, not {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            else if (v < range.Min || v > range.Max)
                fault(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"object '{o.Id}': value '{key}' is {v}, outside {range.Min}..{range.Max}"));
        }
    }

    /// <summary>
    /// Bounds each coordinate separately, not the distance, so a point at 10000 on all three axes
    /// still passes. Call it after IsVector, as it does not accept null.
    /// </summary>
    private static bool InWorld(float[] v) => v.All(c => Math.Abs(c) <= MaxCoordinate);

    /// <summary>
    /// Straight-line distance between two points of three entries each: from (0, 0, 0) to (3, 0, 4)
    /// it is 5.
    /// </summary>
    private static double Distance(float[] a, float[] b)
    {
        double dx = a[0] - b[0], dy = a[1] - b[1], dz = a[2] - b[2];
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
