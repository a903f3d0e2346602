/*
 * Checks skinning when the renderer reports, through ISkinningRenderer, that it poses skins
 * itself: a tick then records bone matrices, and the vertices are computed once the mesh is read
 * or baked. Tests build the same creature with Rig, with a PosingRenderer and with a null renderer
 * as the CPU reference, turn the bones alike through Pose, and compare positions exactly.
 * SkinCount and PoseCount tell the two kinds of work apart, so the order of reads matters: reading
 * Mesh while a pose waits adds a skin. Looking supplies the view volumes for the draw list tests.
 */
using System.Numerics;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Animation;

/// <summary>Deformers under a renderer that skins in its vertex shader: bones only per frame, vertices when read.</summary>
public class GpuPosingTests
{
    /// <summary>
    /// Draws nothing, as the tests need just its two answers to the deformer. Both are settable so
    /// that a test can withdraw posing or lower the bone limit between ticks; the defaults accept
    /// the rig's two bones.
    /// </summary>
    private sealed class PosingRenderer : ISkinningRenderer
    {
        public bool PosesSkins { get; set; } = true;
        public int MaxSkinBones { get; set; } = 48;
        public void Render(World world) { }
    }

    // A tall ellipsoid (1 × 4 × 1) on "Hip" (origin) and "Knee" (y = 1), blended between them from y = 0.6 to 1.4.
    private static (World w, SkinnedMeshDeformer d, Transform hip, Transform knee, MeshRenderer r) Rig(IRenderer? renderer)
    {
        var w = new World(new WorldOptions { Renderer = renderer });
        var o = w.CreateObject("Creature");
        o.Transform.Position = new Vector3(2, 0, 3);
        var hip = w.CreateObject("Hip", o.Transform).Transform;
        var knee = w.CreateObject("Knee", hip).Transform;
        knee.LocalPosition = new Vector3(0, 1, 0);
        var mesh = Primitives.SmoothSphere(0.5f, 24, 24);
        // The sphere of radius 0.5 is stretched and then lifted by 1, so y runs from -1 to 3 and
        // the knee at y = 1 sits at the middle.
        for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] = mesh.Positions[i] * new Vector3(1f, 4f, 1f) + Vector3.UnitY;
        mesh.MarkChanged();
        // The blend factor is 0 at y = 0.6, 0.5 at the knee (0.4 / 0.8) and 1 at y = 1.4. Beyond
        // that band it leaves 0..1, down to -2 at the bottom and up to 3 at the top.
        var weights = mesh.Positions.Select(p => BoneWeight.Blend(0, 1, (p.Y - 0.6f) / 0.8f)).ToArray();
        var d = o.AddComponent<SkinnedMeshDeformer>();
        // The bind pose comes from where the bones stand at this call, so the knee has to be
        // placed before it.
        d.Skin = SkinnedMesh.FromBones(mesh, o.Transform, [hip, knee], weights);
        d.Bones = [hip, knee];
        // This read comes before any pose, so it does not count as a skin; the first test relies
        // on SkinCount still being 0 after its frames.
        o.AddComponent<MeshFilter>().Mesh = d.Mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material();
        return (w, d, hip, knee, r);
    }

    private static Frustum Looking(World w, Vector3 from, Vector3 to, float fov = 60f)
    {
        // A throwaway object lends its LookAt rotation to the frustum. It is destroyed before
        // returning, so it does not stay in the world under test.
        var probe = w.CreateObject("probe");
        probe.Transform.Position = from;
        probe.Transform.LookAt(to);
        var frustum = Frustum.ForCamera(from, probe.Transform.Rotation, fov, 9f / 16f, 0.1f, 300f);
        w.Destroy(probe);
        return frustum;
    }

    private static void Pose(Transform hip, Transform knee, int frame)
    {
        // Angles are in degrees. Frame 3 gives the hip (9, 21, 0) and the knee 43; frame 0 already
        // bends the knee by 10, so no frame equals the bind pose.
        hip.LocalRotation = MathUtil.Euler(frame * 3f, frame * 7f, 0f);
        knee.LocalRotation = MathUtil.Euler(0f, 0f, 10f + frame * 11f);
    }

    [Fact]
    public void Frames_take_poses_without_skinning_and_reading_or_baking_gives_exactly_the_cpu_pose()
    {
        var gpu = Rig(new PosingRenderer());
        var cpu = Rig(null);
        var list = new DrawList();
        for (int frame = 0; frame < 12; frame++)
        {
            Pose(gpu.hip, gpu.knee, frame);
            Pose(cpu.hip, cpu.knee, frame);
            // Read through OutputMesh, since going through Mesh would skin the waiting pose and
            // spoil the zero SkinCount expected after the loop.
            int version = gpu.d.OutputMesh!.Version;
            gpu.w.Tick(0.02f);
            cpu.w.Tick(0.02f);
            list.Build(RenderRegistry.Of(gpu.w).MeshRenderers, Vector3.Zero);
            Assert.NotEqual(version, gpu.d.OutputMesh.Version); // whatever caches by version sees the pose move
            Assert.Same(gpu.d, list.Items[0].GpuSkin);
        }
        Assert.True(gpu.d.PosedOnGpu);
        Assert.Equal(0, gpu.d.SkinCount);
        // The knee turns 11 degrees further per frame, so all 12 frames bring a new pose: 12
        // matrix updates here, 12 vertex skins on the CPU side.
        Assert.Equal(12, gpu.d.PoseCount);
        Assert.Equal(12, cpu.d.SkinCount);
        Assert.True(cpu.d.PoseMatrices.SequenceEqual(gpu.d.PoseMatrices));

        // Read: skinned once, bit for bit the CPU's pose; read again: not again.
        var mesh = gpu.d.Mesh!;
        Assert.Equal(cpu.d.Mesh!.Bounds, mesh.Bounds);
        Assert.Equal(cpu.d.Mesh.Positions, mesh.Positions);
        Assert.Equal(cpu.d.Mesh.Normals, mesh.Normals);
        // A second kind of read with no bone moved in between; the count of 1 below shows that the
        // first read's vertices were kept.
        _ = mesh.PositionSpan;
        Assert.Equal(1, gpu.d.SkinCount);

        // A bone moved since the last frame (as a cut's frame sees it): the bake takes it, as the CPU's does.
        gpu.knee.LocalRotation = cpu.knee.LocalRotation = MathUtil.Euler(5f, 0f, -40f);
        // No tick follows the bone change, so each bake has to pick up the new rotation by itself.
        Mesh bakedGpu = new(), bakedCpu = new();
        gpu.d.BakeMesh(bakedGpu);
        cpu.d.BakeMesh(bakedCpu);
        Assert.Equal(bakedCpu.Positions, bakedGpu.Positions);
        Assert.Equal(bakedCpu.Normals, bakedGpu.Normals);
        Assert.Equal(bakedCpu.Indices(0), bakedGpu.Indices(0));
    }

    [Fact]
    public void A_pose_within_rounding_of_the_last_keeps_the_matrices_the_cpu_skinned_with()
    {
        // The CPU path leaves the vertices where they are when no matrix moved beyond 1e-5; a deferred skin must
        // then give those vertices, not ones from the newer matrices.
        var gpu = Rig(new PosingRenderer());
        var cpu = Rig(null);
        foreach (var (hip, knee, w) in new[] { (gpu.hip, gpu.knee, gpu.w), (cpu.hip, cpu.knee, cpu.w) })
        {
            knee.LocalRotation = MathUtil.Euler(0f, 0f, 30f);
            w.Tick(0.02f);
            // A step of 0.0001 degrees is about 1.7e-6 radians. With the joint one unit from the
            // origin, the matrix entries move by about that much, well under 1e-5.
            knee.LocalRotation = MathUtil.Euler(0f, 0f, 30.0001f);
            w.Tick(0.02f);
        }
        // The second tick is not counted as a pose, so the matrices of the first remain the ones
        // to skin with. The exact comparison below would show a skin made from the 30.0001 degree
        // matrices.
        Assert.Equal(1, gpu.d.PoseCount);
        Assert.Equal(cpu.d.Mesh!.Positions, gpu.d.Mesh!.Positions);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(15)]
    public void The_bounds_worked_out_from_the_bones_hold_every_skinned_vertex_and_stay_close(int frame)
    {
        var (w, d, hip, knee, r) = Rig(new PosingRenderer());
        Pose(hip, knee, frame);
        w.Tick(0.02f);
        // Taken before Mesh is read, while no vertex has been skinned yet, so the box can come
        // from the bones alone. The read on the next line then causes the single skin counted at
        // the end.
        var box = d.PoseBounds;
        var exact = d.Mesh!.Bounds;
        foreach (var p in d.Mesh.Positions) Assert.True(box.Contains(p), $"{p} outside {box}");
        // The growth is the sum of both sides of an axis: a box reaching 0.7 too far each way has
        // grown by 1.4 and still passes.
        var grown = box.Size - exact.Size;
        Assert.True(grown.X <= 1.5f && grown.Y <= 1.5f && grown.Z <= 1.5f, $"{box} against the exact {exact}");

        // The draw list culls and sorts by them, and draws the pose from the bones.
        var list = new DrawList();
        var at = new Vector3(2, 1, -10);
        list.Build(RenderRegistry.Of(w).MeshRenderers, at, false, Looking(w, at, new Vector3(2, 1, 3)));
        Assert.False(r.OutOfView);
        // Both boxes are in the mesh's own space, so the creature's position of (2, 0, 3) does not
        // enter into the comparison.
        Assert.Equal(box, list.Items[0].Bounds);
        Assert.Same(d, list.Items[0].GpuSkin);
        Assert.Equal(1, d.SkinCount); // the read above, nothing since
    }

    [Fact]
    public void Without_the_renderer_posing_too_many_bones_or_a_renderer_that_stops_it_skins_on_the_cpu()
    {
        // The rig has two bones, one more than this limit, so the tick falls back to skinning on
        // the CPU although PosesSkins is true.
        var few = new PosingRenderer { MaxSkinBones = 1 };
        var (w, d, hip, knee, _) = Rig(few);
        Pose(hip, knee, 1);
        w.Tick(0.02f);
        Assert.False(d.PosedOnGpu);
        Assert.Equal(1, d.SkinCount);

        // The limit is consulted again on the next tick. That tick records a pose without
        // skinning, which is why SkinCount stays at 1.
        few.MaxSkinBones = 48;
        Pose(hip, knee, 2);
        w.Tick(0.02f);
        Assert.True(d.PosedOnGpu);
        Assert.Equal(1, d.SkinCount);

        // Turned off with a pose waiting: the next frame skins on the CPU, and the mesh stands in that frame's pose.
        few.PosesSkins = false;
        // The reference takes pose 3 alone, without poses 1 and 2, so equality also shows that
        // nothing is left over from the earlier frames.
        var reference = Rig(null);
        Pose(hip, knee, 3);
        Pose(reference.hip, reference.knee, 3);
        w.Tick(0.02f);
        reference.w.Tick(0.02f);
        Assert.False(d.PosedOnGpu);
        Assert.Equal(reference.d.Mesh!.Positions, d.OutputMesh!.Positions);
    }

    [Fact]
    public void Seen_small_the_renderer_poses_the_coarse_copy_and_a_bake_keeps_every_triangle()
    {
        var (w, d, hip, knee, r) = Rig(new PosingRenderer());
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(2, 1, -120);
        var list = new DrawList();
        w.Tick(0.02f);
        // The camera is 123 units from a creature 4 units tall. This build comes before the pose,
        // so the next tick works on a renderer that a view has already tested.
        list.Build(RenderRegistry.Of(w).MeshRenderers, cam.Transform.Position, false, Looking(w, cam.Transform.Position, new Vector3(2, 1, 3)));
        Pose(hip, knee, 4);
        w.Tick(0.02f);
        Assert.True(d.UsesCoarse);
        Assert.True(d.PosedOnGpu);
        var active = d.ActiveSkin!;
        Assert.NotSame(d.Skin, active);
        // The output mesh has to match the skin being posed, not the full one, because the bone
        // matrices are applied to its vertices.
        Assert.Equal(active.BindPose.TriangleCount, d.OutputMesh!.TriangleCount);
        Assert.Equal(0, d.SkinCount);

        var baked = new Mesh();
        d.BakeMesh(baked);
        // The bake goes by Skin rather than ActiveSkin, so it has full detail even while the
        // coarse copy is in use.
        Assert.Equal(d.Skin!.BindPose.TriangleCount, baked.TriangleCount);
        var reference = Rig(null);
        Pose(reference.hip, reference.knee, 4);
        var expected = new Mesh();
        // The reference has not ticked: its bake poses the bones itself and gives the full-detail
        // positions to compare with.
        reference.d.BakeMesh(expected);
        Assert.Equal(expected.Positions, baked.Positions);
    }
}
