/*
 * Builds a table of materials indexed by the numeric value of ArtMaterial and hands out references
 * to them, so a colour changed on one shows wherever that reference is held. The constructor fills
 * the table through Create, which picks a shader, a base colour and an emission colour for each
 * slot, and then sets up the sky by itself. The indexer, Get, For and All read the same table.
 * Code that draws in a world should come in through Of, since calling the constructor directly
 * gives a separate set.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The few materials the whole world is drawn with, one per <see cref="ArtMaterial"/>, plus the sky. Every
/// archetype takes its materials from here, so static scenery batches into few draw calls and a palette
/// recolours everything by changing these. One per world: <see cref="Of"/> creates it on first use.
/// </summary>
public sealed class WorldMaterials
{
    private readonly Material[] _materials;

    public WorldMaterials()
    {
        var slots = Enum.GetValues<ArtMaterial>();
        // The array is as long as the enum has values, yet it is indexed by the value itself, so
        // ArtMaterial must count up from 0 without gaps. Values 0, 1 and 5 would give three
        // entries and throw at index 5.
        _materials = new Material[slots.Length];
        foreach (var s in slots) _materials[(int)s] = Create(s);
        Sky = new Material(ShaderKind.Sky, "sky");
        Sky.SetColor(Material.ColorTopProperty, new Color(0.32f, 0.55f, 0.85f));
        Sky.SetColor(Material.ColorMidProperty, new Color(0.62f, 0.78f, 0.93f));
        Sky.SetColor(Material.ColorBottomProperty, new Color(0.9f, 0.88f, 0.82f));
    }

    public static WorldMaterials Of(World world)
    {
        var m = world.GetService<WorldMaterials>();
        // The new set is registered before it is returned; otherwise the next call would build
        // another, and recolouring one would miss the other.
        if (m == null) { m = new WorldMaterials(); world.SetService(m); }
        return m;
    }

    public Material Sky { get; }
    public Material this[ArtMaterial slot] => _materials[(int)slot];
    public Material Get(ArtMaterial slot) => _materials[(int)slot];
    public IReadOnlyList<Material> All => _materials;

    /// <summary>The materials for a piece's sub-meshes, in order (a new array each call: renderers keep theirs).</summary>
    public Material[] For(ArtMesh art)
    {
        var result = new Material[art.Slots.Count];
        // Entry i belongs to sub-mesh i, so the order of Slots must be kept. The array is new but
        // the materials in it are shared: replacing an entry is local, recolouring it is not.
        for (int i = 0; i < result.Length; i++) result[i] = Get(art.Slots[i]);
        return result;
    }

    private static Material Create(ArtMaterial slot)
    {
        // A slot without its own arm falls to the last one and turns out magenta instead of
        // throwing.
        var (shader, color, emission) = slot switch
        {
            ArtMaterial.Ground => (ShaderKind.Lit, "#9FBF7A", "#000000"),
            ArtMaterial.Path => (ShaderKind.Lit, "#F2EBDD", "#000000"),
            ArtMaterial.Wall => (ShaderKind.Lit, "#E8D8C0", "#000000"),
            ArtMaterial.Edge => (ShaderKind.Lit, "#B8704A", "#000000"),
            ArtMaterial.Wood => (ShaderKind.Lit, "#B97A48", "#000000"),
            ArtMaterial.WoodDark => (ShaderKind.Lit, "#7A4B2C", "#000000"),
            ArtMaterial.Metal => (ShaderKind.Lit, "#6F7480", "#000000"),
            ArtMaterial.Gold => (ShaderKind.Lit, "#F4C542", "#4A3200"),
            ArtMaterial.Stone => (ShaderKind.Lit, "#A8A2A6", "#000000"),
            ArtMaterial.Foliage => (ShaderKind.Lit, "#5DA65A", "#000000"),
            ArtMaterial.Bark => (ShaderKind.Lit, "#7B5538", "#000000"),
            ArtMaterial.Pottery => (ShaderKind.Lit, "#C9693F", "#000000"),
            ArtMaterial.Crystal => (ShaderKind.Lit, "#8FE6FF", "#2C8FB8"),
            ArtMaterial.Portal => (ShaderKind.Unlit, "#B07CFF", "#000000"),
            ArtMaterial.Energy => (ShaderKind.Unlit, "#6FE8FF", "#000000"),
            ArtMaterial.Marker => (ShaderKind.Unlit, "#FFE066", "#000000"),
            ArtMaterial.Cloth => (ShaderKind.Lit, "#4F86C6", "#000000"),
            ArtMaterial.Skin => (ShaderKind.Lit, "#F2C6A0", "#000000"),
            ArtMaterial.Skyline01 => (ShaderKind.Unlit, "#E07C55", "#000000"),
            ArtMaterial.Skyline02 => (ShaderKind.Unlit, "#EDA373", "#000000"),
            ArtMaterial.Insides => (ShaderKind.Lit, "#E8C07A", "#2A1400"),
            ArtMaterial.Creature => (ShaderKind.Lit, "#FFFFFF", "#000000"),
            ArtMaterial.CreatureAccent => (ShaderKind.Lit, "#FFFFFF", "#3A3A3A"),
            ArtMaterial.Outline => (ShaderKind.Unlit, "#1A1420", "#000000"),
            _ => (ShaderKind.Lit, "#FF00FF", "#000000"),
        };
        var m = new Material(shader, slot.ToString()) { Color = Color.FromHex(color) };
        // Black is compared as text and leaves the emission property untouched, so "no emission"
        // has to be spelled exactly this way in the table.
        if (emission != "#000000") m.SetColor(Material.EmissionProperty, Color.FromHex(emission));
        if (slot == ArtMaterial.Energy)
        {
            m.Transparent = true;
            m.DoubleSided = true;
            m.SetFloat(Material.OpacityProperty, 0.7f);
        }
        return m;
    }
}
