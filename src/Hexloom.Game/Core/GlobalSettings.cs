/*
 * Holds the look used for strokes and hit flashes as a material and an emission colour picked by
 * one index. Awake claims the single instance and applies the starting index; LevelHandler calls
 * the violet or white setter when it loads a level, and Select updates the two current values that
 * readers take. CurrentMaterial is null until the first Select.
 */
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The highlight colours: the stroke material and the emission colour of things that flash when hit.</summary>
public sealed class GlobalSettings : Behaviour
{
    private static GlobalSettings? _instance;

    // One stroke texture shared by both looks; each world's settings own their materials (their offset scrolls).
    internal List<Material> _spellMaterials = CreateStrokeMaterials();
    internal List<Color> _emissionColors = [Color.White, new Color(0.62f, 0.3f, 1f)];
    internal int _index;

    /// <summary>
    /// A destroyed instance reads as null, so callers using ?. skip it.
    /// </summary>
    public static GlobalSettings? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Material? CurrentMaterial { get; private set; }
    public Color CurrentColor { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        Select(_index);
    }

    public void SetWhiteRurid() => Select(0);

    public void SetVioletRurid() => Select(1);

    private void Select(int index)
    {
        // Each list is checked by itself, and an index outside it keeps the earlier value: with
        // two entries, index 2 changes nothing.
        if (index >= 0 && index < _spellMaterials.Count) CurrentMaterial = _spellMaterials[index];
        if (index >= 0 && index < _emissionColors.Count) CurrentColor = _emissionColors[index];
    }

    private static List<Material> CreateStrokeMaterials()
    {
        var texture = StrokeLook.CreateStrokeTexture();
        return
        [
            StrokeLook.CreateStrokeMaterial("StrokeWhite", new Color(0.86f, 0.97f, 1f), texture),
            StrokeLook.CreateStrokeMaterial("StrokeViolet", new Color(0.78f, 0.55f, 1f), texture),
        ];
    }

    internal static void ResetInstance() => _instance = null;
}
