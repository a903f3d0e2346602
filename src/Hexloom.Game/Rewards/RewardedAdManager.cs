using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Rewarded videos asked for from code: a caller hands over an action and a placement name, and the action runs
/// 0.1 s of real time after the video was watched to the end (the game clock is still stopped then). Only the
/// latest request's action can run. A video that cannot be shown says so on screen for a moment.
/// </summary>
public sealed class RewardedAdManager : Behaviour
{
    public const float RewardDelay = 0.1f;
    public const float NoVideoMessageTime = 1.6f;
    public const string NoVideoText = "No video available right now";

    private static RewardedAdManager? _instance;
    public static RewardedAdManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    [RuntimeOnly] private Action? actionResultReward;
    [RuntimeOnly] private Text? _note;
    [RuntimeOnly] private int _noteShows;

    public bool RewardPending => actionResultReward != null;
    public bool NoVideoMessageShown => _note is { IsDestroyed: false } n && n.Owner.ActiveInHierarchy;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    public void OpenRewardedAd(Action action, string placement)
    {
        actionResultReward = action;
        if (AdsManager.Instance?.Source is { } source) source.ShowRewardedVideo(placement, ResultReward);
        else ResultReward(RewardedVideoResult.Failed);
    }

    public void ResultReward(RewardedVideoResult result)
    {
        // An answer that comes after the scene was left has nobody to pay.
        if (IsDestroyed) return;
        if (result == RewardedVideoResult.Failed) ShowNoVideoMessage();
        if (result != RewardedVideoResult.Completed) return;
        World.Log.Info("actionResultReward_______________" + result);
        // The action is taken now: a request made during the short wait gets its own.
        var action = actionResultReward;
        actionResultReward = null;
        StartRoutine(UseReward(action));
    }

    private IEnumerator<object?> UseReward(Action? action)
    {
        yield return new WaitForSecondsRealtime(RewardDelay);
        action?.Invoke();
    }

    private void ShowNoVideoMessage()
    {
        if (_note is not { IsDestroyed: false })
        {
            var canvas = Canvas.Create(World, "RewardedNoteCanvas", sortOrder: 900, layer: Layers.UIRaycast);
            var back = UiFactory.CreateImage(canvas, "NoVideo", UiSprites.Default.Panel, new Color(0.08f, 0.08f, 0.12f, 0.92f), ImageType.Sliced).At(0.5f, 0.6f, 0f, 0f, 760f, 120f);
            back.RaycastTarget = false;
            _note = UiFactory.CreateText(back, "Text", NoVideoText, 46f, Color.White);
            _note.RectTransform.Stretch(20f, 8f, 20f, 8f);
        }
        var note = _note.Owner.Transform.Parent!.Owner;
        note.SetActive(true);
        int show = ++_noteShows;
        StartRoutine(Routine.DelayedCallRealtime(() => { if (show == _noteShows && !note.IsDestroyed) note.SetActive(false); }, NoVideoMessageTime));
    }

    internal static void ResetInstance() => _instance = null;
}
