using Hexloom.Engine.Rendering;

namespace Hexloom;

public enum BannerLocation { Top = 0, Bottom = 1 }

public enum RewardedVideoResult { Failed = 0, Cancelled = 1, Completed = 2 }

/// <summary>
/// The one ad source of the game, held by <see cref="AdsManager"/>: it prepares and shows the banner,
/// interstitials and rewarded videos, and reports the screen area the banner leaves free.
/// </summary>
public interface IAdsSource
{
    /// <summary>Raised once the ad SDK has finished initialising.</summary>
    event Action OnInitialized;
    /// <summary>Raised when an interstitial has loaded.</summary>
    event Action OnInterstitialAdReady;
    /// <summary>Raised when a rewarded video has loaded.</summary>
    event Action OnRewardedVideoReady;
    /// <summary>Raised with the new free screen area (normalised, y up).</summary>
    event Action<RectF> OnRectChanged;

    bool IsInterstitialReady();
    void PrepareBanner(BannerLocation location);
    void ShowBanner(string placement);
    void HideBanner();
    /// <summary>The screen area the banner leaves free, in normalised screen units (0..1, y up).</summary>
    RectF GetCurrentRect();
    void PrepareInterstitialAd();
    void ShowInterstitialAd(string placement);
    void PrepareRewardedVideo();
    /// <summary>Shows a rewarded video; <paramref name="callback"/> is called exactly once per call, with the outcome.</summary>
    void ShowRewardedVideo(string placement, Action<RewardedVideoResult>? callback);
}
