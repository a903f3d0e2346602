namespace Hexloom;

public enum InterstitialPlacement { Debriefing = 0, Tutorial = 1, Spot = 2 }

/// <summary>The one remote value (stand-in): where the level flow places its interstitial.</summary>
public sealed class RemoteConfigManager
{
    public static RemoteConfigManager Instance { get; private set; } = new();

    public InterstitialPlacement InterstitialPlacement { get; set; } = InterstitialPlacement.Debriefing;

    internal static void ResetInstance() => Instance = new RemoteConfigManager();
}
