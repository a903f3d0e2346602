using Hexloom.Engine;

namespace Hexloom;

/// <summary>What the ads manager asks of an ad network: interstitial readiness and rewarded videos.</summary>
public interface IAdsSource
{
    bool IsInterstitialReady();

    /// <summary>
    /// Shows a rewarded video under <paramref name="placement"/> and answers through <paramref name="onResult"/>
    /// once, now or later (a video plays for a while).
    /// </summary>
    void ShowRewardedVideo(string placement, Action<RewardedVideoResult> onResult);
}

/// <summary>An ad source that behaves like a device without network: nothing is ever ready, every video fails at once.</summary>
public sealed class OfflineAdsSource : IAdsSource
{
    public bool IsInterstitialReady() => false;

    public void ShowRewardedVideo(string placement, Action<RewardedVideoResult> onResult) => onResult(RewardedVideoResult.Failed);
}

/// <summary>
/// The ads manager (stand-in): whether interstitials may be shown, its cool-down timer, its source and the
/// ad SDK's two interstitial notifications, which nothing raises while offline.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private static AdsManager? _instance;
    public static AdsManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static event Action InterstitialHidden = delegate { };
    public static event Action InterstitialDisplayFailed = delegate { };

    public bool InterAdEnabled { get; set; } = true;
    public IAdsSource AdsSource { get; set; } = new OfflineAdsSource();
    public int TimerResets { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    public void ResetTimer() => TimerResets++;

    /// <summary>What the SDK would call when an interstitial closes or cannot be shown.</summary>
    public static void RaiseInterstitialHidden() => InterstitialHidden();
    public static void RaiseInterstitialDisplayFailed() => InterstitialDisplayFailed();

    internal static void ResetInstance()
    {
        _instance = null;
        InterstitialHidden = delegate { };
        InterstitialDisplayFailed = delegate { };
    }
}

/// <summary>An ad placement (stand-in): records what it was asked to show.</summary>
public sealed class AdPlacement : Component
{
    internal string _placementName = "";
    private readonly List<string> _requests = [];

    public int Checks { get; private set; }
    /// <summary>Interstitial requests by placement name, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public void Check() => Checks++;

    public void Check(string placement)
    {
        Checks++;
        _requests.Add(placement);
    }
}
