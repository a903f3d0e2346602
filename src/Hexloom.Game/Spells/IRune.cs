using System.Numerics;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom;

/// <summary>A target that carries one rune: a stroke touching it is compared with the rune instead of cutting it.</summary>
public interface IRune
{
    GesturePattern Rune { get; }
    RuneType RuneType { get; }

    /// <summary>A launched stroke touched the target; <paramref name="runeId"/> is the stroke's rune ("" for a cutting stroke).</summary>
    void Interact(IReadOnlyList<Plane> planes, string runeId);
}
