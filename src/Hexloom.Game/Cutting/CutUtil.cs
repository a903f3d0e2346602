using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Haptic;

namespace Hexloom;

/// <summary>Small look-ups the cuttables share.</summary>
internal static class CutUtil
{
    /// <summary>Lets a hanging body go: its hinges are removed and the links of its chains stop colliding.</summary>
    public static void ReleaseHanging(World world, HingeJoint[] joints, Transform?[] chainGroups)
    {
        foreach (var joint in joints) if (joint is { IsDestroyed: false }) world.Destroy(joint);
        foreach (var group in chainGroups)
        {
            if (group == null || group.IsDestroyed) continue;
            foreach (var link in group.Children)
                foreach (var c in link.Owner.GetComponents<Collider>()) c.Enabled = false;
        }
    }

    /// <summary>World-space centre of a renderer's mesh bounds, or the object's position without a mesh.</summary>
    public static Vector3 BoundsCenter(Renderer? renderer)
    {
        if (renderer == null || renderer.IsDestroyed) return Vector3.Zero;
        var mesh = renderer.Owner.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.Bounds.Min.X > mesh.Bounds.Max.X) return renderer.Transform.Position;
        var local = (mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f;
        return renderer.Transform.TransformPoint(local);
    }

    /// <summary>
    /// Takes an object out of its parent but keeps it under the top-most object of its hierarchy, so it still
    /// goes away with its level.
    /// </summary>
    public static void DetachToRoot(Transform t)
    {
        var root = t.Root;
        if (ReferenceEquals(root, t)) return;
        t.SetParent(root);
    }

    /// <summary>
    /// The glow hint over a hanging chest or cage: every 1.5 to 4 s it lights a random link of a chain that is
    /// still whole, as long as one is left to choose.
    /// </summary>
    public static IEnumerator<object?> GlowRoutine(World world, Func<bool> fallen, Func<SceneObject?> glow,
        Func<Transform?[]> chains, Func<int[]> countChains)
    {
        while (!fallen())
        {
            yield return new WaitForSeconds(RandomRange(world.Random, 1.5f, 4f));
            if (fallen()) yield break;
            var groups = chains();
            var counts = countChains();
            if (groups.Length == 0) continue;
            int index = world.Random.Next(groups.Length);
            var marked = new bool[groups.Length];
            marked[index] = true;
            while (Lost(groups[index], counts, index) && !AllMarked(marked))
            {
                index = world.Random.Next(groups.Length);
                marked[index] = true;
            }
            var fx = glow();
            var group = groups[index];
            if (fx == null || fx.IsDestroyed || group == null || group.IsDestroyed || group.ChildCount == 0) continue;
            var link = group.GetChild(world.Random.Next(group.ChildCount));
            fx.Transform.Position = link.Position;
            fx.SetActive(false);
            fx.SetActive(true);
            fx.GetComponent<Hexloom.Engine.Rendering.ParticleSystem>()?.Play();
        }
    }

    private static bool Lost(Transform? group, int[] counts, int index) =>
        group == null || index >= counts.Length || group.ChildCount != counts[index];

    private static bool AllMarked(bool[] marked)
    {
        foreach (var m in marked) if (!m) return false;
        return true;
    }

    public static float RandomRange(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    // Three axes, four cube diagonals and six face diagonals: 26 extreme points at most, about the physics
    // world's hull budget, so the hull needs no simplifying afterwards.
    private static readonly Vector3[] HullDirections =
    [
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1),
        new(1, 1, 1), new(1, 1, -1), new(1, -1, 1), new(-1, 1, 1),
        new(1, 1, 0), new(1, -1, 0), new(1, 0, 1), new(1, 0, -1), new(0, 1, 1), new(0, 1, -1),
    ];

    private const int HullPoints = 26;

    /// <summary>
    /// The mesh a convex collider is built from: the mesh itself when small, else its extreme vertices along a
    /// fixed spread of directions. Every point taken is a real vertex on the hull, so the collider never grows
    /// past the mesh; hulls of thousands of points cost far too much to build at a cut.
    /// </summary>
    public static Mesh HullProxy(Mesh mesh)
    {
        var positions = mesh.PositionSpan;
        if (positions.Length <= HullPoints) return mesh;
        var dirs = HullDirections;
        Span<float> min = stackalloc float[dirs.Length];
        Span<float> max = stackalloc float[dirs.Length];
        Span<int> lo = stackalloc int[dirs.Length];
        Span<int> hi = stackalloc int[dirs.Length];
        min.Fill(float.MaxValue);
        max.Fill(float.MinValue);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            for (int d = 0; d < dirs.Length; d++)
            {
                float t = Vector3.Dot(p, dirs[d]);
                if (t < min[d]) { min[d] = t; lo[d] = i; }
                if (t > max[d]) { max[d] = t; hi[d] = i; }
            }
        }
        var proxy = new Mesh(mesh.Name + " (hull)");
        proxy.Positions.Capacity = HullPoints;
        Span<int> taken = stackalloc int[HullPoints];
        int count = 0;
        for (int e = 0; e < HullPoints; e++)
        {
            int index = (e & 1) == 0 ? lo[e >> 1] : hi[e >> 1];
            // One vertex can be extreme along several directions.
            if (taken[..count].Contains(index)) continue;
            taken[count++] = index;
            proxy.Positions.Add(positions[index]);
        }
        proxy.MarkChanged();
        return proxy;
    }

    public static int CurrentLevelNumber => GameStartup.Instance?.LevelHandler?.CurrentLevelNumber ?? 0;

    public static void HeavyImpact() => VibrationHandler.Instance?.HeavyImpactHaptic();

    /// <summary>Where pieces are pushed away from: the player's forward marker, else the player, else the camera.</summary>
    public static Vector3 PusherPoint(World world)
    {
        if (PlayerForward.Instance is { } forward) return forward.Transform.Position;
        var mover = GameStartup.Instance?.PlayerMover;
        if (mover is { IsDestroyed: false }) return mover.Transform.Position;
        return Camera.GetMain(world)?.Transform.Position ?? Vector3.Zero;
    }
}
