/*
 * Feeds two text lines from two routes: Update polls the ads manager's clock each frame, while ad
 * events arrive through delegates and end in Log. The constructor makes the delegates, OnEnable
 * subscribes them and OnDisable removes the same instances. A rewarded video spans several events,
 * so two flags carry its state from displayed to hidden. Build creates the canvas, panel and texts
 * and wires them to the component.
 */
using System.Globalization;
using Hexloom.Engine;
using Hexloom.Engine.Ui;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// A developer's overlay (shown with --dev): the interstitial timer's seconds and the last ad event, numbered, so the
/// ad flow can be followed while playing.
/// </summary>
public sealed class TimerDisplay : Behaviour
{
    internal Text? _time;
    internal Text? _adEventDisplay;
    [RuntimeOnly] private int _timeInt;
    /// <summary>
    /// Number of the next event to be logged; it tells two identical messages in a row apart.
    /// </summary>
    [RuntimeOnly] private int _logNumber = 1;
    [RuntimeOnly] private bool _RVDisplayed;
    [RuntimeOnly] private bool _RVComplete;
    /// <summary>
    /// The object OnEnable subscribed to, kept so that OnDisable unsubscribes from that same object
    /// without looking it up again.
    /// </summary>
    [RuntimeOnly] private AdMediationEvents? _events;

    public string TimeText => _time?.Value ?? "";
    public string LastEvent => _adEventDisplay?.Value ?? "";

    /// <summary>
    /// Kept in fields because -= removes a handler only if it gets an equal delegate; a lambda
    /// written anew in OnDisable is not guaranteed to match.
    /// </summary>
    private readonly Action<string, AdInfo> _interstitialHidden;
    private readonly Action<string, AdErrorInfo, AdInfo> _interstitialFailed;
    private readonly Action<string, AdErrorInfo, AdInfo> _rewardedFailed;
    private readonly Action<string, AdInfo> _rewardedDisplayed;
    private readonly Action<string, AdReward, AdInfo> _rewardReceived;
    private readonly Action<string, AdInfo> _rewardedHidden;

    public TimerDisplay()
    {
        _interstitialHidden = (_, _) => Log("Interstitial Ad complete");
        _interstitialFailed = (_, _, _) => Log("Interstitial Ad display Failed");
        _rewardedFailed = (_, _, _) => Log("Rewarded Video display Failed");
        // Clears the reward flag too, so a reward left over from an earlier video cannot count for
        // this one.
        _rewardedDisplayed = (_, _) => { _RVDisplayed = true; _RVComplete = false; };
        _rewardReceived = (_, _, _) => _RVComplete = true;
        _rewardedHidden = (_, _) =>
        {
            // Displayed, reward, hidden logs "Complete"; displayed, hidden logs "Cancelled";
            // hidden without a displayed event logs nothing.
            if (_RVDisplayed) Log(_RVComplete ? "Rewarded Video Complete" : "Rewarded Video Cancelled");
            _RVDisplayed = _RVComplete = false;
        };
    }

    protected override void OnEnable()
    {
        _events = AdMediation.For(World).Events;
        _events.InterstitialHidden += _interstitialHidden;
        _events.InterstitialDisplayFailed += _interstitialFailed;
        _events.RewardedDisplayFailed += _rewardedFailed;
        _events.RewardedDisplayed += _rewardedDisplayed;
        _events.RewardedReceivedReward += _rewardReceived;
        _events.RewardedHidden += _rewardedHidden;
        // This event belongs to the type, not to an instance, so it would keep the overlay
        // reachable until OnDisable removes Log.
        MediationAdsSource.ShowRewardedVideoEvent += Log;
    }

    protected override void OnDisable()
    {
        if (_events is { } e)
        {
            e.InterstitialHidden -= _interstitialHidden;
            e.InterstitialDisplayFailed -= _interstitialFailed;
            e.RewardedDisplayFailed -= _rewardedFailed;
            e.RewardedDisplayed -= _rewardedDisplayed;
            e.RewardedReceivedReward -= _rewardReceived;
            e.RewardedHidden -= _rewardedHidden;
        }
        MediationAdsSource.ShowRewardedVideoEvent -= Log;
    }

    protected override void Update()
    {
        int t = (int)(AdsManager.Instance?.CurrentTime ?? 0f);
        // Rewrites the text only when the whole second changes: 12.1 and 12.9 both truncate to 12.
        // The length check lets the first "Ad timer 0 s" through, since _timeInt also starts at 0.
        if (t == _timeInt && _time is { Value.Length: > 0 }) return;
        _timeInt = t;
        if (_time != null) _time.Value = "Ad timer " + t.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private void Log(string text)
    {
        if (_adEventDisplay != null) _adEventDisplay.Value = _logNumber.ToString(CultureInfo.InvariantCulture) + ". " + text;
        // Counts on even without a text to write to, so the numbers still match the events
        // received.
        _logNumber++;
    }

    /// <summary>The overlay at the left edge, clear of the coin counter and the cross-promotion slots, drawn over everything but catching no touch.</summary>
    public static TimerDisplay Build(World world)
    {
        var canvas = Canvas.Create(world, "DevOverlay", sortOrder: 50, layer: Layers.UI);
        var panel = UiFactory.CreateImage(canvas, "TimerDisplay", null, new Color(0f, 0f, 0f, 0.55f)).At(0f, 1f, 330f, -700f, 620f, 130f);
        panel.RaycastTarget = false;
        panel.CornerRadius = 16f;
        var display = panel.Owner.AddComponent<TimerDisplay>();
        // The texts are assigned after the component is added, which is why Update and Log accept
        // null ones.
        display._time = UiFactory.CreateText(panel, "Time", "", 38f, Color.White, TextAnchor.MiddleLeft).At(0f, 1f, 310f, -32f, 580f, 56f);
        display._adEventDisplay = UiFactory.CreateText(panel, "AdEvent", "", 32f, new Color(0.75f, 1f, 0.75f), TextAnchor.MiddleLeft).At(0f, 0f, 310f, 34f, 580f, 56f);
        return display;
    }
}
