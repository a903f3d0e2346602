using Hexloom.Platform;

namespace Hexloom.Game.Tests.Ads;

/// <summary>
/// Many seeded fault schedules at once: a network that fills or not, loads and shows that fail, videos closed
/// early, and events garbled on the way (duplicated, the reward after the close, a failure after the video
/// appeared), while requests keep coming as a player would make them.
/// </summary>
public sealed class AdFaultScheduleTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    public static TheoryData<int, double, double, double> Schedules()
    {
        var data = new TheoryData<int, double, double, double>();
        double[] fills = [1.0, 0.6, 0.3], loadFails = [0.0, 0.3], showFails = [0.0, 0.2];
        int seed = 1;
        foreach (var fill in fills)
            foreach (var loadFail in loadFails)
                foreach (var showFail in showFails)
                    for (int k = 0; k < 3; k++) data.Add(seed++, fill, loadFail, showFail);
        data.Add(seed, 1.0, 1.0, 0.0); // a dead network: only the back-off acts
        return data;
    }

    [Theory]
    [MemberData(nameof(Schedules))]
    public void EveryRequestIsAnsweredOnce_OnlyCompletedPays_TheCoolDownHolds_AndLoadsBackOff(int seed, double fill, double loadFail, double showFail)
    {
        var spec = new AdNetworkSpec { Fill = fill, LoadFail = loadFail, ShowFail = showFail, Latency = 0.3, Seed = seed };
        var random = new Random(seed * 7919);
        GarblingSdk? sdk = null;
        var rig = new AdRig(_fx, spec, wrap: (w, net) => sdk = new GarblingSdk(w, net, seed, duplicate: 0.25, rewardAfterHidden: 0.3, failAfterDisplayed: 0.1));
        rig.W.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
        var net = rig.Network;
        bool dead = loadFail >= 1.0;

        var answersPerRequest = new List<int>();
        var paysPerRequest = new List<int>();
        var directPays = new List<int>();
        int watchedToEnd = 0;
        double lastCoolDownStart = double.NegativeInfinity;
        var interstitialGaps = new List<double>();
        // The network's own reports, before any garbling: what the player really saw.
        net.Events.InterstitialDisplayed += (_, _) => interstitialGaps.Add(rig.W.Time.Time - lastCoolDownStart);
        net.Events.InterstitialHidden += (_, _) => lastCoolDownStart = rig.W.Time.Time;
        net.Events.RewardedHidden += (_, _) => lastCoolDownStart = rig.W.Time.Time;

        double closeAt = -1;
        int seenImpression = 0;
        const float Frame = TestWorld.Frame;
        for (int frame = 0; frame < 150 * 60; frame++)
        {
            rig.W.Tick(Frame);
            double now = net.Now;
            if (net.Showing != LocalAdKind.None)
            {
                if (net.Impressions != seenImpression)
                {
                    seenImpression = net.Impressions;
                    closeAt = net.Showing == LocalAdKind.Rewarded && random.NextDouble() < 0.3
                        ? now + 0.5 + random.NextDouble() * 3.5            // closed early
                        : now + (net.Showing == LocalAdKind.Rewarded ? LocalAdNetwork.RewardedDuration : LocalAdNetwork.InterstitialCloseDelay) + random.NextDouble();
                }
                if (now >= closeAt && net.CloseButtonShown)
                {
                    if (net.VideoEnded) watchedToEnd++;
                    net.Close();
                }
                continue;
            }
            if (dead && rig.W.Time.Time < 45) continue;
            if (random.NextDouble() > 0.02) continue;
            switch (random.Next(3))
            {
                case 0:
                    // From code, as the end screens ask: the action is the pay.
                    int code = paysPerRequest.Count;
                    paysPerRequest.Add(0);
                    RewardedAdManager.Instance!.OpenRewardedAd(() => paysPerRequest[code]++, "FromCode");
                    break;
                case 1:
                    int direct = answersPerRequest.Count;
                    answersPerRequest.Add(0);
                    directPays.Add(0);
                    rig.Source.ShowRewardedVideo("Direct", r =>
                    {
                        answersPerRequest[direct]++;
                        if (r == RewardedVideoResult.Completed) directPays[direct]++;
                    });
                    break;
                default:
                    // The callers gate interstitials on the cool-down.
                    if (rig.Manager.InterAdEnabled) rig.Manager.CheckPlacement("Spot");
                    break;
            }
        }
        // Close what is still up and let every late answer arrive.
        for (int i = 0; i < 600 && (net.Showing != LocalAdKind.None || rig.Source.RewardedRequestOpen); i++)
        {
            if (net.CloseButtonShown) net.Close();
            rig.W.Tick(Frame);
        }
        rig.Seconds(1f);

        Assert.False(rig.Source.RewardedRequestOpen);
        Assert.Equal(rig.Source.RewardedRequests, rig.Source.AnswersTotal);
        Assert.All(answersPerRequest, n => Assert.Equal(1, n));
        Assert.All(paysPerRequest, n => Assert.InRange(n, 0, 1));
        // Only a completed video pays, and only a video watched to its end completes.
        Assert.Equal(rig.Source.Answers(RewardedVideoResult.Completed), paysPerRequest.Sum() + directPays.Sum());
        Assert.InRange(rig.Source.Answers(RewardedVideoResult.Completed), 0, watchedToEnd);
        Assert.Equal(1f, rig.W.Time.TimeScale);
        foreach (var gap in interstitialGaps) Assert.True(gap >= AdsManager.DefaultDelay, $"an interstitial {gap:F2} s after the last closed ad");

        if (dead)
        {
            var loads = sdk!.InterstitialLoads.Where(t => t < 45).ToArray();
            var waits = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a - spec.Latency)).ToArray();
            Assert.Equal([2.0, 4.0, 8.0, 16.0], waits);
            Assert.Equal(0, rig.Source.Answers(RewardedVideoResult.Completed));
        }
        else Assert.True(rig.Source.RewardedRequests > 10, "the schedule made too few requests to tell anything");
    }
}
