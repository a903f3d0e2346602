using Hexloom.Autoplay;
using Hexloom.Platform;

namespace Hexloom.EndToEnd.Tests;

/// <summary>Interstitials where the remote switch puts them, closed by the player as soon as they can be.</summary>
public sealed class AdsPlaythroughTests : IDisposable
{
    public void Dispose()
    {
        LocalRemoteConfig.CommandLineValues.Clear();
        AdNetworkSpec.Current = AdNetworkSpec.Default;
    }

    [Theory]
    [InlineData("spot", 1)]        // when the third task starts
    [InlineData("tutorial", 1)]    // when the start barrier falls
    [InlineData("debriefing", 0)]  // on the completion screen, which the player here does not leave
    public void TheRemoteSwitch_PlacesOneInterstitialInLevel2_AndTheLevelIsStillWon(string place, int expected)
    {
        LocalRemoteConfig.CommandLineValues[RemoteConfigManager.InterPlaceKey] = place;
        using var f = new PlayFixture();
        var result = f.Play(2, AutoPlayMode.Normal);
        Assert.True(result.Won, result.Reason);
        Assert.Equal(expected, result.Ads.Interstitials);
        Assert.Equal(0, result.Ads.RewardedRequests); // the default player declines every video
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Offline_NoAdAppears_AndTheLevelIsWon()
    {
        AdNetworkSpec.Current = new AdNetworkSpec { Offline = true };
        LocalRemoteConfig.CommandLineValues[RemoteConfigManager.InterPlaceKey] = "spot";
        using var f = new PlayFixture();
        var result = f.Play(2, AutoPlayMode.Watch);
        Assert.True(result.Won, result.Reason);
        Assert.Equal(0, result.Ads.Interstitials);
        Assert.Equal(0, result.Ads.Completed);
        Assert.Equal(result.Ads.RewardedRequests, result.Ads.Failed);
    }
}
