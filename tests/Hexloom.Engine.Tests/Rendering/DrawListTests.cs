/*
 * Checks which mesh renderers reach the draw list and in what order. Each test fills a world
 * through RenderFixtures, hands the renderers from the world's registry to Build with a camera
 * position, and reads the items back. Opaque items come first, grouped by shader and material;
 * transparent ones follow by render queue, then from far to near. That order depends on the
 * camera, so a list has to be built again when the camera moves.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void Opaque_first_then_transparent_back_to_front_by_camera_distance()
    {
        var w = new World();
        var glass = new Material { Transparent = true, Name = "glass" };
        var solid = new Material { Name = "solid" };
        var near = RenderFixtures.MeshObject(w, glass, new Vector3(0, 0, 2));
        var far = RenderFixtures.MeshObject(w, glass, new Vector3(0, 0, 20));
        var mid = RenderFixtures.MeshObject(w, glass, new Vector3(0, 0, 8));
        var wall = RenderFixtures.MeshObject(w, solid, new Vector3(0, 0, 30));

        var list = new DrawList();
        // The glass goes 20, 8, 2; the wall is furthest at 30 but leads because it is opaque, not
        // because of its distance.
        list.Build(RenderRegistry.Of(w).MeshRenderers, Vector3.Zero);

        var order = list.Items.ToArray().Select(i => i.Renderer.Owner).ToArray();
        Assert.Equal(new[] { wall, far, mid, near }, order);
        Assert.Equal(1, list.OpaqueCount);
    }

    [Fact]
    public void Render_queue_beats_distance_and_the_camera_position_matters()
    {
        var w = new World();
        var overlay = new Material { Transparent = true, RenderQueue = 3500 };
        var glass = new Material { Transparent = true };
        var a = RenderFixtures.MeshObject(w, glass, new Vector3(0, 0, -10));
        var b = RenderFixtures.MeshObject(w, glass, new Vector3(0, 0, 10));
        var top = RenderFixtures.MeshObject(w, overlay, new Vector3(0, 0, 50));
        var list = new DrawList();

        // From z = -20 the glass panes are 10 (a) and 30 (b) away, so b goes first; from z = 20
        // the distances swap. The overlay is 70 away in the first build and would lead if queue
        // 3500 did not put it last.
        list.Build(RenderRegistry.Of(w).MeshRenderers, new Vector3(0, 0, -20));
        Assert.Equal(new[] { b, a, top }, list.Items.ToArray().Select(i => i.Renderer.Owner));

        list.Build(RenderRegistry.Of(w).MeshRenderers, new Vector3(0, 0, 20));
        Assert.Equal(new[] { a, b, top }, list.Items.ToArray().Select(i => i.Renderer.Owner));
    }

    [Fact]
    public void Each_sub_mesh_is_drawn_with_its_material_and_disabled_renderers_are_skipped()
    {
        var w = new World();
        var mesh = global::Hexloom.Engine.Kits.Primitives.Cube();
        mesh.SubMeshCount = 2;
        // The second sub-mesh borrows the first two triangles, so it has something to draw.
        mesh.Indices(1).AddRange(mesh.Indices(0).Take(6));
        var m0 = new Material { Name = "m0" };
        var m1 = new Material { Name = "m1", Transparent = true };
        var o = RenderFixtures.MeshObject(w, m0, mesh: mesh);
        o.GetComponent<MeshRenderer>()!.Materials = new[] { m0, m1 };
        var off = RenderFixtures.MeshObject(w, m0);
        off.GetComponent<MeshRenderer>()!.Enabled = false;

        var list = new DrawList();
        list.Build(RenderRegistry.Of(w).MeshRenderers, Vector3.Zero);

        Assert.Equal(2, list.Count);
        Assert.Equal((0, m0), (list.Items[0].SubMesh, list.Items[0].Material));
        Assert.Equal((1, m1), (list.Items[1].SubMesh, list.Items[1].Material));
    }

    [Fact]
    public void Skipping_static_keeps_static_renderers_with_a_block_and_transparent_ones()
    {
        var w = new World();
        var solid = new Material();
        var glass = new Material { Transparent = true };
        // Plain, static and opaque: the one object expected to be missing from the list.
        RenderFixtures.MeshObject(w, solid, isStatic: true);
        var tinted = RenderFixtures.MeshObject(w, solid, isStatic: true);
        tinted.GetComponent<MeshRenderer>()!.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.Red);
        var pane = RenderFixtures.MeshObject(w, glass, isStatic: true);

        var list = new DrawList();
        list.Build(RenderRegistry.Of(w).MeshRenderers, Vector3.Zero, skipStatic: true);

        // false sorts before true, so this puts the pane last whatever order the list had, and the
        // test checks membership only.
        Assert.Equal(new[] { tinted, pane }, list.Items.ToArray().Select(i => i.Renderer.Owner).OrderBy(o => o == pane));
    }
}

public class DrawListLargeTests
{
    [Fact]
    public void Many_items_sort_correctly_on_a_steady_rebuild()
    {
        var w = new World();
        var rnd = new Random(3);
        // Materials 0 to 3 are opaque and 4 and 5 transparent, with the two shader kinds
        // alternating in both groups.
        var mats = Enumerable.Range(0, 6).Select(i => new Material(i % 2 == 0 ? ShaderKind.Lit : ShaderKind.Unlit) { Transparent = i >= 4 }).ToArray();
        for (int i = 0; i < 300; i++)
            RenderFixtures.MeshObject(w, mats[rnd.Next(mats.Length)], new Vector3(rnd.Next(-50, 50), rnd.Next(-50, 50), rnd.Next(-50, 50)));
        var list = new DrawList();
        var reg = RenderRegistry.Of(w);
        // Three builds go first so the checked one reuses a filled list; items left over from them
        // would push the count past 300.
        for (int i = 0; i < 3; i++) list.Build(reg.MeshRenderers, Vector3.Zero);

        list.Build(reg.MeshRenderers, Vector3.Zero);
        var opaque = list.Opaque.ToArray();
        var transparent = list.Transparent.ToArray();
        Assert.Equal(300, opaque.Length + transparent.Length);
        Assert.All(opaque, x => Assert.False(x.Material.Transparent));
        for (int i = 1; i < opaque.Length; i++)
            Assert.True((opaque[i - 1].Material.Shader, opaque[i - 1].Material.Id).CompareTo((opaque[i].Material.Shader, opaque[i].Material.Id)) <= 0, "opaque items are grouped by shader and material");
        // Equal distances are allowed, as whole-number positions can tie.
        for (int i = 1; i < transparent.Length; i++)
            Assert.True(transparent[i - 1].DistanceSq >= transparent[i].DistanceSq, "transparent items go back to front");
    }
}
