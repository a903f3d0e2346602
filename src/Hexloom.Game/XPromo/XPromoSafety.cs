using Hexloom.Engine;
using Hexloom.Engine.Net;

/// <summary>
/// The limits on what a server answer or the cache file may hold. Such data is outside input: it names
/// files only through checked creative ids and fetches only checked addresses.
/// </summary>
public static class XPromoSafety
{
    public const int MaxProjects = 20;
    public const int MaxCreativesPerProject = 10;
    public const long MaxListBytes = 1024 * 1024;
    public const long MaxVideoBytes = 20L * 1024 * 1024;
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultDownloadTimeout = TimeSpan.FromSeconds(60);
    /// <summary>How long a list request may take (tests shorten it).</summary>
    public static TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;
    /// <summary>How long a video download may take (tests shorten it).</summary>
    public static TimeSpan DownloadTimeout { get; set; } = DefaultDownloadTimeout;

    /// <summary>1 to 64 letters, digits, '-' or '_': an id that can name a file.</summary>
    public static bool IsValidCreativeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Keeps at most 20 projects of at most 10 creatives, and drops, with a log line each, creatives whose id
    /// cannot name a file or whose address is not one the game fetches. Built-in creatives must name a clip by a
    /// plain name. Works in place and returns the list.
    /// </summary>
    public static ProjectsList Sanitize(ProjectsList list, Log? log)
    {
        if (list.projects.Count > MaxProjects)
        {
            log?.Warning($"[XPromo]: the list has {list.projects.Count} projects; only the first {MaxProjects} are used");
            list.projects.RemoveRange(MaxProjects, list.projects.Count - MaxProjects);
        }
        foreach (var p in list.projects)
        {
            if (p.creatives.Count > MaxCreativesPerProject)
            {
                log?.Warning($"[XPromo]: project '{Printable(p.projectId)}' has {p.creatives.Count} creatives; only the first {MaxCreativesPerProject} are used");
                p.creatives.RemoveRange(MaxCreativesPerProject, p.creatives.Count - MaxCreativesPerProject);
            }
            p.creatives.RemoveAll(c =>
            {
                if (!IsValidCreativeId(c.creativeId)) { log?.Warning($"[XPromo]: creative id '{Printable(c.creativeId)}' is not 1-64 letters, digits, '-' or '_'; skipped"); return true; }
                if (c.uri.Length > 0 && WebAddress.ParseFetchable(c.uri) == null) { log?.Warning($"[XPromo]: creative '{c.creativeId}' has a refused address '{Printable(c.uri)}'; skipped"); return true; }
                if (c.isResources && !Hexloom.Engine.Storage.DataFolder.IsPlainFileName(c.pathToVideo)) { log?.Warning($"[XPromo]: built-in creative '{c.creativeId}' names no clip; skipped"); return true; }
                return false;
            });
        }
        return list;
    }

    /// <summary>Text from outside shortened and stripped of control characters, for log lines.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var s = new string(text.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 80 ? s + "…" : s;
    }
}
