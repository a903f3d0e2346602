using System.Globalization;
using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// The progression events of the game-analytics service (game and level start, completion, failure,
/// restart), its start-up, and the ad events the mediation source reports. Lives from the boot scene to
/// the end of the game; a later duplicate removes its scene object.
/// </summary>
public sealed class ProgressionAnalytics : Behaviour
{
    public const string LevelPrefix = "Level_";

    internal bool _useCustomEvents = true;
    [RuntimeOnly] private IAnalyticsSdk? _sdk;

    private static ProgressionAnalytics? _instance;
    private static readonly ProgressionAnalytics Unattached = new();

    public static ProgressionAnalytics Instance => _instance is { IsDestroyed: false } ? _instance : Unattached;

    public bool UseCustomEvents { get => _useCustomEvents; set => _useCustomEvents = value; }
    public bool Initialized => _sdk != null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
        else Owner.SurvivesSceneLoads = true;
    }

    /// <summary>Starts the game-analytics service and its impression-level revenue reporting.</summary>
    public void Init()
    {
        _sdk = AnalyticsPlatform.Sdk;
        _sdk.InitializeGameAnalytics();
        _sdk.SubscribeImpressionRevenue();
    }

    protected override void Update()
    {
        // The uploader runs on its own thread; what it has to say, and the player's switch, cross here.
        if (!ReferenceEquals(_instance, this) || AnalyticsPlatform.Local is not { } local) return;
        local.SharingAllowed = AnalyticsConsent.IsSharingAllowed;
        local.Pump(World.Log);
    }

    public void OnGameStarted()
    {
        if (Sending) _sdk!.ProgressionEvent(ProgressionStatus.Start, "GameStarted");
    }

    public void OnLevelStarted(int levelNumber)
    {
        if (Sending) _sdk!.ProgressionEvent(ProgressionStatus.Start, LevelName(levelNumber));
    }

    public void OnLevelComplete(int levelNumber)
    {
        if (Sending) _sdk!.ProgressionEvent(ProgressionStatus.Complete, LevelName(levelNumber));
    }

    public void OnLevelFailed(int levelNumber)
    {
        if (Sending) _sdk!.ProgressionEvent(ProgressionStatus.Fail, LevelName(levelNumber));
    }

    public void OnLevelRestarted(int levelNumber)
    {
        if (Sending) _sdk!.ProgressionEvent(ProgressionStatus.Start, LevelName(levelNumber), "Restart");
    }

    /// <summary>
    /// An ad event for the game-analytics service (the mediation source's interstitial and rewarded
    /// callbacks); the network name is sent in lower case. Not a progression event: only the player's
    /// sharing switch holds it back.
    /// </summary>
    public void OnAdEvent(AdAction action, AdType adType, string adNetwork, string placement)
    {
        if (_sdk == null || !AnalyticsConsent.IsSharingAllowed) return;
        _sdk.AdEvent(action, adType, adNetwork.ToLowerInvariant(), placement);
    }

    public static string LevelName(int levelNumber) => LevelPrefix + levelNumber.ToString(CultureInfo.InvariantCulture);

    // Checked before a level's name is made, so a switched-off sender costs nothing.
    private bool Sending => _useCustomEvents && _sdk != null && AnalyticsConsent.IsSharingAllowed;

    internal static void ResetInstance()
    {
        _instance = null;
        Unattached._sdk = null;
    }
}
