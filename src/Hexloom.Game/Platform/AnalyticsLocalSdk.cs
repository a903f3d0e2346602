/*
 * Turns the game's analytics calls into stored JSON lines. An event method picks the name and
 * properties, then Write or WriteParameters drops the event if sharing is off or no outbox is
 * open, has the one writer format it, and hands the line to Append. Product events also need
 * InitializeProductClient first, and impression revenue needs SubscribeImpressionRevenue; the
 * other events have no such gate. The uploader shares the outbox with this class, so clearing and
 * disposal must take both into account.
 */
using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>
/// The analytics services of this machine: every event becomes one line of <c>analytics/outbox.jsonl</c> in
/// the data folder (readable by a developer with any text tool), and, when a collector is configured, the
/// uploader sends the outbox there and removes what it acknowledged. Without a data folder nothing is kept.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk, IDisposable
{
    /// <summary>
    /// Null when there is no data folder or opening it failed; the write paths test this before
    /// formatting anything.
    /// </summary>
    private readonly AnalyticsOutbox? _outbox;
    private readonly AnalyticsUploader? _uploader;
    /// <summary>
    /// Keeps one reused buffer and is not thread-safe, so events must not be logged from two
    /// threads at once.
    /// </summary>
    private readonly AnalyticsEventWriter _writer;
    private readonly Log? _log;
    /// <summary>
    /// Volatile because the uploader reads it through a delegate, possibly on its own thread, while
    /// the game may set it.
    /// </summary>
    private volatile string _install = "";
    private bool _productReady, _revenueSubscribed, _appendFailed;

    public LocalAnalyticsSdk(string? dataFolder, Uri? collector, Log? log = null, HttpMessageHandler? handler = null,
        long capBytes = AnalyticsUploader.DefaultCapBytes)
    {
        _log = log;
        // A fresh id per start lets the writer's numbering begin at 1 again without clashes: ids
        // run as run-1, run-2 and so on.
        Run = Guid.NewGuid().ToString("N");
        _writer = new AnalyticsEventWriter(Run);
        DataFolder = dataFolder;
        Collector = collector;
        if (dataFolder == null) return;
        try
        {
            _outbox = new AnalyticsOutbox(dataFolder);
            // The delegate reads the field at call time, so an install id set after construction
            // still reaches the uploader.
            _uploader = new AnalyticsUploader(_outbox, collector, Run, () => _install, handler, capBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors are absorbed here; anything else leaves the constructor.
            log?.Warning($"[Analytics]: cannot open the outbox in {dataFolder} ({e.Message}); events are not kept");
        }
    }

    /// <summary>This run of the game; every event carries it, and its ids start with it.</summary>
    public string Run { get; }
    /// <summary>
    /// Holds the folder as given, even if opening it failed; OutboxPath is null unless an outbox
    /// was opened.
    /// </summary>
    public string? DataFolder { get; }
    public Uri? Collector { get; }
    public string? OutboxPath => _outbox?.FilePath;
    public long OutboxLength => _outbox?.Length ?? 0;
    public AnalyticsUploader? Uploader => _uploader;

    /// <summary>The installation id events carry.</summary>
    public string InstallId { get => _install; set => _install = value ?? ""; }

    /// <summary>False: nothing is written and nothing is sent (the player's "share usage data" switch).</summary>
    public bool SharingAllowed
    {
        get => _sharing;
        set
        {
            // Turning sharing off also forgets what was waiting to be sent.
            if (_sharing && !value) _outbox?.Clear();
            // Clearing happens only on the change from true to false, so setting false again does
            // not clear twice. The clear also raises the outbox's generation, which makes a
            // removal based on earlier offsets do nothing.
            _sharing = value;
            if (_uploader != null) _uploader.UploadsAllowed = value;
        }
    }
    private bool _sharing = true;

    /// <summary>Main thread, once a frame: passes on what the uploader wants logged.</summary>
    public void Pump(Log? log) => _uploader?.DrainMessages(log ?? _log);

    /// <summary>
    /// With no uploader there is nothing to wait for, which counts as success.
    /// </summary>
    public bool Flush(TimeSpan timeout) => _uploader?.Flush(timeout) ?? true;

    // ---- game-analytics ----

    public void InitializeGameAnalytics() =>
        _log?.Info($"[Analytics]: started; outbox {OutboxPath ?? "none"}, collector {Collector?.ToString() ?? "none (events stay in the outbox)"}");

    public void SubscribeImpressionRevenue() => _revenueSubscribed = true;

    public void OnAdImpression(string adNetwork, string adFormat, string placement, double revenue)
    {
        if (!_revenueSubscribed) return;
        // Revenue goes out as text in round-trip, culture-free form, so 0.0125 keeps its point and
        // all its digits on any system locale.
        Write(AnalyticsService.Ads, "Ad:ImpressionRevenue", [
            EventProperty.Text("adNetwork", adNetwork.ToLowerInvariant()), EventProperty.Text("adFormat", adFormat),
            EventProperty.Text("placement", placement), EventProperty.Text("revenue", revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture))]);
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null)
    {
        // The levels are joined with colons, as in Complete:World1:Level3; without a second level,
        // both the name's last part and the progression02 property are left out.
        string name = progression02 == null ? $"{status}:{progression01}" : $"{status}:{progression01}:{progression02}";
        if (progression02 == null)
            Write(AnalyticsService.Progression, name, [EventProperty.Text("status", StatusName(status)), EventProperty.Text("progression01", progression01)]);
        else
            Write(AnalyticsService.Progression, name, [EventProperty.Text("status", StatusName(status)), EventProperty.Text("progression01", progression01),
                EventProperty.Text("progression02", progression02)]);
    }

    public void AdEvent(AdAction action, AdType adType, string adNetwork, string placement) =>
        Write(AnalyticsService.Ads, AdEventName(action, adType), [
            EventProperty.Text("action", ActionName(action)), EventProperty.Text("adType", TypeName(adType)),
            EventProperty.Text("adNetwork", adNetwork.ToLowerInvariant()), EventProperty.Text("placement", placement)]);

    // ---- product-analytics ----

    public void InitializeProductClient() => _productReady = true;

    public void LogEvent(string eventName) => LogEvent(eventName, ReadOnlySpan<EventProperty>.Empty);

    public void LogEvent(string eventName, ReadOnlySpan<EventProperty> properties)
    {
        // Until the client is set up, product events are dropped.
        if (!_productReady) return;
        Write(AnalyticsService.Product, eventName, properties);
    }

    // ---- install-attribution ----

    public void StartAttribution(AttributionSettings settings) =>
        // The developer key is a credential: it is not written down.
        Write(AnalyticsService.Attribution, "Attribution:Start", [
            EventProperty.Text("appId", settings.AppId), EventProperty.Text("debug", settings.IsDebug ? "true" : "false"),
            EventProperty.Text("conversionData", settings.GetConversionData ? "true" : "false")]);

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters) =>
        WriteParameters("Attribution:Impression", appId, campaign, parameters);

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onStoreLinkGenerated)
    {
        WriteParameters("Attribution:StoreLink", appId, campaign, parameters);
        // Runs synchronously after the event is recorded, and also when WriteParameters dropped
        // the event, so the caller gets its link either way.
        onStoreLinkGenerated(StoreLink(appId, campaign, _install, parameters));
    }

    /// <summary>The attributed link to the advertised game's store page: its id, the campaign, who tapped.</summary>
    public static string StoreLink(string appId, string campaign, string install, IReadOnlyDictionary<string, string> parameters)
    {
        // Campaign and install come first, then the parameters in ordinal key order, so equal
        // input gives an equal link whatever the dictionary's order. Campaign "spring sale",
        // install ab12 and parameters z=1, a=2 give c=spring%20sale&pid=ab12&a=2&z=1.
        var query = new List<string> { "c=" + Uri.EscapeDataString(campaign), "pid=" + Uri.EscapeDataString(install) };
        foreach (var (k, v) in parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) query.Add(Uri.EscapeDataString(k) + "=" + Uri.EscapeDataString(v));
        return $"https://store.hexloom.example/apps/{Uri.EscapeDataString(appId)}?{string.Join('&', query)}";
    }

    private void WriteParameters(string eventName, string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        if (!_sharing || _outbox == null) return;
        var all = new List<KeyValuePair<string, string>> { new("appId", appId), new("campaign", campaign) };
        all.AddRange(parameters);
        Append(_writer.Write(AnalyticsService.Attribution, eventName, all, _install, DateTime.UtcNow));
    }

    private void Write(AnalyticsService service, string eventName, ReadOnlySpan<EventProperty> properties)
    {
        // Tested before the writer is called, so a dropped event uses up no sequence number.
        if (!_sharing || _outbox == null) return;
        Append(_writer.Write(service, eventName, properties, _install, DateTime.UtcNow));
    }

    /// <summary>
    /// The span points into the writer's buffer and is overwritten by the next event, so it must be
    /// used up here. Callers have already checked that the outbox exists.
    /// </summary>
    private void Append(ReadOnlySpan<byte> line)
    {
        if (_outbox!.Append(line)) { _appendFailed = false; return; }
        // Warns once per run of failures; the next successful append rearms the warning.
        if (!_appendFailed) _log?.Warning($"[Analytics]: cannot write to {_outbox.FilePath}; events are lost until it can");
        _appendFailed = true;
    }

    private static string StatusName(ProgressionStatus s) => s switch { ProgressionStatus.Start => "Start", ProgressionStatus.Complete => "Complete", _ => "Fail" };
    private static string ActionName(AdAction a) => a switch
    {
        AdAction.FailedShow => "FailedShow", AdAction.Clicked => "Clicked", AdAction.Show => "Show", _ => "RewardReceived",
    };
    private static string TypeName(AdType t) => t == AdType.Interstitial ? "Interstitial" : "RewardedVideo";

    /// <summary>
    /// Built once so that an ad event needs no string joining. The slot is action * 2 + type:
    /// action 2 with type 1 lands in slot 5. Eight slots fit four actions numbered 0 to 3 and two
    /// types numbered 0 and 1; an added enum value needs a larger table, and a third type a new
    /// multiplier here and in AdEventName.
    /// </summary>
    private static readonly string[] AdEventNames = BuildAdEventNames();
    private static string[] BuildAdEventNames()
    {
        var names = new string[8];
        foreach (AdAction a in Enum.GetValues<AdAction>())
            foreach (AdType t in Enum.GetValues<AdType>())
                names[(int)a * 2 + (int)t] = ActionName(a) + ":" + TypeName(t);
        return names;
    }
    private static string AdEventName(AdAction a, AdType t) => AdEventNames[(int)a * 2 + (int)t];

    public void Dispose()
    {
        // The uploader goes first because it works on the outbox. Events logged afterwards are
        // refused by the closed outbox.
        _uploader?.Dispose();
        _outbox?.Dispose();
    }
}
