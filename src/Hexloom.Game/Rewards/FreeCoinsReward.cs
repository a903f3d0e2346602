using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Pays coins as a burst of coin images that fly out from the middle of the screen and then to the coin counter;
/// each image credits its share as it arrives, the last one makes the shares add up to the amount exactly.
/// The lobby's free-coins video and the level-complete bonus pay through <see cref="Collect"/>.
/// </summary>
public sealed class FreeCoinsReward : Behaviour, IReward
{
    public const int FreeCoinsAmount = 500;
    public const string LobbyPlacement = "FreeCoinsLobby";

    private static FreeCoinsReward? _instance;
    public static FreeCoinsReward? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    internal RectTransform? _endPos;
    internal ButtonPulse? _uIScaler;
    internal int _rewardAmount = FreeCoinsAmount;
    internal int _coinsUICount = 50;
    [RuntimeOnly] internal int _coinsCollected;

    // Payouts in flight: a second payout never changes what the first one's coins are worth.
    private sealed class Payout(int amount, int images)
    {
        public readonly int Amount = amount;
        public readonly int Images = images;
        public int Arrived;
        public int Credited;
        public int Share => Amount / Images;
    }

    [RuntimeOnly] private readonly List<Payout> _payouts = [];
    [RuntimeOnly] private readonly Dictionary<SceneObject, Payout> _flying = new();

    public Action<RectTransform> CoinSpawnedCallback = delegate { };
    public Action<RectTransform> CoinCollectedCallback = delegate { };

    /// <summary>Raised when the last coin image of a payout has reached the counter.</summary>
    public event Action RewardCollected = delegate { };

    /// <summary>Raised for every coin image that reaches the counter, with the coins it credited.</summary>
    public event Action<int> CoinCredited = delegate { };

