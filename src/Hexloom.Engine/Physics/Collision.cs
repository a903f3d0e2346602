using System.Numerics;

namespace Hexloom.Engine.Physics;

/// <summary>What a behaviour learns when its solid collider starts or stops touching another.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public required Collider Collider { get; init; }
    /// <summary>This object's own collider that was touched.</summary>
    public required Collider ThisCollider { get; init; }
    public SceneObject Other => Collider.Owner;
    public int OtherLayer => Collider.Owner.Layer;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
