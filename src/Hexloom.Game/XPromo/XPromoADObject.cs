/*
 * Drives one advert slot from loading to tap. LoadVideo records the creative in adsData, empties
 * the slot and starts Playback, which waits for the prepared player to run and then passes its
 * render texture to ShowTexture; with no decoder, a clip's poster goes there directly. ShowTexture
 * reveals the button and starts the impression countdown, while Clear stops both routines. The
 * player's events are hooked up in OnEnable, so the slot has to be enabled before a video can
 * start. adsData outlives Clear and feeds the name label, the impression and the store link.
 */
using Hexloom;
using Hexloom.Engine;
using Hexloom.Engine.Net;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Engine.Video;
using Hexloom.Platform;

/// <summary>
/// One cross-promotion slot: a looping video of another game with its name under it and a button over it.
/// One second into playback it marks the creative seen and reports an impression; a tap opens the game's
/// attributed store link, or asks the client for the offline dialog.
/// </summary>
public sealed class XPromoADObject : Behaviour
{
    public const float IMPRESSION_DELAY = 1f;
    public const string Channel = "pellow_xpromo";
    public const int MinTextureSize = 100;
    /// <summary>
    /// Canvas units that a slot's rectangle is divided by to get its share of the screen.
    /// </summary>
    private const float CanvasWidth = 1080f, CanvasHeight = 1920f;

    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;
    public SceneObject? adButton;
    public Image? adBackground;
    public Text? gameNameText;
    [RuntimeOnly] public AdsData adsData = new();

    [RuntimeOnly] private Routine? _playback;
    [RuntimeOnly] private Routine? _impression;
    [RuntimeOnly] private RenderTexture? _texture;
    /// <summary>
    /// Static, so all slots and both LoadVideo overloads share a single decoder warning until
    /// ResetClassState.
    /// </summary>
    private static bool _saidNoDecoder;

    /// <summary>
    /// The events start with empty delegates, so they can be raised without a null check.
    /// </summary>
    public event Action OnNoInternet = delegate { };
    public event Action OnErrorLoading = delegate { };

    /// <summary>Raised when the impression is reported (the creative is then marked seen).</summary>
    public event Action<XPromoADObject> ImpressionReported = delegate { };

    public RenderTexture? VideoTexture => _texture;
    /// <summary>
    /// Follows the button, which ShowTexture turns on and Clear turns off; a slot whose video is
    /// still preparing is therefore not showing yet.
    /// </summary>
    public bool IsShowing => adButton is { ActiveSelf: true };

    protected override void Awake()
    {
        // Only empty fields are looked up, on this same object; references assigned beforehand are
        // kept.
        gameNameText ??= GetComponent<Text>();
        videoPlayer ??= GetComponent<VideoPlayer>();
        rawImage ??= GetComponent<RawImage>();
        if (videoPlayer != null) videoPlayer.IsLooping = true;
    }

    protected override void OnEnable()
    {
        Clear();
        if (videoPlayer == null) return;
        // Both handlers remove themselves when they first run, so each enable arms them for one
        // error and one completed preparation.
        videoPlayer.ErrorReceived += OnVideoError;
        videoPlayer.PrepareCompleted += OnPrepared;
    }

    protected override void OnDisable()
    {
        Clear();
        if (videoPlayer == null) return;
        // Removing a handler that has already removed itself does nothing, so no check is needed
        // here.
        videoPlayer.ErrorReceived -= OnVideoError;
        videoPlayer.PrepareCompleted -= OnPrepared;
    }

