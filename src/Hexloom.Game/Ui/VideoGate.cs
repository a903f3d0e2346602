using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// One rewarded-video request at a time for a button or panel: presses while a request is open are ignored and an
/// optional blocker covers the controls. The ads manager reports only completed videos, so the gate also opens again
/// once no video is on screen (the game clock runs again) after a short grace; a completion of the latest request
/// that comes after that still pays, once.
/// </summary>
internal sealed class VideoGate
{
    public const float Grace = 0.3f;

    private int _request;
    private int _paid;

    public bool Pending { get; private set; }

    /// <summary>Requests the video unless one is open; <paramref name="onWatched"/> runs once, for a completed video only.</summary>
    public bool Open(Behaviour owner, string placement, Action onWatched, SceneObject? blocker = null)
    {
        var ads = RewardedAdManager.Instance;
        if (Pending || ads == null) return false;
        Pending = true;
        blocker?.SetActive(true);
        int request = ++_request;
        ads.OpenRewardedAd(() =>
        {
            if (request != _request || request == _paid) return;
            _paid = request;
            Release(blocker);
            onWatched();
        }, placement);
        if (Pending && owner.IsActiveAndEnabled) owner.StartRoutine(Watch(owner.World, request, blocker));
        return true;
    }

    /// <summary>Forgets an open request (its late answer pays nothing).</summary>
    public void Reset(SceneObject? blocker = null)
    {
        _request++;
        Release(blocker);
    }

    private IEnumerator<object?> Watch(World world, int request, SceneObject? blocker)
    {
        yield return new WaitForSecondsRealtime(Grace);
        while (request == _request && Pending && world.Time.TimeScale == 0f) yield return null;
        if (request == _request) Release(blocker);
    }

    private void Release(SceneObject? blocker)
    {
        Pending = false;
        if (blocker is { IsDestroyed: false }) blocker.SetActive(false);
    }
}
