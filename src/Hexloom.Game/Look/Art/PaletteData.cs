/*
 * Builds five fixed colour schemes and offers each one through read-only properties. DefaultTable
 * fills the internal fields with object initialisers, turning hex strings into colours through H,
 * so code outside the assembly can read a palette but not set these fields. Field defaults run
 * first and an entry's values then replace them; whatever an entry leaves out silently keeps its
 * default. Each DefaultTable call makes a new array with new palettes, so a change to one caller's
 * palette does not show in another's, and a caller that needs one shared table must keep the
 * result.
 */
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// One colour scheme of the world: sky, fog, light, the level buildings (side, floor, edge, each with a
/// glow) and the background buildings, plus the ground, props and accents.
/// </summary>
public sealed class PaletteData
{
    /// <summary>
    /// Tags the palette with its scheme. Left unset, it would hold the enum's zero value, so each
    /// table entry sets it first.
    /// </summary>
    internal PaletteType _paletteType;
    /// <summary>
    /// Colours declared without a value start as Color's default, not as a usable scheme; a new
    /// table entry has to set each of them.
    /// </summary>
    internal Color _fogColor;
    internal Color _bgTopColor;
    internal Color _bgMidColor;
    /// <summary>
    /// In all five table entries the 02 colour is lighter than 01 and closer to the fog colour,
    /// which makes that layer look farther off.
    /// </summary>
    internal Color _bgBuildingsColor_01;
    internal Color _bgBuildingsColor_02;
    internal Color _buildingSideMain;
    /// <summary>
    /// Glow colours are near black by day, so they only lift the surface a little. In each entry
    /// the edge glow is the brightest of the three: Orange has #4A2414 for the edge against #301A10
    /// for the side and #140800 for the floor.
    /// </summary>
    internal Color _buildingSideEmissive;
    internal Color _buildingFloorMain;
    internal Color _buildingFloorEmissive;
    internal Color _buildingEdgeMain;
    internal Color _buildingEdgeEmissive;
    internal Color _bgBottomColor;
    /// <summary>
    /// Fog distances, with start below end in each entry. All five replace both defaults: the Blue
    /// scheme has the widest band, 28 to 120, and DarkBlue the narrowest, 15 to 75.
    /// </summary>
    internal float _fogStart = 25f;
    internal float _fogEnd = 110f;
    /// <summary>
    /// Written as 0 to 1 channel values where the table uses hex. This default and the white light
    /// below it are replaced by all five entries.
    /// </summary>
    internal Color _ambientColor = new(0.4f, 0.4f, 0.45f);
    internal Color _lightColor = Color.White;
    internal Color _groundColor;
    internal Color _propColor;
    internal Color _accentColor;
    // What must stand out from all of the above: the ink round creatures and chests, and chain iron.
    internal Color _outlineColor = new(0.1f, 0.08f, 0.12f);
    /// <summary>
    /// The table replaces this grey everywhere: near-black #22202A in the four day schemes, pale
    /// #C8D2F0 in DarkBlue. It reaches only a palette built without its own metal colour.
    /// </summary>
    internal Color _metalColor = Color.FromHex("#6F7480");
    /// <summary>
    /// Black adds no glow. Only DarkBlue sets this field, so the other four entries rely on this
    /// default; changing it would light the metal in all of them.
    /// </summary>
    internal Color _metalEmissive = Color.Black;

    /// <summary>
    /// The property has the same name as its type. C# allows this, and PaletteType.Orange in the
    /// table still means the enum value. Each getter reads its field on every call, so a later
    /// write to the field shows here at once.
    /// </summary>
    public PaletteType PaletteType => _paletteType;
    public Color FogColor => _fogColor;
    public Color BgTopColor => _bgTopColor;
    public Color BgMidColor => _bgMidColor;
    public Color BgBuildingsColor01 => _bgBuildingsColor_01;
    public Color BgBuildingsColor02 => _bgBuildingsColor_02;
    public Color BuildingSideMain => _buildingSideMain;
    public Color BuildingSideEmissive => _buildingSideEmissive;
    public Color BuildingFloorMain => _buildingFloorMain;
    public Color BuildingFloorEmissive => _buildingFloorEmissive;
    public Color BuildingEdgeMain => _buildingEdgeMain;
    public Color BuildingEdgeEmissive => _buildingEdgeEmissive;
    public Color BgBottomColor => _bgBottomColor;
    public float FogStart => _fogStart;
    public float FogEnd => _fogEnd;
    public Color AmbientColor => _ambientColor;
    public Color LightColor => _lightColor;
    public Color GroundColor => _groundColor;
    public Color PropColor => _propColor;
    public Color AccentColor => _accentColor;
    public Color OutlineColor => _outlineColor;
    public Color MetalColor => _metalColor;
    public Color MetalEmissive => _metalEmissive;

