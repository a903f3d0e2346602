using System.Numerics;

namespace Hexloom;

/// <summary>A boss's health, hit by strokes and spells.</summary>
public interface IBossHP
{
    void Interact(IReadOnlyList<Plane> planes, float damage);
    void Interact(float damage);
    void MagicKill();
    float CurrentHP { get; }
}
