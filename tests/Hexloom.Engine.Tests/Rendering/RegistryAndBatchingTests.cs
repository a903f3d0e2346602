/*
 * Covers the path from a renderer component to a merged static mesh. RenderRegistry.Of gives the
 * world's registry, which lists renderers while they are enabled and active in the hierarchy;
 * StaticBatcher.Build takes that list and merges static renderers by material into world-space
 * meshes. StaticVersion is the registry's counter for changes to static scenery, by which a user
 * of the batches can tell that they need rebuilding. Each test makes its own World and so starts
 * with an empty registry.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class RegistryAndBatchingTests
{
    [Fact]
    public void Renderers_register_while_active_in_the_hierarchy()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        var child = w.CreateObject("child", parent.Transform);
        var mr = child.AddComponent<MeshRenderer>();
        var line = child.AddComponent<LineRenderer>();
        var reg = RenderRegistry.Of(w);
        Assert.Contains(mr, reg.MeshRenderers);
        Assert.Contains(line, reg.Lines);

        // The renderers sit on the child, whose own active flag is untouched; they must leave the
        // registry because an ancestor is inactive.
        parent.SetActive(false);
        Assert.Empty(reg.MeshRenderers);
        Assert.Empty(reg.Lines);
        parent.SetActive(true);
        Assert.Single(reg.MeshRenderers);

        w.Destroy(parent);
        // Destroy takes effect during a tick, so the registry is checked after one.
        w.Tick(0.016f);
        Assert.Empty(reg.MeshRenderers);
        Assert.Empty(reg.Lines);
    }

    [Fact]
    public void Instantiated_renderers_register_each_copy()
    {
        var w = new World();
        var t = w.CreateTemplate("t");
        t.AddComponent<MeshRenderer>();
        w.Instantiate(t); w.Instantiate(t);
        // Two copies, not three: the renderer on the template itself is not registered.
        Assert.Equal(2, RenderRegistry.Of(w).MeshRenderers.Count);
    }

    [Fact]
    public void Static_renderers_sharing_a_material_merge_into_one_mesh_in_world_space()
    {
        var w = new World();
        var stone = new Material();
        var wood = new Material();
        var a = RenderFixtures.MeshObject(w, stone, new Vector3(10, 0, 0), isStatic: true);
        RenderFixtures.MeshObject(w, stone, new Vector3(-10, 0, 0), isStatic: true);
        RenderFixtures.MeshObject(w, wood, new Vector3(0, 5, 0), isStatic: true);
        RenderFixtures.MeshObject(w, stone, new Vector3(0, 0, 0), isStatic: false);
        // The pose changes after the object was made but before Build, which must use the
        // transform as it is when called.
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        a.Transform.LocalScale = new Vector3(2f);

        var batches = StaticBatcher.Build(RenderRegistry.Of(w).MeshRenderers);

        // One batch for stone and one for wood. The third stone cube is not static and stays out,
        // which the vertex count confirms: 2 cubes × 24 vertices = 48.
        Assert.Equal(2, batches.Count);
        var stoneBatch = batches.Single(b => b.Material == stone).Mesh;
        Assert.Equal(48, stoneBatch.VertexCount);
        Assert.Equal(24, stoneBatch.TriangleCount);
        // The scaled cube spans x 9..11 and y, z -1..1; the plain one x -10.5..-9.5.
        AssertNear(new Vector3(-10.5f, -1f, -1f), stoneBatch.Bounds.Min);
        AssertNear(new Vector3(11f, 1f, 1f), stoneBatch.Bounds.Max);
        foreach (var n in stoneBatch.Normals) Assert.Equal(1f, n.Length(), 4); // scale does not stretch normals
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Batches_split_before_sixteen_bit_indices_overflow()
    {
        var w = new World();
        var m = new Material();
        var big = Primitives.Plane(1, 1, 150); // 22 801 vertices
        for (int i = 0; i < 4; i++) RenderFixtures.MeshObject(w, m, new Vector3(i, 0, 0), big, isStatic: true);

        var batches = StaticBatcher.Build(RenderRegistry.Of(w).MeshRenderers);

        // Two planes give 45 602 vertices and a third would make 68 403, more than the 65 536 that
        // sixteen-bit indices can address. Four planes therefore need two batches of two.
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVertices));
        // Splitting must neither drop nor repeat triangles.
        Assert.Equal(4 * big.TriangleCount, batches.Sum(b => b.Mesh.TriangleCount));
    }

    [Fact]
    public void Static_version_changes_when_static_scenery_comes_and_goes()
    {
        var w = new World();
        var reg = RenderRegistry.Of(w);
        int v0 = reg.StaticVersion;
        var o = RenderFixtures.MeshObject(w, new Material(), isStatic: true);
        // Read before the moving renderer is added, so that the equality below shows that adding
        // it left the counter alone.
        int v1 = reg.StaticVersion;
        RenderFixtures.MeshObject(w, new Material());
        Assert.True(v1 > v0);
        Assert.Equal(v1, reg.StaticVersion); // a moving renderer does not rebuild batches
        o.GetComponent<MeshRenderer>()!.Enabled = false;
        int v2 = reg.StaticVersion;
        Assert.True(v2 > v1);
        Assert.Empty(StaticBatcher.Build(reg.MeshRenderers));
        o.GetComponent<MeshRenderer>()!.Enabled = true;
        o.SetActive(false);
        // Enabling and then deactivating are two separate changes, so the counter must have risen
        // by at least 2 since v2.
        Assert.True(reg.StaticVersion > v2 + 1);
    }
}
