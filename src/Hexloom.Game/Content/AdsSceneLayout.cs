using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Content;

/// <summary>The advertising objects of the scene "Game": the ads manager with its mediation source and placement lists, and the remote switch.</summary>
internal static class AdsSceneLayout
{
    public const string BannerPlacement = "Banner";

    /// <summary>The interstitial placements of the level flow.</summary>
    public static readonly string[] InterstitialPlacements = ["Tutorial", "Spot", "LevelRestart", "LevelCompleteDebrief", "LevelFailedDebrief"];

    public static void Build(World world)
    {
        var ads = world.CreateObject("AdsManager");
        // The source first: the manager looks for it on its own object when it is created.
        ads.AddComponent<MediationAdsSource>();
        var manager = ads.AddComponent<AdsManager>();
        manager.location = BannerLocation.Bottom;
        manager.bannerPlacements = [BannerPlacement];
        manager.interstitialAdPlacements = [.. InterstitialPlacements];
        world.CreateObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
    }

    /// <summary>Keeps the given full-screen panels out of the banner's strip.</summary>
    public static void FitToFreeArea(params RectTransform[] panels)
    {
        foreach (var panel in panels) panel.Owner.AddComponent<AdsSizeAdapter>();
    }
}
