namespace Hexloom.Platform;

/// <summary>Which of the three outside services an event is meant for; written as the outbox's "sdk".</summary>
public enum AnalyticsService { Product, Progression, Ads, Attribution }

/// <summary>A progression event's status, as the game-analytics service knows it.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>What happened to an ad, as the game-analytics service knows it.</summary>
public enum AdAction { FailedShow, Clicked, Show, RewardReceived }

/// <summary>The ad format of an ad event.</summary>
public enum AdType { Interstitial, RewardedVideo }

/// <summary>
/// One property of a product event: a 32-bit number, or a string. <see cref="NumberText"/> is a number sent
/// as a string without making one.
/// </summary>
public readonly struct EventProperty
{
    private EventProperty(string key, string? text, int number, EventPropertyKind kind)
    {
        Key = key;
        TextValue = text;
        Number = number;
        Kind = kind;
    }

    public string Key { get; }
    public string? TextValue { get; }
    public int Number { get; }
    public EventPropertyKind Kind { get; }

    public static EventProperty Text(string key, string value) => new(key, value, 0, EventPropertyKind.Text);
    public static EventProperty Integer(string key, int value) => new(key, null, value, EventPropertyKind.Integer);
    public static EventProperty NumberText(string key, int value) => new(key, null, value, EventPropertyKind.NumberText);

    /// <summary>The value as the receiver sees it: an int for <see cref="EventPropertyKind.Integer"/>, else a string.</summary>
    public object Value => Kind switch
    {
        EventPropertyKind.Integer => Number,
        EventPropertyKind.NumberText => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => TextValue ?? "",
    };

    public override string ToString() => $"{Key}={Value}";
}

public enum EventPropertyKind { Text, Integer, NumberText }

/// <summary>The install-attribution service's four settings, as laid out on its scene object.</summary>
public sealed record AttributionSettings(string DevKey, string AppId, bool IsDebug, bool GetConversionData);

/// <summary>
/// The game's view of its three analytics services: a product-analytics client (named events with or
/// without properties), a game-analytics service (progression and ad events, impression revenue) and an
/// install-attribution service (start-up, cross-promotion impressions, attributed store links).
/// Every call is made on the main thread and returns at once.
/// </summary>
public interface IAnalyticsSdk
{
    // game-analytics
    void InitializeGameAnalytics();
    /// <summary>Reports the mediation service's impression-level revenue from now on.</summary>
    void SubscribeImpressionRevenue();
    /// <summary>An impression as the mediation service reports it; forwarded only once revenue reporting is subscribed.</summary>
    void OnAdImpression(string adNetwork, string adFormat, string placement, double revenue);
    void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null);
    void AdEvent(AdAction action, AdType adType, string adNetwork, string placement);

    // product-analytics
    void InitializeProductClient();
    void LogEvent(string eventName);
    void LogEvent(string eventName, ReadOnlySpan<EventProperty> properties);

    // install-attribution
    void StartAttribution(AttributionSettings settings);
    void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters);
    /// <summary>Attributes a tap on a cross-promotion and hands the store link it made to <paramref name="onStoreLinkGenerated"/>.</summary>
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onStoreLinkGenerated);
}
