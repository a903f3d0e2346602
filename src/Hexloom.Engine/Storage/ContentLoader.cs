namespace Hexloom.Engine.Storage;

/// <summary>
/// Reads packaged content by resource path ("Levels/Level_1") from the <c>content/</c> folder. Paths are
/// relative, '/'-separated and cannot leave the folder.
/// </summary>
public sealed class ContentLoader
{
    public const string FolderName = "content";

    public ContentLoader(string rootPath)
    {
        Root = Path.GetFullPath(rootPath);
    }

    public string Root { get; }

    /// <summary>Where refusals of files that are not plain content (a FIFO, a device, an oversized file) are reported.</summary>
    public Log? Log { get; set; }

    /// <summary><c>content/</c> next to the executable, else the first one found upward from the working directory.</summary>
    public static ContentLoader? FindDefault()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside)) return new ContentLoader(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return new ContentLoader(candidate);
        }
        return null;
    }

    /// <summary>
    /// The file for <paramref name="resourcePath"/> plus <paramref name="extension"/> (".json"), or null when the
    /// path is not an acceptable resource path (absolute, "..", backslashes, empty segments) or leaves the folder.
    /// </summary>
    public string? ResolvePath(string resourcePath, string extension = "")
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Length > 260) return null;
        if (resourcePath.Contains('\\') || resourcePath.Contains('\0') || resourcePath.Contains(':')) return null;
        if (Path.IsPathRooted(resourcePath)) return null;
        foreach (var segment in resourcePath.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || !DataFolder.IsPlainFileName(segment)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, resourcePath + extension));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string resourcePath, string extension = "")
    {
        var p = ResolvePath(resourcePath, extension);
        return p != null && File.Exists(p);
    }

    /// <summary>
    /// The text of a resource, or null when it is missing, its path is refused, or it is not a regular file of at
    /// most <see cref="SafeFile.ContentCap"/> bytes (logged once per read).
    /// </summary>
    public string? ReadText(string resourcePath, string extension = "") => ReadText(resourcePath, extension, out _);

    /// <summary>As <see cref="ReadText(string, string)"/>, with the reason a file that is there was refused.</summary>
    public string? ReadText(string resourcePath, string extension, out string? refusal)
    {
        refusal = null;
        var p = ResolvePath(resourcePath, extension);
        if (p == null) return null;
        var text = SafeFile.TryReadText(p, SafeFile.ContentCap, out var kind, out var reason);
        if (text == null && kind != ReadRefusal.Missing)
        {
            refusal = $"'{p}' {reason}";
            Log?.Warning($"[ContentLoader]: {refusal}; it is treated as missing");
        }
        return text;
    }

    /// <summary>Resource paths (without extension) of the files under <paramref name="folder"/> with that extension.</summary>
    public IEnumerable<string> List(string folder, string extension)
    {
        var dir = ResolvePath(folder);
        if (dir == null || !Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension).Order(StringComparer.Ordinal))
            yield return folder + "/" + Path.GetFileNameWithoutExtension(f);
    }
}
