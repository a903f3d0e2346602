/*
 * Keeps a box's centre and size, passes real changes on through ShapeChanged, and on request
 * converts the box to the body's frame.
 */
using System.Numerics;

namespace Hexloom.Engine.Physics;

/// <summary>A box in the object's local space: <see cref="Center"/> and full <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        // A non-finite or equal value is ignored without an error, so the old centre stays and
        // nothing is rehomed.
        set { if (!MathUtil.IsFinite(value) || value == _center) return; _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (!MathUtil.IsFinite(value) || value == _size) return; _size = value; ShapeChanged(); }
    }

    internal override ShapeDesc Describe(in Matrix4x4 toFrame)
    {
        Matrix4x4.Decompose(toFrame, out var scale, out var rotation, out _);
        // Abs keeps mirrored scales usable: size (1, 2, 1) under scale (-2, 1, 1) gives (2, 2, 1).
        var size = Vector3.Abs(_size * scale);
        // Raises a flat or zero axis to the minimum, per axis, before the volume is taken.
        size = Vector3.Max(size, new Vector3(PhysicsWorld.MinimumExtent));
        var center = Vector3.Transform(_center, toFrame);
        // Normalize below divides by the length, so a near-zero quaternion must be replaced first.
        if (!MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        return new ShapeDesc
        {
            IsBox = true,
            BoxSize = size,
            Center = center,
            Rotation = Quaternion.Normalize(rotation),
            Volume = size.X * size.Y * size.Z,
            MassCenter = center,
        };
    }
}
