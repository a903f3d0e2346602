/*
 * Sits between the ad-mediation SDK and the game's IAdsSource callers: calls go down to the SDK,
 * and its events come back up through the handlers to listeners, analytics and AdsManager. Awake
 * configures and starts the SDK, OnEnable subscribes to its events, and the initialised event
 * passes through Init to OnInitialized, where AdsManager asks for the first loads. A banner
 * request is a flag that Update carries out once the banner exists. A rewarded request waits in
 * rewardedCallback while its video is open, then in _closedWithoutReward for a short grace period,
 * and RewardedRequest.Answer lets the first outcome win.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// The ad source over the ad-mediation SDK: one banner, interstitials and rewarded videos, each with one ad unit.
/// It starts the SDK, loads each format ahead of use and again after every show, retries failed loads after
/// 2, 4, 8 and 16 s of game time, turns the SDK's rewarded events into one <see cref="RewardedVideoResult"/> per
/// request, and works out the screen area the banner leaves free.
/// </summary>
public sealed class MediationAdsSource : Behaviour, IAdsSource
{
    public const string Tag = "[MediationAdsSource]";
    /// <summary>
    /// The count is raised before it is compared with this limit, so 5 allows four delayed retries
    /// and the fifth failure in a row schedules none.
    /// </summary>
    public const int INTERSTITIAL_RETRY_ATTEMPTS_MAX = 5;
    public const int REWARDED_RETRY_ATTEMPTS_MAX = 5;
    /// <summary>Real seconds a closed video waits for a reward the SDK reports late, before it counts as cancelled.</summary>
    public const float LateRewardGrace = 0.25f;

    internal MediationSettings? settings;

    /// <summary>
    /// Starting from an empty delegate lets the events be raised without a null check.
    /// </summary>
    public event Action OnInitialized = delegate { };
    public event Action<RectF> OnRectChanged = delegate { };
    public event Action OnInterstitialAdReady = delegate { };
    public event Action OnRewardedVideoReady = delegate { };
    /// <summary>A short message each time a rewarded video cannot be shown.</summary>
    public static event Action<string> ShowRewardedVideoEvent = delegate { };

    /// <summary>
    /// GetCurrentRect makes room for the banner only while this is true.
    /// </summary>
    [RuntimeOnly] private bool bannerShown;
    /// <summary>
    /// Set by ShowBanner and kept until CheckBanner carries it out or HideBanner withdraws it.
    /// </summary>
    [RuntimeOnly] private bool bannerRequested;
    /// <summary>
    /// Becomes true as soon as PrepareBanner has created the banner, as well as on the SDK's loaded
    /// event, so showing does not wait for that event.
    /// </summary>
    [RuntimeOnly] private bool bannerLoaded;
    [RuntimeOnly] private int interstitialRetryAttempts;
    /// <summary>
    /// The request whose video has been handed to the SDK and has neither paid, failed nor closed
    /// yet.
    /// </summary>
    [RuntimeOnly] private RewardedRequest? rewardedCallback;
    /// <summary>
    /// The request whose video has closed without a reward and is waiting out LateRewardGrace.
    /// </summary>
    [RuntimeOnly] private RewardedRequest? _closedWithoutReward;
    [RuntimeOnly] private int rewardedRetryAttempts;
    [RuntimeOnly] private IAdMediationSdk? _sdk;
    [RuntimeOnly] private bool _subscribed;
    /// <summary>
    /// Indexed by the numeric value of RewardedVideoResult (0 to 2); a new result needs a longer
    /// array and another term in AnswersTotal.
    /// </summary>
    [RuntimeOnly] private readonly int[] _answers = new int[3];

    /// <summary>One rewarded request: its caller is answered once, whatever the SDK reports afterwards.</summary>
    private sealed class RewardedRequest(MediationAdsSource source, Action<RewardedVideoResult>? callback)
    {
        private Action<RewardedVideoResult>? _callback = callback;
        public bool Answered { get; private set; }

        public void Answer(RewardedVideoResult result)
        {
            if (Answered) return;
            // Set before the callback runs, so a second answer given from inside the callback is
            // ignored and not counted.
            Answered = true;
            source._answers[(int)result]++;
            var cb = _callback;
            // Dropping the reference stops an answered request from keeping its caller alive,
            // since the grace routine may hold the request a little longer.
            _callback = null;
            cb?.Invoke(result);
        }
    }

    /// <summary>
    /// Loaded on first use and then kept; without a LevelLibrary service the loader passed on is
    /// null.
    /// </summary>
    public MediationSettings Settings => settings ??= MediationSettings.Load(World.GetService<Content.LevelLibrary>()?.Loader, World.Log);
    public IAdMediationSdk Sdk => _sdk ??= AdMediation.For(World);
    public bool BannerShown => bannerShown;
    public bool BannerRequested => bannerRequested;
    public bool BannerLoaded => bannerLoaded;
    public int InterstitialRetryAttempts => interstitialRetryAttempts;
    public int RewardedRetryAttempts => rewardedRetryAttempts;
    /// <summary>
    /// Covers both waiting stages, so it stays true during the grace period after the video has
    /// closed.
    /// </summary>
    public bool RewardedRequestOpen => rewardedCallback != null || _closedWithoutReward != null;

    /// <summary>Rewarded requests made, their answers by result, and interstitials that appeared.</summary>
    public int RewardedRequests { get; private set; }
    public int Answers(RewardedVideoResult result) => _answers[(int)result];
    /// <summary>
    /// RewardedRequests minus this total is the number of requests still waiting for an answer.
    /// </summary>
    public int AnswersTotal => _answers[0] + _answers[1] + _answers[2];
    public int InterstitialsShown { get; private set; }

    /// <summary>
    /// Analytics get level 0 when there is no GameStartup instance.
    /// </summary>
    private static int LevelNumber => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;

    protected override void Awake()
    {
        var sdk = Sdk;
        // The SDK may already be running for this world; its key, test devices and user id are
        // then left as they are.
        if (sdk.IsInitialized) return;
        var s = Settings;
        sdk.SetTestDeviceAdvertisingIdentifiers(s.TestDevices);
        sdk.SetSdkKey(s.SdkKey);
        // The social network's adapter gets its (empty) data-processing options before the SDK starts.
        sdk.SetSocialNetworkDataProcessingOptions([]);
        sdk.SetUserId(PellowPlugin.PellowID.Value);
        sdk.InitializeSdk();
    }

    protected override void OnEnable()
    {
        // CheckBanner does nothing while this is set, so clearing it lets a request be carried out
        // after the component is enabled again.
        bannerShown = false;
        // Guards against subscribing twice, which would run each handler twice per event. A
        // handler added below needs its matching removal in OnDisable.
        if (_subscribed) return;
        _subscribed = true;
        var e = Sdk.Events;
        e.BannerLoaded += OnBannerLoaded;
        e.BannerLoadFailed += OnBannerLoadFailed;
        e.BannerExpanded += OnBannerExpanded;
        e.BannerCollapsed += OnBannerCollapsed;
        e.BannerClicked += OnBannerClicked;
        e.InterstitialLoaded += OnInterstitialLoaded;
        e.InterstitialLoadFailed += OnInterstitialLoadFailed;
        e.InterstitialDisplayed += OnInterstitialDisplayed;
        e.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        e.InterstitialClicked += OnInterstitialClicked;
        e.InterstitialHidden += OnInterstitialHidden;
        e.RewardedLoaded += OnRewardedLoaded;
        e.RewardedLoadFailed += OnRewardedLoadFailed;
        e.RewardedDisplayed += OnRewardedDisplayed;
        e.RewardedDisplayFailed += OnRewardedDisplayFailed;
        e.RewardedClicked += OnRewardedClicked;
        e.RewardedHidden += OnRewardedHidden;
        e.RewardedReceivedReward += OnRewardedReceivedReward;
        e.SdkInitialized += Init;
    }

    /// <summary>
    /// A request still in rewardedCallback is not answered here; it stays there for a later event,
    /// the next ShowRewardedVideo or OnDestroy.
    /// </summary>
    protected override void OnDisable()
    {
        // Its grace routine stops with it: a closed video still waiting for a late reward ends here.
        _closedWithoutReward?.Answer(RewardedVideoResult.Cancelled);
        _closedWithoutReward = null;
        if (!_subscribed) return;
        _subscribed = false;
        var e = Sdk.Events;
        e.BannerLoaded -= OnBannerLoaded;
        e.BannerLoadFailed -= OnBannerLoadFailed;
        e.BannerExpanded -= OnBannerExpanded;
        e.BannerCollapsed -= OnBannerCollapsed;
        e.BannerClicked -= OnBannerClicked;
        e.InterstitialLoaded -= OnInterstitialLoaded;
        e.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        e.InterstitialDisplayed -= OnInterstitialDisplayed;
        e.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        e.InterstitialClicked -= OnInterstitialClicked;
        e.InterstitialHidden -= OnInterstitialHidden;
        e.RewardedLoaded -= OnRewardedLoaded;
        e.RewardedLoadFailed -= OnRewardedLoadFailed;
        e.RewardedDisplayed -= OnRewardedDisplayed;
        e.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        e.RewardedClicked -= OnRewardedClicked;
        e.RewardedHidden -= OnRewardedHidden;
        e.RewardedReceivedReward -= OnRewardedReceivedReward;
        e.SdkInitialized -= Init;
    }

    protected override void OnDestroy()
    {
        // Nobody is left to show the video to: whoever still waits hears that it failed.
        rewardedCallback?.Answer(RewardedVideoResult.Failed);
        _closedWithoutReward?.Answer(RewardedVideoResult.Cancelled);
        rewardedCallback = _closedWithoutReward = null;
    }

    /// <summary>
    /// The configuration is not used; the call just passes the news on, and AdsManager answers it
    /// by preparing the banner, an interstitial and a rewarded video.
    /// </summary>
    public void Init(SdkConfiguration sdkConfiguration) => OnInitialized();

    public static BannerPosition ConvertLocation(BannerLocation location) => location switch
    {
        BannerLocation.Top => BannerPosition.TopCenter,
        BannerLocation.Bottom => BannerPosition.BottomCenter,
        _ => BannerPosition.Centered,
    };

    // ---- Banner ----

    public void PrepareBanner(BannerLocation location)
    {
        // An empty unit id turns a format off: its prepare and show methods then make no SDK call,
        // and Mine rejects its events.
        var id = Settings.BannerId;
        if (id.Length == 0) return;
        Sdk.CreateBanner(id, ConvertLocation(location));
        Sdk.SetBannerBackgroundColor(id, Color.White);
        World.Log.Info(Tag + " Created Banner");
        bannerLoaded = true;
    }

    /// <summary>
    /// Only records the wish, because the banner may not have been created yet; the placement name
    /// is not passed to the SDK. If a banner is already up, the request stays set until HideBanner
    /// clears it.
    /// </summary>
    public void ShowBanner(string placement) => bannerRequested = true;

    protected override void Update()
    {
        if (bannerRequested) CheckBanner();
    }

    public void CheckBanner()
    {
        var id = Settings.BannerId;
        if (bannerShown || !bannerRequested || !bannerLoaded || id.Length == 0) return;
        Sdk.ShowBanner(id);
        // Must be set before OnRectChanged is raised, because GetCurrentRect reads it to decide
        // whether to take off the banner's height.
        bannerShown = true;
        bannerRequested = false;
        // Panels fitted to the free area make room for it.
        OnRectChanged(GetCurrentRect());
    }

    /// <summary>
    /// AdsManager calls this for any placement that is not a banner placement, so it can run with
    /// no banner up; listeners then receive the full safe area again.
    /// </summary>
    public void HideBanner()
    {
        var id = Settings.BannerId;
        if (id.Length == 0) return;
        Sdk.HideBanner(id);
        bannerShown = false;
        // A request not yet carried out must not bring the banner back after it was hidden.
        bannerRequested = false;
        OnRectChanged(GetCurrentRect());
    }

    /// <summary>
    /// Example: on a 540 x 960 screen with a safe area from 40 to 960 pixels (y down), yMin is 0
    /// and yMax 920. A 50 pixel banner lying at y 0 raises yMin to 50, and the result is x 0, y
    /// 0.052, width 1, height 0.906.
    /// </summary>
    public RectF GetCurrentRect()
    {
        // At least 1, so the divisions at the end hold even for a zero-sized screen.
        float w = MathF.Max(1f, World.ScreenWidth), h = MathF.Max(1f, World.ScreenHeight);
        // The safe area in pixels, y up.
        var safe = UiSystem.For(World).SafeArea;
        // SafeArea counts y downwards, so its bottom edge gives the lower bound here and its top
        // edge the upper one.
        float xMin = safe.X, xMax = safe.Right, yMin = h - safe.Bottom, yMax = h - safe.Y;
        var id = Settings.BannerId;
        if (bannerShown && id.Length > 0)
        {
            var banner = Sdk.GetBannerLayout(id);
            float bannerHeight = Sdk.GetAdaptiveBannerHeight(-1f);
            // The layout only tells which end the banner is nearer to; the height taken off is the
            // adaptive one. A tie counts as the top.
            if (MathF.Abs(yMin - banner.Y) < MathF.Abs(yMax - (banner.Y + banner.Height))) yMin += bannerHeight;
            else yMax -= bannerHeight;
        }
        return new RectF(xMin / w, yMin / h, (xMax - xMin) / w, (yMax - yMin) / h);
    }

    // ---- Interstitials ----

    public void PrepareInterstitialAd()
    {
        var id = Settings.InterstitialId;
        if (id.Length > 0) Sdk.LoadInterstitial(id);
    }

    public void PrepareInterstitialAdDelayed(float delay) => StartRoutine(Routine.DelayedCall(PrepareInterstitialAd, delay));

    public bool IsInterstitialReady()
    {
        var id = Settings.InterstitialId;
        return id.Length > 0 && Sdk.IsInterstitialReady(id);
    }

    public void ShowInterstitialAd(string placement)
    {
        var id = Settings.InterstitialId;
        if (id.Length == 0) return;
        if (!Sdk.IsInterstitialReady(id))
        {
            // This show is dropped, not queued: the load serves a later call.
            Sdk.LoadInterstitial(id);
            return;
        }
        // Gives the load that follows this ad a full set of retries.
        interstitialRetryAttempts = 0;
        Sdk.ShowInterstitial(id, placement);
    }

    // ---- Rewarded videos ----

    public void PrepareRewardedVideo()
    {
        var id = Settings.RewardedId;
        if (id.Length > 0) Sdk.LoadRewardedAd(id);
    }

    public void PrepareRewardedVideoDelayed(float delay) => StartRoutine(Routine.DelayedCall(PrepareRewardedVideo, delay));

    public void ShowRewardedVideo(string placement, Action<RewardedVideoResult>? callback)
    {
        // Counted before any check, so requests that fail at once are included.
        RewardedRequests++;
        var request = new RewardedRequest(this, callback);
        var id = Settings.RewardedId;
        if (id.Length == 0)
        {
            ShowRewardedVideoEvent("Rewarded ad unit id is empty");
            request.Answer(RewardedVideoResult.Failed);
            return;
        }
        if (!Sdk.IsRewardedAdReady(id))
        {
            ShowRewardedVideoEvent("Rewarded ad is not ready");
            // The caller hears the failure before this method returns; the load that follows is
            // for a later request.
            request.Answer(RewardedVideoResult.Failed);
            Sdk.LoadRewardedAd(id);
            return;
        }
        // An earlier caller still waiting is told its video did not pay before this one takes its place.
        rewardedCallback?.Answer(RewardedVideoResult.Cancelled);
        _closedWithoutReward?.Answer(RewardedVideoResult.Cancelled);
        _closedWithoutReward = null;
        // Stored before the SDK is asked to show, so an event raised during that call already
        // finds the request to answer.
        rewardedCallback = request;
        rewardedRetryAttempts = 0;
        Sdk.ShowRewardedAd(id, placement);
    }

    // ---- Load retries ----

    private void RetryInterstitial()
    {
        // Counts the failure just reported: the first gives 1 and a wait of 2 s, the fourth gives
        // 4 and 16 s, the fifth reaches the limit and schedules nothing. A successful load, or
        // showing a ready ad, sets the count back to 0.
        interstitialRetryAttempts++;
        if (interstitialRetryAttempts < INTERSTITIAL_RETRY_ATTEMPTS_MAX) PrepareInterstitialAdDelayed(MathF.Pow(2f, interstitialRetryAttempts));
    }

    private void RetryRewarded()
    {
        // Keeps its own count, so failures of one format do not use up the retries of the other.
        rewardedRetryAttempts++;
        if (rewardedRetryAttempts < REWARDED_RETRY_ATTEMPTS_MAX) PrepareRewardedVideoDelayed(MathF.Pow(2f, rewardedRetryAttempts));
    }

    // ---- SDK events ----

    private bool Mine(string unit, string id) => id.Length > 0 && unit == id;

    /// <summary>
    /// The placement is appended directly to the words, so callers end them with "placement: ".
    /// </summary>
    private static string Line(string words, AdInfo info) => $"{Tag} {words}{info.Placement}, creative idenfitier: {info.CreativeIdentifier}";

    /// <summary>
    /// The network name is lowered by invariant rules, so the reported name does not change with
    /// the player's language settings.
    /// </summary>
    private static void AdEvent(AdAction action, AdType type, AdInfo info) =>
        ProgressionAnalytics.Instance.OnAdEvent(action, type, info.NetworkName.ToLowerInvariant(), info.Placement);

    private void OnBannerLoaded(string unit, AdInfo info)
    {
        // The handlers check the unit first, since the event names the ad unit it belongs to and
        // one for another unit must not change state here.
        if (!Mine(unit, Settings.BannerId)) return;
        bannerLoaded = true;
        World.Log.Info(Line("Banner Loaded Successfully, placement: ", info));
    }

    private void OnBannerLoadFailed(string unit, AdErrorInfo error)
    {
        if (!Mine(unit, Settings.BannerId)) return;
        World.Log.Info($"{Tag} Banner Failed To Load, message: {error.Message}, error code: {error.Code}");
    }

    private void OnBannerExpanded(string unit, AdInfo info) { if (Mine(unit, Settings.BannerId)) World.Log.Info(Line("Banner Expanded, placement: ", info)); }
    private void OnBannerCollapsed(string unit, AdInfo info) { if (Mine(unit, Settings.BannerId)) World.Log.Info(Line("Banner Collapsed, placement: ", info)); }
    private void OnBannerClicked(string unit, AdInfo info) { if (Mine(unit, Settings.BannerId)) World.Log.Info(Line("Banner Clicked, placement: ", info)); }

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        World.Log.Info(Line("Interstitial Ad Loaded Successfully, placement: ", info));
        // The next run of failures starts again with the 2 s wait.
        interstitialRetryAttempts = 0;
        OnInterstitialAdReady();
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        World.Log.Info($"{Tag} Interstitial Ad Failed To Load, message: {error.Message}, error code: {error.Code}");
        RetryInterstitial();
    }

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        InterstitialsShown++;
        World.Log.Info(Line("Interstitial Ad Displayed Successfully, placement: ", info));
        // Interstitial reports borrow the RewardedEventType values: Display here, Click on a click
        // and Complete when the ad closes.
        ProductAnalytics.Instance.OnInterstitialRequested(LevelNumber, RewardedEventType.Display, info.Placement);
    }

    private void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        AdEvent(AdAction.FailedShow, AdType.Interstitial, info);
        World.Log.Info(Line($"Interstitial Ad Failed To Display, message: {error.Message}, error code: {error.Code}, placement: ", info));
    }

    private void OnInterstitialClicked(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        ProductAnalytics.Instance.OnInterstitialRequested(LevelNumber, RewardedEventType.Click, info.Placement);
        AdEvent(AdAction.Clicked, AdType.Interstitial, info);
        World.Log.Info(Line("Interstitial Ad Clicked, placement: ", info));
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.InterstitialId)) return;
        World.Log.Info(Line("Interstitial Ad Hidden, placement: ", info));
        ProductAnalytics.Instance.OnInterstitialRequested(LevelNumber, RewardedEventType.Complete, info.Placement);
        // The cool-down starts here as well, whichever state is on when it closes.
        AdsManager.Instance?.ResetTimer();
        // A shown ad is used up, so the next one is requested as soon as this one closes.
        PrepareInterstitialAd();
        // The Show action is reported on closing; when the ad appears, only the product analytics
        // event is sent.
        AdEvent(AdAction.Show, AdType.Interstitial, info);
    }

    private void OnRewardedLoaded(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.RewardedId)) return;
        World.Log.Info(Line("Rewarded Video Loaded Successfully, placement: ", info));
        rewardedRetryAttempts = 0;
        OnRewardedVideoReady();
    }

    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        if (!Mine(unit, Settings.RewardedId)) return;
        World.Log.Info($"{Tag} Rewarded Video Failed To Load, message: {error.Message}, error code: {error.Code}");
        RetryRewarded();
    }

    private void OnRewardedDisplayed(string unit, AdInfo info)
    {
        if (Mine(unit, Settings.RewardedId)) World.Log.Info(Line("Rewarded Video Displayed Successfully, placement: ", info));
    }

    private void OnRewardedClicked(string unit, AdInfo info)
    {
        if (Mine(unit, Settings.RewardedId)) World.Log.Info(Line("Rewarded Video Clicked, placement: ", info));
    }

    private void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (!Mine(unit, Settings.RewardedId)) return;
        World.Log.Info(Line($"Rewarded Video Failed To Display, message: {error.Message}, error code: {error.Code}, placement: ", info));
        // Answered at once, with no grace period, because a video that never appeared cannot earn
        // a late reward.
        rewardedCallback?.Answer(RewardedVideoResult.Failed);
        rewardedCallback = null;
        // The failed ad is spent: load the next one in any case.
        PrepareRewardedVideo();
        AdEvent(AdAction.FailedShow, AdType.RewardedVideo, info);
    }

    private void OnRewardedReceivedReward(string unit, AdReward reward, AdInfo info)
    {
        if (!Mine(unit, Settings.RewardedId)) return;
        World.Log.Info(Line("Rewarded Video Reward Received, placement: ", info) + $", reward: {reward.Label} - {reward.Amount}");
        // A reward reported just after the video closed still pays that video.
        var request = rewardedCallback ?? _closedWithoutReward;
        // If the reward comes before the close, OnRewardedHidden finds nobody waiting and starts
        // no grace period. If it comes 0.1 s after the close, the request is still in
        // _closedWithoutReward and is paid. After 0.25 s that request has been cancelled, and the
        // reward is just logged and reported.
        request?.Answer(RewardedVideoResult.Completed);
        rewardedCallback = null;
        _closedWithoutReward = null;
        AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, info);
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        if (!Mine(unit, Settings.RewardedId)) return;
        World.Log.Info(Line("Rewarded Video Hidden, placement: ", info));
        if (rewardedCallback is { } waiting)
        {
            // Closed without a reward so far: cancelled, unless the SDK reports the reward a moment later.
            _closedWithoutReward?.Answer(RewardedVideoResult.Cancelled);
            // Moves the request to its second stage; rewardedCallback is cleared further down,
            // which leaves that place free for the next video.
            _closedWithoutReward = waiting;
            // Measured in real time, so the wait also ends while the game's time scale is 0.
            StartRoutine(Routine.DelayedCallRealtime(() =>
            {
                // Has no effect if the reward arrived during the wait, since the request was then
                // answered as completed.
                waiting.Answer(RewardedVideoResult.Cancelled);
                // Another video may have closed during the wait; its request must stay in place,
                // so the field is cleared only if it still holds this one.
                if (ReferenceEquals(_closedWithoutReward, waiting)) _closedWithoutReward = null;
            }, LateRewardGrace));
        }
        PrepareRewardedVideo();
        // The interstitial cool-down starts whether or not the video paid a reward.
        AdsManager.Instance?.ResetTimer();
        rewardedCallback = null;
        AdEvent(AdAction.Show, AdType.RewardedVideo, info);
    }

    /// <summary>
    /// The event is static, so its handlers outlive any one component; a new empty delegate drops
    /// them all and keeps the event callable.
    /// </summary>
    internal static void ResetClassEvents() => ShowRewardedVideoEvent = delegate { };
}
