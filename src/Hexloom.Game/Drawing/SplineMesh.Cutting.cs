using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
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
        Collider collider;
        if (mesh is { VertexCount: > 0 })
        {
            var hull = holder.AddComponent<MeshCollider>();
            hull.SharedMesh = KnifeProxy(mesh);
            collider = hull;
        }
        else collider = PointsBox(holder, slicingPoints); // too short to draw a ribbon: a box where it was drawn
        collider.IsTrigger = true;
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

    /// <summary>
    /// How far the trigger reaches in front of and behind the ribbon. The ribbon is a few millimetres thick and
    /// flies 7 m/s, 0.14 m a physics step: a knife that thin passes through a chain link between two steps, and a
    /// straight stroke's hull is too flat to build at all.
    /// </summary>
    public const float KnifeHalfDepth = 0.08f;

    private static BoxCollider PointsBox(SceneObject holder, IReadOnlyList<Transform> points)
    {
        var box = holder.AddComponent<BoxCollider>();
        var inverse = Matrix4x4.Invert(holder.Transform.LocalToWorld, out var m) ? m : Matrix4x4.Identity;
        var bounds = Bounds.Empty;
        foreach (var p in points)
            if (p is { IsDestroyed: false }) bounds = bounds.Encapsulate(Vector3.Transform(p.Position, inverse));
        if (bounds.IsEmpty) bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Center = bounds.Center;
        box.Size = Vector3.Max(bounds.Max - bounds.Min, new Vector3(2f * KnifeHalfDepth));
        return box;
    }

    /// <summary>The ribbon's hull points pushed out both ways along its facing: a slab the whole stroke wide.</summary>
    public static Mesh KnifeProxy(Mesh ribbon)
    {
        var hull = CutUtil.HullProxy(ribbon);
        var facing = ribbon.Normals.Count > 0 && ribbon.Normals[0].LengthSquared() > 1e-8f ? Vector3.Normalize(ribbon.Normals[0]) : Vector3.UnitZ;
        var proxy = new Mesh(ribbon.Name + " (knife)");
        var points = hull.PositionSpan;
        proxy.Positions.Capacity = points.Length * 2;
        foreach (var p in points)
        {
            proxy.Positions.Add(p + facing * KnifeHalfDepth);
            proxy.Positions.Add(p - facing * KnifeHalfDepth);
        }
        return proxy;
    }
}
