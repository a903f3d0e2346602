/*
 * Shatters a box whose mesh has two sub-meshes but whose renderer was given one material, then
 * checks that each piece has one material per sub-mesh, with the insides last. The object is put
 * together by hand and Shatter is called directly, so no tick is involved.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Cutting;

public sealed class PieceMaterialTests
{
    [Fact]
    public void Pieces_of_a_two_part_mesh_drawn_with_one_material_keep_it_on_both_parts_and_put_the_insides_last()
    {
        var world = new World();
        var mesh = Engine.Kits.Primitives.Box(new Vector3(1f));
        // Two sub-meshes (body and accent) drawn with one shared material, as the generated creatures are.
        var indices = mesh.Indices(0).ToArray();
        mesh.SubMeshCount = 2;
        mesh.Indices(0).Clear();
        // Halving keeps triangles whole only while the half is a multiple of three, as with 18 of
        // 36 indices.
        mesh.Indices(0).AddRange(indices[..(indices.Length / 2)]);
        mesh.Indices(1).AddRange(indices[(indices.Length / 2)..]);
        mesh.MarkChanged();

        var body = new Material(ShaderKind.Lit, "Body");
        var insides = new Material(ShaderKind.Lit, "Insides");
        var obj = world.CreateObject("Creature");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = body;
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        var splitter = obj.AddComponent<PieceSplitter>();
        splitter._isSplittable = true;
        splitter._insidesMaterial = insides;

        var pieces = splitter.Shatter(Vector3.Zero, 2);

        Assert.NotEmpty(pieces);
        foreach (var p in pieces)
        {
            var materials = p.GetComponent<MeshRenderer>()!.Materials;
            int subMeshes = p.GetComponent<MeshFilter>()!.Mesh!.SubMeshCount;
            Assert.Equal(subMeshes, materials.Length);
            // For a piece with a single sub-mesh this range is empty and passes, leaving only the
            // insides check below.
            Assert.All(materials[..^1], m => Assert.Same(body, m));
            Assert.Same(insides, materials[^1]);
        }
    }
}
