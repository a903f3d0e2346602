using System.Numerics;
using System.Runtime.CompilerServices;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Rendering;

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

    /// <summary>
    /// Lateral distance from the path, how far the piece reaches from its centre (a crown, a building's corner:
    /// kept off what it must not touch), and spacing to its own kind.
    /// </summary>
    private static (float near, float far, float reach, float spacing) Rules(Kind k) => k switch
    {
        Kind.Tree => (5.2f, 11f, 1.7f, 2.6f),
        Kind.Rock => (3.4f, 7f, 0.9f, 3.2f),
        _ => (14f, 20f, 5.4f, 8.5f),
    };

    /// <summary>Merged pieces of one kind, in level space: a level's scenery is a few objects, not a hundred.</summary>
    private sealed class Batch(string name)
    {
        private readonly List<(Mesh mesh, List<ArtMaterial> slots)> _parts = [];
        public int Pieces { get; private set; }

        public void Add(ArtMesh art, Vector3 position, Quaternion rotation, float scale = 1f) =>
            Add(art, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(ArtMesh art, Matrix4x4 m)
        {
            var src = art.Mesh;
            // 16-bit indices on the GPU: start another mesh before a part outgrows them.
            if (_parts.Count == 0 || _parts[^1].mesh.VertexCount + src.VertexCount > 60000)
                _parts.Add((new Mesh($"{name} {_parts.Count}"), []));
            var (mesh, slots) = _parts[^1];
            int first = mesh.VertexCount;
            foreach (var v in src.Positions) mesh.Positions.Add(Vector3.Transform(v, m));
            foreach (var n in src.Normals) mesh.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, m)));
            mesh.Uvs.AddRange(src.Uvs);
            mesh.Colors.AddRange(src.Colors);
            for (int sub = 0; sub < art.Slots.Count; sub++)
            {
                int at = slots.IndexOf(art.Slots[sub]);
                if (at < 0) { slots.Add(art.Slots[sub]); at = slots.Count - 1; mesh.SubMeshCount = slots.Count; }
                var into = mesh.Indices(at);
                foreach (int i in src.Indices(sub)) into.Add(first + i);
            }
            Pieces++;
        }

        public void Spawn(World world, Transform parent)
        {
            for (int i = 0; i < _parts.Count; i++)
            {
                var (mesh, slots) = _parts[i];
                mesh.MarkChanged();
                LevelArt.Piece(world, parent, _parts.Count == 1 ? name : $"{name} {i}", new ArtMesh(mesh, slots.ToArray()), Vector3.Zero);
            }
        }
    }

    // Runs once per level, far too seldom to be tiered up, over every spot beside every path: optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject Build(World world, Transform level, IReadOnlyList<IReadOnlyList<Vector3>> paths,
        IReadOnlyList<Keepout> keepouts, IReadOnlyList<GroundSlab> slabs, int seed)
    {
        var root = world.CreateObject(RootName, level);
        root.Layer = level.Owner.Layer;
        var t = root.Transform;
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Quaternion Yaw(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);

        var placed = new List<(Vector2 at, Kind kind)>();
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Free(Vector2 p, Kind kind)
        {
            var (_, _, reach, spacing) = Rules(kind);
            foreach (var k in keepouts) if (k.Distance(p) < reach) return false;
            foreach (var s in slabs) if (s.Contains(p, reach)) return false;
            foreach (var (at, other) in placed)
            {
                float need = other == kind ? spacing : reach + Rules(other).reach;
                if (Vector2.DistanceSquared(at, p) < need * need) return false;
            }
            return true;
        }

        var trees = new Batch("Trees");
        var rocks = new Batch("Rocks");
        var buildings = new Batch("Buildings");
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        int sample = 0;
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
                    if (Free(p, Kind.Tree))
                    {
                        placed.Add((p, Kind.Tree));
                        int v = rnd.Next(6);
                        var art = LevelArt.SharedMesh($"scenery tree {v}", () => WorldArt.Tree(v + 4));
                        trees.Add(art, new Vector3(p.X, 0f, p.Y), Yaw(R(0f, 6.3f)), R(0.85f, 1.2f));
                    }
                    if ((sample + (side > 0 ? 1 : 0)) % 2 == 0)
                    {
                        (n, f, _, _) = Rules(Kind.Rock);
                        p = at + right * side * R(n, f) + dir * R(-1f, 1f);
                        if (Free(p, Kind.Rock))
                        {
                            placed.Add((p, Kind.Rock));
                            int v = rnd.Next(4);
                            var art = LevelArt.SharedMesh($"scenery rock {v}", () => WorldArt.Rock(v + 3, 0.7f + 0.2f * v));
                            rocks.Add(art, new Vector3(p.X, -0.05f, p.Y), Yaw(R(0f, 6.3f)));
                        }
                    }
                    if ((sample + (side > 0 ? 1 : 0)) % 3 == 0)
                    {
                        (n, f, _, _) = Rules(Kind.Building);
                        p = at + right * side * R(n, f);
                        if (Free(p, Kind.Building))
                        {
                            placed.Add((p, Kind.Building));
                            int v = rnd.Next(8);
                            var art = LevelArt.SharedMesh($"scenery building {v}", () => WorldArt.Building(5f + v % 3, 5.5f + (v * 5) % 3, 8f + 10f * ArtBuilder.Hash01(v * 31 + 7), v + 20));
                            // Square to the path, turned a little.
                            float yaw = MathF.Atan2(dir.X, dir.Y) + R(-0.2f, 0.2f);
                            buildings.Add(art, new Vector3(p.X, 0f, p.Y), Yaw(yaw));
                        }
                    }
                }
            }
        }
        trees.Spawn(world, t);
        rocks.Spawn(world, t);
        buildings.Spawn(world, t);
        if (min.X <= max.X) Skylines(world, t, min, max, seed);
        return root;
    }

    /// <summary>Points every 2.4 m along a path (xz) with its direction, from 10 m before its start to 14 m past its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<(Vector2 at, Vector2 dir)> Spine(IReadOnlyList<Vector3> points)
    {
        var spine = new List<(Vector2, Vector2)>();
        if (points.Count < 2) return spine;
        var path = new VertexPath(new BezierPath(points), VertexPathSettings.Default);
        static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
        static Vector2 Dir(Vector3 v) { var d = new Vector2(v.X, v.Z); return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY; }
        var startDir = Dir(path.GetDirectionAtDistance(0f));
        var endDir = Dir(path.GetDirectionAtDistance(path.Length));
        for (float d = -10f; d <= path.Length + 14f; d += 2.4f)
        {
            if (d < 0f) spine.Add((XZ(path.StartPoint) + startDir * d, startDir));
            else if (d > path.Length) spine.Add((XZ(path.EndPoint) + endDir * (d - path.Length), endDir));
            else spine.Add((XZ(path.GetPointAtDistance(d)), Dir(path.GetDirectionAtDistance(d))));
        }
        return spine;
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
