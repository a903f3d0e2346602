namespace Hexloom.Engine.Storage;

/// <summary>
/// The per-user folder for everything the game writes. Files inside it are addressed by plain names only,
/// so nothing read from disk or the network can point a write elsewhere.
/// </summary>
public sealed class DataFolder
{
    public const string AppName = "Hexloom";

    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder needs a path.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Absolute path of the folder (it may not exist yet).</summary>
    public string Path { get; }

    /// <summary><c>$XDG_DATA_HOME/Hexloom</c>, else <c>~/.local/share/Hexloom</c>; an override wins.</summary>
    public static DataFolder Default(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return new DataFolder(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore relative values.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return new DataFolder(System.IO.Path.Combine(xdg, AppName));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return new DataFolder(System.IO.Path.Combine(home, ".local", "share", AppName));
    }

    /// <summary>True for a name that stays a single file directly inside the folder.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name == "." || name == "..") return false;
        foreach (char c in name)
            if (c == '/' || c == '\\' || c == ':' || c == '\0' || char.IsControl(c)) return false;
        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>The full path of a file in the folder; throws for a name that is not a plain file name.</summary>
    public string GetFilePath(string fileName)
    {
        if (!IsPlainFileName(fileName)) throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    public void EnsureExists() => Directory.CreateDirectory(Path);
}
