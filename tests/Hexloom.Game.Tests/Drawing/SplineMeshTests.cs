/*
 * Checks how SplineMesh turns a vertex path into a ribbon and when it leaves things alone.
 * NewStroke instantiates the drawing handler's stroke template in a fixture world and calls Init;
 * the tests then feed UpdateMesh paths from Straight, whose anchor count equals the point count.
 * At eight vertices a point, the expected sizes follow from that count. The last test ticks the
 * world and watches the texture offset instead.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Drawing;

public sealed class SplineMeshTests
{
    // Collinear anchors: the vertex path keeps exactly the anchors.
    private static VertexPath Straight(int n) =>
        new(new BezierPath(Enumerable.Range(0, n).Select(i => new Vector3(i * 0.1f, 1.6f, 1.2f)).ToArray()), VertexPathSettings.Default);

    private static SplineMesh NewStroke(DrawingFixture f, bool withUnderside = true)
    {
        var stroke = f.World.Instantiate(f.Handler._strokeTemplate!, Vector3.Zero, Quaternion.Identity);
        if (!withUnderside) stroke.UndersideMaterial = null;
        stroke.Init(f.Handler._camera, 1.2f);
        return stroke;
    }

    [Fact]
    public void Four_points_build_nothing_and_five_build_the_full_ribbon()
    {
        using var f = new DrawingFixture();
        var stroke = NewStroke(f);
        // Confirms that the helper's n really is the number of path points, on which the limit of
        // five below depends.
        Assert.Equal(4, Straight(4).NumPoints);

        // Neither a path of four points nor null creates a mesh, so Mesh stays null until the
        // first usable path.
        stroke.UpdateMesh(Straight(4));
        stroke.UpdateMesh(null);
        Assert.Null(stroke.Mesh);

        stroke.UpdateMesh(Straight(5));
        var mesh = stroke.Mesh!;
        Assert.Equal((40, 24, 24, 48), (mesh.VertexCount, mesh.Indices(0).Count, mesh.Indices(1).Count, mesh.Indices(2).Count));
        Assert.Same(mesh, stroke.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(new Vector2(1f, 1f), stroke.MeshMaterial!.GetTextureScale(Material.MainTexProperty));

        // A shorter path afterwards leaves the ribbon as it was; a longer one reuses the same mesh.
        stroke.UpdateMesh(Straight(3));
        Assert.Equal(40, stroke.Mesh!.VertexCount);
        stroke.UpdateMesh(Straight(7));
        Assert.Same(mesh, stroke.Mesh);
        Assert.Equal(56, mesh.VertexCount);
    }

    [Fact]
    public void Without_an_underside_material_the_materials_and_texture_scale_are_left_alone()
    {
        using var f = new DrawingFixture();
        var stroke = NewStroke(f, withUnderside: false);
        // A scale other than (1, 1) is set first, so that a write by UpdateMesh would show.
        stroke.MeshMaterial!.SetTextureScale(Material.MainTexProperty, new Vector2(3f, 3f));
        stroke.UpdateMesh(Straight(6));
        Assert.Equal(48, stroke.Mesh!.VertexCount);
        Assert.Empty(stroke.MeshRenderer!.Materials);
        Assert.Equal(new Vector2(3f, 3f), stroke.MeshMaterial.GetTextureScale(Material.MainTexProperty));
    }

    [Fact]
    public void A_missing_holder_is_made_under_the_stroke()
    {
        using var f = new DrawingFixture();
        var stroke = NewStroke(f);
        // With no holder assigned, UpdateMesh has to create a child named HolderName and put the
        // mesh in that child's filter.
        stroke._meshHolder = null;
        stroke.UpdateMesh(Straight(5));
        var holder = stroke.Transform.Find(SplineMesh.HolderName);
        Assert.NotNull(holder);
        Assert.Same(stroke.Mesh, holder!.Owner.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void The_stroke_texture_scrolls_1_1_lengths_a_second_and_wraps_below_minus_200()
    {
        using var f = new DrawingFixture();
        var stroke = NewStroke(f);
        var scroll = stroke.GetComponent<TextureOffset>()!;
        f.Tick(60);
        Assert.Equal(-1.1f, scroll.Offset.Y, 2);
        Assert.Equal(scroll.Offset, stroke.MeshMaterial!.GetTextureOffset(Material.MainTexProperty));

        f.World.Time.TimeScale = 200f; // frames are capped at MaximumDeltaTime, so a few seconds per frame at most
        // The guard caps the loop at 10000 ticks, so a scroll that never passes -200 cannot hang
        // the run.
        int guard = 0;
        while (scroll.Offset.Y >= -200f && guard++ < 10000) f.Tick();
        // The loop stops on the frame that passes -200, and the wrap must show one tick later; the
        // range leaves room for what a scaled tick scrolls.
        f.Tick();
        Assert.InRange(scroll.Offset.Y, -10f, 0f);
    }
}
