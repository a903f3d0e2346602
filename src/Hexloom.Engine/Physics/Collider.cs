namespace Hexloom.Engine.Physics;

/// <summary>A collision shape on a scene object; box and convex-mesh colliders derive from it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
