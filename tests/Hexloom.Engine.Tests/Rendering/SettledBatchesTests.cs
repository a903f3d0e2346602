/*
 * Tests SettledBatches, which takes renderers that have stayed unchanged for StillFrames frames
 * out of the draw list and folds them into merged world-space meshes. Scene.Frame plays one frame:
 * DrawList.Build consults the batches and lists what must still be drawn singly, then EndFrame
 * closes the frame. The tests compare that list with the batches to see when renderers fold, what
 * makes them unfold, which surfaces stay out, and how folding is limited per frame, by batch size
 * and by place. Counts of frames are given through the class's own constants, so they follow when
 * those are tuned.
 */
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class SettledBatchesTests
{
    /// <summary>
    /// One world with its draw list and batches. The batches must live on between frames, since
    /// they hold how long each renderer has been still.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = new();
        public readonly DrawList List = new();
        public readonly SettledBatches Settled = new();

        /// <summary>
        /// Build has to come before EndFrame in each round. The world is not ticked here, so a test
        /// that needs destruction to take effect ticks it itself.
        /// </summary>
        public void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                List.Build(RenderRegistry.Of(World).MeshRenderers, new Vector3(0, 0, -10), false, null, Settled);
                Settled.EndFrame();
            }
        }

        /// <summary>
        /// Owners of the renderers drawn singly in the last frame built; folded ones are missing
        /// from it.
        /// </summary>
        public SceneObject[] Drawn => List.Items.ToArray().Select(i => i.Renderer.Owner).ToArray();
    }

    private static Material Solid(string name, Color c) => new() { Name = name, Color = c };

    [Fact]
    public void Still_renderers_fold_by_look_into_world_space_batches_after_half_a_second()
    {
        var s = new Scene();
        var red = Solid("red", Color.Red);
        var redToo = Solid("red too", Color.Red); // another material that draws the same
        var blue = Solid("blue", Color.Blue);
        var a = RenderFixtures.MeshObject(s.World, red, new Vector3(1, 0, 0));
        a.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var b = RenderFixtures.MeshObject(s.World, redToo, new Vector3(-3, 0, 0));
        var c = RenderFixtures.MeshObject(s.World, blue, new Vector3(0, 2, 0));

        // One frame short of the limit everything is still drawn singly; the next frame folds all
        // three.
        s.Frame(SettledBatches.StillFrames - 1);
        Assert.Equal(3, s.Drawn.Length);
        s.Frame();
        Assert.Empty(s.Drawn);
        Assert.Equal(3, s.Settled.FoldedCount);

        Assert.Equal(2, s.Settled.Batches.Count);
        // Red and red too fold together although they are different material objects, so this
        // batch has two members and the blue one has one.
        var redBatch = s.Settled.Batches.Single(x => x.MemberCount == 2);
        var cube = Primitives.Cube();
        Assert.Equal(2 * cube.TriangleCount, redBatch.Mesh.TriangleCount);
        // Every corner of both cubes, where its renderer put it.
        foreach (var o in new[] { a, b })
            foreach (var p in cube.Positions)
            {
                var world = Vector3.Transform(p, o.Transform.LocalToWorld);
                // The batch may hold its vertices in any order, so each expected corner is
                // searched for by position.
                Assert.Contains(redBatch.Mesh.Positions, q => Vector3.Distance(q, world) < 1e-5f);
            }
        // Several vertices of a cube share a corner, each with its own normal, and the search
        // finds just one of them. So the length is checked, not the direction.
        var n = redBatch.Mesh.Normals[redBatch.Mesh.Positions.FindIndex(q => Vector3.Distance(q, Vector3.Transform(cube.Positions[0], a.Transform.LocalToWorld)) < 1e-5f)];
        Assert.Equal(1f, n.Length(), 4);
    }

    /// <summary>
    /// Each entry changes a single folded object in one way. The labels disabled and destroyed are
    /// compared in the test below, so renaming them changes what it expects.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Wakers => new()
    {
        { "moved", o => o.Transform.Position += new Vector3(0, 0.01f, 0) },
        { "disabled", o => o.GetComponent<MeshRenderer>()!.Enabled = false },
        { "destroyed", o => o.World.Destroy(o) },
        { "given a property block", o => o.GetComponent<MeshRenderer>()!.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.Green) },
        { "its material recoloured", o => o.GetComponent<MeshRenderer>()!.Material!.Color = Color.Green },
        { "its material made transparent", o => o.GetComponent<MeshRenderer>()!.Material!.Transparent = true },
        { "its mesh edited", o => { var m = o.GetComponent<MeshFilter>()!; m.Mesh = m.Mesh!.Clone(); m.Mesh.Positions[0] += Vector3.One; m.Mesh.MarkChanged(); } },
        { "another material", o => o.GetComponent<MeshRenderer>()!.Material = Solid("other", Color.Red) },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_folded_renderer_unfolds_the_frame_it_changes_and_its_batch_is_rebuilt_without_it(string what, Action<SceneObject> wake)
    {
        var s = new Scene();
        var mat = Solid("grey", Color.Gray);
        var stays = RenderFixtures.MeshObject(s.World, mat, new Vector3(2, 0, 0));
        // A copy of the material draws the same and so lands in the same batch, yet recolouring it
        // affects this object and not the one that stays.
        var wakes = RenderFixtures.MeshObject(s.World, new Material(mat, "grey copy"), new Vector3(-2, 0, 0));
        s.Frame(SettledBatches.StillFrames);
        Assert.Equal(2, s.Settled.Batches.Single().MemberCount);
        int triangles = s.Settled.Batches.Single().Mesh.TriangleCount;

        wake(wakes);
        s.World.Tick(0f); // destruction happens in the frame
        s.Frame();

        bool gone = what is "disabled" or "destroyed";
        // An object that is still visible must be drawn singly in the very frame it changes, or it
        // would vanish for that frame; a disabled or destroyed one must not appear.
        Assert.Equal(gone ? [] : new[] { wakes }, s.Drawn);
        var batch = s.Settled.Batches.Single();
        Assert.Equal(1, batch.MemberCount);
        Assert.Equal(triangles / 2, batch.Mesh.TriangleCount);
        // The staying cube spans x from 1.5 to 2.5 and the other sits around -2, so a vertex with
        // negative x would be left over from the one that went.
        Assert.All(batch.Mesh.Positions, p => Assert.True(p.X > 0f, what));
        Assert.Equal(1, s.Settled.FoldedCount);
    }

    [Fact]
    public void The_last_member_leaving_drops_its_batch_and_a_woken_renderer_folds_again_once_still()
    {
        var s = new Scene();
        var o = RenderFixtures.MeshObject(s.World, Solid("grey", Color.Gray));
        s.Frame(SettledBatches.StillFrames);
        Assert.Single(s.Settled.Batches);
        o.Transform.Position = new Vector3(0, 1, 0);
        s.Frame();
        Assert.Empty(s.Settled.Batches);
        Assert.Equal(new[] { o }, s.Drawn);
        // The move started the count of still frames over, so the full number is needed again
        // before the object folds.
        s.Frame(SettledBatches.StillFrames);
        Assert.Empty(s.Drawn);
        Assert.Single(s.Settled.Batches);
    }

    /// <summary>
    /// Each of the four objects has one trait that bars it: a transparent material, a mesh marked
    /// dynamic, a negative scale, which mirrors the mesh, or a scrolling texture.
    /// </summary>
    [Fact]
    public void Transparent_dynamic_static_mirrored_and_scrolling_surfaces_never_fold()
    {
        var s = new Scene();
        RenderFixtures.MeshObject(s.World, new Material { Transparent = true });
        var dynamicMesh = Primitives.Cube();
        dynamicMesh.IsDynamic = true;
        RenderFixtures.MeshObject(s.World, Solid("a", Color.Red), mesh: dynamicMesh);
        var mirrored = RenderFixtures.MeshObject(s.World, Solid("b", Color.Red));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var scroll = Solid("c", Color.Red);
        scroll.SetFloat(Material.ScrollXProperty, 0.5f);
        RenderFixtures.MeshObject(s.World, scroll);
        // Twice the usual wait, so too little time cannot be why they are still drawn.
        s.Frame(SettledBatches.StillFrames * 2);
        Assert.Equal(4, s.Drawn.Length);
        Assert.Empty(s.Settled.Batches);
    }

    [Fact]
    public void Folding_is_spread_over_frames_and_batches_stay_within_their_size()
    {
        var s = new Scene();
        var mat = Solid("grey", Color.Gray);
        var sphere = Primitives.SmoothSphere(0.5f, 24, 24);
        // Whole spheres that fit one frame's vertex budget. With three times as many, the first
        // folding frame takes a third and the next two take the rest.
        int perFrame = SettledBatches.FoldVerticesPerFrame / sphere.VertexCount;
        for (int i = 0; i < perFrame * 3; i++) RenderFixtures.MeshObject(s.World, mat, new Vector3(i, 0, 0), sphere);
        s.Frame(SettledBatches.StillFrames);
        Assert.Equal(perFrame, s.Settled.FoldedCount);
        s.Frame(2);
        Assert.Equal(perFrame * 3, s.Settled.FoldedCount);
        // A batch may pass BatchVertices, but by no more than the largest mesh allowed in.
        Assert.All(s.Settled.Batches, b => Assert.InRange(b.Mesh.VertexCount, 1, SettledBatches.BatchVertices + SettledBatches.MaxMeshVertices));
    }

    [Fact]
    public void Batches_keep_to_one_place_so_a_pile_out_of_view_is_not_drawn_with_one_in_view()
    {
        var s = new Scene();
        var mat = Solid("grey", Color.Gray);
        // The near pair lies on both sides of z = 0 and the far pair on both sides of x = 0, yet
        // each pair must share a batch. A chunk border at zero would split them.
        var near = new[] { new Vector3(1, 0, 1), new Vector3(2.5f, 1, -1) };
        var far = new[] { new Vector3(1, 0, 30), new Vector3(-1, 0, 31) };
        foreach (var p in near.Concat(far)) RenderFixtures.MeshObject(s.World, mat, p);
        s.Frame(SettledBatches.StillFrames);

        Assert.Equal(4, s.Settled.FoldedCount);
        Assert.Equal(2, s.Settled.Batches.Count);
        Assert.All(s.Settled.Batches, b => Assert.Equal(2, b.MemberCount));
        var nearBatch = s.Settled.Batches.Single(b => b.Mesh.Bounds.Center.Z < 10);
        // The near cubes end at z = 1.5, while a far cube in the batch would stretch it to about
        // 30.
        Assert.True(nearBatch.Mesh.Bounds.Max.Z < 3, "the near batch reaches no farther than its own cubes");
        Assert.NotEqual(nearBatch.Chunk, s.Settled.Batches.Single(b => b != nearBatch).Chunk);
    }
}
