using Hexloom.Engine;

namespace Hexloom;

public enum RewardedEventType { None = 0, Request = 1, Complete = 2, Fail = 3, Display = 4, Click = 5 }

public enum RewardedVideoResult { Completed = 0, Cancelled = 1, Failed = 2 }

/// <summary>
/// Rewarded videos (stand-in): answers every request at once the way an offline device does, with a failed
/// video, so nothing is paid and no caller waits. <see cref="NextResult"/> lets a test grant one.
/// </summary>
public sealed class RewardedAdManager : Behaviour
{
    private static RewardedAdManager? _instance;
    public static RewardedAdManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    private readonly List<string> _requests = [];

    public RewardedVideoResult NextResult { get; set; } = RewardedVideoResult.Failed;
    public IReadOnlyList<string> Requests => _requests;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    /// <summary>Runs <paramref name="onSuccess"/> only for a completed video.</summary>
    public void OpenRewardedAd(Action onSuccess, string placement)
    {
        _requests.Add(placement);
        var result = NextResult;
        NextResult = RewardedVideoResult.Failed;
        if (result == RewardedVideoResult.Completed) onSuccess();
    }

    internal static void ResetInstance() => _instance = null;
}
