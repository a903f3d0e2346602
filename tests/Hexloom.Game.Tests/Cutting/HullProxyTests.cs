/*
 * Checks how CutUtil.HullProxy cuts a mesh down to a few points. Meshes names the large shapes,
 * Make builds each one, and the theory checks the proxy's point count, duplicates, source points
 * and bounds. A separate fact covers a mesh small enough to be handed back as it is.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Cutting;

public sealed class HullProxyTests
{
    public static TheoryData<string> Meshes => ["sphere", "offset sphere", "cylinder"];

    /// <summary>
    /// A name without a case of its own falls through to the cylinder, so a new entry in Meshes
    /// needs a case here or it only tests the cylinder again.
    /// </summary>
    private static Mesh Make(string name)
    {
        var mesh = name switch
        {
            "sphere" => Primitives.Sphere(0.5f, 24, 16),
            "offset sphere" => Primitives.Sphere(0.3f, 20, 12),
            _ => Primitives.Cylinder(0.2f, 1.5f, 40),
        };
        // Scaling comes before the offset: a point (0.1, 0.2, 0.2) ends at (3.2, -0.8, 2.1).
        if (name == "offset sphere")
        {
            // Off centre and stretched, as a piece of a figure is.
            for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] = mesh.Positions[i] * new Vector3(2f, 1f, 0.5f) + new Vector3(3f, -1f, 2f);
            mesh.MarkChanged();
        }
        return mesh;
    }

    [Theory, MemberData(nameof(Meshes))]
    public void Large_mesh_gives_few_real_vertices_spanning_its_bounds(string name)
    {
        var mesh = Make(name);
        var proxy = CutUtil.HullProxy(mesh);

        Assert.NotSame(mesh, proxy);
        Assert.InRange(proxy.Positions.Count, 4, 26);
        Assert.Equal(proxy.Positions.Count, proxy.Positions.Distinct().Count());
        // Only the mesh's own points: a collider grown past the piece would push its neighbours apart.
        Assert.All(proxy.Positions, p => Assert.Contains(p, mesh.Positions));
        // The comparison is exact, so the proxy has to keep a point at the extreme of each axis.
        Assert.Equal(mesh.Bounds.Min, proxy.Bounds.Min);
        Assert.Equal(mesh.Bounds.Max, proxy.Bounds.Max);
    }

    [Fact]
    public void Small_mesh_is_its_own_proxy()
    {
        var box = Primitives.Cube(1f);
        Assert.True(box.Positions.Count <= 26);
        Assert.Same(box, CutUtil.HullProxy(box));
    }
}
