/*
 * Checks the arithmetic and bookkeeping of skinning on a four-vertex arm small enough to work out
 * by hand. Rig binds the arm to two bones, a test then moves a bone, and World.Tick, Refresh or
 * BakeMesh brings the mesh up to date. Expected positions are in the mesh's own space, so the
 * creature's place in the world does not appear in them. Further tests cover when skinning may be
 * skipped, what copies of a template share, what a destroyed bone leaves behind and which skin
 * data the constructor rejects.
 */
using System.Numerics;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Animation;

public class SkinningTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together rather than each one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A two-bone arm: "Upper" at the origin, "Lower" at (0, 1, 0). Vertices: (0, 0.5, 0) on Upper, (0, 2, 0) on Lower,
    /// (0, 1, 0) half and half, (1, 2, 0) on Lower with normal +X.
    /// </summary>
    private static (World w, SceneObject root, SkinnedMeshDeformer d, Transform upper, Transform lower) Rig(bool template = false)
    {
        var w = new World();
        var root = template ? w.CreateTemplate("Creature") : w.CreateObject("Creature");
        // The offset must not show up in any skinned position; a vertex expected at x = 0 that
        // comes out at 5 means the mesh's own transform was left in.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var upper = w.CreateObject("Upper", root.Transform).Transform;
        var lower = w.CreateObject("Lower", upper).Transform;
        lower.LocalPosition = new Vector3(0, 1, 0);

        var mesh = new Mesh("arm");
        mesh.Positions.AddRange([new(0, 0.5f, 0), new(0, 2, 0), new(0, 1, 0), new(1, 2, 0)]);
        mesh.Normals.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX]);
        mesh.Uvs.AddRange([Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One]);
        mesh.Colors.AddRange([Color.White, Color.White, Color.White, Color.White]);
        mesh.Indices(0).AddRange([0, 1, 2, 1, 3, 2]);
        mesh.MarkChanged();
        // The bones' current placement becomes the bind pose, so both must be in position by now.
        // The weights are in vertex order, and their indices refer to this bone list.
        var skin = SkinnedMesh.FromBones(mesh, root.Transform, [upper, lower],
            [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Blend(0, 1, 0.5f), BoneWeight.Single(1)]);
        var d = root.AddComponent<SkinnedMeshDeformer>();
        d.Skin = skin;
        // Must be in the same order as the bones given to the skin, because weights name bones by
        // index: 0 is Upper, 1 is Lower.
        d.Bones = [upper, lower];
        return (w, root, d, upper, lower);
    }

    [Fact]
    public void A_bone_turned_90_degrees_carries_its_vertices_and_normals_and_halves_the_blended_one()
    {
        var (w, _, d, _, lower) = Rig();
        w.Tick(0.02f);
        Near(new Vector3(0, 2, 0), d.Mesh!.Positions[1]); // bind pose is untouched

        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // +Y turns to −X
        w.Tick(0.02f);
        var m = d.Mesh!;
        Near(new Vector3(0, 0.5f, 0), m.Positions[0]);
        // From the joint at (0, 1, 0) the vertex is (0, 1, 0) away; turned it is (-1, 0, 0), and
        // adding the joint back gives (-1, 1, 0).
        Near(new Vector3(-1, 1, 0), m.Positions[1]);
        Near(new Vector3(0, 1, 0), m.Positions[2]);          // on the joint: both bones agree
        Near(new Vector3(-1, 2, 0), m.Positions[3]);         // (1, 1) from the joint → (−1, 1)
        Near(Vector3.UnitY, m.Normals[3]);
        // The turn is about Z, so a normal along Z stays as it was under both bones.
        Near(Vector3.UnitZ, m.Normals[2]);
    }

    [Fact]
    public void Blending_two_bones_averages_their_matrices_and_keeps_normals_unit()
    {
        var (w, _, d, upper, lower) = Rig();
        upper.LocalPosition = new Vector3(0, 0, 2);   // the whole arm moves back by 2
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        w.Tick(0.02f);
        var m = d.Mesh!;
        // The blended vertex lies on the axis of Lower's turn, so both bones put it at the same
        // place and just the shift of 2 shows.
        Near(new Vector3(0, 1, 2), m.Positions[2]);
        Near(new Vector3(0, 0.5f, 2), m.Positions[0]);
        // The blended vertex tests this: Upper keeps its normal at +Z while Lower turns it to +X,
        // and the average (0.5, 0, 0.5) has length 0.71 until it is normalised.
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
    }

    [Fact]
    public void Skins_only_when_a_bone_moved_relative_to_the_mesh()
    {
        var (w, root, d, _, lower) = Rig();
        w.Tick(0.02f);
        int skins = d.SkinCount;
        int version = d.Mesh!.Version;
        w.Tick(0.02f);
        Assert.Equal(skins, d.SkinCount);
        // The bones are children of the root and move along with it, so their matrices relative to
        // the mesh stay the same within rounding.
        root.Transform.Position = new Vector3(-3, 4, 1);   // the creature walks: no bone moved within it
        root.Transform.Rotation = MathUtil.Euler(0, 77, 0);
        w.Tick(0.02f);
        Assert.Equal(skins, d.SkinCount);
        // The version has to stay as well, or whatever caches by it would reload an unchanged
        // mesh.
        Assert.Equal(version, d.Mesh.Version);
        lower.LocalRotation = MathUtil.Euler(0, 0, 10);
        w.Tick(0.02f);
        Assert.Equal(skins + 1, d.SkinCount);
        Assert.NotEqual(version, d.Mesh.Version);
    }

    [Fact]
    public void Bake_writes_the_current_pose_as_a_static_copy()
    {
        var (w, _, d, upper, lower) = Rig();
        w.Tick(0.02f);
        lower.LocalRotation = MathUtil.Euler(30, 0, 70);
        upper.LocalRotation = MathUtil.Euler(0, 0, -20);
        // No frame ran since the bones moved: baking poses first.
        var baked = new Mesh("baked");
        d.BakeMesh(baked);
        // Read after the bake, so it stands in the same pose, and the exact comparisons below show
        // that both took the same bone rotations.
        var live = d.Mesh!;
        Assert.False(baked.IsDynamic);
        Assert.Equal(live.Positions, baked.Positions);
        Assert.Equal(live.Normals, baked.Normals);
        Assert.Equal(live.Colors, baked.Colors);
        Assert.Equal(live.Uvs, baked.Uvs);
        Assert.Equal(live.Indices(0), baked.Indices(0));
        Assert.False(baked.Bounds.IsEmpty);

        lower.LocalRotation = Quaternion.Identity;
        w.Tick(0.02f);
        // The live mesh object is updated in place by the tick, so this also shows that the baked
        // lists are separate from it.
        Assert.NotEqual(live.Positions[1], baked.Positions[1]); // the bake does not follow later poses
        d.BakeMesh(baked);  // baking again replaces, not appends
        Assert.Equal(4, baked.VertexCount);
        Assert.Equal(2, baked.TriangleCount);
    }

    [Fact]
    public void Copies_of_a_template_skin_with_their_own_bones()
    {
        var (w, template, _, _, _) = Rig(template: true);
        var a = w.Instantiate(template);
        var b = w.Instantiate(template);
        // Turned on one copy alone: if the copies still referred to the template's bones or to
        // each other's, the two positions checked below could not differ.
        a.FindChild("Upper/Lower")!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        w.Tick(0.02f);
        var da = a.GetComponent<SkinnedMeshDeformer>()!;
        var db = b.GetComponent<SkinnedMeshDeformer>()!;
        Assert.NotSame(da.Mesh, db.Mesh);
        // The skin data is shared between the copies, while the posed mesh has to belong to each
        // one.
        Assert.Same(da.Skin, db.Skin);
        Near(new Vector3(-1, 1, 0), da.Mesh!.Positions[1]);
        Near(new Vector3(0, 2, 0), db.Mesh!.Positions[1]);
    }

    [Fact]
    public void A_destroyed_bone_leaves_its_vertices_in_the_bind_pose()
    {
        var (w, _, d, _, lower) = Rig();
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        w.Tick(0.02f);
        // The vertex stood at (-1, 1, 0) before this, so finding it at (0, 2, 0) shows that it
        // returned to the bind pose rather than keeping its last position.
        w.Destroy(lower.Owner);
        w.Tick(0.02f);
        d.Refresh();
        Near(new Vector3(0, 2, 0), d.Mesh!.Positions[1]);
    }

    [Fact]
    public void Bad_skin_data_is_refused()
    {
        var mesh = new Mesh();
        mesh.Positions.Add(Vector3.Zero);
        mesh.Normals.Add(Vector3.UnitY);
        // In turn: a weight naming bone 1 when there is one bone, no weights for a mesh of one
        // vertex, and a vertex whose weights add up to 0 and so cannot be normalised.
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, ["A"], [BoneWeight.Single(1)], [Matrix4x4.Identity]));
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, ["A"], [], [Matrix4x4.Identity]));
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, ["A"], [new BoneWeight(0, 0f)], [Matrix4x4.Identity]));
        // Weights need not add up to 1: 2 and 2 are divided by their sum of 4, giving 0.5 each.
        var ok = new SkinnedMesh(mesh, ["A", "B"], [new BoneWeight(0, 2f, 1, 2f)], [Matrix4x4.Identity, Matrix4x4.Identity]);
        Assert.Equal(0.5f, ok.Weights[0].Weight0);
    }
}
