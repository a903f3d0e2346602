/*
 * Simulates the ad-mediation SDK on the desktop and draws its ads as UI. The view's Update calls
 * the network's Step each frame; it advances the clock, runs queued answers, finishes due loads
 * and then refreshes the view. Load calls only add a pending entry and show calls only queue an
 * action, so their outcomes are raised as events from Step, while the button handlers Close, Click
 * and ClickBanner raise theirs at once. The network owns the state (pending loads, ready units,
 * the ad on show, the banner flags), and the view mirrors it. A full-screen ad is loaded, becomes
 * ready, is used up by a show and ends in Close, so each further show needs a new load.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Platform;

/// <summary>What the local network has on the full screen.</summary>
public enum LocalAdKind { None, Interstitial, Rewarded }

/// <summary>
/// The ad-mediation SDK of the desktop build: a local ad network that draws its test ads in the window over the
/// game. Loads take <see cref="AdNetworkSpec.Latency"/> real seconds and fill, fail or find no ad as the --ads settings'
/// seeded random source decides; shows may fail to display. An interstitial can be closed after
/// <see cref="InterstitialCloseDelay"/> s, a rewarded video plays <see cref="RewardedDuration"/> s and pays only
/// when closed after its end. Its clock is real time (the frames as stepped), so slow motion and the video
/// freeze do not stretch an ad. Events are raised from its own frame step, as an SDK's reach the main loop.
/// </summary>
public sealed class LocalAdNetwork : IAdMediationSdk
{
    public const float InterstitialCloseDelay = 2f;
    public const float RewardedDuration = 5f;
    /// <summary>The banner's height in points; a point is 1/360 of the frame width, as on a phone.</summary>
    public const float BannerHeightPoints = 50f;
    /// <summary>Real seconds before a banner that could not load tries again (a banner refreshes by itself).</summary>
    public const float BannerRetryDelay = 10f;
    public const string NetworkName = "LocalAdNetwork";

    /// <summary>
    /// FinishLoad reports the first three codes; Show reports the next two when it refuses at once,
    /// and ErrorDisplay when the queued opening fails.
    /// </summary>
    public const int ErrorNoFill = 204;
    public const int ErrorNetwork = -1000;
    public const int ErrorNoConnection = -1009;
    public const int ErrorNotReady = -24;
    public const int ErrorAlreadyShowing = -23;
    public const int ErrorDisplay = -4205;

    /// <summary>
    /// Show receives only Interstitial or Rewarded, and treats whatever is not Interstitial as
    /// rewarded.
    /// </summary>
    private enum Format { Banner, Interstitial, Rewarded }

    private sealed class PendingLoad(Format format, string unit, double due)
    {
        public Format Format = format;
        public string Unit = unit;
        /// <summary>
        /// A moment on the network's own clock (_now), not a duration: a load asked for at 12.0
        /// with a latency of 1.5 is due at 13.5.
        /// </summary>
        public double Due = due;
    }

    private readonly World _world;
    /// <summary>
    /// Seeded once in the constructor, so assigning a new Spec later changes the odds but not the
    /// sequence. The order of draws matters for repeatable runs: a finishing load takes none, one
    /// or two, an accepted show takes one.
    /// </summary>
    private readonly Random _random;
    private readonly List<PendingLoad> _loads = [];
    /// <summary>
    /// A unit enters its ready set when a load succeeds and leaves it when a show accepts it, so
    /// one load pays for one show.
    /// </summary>
    private readonly HashSet<string> _readyInterstitials = [];
    private readonly HashSet<string> _readyRewarded = [];
    /// <summary>
    /// Answers held back for the next Step, so that a caller never gets its event from inside its
    /// own call.
    /// </summary>
    private readonly List<Action> _queued = [];
    private readonly LocalAdView _view;
    /// <summary>
    /// Starts at 0 and moves only in Step; due times and the ad's start time are measured against
    /// it.
    /// </summary>
    private double _now;
    private bool _initialized;
    private bool _initializing;
    /// <summary>
    /// Counts full-screen ads that did open; banners and failed shows leave it alone.
    /// </summary>
    private int _impressions;

    // The full-screen ad on show.
    private LocalAdKind _kind;
    private string _showUnit = "";
    private AdInfo? _showInfo;
    private double _shownAt;
    /// <summary>
    /// Set together with _kind when an ad opens and cleared in Close, so a second close of the same
    /// ad does nothing.
    /// </summary>
    private bool _displayed;

    // The banner.
    private string? _bannerUnit;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    private bool _bannerLoaded;
    private bool _bannerVisible;
    private Color _bannerBackground = Color.White;

    /// <summary>
    /// The host object survives scene loads because its view drives the clock: if it went, pending
    /// loads and queued answers would stop. Build must run before the banner calls, since the view
    /// ignores them until its objects exist.
    /// </summary>
    public LocalAdNetwork(World world, AdNetworkSpec spec)
    {
        _world = world;
        Spec = spec;
        _random = new Random(spec.Seed);
        var host = world.CreateObject("LocalAdNetwork");
        host.SurvivesSceneLoads = true;
        _view = host.AddComponent<LocalAdView>();
        _view.Build(this);
    }

    /// <summary>Can be changed while it runs (a device going offline).</summary>
    public AdNetworkSpec Spec { get; set; }
    public AdMediationEvents Events { get; } = new();
    public bool IsInitialized => _initialized;
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public IReadOnlyList<string> TestDevices { get; private set; } = [];
    public IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    /// <summary>Real seconds as the network counts them.</summary>
    public double Now => _now;
    public LocalAdKind Showing => _kind;
    public string ShowingPlacement => _showInfo?.Placement ?? "";
    /// <summary>Real seconds the full-screen ad has been on screen.</summary>
    public double ShowingFor => _kind == LocalAdKind.None ? 0 : _now - _shownAt;
    /// <summary>
    /// A rewarded ad can be closed from its first frame, at the cost of the reward; an interstitial
    /// has to be 2 s old, so 1.9 s gives false and 2.0 s true.
    /// </summary>
    public bool CloseButtonShown => _kind == LocalAdKind.Rewarded || (_kind == LocalAdKind.Interstitial && ShowingFor >= InterstitialCloseDelay);
    public bool VideoEnded => _kind == LocalAdKind.Rewarded && ShowingFor >= RewardedDuration;
    public bool BannerVisible => _bannerVisible;
    public bool BannerLoaded => _bannerLoaded;
    public BannerPosition BannerPosition => _bannerPosition;
    /// <summary>The close button of the ad on screen in frame pixels (y down), or null.</summary>
    public RectF? CloseButtonScreenRect => CloseButtonShown ? _view.CloseRect : null;
    public int Impressions => _impressions;

    /// <summary>
    /// Frame pixels per point: a frame 1080 pixels wide gives 3. The floor of one pixel keeps the
    /// result above zero when the width is zero.
    /// </summary>
    private float Density => MathF.Max(1f, _world.ScreenWidth) / 360f;

    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> identifiers) => TestDevices = [.. identifiers];
    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";
    public void SetUserId(string userId) => UserId = userId ?? "";
    public void SetSocialNetworkDataProcessingOptions(IReadOnlyList<string> options) => DataProcessingOptions = [.. options];

    public void InitializeSdk()
    {
        // A repeated call, whether the first is still waiting or already answered, is ignored, so
        // the initialised event is raised once.
        if (_initialized || _initializing) return;
        _initializing = true;
        // Answers on the next frame of its own, as an SDK does.
        _queued.Add(() =>
        {
            // The flags change before the event, so a handler that asks IsInitialized sees true.
            // The user and test devices are read when this runs, so values set after InitializeSdk
            // but before the next Step still reach the log.
            _initialized = true;
            _initializing = false;
            _world.Log.Info($"[{NetworkName}]: initialised (user {UserId}, {TestDevices.Count} test devices)");
            Events.RaiseSdkInitialized(new SdkConfiguration(true));
        });
    }

    // ---- Banner ----

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        // There is one banner, and a new unit takes the place of the old one. A load still pending
        // for the old unit is discarded in FinishLoad, where the units are compared. Visibility is
        // not reset here.
        _bannerUnit = adUnitId;
        _bannerPosition = position;
        _bannerLoaded = false;
        _view.LayoutBanner(position, Density);
        StartLoad(Format.Banner, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        _bannerBackground = color;
        _view.SetBannerBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != _bannerUnit) return;
        _bannerVisible = true;
        // A banner shown before its load has finished is only its plain background; FinishLoad
        // switches the creative on later.
        _view.ShowBanner(true, _bannerLoaded);
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != _bannerUnit) return;
        _bannerVisible = false;
        _view.ShowBanner(false, _bannerLoaded);
    }

    public RectF GetBannerLayout(string adUnitId)
    {
        float w = _world.ScreenWidth, h = GetAdaptiveBannerHeight(-1f);
        // The y axis points up. In a 1080 by 1920 frame the banner is 150 high, so y is 1770 at
        // the top, 0 at the bottom and 885 when centred.
        float y = _bannerPosition switch
        {
            BannerPosition.TopCenter => _world.ScreenHeight - h,
            BannerPosition.BottomCenter => 0f,
            _ => (_world.ScreenHeight - h) * 0.5f,
        };
        return new RectF(0f, y, w, h);
    }

    /// <summary>
    /// Fifty points at the frame's density: 150 pixels in a frame 1080 wide, 100 in one 720 wide.
    /// </summary>
    public float GetAdaptiveBannerHeight(float width) => BannerHeightPoints * Density;

    // ---- Interstitials and rewarded ads ----

    public void LoadInterstitial(string adUnitId) => StartLoad(Format.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => _readyInterstitials.Contains(adUnitId);
    public void ShowInterstitial(string adUnitId, string placement) => Show(Format.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => StartLoad(Format.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => _readyRewarded.Contains(adUnitId);
    public void ShowRewardedAd(string adUnitId, string placement) => Show(Format.Rewarded, adUnitId, placement);

    /// <summary>
    /// Registers a load unless it would be redundant. An empty unit, a unit that is already ready
    /// and a unit already loading are passed over silently, so a caller gets no further event for
    /// them.
    /// </summary>
    private void StartLoad(Format format, string unit)
    {
        if (string.IsNullOrEmpty(unit)) return;
        // One load at a time per ad unit; a loaded ad stays until it is shown.
        if (format == Format.Interstitial && _readyInterstitials.Contains(unit)) return;
        if (format == Format.Rewarded && _readyRewarded.Contains(unit)) return;
        foreach (var l in _loads) if (l.Format == format && l.Unit == unit) return;
        // The latency is fixed at this point, while the odds and the offline state are read when
        // the load finishes. Going offline in between therefore still fails the load.
        _loads.Add(new PendingLoad(format, unit, _now + Spec.Latency));
    }

    /// <summary>
    /// Settles one due load, which Step has already taken off the list, and raises the matching
    /// event.
    /// </summary>
    private void FinishLoad(PendingLoad load)
    {
        AdErrorInfo? error = null;
        // The tests run in sequence, so Fill applies only to loads that passed LoadFail. With
        // LoadFail 0.1 and Fill 0.8, 10% end in a network error, 0.9 × 0.2 = 18% find no ad and
        // 72% load. NextDouble stays below 1, so LoadFail 0 never fails and Fill 1 always fills.
        if (Spec.Offline) error = new AdErrorInfo("No network connection", ErrorNoConnection);
        else if (_random.NextDouble() < Spec.LoadFail) error = new AdErrorInfo("Network error", ErrorNetwork);
        else if (_random.NextDouble() >= Spec.Fill) error = new AdErrorInfo("No fill", ErrorNoFill);

        switch (load.Format)
        {
            case Format.Banner:
                // The banner was replaced while this load was pending; its result is dropped
                // without an event.
                if (load.Unit != _bannerUnit) return;
                if (error != null)
                {
                    Events.RaiseBannerLoadFailed(load.Unit, error);
                    // Only the banner retries by itself. A failed interstitial or rewarded load
                    // waits for the game to ask again.
                    _loads.Add(new PendingLoad(Format.Banner, load.Unit, _now + BannerRetryDelay));
                    return;
                }
                _bannerLoaded = true;
                _view.ShowBanner(_bannerVisible, true);
                Events.RaiseBannerLoaded(load.Unit, Info("Banner", load.Unit));
                break;
            case Format.Interstitial:
                if (error != null) { Events.RaiseInterstitialLoadFailed(load.Unit, error); return; }
                // Ready before the event, so a handler may show the ad straight away.
                _readyInterstitials.Add(load.Unit);
                Events.RaiseInterstitialLoaded(load.Unit, Info("", load.Unit));
                break;
            case Format.Rewarded:
                if (error != null) { Events.RaiseRewardedLoadFailed(load.Unit, error); return; }
                _readyRewarded.Add(load.Unit);
                Events.RaiseRewardedLoaded(load.Unit, Info("", load.Unit));
                break;
        }
    }

    /// <summary>
    /// Builds the creative's name from at most six characters of the unit and the number of the
    /// next impression: unit "abcdefgh" after two impressions gives "test-creative-abcdef-3".
    /// </summary>
    private AdInfo Info(string placement, string unit) =>
        new(placement, $"test-creative-{unit[..Math.Min(6, unit.Length)]}-{_impressions + 1}", NetworkName);

    /// <summary>
    /// Accepts or refuses a full-screen show. Both answers go through the queue, so the caller
    /// hears of them in a later Step.
    /// </summary>
    private void Show(Format format, string unit, string placement)
    {
        var info = Info(placement, unit);
        var ready = format == Format.Interstitial ? _readyInterstitials : _readyRewarded;
        AdErrorInfo? error = null;
        // The check for an ad on screen comes first so that a refusal for that reason leaves the
        // loaded ad ready. Remove then both tests for the ad and uses it up.
        if (_kind != LocalAdKind.None) error = new AdErrorInfo("Another ad is already showing", ErrorAlreadyShowing);
        else if (!ready.Remove(unit)) error = new AdErrorInfo("Ad not ready", ErrorNotReady);
        if (error != null)
        {
            _queued.Add(() => RaiseDisplayFailed(format, unit, error, info));
            return;
        }
        // The creative opens on the network's next frame, or fails to.
        bool fails = _random.NextDouble() < Spec.ShowFail;
        // _kind is tested again because two shows can be accepted in the same frame while it is
        // still None. The first one opens; the second fails here, and its loaded ad is already
        // spent.
        _queued.Add(() =>
        {
            if (fails || _kind != LocalAdKind.None)
            {
                RaiseDisplayFailed(format, unit, new AdErrorInfo("The creative failed to display", ErrorDisplay), info);
                return;
            }
            _kind = format == Format.Interstitial ? LocalAdKind.Interstitial : LocalAdKind.Rewarded;
            _showUnit = unit;
            _showInfo = info;
            // The close delay and the video length count from this Step, not from the call to
            // Show.
            _shownAt = _now;
            _displayed = true;
            _impressions++;
            _view.ShowFullScreen(_kind, placement, _impressions);
            // The game-analytics SDK takes impression-level revenue straight from the mediation SDK; test ads earn nothing.
            AnalyticsPlatform.Sdk.OnAdImpression(NetworkName, format == Format.Interstitial ? "INTER" : "REWARDED", placement, 0.0);
            if (format == Format.Interstitial) Events.RaiseInterstitialDisplayed(unit, info);
            else Events.RaiseRewardedDisplayed(unit, info);
        });
    }

    private void RaiseDisplayFailed(Format format, string unit, AdErrorInfo error, AdInfo info)
    {
        if (format == Format.Interstitial) Events.RaiseInterstitialDisplayFailed(unit, error, info);
        else Events.RaiseRewardedDisplayFailed(unit, error, info);
    }

    /// <summary>The close button: an interstitial closes once it may; a rewarded video pays when it has played to its end.</summary>
    public void Close()
    {
        // Nothing happens without an ad on screen or before an interstitial's delay has passed.
        if (!CloseButtonShown || !_displayed || _showInfo is not { } info) return;
        var kind = _kind;
        // Must be read before _kind is reset, because VideoEnded is false once no rewarded ad is
        // showing.
        bool watched = VideoEnded;
        string unit = _showUnit;
        // State is cleared before the events go out, so a handler can load or show the next ad
        // without being told that one is already showing.
        _kind = LocalAdKind.None;
        _displayed = false;
        _showInfo = null;
        _view.ShowFullScreen(LocalAdKind.None, "", 0);
        if (kind == LocalAdKind.Interstitial) Events.RaiseInterstitialHidden(unit, info);
        else
        {
            // The reward comes before the hidden event, so a handler of the latter already knows
            // the outcome. Closed at 3 s, a video raises only hidden; at 5 s or later it raises
            // both.
            if (watched) Events.RaiseRewardedReceivedReward(unit, new AdReward("Reward", 1), info);
            Events.RaiseRewardedHidden(unit, info);
        }
    }

    /// <summary>The creative's call to action.</summary>
    public void Click()
    {
        // A click only reports; the ad stays open and can be clicked again.
        if (_showInfo is not { } info) return;
        if (_kind == LocalAdKind.Interstitial) Events.RaiseInterstitialClicked(_showUnit, info);
        else if (_kind == LocalAdKind.Rewarded) Events.RaiseRewardedClicked(_showUnit, info);
    }

    public void ClickBanner()
    {
        // A banner that has no creative yet raises no click.
        if (_bannerUnit != null && _bannerLoaded) Events.RaiseBannerClicked(_bannerUnit, Info("Banner", _bannerUnit));
    }

    /// <summary>One frame of the network: real seconds pass, due loads finish, queued answers go out.</summary>
    internal void Step(float realSeconds)
    {
        _now += realSeconds;
        if (_queued.Count > 0)
        {
            // The batch is copied and the list emptied first, because handlers may queue more.
            // Those additions wait for the next Step instead of changing the list under the loop.
            var batch = _queued.ToArray();
            _queued.Clear();
            foreach (var a in batch) a();
        }
        // An index loop, since handlers may add loads while it runs, which would break a foreach.
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Due > _now) continue;
            // Removed before it finishes, so a handler that reloads the same unit is not turned
            // away as a duplicate. Stepping i back lets the loop visit the entry that slid into
            // this place: at 2 it drops to 1, and the loop's increment returns it to 2.
            _loads.RemoveAt(i--);
            FinishLoad(load);
        }
        // Comes last, so the view shows the state that this frame's events left behind.
        _view.Refresh(this);
    }
}

/// <summary>
/// Draws the local network's ads on a canvas above everything: the banner strip and the full-screen test
/// creatives with their close button. It is also the network's frame step.
/// </summary>
public sealed class LocalAdView : Behaviour
{
    /// <summary>
    /// This and the UI references below are null until Build has run, which is why the methods
    /// check them.
    /// </summary>
    private LocalAdNetwork? _network;
    private RectTransform? _banner;
    private Image? _bannerBack;
    private SceneObject? _bannerCreative;
    private SceneObject? _fullScreen;
    private RawImage? _picture;
    private Text? _kindText, _placementText, _countdown, _progressText;
    private SceneObject? _progress;
    private Image? _progressFill;
    private Button? _close;
    private Texture? _texture;
    /// <summary>
    /// The seed of the picture now in _texture, which lets Paint skip drawing the same one twice.
    /// </summary>
    private int _pictureSeed = -1;

    internal RectF CloseRect => _close?.Owner.GetComponent<RectTransform>()?.ScreenRect ?? default;

    /// <summary>
    /// Creates all the ad objects once and leaves both the banner and the full-screen ad hidden;
    /// later calls only switch, fill or recolour them. Sizes are in canvas units, with the canvas
    /// 1080 wide.
    /// </summary>
    internal void Build(LocalAdNetwork network)
    {
        _network = network;
        var world = World;
        var sprites = UiSprites.Default;
        // Above every game canvas; on the blocking layer, so a tap on an ad never starts a stroke.
        var canvasObj = world.CreateObject("AdCanvas", Transform);
        canvasObj.Layer = Layers.UIRaycast;
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 1000;

        var banner = UiFactory.CreateImage(canvas, "Banner", null, Color.White);
        _bannerBack = banner;
        _banner = banner.RectTransform;
        var bannerButton = banner.Owner.AddComponent<Button>();
        bannerButton.OnClick.AddListener(network.ClickBanner);
        // The creative is a child of its own so that it can be hidden while the banner's
        // background stays visible.
        var creative = UiFactory.CreateRect(banner, "BannerCreative");
        creative.Stretch(8f, 8f, 8f, 8f);
        var strip = UiFactory.CreateImage(creative, "Strip", sprites.Panel, new Color(0.18f, 0.5f, 0.95f), ImageType.Sliced);
        strip.RectTransform.Stretch();
        // The decorations do not take touches, which leaves them to the banner image that carries
        // the button.
        strip.RaycastTarget = false;
        var icon = UiFactory.CreateImage(creative, "Icon", sprites.Star, new Color(1f, 0.85f, 0.3f)).At(0f, 0.5f, 80f, 0f, 110f, 110f);
        icon.RaycastTarget = false;
        var label = UiFactory.CreateText(creative, "Label", "Test ad · banner", 46f, Color.White, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(160f, 0f, 260f, 0f);
        label.Bold = true;
        var cta = UiFactory.CreateImage(creative, "Open", sprites.Panel, new Color(1f, 0.8f, 0.2f), ImageType.Sliced).At(1f, 0.5f, -130f, 0f, 220f, 96f);
        cta.RaycastTarget = false;
        UiFactory.CreateText(cta, "Label", "OPEN", 40f, new Color(0.15f, 0.1f, 0.05f)).RectTransform.Stretch();
        _bannerCreative = creative.Owner;
        banner.Owner.SetActive(false);

        // Full-screen creative: a dark backdrop that takes every touch, the picture card, the texts, a call to action.
        var back = UiFactory.CreateImage(canvas, "FullScreenAd", null, new Color(0.03f, 0.03f, 0.06f, 0.97f));
        back.RectTransform.Stretch();
        _fullScreen = back.Owner;
        var card = UiFactory.CreateImage(back, "Card", sprites.Panel, Color.White, ImageType.Sliced).At(0.5f, 0.54f, 0f, 0f, 960f, 1340f);
        card.RaycastTarget = false;
        _picture = card.Owner.World.CreateObject("Picture", card.Transform).AddComponent<RawImage>();
        // An object made directly with CreateObject has its layer set by hand, here to match the
        // card.
        _picture.Owner.Layer = card.Owner.Layer;
        _picture.RectTransform.Stretch(14f, 14f, 14f, 14f);
        _picture.RaycastTarget = false;

        _kindText = UiFactory.CreateText(card, "TestAd", "Test ad", 120f, Color.White).At(0.5f, 0.8f, 0f, 0f, 900f, 170f);
        _kindText.Bold = true;
        _kindText.Outline = true;
        _kindText.OutlineWidth = 5f;
        _placementText = UiFactory.CreateText(card, "Placement", "", 56f, Color.White).At(0.5f, 0.7f, 0f, 0f, 880f, 90f);
        _placementText.Outline = true;
        var network2 = UiFactory.CreateText(card, "Network", "Local ad network · no real ad is served", 36f, new Color(1f, 1f, 1f, 0.85f)).At(0.5f, 0.63f, 0f, 0f, 880f, 60f);
        network2.Outline = true;

        var install = UiFactory.CreateButton(card, "InstallButton", sprites.Panel, new Color(1f, 0.78f, 0.2f), "INSTALL", 64f, new Color(0.2f, 0.12f, 0.02f)).At(0.5f, 0.12f, 0f, 0f, 560f, 150f);
        install.OnClick.AddListener(network.Click);

        // Grouped under one object so that ShowFullScreen can switch the bar and its text
        // together, for rewarded ads only.
        _progress = UiFactory.CreateRect(back, "Progress").At(0.5f, 0.085f, 0f, 0f, 900f, 130f).Owner;
        var track = UiFactory.CreateImage(_progress.GetComponent<RectTransform>()!, "Track", sprites.Panel, new Color(1f, 1f, 1f, 0.18f), ImageType.Sliced).At(0.5f, 0f, 0f, 24f, 900f, 36f);
        track.RaycastTarget = false;
        _progressFill = UiFactory.CreateImage(track, "Fill", null, new Color(0.35f, 0.85f, 0.4f), ImageType.Filled);
        _progressFill.RectTransform.Stretch(4f, 4f, 4f, 4f);
        _progressFill.FillMethod = FillMethod.Horizontal;
        _progressFill.FillOrigin = FillOrigin.Left;
        _progressFill.RaycastTarget = false;
        _progressText = UiFactory.CreateText(_progress.GetComponent<RectTransform>()!, "Text", "", 44f, Color.White).At(0.5f, 1f, 0f, -30f, 900f, 60f);

        // The ring occupies the same corner as the close button, and Refresh shows one or the
        // other. The countdown text has to remain a direct child of the ring, because Refresh
        // hides the ring through the text's parent.
        var countdownRing = UiFactory.CreateImage(back, "CountdownRing", sprites.Ring, new Color(1f, 1f, 1f, 0.55f)).At(1f, 1f, -90f, -90f, 110f, 110f);
        countdownRing.RaycastTarget = false;
        _countdown = UiFactory.CreateText(countdownRing, "Countdown", "", 52f, new Color(1f, 1f, 1f, 0.9f));
        _countdown.RectTransform.Stretch();
        _close = UiFactory.CreateButton(back, "AdCloseButton", sprites.Circle, new Color(0.12f, 0.12f, 0.14f, 0.92f)).At(1f, 1f, -90f, -90f, 120f, 120f);
        UiFactory.CreateImage(_close, "Cross", sprites.Cross, Color.White).RectTransform.Stretch(28f, 28f, 28f, 28f);
        _close.OnClick.AddListener(network.Close);
        back.Owner.SetActive(false);
    }

    internal void LayoutBanner(BannerPosition position, float density)
    {
        if (_banner == null) return;
        // Points to canvas units: the canvas is 1080 wide, a phone 360 points.
        float h = LocalAdNetwork.BannerHeightPoints * 3f;
        float anchorY = position switch { BannerPosition.TopCenter => 1f, BannerPosition.BottomCenter => 0f, _ => 0.5f };
        _banner.Place(new System.Numerics.Vector2(0.5f, anchorY), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1080f, h), new System.Numerics.Vector2(0.5f, anchorY));
    }

    internal void SetBannerBackground(Color color)
    {
        if (_bannerBack != null) _bannerBack.Color = color;
    }

    internal void ShowBanner(bool visible, bool loaded)
    {
        // Visibility switches the whole banner, loading only the creative inside it.
        _banner?.Owner.SetActive(visible);
        _bannerCreative?.SetActive(loaded);
    }

    internal void ShowFullScreen(LocalAdKind kind, string placement, int impression)
    {
        if (_fullScreen == null) return;
        _fullScreen.SetActive(kind != LocalAdKind.None);
        if (kind == LocalAdKind.None) return;
        if (_kindText != null) _kindText.Value = kind == LocalAdKind.Rewarded ? "Test ad · video" : "Test ad";
        if (_placementText != null) _placementText.Value = placement.Length > 0 ? placement : "(no placement)";
        _progress?.SetActive(kind == LocalAdKind.Rewarded);
        // Mixing in the impression number changes the picture when one placement is shown
        // repeatedly. .NET randomises string hashes per process, so the pictures also differ
        // between runs with the same ad seed.
        Paint(placement.GetHashCode(StringComparison.Ordinal) ^ impression);
    }

    /// <summary>
    /// Brings buttons, countdown and progress up to date with the ad on show, from the network's
    /// clock alone; without an ad it does nothing.
    /// </summary>
    internal void Refresh(LocalAdNetwork n)
    {
        if (n.Showing == LocalAdKind.None || _fullScreen == null) return;
        double t = n.ShowingFor;
        _close?.Owner.SetActive(n.CloseButtonShown);
        if (_countdown != null)
        {
            bool counting = n.Showing == LocalAdKind.Interstitial && !n.CloseButtonShown;
            _countdown.Owner.Transform.Parent!.Owner.SetActive(counting);
            // Rounded up, so the count starts at 2, reads 1 at 1.2 s and never shows 0: at 2 s the
            // close button takes over.
            if (counting) _countdown.Value = Math.Ceiling(LocalAdNetwork.InterstitialCloseDelay - t).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (n.Showing == LocalAdKind.Rewarded)
        {
            // Runs from 0 to 1 and stays there: 2.5 s gives 0.5, and the clamp holds the bar full
            // while the ended video waits to be closed.
            float share = (float)Math.Clamp(t / LocalAdNetwork.RewardedDuration, 0, 1);
            if (_progressFill != null) _progressFill.FillAmount = share;
            if (_progressText != null)
                _progressText.Value = n.VideoEnded ? "Reward earned! Close the ad to collect it"
                    : "Reward in " + Math.Ceiling(LocalAdNetwork.RewardedDuration - t).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
    }

    /// <summary>A generated picture: a sky of two colours, a sun, hills and a ring of hexagons, different for each ad.</summary>
    private void Paint(int seed)
    {
        if (_picture == null || seed == _pictureSeed) return;
        _pictureSeed = seed;
        const int W = 180, H = 252;
        // One texture serves every ad and is painted over each time.
        _texture ??= new Texture("LocalAdPicture", W, H) { Wrap = TextureWrap.Clamp };
        var rnd = new Random(seed);
        // Converts hue, saturation and value to a colour. The hue wraps at 1, so callers can add
        // offsets freely: 1.12 counts as 0.12. A hue of 0.5 gives hh = 3, sector 3 and f = 0,
        // hence (p, v, v), a cyan.
        Color Hue(double h, float s, float v)
        {
            float hh = (float)(h % 1.0) * 6f;
            int i = (int)hh;
            float f = hh - i, p = v * (1 - s), q = v * (1 - s * f), u = v * (1 - s * (1 - f));
            return i switch { 0 => new Color(v, u, p), 1 => new Color(q, v, p), 2 => new Color(p, v, u), 3 => new Color(p, q, v), 4 => new Color(u, p, v), _ => new Color(v, p, q) };
        }
        // One random hue sets the whole palette; the other colours lie at fixed distances from it,
        // so they keep their relation in each picture.
        double baseHue = rnd.NextDouble();
        var top = Hue(baseHue, 0.65f, 0.55f);
        var bottom = Hue(baseHue + 0.12, 0.55f, 0.95f);
        var hill = Hue(baseHue + 0.45, 0.55f, 0.45f);
        var hill2 = Hue(baseHue + 0.5, 0.5f, 0.3f);
        var sun = Hue(baseHue + 0.15, 0.35f, 1f);
        // The sun's centre falls in the middle half of the width, from x = 45 to 135.
        float sunX = W * (0.25f + 0.5f * (float)rnd.NextDouble()), sunY = H * 0.4f, sunR = 26f;
        float phase = (float)rnd.NextDouble() * 6.28f;
        for (int y = 0; y < H; y++)
        {
            // Dividing by H - 1 makes the last row exactly 1, so the gradient ends on the full
            // bottom colour.
            float ty = y / (float)(H - 1);
            var sky = Color.Lerp(top, bottom, ty);
            for (int x = 0; x < W; x++)
            {
                var c = sky;
                float dx = x - sunX, dy = y - sunY, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < sunR) c = sun;
                else if (d < sunR + 10f) c = Color.Lerp(sun, sky, (d - sunR) / 10f);
                // The first hill line moves between rows 146 and 176 and the second between 174
                // and 199. Later tests win, so the second hill covers the first; the sun's glow
                // ends near row 137, above both.
                float h1 = H * (0.64f + 0.06f * MathF.Sin(phase + x * 0.045f));
                float h2 = H * (0.74f + 0.05f * MathF.Sin(phase * 1.7f + x * 0.07f));
                if (y > h1) c = hill;
                if (y > h2) c = hill2;
                _texture.SetPixel(x, y, c);
            }
        }
        // A ring of small hexagons around the sun, the game's own shape.
        const float R = 7f;
        // Half the square root of 3, the ratio of a hexagon's centre-to-side distance to its
        // radius: about 6.06 for R = 7.
        float k = MathF.Sqrt(3f) * 0.5f;
        for (int n = 0; n < 6; n++)
        {
            // Steps of 60 degrees, turned by the same phase that shifts the hills.
            float a = n * MathF.PI / 3f + phase;
            float cx = sunX + MathF.Cos(a) * 54f, cy = sunY + MathF.Sin(a) * 54f;
            for (int y = (int)(cy - R) - 1; y <= (int)(cy + R) + 1; y++)
                for (int x = (int)(cx - R) - 1; x <= (int)(cx + R) + 1; x++)
                {
                    // Taking absolute distances folds the hexagon onto one quarter, where two
                    // tests are enough: one for the flat side, one for the slanted side. The
                    // corner at dx = 7, dy = 0 gives 6.06 and just fits.
                    float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - cy);
                    if (dy > R * k || dx * k + dy * 0.5f > R * k) continue;
                    // Pixels within 1.5 of a side become nearly white; the inside is blended at
                    // 35%, so the sky or hill beneath shows through.
                    bool edge = dy > R * k - 1.5f || dx * k + dy * 0.5f > R * k - 1.5f;
                    _texture.SetPixel(x, y, Color.Lerp(_texture.GetPixel(x, y), Color.White, edge ? 0.95f : 0.35f));
                }
        }
        _texture.MarkChanged();
        _picture.Texture = _texture;
    }

    /// <summary>
    /// Unscaled time keeps ads running while the game is slowed or frozen. Until Build has set the
    /// network, a frame does nothing.
    /// </summary>
    protected override void Update() => _network?.Step(Time.UnscaledDeltaTime);
}
