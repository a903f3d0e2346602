using Hexloom.Engine;

namespace Hexloom;

// Stand-ins for the analytics senders: they write what they would send to the log and keep it for tests.

public enum StartType { First = 0, AfterRestart = 1 }

public enum RestartType { Fail = 0, GUI = 1 }

public sealed class ProgressionAnalytics
{
    private readonly Log? _log;
    private readonly List<string> _events = [];
    private ProgressionAnalytics(Log? log) => _log = log;

    public static ProgressionAnalytics Instance { get; private set; } = new(null);

    public static void Initialize(World world) => Instance = new ProgressionAnalytics(world.Log);

    public IReadOnlyList<string> Events => _events;

    private void Send(string e)
    {
        _events.Add(e);
        _log?.Info("[ProgressionAnalytics]: " + e);
    }

    public void OnGameStarted() => Send("game started");
    public void OnLevelStarted(int level) => Send($"level started {level}");
    public void OnLevelRestarted(int level) => Send($"level restarted {level}");
    public void OnLevelComplete(int level) => Send($"level complete {level}");
    public void OnLevelFailed(int level) => Send($"level failed {level}");
    public void OnAdEvent(AdEventAction action, AdEventType type, string network, string placement) => Send($"ad {action} {type} {network} {placement}");
}

public sealed class ProductAnalytics
{
    private readonly List<string> _events = [];

    public static ProductAnalytics Instance { get; private set; } = new();

    public bool Initialized { get; private set; }
    public IReadOnlyList<string> Events => _events;

    public void Init() => Initialized = true;

    public void OnGameStarted() { }
    public void OnChainsChestOpened(int level) => _events.Add($"chains chest opened {level}");
    public void OnMoneyBoxHit(int level) => _events.Add($"money box hit {level}");
    public void OnLobbyLoaded(int level) => _events.Add($"lobby {level}");
    public void OnLevelStarted(int level, StartType type) => _events.Add($"started {level} {type}");
    public void OnLevelRestarted(int level, RestartType type) => _events.Add($"restarted {level} {type}");
    public void OnLevelComplete(int level) => _events.Add($"complete {level}");
    public void OnLevelFailed(int level) => _events.Add($"failed {level}");
    public void OnReviveRVRequested(int level, RewardedEventType type) => _events.Add($"revive {level} {type}");
    public void OnInterstitialRequested(int level, RewardedEventType type, string placement) => _events.Add($"interstitial {level} {type} {placement}");

    internal static void ResetInstance() => Instance = new ProductAnalytics();
}

