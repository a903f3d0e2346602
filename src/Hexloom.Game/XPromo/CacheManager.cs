using System.Text.Json;
using Hexloom.Engine;
using Hexloom.Engine.Net;
using Hexloom.Engine.Storage;

/// <summary>
/// Keeps the cross-promotion list and its videos on disk: "CacheData.json" and one "vid_&lt;creativeId&gt;.mp4" per
/// downloaded creative in the data folder, plus the time the server may be asked again. The built-in list and
/// clips in content/XPromoCacheVideos stand in on first runs and whenever the downloaded data fails.
/// </summary>
public sealed class CacheManager : Behaviour
{
    public const string BuiltInListResource = XPromoManager.NAME + "/cachedProjects";
    public const string VideoPrefix = "vid_";
    public const string VideoExtension = ".mp4";
    public static readonly TimeSpan RefreshPeriod = TimeSpan.FromDays(3);

    public string fileName = "CacheData.json";

    [RuntimeOnly] public ProjectsList currentCacheProjectList = new();
    [RuntimeOnly] public bool isBuiltinCache;

    public static CacheManager? self { get; private set; }

    /// <summary>The clock the refresh times are read from (tests move it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private static readonly List<Task<DownloadResult>> _downloads = [];
    // Downloads end on other threads; their failures are logged from the main loop.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> _failures = new();

    /// <summary>Downloads started and not yet collected (tests wait for them).</summary>
    public static IReadOnlyList<Task<DownloadResult>> Downloads { get { lock (_downloads) return _downloads.ToArray(); } }

    /// <summary>The routine of the last sync, while it runs.</summary>
    [RuntimeOnly] public Routine? SyncRoutine;

    private static DataFolder? Folder => GameStorage.Folder;

    protected override void Awake()
    {
        if (self != null && !self.IsDestroyed && !ReferenceEquals(self, this))
        {
            World.Destroy(this);
            return;
        }
        self = this;
    }

