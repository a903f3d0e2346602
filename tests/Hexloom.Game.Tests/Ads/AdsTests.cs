/*
 * Tests the ads piece by piece in a bare world: start-up, cool-down, placements, the screen area
 * left by the banner, load retries, rewarded requests, remote settings and the ad spec parser.
 * Most tests build an AdRig, tick until the SDK is up and then drive the manager or source while
 * reading the local network's state. Where the order of events matters, they raise the events by
 * hand. The remote tests use a world without a rig and pass values in through a file or the static
 * command line table, so these must be set before the first tick that reads them.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.Ads;

public sealed class AdsTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private static readonly AdInfo Info = new("p", "c", "LocalAdNetwork");

    /// <summary>
    /// Settings are handed over when the rig is built, but initialisation completes only on a later
    /// tick, which leaves time to subscribe to OnInitialized.
    /// </summary>
    [Fact]
    public void StartUp_HandsTheSdkItsSettingsInOrder_AndTheManagerPreparesAllThreeFormatsOnInit()
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        var net = rig.Network;
        Assert.Equal("test-key", net.SdkKey);
        Assert.Equal(PellowPlugin.PellowID.Value, net.UserId);
        Assert.StartsWith("Pellow_", net.UserId);
        Assert.Equal(AdRig.Settings.TestDevices, net.TestDevices);
        Assert.NotNull(net.DataProcessingOptions);
        Assert.Empty(net.DataProcessingOptions!);
        Assert.False(net.IsInitialized);
        int inits = 0;
        rig.Source.OnInitialized += () => inits++;

        rig.Seconds(0.1f);
        Assert.True(net.IsInitialized);
        Assert.Equal(1, inits);
        Assert.True(rig.Source.BannerLoaded); // set at creation, before the network's own event
        Assert.True(rig.Source.IsInterstitialReady());
        Assert.True(net.IsRewardedAdReady(AdRig.Settings.RewardedId));

        // A source made when the SDK is already up neither starts it again nor reports an initialisation.
        var second = rig.W.CreateObject("Second");
        // Inactive until the settings and the handler are in place, so an initialisation reported
        // on enabling would be counted.
        second.SetActive(false);
        var again = second.AddComponent<MediationAdsSource>();
        again.settings = AdRig.Settings;
        int againInits = 0;
        again.OnInitialized += () => againInits++;
        second.SetActive(true);
        rig.Seconds(0.1f);
        Assert.Equal(0, againInits);
    }

    /// <summary>
    /// Thirty seconds at time scale 0 must not shorten the wait. After that the gate stays shut
    /// until 0.1 s before the delay ends and opens within the next 0.2 s, which brackets the limit
    /// without depending on a single frame.
    /// </summary>
    [Fact]
    public void CoolDown_HoldsForDelaySecondsOfGameTime_NotCountingTimeAtScaleZero()
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        var m = rig.Manager;
        Assert.True(m.InterAdEnabled);
        m.ResetTimer();
        rig.W.Time.TimeScale = 0f;
        rig.Seconds(30f);
        Assert.False(m.InterAdEnabled);
        Assert.Equal(0f, m.CurrentTime);
        rig.W.Time.TimeScale = 1f;
        Assert.False(rig.Until(() => m.InterAdEnabled, AdsManager.DefaultDelay - 0.1f));
        Assert.True(rig.Until(() => m.InterAdEnabled, 0.2f));
        Assert.Equal(0f, m.CurrentTime);
    }

    [Theory]
    [InlineData("Both", true, true)]
    [InlineData("Banner", true, false)]
    [InlineData("Spot", false, true)]
    [InlineData("Neither", false, false)]
    [InlineData("spot", false, false)] // names compare exactly
    public void CheckPlacement_ShowsOrHidesTheBanner_AndShowsAnInterstitialForItsPlacements(string placement, bool banner, bool interstitial)
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        rig.Seconds(0.1f);
        // The banner is shown first, so a placement outside the banner list has something to hide.
        rig.Manager.CheckPlacement("Banner");
        rig.Seconds(0.05f);
        Assert.True(rig.Network.BannerVisible);

        rig.Manager.CheckPlacement(placement);
        rig.Seconds(0.05f);
        Assert.Equal(banner, rig.Network.BannerVisible);
        Assert.Equal(interstitial ? LocalAdKind.Interstitial : LocalAdKind.None, rig.Network.Showing);
        if (interstitial) Assert.Equal(placement, rig.Network.ShowingPlacement);
    }

    [Fact]
    public void AdPlacement_ChecksItsOwnNameOrTheOneItIsGiven_AndAManagerWithoutSourceIgnoresChecks()
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        rig.Seconds(0.1f);
        var obj = rig.W.CreateObject("Inter");
        obj.SetActive(false);
        var placement = obj.AddComponent<AdPlacement>();
        // Set while the object is inactive because enabling it runs the check with this name at
        // once.
        placement.placement = "Neither";
        obj.SetActive(true); // checked on enable: not a banner placement, so nothing shows
        rig.Seconds(0.05f);
        Assert.Equal(LocalAdKind.None, rig.Network.Showing);
        placement.Check("Spot");
        rig.Seconds(0.05f);
        Assert.Equal("Spot", rig.Network.ShowingPlacement);

        var w = _fx.NewWorld();
        // The rig's manager still holds the static instance; it is released so that the bare one
        // can take its place.
        AdsManager.ResetInstance();
        var bare = w.CreateObject("Bare").AddComponent<AdsManager>();
        Assert.Null(bare.Source);
        // Without a source the check does nothing and must not throw; the error about the missing
        // component is logged instead.
        bare.CheckPlacement("Spot");
        w.Tick(TestWorld.Frame);
        Assert.Contains(_fx.Sink.Messages(LogLevel.Error), m => m.Contains("Please place an IAdsSource component on object Bare"));
    }

    [Fact]
    public void FreeRect_IsTheSafeAreaLessTheBanner_AtTheBottomOrTheTop()
    {
        foreach (var (location, top) in new[] { (BannerLocation.Bottom, false), (BannerLocation.Top, true) })
        {
            // Both passes run in one test on one fixture, so the statics of the first rig are
            // dropped before the second is built.
            GameStatics.Reset();
            var rig = new AdRig(_fx, TestAds.Instant);
            rig.Manager.location = location;
            rig.Seconds(0.1f);
            Assert.Equal(new RectF(0f, 0f, 1f, 1f), rig.Source.GetCurrentRect());

            var rects = new List<RectF>();
            rig.Source.OnRectChanged += rects.Add;
            rig.Manager.CheckPlacement("Banner");
            rig.Seconds(0.05f);
            Assert.True(rig.Source.BannerShown);
            // The banner is 50 units high on a 360 wide layout. On a 540x960 screen that is 75 px,
            // or 0.078125 of the height.
            float h = 50f * 540f / 360f / 960f;
            // Y counts from the bottom: a banner at the bottom lifts the free area by h, one at
            // the top only shortens it.
            var expected = top ? new RectF(0f, 0f, 1f, 1f - h) : new RectF(0f, h, 1f, 1f - h);
            AssertRect(expected, rig.Source.GetCurrentRect());
            AssertRect(expected, Assert.Single(rects));

            // Inside a safe area of 40 px off the top and bottom the banner takes its share of what is left.
            Hexloom.Engine.Ui.UiSystem.For(rig.W).SafeArea = new RectF(0f, 40f, 540f, 880f);
            // 40 of 960 px is about 0.0417 at each end. With the banner, 1 - 0.0833 - 0.0781 =
            // 0.8385 of the height stays free.
            float s = 40f / 960f;
            AssertRect(top ? new RectF(0f, s, 1f, 1f - 2 * s - h) : new RectF(0f, s + h, 1f, 1f - 2 * s - h), rig.Source.GetCurrentRect());

            // A panel fitted to the free area spans it; hiding the banner gives it the whole safe area again.
            var panel = Hexloom.Engine.Ui.Canvas.Create(rig.W, "Panels").Owner;
            var rect = Hexloom.Engine.Ui.UiFactory.CreateRect(panel.GetComponent<Hexloom.Engine.Ui.Canvas>()!, "Panel");
            rect.Owner.AddComponent<AdsSizeAdapter>();
            // The top anchor is lowered by the banner only when the banner is at the top; at the
            // bottom it stays at the edge of the safe area.
            Assert.Equal(top ? 1f - s - h : 1f - s, rect.AnchorMax.Y, 4);
            rig.Manager.CheckPlacement("Neither");
            // No tick lies between the check and these asserts, so the source and the fitted panel
            // must follow in the same call.
            Assert.False(rig.Source.BannerShown);
            Assert.Equal(1f - s, rect.AnchorMax.Y, 4);
            Assert.Equal(s, rect.AnchorMin.Y, 4);
        }
    }

    /// <summary>
    /// Compares to four decimals because the expected shares are computed in float, in another
    /// order than the source may use.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Width, actual.Width, 4);
        Assert.Equal(expected.Height, actual.Height, 4);
    }

    /// <summary>
    /// After a failed load the source waits 2, 4, 8 and 16 s, 30 s in all, and then gives up. Sixty
    /// seconds therefore leave ample time for a fifth retry to show itself if there were one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailedLoads_BackOff2_4_8_16SecondsOfGameTime_ThenStopUntilAskedAgain(bool interstitial)
    {
        GarblingSdk? sdk = null;
        // With all chances at 0 the wrapper alters nothing and serves only to record when each
        // load is asked for.
        var rig = new AdRig(_fx, TestAds.Offline, wrap: (w, net) => sdk = new GarblingSdk(w, net, 1, 0, 0, 0));
        var loads = interstitial ? sdk!.InterstitialLoads : sdk!.RewardedLoads;
        rig.Seconds(60f);
        Assert.Equal(5, loads.Count); // the first load and four retries
        // Each wait counts from the failure, which the network reports on its next frame.
        var waits = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        // Rounded to whole seconds, since each wait also contains the frames it takes to report
        // the failure.
        Assert.Equal([2.0, 4.0, 8.0, 16.0], waits);
        // The counter counts failures, the last one included, so it reads 5 although only four
        // retries followed the first load.
        Assert.Equal(5, interstitial ? rig.Source.InterstitialRetryAttempts : rig.Source.RewardedRetryAttempts);

        // A show request that finds nothing ready tries again, once.
        if (interstitial) rig.Source.ShowInterstitialAd("Spot");
        else rig.Source.ShowRewardedVideo("Revive", null);
        rig.Seconds(30f);
        // The request makes one load and its failure starts no new series of waits, so 30 s later
        // the count has grown by just one.
        Assert.Equal(6, loads.Count);

        // The back-off waits in game time: at time scale 0 nothing is retried.
        rig.Network.Spec = TestAds.Instant;
        // An explicit prepare does not depend on the game clock: it loads while time stands still,
        // and afterwards the retry count reads 0.
        rig.W.Time.TimeScale = 0f;
        if (interstitial) rig.Source.PrepareInterstitialAd(); else rig.Source.PrepareRewardedVideo();
        rig.Seconds(0.1f);
        Assert.Equal(0, interstitial ? rig.Source.InterstitialRetryAttempts : rig.Source.RewardedRetryAttempts);
    }

    [Fact]
    public void EmptyAdUnitIds_SwitchTheirFormatsOff()
    {
        // The interstitial id contains characters that are not hexadecimal, so parsing warns about
        // it and the format ends up switched off like the other two.
        var settings = MediationSettings.Parse("""{"sdkKey":"k","bannerId":"","interstitialId":"NOT-HEX-0123456","rewardedId":""}""", _fx.Log);
        Assert.Contains(_fx.Warnings, m => m.Contains("interstitialId"));
        var rig = new AdRig(_fx, TestAds.Instant, settings);
        var messages = new List<string>();
        MediationAdsSource.ShowRewardedVideoEvent += messages.Add;
        rig.Seconds(0.2f);
        rig.Manager.CheckPlacement("Both");
        rig.Seconds(0.1f);
        Assert.False(rig.Source.IsInterstitialReady());
        Assert.False(rig.Network.BannerVisible);
        Assert.Equal(LocalAdKind.None, rig.Network.Showing);
        var answers = new List<RewardedVideoResult>();
        rig.Source.ShowRewardedVideo("Revive", answers.Add);
        // The answer comes inside the call, without a tick, and the player gets a single message.
        Assert.Equal([RewardedVideoResult.Failed], answers);
        Assert.Single(messages);
    }

    /// <summary>Event orders an SDK may report one rewarded view in, and the one answer each must give.</summary>
    public static TheoryData<string, RewardedVideoResult, bool> EventOrders => new()
    {
        { "displayed reward hidden", RewardedVideoResult.Completed, false },
        { "displayed hidden", RewardedVideoResult.Cancelled, true },
        { "displayed hidden reward", RewardedVideoResult.Completed, true }, // the reward a moment late still pays
        { "displayed reward reward hidden hidden", RewardedVideoResult.Completed, false },
        { "failed", RewardedVideoResult.Failed, false },
        { "displayed failed hidden reward", RewardedVideoResult.Failed, true },
        { "failed failed hidden", RewardedVideoResult.Failed, false },
    };

    /// <summary>
    /// Runs each row of EventOrders against an open request. The events are raised by hand on the
    /// network's event object, so orders the network itself would not produce are covered too.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventOrders))]
    public void EveryRewardedRequest_IsAnsweredOnce_WhateverOrderTheEventsCome(string order, RewardedVideoResult expected, bool waitsForLateReward)
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        rig.Seconds(0.1f);
        var answers = new List<RewardedVideoResult>();
        rig.Source.ShowRewardedVideo("Revive", answers.Add);
        Assert.Empty(answers);
        string unit = AdRig.Settings.RewardedId;
        var e = rig.Network.Events;
        // The cool-down is started and run out first, so that finding it active at the end can
        // only come from the hidden event.
        rig.Manager.ResetTimer();
        rig.Seconds(AdsManager.DefaultDelay + 0.1f);
        Assert.True(rig.Manager.InterAdEnabled);
        // The steps follow each other without a tick, so a late reward arrives well inside the
        // grace period.
        foreach (var step in order.Split(' '))
        {
            switch (step)
            {
                case "displayed": e.RaiseRewardedDisplayed(unit, Info); break;
                case "reward": e.RaiseRewardedReceivedReward(unit, new AdReward("r", 1), Info); break;
                case "hidden": e.RaiseRewardedHidden(unit, Info); break;
                case "failed": e.RaiseRewardedDisplayFailed(unit, new AdErrorInfo("x", 1), Info); break;
            }
        }
        // Holds only for "displayed hidden": a close without a reward is not answered at once,
        // because the reward may still come. Once LateRewardGrace has passed the request is
        // cancelled.
        if (waitsForLateReward && expected == RewardedVideoResult.Cancelled)
        {
            Assert.Empty(answers);
            rig.Seconds(MediationAdsSource.LateRewardGrace + 0.05f);
        }
        // A further second lets a second answer show up, should a repeated event cause one.
        rig.Seconds(1f);
        Assert.Equal([expected], answers);
        Assert.Equal(1, rig.Source.AnswersTotal);
        if (order.Contains("hidden")) Assert.False(rig.Manager.InterAdEnabled); // a closed video starts the cool-down
    }

    /// <summary>
    /// Two requests overlap, and each must still get one answer: the first is cancelled when the
    /// second is made, and the reward belongs to the second.
    /// </summary>
    [Fact]
    public void ASecondRequestWhileOneRuns_AnswersTheFirstCancelled_AndOnlyTheSecondActionRuns()
    {
        GarblingSdk? sdk = null;
        // The network has no second ad loaded, so readiness is forced; otherwise the second
        // request would fail instead of replacing the first.
        var rig = new AdRig(_fx, TestAds.Instant, wrap: (w, net) => sdk = new GarblingSdk(w, net, 1, 0, 0, 0) { ReportRewardedReady = true });
        rig.Seconds(0.1f);
        var manager = RewardedAdManager.Instance!;
        int first = 0, second = 0;
        manager.OpenRewardedAd(() => first++, "One");
        manager.OpenRewardedAd(() => second++, "Two");
        Assert.Equal(1, rig.Source.Answers(RewardedVideoResult.Cancelled)); // the first caller is told at once
        string unit = AdRig.Settings.RewardedId;
        sdk!.Events.RaiseRewardedReceivedReward(unit, new AdReward("r", 1), Info);
        sdk.Events.RaiseRewardedHidden(unit, Info);
        // Long enough for the payout, which comes a tenth of a second after completion.
        rig.Seconds(0.5f);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal((2, 2), (rig.Source.RewardedRequests, rig.Source.AnswersTotal));
    }

    /// <summary>
    /// The action of a failed request must be forgotten, or the next completed video would pay for
    /// both.
    /// </summary>
    [Fact]
    public void AFailedRequestThenACompletedOne_RunsOnlyTheNewAction()
    {
        var rig = new AdRig(_fx, TestAds.Offline);
        rig.Seconds(0.1f);
        int first = 0, second = 0;
        RewardedAdManager.Instance!.OpenRewardedAd(() => first++, "One");
        Assert.Equal(1, rig.Source.Answers(RewardedVideoResult.Failed));
        Assert.True(RewardedAdManager.Instance.NoVideoMessageShown);
        // The spec is swapped on the running network, and the load is asked for directly instead
        // of waiting for the back-off.
        rig.Network.Spec = TestAds.Instant;
        rig.Source.PrepareRewardedVideo();
        Assert.True(rig.Until(() => rig.Network.IsRewardedAdReady(AdRig.Settings.RewardedId)));
        RewardedAdManager.Instance.OpenRewardedAd(() => second++, "Two");
        TestAds.WatchToEnd(rig.W);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void ACompletedVideo_PaysATenthOfASecondOfRealTimeLater_WhileTheGameClockIsStopped()
    {
        var rig = new AdRig(_fx, TestAds.Instant);
        // This component stops the game clock while an ad is up and restores it on close; without
        // it the time scale would stay at 1.
        rig.W.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
        rig.Seconds(0.1f);
        int paid = 0;
        RewardedAdManager.Instance!.OpenRewardedAd(() => paid++, "Revive");
        Assert.True(rig.Until(() => rig.Network.Showing == LocalAdKind.Rewarded, 0.2f));
        Assert.Equal(0f, rig.W.Time.TimeScale);
        double gameTime = rig.W.Time.Time;
        rig.Seconds(LocalAdNetwork.RewardedDuration);
        Assert.Equal(gameTime, rig.W.Time.Time); // the video's five seconds are real time
        rig.Network.Close();
        Assert.Equal(1f, rig.W.Time.TimeScale);
        rig.W.Time.TimeScale = 0f; // the payout waits in real time even if the game stays stopped
        // 0.05 s is before the payout at 0.1 s, and the next step brings the total to 0.15 s, just
        // past it. The last second shows that it pays only once.
        rig.Seconds(0.05f);
        Assert.Equal(0, paid);
        rig.Seconds(0.1f);
        Assert.Equal(1, paid);
        rig.Seconds(1f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void RemoteSwitch_ComesFromTheFileOrTheCommandLine_OneFrameAfterStart()
    {
        var w = _fx.NewWorld();
        // Written before the manager's first tick, which is when the values are read. Until then
        // the manager holds the default, Debriefing.
        File.WriteAllText(Path.Combine(_fx.DataPath, LocalRemoteConfig.FileName), """{"inter_place": "tutorial"}""");
        var manager = w.CreateObject("Remote").AddComponent<RemoteConfigManager>();
        int received = 0;
        manager.RemoteConfigRecieved += () => received++;
        Assert.Equal(InterstitialPlacement.Debriefing, manager.InterstitialPlacement);
        w.Tick(TestWorld.Frame);
        Assert.Equal(InterstitialPlacement.Tutorial, manager.InterstitialPlacement);
        Assert.Equal(1, received);

        // Exact names only; anything else means the default. A second update raises the event again.
        foreach (var (value, expected) in new[] { ("spot", InterstitialPlacement.Spot), ("Spot", InterstitialPlacement.Debriefing), ("", InterstitialPlacement.Debriefing), ("tutorial", InterstitialPlacement.Tutorial) })
        {
            // Sets the placement without raising the event: after these four calls the next update
            // still brings the count only to 2.
            manager.UpdateInterstitialPlacement(value);
            Assert.Equal(expected, manager.InterstitialPlacement);
        }
        manager.UpdateRemoteConfigsValues();
        Assert.Equal(2, received);

        // The command line wins over the file; an unreadable file means the defaults.
        foreach (var (file, line, expected) in new[] { ("""{"inter_place": "tutorial"}""", "spot", InterstitialPlacement.Spot), ("{not json", null, InterstitialPlacement.Debriefing) })
        {
            GameStatics.Reset();
            File.WriteAllText(Path.Combine(_fx.DataPath, LocalRemoteConfig.FileName), file);
            // The table is static, so it is emptied on each pass; the second pass must see no
            // command line value.
            LocalRemoteConfig.CommandLineValues.Clear();
            if (line != null) LocalRemoteConfig.CommandLineValues[RemoteConfigManager.InterPlaceKey] = line;
            var w2 = _fx.NewWorld();
            var m2 = w2.CreateObject("Remote").AddComponent<RemoteConfigManager>();
            w2.Tick(TestWorld.Frame);
            Assert.Equal(expected, m2.InterstitialPlacement);
            // The flag is set even when the file cannot be read, so code waiting for the settings
            // is not held up by a broken file.
            Assert.True(m2.RemoteConfigSaved);
        }
    }

    /// <summary>
    /// The service becomes ready on a tick before the manager exists, so the manager cannot count
    /// on hearing an event and has to take up the values already there when it starts.
    /// </summary>
    [Fact]
    public void RemoteValuesThatArrivedBeforeTheManagerStarted_AreAppliedOnItsFirstFrame()
    {
        LocalRemoteConfig.CommandLineValues[RemoteConfigManager.InterPlaceKey] = "spot";
        var w = _fx.NewWorld();
        var service = LocalRemoteConfig.For(w);
        w.Tick(TestWorld.Frame);
        Assert.True(service.IsRemoteConfigsReady());
        var manager = w.CreateObject("Remote").AddComponent<RemoteConfigManager>();
        w.Tick(TestWorld.Frame);
        Assert.Equal(InterstitialPlacement.Spot, manager.InterstitialPlacement);
    }

    /// <summary>
    /// Keys left out keep their defaults: "seed=-3" still gives fill 1 and load-fail 0, and shows
    /// that a negative seed is accepted. "off" sets only the offline flag and leaves the rates
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("off", true, 1.0, 0.0)]
    [InlineData("fill=0.7,load-fail=0.2,show-fail=0.1,latency=0.8,seed=42", false, 0.7, 0.2)]
    [InlineData("seed=-3", false, 1.0, 0.0)]
    public void AdsSpec_Parses(string text, bool offline, double fill, double loadFail)
    {
        var spec = AdNetworkSpec.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal((offline, fill, loadFail), (spec!.Offline, spec.Fill, spec.LoadFail));
    }

    /// <summary>
    /// A refusal returns null together with an error text, never a half-filled spec. The rows cover
    /// a value out of range, a repeated key, an unknown key, a negative latency and a key without a
    /// value. NaN needs care because every ordered comparison with it is false, so a test for
    /// "below 0 or above 1" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("fill=2")]
    [InlineData("fill=0.5,fill=0.6")]
    [InlineData("colour=red")]
    [InlineData("latency=-1")]
    [InlineData("fill")]
    [InlineData("")]
    [InlineData("fill=NaN")]
    public void AdsSpec_RefusesWhatItCannotMean(string text)
    {
        Assert.Null(AdNetworkSpec.Parse(text, out var error));
        Assert.NotNull(error);
    }
}
