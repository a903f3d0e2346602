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
        Writable = CheckWritable(folder, out var why);
        if (!Writable) log?.Warning($"[GameStorage]: progress will not be kept: {why}");
        else
        {
            int stale = AtomicFile.RemoveStaleTemporaries(folder.Path);
            if (stale > 0) log?.Info($"[GameStorage]: removed {stale} temporary file(s) left by an interrupted save in '{folder.Path}'");
        }
        Settings = SettingsStore.Open(folder, log);
    }

    /// <summary>Whether the data folder could be written when it was configured.</summary>
    public static bool Writable { get; private set; } = true;

    /// <summary>Creates the folder if needed and writes and deletes a probe file in it.</summary>
    private static bool CheckWritable(DataFolder folder, out string? why)
    {
        why = null;
        var probe = System.IO.Path.Combine(folder.Path, $".write-test.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            folder.EnsureExists();
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the data folder '{folder.Path}' cannot be written ({e.Message}); use --data-dir to choose another";
            return false;
        }
    }

    /// <summary>The default data folder (or <paramref name="dataDirOverride"/>), with failures logged to the world's log.</summary>
    public static void Configure(World world, string? dataDirOverride = null) => Configure(DataFolder.Default(dataDirOverride), world.Log);

    /// <summary>Back to memory-only settings and no data folder (tests).</summary>
    public static void Reset(Log? log = null)
    {
        Folder = null;
        Log = log;
        Writable = true;
        Settings = new SettingsStore();
    }

    internal static void Warn(string message) => Log?.Warning(message);
}