    protected override void Update()
    {
        while (_failures.TryDequeue(out var failure)) World.Log.Warning(failure);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(self, this)) self = null;
    }

    internal static void ResetInstance()
    {
        self = null;
        lock (_downloads) _downloads.Clear();
        _failures.Clear();
        UtcNow = () => DateTime.UtcNow;
    }

    private string? CacheFilePath => Folder != null && DataFolder.IsPlainFileName(fileName) ? Folder.GetFilePath(fileName) : null;

    /// <summary>Loads the cache file, or the built-in list when there is none (or it cannot be read).</summary>
    public void FindCacheFile()
    {
        var path = CacheFilePath;
        if (path != null && File.Exists(path))
        {
            try
            {
                // Only a regular file within the cap: a FIFO or a device here must not hang the start.
                var text = SafeFile.TryReadText(path, (int)Math.Min(int.MaxValue - 1, XPromoSafety.MaxListBytes), out _, out var refusal)
                    ?? throw new InvalidDataException($"it {refusal}");
                currentCacheProjectList = XPromoSafety.Sanitize(XPromoJson.ParseProjectsList(text), World.Log);
                foreach (var c in currentCacheProjectList.projects.SelectMany(p => p.creatives))
                    if (!c.isResources && c.pathToVideo.Length > 0) c.pathToVideo = VideoAddress(c.creativeId) ?? "";
                isBuiltinCache = false;
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                World.Log.Warning($"[CacheManager]: the cache file cannot be read ({e.Message}); using the built-in list");
            }
        }
        UpdateFromBuiltInCache();
    }

    /// <summary>Resets to the built-in list, due for a request three days from now, and writes it as the cache file.</summary>
    public void UpdateFromBuiltInCache()
    {
        currentCacheProjectList = LoadBuiltInList(World);
        currentCacheProjectList.nextRequestDatetime = ToLong(UtcNow() + RefreshPeriod);
        WriteCacheFile(currentCacheProjectList);
        isBuiltinCache = true;
    }

    internal static ProjectsList LoadBuiltInList(World world)
    {
        var loader = world.GetService<Hexloom.Content.LevelLibrary>()?.Loader ?? ContentLoader.FindDefault();
        var text = loader?.ReadText(BuiltInListResource, ".json");
        if (text == null)
        {
            world.Log.Error($"[CacheManager]: the built-in list '{BuiltInListResource}' is missing");
            return new ProjectsList();
        }
        try { return XPromoSafety.Sanitize(XPromoJson.ParseProjectsList(text), world.Log); }
        catch (JsonException e)
        {
            world.Log.Error($"[CacheManager]: the built-in list cannot be read: {e.Message}");
            return new ProjectsList();
        }
    }

    /// <summary>True when the next-request time has been reached (0 is always due).</summary>
    public bool TimeToUpdate() => currentCacheProjectList.nextRequestDatetime <= 0 || ToDateTime(currentCacheProjectList.nextRequestDatetime) <= UtcNow();

    /// <summary>Starts bringing the cached videos in line with a fresh server list, then writes it as the cache file.</summary>
    public void SaveAndCacheProjects(ProjectsList projectsList)
    {
        SyncRoutine = StartRoutine(Sync(projectsList));
    }

    private IEnumerator<object?> Sync(ProjectsList fresh)
    {
        fresh.nextRequestDatetime = ToLong(UtcNow() + RefreshPeriod);
        var kept = XPromoManager.SearchProject(fresh);
        fresh.projects = kept.projects;
        var current = currentCacheProjectList;
        static Project? FindProject(List<Project> list, string id) => list.FirstOrDefault(p => string.Equals(p.projectId, id, StringComparison.Ordinal));
        static Creative? FindCreative(List<Creative> list, string id) => list.FirstOrDefault(c => string.Equals(c.creativeId, id, StringComparison.Ordinal));

        // Withdrawn projects lose their downloaded videos.
        foreach (var old in current.projects)
            if (FindProject(fresh.projects, old.projectId) == null)
                foreach (var c in old.creatives) if (!c.isResources) DeleteVideo(c);
        yield return null;

        foreach (var p in fresh.projects)
            if (FindProject(current.projects, p.projectId) == null)
                foreach (var c in p.creatives) if (c.uri.Length > 0) DownloadVideo(c);
        yield return null;

        foreach (var old in current.projects)
        {
            var now = FindProject(fresh.projects, old.projectId);
            if (now == null) continue;
            foreach (var c in old.creatives)
                if (!c.isResources && FindCreative(now.creatives, c.creativeId) == null) DeleteVideo(c);
            yield return null;
            foreach (var c in now.creatives)
                if (c.uri.Length > 0 && FindCreative(old.creatives, c.creativeId) == null) DownloadVideo(c);
            yield return null;
            foreach (var c in now.creatives)
            {
                if (c.uri.Length == 0) continue;
                var before = FindCreative(old.creatives, c.creativeId);
                if (before == null) continue;
                if (!string.Equals(before.uri, c.uri, StringComparison.Ordinal))
                {
                    // The new download replaces the old file only once it is complete, so a failed one keeps the old video.
                    DownloadVideo(c);
                }
                else
                {
                    c.pathToVideo = before.pathToVideo;
                    c.isResources = before.isResources;
                }
            }
            yield return null;
        }
        WriteCacheFile(fresh);
        SyncRoutine = null;
    }

    /// <summary>
    /// Starts a download of the creative's video to its "vid_" file and sets its <c>pathToVideo</c> at once. A creative
    /// whose id or address is refused, or with no data folder, downloads nothing and keeps no path.
    /// </summary>
    public static void DownloadVideo(Creative creative)
    {
        var world = self?.World;
        var log = world?.Log ?? GameStorage.Log;
        var path = VideoPath(creative.creativeId);
        var uri = WebAddress.ParseFetchable(creative.uri);
        if (path == null || uri == null || world == null)
        {
            log?.Warning($"[CacheManager]: the video of '{XPromoSafety.Printable(creative.creativeId)}' is not downloaded (refused id or address, or no data folder)");
            creative.pathToVideo = "";
            return;
        }
        creative.pathToVideo = VideoAddress(creative.creativeId)!;
        var task = WebClient.Of(world).Download(uri, path, XPromoSafety.MaxVideoBytes, XPromoSafety.DownloadTimeout);
        lock (_downloads)
        {
            _downloads.RemoveAll(t => t.IsCompleted);
            _downloads.Add(task);
        }
        string id = creative.creativeId;
        task.ContinueWith(t =>
        {
            if (!t.Result.Succeeded) _failures.Enqueue($"[CacheManager]: download of '{id}' failed: {t.Result.Error}");
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>The data-folder path of a creative's video, or null for an id that cannot name a file.</summary>
    public static string? VideoPath(string creativeId) =>
        Folder != null && XPromoSafety.IsValidCreativeId(creativeId) ? Folder.GetFilePath(VideoPrefix + creativeId + VideoExtension) : null;

    /// <summary>The "file:///" address of a creative's video (plain concatenation of the folder and the file name).</summary>
    public static string? VideoAddress(string creativeId) =>
        VideoPath(creativeId) is { } p ? "file:///" + p.TrimStart('/') : null;

    /// <summary>Deletes a creative's downloaded video; only a "vid_" file of a valid id inside the data folder is ever touched.</summary>
    private void DeleteVideo(Creative creative)
    {
        var path = VideoPath(creative.creativeId);
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"[CacheManager]: could not delete {path}: {e.Message}");
        }
    }

    private void WriteCacheFile(ProjectsList list)
    {
        var path = CacheFilePath;
        if (path == null) return;
        try { AtomicFile.WriteAllText(path, XPromoJson.ObjectToJSON(list)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"[CacheManager]: could not write the cache file: {e.Message}");
        }
    }

    /// <summary>Debug control: the server is asked at the next enable.</summary>
    public void UpdateButton()
    {
        currentCacheProjectList.nextRequestDatetime = 0;
        WriteCacheFile(currentCacheProjectList);
    }

    /// <summary>Debug control: the server is not asked for ten years.</summary>
    public void UpdateButtonToFuture()
    {
        currentCacheProjectList.nextRequestDatetime = ToLong(UtcNow().AddYears(10));
        WriteCacheFile(currentCacheProjectList);
    }

    /// <summary>
    /// The (project, creative) to show next: among the creatives not yet seen (all of them, with every flag cleared,
    /// once all were seen) the highest priority; at equal priority the lower ipm, and on equal ipm the later one.
    /// </summary>
    public static (Project? project, Creative? creative) RotationSelection(ProjectsList projectList)
    {
        if (projectList.projects.Count == 0) return (null, null);
        var settings = GameStorage.Settings;
        var pairs = projectList.projects.SelectMany(p => p.creatives.Select(c => (project: p, creative: c))).ToList();
        var candidates = pairs.Where(x => !settings.HasKey(x.creative.creativeId + XPromoManager.ShownSuffix)).ToList();
        if (candidates.Count == 0)
        {
            foreach (var x in pairs) settings.DeleteKey(x.creative.creativeId + XPromoManager.ShownSuffix);
            candidates = pairs;
        }
        if (candidates.Count == 0) return (null, null);
        var best = candidates[0];
        foreach (var x in candidates.Skip(1))
        {
            if (x.creative.priority > best.creative.priority) best = x;
            else if (x.creative.priority == best.creative.priority && best.creative.ipm >= x.creative.ipm) best = x;
        }
        return best;
    }

    public static DateTime ToDateTime(long jdt)
    {
        if (jdt <= 0) return DateTime.MinValue;
        if (jdt > DateTime.MaxValue.ToFileTimeUtc()) return DateTime.MaxValue;
        return DateTime.FromFileTimeUtc(jdt);
    }

    public static long ToLong(DateTime dt) => dt.ToUniversalTime().ToFileTimeUtc();
}
