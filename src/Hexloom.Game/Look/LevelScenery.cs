using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;

namespace Hexloom;

/// <summary>
/// The scenery a level brings along: trees and rocks beside its paths, buildings further out, and bands of
/// skyline round it, laid out from the level's own paths so it turns where they turn and comes and goes with
/// the level. Shared meshes, static, the world's materials: it all batches into a few draw calls.
/// </summary>
public static class LevelScenery
{
    public const string RootName = "Scenery";

    private enum Kind { Tree, Rock, Building }

    /// <summary>Lateral distance from the path, clearance from what it keeps off, spacing to its own kind.</summary>
    private static (float near, float far, float clearance, float spacing) Rules(Kind k) => k switch
    {
        Kind.Tree => (5.2f, 11f, 1.7f, 2.6f),
        Kind.Rock => (3.4f, 7f, 0.8f, 3.2f),
        _ => (14f, 20f, 4.5f, 8.5f),
    };

    public static SceneObject Build(World world, Transform level, IReadOnlyList<IReadOnlyList<Vector3>> paths,
        IReadOnlyList<Keepout> keepouts, IReadOnlyList<GroundSlab> slabs, int seed)
    {
        var root = world.CreateObject(RootName, level);
        root.Layer = level.Owner.Layer;
        var t = root.Transform;
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Quaternion Yaw(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);

        var placed = new List<(Vector2 at, Kind kind, float radius)>();
        bool Free(Vector2 p, Kind kind, float radius)
        {
            var (_, _, clearance, spacing) = Rules(kind);
            foreach (var k in keepouts) if (k.Distance(p) < clearance) return false;
            foreach (var s in slabs) if (s.Contains(p, kind == Kind.Rock ? 0.4f : 1f)) return false;
            foreach (var (at, other, r) in placed)
            {
                float need = other == kind ? spacing : radius + r + 0.6f;
                if (Vector2.DistanceSquared(at, p) < need * need) return false;
            }
            return true;
        }

        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        int trees = 0, rocks = 0, buildings = 0, sample = 0;
        foreach (var points in paths)
        {
            foreach (var p in points) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
            foreach (var (at, dir) in Spine(points))
            {
                var right = new Vector2(dir.Y, -dir.X);
                sample++;
                foreach (float side in new[] { -1f, 1f })
                {
                    var (n, f, _, _) = Rules(Kind.Tree);
                    var p = at + right * side * R(n, f) + dir * R(-0.8f, 0.8f);
                    if (Free(p, Kind.Tree, 1.3f))
                    {
                        placed.Add((p, Kind.Tree, 1.3f));
                        int v = rnd.Next(6);
                        var art = LevelArt.SharedMesh($"scenery tree {v}", () => WorldArt.Tree(v + 4));
                        LevelArt.Piece(world, t, $"Tree {trees++}", art, new Vector3(p.X, 0f, p.Y), Yaw(R(0f, 6.3f)), new Vector3(R(0.85f, 1.25f)));
                    }
                    if ((sample + (side > 0 ? 1 : 0)) % 2 == 0)
                    {
                        (n, f, _, _) = Rules(Kind.Rock);
                        p = at + right * side * R(n, f) + dir * R(-1f, 1f);
                        if (Free(p, Kind.Rock, 0.8f))
                        {
                            placed.Add((p, Kind.Rock, 0.8f));
                            int v = rnd.Next(4);
                            var art = LevelArt.SharedMesh($"scenery rock {v}", () => WorldArt.Rock(v + 3, 0.7f + 0.2f * v));
                            LevelArt.Piece(world, t, $"Rock {rocks++}", art, new Vector3(p.X, -0.05f, p.Y), Yaw(R(0f, 6.3f)));
                        }
                    }
                    if ((sample + (side > 0 ? 1 : 0)) % 3 == 0)
                    {
                        (n, f, _, _) = Rules(Kind.Building);
                        p = at + right * side * R(n, f);
                        if (Free(p, Kind.Building, 4.5f))
                        {
                            placed.Add((p, Kind.Building, 4.5f));
                            int v = rnd.Next(8);
                            var art = LevelArt.SharedMesh($"scenery building {v}", () => WorldArt.Building(5f + v % 3, 5.5f + (v * 5) % 3, 8f + 10f * ArtBuilder.Hash01(v * 31 + 7), v + 20));
                            // Square to the path, turned a little.
                            float yaw = MathF.Atan2(dir.X, dir.Y) + R(-0.2f, 0.2f);
                            LevelArt.Piece(world, t, $"Building {buildings++}", art, new Vector3(p.X, 0f, p.Y), Yaw(yaw));
                        }
                    }
                }
            }
        }
        if (min.X <= max.X) Skylines(world, t, min, max, seed);
        return root;
    }

