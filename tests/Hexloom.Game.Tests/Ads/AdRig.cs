/*
 * Provides the rig the ad tests run on: an ads manager, its mediation source and a rewarded ad
 * manager in a bare world, over a local ad network. A test may pass a wrapper that puts another
 * SDK between source and network; the garbling one forwards calls inward and re-raises the
 * network's events on its own event object. Listeners on the network's own events therefore see
 * what really happened, while the source hears the altered version. Ticking the world through the
 * rig's helpers moves network, source and manager together.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Platform;

namespace Hexloom.Game.Tests;

/// <summary>
/// Sits between the game and the local ad network and garbles what the network reports, the way SDKs have been
/// seen to: events duplicated, the reward reported after the video closed, a display failure after the video
/// appeared. Every call to the SDK is passed through and its time noted.
/// </summary>
public sealed class GarblingSdk : IAdMediationSdk
{
    private readonly IAdMediationSdk _inner;
    private readonly World _world;
    private readonly Random _random;
    /// <summary>
    /// At most one reward is held, from its arrival until the next hidden event; null means none is
    /// waiting.
    /// </summary>
    private (string unit, AdReward reward, AdInfo info)? _heldReward;

    /// <summary>
    /// The last three arguments are probabilities from 0 to 1. Handlers are attached here, so the
    /// wrapper must exist before the network raises anything that should reach the game. The draws
    /// come from one seeded generator, so the same seed and the same sequence of events garble
    /// alike.
    /// </summary>
    public GarblingSdk(World world, IAdMediationSdk inner, int seed, double duplicate, double rewardAfterHidden, double failAfterDisplayed)
    {
        _world = world;
        _inner = inner;
        _random = new Random(seed);
        Duplicate = duplicate;
        RewardAfterHidden = rewardAfterHidden;
        FailAfterDisplayed = failAfterDisplayed;
        var e = inner.Events;
        e.SdkInitialized += c => Events.RaiseSdkInitialized(c);
        e.BannerLoaded += (u, i) => Events.RaiseBannerLoaded(u, i);
        e.BannerLoadFailed += (u, x) => Events.RaiseBannerLoadFailed(u, x);
        e.BannerClicked += (u, i) => Events.RaiseBannerClicked(u, i);
        e.InterstitialLoaded += (u, i) => Twice(() => Events.RaiseInterstitialLoaded(u, i));
        e.InterstitialLoadFailed += (u, x) => Events.RaiseInterstitialLoadFailed(u, x);
        e.InterstitialDisplayed += (u, i) => Twice(() => Events.RaiseInterstitialDisplayed(u, i));
        e.InterstitialDisplayFailed += (u, x, i) => Twice(() => Events.RaiseInterstitialDisplayFailed(u, x, i));
        e.InterstitialClicked += (u, i) => Events.RaiseInterstitialClicked(u, i);
        e.InterstitialHidden += (u, i) => Twice(() => Events.RaiseInterstitialHidden(u, i));
        e.RewardedLoaded += (u, i) => Twice(() => Events.RaiseRewardedLoaded(u, i));
        e.RewardedLoadFailed += (u, x) => Events.RaiseRewardedLoadFailed(u, x);
        e.RewardedDisplayed += (u, i) =>
        {
            Twice(() => Events.RaiseRewardedDisplayed(u, i));
            // Contradicts the display that was just reported, although the network goes on showing
            // the video. It is raised once, outside the duplication.
            if (_random.NextDouble() < FailAfterDisplayed) Events.RaiseRewardedDisplayFailed(u, new AdErrorInfo("late failure", -1), i);
        };
        e.RewardedDisplayFailed += (u, x, i) => Twice(() => Events.RaiseRewardedDisplayFailed(u, x, i));
        e.RewardedClicked += (u, i) => Events.RaiseRewardedClicked(u, i);
        e.RewardedReceivedReward += (u, r, i) =>
        {
            // Nothing is raised now; the hidden handler below delivers the reward after the close.
            if (_random.NextDouble() < RewardAfterHidden) { _heldReward = (u, r, i); return; }
            Twice(() => Events.RaiseRewardedReceivedReward(u, r, i));
        };
        e.RewardedHidden += (u, i) =>
        {
            Twice(() => Events.RaiseRewardedHidden(u, i));
            if (_heldReward is { } held)
            {
                // Cleared before raising, so a close reported again while the handlers run cannot
                // deliver the same reward a second time.
                _heldReward = null;
                Twice(() => Events.RaiseRewardedReceivedReward(held.unit, held.reward, held.info));
            }
        };
    }

    /// <summary>
    /// The chance that an event passed through Twice is raised a second time. Load failures,
    /// clicks, and banner and initialisation events bypass it and arrive exactly once.
    /// </summary>
    public double Duplicate { get; }
    public double RewardAfterHidden { get; }
    public double FailAfterDisplayed { get; }
    public AdMediationEvents Events { get; } = new();
    /// <summary>Game time of every load asked for, by format.</summary>
    public List<double> InterstitialLoads { get; } = [];
    public List<double> RewardedLoads { get; } = [];

    /// <summary>
    /// Raises at once and perhaps again in the same call, so both copies arrive in one frame.
    /// NextDouble lies from 0 up to but not including 1, so a chance of 0 never repeats and 1
    /// always does.
    /// </summary>
    private void Twice(Action raise)
    {
        raise();
        if (_random.NextDouble() < Duplicate) raise();
    }

    public bool IsInitialized => _inner.IsInitialized;
    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> identifiers) => _inner.SetTestDeviceAdvertisingIdentifiers(identifiers);
    public void SetSdkKey(string sdkKey) => _inner.SetSdkKey(sdkKey);
    public void SetUserId(string userId) => _inner.SetUserId(userId);
    public void SetSocialNetworkDataProcessingOptions(IReadOnlyList<string> options) => _inner.SetSocialNetworkDataProcessingOptions(options);
    public void InitializeSdk() => _inner.InitializeSdk();
    public void CreateBanner(string adUnitId, BannerPosition position) => _inner.CreateBanner(adUnitId, position);
    public void SetBannerBackgroundColor(string adUnitId, Color color) => _inner.SetBannerBackgroundColor(adUnitId, color);
    public void ShowBanner(string adUnitId) => _inner.ShowBanner(adUnitId);
    public void HideBanner(string adUnitId) => _inner.HideBanner(adUnitId);
    public RectF GetBannerLayout(string adUnitId) => _inner.GetBannerLayout(adUnitId);
    public float GetAdaptiveBannerHeight(float width) => _inner.GetAdaptiveBannerHeight(width);

    public void LoadInterstitial(string adUnitId)
    {
        // Noted in game time before the call goes on, so an attempt counts even if the load fails.
        // The differences between entries give the back-off.
        InterstitialLoads.Add(_world.Time.Time);
        _inner.LoadInterstitial(adUnitId);
    }

    public bool IsInterstitialReady(string adUnitId) => _inner.IsInterstitialReady(adUnitId);
    public void ShowInterstitial(string adUnitId, string placement) => _inner.ShowInterstitial(adUnitId, placement);

    public void LoadRewardedAd(string adUnitId)
    {
        RewardedLoads.Add(_world.Time.Time);
        _inner.LoadRewardedAd(adUnitId);
    }

    /// <summary>Reports a rewarded ad ready even while the network has none (a second one loaded behind the first).</summary>
    public bool ReportRewardedReady { get; set; }
    /// <summary>
    /// The override changes only this answer. ShowRewardedAd still goes to the network, which shows
    /// nothing it has not loaded.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => ReportRewardedReady || _inner.IsRewardedAdReady(adUnitId);
    public void ShowRewardedAd(string adUnitId, string placement) => _inner.ShowRewardedAd(adUnitId, placement);
}

/// <summary>The ads manager and its mediation source on one object in a bare world, over a local network (optionally garbled).</summary>
public sealed class AdRig
{
    public static readonly MediationSettings Settings = new()
    {
        SdkKey = "test-key",
        BannerId = "0123456789abcdef",
        InterstitialId = "fedcba9876543210",
        RewardedId = "00112233aabbccdd",
        TestDevices = ["24be61d8-a799-4684-9c66-2a31c5d831f8"],
    };

    public readonly World W;
    public readonly LocalAdNetwork Network;
    public readonly IAdMediationSdk Sdk;
    public readonly MediationAdsSource Source;
    public readonly AdsManager Manager;

    /// <summary>
    /// Builds the world in the order the components need: network, optional wrapper, SDK service,
    /// then the object that uses them. Without a wrapper the network itself is the SDK. No tick
    /// happens here, so a test can still subscribe to events before the SDK starts.
    /// </summary>
    public AdRig(GameFixture f, AdNetworkSpec spec, MediationSettings? settings = null, Func<World, LocalAdNetwork, IAdMediationSdk>? wrap = null)
    {
        W = f.NewWorld();
        Network = new LocalAdNetwork(W, spec);
        Sdk = wrap?.Invoke(W, Network) ?? Network;
        W.SetService(Sdk);
        var obj = W.CreateObject("AdsManager");
        // Kept inactive while components are added, so settings and placement lists are in place
        // before either component is enabled.
        obj.SetActive(false);
        Source = obj.AddComponent<MediationAdsSource>();
        Source.settings = settings ?? Settings;
        Manager = obj.AddComponent<AdsManager>();
        Manager.bannerPlacements = ["Banner", "Both"];
        Manager.interstitialAdPlacements = ["Spot", "Both"];
        obj.SetActive(true);
        W.CreateObject("RewardedAdManager").AddComponent<RewardedAdManager>();
    }

    public void Seconds(float s) => TestWorld.Run(W, s);
    /// <summary>
    /// Ticks until the condition holds and returns false if it did not within max seconds, so tests
    /// can also assert that something does not happen.
    /// </summary>
    public bool Until(Func<bool> condition, float max = 5f) => TestWorld.RunUntil(W, condition, max);
}
