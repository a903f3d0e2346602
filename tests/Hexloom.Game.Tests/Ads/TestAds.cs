using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Platform;

namespace Hexloom.Game.Tests;

/// <summary>An ad source that forwards to the game's and remembers what it was asked for.</summary>
public sealed class RecordingAdsSource(IAdsSource inner) : IAdsSource
{
    public IAdsSource Inner { get; } = inner;
    public List<string> Interstitials { get; } = [];
    public List<string> Rewarded { get; } = [];
    public List<RewardedVideoResult> Answers { get; } = [];

    public event Action OnInitialized { add => Inner.OnInitialized += value; remove => Inner.OnInitialized -= value; }
    public event Action OnInterstitialAdReady { add => Inner.OnInterstitialAdReady += value; remove => Inner.OnInterstitialAdReady -= value; }
    public event Action OnRewardedVideoReady { add => Inner.OnRewardedVideoReady += value; remove => Inner.OnRewardedVideoReady -= value; }
    public event Action<RectF> OnRectChanged { add => Inner.OnRectChanged += value; remove => Inner.OnRectChanged -= value; }

    public bool IsInterstitialReady() => Inner.IsInterstitialReady();
    public void PrepareBanner(BannerLocation location) => Inner.PrepareBanner(location);
    public void ShowBanner(string placement) => Inner.ShowBanner(placement);
    public void HideBanner() => Inner.HideBanner();
    public RectF GetCurrentRect() => Inner.GetCurrentRect();
    public void PrepareInterstitialAd() => Inner.PrepareInterstitialAd();
    public void PrepareRewardedVideo() => Inner.PrepareRewardedVideo();

    public void ShowInterstitialAd(string placement)
    {
        Interstitials.Add(placement);
        Inner.ShowInterstitialAd(placement);
    }

    public void ShowRewardedVideo(string placement, Action<RewardedVideoResult>? callback)
    {
        Rewarded.Add(placement);
        Inner.ShowRewardedVideo(placement, r =>
        {
            Answers.Add(r);
            callback?.Invoke(r);
        });
    }
}

/// <summary>Ways for a test to use the local ad network as a player would: wait for an ad, watch it, close it.</summary>
public static class TestAds
{
    /// <summary>Loads take no time, everything fills.</summary>
    public static readonly AdNetworkSpec Instant = new() { Latency = 0 };
    public static readonly AdNetworkSpec Offline = new() { Offline = true, Latency = 0 };

    /// <summary>Wraps the ads manager's source so the test sees every request.</summary>
    public static RecordingAdsSource Record()
    {
        var manager = AdsManager.Instance ?? throw new InvalidOperationException("no ads manager");
        var recording = new RecordingAdsSource(manager.Source!);
        manager.Source = recording;
        return recording;
    }

    public static LocalAdNetwork Network(World w) => (LocalAdNetwork)AdMediation.For(w);

    public static MediationAdsSource Source => AdsManager.Instance?.Source switch
    {
        RecordingAdsSource r => (MediationAdsSource)r.Inner,
        MediationAdsSource s => s,
        _ => throw new InvalidOperationException("no mediation source"),
    };

    /// <summary>Runs until the network has a rewarded video ready.</summary>
    public static void UntilRewardedReady(World w, float max = 5f) =>
        Assert.True(TestWorld.RunUntil(w, () => Network(w).IsRewardedAdReady(Source.Settings.RewardedId), max), "no rewarded video loaded");

    public static void UntilInterstitialReady(World w, float max = 5f) =>
        Assert.True(TestWorld.RunUntil(w, () => Source.IsInterstitialReady(), max), "no interstitial loaded");

    /// <summary>
    /// Waits for the video to appear, lets it play to its end and closes it; then runs until <paramref name="paid"/>
    /// holds, or for 0.2 s (the 0.1 s payout).
    /// </summary>
    public static void WatchToEnd(World w, Func<bool>? paid = null)
    {
        var net = Network(w);
        Assert.True(TestWorld.RunUntil(w, () => net.Showing == LocalAdKind.Rewarded, 1f), "no rewarded video on screen");
        Assert.True(TestWorld.RunUntil(w, () => net.VideoEnded, LocalAdNetwork.RewardedDuration + 1f));
        net.Close();
        if (paid != null) Assert.True(TestWorld.RunUntil(w, paid, 0.5f), "the video did not pay");
        else TestWorld.Run(w, 0.2f);
    }

    /// <summary>Waits for the video to appear and closes it before its end.</summary>
    public static void CloseEarly(World w)
    {
        var net = Network(w);
        Assert.True(TestWorld.RunUntil(w, () => net.Showing == LocalAdKind.Rewarded, 1f), "no rewarded video on screen");
        TestWorld.Run(w, 1f);
        net.Close();
        TestWorld.Run(w, 0.5f);
    }
}

/// <summary>An ad source that answers each rewarded request with the given results (all of them, to test callers
/// that must pay once), at once or when the test says.</summary>
public sealed class ScriptedAdsSource : Behaviour, IAdsSource
{
    public ScriptedAdsSource() { }
    public ScriptedAdsSource(params RewardedVideoResult[] answers) => Answers = [.. answers];

    public List<RewardedVideoResult> Answers { get; set; } = [];
    public List<string> Requests { get; } = [];
    public Action<RewardedVideoResult>? Pending { get; private set; }
    public bool Deferred { get; init; }

    // Nothing to load, so none of these is ever raised.
    public event Action OnInitialized { add { } remove { } }
    public event Action OnInterstitialAdReady { add { } remove { } }
    public event Action OnRewardedVideoReady { add { } remove { } }
    public event Action<RectF> OnRectChanged { add { } remove { } }

    public bool IsInterstitialReady() => false;
    public void PrepareBanner(BannerLocation location) { }
    public void ShowBanner(string placement) { }
    public void HideBanner() { }
    public RectF GetCurrentRect() => RectF.Unit;
    public void PrepareInterstitialAd() { }
    public void ShowInterstitialAd(string placement) { }
    public void PrepareRewardedVideo() { }

    public void ShowRewardedVideo(string placement, Action<RewardedVideoResult>? callback)
    {
        Requests.Add(placement);
        if (Deferred) { Pending = callback; return; }
        foreach (var a in Answers) callback?.Invoke(a);
    }
}
