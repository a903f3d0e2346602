/*
 * Checks the convex hull builder and its simplification by geometric properties, not by stored
 * results. Points go into TryBuild, and the tests examine the hull's vertices, volume, centroid
 * and triangle list. Triangles are index triples into the vertices, and their winding must make
 * the cross product point outward, because the tests take face normals from it. Random points use
 * fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Hexloom.Engine.Physics;

namespace Hexloom.Engine.Tests.Physics;

public class ConvexHullTests
{
    [Fact]
    public void Cube_with_interior_and_duplicate_points_gives_its_eight_corners()
    {
        var pts = new List<Vector3>();
        // The three low bits of i are the coordinates: i = 6 gives (0, 1, 1).
        for (int i = 0; i < 8; i++) pts.Add(new Vector3(i & 1, i >> 1 & 1, i >> 2 & 1));
        pts.Add(new Vector3(0.5f, 0.5f, 0.5f));
        pts.Add(new Vector3(0.2f, 0.7f, 0.4f));
        // Repeats the corner already made by i = 7; duplicates must not become extra vertices.
        pts.Add(new Vector3(1, 1, 1));
        pts.Add(new Vector3(0.5f, 0, 0.5f)); // on a face
        Assert.True(ConvexHull.TryBuild(pts.ToArray(), out var hull));
        Assert.Equal(8, hull.Vertices.Length);
        Assert.Equal(1f, hull.Volume, 4);
        Assert.True(Vector3.Distance(new Vector3(0.5f), hull.Centroid) < 1e-4f);
    }

    [Fact]
    public void Every_point_lies_behind_every_outward_face()
    {
        // The points fill a box of 1 x 2 x 0.5, whose volume of 1 is the upper bound for the hull
        // checked at the end.
        var rnd = new Random(7);
        var pts = new Vector3[300];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector3((float)rnd.NextDouble(), (float)rnd.NextDouble() * 2, (float)rnd.NextDouble() * 0.5f);
        Assert.True(ConvexHull.TryBuild(pts, out var hull));
        var v = hull.Vertices; var t = hull.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]));
            // A positive distance along the normal means outside the face; 1e-4 allows for float
            // rounding.
            foreach (var p in pts) Assert.True(Vector3.Dot(p - v[t[k]], n) < 1e-4f);
        }
        // A closed surface: every edge is used once in each direction.
        var edges = new HashSet<(int, int)>();
        // Add returns false for a repeated directed edge, which catches doubled faces and
        // neighbours wound in opposite senses.
        for (int k = 0; k < t.Length; k += 3)
            for (int e = 0; e < 3; e++) Assert.True(edges.Add((t[k + e], t[k + (e + 1) % 3])));
        // The reverse of each edge must exist as well; one without a partner would border a hole.
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));
        Assert.InRange(hull.Volume, 0.8f, 1f);
    }

    [Theory]
    [InlineData(3)]   // too few
    [InlineData(10)]  // all on one plane
    [InlineData(-1)]  // all on one line
    public void Points_without_volume_give_no_hull(int kind)
    {
        // The value only selects a case: three points, a grid on the plane y = 2, or points along
        // the line (i, 2i, 0).
        var pts = kind switch
        {
            3 => new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            10 => Enumerable.Range(0, 10).Select(i => new Vector3(i % 3, 2f, i / 3)).ToArray(),
            _ => Enumerable.Range(0, 6).Select(i => new Vector3(i, i * 2, 0)).ToArray(),
        };
        Assert.False(ConvexHull.TryBuild(pts, out _));
    }

    [Theory]
    [InlineData(30, 24, 0.02f, 0.95f)]
    [InlineData(400, 24, 0.05f, 0.75f)]
    [InlineData(400, 8, 0.2f, 0.35f)]
    public void Simplified_hull_keeps_the_budget_lies_inside_the_exact_hull_and_stays_close_to_it(int count, int budget, float tolerance, float minVolume)
    {
        var rnd = new Random(count);
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Normalising and then scaling puts the points on an ellipsoid. Points on such a
            // curved surface are nearly all hull corners, so the simplification has real vertices
            // to drop.
            var d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            pts[i] = d * new Vector3(0.3f, 0.2f, 0.25f); // a 0.6 m rock, every point on its surface
        }
        Assert.True(ConvexHull.TryBuild(pts, out var exact));
        var simple = exact.Simplify(budget);
        // Four is the least a solid can have, a tetrahedron.
        Assert.InRange(simple.Vertices.Length, 4, budget);
        Assert.All(simple.Vertices, v => Assert.Contains(v, exact.Vertices)); // a subset: never larger
        // Every dropped point lies within the tolerance of the simplified surface.
        var sv = simple.Vertices; var t = simple.Triangles;
        float worst = 0f;
        foreach (var p in exact.Vertices)
        {
            // Takes the largest signed distance over the faces: zero or less means inside or on
            // the hull, while a positive value tells how far the point sticks out past some face
            // plane.
            float outside = float.MinValue;
            for (int k = 0; k < t.Length; k += 3)
            {
                var n = Vector3.Normalize(Vector3.Cross(sv[t[k + 1]] - sv[t[k]], sv[t[k + 2]] - sv[t[k]]));
                outside = MathF.Max(outside, Vector3.Dot(p - sv[t[k]], n));
            }
            worst = MathF.Max(worst, outside);
        }
        Assert.True(worst < tolerance, $"a dropped point lies {worst:F3} m outside");
        // Dropping vertices can only shrink the volume; the extra 0.0001 is for rounding.
        Assert.InRange(simple.Volume / exact.Volume, minVolume, 1.0001f);
        // The same instance comes back, not a copy, so a caller must not assume it owns the
        // result.
        Assert.Same(exact, exact.Simplify(exact.Vertices.Length)); // within budget: the exact hull
    }
}
