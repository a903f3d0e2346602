namespace Hexloom;

/// <summary>Developer shortcuts and keys; off unless the desktop app is started with --dev.</summary>
public static class DevOptions
{
    public static bool Enabled { get; set; }

    /// <summary>
    /// With <see cref="Enabled"/>, the level to start at: after the progress is loaded, MaxLevelComplete is set
    /// to one less in memory (written at the next save moment as usual). Null or below 1: no effect.
    /// </summary>
    public static int? StartLevel { get; set; }

    /// <summary>Applies <see cref="StartLevel"/> without the developer keys (the automatic player).</summary>
    public static bool StartLevelWithoutDev { get; set; }

    /// <summary>The start level in force (developer keys on, or the automatic player), else null.</summary>
    public static int? AppliedStartLevel => (Enabled || StartLevelWithoutDev) && StartLevel is >= 1 and var level ? level : null;
}
