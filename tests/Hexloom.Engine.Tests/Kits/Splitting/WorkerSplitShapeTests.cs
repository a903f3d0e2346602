using System.Numerics;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Tests.Physics;

namespace Hexloom.Engine.Tests.Kits.Splitting;

/// <summary>
/// A worker split makes its pieces' hull shapes on the worker, and the pieces' bodies take copies of them. The
/// copies must behave as shapes built on the main loop would, and be found by everything that asks which
/// collider a shape stands for (ray casts, the layer matrix, triggers).
/// </summary>
public class WorkerSplitShapeTests
{
    private const int PieceLayer = 9, GhostLayer = 10;

    /// <summary>A scaled, turned box cut on the worker above a floor; the pieces once the next frame began.</summary>
    private static (PhysicsScene scene, List<SceneObject> pieces) Cut(bool dropMadeAhead, int layer = PieceLayer)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var o = scene.World.CreateObject("crate");
        o.Layer = layer;
        o.Transform.Position = new Vector3(0.3f, 1.5f, -0.2f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
        o.Transform.LocalScale = new Vector3(0.8f, 1.2f, 0.6f);
        o.AddComponent<MeshFilter>().Mesh = Shapes.Box();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshCollider>().SharedMesh = o.GetComponent<MeshFilter>()!.Mesh;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var slicer = o.AddComponent<MeshSlicer>();
        slicer.IsSplittable = true;
        slicer.SplitsOnWorker = true;
        var pieces = new List<SceneObject>();
        slicer.PiecesCreated += (_, made) =>
        {
            pieces.AddRange(made);
            if (!dropMadeAhead) return;
            // The same piece, hull and mesh, with its shape built from scratch on the main loop.
            foreach (var p in made)
            {
                var c = p.GetComponent<MeshCollider>()!;
                c.SetSharedMesh(c.SharedMesh!, c.Hull!, null);
            }
        };
        scene.Steps(1);
        Assert.True(slicer.BeginSplit(new[]
        {
            CutPlane.Through(o.Transform.Position, Vector3.Normalize(new Vector3(1, 0.3f, 0))),
            CutPlane.Through(o.Transform.Position + new Vector3(0, 0.2f, 0), Vector3.UnitY),
        }));
        scene.Steps(1);
        Assert.True(pieces.Count >= 3, $"{pieces.Count} pieces");
        return (scene, pieces);
    }

    [Fact]
    public void Pieces_with_shapes_made_on_the_worker_fall_and_land_exactly_as_shapes_made_on_the_main_loop()
    {
        var (made, madePieces) = Cut(dropMadeAhead: false);
        var (built, builtPieces) = Cut(dropMadeAhead: true);
        for (int step = 0; step < 120; step++)
        {
            made.Steps(1);
            built.Steps(1);
        }
        Assert.Equal(builtPieces.Count, madePieces.Count);
        for (int i = 0; i < madePieces.Count; i++)
        {
            Assert.Equal(builtPieces[i].Transform.Position, madePieces[i].Transform.Position);
            Assert.Equal(builtPieces[i].Transform.Rotation, madePieces[i].Transform.Rotation);
            Assert.Equal(builtPieces[i].GetComponent<MeshCollider>()!.Bounds.Min, madePieces[i].GetComponent<MeshCollider>()!.Bounds.Min);
        }
        // They fell from where they were cut and came to rest on the floor.
        Assert.All(madePieces, p => Assert.InRange(p.Transform.Position.Y, -0.5f, 1f));
        Assert.All(madePieces, p => Assert.True(p.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f));
        Assert.Empty(made.Problems);
    }

    [Fact]
    public void Copied_shapes_are_found_by_ray_casts_and_overlaps_and_obey_the_layer_matrix_and_triggers()
    {
        var (scene, pieces) = Cut(dropMadeAhead: false, layer: GhostLayer);
        scene.Physics.SetLayerCollision(GhostLayer, Layers.Ground, false);
        var piece = pieces[0];
        var centre = piece.GetComponent<MeshCollider>()!.Bounds.Center;

        Assert.True(scene.Physics.Raycast(centre + new Vector3(0, 0, -5), Vector3.UnitZ, 20f, 1 << GhostLayer, out var hit));
        Assert.Contains(hit.Collider.Owner, pieces);
        var found = new List<Collider>();
        scene.Physics.OverlapBox(centre, new Vector3(0.05f), Quaternion.Identity, 1 << GhostLayer, found);
        Assert.Contains(piece.GetComponent<MeshCollider>()!, found);

        var trigger = scene.World.CreateObject("sensor");
        trigger.Transform.Position = new Vector3(0, -3f, 0);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        box.IsTrigger = true;
        var probe = trigger.AddComponent<ContactProbe>();
        scene.Steps(90);
        // Ghost pieces fall through the floor they may not touch, and the sensor below sees them pass.
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y < -0.5f, $"{p.Name} at {p.Transform.Position}"));
        Assert.Contains(probe.TriggerEnters, c => pieces.Contains(c.Owner));
    }
}
