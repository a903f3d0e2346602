/*
 * Fills two coin pools when the scene wakes and offers them through one static instance. CoinsLoot
 * draws its pieces from CoinsPool and shows none when that is null.
 */
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>The scene's coin pools: world coin pieces and the on-screen coins.</summary>
public sealed class ObjectPoolsHandler : Behaviour
{
    /// <summary>
    /// A chest with the default reward of 10 asks for 30 pieces, so its burst empties a fresh pool
    /// of 20 and makes it grow by 10 once.
    /// </summary>
    private const int CoinsPoolSize = 20;
    private const int CoinsUIPoolSize = 50;

    private static ObjectPoolsHandler? _instance;

    internal SceneObject? _coinTemplate;
    internal SceneObject? _coinUITemplate;
    internal Transform? _coinUIArea;

    [RuntimeOnly] private ObjectPool? _coinsPool;
    [RuntimeOnly] private ObjectPool? _coinsUIPool;

    public static ObjectPoolsHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public ObjectPool? CoinsPool => _coinsPool;
    public ObjectPool? CoinsUIPool => _coinsUIPool;

    protected override void Awake()
    {
        // An object that fails to claim the instance removes itself and returns before building
        // pools, so no second set of coins is created.
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        // A burst of coins bouncing off each other costs contacts and shows nothing.
        PhysicsWorld.Of(World).SetLayerCollision(Layers.Coins, Layers.Coins, false);
        if (_coinTemplate != null)
        {
            _coinsPool = new ObjectPool(_coinTemplate, Transform);
            _coinsPool.GrowPool(CoinsPoolSize);
        }
        else World.Log.Warning("[ObjectPoolsHandler]: no coin template; coin bursts show no pieces");
        if (_coinUITemplate != null)
        {
            _coinsUIPool = new ObjectPool(_coinUITemplate, _coinUIArea ?? Transform);
            _coinsUIPool.GrowPool(CoinsUIPoolSize);
        }
    }

    internal static void ResetInstance() => _instance = null;
}
