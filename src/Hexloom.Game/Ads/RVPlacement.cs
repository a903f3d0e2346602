using Hexloom.Engine;

namespace Hexloom;

/// <summary>A reward that a rewarded-video placement pays out, or that the player turns down.</summary>
public interface IReward
{
    /// <summary>Raised when the payout has finished.</summary>
    event Action RewardCollected;

    /// <summary>Pays out; <paramref name="val"/> is an amount whose meaning belongs to the reward (a placement passes 0).</summary>
    void GetReward(int val);

    /// <summary>The player declined the offer.</summary>
    void SkipReward();
}

/// <summary>
/// A watch-video button and its optional decline button: a press requests a video from the ads manager's source
/// under <see cref="PlacementName"/>, and only a completed video pays the assigned reward (or raises
/// <see cref="GetRewardEvent"/>). A video that cannot be shown shows a short "no video" note; the decline button
/// hands the refusal to the reward.
/// </summary>
public sealed class RVPlacement : Behaviour
{
    public const float NoVideoMessageTime = 1.5f;

    internal ButtonView? _buttonView;
    internal ButtonView? _skipButtonView;
    internal SceneObject? _blockRaycast;
    internal SceneObject? _noVideoMessage;
    internal bool _useEventForReward;
    internal IReward? _reward;
    internal bool _useBlock = true;
    internal string _placementName = "";

    [RuntimeOnly] private int _noVideoShows;

    public event Action GetRewardEvent = delegate { };
    public event Action RVRequested = delegate { };
    public event Action OfferSkipped = delegate { };
    /// <summary>Every answer of the ad source to this placement's requests.</summary>
    public event Action<RewardedVideoResult> RewardedVideoPlayed = delegate { };

    public string PlacementName
    {
        get => _placementName;
        set => _placementName = value ?? "";
    }

    public IReward? Reward => _reward;
    public bool NoVideoMessageShown => _noVideoMessage is { IsDestroyed: false } m && m.ActiveSelf;
    public bool ButtonShown => _buttonView is { IsDestroyed: false } b && b.Owner.ActiveSelf;

    private static IAdsSource? Source => AdsManager.Instance?.Source;

    protected override void Start()
    {
        if (!_useEventForReward && _reward == null) _reward = Owner.GetComponent<IReward>();
    }

    protected override void OnEnable()
    {
        _blockRaycast?.SetActive(false);
        _noVideoMessage?.SetActive(false);
        if (_buttonView != null) _buttonView.ButtonPressed += RequestAd;
        if (_skipButtonView != null) _skipButtonView.ButtonPressed += OnSkippedOffer;
    }

    protected override void OnDisable()
    {
        if (_buttonView != null) _buttonView.ButtonPressed -= RequestAd;
        if (_skipButtonView != null) _skipButtonView.ButtonPressed -= OnSkippedOffer;
    }

    public void AssignReward(IReward? reward) => _reward = reward;

    public void RequestAd()
    {
        // A source that answers twice must not pay twice.
        bool answered = false;
        void Answer(RewardedVideoResult result)
        {
            if (answered) return;
            answered = true;
            OnRewardedVideoPlayed(result);
        }
        if (Source is { } source) source.ShowRewardedVideo(_placementName, Answer);
        else Answer(RewardedVideoResult.Failed);
        // Shown after the request: an answer that came at once still leaves it up unless the result hid it.
        if (!answered) _blockRaycast?.SetActive(true);
        RVRequested();
    }

    private void OnRewardedVideoPlayed(RewardedVideoResult result)
    {
        if (_useBlock) _blockRaycast?.SetActive(false);
        RewardedVideoPlayed(result);
        switch (result)
        {
            case RewardedVideoResult.Completed:
                if (_useEventForReward) GetRewardEvent();
                else _reward?.GetReward(0);
                break;
            case RewardedVideoResult.Failed:
                ShowNoVideoMessage();
                break;
        }
    }

    private void ShowNoVideoMessage()
    {
        if (_noVideoMessage is not { IsDestroyed: false } message) return;
        message.SetActive(true);
        int show = ++_noVideoShows;
        if (!IsActiveAndEnabled) return;
        StartRoutine(Routine.DelayedCallRealtime(() =>
        {
            if (show == _noVideoShows && !message.IsDestroyed) message.SetActive(false);
        }, NoVideoMessageTime));
    }

    public void OnSkippedOffer()
    {
        if (_reward == null) return;
        _reward.SkipReward();
        OfferSkipped();
    }

    /// <summary>Makes the watch-video button pressable or not.</summary>
    public void EnableButton(bool value) => _buttonView?.Enable(value);

    /// <summary>Shows or hides the watch-video button.</summary>
    public void Switch(bool value) => _buttonView?.Owner.SetActive(value);
}