    /// <summary>
    /// Keeps the table's rows short. It parses the string on every call, so DefaultTable repeats
    /// that work each time it runs.
    /// </summary>
    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>The game's table: one palette per <see cref="PaletteType"/>, in enum order.</summary>
    public static PaletteData[] DefaultTable() => new[]
    {
        // Warm late afternoon: the stickman levels.
        new PaletteData
        {
            // Entries run Orange, Blue, White, Beige, DarkBlue. The tag and the position are
            // written separately, so when adding or moving an entry, keep both in step with the
            // enum.
            _paletteType = PaletteType.Orange,
            _bgTopColor = H("#D9573A"), _bgMidColor = H("#F49A5C"), _bgBottomColor = H("#FBD6A2"),
            _fogColor = H("#F3B584"), _fogStart = 22f, _fogEnd = 95f,
            _bgBuildingsColor_01 = H("#E07C55"), _bgBuildingsColor_02 = H("#EDA373"),
            _buildingSideMain = H("#F3CFA4"), _buildingSideEmissive = H("#301A10"),
            _buildingFloorMain = H("#F4E6D4"), _buildingFloorEmissive = H("#140800"),
            _buildingEdgeMain = H("#E8A078"), _buildingEdgeEmissive = H("#4A2414"),
            _ambientColor = H("#AC827C"), _lightColor = H("#FFE4C4"),
            _groundColor = H("#E3B47A"), _propColor = H("#C95F3A"), _accentColor = H("#FFB347"),
            _outlineColor = H("#2B0F0A"), _metalColor = H("#22202A"),
        },
        // Clear midday sky.
        new PaletteData
        {
            _paletteType = PaletteType.Blue,
            _bgTopColor = H("#2F6FD0"), _bgMidColor = H("#86BFF0"), _bgBottomColor = H("#DCEFFB"),
            _fogColor = H("#A8D0F0"), _fogStart = 28f, _fogEnd = 120f,
            _bgBuildingsColor_01 = H("#88AEDD"), _bgBuildingsColor_02 = H("#B1CCEB"),
            _buildingSideMain = H("#DCE6F2"), _buildingSideEmissive = H("#182234"),
            _buildingFloorMain = H("#F4F6FA"), _buildingFloorEmissive = H("#00040C"),
            _buildingEdgeMain = H("#8FB0E6"), _buildingEdgeEmissive = H("#1E3050"),
            _ambientColor = H("#8494B4"), _lightColor = H("#FFF8EC"),
            _groundColor = H("#8CC49B"), _propColor = H("#5A86C8"), _accentColor = H("#5CE1FF"),
            _outlineColor = H("#0B1A33"), _metalColor = H("#22202A"),
        },
        // Pale, misty and a little violet: the skeleton levels.
        new PaletteData
        {
            _paletteType = PaletteType.White,
            _bgTopColor = H("#A9A3D6"), _bgMidColor = H("#E1DDF1"), _bgBottomColor = H("#F8F6FC"),
            _fogColor = H("#E4E0F0"), _fogStart = 18f, _fogEnd = 85f,
            _bgBuildingsColor_01 = H("#C7C1E3"), _bgBuildingsColor_02 = H("#D9D5EC"),
            _buildingSideMain = H("#F3F1F8"), _buildingSideEmissive = H("#221C34"),
            _buildingFloorMain = H("#FFFFFF"), _buildingFloorEmissive = H("#06040C"),
            _buildingEdgeMain = H("#B4A8E0"), _buildingEdgeEmissive = H("#2E2448"),
            _ambientColor = H("#8E88AA"), _lightColor = H("#F4F0FF"),
            _groundColor = H("#C4C0DC"), _propColor = H("#8E80C4"), _accentColor = H("#B78CFF"),
            _outlineColor = H("#1E1638"), _metalColor = H("#22202A"),
        },
        // Dusty olive and sand: the zombie levels.
        new PaletteData
        {
            _paletteType = PaletteType.Beige,
            _bgTopColor = H("#8FAE86"), _bgMidColor = H("#D6D0A4"), _bgBottomColor = H("#F0E6C6"),
            _fogColor = H("#DAD3AC"), _fogStart = 20f, _fogEnd = 90f,
            _bgBuildingsColor_01 = H("#B9B388"), _bgBuildingsColor_02 = H("#CCC69E"),
            _buildingSideMain = H("#E7D6B0"), _buildingSideEmissive = H("#201C0C"),
            _buildingFloorMain = H("#F3EAD2"), _buildingFloorEmissive = H("#080600"),
            _buildingEdgeMain = H("#C8B88C"), _buildingEdgeEmissive = H("#2A2410"),
            _ambientColor = H("#9E9A7E"), _lightColor = H("#FFF6DA"),
            _groundColor = H("#A6A56C"), _propColor = H("#9E6B3E"), _accentColor = H("#B6F05A"),
            _outlineColor = H("#1F1A0A"), _metalColor = H("#22202A"),
        },
        // Night with glowing edges: the bonus levels.
        new PaletteData
        {
            _paletteType = PaletteType.DarkBlue,
            _bgTopColor = H("#070C2A"), _bgMidColor = H("#1C2B66"), _bgBottomColor = H("#413F92"),
            _fogColor = H("#1B2758"), _fogStart = 15f, _fogEnd = 75f,
            _bgBuildingsColor_01 = H("#141E4A"), _bgBuildingsColor_02 = H("#202C64"),
            _buildingSideMain = H("#34468A"), _buildingSideEmissive = H("#0A1438"),
            _buildingFloorMain = H("#3E4C8C"), _buildingFloorEmissive = H("#0C1640"),
            _buildingEdgeMain = H("#7A66FF"), _buildingEdgeEmissive = H("#3A28B0"),
            _ambientColor = H("#2A3060"), _lightColor = H("#A9B8FF"),
            _groundColor = H("#243068"), _propColor = H("#5A4CC8"), _accentColor = H("#FF5CE1"),
            // At night the ink is light: a cold rim round everything that matters, and iron that catches it.
            _outlineColor = H("#D0DAFF"), _metalColor = H("#C8D2F0"), _metalEmissive = H("#606CA8"),
        },
    };
}
