using System.Numerics;
using Hexloom.Autoplay;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Content;

/// <summary>
/// Every encounter of every shipped level as the player meets it: from where the last run left the character,
/// turned to face it, what must be cut lies inside the view, near enough, and nothing the level builds (set
/// pieces, floors, buildings, scenery, props) stands between the eye and it.
/// </summary>
public class LevelViewTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameFixture.RepoContent.List("Levels", ".json")) data.Add(name);
        return data;
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C);

    /// <summary>The triangles of one drawn mesh in world space, with their box.</summary>
    private sealed record Solid(SceneObject Owner, Bounds Box, Triangle[] Triangles);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_encounter_is_in_view_and_unhidden_from_where_the_character_stands_when_it_starts(string name)
    {
        using var f = new GameFixture();
        var (faults, seen) = ViewFaults(f.NewWorld(), GameFixture.RepoContent, name);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(seen >= 2, $"{name}: only {seen} encounters");
    }

    [Theory]
    [InlineData("[0, 0, 11]", "hidden behind")]        // a pillar right on the line to the enemy
    [InlineData("[0, 0, 30]", null)]                   // the same pillar beyond it
    public void A_prop_between_the_character_and_its_enemy_hides_it(string pillar, string? fault)
    {
        using var f = new GameFixture();
        var root = Path.Combine(f.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        File.WriteAllText(Path.Combine(root, "Levels", "Level_1.json"), $$"""
            { "objects": [
                { "id": "start", "archetype": "StartPoint" }, { "id": "barrier", "archetype": "Barrier", "position": [0, 1, 4] },
                { "id": "floor", "archetype": "Ground", "position": [0, 0, 10], "values": { "width": 12, "depth": 30 } },
                { "id": "to", "archetype": "Waypoint", "position": [0, 0, 6], "values": { "path": "p" } },
                { "id": "pillar", "archetype": "Pillar", "position": {{pillar}} },
                { "id": "enemy", "archetype": "Stickman", "position": [0, 0, 13], "rotation": [0, 180, 0] } ],
              "paths": [ { "id": "p", "points": [[0, 0, 0], [0, 0, 6]] } ],
              "startPoint": "start", "startBarrier": "barrier",
              "tasks": [ { "type": "ReachPoint", "goals": ["to"] }, { "type": "Kill", "goals": ["enemy"] } ] }
            """);
        var (faults, seen) = ViewFaults(f.NewWorld(), new Hexloom.Engine.Storage.ContentLoader(root), "Levels/Level_1");
        Assert.Equal(1, seen);
        if (fault == null) Assert.Empty(faults);
        else Assert.Contains(faults, m => m.Contains("enemy") && m.Contains(fault) && m.Contains("pillar"));
    }

    /// <summary>What is wrong with the view of each encounter of a level, and how many were looked at.</summary>
    private static (List<string> faults, int seen) ViewFaults(World w, Hexloom.Engine.Storage.ContentLoader content, string name)
    {
        var faults = new List<string>();
        var library = new LevelLibrary(w, content, ArchetypeRegistry.CreateDefault());
        var level = w.Instantiate(library.GetTemplate(name)!);
        w.Tick(1f / 60f);
        var solids = Solids(level);
        var tasks = level.GetComponent<Level>()!.TasksHandler!.Tasks;
        var stand = level.GetComponent<Level>()!.StartPoint!.Position;
        // Goals already dealt with are gone (or broken) by the time the next one starts; the start barrier too.
        var met = new HashSet<SceneObject> { level.GetComponent<Level>()!.StartBarrier!.Owner };
        var finder = new TargetFinder();
        int seen = 0;
        foreach (var task in tasks)
        {
            foreach (var goal in task.Goals)
            {
                if (goal == null) continue;
                met.Add(goal.Owner);
                if (goal is Portal portal) { stand = (portal._toPortalPoint ?? portal.Owner).Transform.Position; continue; }
                if (goal is Waypoint) { stand = goal.Transform.Position; continue; }
                if (task.TaskType is not (TaskType.Kill or TaskType.Chest)) continue;

                var targets = goal is RunedChestsGoal group
                    ? group.Chests.Where(c => c != null).Select(c => TargetFinder.DrawnBounds(c!.Owner)).ToList()
                    : finder.Find(goal).Select(t => t.Bounds).ToList();
                // The chests of a group stand side by side and are one encounter.
                if (goal is RunedChestsGoal chests) foreach (var c in chests.Chests) if (c != null) met.Add(c.Owner);
                string where = $"{name}: {goal.Owner.Name} seen from {stand}";
                if (targets.Count == 0) { faults.Add($"{where} shows nothing to cut"); continue; }
                var eye = stand + new Vector3(0f, GameLook.EyeHeight, 0f);
                var to = goal.Transform.Position - stand;
                float distance = new Vector2(to.X, to.Z).Length();
                if (distance is < 3f or > 14f) faults.Add($"{where}: {distance:0.0} m away");
                float yaw = MathF.Atan2(to.X, to.Z);
                seen++;
                foreach (var box in targets)
                {
                    var aim = box.Center;
                    var (up, across) = Angles(eye, yaw, aim);
                    // The view is pitched down and as tall as its field of view; portrait, so a little over half as wide.
                    float half = RunView.StandingFieldOfView * 0.5f;
                    float halfAcross = MathF.Atan(MathF.Tan(half * MathUtil.Deg2Rad) * 9f / 16f) * MathUtil.Rad2Deg;
                    if (up > half - GameLook.CameraPitch - 1f || up < -half - GameLook.CameraPitch + 1f) faults.Add($"{where}: {up:0} degrees up, out of the view's height");
                    if (MathF.Abs(across) > halfAcross - 2f) faults.Add($"{where}: {across:0} degrees aside, out of the view's width");
                    if (FirstHit(solids, eye, aim, goal.Owner, met) is { } blocker)
                        faults.Add($"{where}: hidden behind {blocker.Name} ({blocker.Transform.Parent?.Owner.Name}, {blocker.Transform.Parent?.Parent?.Owner.Name})");
                }
            }
        }
        return (faults, seen);
    }

    /// <summary>Elevation and bearing of a point from the eye, relative to the heading <paramref name="yaw"/> (degrees).</summary>
    private static (float up, float across) Angles(Vector3 eye, float yaw, Vector3 p)
    {
        var d = p - eye;
        float flat = new Vector2(d.X, d.Z).Length();
        float up = MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        float across = MathUtil.Wrap360((MathF.Atan2(d.X, d.Z) - yaw) * MathUtil.Rad2Deg + 180f) - 180f;
        return (up, across);
    }

    private static List<Solid> Solids(SceneObject level)
    {
        var list = new List<Solid>();
        foreach (var r in level.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Owner.GetComponent<MeshFilter>()?.Mesh is not { } mesh || mesh.Positions.Count == 0) continue;
            var m = r.Transform.LocalToWorld;
            var world = mesh.Positions.Select(v => Vector3.Transform(v, m)).ToArray();
            var box = Bounds.Empty;
            foreach (var v in world) box = box.Encapsulate(v);
            var tris = new List<Triangle>();
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var idx = mesh.Indices(s);
                for (int i = 0; i + 2 < idx.Count; i += 3) tris.Add(new Triangle(world[idx[i]], world[idx[i + 1]], world[idx[i + 2]]));
            }
            list.Add(new Solid(r.Owner, box, tris.ToArray()));
        }
        return list;
    }

    /// <summary>The first drawn thing the segment from the eye to the target passes through, other than the target and what is gone by then.</summary>
    private static SceneObject? FirstHit(List<Solid> solids, Vector3 eye, Vector3 target, SceneObject goal, HashSet<SceneObject> met)
    {
        var d = target - eye;
        foreach (var s in solids)
        {
            if (Under(s.Owner, goal) || met.Any(g => Under(s.Owner, g)) || !SegmentMeetsBox(eye, d, s.Box)) continue;
            foreach (var t in s.Triangles)
                if (Hits(eye, d, t)) return s.Owner;
        }
        return null;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Owner == root) return true;
        return false;
    }

    private static bool SegmentMeetsBox(Vector3 o, Vector3 d, Bounds b)
    {
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.Min.X : a == 1 ? b.Min.Y : b.Min.Z, hi = a == 0 ? b.Max.X : a == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return false; continue; }
            float u = (lo - oa) / da, v = (hi - oa) / da;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Möller–Trumbore, for the segment o + t d with t in (0, 1).</summary>
    private static bool Hits(Vector3 o, Vector3 d, Triangle tri)
    {
        var e1 = tri.B - tri.A; var e2 = tri.C - tri.A;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - tri.A;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 1e-4f && t < 0.999f;
    }
}
