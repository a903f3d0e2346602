/*
 * Checks the geometry that Ribbon.Build writes into a mesh: vertex layout, index lists, normals,
 * texture coordinates and bounds. Straight supplies a simple stroke whose corners can be worked
 * out by hand. Each point yields a block of eight vertices, so vertex k of point i sits at 8 * i +
 * k, and the three submeshes hold the top, the underside and the sides.
 */
using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Drawing;

public sealed class RibbonTests
{
    // A straight stroke along +X at z = 2, seen by a player looking along +Z (up = -forward).
    private static Mesh Straight(int n, float width = 0.005f, float thickness = 0.01f)
    {
        var points = new Vector3[n];
        var tangents = new Vector3[n];
        var times = new float[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = new Vector3(i * 0.1f, 0f, 2f);
            tangents[i] = Vector3.UnitX;
            // Times run from 0 to 1, as 0, 0.25, 0.5, 0.75, 1 for five points; n must be at least
            // 2, since one point would give 0 / 0.
            times[i] = i / (float)(n - 1);
        }
        var mesh = new Mesh();
        Ribbon.Build(mesh, points, tangents, times, -Vector3.UnitZ, width, thickness);
        return mesh;
    }

    [Fact]
    public void Five_points_make_40_vertices_and_24_24_48_indices_that_stay_in_range()
    {
        var mesh = Straight(5);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(40, mesh.VertexCount);
        Assert.Equal(40, mesh.Normals.Count);
        Assert.Equal(40, mesh.Uvs.Count);
        // Five points have four segments: 4 * 6 indices each for the top and the underside, and 4
        // * 12 for the two sides together.
        Assert.Equal(24, mesh.Indices(0).Count);
        Assert.Equal(24, mesh.Indices(1).Count);
        Assert.Equal(48, mesh.Indices(2).Count);
        for (int s = 0; s < 3; s++) Assert.All(mesh.Indices(s), i => Assert.InRange(i, 0, 39));
        // The first quad of each list, from the index maps.
        Assert.Equal(new[] { 0, 8, 1, 1, 8, 9 }, mesh.Indices(0).Take(6));
        Assert.Equal(new[] { 11, 10, 3, 3, 10, 2 }, mesh.Indices(1).Take(6));
        Assert.Equal(new[] { 4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5 }, mesh.Indices(2).Take(12));
    }

    [Fact]
    public void Vertices_normals_and_uvs_follow_the_band_across_the_view()
    {
        var mesh = Straight(5, width: -0.02f, thickness: 0.01f);
        var up = -Vector3.UnitZ;
        var right = Vector3.Cross(up, Vector3.UnitX);
        var p2 = new Vector3(0.2f, 0f, 2f);
        // Vertex 16 opens the block of the third point (2 * 8). Here right is (0, -1, 0), so
        // vertex 16 lies at (0.2, 0.02, 2) and vertex 18 at z = 2.01; width is measured from the
        // centre line to each edge.
        int v = 16;
        // A negative width counts by its size.
        Assert.Equal(p2 - right * 0.02f, mesh.Positions[v]);
        Assert.Equal(p2 + right * 0.02f, mesh.Positions[v + 1]);
        Assert.Equal(p2 - right * 0.02f - up * 0.01f, mesh.Positions[v + 2]);
        // The corner is stored twice because the underside and the side need different normals
        // there, -up and right.
        Assert.Equal(mesh.Positions[v + 3], mesh.Positions[v + 7]);
        Assert.Equal(new[] { up, up, -up, -up, -right, right, -right, right }, mesh.Normals.Skip(v).Take(8));
        Assert.Equal(new Vector2(0f, 0.5f), mesh.Uvs[v]);
        Assert.Equal(new Vector2(1f, 0.5f), mesh.Uvs[v + 1]);
        Assert.Equal(Vector2.Zero, mesh.Uvs[v + 2]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uvs[33]);
        Assert.True(mesh.Bounds.Contains(new Vector3(0.4f, 0f, 2f)));
    }

    [Fact]
    public void Rebuilding_replaces_the_previous_ribbon()
    {
        var mesh = Straight(8);
        var points = new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX, 4 * Vector3.UnitX };
        var tangents = Enumerable.Repeat(Vector3.UnitX, 5).ToArray();
        Ribbon.Build(mesh, points, tangents, [0f, 0.25f, 0.5f, 0.75f, 1f], -Vector3.UnitZ, 0.005f, 0.01f);
        // Eight points gave 64 vertices and 84 side indices; leftovers would push these counts
        // above 40 and 48.
        Assert.Equal(40, mesh.VertexCount);
        Assert.Equal(48, mesh.Indices(2).Count);
        Assert.True(mesh.Bounds.Max.X < 4.1f);
    }
}
