namespace Hexloom.Game.Tests.Lobby;

/// <summary>Puts a scripted ad source behind the scene's ads manager.</summary>
internal static class LobbyAds
{
    public static ScriptedAdsSource Install(params RewardedVideoResult[] answers)
    {
        var source = new ScriptedAdsSource(answers);
        AdsManager.Instance!.Source = source;
        return source;
    }

    /// <summary>The manager pays 0.1 s of real time after a completed video.</summary>
    public const float Payout = 0.2f;
}
