using System.Text.Json;
using Hexloom;
using Hexloom.Engine;
using Hexloom.Engine.Net;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Video;
using Hexloom.Platform;

/// <summary>
/// The cross-promotion client. Enabling its object runs one cycle: ask the maker's server for the list of
/// advertised games (at most every three days, as the cache says) or take it from the cache, then give each
/// video slot under it one creative, the unseen ones first. Disabling and enabling it runs the cycle again.
/// </summary>
public sealed class XPromoManager : Behaviour
{
    public const string NAME = "XPromoCacheVideos";
    public const string RequestPath = "/api/advice/GetForHardware/";
    public const string RevisionKey = "Revision";
    public const string ShownSuffix = "_shown";

    [RuntimeOnly] public List<XPromoADObject> XPromoObjects = [];
    public CacheManager? cacheManager;
    /// <summary>The offline dialog; the layout puts it on its own canvas.</summary>
    public XPromoDialog? dialog;
    /// <summary>The heading over the slots; shown only while a slot shows something.</summary>
    public Hexloom.Engine.Ui.Text? title;

    /// <summary>The request routine of this cycle, while it runs.</summary>
    [RuntimeOnly] public Routine? RequestRoutine;
    [RuntimeOnly] private bool _cyclePending;

    /// <summary>The server address for list requests, or null when no services are configured (an offline device).</summary>
    public static Uri? ServerUrl => ServicesConfig.BaseUrl is { } b ? new Uri(b.AbsoluteUri.TrimEnd('/') + RequestPath) : null;

    protected override void OnEnable()
    {
        // The slots active now, in hierarchy order; their own activation is still under way, so ask their flags.
        XPromoObjects.Clear();
        var all = new List<XPromoADObject>();
        Owner.GetComponentsInChildren(all, includeInactive: true);
        foreach (var o in all)
            if (IsSwitchedOn(o.Owner)) XPromoObjects.Add(o);
        foreach (var o in XPromoObjects)
        {
            o.OnNoInternet += ShowNoInternet;
            o.OnErrorLoading += TryRestoreState;
        }
        cacheManager ??= GetComponentInChildren<CacheManager>(includeInactive: true);
        if (cacheManager == null) { World.Log.Error("[XPromoManager]: no CacheManager under the client"); return; }
        _cyclePending = true;
        StartRoutine(Cycle());
    }

    /// <summary>True while this cycle's request or the cache's sync is still under way.</summary>
    public bool Busy => _cyclePending || RequestRoutine is { IsRunning: true } || cacheManager?.SyncRoutine is { IsRunning: true };

