/*
 * Checks when a CPU-skinned creature does its vertex work: out of view the pose waits, and it is
 * skinned once a draw list takes the creature in or its mesh is read. Rig builds a two-bone
 * creature, World.Tick notices moved bones, and Draw plays the part of a backend by building a
 * draw list against a frustum, which sets OutOfView. A tick goes by the result of the last Draw,
 * so the order of Draw, bone change and tick decides what each test sees. The other tests cover
 * the mesh's version counters and the coarse copy for distant creatures.
 */
using System.Numerics;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Animation;

public class SkinningInViewTests
{
    // A tall smooth ellipsoid (1 × 4 × 1) skinned to two bones, "Hip" at the origin and "Knee" half way up.
    private static (World w, SceneObject o, SkinnedMeshDeformer d, Transform knee, MeshRenderer r) Rig(Vector3 at)
    {
        var w = new World();
        var o = w.CreateObject("Creature");
        o.Transform.Position = at;
        var hip = w.CreateObject("Hip", o.Transform).Transform;
        var knee = w.CreateObject("Knee", hip).Transform;
        knee.LocalPosition = new Vector3(0, 1, 0);
        var mesh = Primitives.SmoothSphere(0.5f, 24, 24);
        // The sphere of radius 0.5 becomes 0.5 wide and 2 tall, with y from 0 to 2.
        for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] = mesh.Positions[i] * new Vector3(0.5f, 2f, 0.5f) + Vector3.UnitY;
        mesh.MarkChanged();
        // There is no blending here: vertices above y = 1 follow the knee, and those at exactly 1
        // or below stay with the hip.
        var weights = mesh.Positions.Select(p => p.Y > 1f ? BoneWeight.Single(1) : BoneWeight.Single(0)).ToArray();
        var d = o.AddComponent<SkinnedMeshDeformer>();
        d.Skin = SkinnedMesh.FromBones(mesh, o.Transform, [hip, knee], weights);
        d.Bones = [hip, knee];
        o.AddComponent<MeshFilter>().Mesh = d.Mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material();
        return (w, o, d, knee, r);
    }

    private static void Draw(World w, Vector3 cameraAt, Vector3 lookAt, DrawList list)
    {
        var cam = w.CreateObject("probe");
        cam.Transform.Position = cameraAt;
        cam.Transform.LookAt(lookAt);
        // The object serves only to turn a look-at point into a rotation, and it is gone before
        // the list is built. No tick runs in here, so any skinning seen after a Draw was done by
        // the build.
        var frustum = Frustum.ForCamera(cameraAt, cam.Transform.Rotation, 60f, 9f / 16f, 0.1f, 200f);
        w.Destroy(cam);
        list.Build(RenderRegistry.Of(w).MeshRenderers, cameraAt, false, frustum);
    }

    [Fact]
    public void Out_of_view_poses_wait_and_are_skinned_before_the_frame_that_shows_them()
    {
        var (w, o, d, knee, r) = Rig(Vector3.Zero);
        var list = new DrawList();
        w.Tick(0.02f);
        // The camera stands at z = 100 and faces z = 200, with the creature behind it at the
        // origin.
        Draw(w, new Vector3(0, 1, 100), new Vector3(0, 1, 200), list); // looking away
        Assert.True(r.OutOfView);
        int skins = d.SkinCount;

        knee.LocalRotation = MathUtil.Euler(0, 0, 40);
        w.Tick(0.02f);
        Assert.Equal(skins, d.SkinCount);
        Assert.True(d.SkinPending);

        // Turned towards it: the draw list skins it as it takes it in, so the pose drawn is this frame's.
        Draw(w, new Vector3(0, 1, -6), new Vector3(0, 1, 0), list);
        Assert.False(r.OutOfView);
        Assert.Equal(skins + 1, d.SkinCount);
        Assert.Contains(list.Items.ToArray(), i => i.Renderer == r);
        var reference = Rig(Vector3.Zero);
        reference.knee.LocalRotation = MathUtil.Euler(0, 0, 40);
        // A forced refresh skins at once, without a tick or a view, which gives a reference that
        // does not depend on visibility.
        reference.d.Refresh(force: true);
        Assert.Equal(reference.d.Mesh!.Positions, d.Mesh!.Positions);
    }

    [Fact]
    public void Reading_the_mesh_of_a_waiting_pose_skins_it_and_without_a_culling_backend_every_frame_skins()
    {
        var (w, _, d, knee, r) = Rig(Vector3.Zero);
        w.Tick(0.02f);
        knee.LocalRotation = MathUtil.Euler(0, 0, 30);
        w.Tick(0.02f);
        Assert.False(d.SkinPending); // nothing ever tested it against a view
        var list = new DrawList();
        // This build marks the renderer out of view, so the same kind of tick that skinned at once
        // above now leaves the pose pending.
        Draw(w, new Vector3(0, 1, 100), new Vector3(0, 1, 200), list);
        knee.LocalRotation = MathUtil.Euler(0, 0, 60);
        w.Tick(0.02f);
        Assert.True(d.SkinPending);
        int skins = d.SkinCount;
        // The getter itself does the work, so the discarded value is the point: one skin is added
        // and nothing stays pending.
        _ = d.Mesh;
        Assert.Equal(skins + 1, d.SkinCount);
        Assert.False(d.SkinPending);
    }

    [Fact]
    public void A_pose_only_edit_keeps_the_topology_and_surface_versions_the_backend_rewrites_in_place_by()
    {
        var (w, _, d, knee, _) = Rig(Vector3.Zero);
        w.Tick(0.02f);
        var m = d.Mesh!;
        // Three counters from coarse to fine: a pose moves Version alone, MarkVerticesChanged
        // moves the surface version too but not the topology, and MarkChanged moves the topology
        // version.
        int topology = m.TopologyVersion, surface = m.SurfaceVersion, version = m.Version;
        knee.LocalRotation = MathUtil.Euler(0, 0, 30);
        w.Tick(0.02f);
        Assert.NotEqual(version, m.Version);
        Assert.Equal((topology, surface), (m.TopologyVersion, m.SurfaceVersion));
        m.MarkVerticesChanged();
        Assert.Equal(topology, m.TopologyVersion);
        Assert.NotEqual(surface, m.SurfaceVersion);
        m.MarkChanged();
        Assert.NotEqual(topology, m.TopologyVersion);
    }

    [Fact]
    public void Seen_small_a_creature_skins_its_coarse_copy_and_a_bake_keeps_every_triangle()
    {
        var (w, o, d, knee, r) = Rig(Vector3.Zero);
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 1, -80);
        var list = new DrawList();
        int full = d.Skin!.BindPose.TriangleCount;
        w.Tick(0.02f);
        Draw(w, cam.Transform.Position, new Vector3(0, 1, 0), list); // the backend has looked at it
        knee.LocalRotation = MathUtil.Euler(0, 0, 20);
        w.Tick(0.02f);
        Assert.True(d.UsesCoarse);
        // The bounds use integer division: of 1000 triangles, the coarse copy may keep 100 to 750.
        Assert.InRange(d.Mesh!.TriangleCount, full / 10, full * 3 / 4);
        var coarseBounds = d.Mesh.Bounds;
        // The coarse copy must keep roughly the creature's shape; the slack of 0.5 also covers the
        // 20 degree bend.
        Assert.True(Vector3.Distance(coarseBounds.Size, new Vector3(0.5f, 2f, 0.5f) * 1f) < 0.5f);

        var baked = new Mesh();
        d.BakeMesh(baked);
        Assert.Equal(full, baked.TriangleCount);

        // No Draw follows, so the tick itself weighs the main camera's new distance. The knee
        // turns as well, so that there is a new pose to skin.
        cam.Transform.Position = new Vector3(0, 1, -4);
        knee.LocalRotation = MathUtil.Euler(0, 0, 25);
        w.Tick(0.02f);
        Assert.False(d.UsesCoarse);
        Assert.Equal(full, d.Mesh.TriangleCount);
    }
}
