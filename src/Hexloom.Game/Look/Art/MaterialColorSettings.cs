/*
 * Writes palette colours into material objects that are held by reference, so whatever draws with
 * them changes without being touched itself. Bind collects the materials and the table and has to
 * come first: before it, material writes are skipped and an empty table matches nothing. After
 * that the level handler's event leads through SwitchPalette and ChangePalette to
 * ChangeMaterialsColors, which also sets fog, ambient light and the sun. A second, independent
 * behaviour swaps one material's texture on key presses.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Recolours the world's shared materials, the sky, fog and light from the palette table whenever the level
/// handler starts a new block of levels.
/// </summary>
public sealed class MaterialColorSettings : Behaviour
{
    internal Material? _bg;
    internal Material? _bgBuildings_01;
    internal Material? _bgBuildings_02;
    internal Material? _buildingSide;
    internal Material? _buildingFloor;
    internal Material? _buildingEdge;
    internal Material? _ground;
    internal Material? _props;
    internal Material? _outline;
    internal Material? _metal;
    internal Material[] _accents = Array.Empty<Material>();
    internal PaletteData[] _paletteDatas = Array.Empty<PaletteData>();
    internal PaletteType _currentPalette;

    public PaletteType CurrentPalette => _currentPalette;
    public IReadOnlyList<PaletteData> PaletteDatas => _paletteDatas;

    /// <summary>Takes its materials from the world's shared set and, when it has none, the default table.</summary>
    public MaterialColorSettings Bind(WorldMaterials materials, PaletteData[]? table = null)
    {
        _bg = materials.Sky;
        _bgBuildings_01 = materials[ArtMaterial.Skyline01];
        _bgBuildings_02 = materials[ArtMaterial.Skyline02];
        _buildingSide = materials[ArtMaterial.Wall];
        _buildingFloor = materials[ArtMaterial.Path];
        _buildingEdge = materials[ArtMaterial.Edge];
        _ground = materials[ArtMaterial.Ground];
        _props = materials[ArtMaterial.Pottery];
        _outline = materials[ArtMaterial.Outline];
        _metal = materials[ArtMaterial.Metal];
        // These four take the one accent colour of a palette; ChangeMaterialsColors decides by
        // shader and transparency how each one shows it.
        _accents = new[] { materials[ArtMaterial.Crystal], materials[ArtMaterial.Portal], materials[ArtMaterial.Marker], materials[ArtMaterial.Energy] };
        // A table passed in replaces the current one. Without one, a table that is already set
        // survives a repeated Bind, and only an empty one is filled with the defaults.
        if (table != null) _paletteDatas = table;
        else if (_paletteDatas.Length == 0) _paletteDatas = PaletteData.DefaultTable();
        return this;
    }

    /// <summary>
    /// The event belongs to the LevelHandler type, not to an instance, so a handler left attached
    /// would keep this object reachable and still recolour the world after it was disabled.
    /// </summary>
    protected override void OnEnable() => LevelHandler.NewLevelsCycleStarted += SwitchPalette;
    protected override void OnDisable() => LevelHandler.NewLevelsCycleStarted -= SwitchPalette;

    public void SwitchPalette(PaletteType paletteType) => ChangePalette(paletteType);

    /// <summary>Applies every table entry of this type, in table order; a type with no entry changes nothing.</summary>
    public void ChangePalette(PaletteType paletteType)
    {
        foreach (var data in _paletteDatas)
        {
            if (data._paletteType != paletteType) continue;
            ChangeMaterialsColors(data);
            // Set only on a match, so an unknown type leaves the previous value. When several
            // entries share the type, the colours of the last one remain.
            _currentPalette = paletteType;
        }
    }

    /// <summary>
    /// Leaves CurrentPalette alone, so a direct call can show colours that differ from the type
    /// reported there. Materials that are null are skipped, while fog, ambient and light settings
    /// are written regardless.
    /// </summary>
    public void ChangeMaterialsColors(PaletteData data)
    {
        var settings = RenderSettings.Of(World);
        settings.FogColor = data._fogColor;
        _bg?.SetColor(Material.ColorTopProperty, data._bgTopColor);
        _bg?.SetColor(Material.ColorMidProperty, data._bgMidColor);
        _bgBuildings_01?.SetColor(Material.ColorProperty, data._bgBuildingsColor_01);
        _bgBuildings_02?.SetColor(Material.ColorProperty, data._bgBuildingsColor_02);
        _buildingSide?.SetColor(Material.ColorProperty, data._buildingSideMain);
        _buildingSide?.SetColor(Material.EmissionProperty, data._buildingSideEmissive);
        _buildingFloor?.SetColor(Material.ColorProperty, data._buildingFloorMain);
        _buildingFloor?.SetColor(Material.EmissionProperty, data._buildingFloorEmissive);
        _buildingEdge?.SetColor(Material.ColorProperty, data._buildingEdgeMain);
        _buildingEdge?.SetColor(Material.EmissionProperty, data._buildingEdgeEmissive);

        // Beyond the level buildings: the rest of the mood.
        _bg?.SetColor(Material.ColorBottomProperty, data._bgBottomColor);
        if (_bg != null) settings.SetSky(_bg);
        settings.FogEnabled = true;
        settings.FogStart = data._fogStart;
        settings.FogEnd = data._fogEnd;
        settings.AmbientColor = data._ambientColor;
        settings.LightColor = data._lightColor;
        var sun = RenderRegistry.Of(World).Sun;
        // The sun object carries its own colour beside the render settings, so both get the same
        // value; a world without a sun keeps only the setting.
        if (sun != null) sun.Color = data._lightColor;
        _ground?.SetColor(Material.ColorProperty, data._groundColor);
        _props?.SetColor(Material.ColorProperty, data._propColor);
        _outline?.SetColor(Material.ColorProperty, data._outlineColor);
        _metal?.SetColor(Material.ColorProperty, data._metalColor);
        _metal?.SetColor(Material.EmissionProperty, data._metalEmissive);
        foreach (var accent in _accents)
        {
            // Lit accents are lightened and also glow: an accent channel of 0.2 gives 0.2 + 0.8 *
            // 0.35 = 0.48 for the colour and 0.2 * 0.45 = 0.09 for the emission. Transparent ones
            // get 0.52 and no emission, and the others the plain 0.2.
            if (accent.Shader == ShaderKind.Lit)
            {
                accent.SetColor(Material.ColorProperty, Color.Lerp(data._accentColor, Color.White, 0.35f));
                accent.SetColor(Material.EmissionProperty, data._accentColor * 0.45f);
            }
            else if (accent.Transparent) accent.SetColor(Material.ColorProperty, Color.Lerp(data._accentColor, Color.White, 0.4f));
            else accent.SetColor(Material.ColorProperty, data._accentColor);
        }
    }
}

/// <summary>
/// Developer keys that swap the texture on the insides of cut creatures: A yellow, S red. Only with the
/// developer options on.
/// </summary>
public sealed class MaterialSettings : Behaviour
{
    internal Material? _zombieMaterial;
    internal Texture? _yellowInsides;
    internal Texture? _redInsides;

    public MaterialSettings Bind(Material zombieMaterial)
    {
        _zombieMaterial = zombieMaterial;
        // Textures that are already set are kept, so binding again changes the material without
        // building them anew.
        _yellowInsides ??= InsidesTexture("yellow insides", new Color(0.95f, 0.78f, 0.3f), new Color(0.8f, 0.5f, 0.15f));
        _redInsides ??= InsidesTexture("red insides", new Color(0.85f, 0.2f, 0.2f), new Color(0.55f, 0.05f, 0.1f));
        return this;
    }

    protected override void Update()
    {
        if (!DevOptions.Enabled || _zombieMaterial == null) return;
        var input = World.Input;
        // When both keys go down in the same frame, A wins.
        if (input.WasKeyPressed(Key.A)) _zombieMaterial.SetTexture(Material.MainTexProperty, _yellowInsides);
        else if (input.WasKeyPressed(Key.S)) _zombieMaterial.SetTexture(Material.MainTexProperty, _redInsides);
    }

    /// <summary>A small blotchy flesh texture in two tones.</summary>
    public static Texture InsidesTexture(string name, Color light, Color dark)
    {
        const int size = 32;
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The inner sine shifts the first wave by up to 2 radians from row to row, which
                // bends its stripes into blotches. The sum stays within 0.5 ± 0.5; at x = 0, y = 0
                // both waves are zero, so the pixel is the even mix of the two tones.
                float v = 0.5f + 0.25f * MathF.Sin(x * 0.7f + MathF.Sin(y * 0.45f) * 2f) + 0.25f * MathF.Sin(y * 0.9f + x * 0.2f);
                t.SetPixel(x, y, Color.Lerp(dark, light, Math.Clamp(v, 0f, 1f)));
            }
        t.MarkChanged();
        return t;
    }
}
