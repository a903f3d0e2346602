/*
 * Keeps analytics calls in memory so that tests can assert on them. Calls that carry an event
 * become a RecordedEvent, appended to one list in order of arrival, and the filtered views and the
 * count read that list afresh each time. Start-up calls only set a flag or keep the settings they
 * were given, and ad impressions leave no trace.
 */
using Hexloom.Platform;

namespace Hexloom.Game.Tests;

/// <summary>One call that reached the analytics services.</summary>
public sealed record RecordedEvent(AnalyticsService Service, string Name, IReadOnlyList<(string Key, object Value)> Props)
{
    /// <summary>
    /// With no matching key FirstOrDefault yields a default tuple, so an absent property reads as
    /// null instead of throwing. With duplicate keys the first one wins.
    /// </summary>
    public object? this[string key] => Props.FirstOrDefault(p => p.Key == key).Value;
    public override string ToString() => $"{Service} '{Name}' {{{string.Join(", ", Props.Select(p => $"{p.Key}={p.Value}"))}}}";
}

/// <summary>Analytics services that only remember what they were given.</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<RecordedEvent> Events { get; } = [];
    public bool GameAnalyticsStarted { get; private set; }
    public bool RevenueSubscribed { get; private set; }
    public bool ProductClientReady { get; private set; }
    public AttributionSettings? Attribution { get; private set; }

    /// <summary>
    /// Deferred: each enumeration filters Events again, so a sequence taken early also shows events
    /// recorded later.
    /// </summary>
    public IEnumerable<RecordedEvent> Product => Events.Where(e => e.Service == AnalyticsService.Product);
    public IEnumerable<RecordedEvent> Progression => Events.Where(e => e.Service == AnalyticsService.Progression);
    public int Count(string name) => Events.Count(e => e.Name == name);

    public void InitializeGameAnalytics() => GameAnalyticsStarted = true;
    public void SubscribeImpressionRevenue() => RevenueSubscribed = true;
    public void OnAdImpression(string adNetwork, string adFormat, string placement, double revenue) { }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null)
    {
        var props = new List<(string, object)> { ("status", status), ("progression01", progression01) };
        // A missing second level is left out rather than stored as null, so Props holds two or
        // three entries.
        if (progression02 != null) props.Add(("progression02", progression02));
        Events.Add(new RecordedEvent(AnalyticsService.Progression, progression01, props));
    }

    public void AdEvent(AdAction action, AdType adType, string adNetwork, string placement) =>
        Events.Add(new RecordedEvent(AnalyticsService.Ads, $"{action}:{adType}", [("adNetwork", adNetwork), ("placement", placement)]));

    public void InitializeProductClient() => ProductClientReady = true;
    public void LogEvent(string eventName) => Events.Add(new RecordedEvent(AnalyticsService.Product, eventName, []));

    public void LogEvent(string eventName, ReadOnlySpan<EventProperty> properties)
    {
        var props = new List<(string, object)>();
        // A span cannot be kept beyond the call, so its pairs are copied into a list.
        foreach (var p in properties) props.Add((p.Key, p.Value));
        Events.Add(new RecordedEvent(AnalyticsService.Product, eventName, props));
    }

    public void StartAttribution(AttributionSettings settings) => Attribution = settings;
    /// <summary>
    /// Only the app id is kept; campaign and parameters are dropped.
    /// </summary>
    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add(new RecordedEvent(AnalyticsService.Attribution, "impression", [("appId", appId)]));
    /// <summary>
    /// Records no event; the callback runs synchronously, before this method returns.
    /// </summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onStoreLinkGenerated) =>
        onStoreLinkGenerated(LocalAnalyticsSdk.StoreLink(appId, campaign, "", parameters));
}
