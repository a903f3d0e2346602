using Hexloom.Engine;
using Hexloom.Engine.Storage;

/// <summary>
/// Where the game's persistent data lives: the data folder, the settings store in it and the log that
/// failures go to. Until <see cref="Configure"/> runs, settings live in memory and nothing touches the disk.
/// </summary>
public static class GameStorage
{
    public static DataFolder? Folder { get; private set; }

    public static SettingsStore Settings { get; private set; } = new();

    public static Log? Log { get; set; }

    public static void Configure(DataFolder folder, Log? log)
    {
        Log = log;
        Folder = folder;
        Settings = SettingsStore.Open(folder, log);
    }

    /// <summary>The default data folder (or <paramref name="dataDirOverride"/>), with failures logged to the world's log.</summary>
    public static void Configure(World world, string? dataDirOverride = null) => Configure(DataFolder.Default(dataDirOverride), world.Log);

    /// <summary>Back to memory-only settings and no data folder (tests).</summary>
    public static void Reset(Log? log = null)
    {
        Folder = null;
        Log = log;
        Settings = new SettingsStore();
    }

    internal static void Warn(string message) => Log?.Warning(message);
}
