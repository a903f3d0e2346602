/*
 * Keeps a list of dropped coins and, on each update, moves them towards the world point that lies
 * under a UI element. AddCoin puts a coin in the list; Update first refreshes the target point,
 * then sweeps overdue coins, then moves the rest and retires those that arrive. A retired coin
 * goes back to the coin pool, or is just deactivated when there is no pool. One shared instance is
 * reached through Instance, which reads as null once that object is destroyed.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Flies coin pieces from where they dropped to the on-screen counter. The flight runs on unscaled time so it
/// keeps going through slow motion and pauses; the sweep of stragglers counts scaled time.
/// </summary>
public sealed class SpaceToCanvasMover : Behaviour
{
    private const float TargetDepth = 4f;
    private const float SweepSeconds = 1.4f;
    /// <summary>
    /// Compared with a squared distance, so a coin lands within about 0.28 units of the target
    /// (0.28 × 0.28 ≈ 0.08).
    /// </summary>
    private const float ArrivalDistanceSquared = 0.08f;

    private static SpaceToCanvasMover? _instance;

    internal RectTransform? _uiTarget;
    internal Camera? _mainCamera;
    internal float _rotationAxisX = 50f;
    internal float _rotationAxisY = 100f;
    internal float _rotationAxisZ = 30f;

    [RuntimeOnly] private List<SceneObject>? _coins;
    [RuntimeOnly] private Vector3 _uiWorldPosition;
    [RuntimeOnly] private Vector3 _targetDir;
    [RuntimeOnly] private float _time;

    public static SpaceToCanvasMover? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public int CoinsInFlight => _coins?.Count ?? 0;
    public Vector3 UiWorldPosition => _uiWorldPosition;

    protected override void Awake()
    {
        _coins ??= new List<SceneObject>();
        // If the claim on the shared slot fails, the whole owner object is destroyed, not just
        // this component.
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    public void AddCoin(SceneObject coin)
    {
        (_coins ??= new List<SceneObject>()).Add(coin);
        // Each new coin restarts the sweep clock for all coins in flight, so the sweep comes 1.4
        // scaled seconds after the latest drop.
        _time = 0f;
    }

    protected override void Update()
    {
        var coins = _coins ??= new List<SceneObject>();
        var camera = _mainCamera is { IsDestroyed: false } ? _mainCamera : Camera.GetMain(World);
        if (camera != null && _uiTarget is { IsDestroyed: false })
        {
            var screen = _uiTarget.ScreenPivotPosition;
            // Recomputed on each update so that coins follow a moving camera or counter; without a
            // camera or target the last point stays in use.
            _uiWorldPosition = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, TargetDepth));
        }

        if (_time >= SweepSeconds)
        {
            // Swept coins vanish where they are, without the landing sound.
            foreach (var coin in coins) ReturnToPool(coin);
            coins.Clear();
            _time = 0f;
        }

        float dt = Time.UnscaledDeltaTime;
        var spin = new Vector3(_rotationAxisX, _rotationAxisY, _rotationAxisZ) * dt;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin.IsDestroyed)
            {
                // Stepping the index back after a removal makes the loop visit the coin that slid
                // into this slot.
                coins.RemoveAt(i--);
                continue;
            }
            var t = coin.Transform;
            _targetDir = _uiWorldPosition - t.Position;
            // Proportional step: fast from afar, slowing as it closes in.
            t.Position += _targetDir * 2f * dt;
            // The step above covers 2 × dt of what remains: at 60 updates a second that is about
            // 3.3%, or 0.1 units from 3 units away. A coin starting 4 units off lands after
            // roughly 1.3 seconds.
            t.Rotate(spin);
            if (Vector3.DistanceSquared(t.Position, _uiWorldPosition) <= ArrivalDistanceSquared)
            {
                Sfx.Play(SoundEffect.CoinLand);
                ReturnToPool(coin);
                coins.RemoveAt(i--);
            }
        }

        _time += Time.DeltaTime;
    }

    private static void ReturnToPool(SceneObject coin)
    {
        var pool = ObjectPoolsHandler.Instance?.CoinsPool;
        if (pool != null) pool.AddToPool(coin);
        else if (!coin.IsDestroyed) coin.SetActive(false);
    }

    internal static void ResetInstance() => _instance = null;
}
