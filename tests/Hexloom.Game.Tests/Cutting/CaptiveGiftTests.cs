/*
 * Follows a freed captive's gift from the opened cage to the player's answer. The gift flies to
 * the player, an offer panel opens in timed steps, and declining or completing a rewarded video
 * reaches the cage's goal. FreedCaptive boots the game and brings the cage to the opened state;
 * tests then advance time, tap buttons by screen position, and compare the coins and the goal
 * count. Scripted ad sources replace the normal one where a test has to choose the video's result.
 * The last test uses an ad placement alone, without booting the game.
 */
using System.Numerics;
using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Game.Tests.Cutting;

public sealed class CaptiveGiftTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>The game scene with a cage placed beside the level, its chains cut and the cage landed and opened.</summary>
    private sealed class FreedCaptive
    {
        public readonly ScriptedInput Input = new();
        public readonly World W;
        public readonly TeenCut Cage;
        public readonly TeenReward Gift;
        public readonly GiftOffer Panel;
        /// <summary>
        /// Counts goal events, so a goal raised twice shows up as 2 and is not hidden behind a
        /// flag.
        /// </summary>
        public int Reached;

        public FreedCaptive(GameFixture fx)
        {
            W = fx.BootGame(input: Input);
            Panel = GameStartup.Instance!.GiftOfferScript!;
            var obj = CutScene.PlaceIn(W, "Cage", new Vector3(6f, 0f, 8f));
            Cage = obj.GetComponent<TeenCut>()!;
            Gift = obj.GetComponent<TeenReward>()!;
            // Subscribed before the chains are cut, so a goal reached too early would be counted
            // as well.
            Cage.GoalReached += () => Reached++;
            TestWorld.Run(W, TestWorld.Frame);
            // One cut link per chain is enough to release the cage.
            foreach (var chain in obj.GetComponentsInChildren<EntireChain>()) chain.Links[0].PrepareForSlicing(true, true);
            // Waits for the landing up to a limit of 3 s, so a cage that never opens fails here
            // with a clear message and not in a later check.
            Assert.True(TestWorld.RunUntil(W, () => Cage.IsOpened, 3f), "the cage never landed");
        }

        public void Seconds(float s) => TestWorld.Run(W, s);

        /// <summary>
        /// Taps the centre of the button's screen rectangle and does not call its handler, so an
        /// overlay lying above the button can intercept the tap. Three frames then run before the
        /// test reads the outcome.
        /// </summary>
        public void Tap(SceneObject button)
        {
            Input.Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            TestWorld.Run(W, 3 * TestWorld.Frame);
        }

        public SceneObject GetIt => Panel._rewardButton!;
        public SceneObject NoThanks => Panel._refuseButton!;

        /// <summary>Opened, and every part of the panel is up.</summary>
        public FreedCaptive ToButtons()
        {
            // The two delays add up because the button's delay counts from the opening of the
            // panel; 0.1 s is margin.
            Seconds(TeenReward.PanelDelay + GiftOffer.RefuseButtonDelay + 0.1f);
            Assert.True(Panel.RefuseButtonShown);
            return this;
        }
    }

    [Fact]
    public void FreeingTheCaptive_FliesTheGiftToThePlayer_ThenOpensThePanelStepByStep()
    {
        var s = new FreedCaptive(_fx);
        var gift = s.Gift.GiftModel!;
        var eyes = PlayerForward.Instance!.Transform.Position;
        // Kept as the yardstick for the flight: near its end the gift must be within a quarter of
        // this distance.
        float startDistance = Vector3.Distance(gift.Transform.Position, eyes);
        s.Seconds(0.1f);
        Assert.True(s.Gift.Freed);
        Assert.Same(gift.Transform.Root, gift.Transform.Parent); // no longer carried by the cage
        Assert.False(s.Panel.Shown);

        Assert.True(TestWorld.RunUntil(s.W, () => s.Panel.Shown, TeenReward.PanelDelay));
        // Taken from the unscaled clock, since the game is slowed further down and scaled time
        // would then lag behind the panel.
        double opened = s.W.Time.UnscaledTime;
        // Runs to a moment measured from the opening, not for a further duration, so rounding to
        // whole frames does not build up over the many steps.
        void At(float sinceOpened) => TestWorld.RunUntil(s.W, () => s.W.Time.UnscaledTime >= opened + sinceOpened, 10f);
        Assert.Same(s.Gift, s.Panel.Reward);
        Assert.Same(s.Gift, s.Panel.RVPlacement!.Reward);
        Assert.Equal(GiftOffer.CoinsPlacement, s.Panel.RVPlacement.PlacementName);
        Assert.False(s.Panel.BoxOpen || s.Panel.PreviewShown || s.Panel.RewardButtonShown || s.Panel.RefuseButtonShown);
        At(0.1f);
        Assert.NotEqual(0f, s.Panel._box!.LocalRotation); // shaking
        // Freeing the captive does not reach the goal by itself; that waits for an answer to the
        // offer.
        Assert.Equal(0, s.Reached);

        // The panel opened about 0.5 s into the flight, so 0.45 s after the opening makes 0.95 s.
        At(0.45f); // 0.95 s into the flight: nearly there, still shown
        Assert.True(gift.ActiveSelf);
        Assert.True(Vector3.Distance(gift.Transform.Position, eyes) < 0.25f * startDistance);
        At(0.6f);
        Assert.False(gift.ActiveSelf);

        // The panel's steps run in real time: slowing the game does not hold them back.
        s.W.Time.TimeScale = 0.1f;
        // Used to check that automatic play finds a decline button only when the panel really
        // shows one.
        var autoPlayer = new AutoPlayer(s.W);
        // From here each step is checked 0.05 s after its delay, and the box and the refuse button
        // 0.05 s before it as well, so a step that comes too early is caught too.
        At(GiftOffer.OpenBoxDelay - 0.05f);
        Assert.False(s.Panel.BoxOpen);
        At(GiftOffer.OpenBoxDelay + 0.05f);
        Assert.True(s.Panel.BoxOpen);
        Assert.Equal(0f, s.Panel._box.LocalRotation); // the shake is over
        Assert.False(s.Panel.PreviewShown);
        At(GiftOffer.PreviewDelay + 0.05f);
        Assert.True(s.Panel.PreviewShown);
        Assert.False(s.Panel.RewardButtonShown);
        At(GiftOffer.RewardButtonDelay + 0.05f);
        Assert.True(s.Panel.RewardButtonShown);
        Assert.False(s.Panel.RefuseButtonShown);
        // The reward button is up by now, but it must not be mistaken for a way to decline.
        Assert.Null(autoPlayer.FindDeclineButton());
        At(GiftOffer.RefuseButtonDelay - 0.05f);
        Assert.False(s.Panel.RefuseButtonShown);
        At(GiftOffer.RefuseButtonDelay + 0.05f);
        Assert.True(s.Panel.RefuseButtonShown);
        Assert.Equal(s.NoThanks.GetComponent<RectTransform>()!.ScreenRect.Center, autoPlayer.FindDeclineButton());
        Assert.Contains("no thanks", s.NoThanks.GetComponentInChildren<Text>()!.Value, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, s.Reached);
    }

    [Fact]
    public void Declining_HidesThePanel_PaysNothing_AndReachesTheGoalOnce()
    {
        var s = new FreedCaptive(_fx).ToButtons();
        int coins = CoinsModel.CoinsAmount, skipped = 0;
        s.Panel.RVPlacement!.OfferSkipped += () => skipped++;
        s.Tap(s.NoThanks);
        // The goal and the skip event are compared together: one tap must raise each exactly once.
        Assert.Equal((1, 1), (s.Reached, skipped));
        Assert.True(s.Cage.IsReached);
        Assert.False(s.Panel.Shown);
        Assert.Equal(coins, CoinsModel.CoinsAmount);
        Assert.Single(_fx.Sink.Messages(LogLevel.Information), m => m == "Teen SkipReward()");

        // A second answer to the same gift changes nothing.
        s.Gift.SkipReward();
        // Tries the opposite answer after a decline; the first answer stands, so no coins are
        // added and the goal is not raised again.
        s.Gift.GetReward(0);
        Assert.Equal(1, s.Reached);
        Assert.Equal(coins, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void ACompletedVideo_PaysTheCoinsOnce_AndReachesTheGoalOnce()
    {
        // A source that reports the end of a video twice must still pay one gift.
        var source = new ScriptedAdsSource(RewardedVideoResult.Completed, RewardedVideoResult.Completed);
        var s = new FreedCaptive(_fx);
        // Swapped after the boot, which sets up the manager, and before the tap that makes the
        // request.
        AdsManager.Instance!.Source = source;
        s.ToButtons();
        int coins = CoinsModel.CoinsAmount, collected = 0;
        s.Gift.RewardCollected += () => collected++;
        s.Tap(s.GetIt);
        // A single request went out, so the two completions both belong to it and must count as
        // one.
        Assert.Equal([GiftOffer.CoinsPlacement], source.Requests);
        Assert.Equal(coins + GiftOffer.GiftCoins, CoinsModel.CoinsAmount);
        // Reads the stored progress back, so a payment that changed only the amount in memory
        // would fail.
        Assert.Equal(coins + GiftOffer.GiftCoins, DataSerializer.LoadData()!.CoinsAmount); // saved at once
        Assert.Equal((1, 1), (s.Reached, collected));
        Assert.False(s.Panel.Shown);
        Assert.DoesNotContain(_fx.Sink.Messages(LogLevel.Information), m => m == "Teen SkipReward()");

        // The gift also refuses a direct second payment, independently of the ad source.
        s.Gift.GetReward(0);
        Assert.Equal(coins + GiftOffer.GiftCoins, CoinsModel.CoinsAmount);
        Assert.Equal(1, s.Reached);
    }

    [Fact]
    public void OfflineThereIsNoVideo_NothingIsPaid_AndDecliningStillReachesTheGoal()
    {
        var s = new FreedCaptive(_fx).ToButtons();
        Assert.IsType<MediationAdsSource>(AdsManager.Instance!.Source); // over an offline network
        int coins = CoinsModel.CoinsAmount;
        var placement = s.Panel.RVPlacement!;
        s.Tap(s.GetIt);
        Assert.True(placement.NoVideoMessageShown);
        Assert.False(placement._blockRaycast!.ActiveSelf); // the answer came at once: nothing blocks the buttons
        Assert.True(s.Panel.Shown);
        Assert.Equal(coins, CoinsModel.CoinsAmount);
        // A missing video is not an answer: the panel stays open and the goal waits, so the player
        // can still decline.
        Assert.Equal(0, s.Reached);
        // The message puts itself away after its own time, without a tap.
        s.Seconds(RVPlacement.NoVideoMessageTime + 0.05f);
        Assert.False(placement.NoVideoMessageShown);

        s.Tap(s.NoThanks);
        Assert.Equal(1, s.Reached);
        Assert.Equal(coins, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void WhileAVideoPlays_TheButtonsAreBlocked_AndOnlyItsEndPays()
    {
        // A deferred source holds back its answer until the test invokes Pending, which stands for
        // a video that is still playing.
        var source = new ScriptedAdsSource { Deferred = true };
        var s = new FreedCaptive(_fx);
        AdsManager.Instance!.Source = source;
        s.ToButtons();
        int coins = CoinsModel.CoinsAmount;
        var placement = s.Panel.RVPlacement!;
        s.Tap(s.GetIt);
        Assert.True(placement._blockRaycast!.ActiveSelf);
        s.Tap(s.NoThanks); // the overlay takes the tap
        Assert.Equal(0, s.Reached);

        // Cancelling lifts the overlay but shows no message and pays nothing. The offer stays
        // open, and the next tap makes a new request that can still be completed.
        source.Pending!(RewardedVideoResult.Cancelled);
        Assert.False(placement._blockRaycast.ActiveSelf);
        Assert.False(placement.NoVideoMessageShown);
        Assert.Equal((coins, 0), (CoinsModel.CoinsAmount, s.Reached));
        Assert.True(s.Panel.Shown);

        s.Tap(s.GetIt);
        source.Pending!(RewardedVideoResult.Completed);
        Assert.Equal((coins + GiftOffer.GiftCoins, 1), (CoinsModel.CoinsAmount, s.Reached));
    }

    [Fact]
    public void LeavingTheLevelWhileTheGiftIsOffered_TakesThePanelAway()
    {
        var s = new FreedCaptive(_fx);
        s.Seconds(TeenReward.PanelDelay + 0.1f);
        Assert.True(s.Panel.Shown);
        // Destroys the root object above the cage, as leaving the level would, with the offer
        // still unanswered.
        s.W.Destroy(s.Cage.Transform.Root.Owner);
        s.Seconds(0.1f);
        Assert.False(s.Panel.Shown);
        // Losing the cage closes the panel without counting as an answer.
        Assert.Equal(0, s.Reached);
    }

    [Fact]
    public void APlacementWithoutAReward_PaysNothingAndReportsNoDecline()
    {
        var w = _fx.NewWorld();
        // Clears the static instance so that the manager added below becomes the current one.
        AdsManager.ResetInstance();
        var ads = w.CreateObject("Ads");
        // Sits on the same object as the manager and is added first; no source is assigned by hand
        // for the first two requests.
        ads.AddComponent<ScriptedAdsSource>().Answers = [RewardedVideoResult.Completed];
        ads.AddComponent<AdsManager>();
        var placement = w.CreateObject("Placement").AddComponent<RVPlacement>();
        w.Tick(TestWorld.Frame);
        int skipped = 0, requested = 0, events = 0;
        placement.OfferSkipped += () => skipped++;
        placement.RVRequested += () => requested++;
        placement.GetRewardEvent += () => events++;
        placement.OnSkippedOffer();
        placement.RequestAd();
        // With no reward assigned, a decline raises no event, while a request is still reported
        // although its completion pays nobody.
        Assert.Equal((0, 1, 0), (skipped, requested, events));

        // Set to pay by event, the completion is raised instead.
        placement._useEventForReward = true;
        placement.RequestAd();
        // The request count is cumulative, so 2 includes the first one; only the second raised the
        // reward event.
        Assert.Equal((2, 1), (requested, events));

        // A source that answers one request twice pays its reward once.
        placement._useEventForReward = false;
        var reward = new CountingReward();
        placement.AssignReward(reward);
        AdsManager.Instance!.Source = new ScriptedAdsSource(RewardedVideoResult.Completed, RewardedVideoResult.Completed);
        placement.RequestAd();
        placement.OnSkippedOffer();
        // The decline reaches the assigned reward and now raises the skip event too, which stayed
        // silent while there was no reward.
        Assert.Equal((1, 1, 1), (reward.Paid, reward.Skipped, skipped));
    }

    /// <summary>
    /// Counts every call and has no guard against repeats, so a single payment here shows that the
    /// placement itself drops the second answer.
    /// </summary>
    private sealed class CountingReward : IReward
    {
        public int Paid, Skipped;
        /// <summary>
        /// Starts with an empty handler, so raising it without subscribers needs no null check.
        /// </summary>
        public event Action RewardCollected = delegate { };
        public void GetReward(int val) { Paid++; RewardCollected(); }
        public void SkipReward() => Skipped++;
    }
}