    /// <summary>Points every 2.4 m along a path (xz) with its direction, from 10 m before its start to 14 m past its end.</summary>
    private static IEnumerable<(Vector2 at, Vector2 dir)> Spine(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) yield break;
        var path = new VertexPath(new BezierPath(points), VertexPathSettings.Default);
        static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
        static Vector2 Dir(Vector3 v) { var d = new Vector2(v.X, v.Z); return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY; }
        var startDir = Dir(path.GetDirectionAtDistance(0f));
        var endDir = Dir(path.GetDirectionAtDistance(path.Length));
        for (float d = -10f; d <= path.Length + 14f; d += 2.4f)
        {
            if (d < 0f) yield return (XZ(path.StartPoint) + startDir * d, startDir);
            else if (d > path.Length) yield return (XZ(path.EndPoint) + endDir * (d - path.Length), endDir);
            else yield return (XZ(path.GetPointAtDistance(d)), Dir(path.GetDirectionAtDistance(d)));
        }
    }

    /// <summary>Skyline bands ahead of the level, behind it and along both sides, facing it.</summary>
    private static void Skylines(World world, Transform t, Vector2 min, Vector2 max, int seed)
    {
        float cx = (min.X + max.X) * 0.5f, width = max.X - min.X, length = max.Y - min.Y;
        float w = MathF.Ceiling((width + 170f) / 20f) * 20f;
        float wFar = MathF.Ceiling((width + 230f) / 20f) * 20f;
        float side = MathF.Ceiling((length + 90f) / 20f) * 20f;
        int s = Math.Abs(seed % 5);
        ArtMesh Band(float span, int layer, int v) =>
            LevelArt.SharedMesh($"skyline {span:0}/{layer}/{v}", () => WorldArt.Skyline(span, Math.Max(8, (int)(span / 4f)), layer, v));
        float midZ = (min.Y + max.Y) * 0.5f;
        LevelArt.Piece(world, t, "Skyline Near", Band(w, 0, s), new Vector3(cx, 0f, max.Y + 34f), scale: new Vector3(1f, 0.55f, 1f));
        LevelArt.Piece(world, t, "Skyline Far", Band(wFar, 1, s + 1), new Vector3(cx, 0f, max.Y + 50f), scale: new Vector3(1f, 0.7f, 1f));
        // The fronts face -Z: turned to face the level from the sides and from behind.
        var toRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.5f);
        var toLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        LevelArt.Piece(world, t, "Skyline Left", Band(side, 1, s + 2), new Vector3(min.X - 48f, 0f, midZ), toRight, new Vector3(1f, 0.6f, 1f));
        LevelArt.Piece(world, t, "Skyline Right", Band(side, 1, s + 3), new Vector3(max.X + 48f, 0f, midZ), toLeft, new Vector3(1f, 0.6f, 1f));
        LevelArt.Piece(world, t, "Skyline Behind", Band(w, 0, s + 4), new Vector3(cx, 0f, min.Y - 36f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(1f, 0.5f, 1f));
    }
}
