using Hexloom.Engine;

namespace Hexloom;

/// <summary>Shapes added onto the hand meshes by a skin.</summary>
[Flags]
public enum HandDecoration
{
    None = 0,
    /// <summary>A curved claw on every fingertip.</summary>
    Claws = 1 << 0,
    /// <summary>A banded guard around the wrist.</summary>
    Bracer = 1 << 1,
    /// <summary>A round stud on each knuckle.</summary>
    KnuckleStuds = 1 << 2,
    /// <summary>A glowing stone set in the back of the hand.</summary>
    Gem = 1 << 3,
    /// <summary>Rings on the index and ring fingers.</summary>
    Rings = 1 << 4,
    /// <summary>A ruff of tufts where the sleeve ends.</summary>
    FurCuff = 1 << 5,
    /// <summary>Soft pads on the fingertips and the palm (paws).</summary>
    Pads = 1 << 6,
    /// <summary>Little twigs sprouting from the knuckles and wrist.</summary>
    Twigs = 1 << 7,
}

/// <summary>
/// What a hand skin looks like: colours, the build of the fingers, the material's glow and the shapes added on top.
/// Pure data; <see cref="HandSkinLibrary"/> turns it into meshes.
/// </summary>
public sealed record HandSkinLook
{
    public required string DisplayName { get; init; }
    public required Color Skin { get; init; }
    public required Color Sleeve { get; init; }
    /// <summary>A second sleeve colour, banded in; the sleeve colour when plain.</summary>
    public Color? SleeveBand { get; init; }
    public Color Nails { get; init; } = new(0.98f, 0.88f, 0.84f);
    /// <summary>Colour of the added shapes (claws, bracer, studs, rings…).</summary>
    public Color Accent { get; init; } = new(0.85f, 0.85f, 0.9f);
    /// <summary>Self-lit colour of the material (black: none).</summary>
    public Color Emission { get; init; } = Color.Black;
    /// <summary>Self-lit colour of the gem, when there is one.</summary>
    public Color GemGlow { get; init; } = new(0.3f, 0.9f, 1f);
    public float Thickness { get; init; } = 1f;
    public HandDecoration Decorations { get; init; }
    /// <summary>Background of the skin's icon in the shop.</summary>
    public required Color IconBack { get; init; }

    public HandStyle Style => new() { Skin = Skin, Sleeve = Sleeve, Thickness = Thickness };
}
