using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Runs the paths of a cut once in a world of its own: a worker split and a shatter, piece hulls and their
/// simplification, hull shapes, pieces landing on a floor and on each other, a trigger, ray casts and box
/// overlaps. The first cut of a run otherwise pays for compiling all of that in its own frame (a tenth of a
/// second). The world is thrown away afterwards: nothing of it is seen, and the game's worlds are untouched
/// (their ids, bodies and seeded random draws are their own).
/// </summary>
public static class CutWarmup
{
    private static int _done;

    /// <summary>Warms the paths the first time it is called in the process; returns whether it did.</summary>
    public static bool EnsureWarm()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return false;
        // Steps with many awake bodies run on the physics workers: their start is paid here, in the background.
        PhysicsWorld.WarmWorkerPool();
        Run();
        return true;
    }

    /// <summary>Runs the paths once (each call builds and drops a world of its own).</summary>
    public static void Run()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var physics = PhysicsWorld.Of(world);
        const float Dt = 1f / 50f;

        var floor = world.CreateObject("warm-up floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var sensor = world.CreateObject("warm-up sensor");
        sensor.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4f, 0.4f, 4f);
        trigger.IsTrigger = true;

        var insides = new Material(name: "warm-up insides");
        // A round mesh: its exact hull has more vertices than the physics budget, so it is simplified too.
        var split = Cuttable(world, insides, new Vector3(-1f, 1f, 0f), Primitives.Sphere(0.5f, 16, 12));
        var shattered = Cuttable(world, insides, new Vector3(1f, 1f, 0f), Primitives.Box(new Vector3(0.8f, 0.6f, 0.7f)));
        world.Tick(Dt);

        split.SplitsOnWorker = true;
        var centre = split.Transform.Position;
        split.BeginSplit(new[]
        {
            CutPlane.Through(centre, Vector3.Normalize(new Vector3(1f, 0.2f, 0f))),
            CutPlane.Through(centre + new Vector3(0f, 0.1f, 0f), Vector3.Normalize(new Vector3(0.1f, 1f, 0.2f))),
        });
        shattered.Shatter(shattered.Transform.Position, 3);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            world.Tick(Dt);
            physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, ~0, out _);
            physics.RaycastAll(new Vector3(-3f, 0.3f, 0f), Vector3.UnitX, 10f, ~0, hits);
            physics.OverlapBox(Vector3.Zero, new Vector3(2f, 1f, 2f), Quaternion.Identity, ~0, overlaps);
        }
        foreach (var root in world.Roots.ToArray()) world.DestroyImmediate(root);
    }

    private static MeshSlicer Cuttable(World world, Material insides, Vector3 position, Mesh mesh)
    {
        var o = world.CreateObject("warm-up cuttable");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Materials = [new Material(name: "warm-up")];
        o.AddComponent<MeshCollider>().SharedMesh = mesh;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var slicer = o.AddComponent<MeshSlicer>();
        slicer.IsSplittable = true;
        slicer.InsidesMaterial = insides;
        slicer.Density = 300f;
        slicer.OutwardSpeed = 0.5f;
        return slicer;
    }
}
