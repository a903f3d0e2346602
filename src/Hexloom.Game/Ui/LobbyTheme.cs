using Hexloom.Engine;

namespace Hexloom;

/// <summary>The lobby's panel colours for the mood of the level about to be played.</summary>
public static class LobbyTheme
{
    /// <summary>Card background and the level's accent (frames, level texts).</summary>
    public static (Color card, Color accent) For(PaletteType palette) => palette switch
    {
        PaletteType.Orange => (new Color(0.2f, 0.1f, 0.12f, 0.88f), Color.FromHex("#FFC15A")),
        PaletteType.Beige => (new Color(0.14f, 0.13f, 0.1f, 0.88f), Color.FromHex("#E9D8A6")),
        PaletteType.Blue => (new Color(0.07f, 0.12f, 0.24f, 0.88f), Color.FromHex("#8FD3FF")),
        PaletteType.DarkBlue => (new Color(0.05f, 0.07f, 0.18f, 0.9f), Color.FromHex("#A5B8FF")),
        _ => (new Color(0.12f, 0.1f, 0.24f, 0.88f), Color.FromHex("#FFD54A")),
    };

    public static PaletteType Current => GameStartup.Instance?.LevelHandler.CurrentPaletteType ?? PaletteType.White;
}
