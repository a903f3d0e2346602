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

    public static List<string> Validate(string file, string json, ArchetypeRegistry registry, Func<string, bool>? templateExists = null)
    {
        LevelFile level;
        try { level = LevelJson.Parse(json); }
        catch (JsonException e) { return [$"{file}: malformed JSON: {e.Message}"]; }
        return Validate(file, level, registry, templateExists);
    }

    public static List<string> Validate(string file, LevelFile level, ArchetypeRegistry registry, Func<string, bool>? templateExists = null)
    {
        var faults = new List<string>();
        void Fault(string message) => faults.Add($"{file}: {message}");

        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in level.Paths ?? [])
        {
            if (p == null) { Fault("a path entry is null"); continue; }
            if (string.IsNullOrEmpty(p.Id)) Fault("a path has no id");
            else if (!paths.Add(p.Id)) Fault($"path id '{p.Id}' is used twice");
            if (p.Points == null || p.Points.Count < 2) Fault($"path '{p.Id}' needs at least two points");
            else if (p.Points.Any(pt => !IsVector(pt))) Fault($"path '{p.Id}' has a point that is not three finite numbers");
        }

        var kinds = new Dictionary<string, (LevelPlacement placement, Archetype? archetype)>(StringComparer.Ordinal);
        foreach (var o in level.Objects ?? [])
        {
            if (o == null) { Fault("an object entry is null"); continue; }
            if (string.IsNullOrEmpty(o.Id)) { Fault($"an object of archetype '{o.Archetype}' has no id"); continue; }
            if (kinds.ContainsKey(o.Id)) { Fault($"object id '{o.Id}' is used twice"); continue; }
            var archetype = registry.Find(o.Archetype ?? "");
            if (archetype == null) Fault($"object '{o.Id}' has an unknown archetype '{o.Archetype}'");
            if (o.Position != null && !IsVector(o.Position)) Fault($"object '{o.Id}' has a position that is not three finite numbers");
            if (o.Rotation != null && !IsVector(o.Rotation)) Fault($"object '{o.Id}' has a rotation that is not three finite numbers");
            kinds[o.Id] = (o, archetype);
        }

        foreach (var (id, (o, archetype)) in kinds)
        {
            if (archetype == null) continue;
            foreach (var key in archetype.RequiredKeys)
                if (o.Values == null || !o.Values.ContainsKey(key)) Fault($"object '{id}' ({archetype.Name}) lacks the value '{key}'");
            CheckRefs(id, o, archetype.PathKeys, "path", paths.Contains);
            CheckRefs(id, o, archetype.PlacementKeys, "object", kinds.ContainsKey);
            if (templateExists != null) CheckRefs(id, o, archetype.TemplateKeys, "level template", templateExists);
        }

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

        if (string.IsNullOrEmpty(level.StartBarrier)) Fault("the start barrier is missing");
        else if (!kinds.TryGetValue(level.StartBarrier, out var barrier)) Fault($"the start barrier '{level.StartBarrier}' names nothing");
        else if (barrier.archetype is { GoalKind: GoalKind.None }) Fault($"the start barrier '{level.StartBarrier}' is a {barrier.archetype.Name}, not a goal");

        if (level.Tasks == null || level.Tasks.Count == 0) Fault("the task list is empty");
        for (int i = 0; i < (level.Tasks?.Count ?? 0); i++)
        {
            var task = level.Tasks![i];
            if (task == null) { Fault($"task {i + 1} is null"); continue; }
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

    private static bool IsVector(float[]? v) => v is { Length: 3 } && v.All(float.IsFinite);
}
