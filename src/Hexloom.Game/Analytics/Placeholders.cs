using Hexloom.Engine;

namespace Hexloom;

// Stand-ins for the analytics senders: they write what they would send to the log.

public sealed class ProgressionAnalytics
{
    private readonly Log? _log;
    private ProgressionAnalytics(Log? log) => _log = log;

    public static ProgressionAnalytics Instance { get; private set; } = new(null);

    public static void Initialize(World world) => Instance = new ProgressionAnalytics(world.Log);

    public void OnGameStarted() => _log?.Info("[ProgressionAnalytics]: game started");
}

public sealed class ProductAnalytics
{
    public static ProductAnalytics Instance { get; } = new();

    public bool Initialized { get; private set; }

    public void Init() => Initialized = true;

    public void OnGameStarted() { }

    public int ChainsChestsOpened { get; private set; }
    public int MoneyBoxHits { get; private set; }

    public void OnChainsChestOpened(int levelNumber) => ChainsChestsOpened++;
    public void OnMoneyBoxHit(int levelNumber) => MoneyBoxHits++;
}
