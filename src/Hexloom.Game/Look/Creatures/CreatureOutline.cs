using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The ink round an enemy: its shell is the creature mesh's last sub-mesh (<see cref="CreatureSlot.Outline"/>), drawn
/// with the world's outline material, which the palette colours against its ground, walls and sky.
/// </summary>
public static class CreatureOutline
{
    /// <summary>Ink width for a creature this tall: about two pixels of a phone screen at an encounter's distance.</summary>
    public static float Thickness(float height) => 0.012f * Math.Clamp(height, 0.5f, 4f);

    /// <summary>A renderer's materials for an outlined creature: the body's for its sub-meshes, then the ink.</summary>
    public static Material[] Materials(World world, Material body, Material? accent = null) =>
        [body, accent ?? body, WorldMaterials.Of(world)[ArtMaterial.Outline]];

    /// <summary>Takes the ink off a frozen pose before it is cut: the pieces are the body alone.</summary>
    public static bool Strip(Mesh baked) => OutlineShell.Strip(baked, (int)CreatureSlot.Outline);
}
