using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Haptic;

namespace Hexloom;

/// <summary>Small look-ups the cuttables share.</summary>
internal static class CutUtil
{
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

    private const int HullPoints = 48;

    /// <summary>
    /// The mesh a convex collider is built from: the mesh itself when small, else an evenly spread subset of its
    /// vertices. Hulls of thousands of points cost far too much to build at a cut.
    /// </summary>
    public static Mesh HullProxy(Mesh mesh)
    {
        var positions = mesh.Positions;
        if (positions.Count <= HullPoints) return mesh;
        var proxy = new Mesh(mesh.Name + " (hull)");
        float step = positions.Count / (float)HullPoints;
        for (int i = 0; i < HullPoints; i++) proxy.Positions.Add(positions[(int)(i * step)]);
        // The box corners keep the proxy as large as the mesh.
        var b = mesh.Bounds;
        proxy.Positions.Add(b.Min);
        proxy.Positions.Add(b.Max);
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