    /// <summary>Back to the empty look: no texture, no button, a transparent backdrop.</summary>
    public void Clear()
    {
        StopRoutine(_playback);
        StopRoutine(_impression);
        _playback = _impression = null;
        if (adBackground != null) adBackground.Alpha = 0f;
        if (rawImage != null)
        {
            rawImage.Color = new Color(1f, 1f, 1f, 0f);
            rawImage.Texture = null;
        }
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.TargetTexture = null;
        }
        adButton?.SetActive(false);
        if (gameNameText != null) gameNameText.Value = "";
    }

    /// <summary>Plays a creative from an address (the server's, or a downloaded file's).</summary>
    public void LoadVideo(Project project, Creative creative, string url)
    {
        try
        {
            // Set before the checks below, and left alone by Clear, so the error handler, the
            // impression and the tap all refer to this creative.
            adsData.project = project;
            adsData.creative = creative;
            url = UpgradeScheme(url);
            // Also stops the previous creative's countdown. If B is loaded 0.4 s after A appeared,
            // A is neither marked seen nor reported, and B gets its own full second.
            Clear();
            if (!VideoPlayer.IsDecoderAvailable)
            {
                if (!_saidNoDecoder) World.Log.Warning("[XPromoADObject]: ffmpeg is not installed; downloaded cross-promotion videos are hidden");
                _saidNoDecoder = true;
                // With no decoder an address has no poster to fall back on, so the whole slot is
                // hidden. Nothing in this class turns it on again.
                Owner.SetActive(false);
                return;
            }
            if (videoPlayer == null) { World.Log.Error($"[XPromoADObject]: '{Owner.Name}' has no video player"); return; }
            videoPlayer.Source = VideoSource.Url;
            videoPlayer.Url = url;
            _playback = StartRoutine(Playback());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            World.Log.Error(e.Message + " " + e.StackTrace);
        }
    }

    /// <summary>Plays a creative from a built-in clip; without a decoder its poster is shown instead.</summary>
    public void LoadVideo(Project project, Creative creative, VideoClip clip)
    {
        try
        {
            adsData.project = project;
            adsData.creative = creative;
            Clear();
            if (!VideoPlayer.IsDecoderAvailable)
            {
                if (!_saidNoDecoder) World.Log.Warning("[XPromoADObject]: ffmpeg is not installed; cross-promotion slots show their clips' posters");
                _saidNoDecoder = true;
                var poster = clip.LoadPoster();
                if (poster == null) { Owner.SetActive(false); return; }
                // A poster takes the same path as a video, so it too counts as seen after the
                // delay and can be tapped.
                ShowTexture(poster);
                return;
            }
            if (videoPlayer == null) { World.Log.Error($"[XPromoADObject]: '{Owner.Name}' has no video player"); return; }
            videoPlayer.Source = VideoSource.VideoClip;
            videoPlayer.Clip = clip;
            _playback = StartRoutine(Playback());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            World.Log.Error(e.Message);
        }
    }

    /// <summary>
    /// "http:" becomes "https:", except for a server on this machine (a developer's), which speaks plain http and is
    /// the only place plain http is fetched from.
    /// </summary>
    public static string UpgradeScheme(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && WebAddress.IsLoopback(uri)) return url;
        // The "https:" scheme does not contain "http:", so an address that already has it does not
        // get a second "s".
        return url.Replace("http:", "https:", StringComparison.Ordinal);
    }

    /// <summary>
    /// Prepare leads to OnPrepared, which calls Play and so ends the wait below. The wait has no
    /// time limit: if playback never begins, the routine runs until Clear stops it, and the slot
    /// stays empty meanwhile.
    /// </summary>
    private IEnumerator<object?> Playback()
    {
        var player = videoPlayer!;
        player.Prepare();
        while (!player.IsPlaying) yield return WaitForFixedUpdate.Instance;

        var (w, h) = TextureSize();
        _texture = new RenderTexture("XPromoVideo", w, h) { Wrap = TextureWrap.Clamp };
        // Gives the texture a defined white content, since it is put on screen right after being
        // attached to the player.
        _texture.Fill(Color.White);
        player.TargetTexture = _texture;
        ShowTexture(_texture);
    }

    private void OnPrepared(VideoPlayer source)
    {
        source.PrepareCompleted -= OnPrepared;
        source.Play();
    }

    private void ShowTexture(Texture texture)
    {
        if (rawImage != null)
        {
            rawImage.Color = Color.White;
            rawImage.Texture = texture;
        }
        // LoadVideo fills only the project and creative of adsData, so the label shows whatever
        // projectName already holds.
        if (gameNameText != null) gameNameText.Value = adsData.projectName;
        adButton?.SetActive(true);
        if (adBackground != null) adBackground.Alpha = 1f;
        // The countdown starts when the picture appears, not when loading starts, so slow
        // preparation does not use up the delay.
        _impression = StartRoutine(Impression());
    }

    /// <summary>The slot's size in frame pixels, at least 100 by 100.</summary>
    public (int width, int height) TextureSize()
    {
        // Measures the picture's rectangle, or the slot's own if there is no picture. With
        // neither, the size is zero and the minimum of 100 by 100 applies.
        var rect = (rawImage != null ? rawImage.RectTransform : Owner.GetComponent<RectTransform>())?.CanvasRect ?? default;
        float nw = rect.Width / CanvasWidth, nh = rect.Height / CanvasHeight;
        return TextureSize(nw, nh, World.ScreenWidth, World.ScreenHeight);
    }

    /// <summary>
    /// Each side is rounded down and then raised to the minimum separately, so small slots can
    /// change proportions: shares of 0.5 and 0.05 on a 1080 by 1920 screen give 540 by 100, as the
    /// height of about 96 is below the minimum.
    /// </summary>
    public static (int width, int height) TextureSize(float normalisedWidth, float normalisedHeight, int screenWidth, int screenHeight) =>
        (Math.Max((int)MathF.Floor(normalisedWidth * screenWidth), MinTextureSize), Math.Max((int)MathF.Floor(normalisedHeight * screenHeight), MinTextureSize));

    /// <summary>
    /// The seen mark is the presence of the settings key, not its value:
    /// CacheManager.RotationSelection tests HasKey, so the stored 0 still counts as seen. Clear
    /// cancels the wait, so a slot disabled within the first second leaves no mark.
    /// </summary>
    private IEnumerator<object?> Impression()
    {
        yield return new WaitForSeconds(IMPRESSION_DELAY);
        var creative = adsData.creative;
        var project = adsData.project;
        if (creative == null || project == null) yield break;
        // Seen first: the creative counts as seen even if the report fails.
        GameStorage.Settings.SetInt(creative.creativeId + XPromoManager.ShownSuffix, 0);
        GetUserParameters(parameters =>
        {
            InstallAttribution.RecordCrossPromoteImpression(project.projectId, ApplicationInfo.CompanyName, parameters);
        });
        ImpressionReported(this);
    }

    /// <summary>The tap: with a network, the attributed store link; without one, the offline dialog.</summary>
    public void OpenGameLink()
    {
        var project = adsData.project;
        // Checked before the project, so an offline tap raises OnNoInternet even when the slot has
        // no project.
        if (WebClient.Of(World).Reachability.Current == NetworkReachability.NotReachable)
        {
            OnNoInternet();
            return;
        }
        if (project == null) return;
        // The store is not opened here; OnOpenStoreLinkGenerated is passed along to receive the
        // link.
        GetUserParameters(parameters =>
        {
            InstallAttribution.AttributeAndOpenStore(project.projectId, ApplicationInfo.CompanyName, parameters, OnOpenStoreLinkGenerated);
        });
    }

    /// <summary>Opens the generated store link; only an https link is handed to the desktop.</summary>
    public void OnOpenStoreLinkGenerated(string storeLink)
    {
        var uri = WebAddress.ParseHttps(storeLink);
        if (uri == null) { World.Log.Warning($"[XPromoADObject]: the store link '{XPromoSafety.Printable(storeLink)}' is not https; not opened"); return; }
        if (!WebClient.Of(World).UrlOpener.Open(uri, out var error)) World.Log.Warning($"[XPromoADObject]: could not open the store link: {error}");
        else World.Log.Info($"[XPromoADObject]: opened {uri}");
    }

    /// <summary>
    /// Calls back before returning, with a new dictionary each time. The creative is read at that
    /// moment, and a missing one gives an empty "af_ad_id". A square screen counts as "Portrait".
    /// </summary>
    public void GetUserParameters(Action<IReadOnlyDictionary<string, string>> callback)
    {
        var p = new Dictionary<string, string>
        {
            ["af_siteid"] = ApplicationInfo.BundleIdentifier,
            ["af_ad_id"] = adsData.creative?.creativeId ?? "",
            ["gamer_id"] = DeviceInfo.UniqueIdentifier,
            ["af_model"] = DeviceInfo.Model,
            ["af_channel"] = Channel,
            ["af_os"] = DeviceInfo.PlatformName,
            ["advanced_privacy"] = "true",
            ["af_click_lookback"] = "7d",
            ["af_lang"] = DeviceInfo.LanguageName,
            ["af_ip"] = DeviceInfo.LocalIPv4(),
            ["af_ad_orientation"] = World.ScreenHeight >= World.ScreenWidth ? "Portrait" : "LandscapeLeft",
        };
        callback(p);
    }

    private void OnVideoError(VideoPlayer source, string message)
    {
        // Unhooked first, so a player that keeps failing logs and raises OnErrorLoading once per
        // enable. The slot is not cleared here.
        source.ErrorReceived -= OnVideoError;
        World.Log.Warning($"[XPromoADObject]: the video of '{adsData.creative?.creativeId}' cannot be played: {message}");
        OnErrorLoading();
    }

    /// <summary>
    /// Lets the decoder warning be logged again, as the static flag outlives the individual slots.
    /// </summary>
    internal static void ResetClassState() => _saidNoDecoder = false;
}
