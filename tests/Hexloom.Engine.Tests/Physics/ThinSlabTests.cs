using System.Numerics;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Physics;

/// <summary>
/// A launched stroke's trigger is a thin slab: a band in the drawing plane pushed a little out both ways, often
/// hundreds of metres from the origin. Its hull must close up with its true volume, and the physics must take it.
/// </summary>
public class ThinSlabTests
{
    /// <summary>
    /// The corners of a convex band (a circular arc and its chord, <paramref name="segments"/> points on the arc),
    /// each pushed ±<paramref name="halfDepth"/> along the band's facing, turned and placed at <paramref name="at"/>.
    /// </summary>
    private static (Vector3[] points, double volume) Slab(float length, float sag, float halfDepth, int segments, Vector3 at, Quaternion turn)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            outline.Add(new Vector2((t - 0.5f) * length, sag * 4f * t * (1f - t)));
        }
        double area = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        var points = new List<Vector3>();
        foreach (var p in outline)
            foreach (float z in new[] { -halfDepth, halfDepth })
                points.Add(at + Vector3.Transform(new Vector3(p.X, p.Y, z), turn));
        return (points.ToArray(), Math.Abs(area) / 2 * 2 * halfDepth);
    }

    public static TheoryData<float, float, float, int, float> Cases => new()
    {
        // length, sag, half depth, arc points, distance from the origin
        { 1.2f, 0.3f, 0.08f, 8, 0f },
        { 1.2f, 0.3f, 0.08f, 8, 160f },
        { 1.2f, 0.3f, 0.08f, 8, 440f },
        { 3.0f, 0.02f, 0.08f, 16, 440f },   // nearly straight: a long, thin bar
        { 0.3f, 0.05f, 0.005f, 12, 400f },  // a millimetre-thin sliver
        { 2.0f, 0.5f, 0.08f, 40, 0f },
        { 2.0f, 0.5f, 0.08f, 40, 2000f },
        { 1.0f, 0.001f, 0.002f, 6, 1000f }, // flat as a blade, far out
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHull_ClosesWithTheSlabsTrueVolume(float length, float sag, float halfDepth, int segments, float distance)
    {
        var turn = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f));
        var at = new Vector3(-0.7f, 0.25f * distance / 20f, distance);
        var (points, volume) = Slab(length, sag, halfDepth, segments, at, turn);
        Assert.True(ConvexHull.TryBuild(points, out var hull));
        var t = hull.Triangles;
        var edges = new HashSet<(int, int)>();
        for (int k = 0; k < t.Length; k += 3)
            for (int e = 0; e < 3; e++) Assert.True(edges.Add((t[k + e], t[k + (e + 1) % 3])), "an edge is used twice");
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges)); // closed
        Assert.Equal(2 * hull.Vertices.Length - 4, hull.TriangleCount); // a triangulated sphere
        Assert.InRange(hull.Volume, volume * 0.97, volume * 1.03);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AsAWorldSpaceTrigger_ItIsTakenWithoutAWarning_AndMeetsWhatItCovers(float length, float sag, float halfDepth, int segments, float distance)
    {
        var s = new PhysicsScene();
        var turn = Quaternion.Identity;
        var at = new Vector3(0f, 1f, distance);
        var (points, _) = Slab(length, sag, halfDepth, segments, at, turn);
        var mesh = new Mesh("slab");
        mesh.Positions.AddRange(points);
        var stroke = s.World.CreateObject("Stroke"); // at the origin, its mesh in world space, as a drawn stroke's is
        var hull = stroke.AddComponent<MeshCollider>();
        hull.SharedMesh = mesh;
        hull.IsTrigger = true;
        var body = stroke.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var probe = stroke.AddComponent<ContactProbe>();
        var target = s.Box("target", at + new Vector3(0f, sag * 0.5f, 0f), size: 0.1f, kinematic: true);
        s.Steps(3);
        Assert.Empty(s.Problems);
        Assert.Contains(target.Owner.GetComponent<BoxCollider>()!, probe.TriggerEnters);
    }
}
