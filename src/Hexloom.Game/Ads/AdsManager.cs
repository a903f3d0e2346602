using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// The game's entry point to advertising: holds the ad source found on its own scene object, maps placement
/// names to the banner and interstitials, and runs the interstitial cool-down (after an interstitial or a
/// rewarded video has closed, none for <see cref="Delay"/> seconds of game time). The callers decide when an
/// interstitial is due; the manager does not gate <see cref="CheckPlacement"/>.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const float DefaultDelay = 20f;

    private static AdsManager? _instance;
    public static AdsManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    internal BannerLocation location = BannerLocation.Bottom;
    internal List<string> bannerPlacements = [];
    internal List<string> interstitialAdPlacements = [];
    internal float _delay = DefaultDelay;

    [RuntimeOnly] private float _currentTime;
    [RuntimeOnly] private bool _interAdEnabled = true;
    [RuntimeOnly] private IAdsSource? _source;
    [RuntimeOnly] private bool _subscribed;

    public IAdsSource? Source { get => _source; set => _source = value; }
    public bool InterAdEnabled => _interAdEnabled;
    public float CurrentTime => _currentTime;
    public float Delay => _delay;
    public BannerLocation Location => location;
    public IReadOnlyList<string> BannerPlacements => bannerPlacements;
    public IReadOnlyList<string> InterstitialAdPlacements => interstitialAdPlacements;

    protected override void Awake()
    {
        if (SingleInstance.Claim(ref _instance, this)) Owner.SurvivesSceneLoads = true;
        else World.Destroy(this);
        _source = Owner.GetComponent<IAdsSource>();
        if (_source == null) World.Log.Error($"Please place an IAdsSource component on object {Owner.Name} for correct operation of AdsManager.");
    }

    protected override void OnEnable()
    {
        if (_source == null || _subscribed) return;
        _source.OnInitialized += Init;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_source == null || !_subscribed) return;
        _source.OnInitialized -= Init;
        _subscribed = false;
    }

    private void Init()
    {
        if (_source == null) return;
        _source.PrepareBanner(location);
        _source.PrepareInterstitialAd();
        _source.PrepareRewardedVideo();
    }

    /// <summary>Shows or hides the banner for <paramref name="placement"/>, and shows an interstitial when the name is an interstitial placement.</summary>
    public void CheckPlacement(string placement)
    {
        if (_source == null) return;
        if (bannerPlacements.Contains(placement)) _source.ShowBanner(placement);
        else _source.HideBanner();
        if (interstitialAdPlacements.Contains(placement)) _source.ShowInterstitialAd(placement);
    }

    /// <summary>Starts the cool-down: no interstitial is allowed for <see cref="Delay"/> seconds of game time.</summary>
    public void ResetTimer()
    {
        _interAdEnabled = false;
        _currentTime = 0f;
    }

    protected override void Update()
    {
        if (_interAdEnabled) return;
        if (_currentTime >= _delay)
        {
            _interAdEnabled = true;
            _currentTime = 0f;
        }
        // Time at scale 0 (a rewarded video on screen) does not count.
        else _currentTime += Time.DeltaTime;
    }

    internal static void ResetInstance() => _instance = null;
}
