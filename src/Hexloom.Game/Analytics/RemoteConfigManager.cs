/*
 * Keeps a remote text setting as an enum, so the level flow never parses strings. The service's
 * update event runs UpdateRemoteConfigsValues, which reads the text, converts it and then tells
 * listeners; Start takes the same path once if values were ready earlier. Current also answers
 * when no live manager exists.
 */
using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

public enum InterstitialPlacement { Debriefing = 0, Tutorial = 1, Spot = 2 }

/// <summary>
/// The game's remote settings as typed values; the one setting is where the level flow places its interstitial
/// ("inter_place"). Until remote values arrive it is <see cref="InterstitialPlacement.Debriefing"/>.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public const string InterPlaceKey = "inter_place";
    public const string InterPlaceDefault = "debriefing";

    private static RemoteConfigManager? _instance;
    public static RemoteConfigManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    [RuntimeOnly] private InterstitialPlacement _interstitialPlacement = InterstitialPlacement.Debriefing;
    [RuntimeOnly] private bool _remoteConfigSaved;
    [RuntimeOnly] private IRemoteConfigService? _service;

    /// <summary>
    /// Starts with an empty handler, so it can be raised without a null check when nobody listens.
    /// </summary>
    public event Action RemoteConfigRecieved = delegate { };

    public InterstitialPlacement InterstitialPlacement => _interstitialPlacement;
    public bool RemoteConfigSaved => _remoteConfigSaved;

    /// <summary>The remote switch, or its default when there is no manager.</summary>
    public static InterstitialPlacement Current => Instance?.InterstitialPlacement ?? InterstitialPlacement.Debriefing;

    /// <summary>
    /// Looked up on first use and then kept, so OnDisable unsubscribes from the same service that
    /// OnEnable subscribed to.
    /// </summary>
    private IRemoteConfigService Service => _service ??= LocalRemoteConfig.For(World);

    protected override void Awake()
    {
        // A duplicate removes only this component; its owner object stays.
        if (SingleInstance.Claim(ref _instance, this)) Owner.SurvivesSceneLoads = true;
        else World.Destroy(this);
    }

    protected override void OnEnable() => Service.RemoteConfigsUpdated += UpdateRemoteConfigsValues;
    protected override void OnDisable() => Service.RemoteConfigsUpdated -= UpdateRemoteConfigsValues;

    protected override void Start()
    {
        // Values that arrived before the subscription.
        if (!_remoteConfigSaved && Service.IsRemoteConfigsReady()) UpdateRemoteConfigsValues();
    }

    public void UpdateRemoteConfigsValues()
    {
        UpdateInterstitialPlacement(Service.GetRemoteConfigsValueAsString(InterPlaceKey, InterPlaceDefault));
        _remoteConfigSaved = true;
        // Raised last, so handlers already see the new placement and RemoteConfigSaved as true. It
        // is raised again on each later update.
        RemoteConfigRecieved();
    }

    /// <summary>
    /// The match is exact and case-sensitive: "spot" gives Spot, but "Spot" falls back to
    /// Debriefing.
    /// </summary>
    public void UpdateInterstitialPlacement(string val) => _interstitialPlacement = val switch
    {
        "debriefing" => InterstitialPlacement.Debriefing,
        "tutorial" => InterstitialPlacement.Tutorial,
        "spot" => InterstitialPlacement.Spot,
        _ => InterstitialPlacement.Debriefing,
    };

    internal static void ResetInstance() => _instance = null;
}
