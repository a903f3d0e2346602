/*
 * Runs the end-of-level screens, the store review prompt and the spell, skin and boss-fight offers
 * in a test world, advanced frame by frame. Most tests write saved progress first, call Boot, find
 * objects through GameStartup.Instance, and then press controls with Tap or call the components
 * directly. The review tests use ReviewScene instead, a world with a single GPReview and a
 * scripted or local store. Video answers come from AdsManager.Source, which a test swaps after the
 * boot; until then a tapped offer gets no video. Saved data, singletons and events are static, so
 * setup order matters.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.Ui;

/// <summary>The pieces of a level's end and its offers, in the real "Game" scene.</summary>
public sealed class LevelEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a case never shares this
    /// fixture with another, and Dispose runs even when an assertion has failed.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Progress is saved before the scene boots, so the scene starts from it. The count is of
    /// finished levels: BossOffer passes 2 to play level 3.
    /// </summary>
    private World Boot(int completedLevels = 0, IInputSource? input = null)
    {
        SavedData.SetMaxLevelComplete(completedLevels);
        return _fx.BootGame(input: input);
    }

    /// <summary>
    /// Aims at the middle of the control's rectangle as it stands now, so the control must already
    /// be laid out. The three frames afterwards let the press and release be read and the handlers
    /// run before the caller asserts.
    /// </summary>
    private static void Tap(World w, ScriptedInput input, Component control)
    {
        input.Tap(control.GetComponent<RectTransform>()!.ScreenRect.Center);
        TestWorld.Run(w, 3 * TestWorld.Frame);
    }

    /// <summary>
    /// The bands mirror around zero: 335 is 360 - 25, 341.5 is 360 - 18.5, 347.3 is 360 - 12.7 and
    /// 353.1 is 360 - 6.9. With current at 3, the rows from 25 to 334.9 get 3 back because it was
    /// passed in, while 12.7 and 341.5 get it from a band.
    /// </summary>
    [Theory]
    // Each band's lower edge belongs to it; 25 and beyond leave the multiplier as it was.
    [InlineData(0f, 5)]
    [InlineData(6.89f, 5)]
    [InlineData(6.9f, 4)]
    [InlineData(12.7f, 3)]
    [InlineData(18.5f, 2)]
    [InlineData(24.99f, 2)]
    [InlineData(25f, 3)]
    [InlineData(180f, 3)]
    [InlineData(334.9f, 3)]
    [InlineData(335f, 2)]
    [InlineData(341.5f, 3)]
    [InlineData(347.3f, 4)]
    [InlineData(353.1f, 5)]
    public void TheNeedlesMultiplier_AtTheBandEdges(float angle, int multiplier) =>
        Assert.Equal(multiplier, SliderReward.MultiplierAt(angle, current: 3));

    [Fact]
    public void StoppingTheNeedle_ShowsTheBonusWhereItStands()
    {
        var w = Boot();
        var screen = GameStartup.Instance!.CompleteLevelScreen;
        var slider = screen.Slider!;
        screen.Switch(true);
        screen.Show();
        var needle = slider._sliderParent!;
        var seen = new HashSet<int>();
        // The multiplier is sampled after every frame, so a band the needle jumped over, or a
        // value outside 2 to 5, would show up in the set.
        for (int i = 0; i < 90; i++)
        {
            TestWorld.Run(w, TestWorld.Frame);
            seen.Add(slider.Multiplier);
        }
        Assert.Equal([2, 3, 4, 5], seen.Order()); // the swing crosses every band
        slider.StopSlider();
        // The angle is taken after the stop and compared half a second later; a swing that was
        // still running would have moved it by then.
        float at = needle.LocalRotation;
        TestWorld.Run(w, 0.5f);
        Assert.Equal(at, needle.LocalRotation); // held
        // The needle's rotation can be negative while the bands are laid out from 0 to 360, hence
        // the wrap: -10 becomes 350, which pays 4. Passing 0 as the current value makes an angle
        // outside the bands return 0, which matches no multiplier seen in the swing.
        Assert.Equal(SliderReward.MultiplierAt((at + 360f) % 360f, 0), slider.Multiplier);
        // The text is the multiplier times 100 behind a plus sign, so 4 reads "+400".
        Assert.Equal("+" + slider.Multiplier * 100, slider.RewardText);
    }

    [Fact]
    public void ADisabledButton_IsDimmedAndIgnoresPresses_UntilEnabledAgain()
    {
        var input = new ScriptedInput();
        var w = Boot(input: input);
        var screen = GameStartup.Instance!.FailedLevelScreen;
        screen.Switch(true);
        int presses = 0;
        // The handler stays attached throughout, so the count tells whether a press got through in
        // the disabled and the enabled state.
        screen.SkipAdButton.ButtonPressed += () => presses++;
        screen.SkipAdButton.Enable(false);
        Assert.Equal(ButtonView.DisabledOpacity, screen.SkipAdButton.Opacity);
        Tap(w, input, screen.SkipAdButton);
        // Raises the press without pointer or hit test, so the button itself has to refuse it
        // while disabled.
        screen.SkipAdButton.InvokeButtonPressed();
        Assert.Equal(0, presses);
        screen.SkipAdButton.Enable(true);
        Assert.Equal(1f, screen.SkipAdButton.Opacity);
        Tap(w, input, screen.SkipAdButton);
        Assert.Equal(1, presses);
        // Switch takes the whole object out of the scene, unlike Enable, which leaves it visible
        // and dimmed.
        screen.SkipAdButton.Switch(false);
        Assert.False(screen.SkipAdButton.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, UIScaler.DefaultScale)] // a scale of 0 means the default
    [InlineData(1.3f, 1.3f)]
    public void TheRevivePulse_BeatsInRealTime_EvenWithTheGameClockStopped(float scale, float peak)
    {
        var w = Boot();
        var screen = GameStartup.Instance!.FailedLevelScreen;
        var pulse = screen.Pulse!;
        // Scale and delay are set before the screen is switched on, so the pulse starts with them
        // and needs no waiting time.
        pulse._scale = scale;
        pulse._startDelay = 0f;
        screen.Switch(true);
        TestWorld.Run(w, TestWorld.Frame);
        Assert.True(pulse.Pulsing);
        // A zero time scale stops game time while the ticks below still carry real frame time; a
        // pulse driven by game time would stay at its current scale.
        w.Time.TimeScale = 0f;
        float max = 0f;
        for (int i = 0; i < 200; i++)
        {
            w.Tick(TestWorld.Frame);
            max = MathF.Max(max, pulse.Target!.LocalScale.X);
        }
        // Compared to two decimals, because the frames sample the beat at intervals and may miss
        // its exact top.
        Assert.Equal(peak, max, 2);

        // Stopped for good: shown again, it stays still.
        pulse.Stop(disable: true);
        // Stopping in mid-beat has to put the scale back to one, or the button would stay
        // enlarged.
        Assert.Equal(Vector3.One, pulse.Target!.LocalScale);
        screen.Switch(false);
        screen.Switch(true);
        TestWorld.Run(w, 3f);
        Assert.False(pulse.Pulsing);
    }

    [Fact]
    public void TheDevOverlay_ShowsTheAdTimer_AndNumbersTheRewardedOutcomes()
    {
        // Both settings are static and go in before Boot, because the overlay and the ad network
        // are set up while the scene starts.
        DevOptions.Enabled = true;
        Hexloom.Platform.AdNetworkSpec.Current = TestAds.Instant;
        var w = Boot();
        // Single fails on two overlays as well as on none, so this also checks that exactly one
        // root carries it.
        var overlay = w.Roots.Select(r => r.GetComponentInChildren<TimerDisplay>()).Single(d => d != null)!;
        TestWorld.Run(w, 1.2f);
        Assert.Matches(@"^Ad timer \d+ s$", overlay.TimeText);
        Assert.Equal("", overlay.LastEvent);

        // A rewarded ad has to be loaded before it can be opened, so each of the two openings
        // waits for readiness first.
        TestAds.UntilRewardedReady(w);
        RewardedAdManager.Instance!.OpenRewardedAd(() => { }, "Probe");
        TestAds.CloseEarly(w);
        Assert.Equal("1. Rewarded Video Cancelled", overlay.LastEvent);
        TestAds.UntilRewardedReady(w);
        RewardedAdManager.Instance.OpenRewardedAd(() => { }, "Probe");
        TestAds.WatchToEnd(w);
        // Cancelled and completed videos share one running number: the second outcome is "2."
        // although it is the first completion.
        Assert.Equal("2. Rewarded Video Complete", overlay.LastEvent);
    }

    [Fact]
    public void WithoutDev_ThereIsNoOverlay()
    {
        // Depends on the dev switch being off when the test begins, so a test that turns it on
        // must not leak the setting.
        var w = Boot();
        Assert.DoesNotContain(w.Roots, r => r.GetComponentInChildren<TimerDisplay>() != null);
    }

    /// <summary>A store review flow that answers when told.</summary>
    private sealed class ScriptedReviewManager : IReviewManager
    {
        /// <summary>
        /// The counters show whether the prompt went back to the store, which its own state would
        /// not reveal.
        /// </summary>
        public int Requests, Launches;
        /// <summary>
        /// Keeps the newest operation so that a test decides when it finishes; another request
        /// replaces it.
        /// </summary>
        public ReviewRequestOperation? Request;
        public ReviewOperation? Launch;
        /// <summary>
        /// Affects launches alone. A failed request is scripted by finishing Request with an error
        /// code.
        /// </summary>
        public bool Fails;

        public ReviewRequestOperation RequestReviewFlow()
        {
            Requests++;
            return Request = new ReviewRequestOperation();
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            Launches++;
            Launch = new ReviewOperation();
            // A failing launch is already finished when it is returned, so the prompt has to cope
            // with an answer that arrives before it starts waiting.
            if (Fails) Launch.Finish(ReviewErrorCode.Unavailable);
            return Launch;
        }
    }

    /// <summary>A world with only the review prompt, its store flow put in before the scene starts.</summary>
    private (World w, GPReview review) ReviewScene(IReviewManager? store = null)
    {
        // Drops the static state of an earlier scene. Tests that call this twice attach their
        // close handler again, and the count then rises by one, not two, so the first handler is
        // gone.
        GameStatics.Reset();
        var w = _fx.NewWorld();
        var review = w.CreateObject("GPReview").AddComponent<GPReview>();
        // Has to be set before the tick below, in which GPReview starts and sends its request.
        // With no store given, it ends up with a LocalReviewManager.
        if (store != null) review.ReviewManager = store;
        w.Tick(TestWorld.Frame);
        return (w, review);
    }

    [Fact]
    public void TheReviewPrompt_AlwaysReportsClosed_AndUsesItsTicketOnce()
    {
        var store = new ScriptedReviewManager();
        var (w, review) = ReviewScene(store);
        int closed = 0;
        GPReview.ReviewPopupClosed += () => closed++;
        // The duplicate must remove itself without asking the store, which is why the request
        // count below is still 1.
        var duplicate = w.CreateObject("Review2").AddComponent<GPReview>();
        w.Tick(TestWorld.Frame);
        Assert.True(duplicate.IsDestroyed); // one live instance
        Assert.Same(review, GPReview.Instance);
        review.RequestReview(); // the scene's start asked already: one request under way
        Assert.Equal(1, store.Requests);
        review.ShowReviewPopup(); // still under way: closed in the same call
        Assert.Equal(1, closed);

        // Finishing the operation does not reach the prompt by itself; the frame after it lets the
        // prompt take the ticket and set LoadedReview.
        store.Request!.Finish(new ReviewInfo());
        TestWorld.Run(w, TestWorld.Frame);
        Assert.True(review.LoadedReview);
        review.ShowReviewPopup();
        Assert.Equal((1, 1), (store.Launches, closed)); // waits for the dialog
        TestWorld.Run(w, 0.5f);
        Assert.Equal(1, closed);
        store.Launch!.Finish();
        TestWorld.Run(w, TestWorld.Frame);
        Assert.Equal(2, closed);

        // Nothing is launched, yet the closed event still comes in the same call, so a caller that
        // waits for it to continue is not left hanging.
        review.ShowReviewPopup(); // the ticket is spent
        Assert.Equal((1, 3), (store.Launches, closed));
    }

    [Fact]
    public void AFailedRequest_IsNotRepeated_AndAFailedLaunchStillCloses()
    {
        var store = new ScriptedReviewManager { Fails = true };
        var (w, review) = ReviewScene(store);
        int closed = 0;
        GPReview.ReviewPopupClosed += () => closed++;
        // Fails plays no part in this half: the request is refused, so no launch is reached, and
        // showing the prompt closes it at once.
        store.Request!.Finish(ReviewErrorCode.Unavailable);
        TestWorld.Run(w, TestWorld.Frame);
        review.RequestReview();
        Assert.Equal(1, store.Requests);
        review.ShowReviewPopup();
        Assert.Equal((0, 1), (store.Launches, closed));

        // The variable is reassigned inside the call, so the lines below read the counters of the
        // new store. The closed count carries on from 1.
        var (w2, second) = ReviewScene(store = new ScriptedReviewManager { Fails = true });
        GPReview.ReviewPopupClosed += () => closed++;
        store.Request!.Finish(new ReviewInfo());
        TestWorld.Run(w2, TestWorld.Frame);
        second.ShowReviewPopup();
        // No frame runs between showing and checking: a launch that failed at once is reported
        // closed within the same call.
        Assert.Equal((1, 2), (store.Launches, closed));
    }

    [Fact]
    public void TheLocalReviewFlow_AsksOncePerInstallation_AndKeepsTheAnswer()
    {
        var (w, review) = ReviewScene();
        var local = (LocalReviewManager)review.ReviewManager!;
        Assert.True(review.LoadedReview); // asked for at the start of the scene
        int closed = 0;
        GPReview.ReviewPopupClosed += () => closed++;
        review.ShowReviewPopup();
        Assert.True(local.Dialog!.Shown);
        Assert.True(LocalReviewManager.AlreadyAsked); // stored when launched, so a crash does not ask again
        // Rating does not close the dialog. It stays up for ThanksTime, and the closed event
        // follows when that has passed.
        local.Dialog.Rate(5);
        Assert.Equal(0, closed);
        TestWorld.Run(w, ReviewDialog.ThanksTime + TestWorld.Frame);
        Assert.Equal(1, closed);
        Assert.False(local.Dialog.Shown);
        Assert.Equal(5, LocalReviewManager.StoredRating);

        // The same installation, started again: the store gives no ticket, so the prompt closes at once.
        var (_, again) = ReviewScene();
        // The scene reset removed the earlier handler, so the same counter is attached again. The
        // stored answer outlives that reset, which is what makes the second scene count as the
        // same installation.
        GPReview.ReviewPopupClosed += () => closed++;
        Assert.False(again.LoadedReview);
        again.ShowReviewPopup();
        Assert.Equal(2, closed);
        Assert.Null(((LocalReviewManager)again.ReviewManager!).Dialog);
    }

    [Fact]
    public void TheMagicOffer_StepsThroughTheLockedSpells_AndWrapsToTheFirst()
    {
        Boot(completedLevels: 1);
        var game = GameStartup.Instance!;
        var caster = game.SpellCaster!;
        var spells = caster.SpellDatas;
        // Opening entries 0 and 2 leaves 1 and 3 locked. The first showing skips 0 and offers 1,
        // the second skips 2 and offers 3, and the third runs past the end and comes back to 1.
        caster.OpenSpell(spells[0].SpellType);
        caster.OpenSpell(spells[2].SpellType);
        var magic = game.MagicReward!.GetComponent<MagicReward>()!;
        game.MagicReward.SetActive(true);
        Assert.Equal(1, magic.LastMagicIndex);
        // The offer moves on when its object is activated, so switching it off and on again stands
        // for a new showing.
        game.MagicReward.SetActive(false);
        game.MagicReward.SetActive(true);
        Assert.Equal(3, magic.LastMagicIndex);
        game.MagicReward.SetActive(false);
        game.MagicReward.SetActive(true);
        Assert.Equal(1, magic.LastMagicIndex); // wrapped
        Assert.True(magic.PanelShown);
    }

    [Fact]
    public void TheMagicOffer_PaysOnlyACompletedVideo_AndThenHides()
    {
        var input = new ScriptedInput();
        var w = Boot(completedLevels: 1, input: input);
        var game = GameStartup.Instance!;
        var magic = game.MagicReward!.GetComponent<MagicReward>()!;
        game.MagicReward.SetActive(true);
        var offered = magic.OfferedSpell;
        Assert.Equal(SpellType.Fireball, offered);
        var card = magic._panel!.GetComponent<RectTransform>()!;
        Tap(w, input, card); // offline: the video fails
        Assert.False(game.SpellCaster!.IsSpellOpened(offered));
        // A failed video leaves the panel up, which lets the same card be tapped again below.
        Assert.True(magic.PanelShown);

        var ads = new ScriptedAdsSource(RewardedVideoResult.Completed);
        // The source is replaced on the live manager, so the next tap asks this one; the failed
        // tap before it is not in its request list.
        AdsManager.Instance!.Source = ads;
        Tap(w, input, card);
        TestWorld.Run(w, 0.2f); // the manager pays a moment after the answer
        Assert.True(game.SpellCaster.IsSpellOpened(offered));
        // The unlock also switches on the rune tutorial in the playing state, besides opening the
        // spell.
        Assert.True(game.StateHandler!.PlayingState.ActiveRuneTutorial);
        Assert.False(magic.PanelShown);
        Assert.Equal(["UnlockSpellIngameFireball"], ads.Requests);
        // Both taps count as clicks and the paid one alone as complete, hence 2 and 1.
        Assert.Equal((2, 1), (_fx.Analytics.Count("RV_InGameSpellUnlockClick"), _fx.Analytics.Count("RV_InGameSpellUnlockComplete")));
    }

    [Fact]
    public void WithEverySpellOpen_TheMagicOfferStaysHidden()
    {
        foreach (var s in new[] { SpellType.Fireball, SpellType.Lightnings, SpellType.Tornado, SpellType.Ice })
        {
            // Or-assignment lets each pass raise its own flag without clearing those raised by
            // earlier passes.
            SavedData.Fireball |= s == SpellType.Fireball;
            SavedData.Lightnings |= s == SpellType.Lightnings;
            SavedData.Tornado |= s == SpellType.Tornado;
            SavedData.Ice |= s == SpellType.Ice;
        }
        // Booted after the flags are saved, so the scene loads with these spells open and the
        // offer finds nothing to show.
        Boot(completedLevels: 1);
        var game = GameStartup.Instance!;
        game.MagicReward!.SetActive(true);
        var magic = game.MagicReward.GetComponent<MagicReward>()!;
        Assert.False(magic.ShowPlacement);
        Assert.False(magic.PanelShown);
    }

    [Fact]
    public void TheSkinOffer_PaysAPointOnlyForACompletedVideo_AndDoesNotRepeatItsSkin()
    {
        var input = new ScriptedInput();
        var w = Boot(completedLevels: 1, input: input);
        var game = GameStartup.Instance!;
        var shop = game.CustomizationShop;
        // Every skin a one-video skin, so there is a choice to repeat or not.
        shop._customHands = [.. shop._customHands.Select(i => new CustomizationItem
        {
            HandsType = i.HandsType, RVCost = 1, _customizationUI = i._customizationUI, _handsObject = i._handsObject,
            _itemButton = i._itemButton, _itemIcon = i._itemIcon,
        })];
        var skin = game.SkinReward!.GetComponent<SkinReward>()!;
        // The offer picks its skin on activation, so the shop's items had to be replaced before
        // this line.
        game.SkinReward.SetActive(true);
        Assert.True(skin.PanelShown);
        int offered = skin.OfferedIndex;
        Assert.Equal(1, shop.HandsItemRVCost(offered));
        var card = skin._panel!.GetComponent<RectTransform>()!;
        Tap(w, input, card);
        // The tap got no video, so no point may be stored for the skin.
        Assert.Equal(0, SavedData.GetCustomHandsRVWatchedValue(offered));

        var ads = new ScriptedAdsSource(RewardedVideoResult.Completed);
        AdsManager.Instance!.Source = ads;
        Tap(w, input, card);
        TestWorld.Run(w, 0.2f);
        Assert.Equal(1, SavedData.GetCustomHandsRVWatchedValue(offered));
        // Reads the save back as well, which proves the point was written out and not just kept in
        // memory.
        Assert.Equal(1, DataSerializer.LoadData()!.CustomHandsRVWatched[offered]);
        Assert.False(skin.PanelShown);
        Assert.Equal(["GetSkinIngame" + shop.HandsSkinName(offered)], ads.Requests);
        Assert.Equal((2, 1), (_fx.Analytics.Count("RV_InGameSkinUnlockClick"), _fx.Analytics.Count("RV_InGameSkinsUnlockComplete")));

        // Twenty showings give a repeat many chances to appear. The index is read before the
        // object is toggled, because activation changes it; the loop ends early if there is
        // nothing left to offer.
        for (int i = 0; i < 20; i++)
        {
            int before = skin.OfferedIndex;
            game.SkinReward.SetActive(false);
            game.SkinReward.SetActive(true);
            if (!skin.ShowPlacement) break;
            Assert.NotEqual(before, skin.OfferedIndex);
            Assert.False(game.CustomizationShop.HandsItemOpened(skin.OfferedIndex));
        }
    }

    [Fact]
    public void WithNoOneVideoSkinLocked_TheSkinOfferStaysHidden()
    {
        var skins = SkinCatalog.Load(GameFixture.TestContent, new Log()).Skins;
        // Catalogue positions are also the keys of the saved video counts. One video pays the full
        // price of a one-video skin, so this opens them all; dearer skins stay locked but do not
        // qualify for the offer.
        for (int i = 0; i < skins.Count; i++)
            if (skins[i].RvCost == 1) SavedData.AddCustomHandsRVWatched(i);
        Boot(completedLevels: 1);
        var game = GameStartup.Instance!;
        game.SkinReward!.SetActive(true);
        var skin = game.SkinReward.GetComponent<SkinReward>()!;
        Assert.False(skin.ShowPlacement);
        Assert.False(skin.PanelShown);
    }

    /// <summary>Level 3 of the fixtures with a boss-fight offer put in front of its portal.</summary>
    private (World w, ScriptedInput input, BossFightOffer offer, Portal portal) BossOffer()
    {
        var input = new ScriptedInput();
        var w = Boot(completedLevels: 2, input: input);
        var game = GameStartup.Instance!;
        var level = game.LevelHandler.CurrentLevel!;
        var portal = level.Owner.GetComponentInChildren<Portal>()!;
        var offer = w.CreateObject("BossOffer", level.Transform).AddComponent<BossFightOffer>();
        // The portal must be assigned before StartReaching, since skipping the offer acts on it.
        offer._portal = portal;
        // Both other offers are switched on first, so a test can see the boss-fight offer hide
        // them and bring them back.
        game.SkinReward!.SetActive(true);
        game.MagicReward!.SetActive(true);
        offer.StartReaching(game.PlayerMover.Transform);
        TestWorld.Run(w, TestWorld.Frame);
        return (w, input, offer, portal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBossFightOffer_EntersTheFightForAVideo_OrSkipsThePortal(bool watch)
    {
        var (w, input, offer, portal) = BossOffer();
        var game = GameStartup.Instance!;
        var placement = game.FightBossOffer!;
        Assert.True(placement.Owner.ActiveSelf);
        // Neither of the other offers may stay visible while this one is open.
        Assert.False(game.SkinReward!.ActiveSelf || game.MagicReward!.ActiveSelf);
        int reached = 0;
        offer.GoalReached += () => reached++;

        Tap(w, input, placement._buttonView!); // offline: no video, the offer stays
        Assert.True(placement.NoVideoMessageShown);
        Assert.Equal(0, reached);

        if (watch)
        {
            AdsManager.Instance!.Source = new ScriptedAdsSource(RewardedVideoResult.Completed);
            Tap(w, input, placement._buttonView!);
        }
        else Tap(w, input, placement._skipButtonView!);
        Assert.Equal(1, reached);
        // A watched video leaves the portal usable for the fight; skipping marks it as skipped.
        // GoalReached is raised once either way.
        Assert.Equal(!watch, portal.IsSkipped);
        Assert.False(placement.Owner.ActiveSelf);
        Assert.True(game.SkinReward!.ActiveSelf && game.MagicReward!.ActiveSelf);

        // A late second answer changes nothing.
        offer.GetReward(0);
        // This call and the one before it bring both answers again, so whichever was given first,
        // its repeat and its opposite are covered.
        offer.SkipReward();
        Assert.Equal(1, reached);
        Assert.Equal(!watch, portal.IsSkipped);
        // When watching, the offline tap and the paid tap make 2 clicks, 1 completion and 0 skips;
        // when skipping, the counts are 1, 0 and 1. The late calls above add nothing.
        Assert.Equal((watch ? 2 : 1, watch ? 1 : 0, watch ? 0 : 1),
            (_fx.Analytics.Count("RV_MonsterFightRVClick"), _fx.Analytics.Count("RV_MonsterFightRVComplete"), _fx.Analytics.Count("RV_MonsterFightSkipped")));
    }
}
