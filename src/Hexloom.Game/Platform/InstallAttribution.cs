using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>
/// The install-attribution service's scene object: its four settings as laid out in the boot scene, its
/// start-up, and the cross-promotion calls (impressions and attributed store links), which go to the
/// analytics services' outbox like every other event.
/// </summary>
public sealed class InstallAttribution : Behaviour
{
    internal string _devKey = "";
    internal string _appId = "";
    internal bool _isDebug;
    internal bool _getConversionData = true;

    private static InstallAttribution? _instance;

    /// <summary>The attribution object that was started, if any.</summary>
    public static InstallAttribution? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>True once an attribution object has been started in this process.</summary>
    public static bool Started { get; private set; }

    public string DevKey { get => _devKey; set => _devKey = value ?? ""; }
    public string AppId { get => _appId; set => _appId = value ?? ""; }
    public bool IsDebug { get => _isDebug; set => _isDebug = value; }
    public bool GetConversionData { get => _getConversionData; set => _getConversionData = value; }

    /// <summary>Starts the service with this object's settings (the boot scene does it once).</summary>
    public void Initialize()
    {
        _instance = this;
        Owner.SurvivesSceneLoads = true;
        Started = true;
        if (AnalyticsConsent.IsSharingAllowed) AnalyticsPlatform.Sdk.StartAttribution(new AttributionSettings(_devKey, _appId, _isDebug, _getConversionData));
    }

    /// <summary>Records that a cross-promotion for <paramref name="appId"/> was seen.</summary>
    public static void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        if (AnalyticsConsent.IsSharingAllowed) AnalyticsPlatform.Sdk.RecordCrossPromoteImpression(appId, campaign, parameters);
    }

    /// <summary>Attributes a tap on a cross-promotion and passes the store link it made to <paramref name="onStoreLinkGenerated"/>.</summary>
    public static void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onStoreLinkGenerated)
    {
        // Without sharing the tap is not attributed, but the player still gets to the store.
        if (AnalyticsConsent.IsSharingAllowed) AnalyticsPlatform.Sdk.AttributeAndOpenStore(appId, campaign, parameters, onStoreLinkGenerated);
        else onStoreLinkGenerated(LocalAnalyticsSdk.StoreLink(appId, campaign, "", parameters));
    }

    internal static void ResetClassState()
    {
        _instance = null;
        Started = false;
    }
}
