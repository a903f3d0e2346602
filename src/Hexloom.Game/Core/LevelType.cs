/*
 * Names the level kinds, palettes and portal directions used by level code.
 */
namespace Hexloom;

public enum LevelType
{
    Main = 0,
    Bonus = 1,
}

public enum PaletteType
{
    Orange = 0,
    Blue = 1,
    White = 2,
    Beige = 3,
    DarkBlue = 4,
}

public enum PortalType
{
    ToBonusLevel = 0,
    ToMainLevel = 1,
}