    public bool IsPaying => _payouts.Count > 0;
    public int CoinsUICount => _coinsUICount;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(this);
    }

    protected override void OnEnable()
    {
        CoinSpawnedCallback += OnCoinSpawned;
        CoinCollectedCallback += OnCoinCollected;
    }

    protected override void OnDisable()
    {
        CoinSpawnedCallback = (CoinSpawnedCallback - OnCoinSpawned) ?? delegate { };
        CoinCollectedCallback = (CoinCollectedCallback - OnCoinCollected) ?? delegate { };
        // Coins on their way are the player's: credit what is left at once rather than losing it.
        if (_payouts.Count == 0) return;
        foreach (var p in _payouts.ToArray()) Credit(p, p.Amount - p.Credited);
        foreach (var coin in _flying.Keys) ReturnCoin(coin);
        _flying.Clear();
        _payouts.Clear();
        DataControl.Instance?.SaveData();
        RewardCollected();
    }

    /// <summary>Pays <paramref name="amount"/> coins with the burst (the public entry for any payer).</summary>
    public void Collect(int amount) => GetReward(amount);

    public void GetReward(int val)
    {
        if (val <= 0) return;
        _rewardAmount = val;
        _coinsCollected = 0;
        _uIScaler?.Stop();
        var payout = new Payout(val, Math.Max(1, _coinsUICount));
        _payouts.Add(payout);
        // Every payout counts as a completed coin offer, the level-complete bonus too.
        ProductAnalytics.Instance.OnCoinOfferRVRequested(Level, RewardedEventType.Complete);
        if (IsActiveAndEnabled) StartRoutine(Burst(payout));
        else
        {
            // Nothing can fly: pay at once.
            Credit(payout, payout.Amount);
            _payouts.Remove(payout);
            DataControl.Instance?.SaveData();
            RewardCollected();
        }
    }

    public void SkipReward() { }

    /// <summary>The lobby's free-coins button.</summary>
    public void RequestFreeCoinsReward() => RewardedAdManager.Instance?.OpenRewardedAd(GetFreeCoinsLobby, LobbyPlacement);

    public void GetFreeCoinsLobby() => GetReward(FreeCoinsAmount);

    /// <summary>Reports the coin-offer video request (the lobby button).</summary>
    public void SendRequestEvent() => ProductAnalytics.Instance.OnCoinOfferRVRequested(Level, RewardedEventType.Request);

    private static int Level => GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? SavedData.MaxLevelComplete + 1;

    /// <summary>Starts a burst of the current amount.</summary>
    public void SpawnCoins() => GetReward(_rewardAmount);

    private IEnumerator<object?> Burst(Payout payout)
    {
        int batch = 0;
        float moveOffset = 20f, longest = 0.8f;
        var random = World.Random;
        float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int i = 0; i < payout.Images; i++)
        {
            batch++;
            var dir = new Vector2(Range(-30f, 30f), Range(-30f, 30f));
            if (dir.LengthSquared() < 1e-4f) dir = Vector2.UnitY;
            var coin = TakeCoin();
            if (coin == null)
            {
                Arrive(payout, null);
                continue;
            }
            _flying[coin.Owner] = payout;
            coin.AnchorMin = coin.AnchorMax = new Vector2(0.5f, 0.5f);
            coin.AnchoredPosition = Vector2.Zero;
            float s = Range(0.45f, 0.8f);
            coin.LocalScale = new Vector2(s, s);
            var to = Vector2.Normalize(dir) * (moveOffset + random.Next(50, 400));
            World.Tweens.To(() => coin.AnchoredPosition, p => coin.AnchoredPosition = p, to, Range(0.6f, longest)).SetEase(Ease.OutCubic)
                .SetTarget(coin).OnComplete(() => CoinSpawnedCallback(coin));
            World.Tweens.To(() => coin.LocalScale, v => coin.LocalScale = v, new Vector2(s + 0.5f, s + 0.5f), 0.7f).SetTarget(coin);
            if (batch > 9)
            {
                batch = 0;
                moveOffset += 10f;
                longest -= 0.05f;
                yield return new WaitForSeconds(0.15f);
            }
        }
        DataControl.Instance?.SaveData();
    }

    private RectTransform? TakeCoin()
    {
        var pool = ObjectPoolsHandler.Instance?.CoinsUIPool;
        var obj = pool?.GetObject(Vector3.Zero, Quaternion.Identity);
        return obj?.GetComponent<RectTransform>();
    }

    private void OnCoinSpawned(RectTransform coin)
    {
        if (coin.IsDestroyed) return;
        var target = EndPoint(coin);
        World.Tweens.To(() => coin.AnchoredPosition, p => coin.AnchoredPosition = p, target, 0.8f).SetDelay(0.25f).SetEase(Ease.InCubic)
            .SetTarget(coin).OnComplete(() => CoinCollectedCallback(coin));
        World.Tweens.To(() => coin.LocalScale, v => coin.LocalScale = v, new Vector2(0.7f, 0.7f), 0.8f).SetDelay(0.25f).SetTarget(coin);
    }

    /// <summary>Where the counter is, in the coin's anchored frame (anchors at the middle of its parent).</summary>
    private Vector2 EndPoint(RectTransform coin)
    {
        if (_endPos == null || _endPos.IsDestroyed || coin.ParentRect is not { } parent) return new Vector2(-400f, 850f);
        var end = _endPos.CanvasPivotPosition;
        var r = parent.CanvasRect;
        return new Vector2(end.X - (r.X + r.Width * 0.5f), (r.Y + r.Height * 0.5f) - end.Y);
    }

    private void OnCoinCollected(RectTransform coin)
    {
        if (!_flying.Remove(coin.Owner, out var payout)) return;
        ReturnCoin(coin.Owner);
        Arrive(payout, coin);
    }

    private void Arrive(Payout payout, RectTransform? coin)
    {
        payout.Arrived++;
        _coinsCollected = payout.Arrived;
        // The remainder of the division is spread over the first images, so the shares add up to the amount.
        int share = payout.Share + (payout.Arrived <= payout.Amount % payout.Images ? 1 : 0);
        if (payout.Arrived >= payout.Images) share = payout.Amount - payout.Credited;
        Credit(payout, share);
        if (payout.Arrived < payout.Images) return;
        _payouts.Remove(payout);
        DataControl.Instance?.SaveData();
        RewardCollected();
    }

    private void Credit(Payout payout, int coins)
    {
        if (coins <= 0) return;
        payout.Credited += coins;
        if (GameStartup.Instance?.CoinsController is { } controller) controller.AddCoins(coins);
        else CoinsModel.Add(coins);
        CoinCredited(coins);
    }

    private void ReturnCoin(SceneObject coin)
    {
        if (coin.IsDestroyed) return;
        World.Tweens.Kill(coin.GetComponent<RectTransform>()!);
        coin.Transform.LocalScale = Vector3.One;
        var pool = ObjectPoolsHandler.Instance?.CoinsUIPool;
        if (pool != null) pool.AddToPool(coin);
        else coin.SetActive(false);
    }

    internal static void ResetInstance() => _instance = null;
}
