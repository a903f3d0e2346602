using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Physics;

namespace Hexloom.Drawing;

public sealed partial class SplineMesh
{
    /// <summary>The launched stroke's slicing trigger, on the object that holds its mesh.</summary>
    public SplineMeshCollider? SliceTrigger { get; private set; }

    /// <summary>
    /// Gives the stroke its slicing trigger: a convex trigger collider around the ribbon (moved by a kinematic
    /// body, so it meets sleeping and static things too) and the slicer working with the markers' planes.
    /// </summary>
    public SplineMeshCollider AddCollider(IReadOnlyList<Transform> slicingPoints, DrawingConverter drawingConverter, RecognitionResult recognitionResult)
    {
        var holder = _meshHolder is { IsDestroyed: false } ? _meshHolder : Owner;
        var collider = holder.AddComponent<MeshCollider>();
        collider.IsTrigger = true;
        if (mesh != null) collider.SharedMesh = CutUtil.HullProxy(mesh);
        if (holder.GetComponent<Rigidbody>() == null)
        {
            var body = holder.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var trigger = holder.AddComponent<SplineMeshCollider>();
        trigger.Construct(slicingPoints, drawingConverter, collider, _cutable, recognitionResult);
        SliceTrigger = trigger;
        return trigger;
    }
}