    private bool IsSwitchedOn(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf) return false;
            if (ReferenceEquals(o, Owner)) return true;
        }
        return true;
    }

    private IEnumerator<object?> Cycle()
    {
        // The cycle starts once everything under the client is awake.
        yield return null;
        _cyclePending = false;
        cacheManager!.FindCacheFile();
        TryPost(ServerUrl, ObjectToJSON(BuildBody()), GetForProject, debugging: true);
    }

    protected override void LateUpdate()
    {
        if (title == null) return;
        bool any = false;
        foreach (var o in XPromoObjects) any |= o.Owner.ActiveInHierarchy && o.IsShowing;
        if (title.Owner.ActiveSelf != any) title.Owner.SetActive(any);
    }

    protected override void OnDisable()
    {
        _cyclePending = false;
        RequestRoutine = null;
        foreach (var o in XPromoObjects)
        {
            o.OnNoInternet -= ShowNoInternet;
            o.OnErrorLoading -= TryRestoreState;
        }
    }

    /// <summary>A fresh request body: the revision so far, this game, this platform and a new random id.</summary>
    public static HardwareBody BuildBody() => new()
    {
        startRevision = GameStorage.Settings.GetInt(RevisionKey, 0),
        projectId = ApplicationInfo.BundleIdentifier,
        hardwareType = DeviceInfo.PlatformName,
        hardwareId = Guid.NewGuid().ToString("D"),
    };

    public static string ObjectToJSON<T>(T data) => XPromoJson.ObjectToJSON(data);

    public void TryPost(Uri? request, string body, Action<Response, bool> callback, bool debugging)
    {
        if (cacheManager != null && cacheManager.TimeToUpdate())
        {
            World.Log.Info("Load From Server");
            RequestRoutine = StartRoutine(PostRoutine(request, body, callback, debugging));
        }
        else
        {
            World.Log.Info("Load From Cache");
            LaunchXpromoFromCache();
        }
    }

    private IEnumerator<object?> PostRoutine(Uri? url, string body, Action<Response, bool> callback, bool debugging)
    {
        if (debugging) World.Log.Info("<color=yellow>POST</color> request: " + url + ", body: " + body);
        Response response;
        if (url == null) response = new Response { isNetworkError = true, body = "" };
        else
        {
            var task = WebClient.Of(World).PostJson(url, body, XPromoSafety.MaxListBytes, XPromoSafety.RequestTimeout);
            yield return new WaitUntil(() => task.IsCompleted);
            var r = task.Result;
            response = new Response { responseCode = r.StatusCode, isNetworkError = r.IsNetworkError, body = r.IsNetworkError ? r.Error ?? "" : r.Body };
        }
        if (debugging) World.Log.Info(string.Format("<color=yellow>POST</color> request ended, url: {0}, status: {1}, response: {2}", url, response.responseCode, XPromoSafety.Printable(response.body)));
        RequestRoutine = null;
        callback(response, debugging);
    }

    /// <summary>Handles a server answer: shows its creatives, counts the fetch, and hands the list to the cache.</summary>
    public void GetForProject(Response response, bool debugging)
    {
        if (debugging) World.Log.Info(string.Format("Network LoadProjectsCallback {0} {1}", XPromoSafety.Printable(response.body), response.isNetworkError));
        if (response.isNetworkError)
        {
            LaunchXpromoFromCache();
            World.Log.Error(string.Format("Response error while fetching <color=red>Video data</color> data: {0}", response));
            return;
        }
        try
        {
            var list = XPromoSafety.Sanitize(XPromoJson.ParseProjectsList(response.body), World.Log);
            var filtered = SearchProject(list);
            if (filtered.projects.Count == 0)
            {
                LaunchXpromoFromCache();
                World.Log.Info("No video");
                return;
            }
            SelectCreatives(filtered.Clone(), (obj, project, creative) => obj.LoadVideo(project, creative, creative.uri));
            var settings = GameStorage.Settings;
            settings.SetInt(RevisionKey, settings.HasKey(RevisionKey) ? settings.GetInt(RevisionKey) + 1 : 1);
            cacheManager!.SaveAndCacheProjects(list);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // The last good cache stays as it is; nothing is shown this cycle.
            World.Log.Error(string.Format("Exception while parsing <color=red>Video Data</color> data: {0}; error: {1}", response, e.Message));
        }
    }

    /// <summary>Shows creatives from the cache: built-in clips from the content folder, downloaded ones from their files.</summary>
    public void LaunchXpromoFromCache()
    {
        if (cacheManager == null) return;
        try
        {
            var filtered = SearchProject(cacheManager.currentCacheProjectList);
            if (filtered.projects.Count == 0) return;
            var content = World.GetService<Hexloom.Content.LevelLibrary>()?.Loader ?? ContentLoader.FindDefault();
            SelectCreatives(filtered, (obj, project, creative) =>
            {
                if (creative.isResources)
                {
                    var clip = LoadClip(content, creative.pathToVideo) ?? throw new InvalidOperationException($"built-in clip '{XPromoSafety.Printable(creative.pathToVideo)}' is missing");
                    obj.LoadVideo(project, creative, clip);
                }
                else obj.LoadVideo(project, creative, creative.pathToVideo);
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            World.Log.Error(string.Format("Exception while parsing <color=red>Video Data</color> data; error: {0}", e.Message));
            TryRestoreState();
        }
    }

    /// <summary>A built-in clip by name ("XPromoCacheVideos/&lt;name&gt;.mp4", its poster the same name in .png), or null.</summary>
    public static VideoClip? LoadClip(ContentLoader? content, string name)
    {
        var path = content?.ResolvePath(NAME + "/" + name, ".mp4");
        if (path == null || !File.Exists(path)) return null;
        var poster = content!.ResolvePath(NAME + "/" + name, ".png");
        return new VideoClip(name, path, poster != null && File.Exists(poster) ? poster : null);
    }

    /// <summary>The projects that are not withdrawn and have a creative with an address that is not withdrawn, with just those creatives.</summary>
    public static ProjectsList SearchProject(ProjectsList projectsList)
    {
        var result = new ProjectsList { nextRequestDatetime = projectsList.nextRequestDatetime };
        foreach (var p in projectsList.projects)
        {
            if (p.isDeleted) continue;
            var usable = p.creatives.Where(c => !string.IsNullOrEmpty(c.uri) && !c.isDeleted).ToList();
            if (usable.Count == 0) continue;
            result.projects.Add(new Project { projectId = p.projectId, projectName = p.projectName, appId = p.appId, isDeleted = p.isDeleted, creatives = usable });
        }
        return result;
    }

    /// <summary>Gives each slot, in order, a different game; slots left over are switched off.</summary>
    public void SelectCreatives(ProjectsList projectList, Action<XPromoADObject, Project, Creative> loadVideoCallback)
    {
        foreach (var obj in XPromoObjects)
        {
            var (project, creative) = CacheManager.RotationSelection(projectList);
            if (project != null && creative != null)
            {
                projectList.projects.Remove(project);
                obj.adsData.projectName = project.projectName;
                obj.Owner.SetActive(true);
                loadVideoCallback(obj, project, creative);
            }
            else obj.Owner.SetActive(false);
        }
    }

    /// <summary>After a video failed: once, back to the built-in list and choose again from it.</summary>
    public void TryRestoreState()
    {
        if (cacheManager == null || cacheManager.isBuiltinCache) return;
        cacheManager.UpdateFromBuiltInCache();
        LaunchXpromoFromCache();
    }

    public void ShowNoInternet()
    {
        if (dialog != null) dialog.Show("No Internet Connection", "The link could not be opened because internet connection is unavailable.");
        else World.Log.Warning("[XPromoManager]: no offline dialog in the scene");
    }

    internal static void ResetClassState()
    {
        CacheManager.ResetInstance();
        XPromoSafety.RequestTimeout = XPromoSafety.DefaultRequestTimeout;
        XPromoSafety.DownloadTimeout = XPromoSafety.DefaultDownloadTimeout;
        XPromoADObject.ResetClassState();
    }

    public void EnableXpromoObjects() => Owner.SetActive(true);

    public void DisableXpromoObjects() => Owner.SetActive(false);
}
