using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Platform;

/// <summary>Where the mediation SDK places its banner.</summary>
public enum BannerPosition { TopCenter, BottomCenter, Centered }

/// <summary>What the SDK tells about one ad: the placement it was shown under, its creative and the network that served it.</summary>
public sealed record AdInfo(string Placement, string CreativeIdentifier, string NetworkName);

/// <summary>A failure the SDK reports: its message and numeric code.</summary>
public sealed record AdErrorInfo(string Message, int Code);

/// <summary>What a watched rewarded video earned.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the SDK reports once it has initialised.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>
/// The SDK's global events. They reach every subscriber, in subscription order, on the main loop; each starts with
/// a no-op handler. The SDK (or a test's stand-in for one) raises them through the Raise methods.
/// </summary>
public sealed class AdMediationEvents
{
    public event Action<SdkConfiguration> SdkInitialized = delegate { };

    public event Action<string, AdInfo> BannerLoaded = delegate { };
    public event Action<string, AdErrorInfo> BannerLoadFailed = delegate { };
    public event Action<string, AdInfo> BannerExpanded = delegate { };
    public event Action<string, AdInfo> BannerCollapsed = delegate { };
    public event Action<string, AdInfo> BannerClicked = delegate { };

    public event Action<string, AdInfo> InterstitialLoaded = delegate { };
    public event Action<string, AdErrorInfo> InterstitialLoadFailed = delegate { };
    public event Action<string, AdInfo> InterstitialDisplayed = delegate { };
    public event Action<string, AdErrorInfo, AdInfo> InterstitialDisplayFailed = delegate { };
    public event Action<string, AdInfo> InterstitialClicked = delegate { };
    public event Action<string, AdInfo> InterstitialHidden = delegate { };

    public event Action<string, AdInfo> RewardedLoaded = delegate { };
    public event Action<string, AdErrorInfo> RewardedLoadFailed = delegate { };
    public event Action<string, AdInfo> RewardedDisplayed = delegate { };
    public event Action<string, AdErrorInfo, AdInfo> RewardedDisplayFailed = delegate { };
    public event Action<string, AdInfo> RewardedClicked = delegate { };
    public event Action<string, AdInfo> RewardedHidden = delegate { };
    public event Action<string, AdReward, AdInfo> RewardedReceivedReward = delegate { };

    public void RaiseSdkInitialized(SdkConfiguration c) => SdkInitialized(c);
    public void RaiseBannerLoaded(string unit, AdInfo info) => BannerLoaded(unit, info);
    public void RaiseBannerLoadFailed(string unit, AdErrorInfo error) => BannerLoadFailed(unit, error);
    public void RaiseBannerExpanded(string unit, AdInfo info) => BannerExpanded(unit, info);
    public void RaiseBannerCollapsed(string unit, AdInfo info) => BannerCollapsed(unit, info);
    public void RaiseBannerClicked(string unit, AdInfo info) => BannerClicked(unit, info);
    public void RaiseInterstitialLoaded(string unit, AdInfo info) => InterstitialLoaded(unit, info);
    public void RaiseInterstitialLoadFailed(string unit, AdErrorInfo error) => InterstitialLoadFailed(unit, error);
    public void RaiseInterstitialDisplayed(string unit, AdInfo info) => InterstitialDisplayed(unit, info);
    public void RaiseInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => InterstitialDisplayFailed(unit, error, info);
    public void RaiseInterstitialClicked(string unit, AdInfo info) => InterstitialClicked(unit, info);
    public void RaiseInterstitialHidden(string unit, AdInfo info) => InterstitialHidden(unit, info);
    public void RaiseRewardedLoaded(string unit, AdInfo info) => RewardedLoaded(unit, info);
    public void RaiseRewardedLoadFailed(string unit, AdErrorInfo error) => RewardedLoadFailed(unit, error);
    public void RaiseRewardedDisplayed(string unit, AdInfo info) => RewardedDisplayed(unit, info);
    public void RaiseRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => RewardedDisplayFailed(unit, error, info);
    public void RaiseRewardedClicked(string unit, AdInfo info) => RewardedClicked(unit, info);
    public void RaiseRewardedHidden(string unit, AdInfo info) => RewardedHidden(unit, info);
    public void RaiseRewardedReceivedReward(string unit, AdReward reward, AdInfo info) => RewardedReceivedReward(unit, reward, info);
}

/// <summary>
/// The ad-mediation SDK as the game calls it: start-up, one banner, interstitials and rewarded ads by ad unit,
/// and its global events. The desktop build serves it with <see cref="LocalAdNetwork"/>.
/// </summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }
    AdMediationEvents Events { get; }

    void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> identifiers);
    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    /// <summary>The social network's ad-network adapter: the data-processing options it applies (handed over before initialising).</summary>
    void SetSocialNetworkDataProcessingOptions(IReadOnlyList<string> options);
    void InitializeSdk();

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    /// <summary>The banner's rectangle in frame pixels, y up from the bottom of the frame.</summary>
    RectF GetBannerLayout(string adUnitId);
    /// <summary>The banner's height in frame pixels for a width in pixels (-1: the full frame width).</summary>
    float GetAdaptiveBannerHeight(float width);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);
}

/// <summary>Finds the world's ad SDK.</summary>
public static class AdMediation
{
    /// <summary>The SDK registered as the world's service, else a new local network with <see cref="AdNetworkSpec.Current"/>.</summary>
    public static IAdMediationSdk For(World world)
    {
        if (world.GetService<IAdMediationSdk>() is { } sdk) return sdk;
        var network = new LocalAdNetwork(world, AdNetworkSpec.Current);
        world.SetService<IAdMediationSdk>(network);
        return network;
    }
}
