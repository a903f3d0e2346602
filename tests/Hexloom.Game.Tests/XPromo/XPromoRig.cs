/*
 * Builds the cross-promotion client in an otherwise empty world and supplies the doubles its tests
 * observe it through. The rig points the static services, clock and analytics at itself, then
 * builds the layout; tests drive it with RunCycle for a full request and download round, or
 * TickUntil for any other condition. Frames advance simulated time while downloads and decoders
 * need real time, so both loops tick and sleep in turn. Because the services are static, a rig has
 * to be disposed before the next one is made.
 */
using System.Diagnostics;
using Hexloom.Engine;
using Hexloom.Engine.Net;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.XPromo;

/// <summary>The cross-promotion part of the scene in a bare world over a fresh data folder, driven frame by frame.</summary>
public sealed class XPromoRig : IDisposable
{
    public GameFixture Game { get; } = new();
    public World World { get; }
    public XPromoManager Manager { get; }
    public CacheManager Cache => Manager.cacheManager!;
    /// <summary>
    /// The cache manager's clock reads this property at every call, so setting it moves time for a
    /// client already running.
    /// </summary>
    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    public RecordingAttribution Attribution { get; } = new();

    public XPromoRig(string? services = null)
    {
        // The static services are set before the layout is built, so the manager never sees the
        // defaults.
        ServicesConfig.Configure(services, null, null);
        CacheManager.UtcNow = () => Now;
        AnalyticsPlatform.Use(Attribution);
        World = Game.NewWorld();
        Manager = XPromoLayout.Build(World);
    }

    public string DataPath => Game.DataPath;
    public IEnumerable<string> Infos => Game.Sink.Messages(LogLevel.Information);
    public IEnumerable<string> Errors => Game.Sink.Messages(LogLevel.Error);

    /// <summary>
    /// Searches again at each read and includes slots that are switched off, unlike the manager's
    /// own XPromoObjects.
    /// </summary>
    public XPromoADObject[] Slots => Manager.Owner.GetComponentsInChildren<XPromoADObject>(includeInactive: true);

    /// <summary>The names of the files in the data folder, sorted.</summary>
    public string[] DataFiles => Directory.Exists(DataPath) ? Directory.GetFiles(DataPath).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public string CacheFile => Path.Combine(DataPath, "CacheData.json");

    /// <summary>Switches the client off and on and runs frames until its request, the cache's sync and every download are done.</summary>
    public void RunCycle()
    {
        // Enabling the client is what starts a cycle, so it is switched off first in case it was
        // already on.
        Manager.Owner.SetActive(false);
        Manager.Owner.SetActive(true);
        var sw = Stopwatch.StartNew();
        do
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the cycle did not finish");
            // The body runs before the loop's condition, which gives the client a frame in which
            // to become busy. The limit of 30 seconds is real time, not world time.
            World.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        while (Manager.Busy || CacheManager.Downloads.Any(t => !t.IsCompleted));
        // All tasks are complete here, so this does not block; it throws if a download failed.
        System.Threading.Tasks.Task.WaitAll(CacheManager.Downloads.ToArray());
        // A few more frames let the world act on the finished downloads.
        for (int i = 0; i < 3; i++) World.Tick(1f / 60f);
    }

    /// <summary>Runs frames (and real time, for the decoder) until the condition holds.</summary>
    public void TickUntil(Func<bool> condition, float dt = 1f / 60f)
    {
        var sw = Stopwatch.StartNew();
        // Tested before the first frame, so a condition that already holds costs no tick.
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            World.Tick(dt);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Disabling the slots ends their decoders.
        Manager.Owner.SetActive(false);
        // The roots are copied because destroying one alters the collection being walked. The
        // static services are reset only once the objects using them are gone.
        foreach (var root in World.Roots.ToArray()) World.DestroyImmediate(root);
        ServicesConfig.Reset();
        AnalyticsPlatform.Use(null);
        Game.Dispose();
    }
}

/// <summary>Analytics services that remember the attribution calls and answer store links as the local ones do.</summary>
public sealed class RecordingAttribution : IAnalyticsSdk
{
    /// <summary>
    /// seenAtCall records whether the creative's "_shown" key was already stored when the call
    /// arrived, an order that could not be told afterwards. The parameters must hold "af_ad_id", or
    /// the lookup throws.
    /// </summary>
    public List<(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, bool seenAtCall)> Impressions { get; } = [];
    public List<(string appId, IReadOnlyDictionary<string, string> parameters)> Clicks { get; } = [];
    public string? LinkToAnswer { get; set; }

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters) =>
        Impressions.Add((appId, campaign, parameters, GameStorage.Settings.HasKey(parameters["af_ad_id"] + "_shown")));

    /// <summary>
    /// The callback runs before this method returns, so a test can check the opened link right
    /// after the tap. LinkToAnswer, when set, replaces the usual store link.
    /// </summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onStoreLinkGenerated)
    {
        Clicks.Add((appId, parameters));
        onStoreLinkGenerated(LinkToAnswer ?? LocalAnalyticsSdk.StoreLink(appId, campaign, "", parameters));
    }

    public void InitializeGameAnalytics() { }
    public void SubscribeImpressionRevenue() { }
    public void OnAdImpression(string adNetwork, string adFormat, string placement, double revenue) { }
    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null) { }
    public void AdEvent(AdAction action, AdType adType, string adNetwork, string placement) { }
    public void InitializeProductClient() { }
    public void LogEvent(string eventName) { }
    public void LogEvent(string eventName, ReadOnlySpan<EventProperty> properties) { }
    public void StartAttribution(AttributionSettings settings) { }
}

/// <summary>
/// Reports success without opening anything, so the caller follows its normal path and the address
/// can be read later.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];
    public bool Open(Uri url, out string? error) { Opened.Add(url); error = null; return true; }
}

/// <summary>
/// The answer never changes; a test alters connectivity by assigning another instance.
/// </summary>
public sealed class FixedReachability(NetworkReachability value) : IReachability
{
    public NetworkReachability Current => value;
}
