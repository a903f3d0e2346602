/*
 * Loads a level of creatures and coin crates, cuts the creatures, bursts the crates, lets
 * everything fly and destroys the level, then checks that the world holds only its baseline
 * objects and the coins the pool grew by. LevelTemplate builds the template once and
 * LoadCutAndUnload runs the cycle on an instance of it. The baseline is taken after the template
 * and a first tick, so what those steps create is not mistaken for a leak.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;

namespace Hexloom.Game.Tests.Cutting;

public sealed class LevelUnloadTests : IDisposable
{
    private const int Creatures = 30;
    private const int CoinCrates = 3;
    /// <summary>
    /// Coins one crate is expected to take from the pool. This is not the coinsReward value of 5
    /// that the crates are placed with.
    /// </summary>
    private const int CoinsPerCrate = 20;

    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>A level root holding creatures in a row and a few coin crates behind them, as a level template places them.</summary>
    private static SceneObject LevelTemplate(World world)
    {
        var template = world.CreateTemplate("Level");
        var registry = TestArchetypes.Create();
        // Creates the object under the template, lets its archetype build it, then runs the
        // actions that Build put off. The three lookups given to the context answer null, so a
        // placement here cannot refer to another.
        void Place(string archetype, string id, Vector3 at, Dictionary<string, System.Text.Json.JsonElement>? values = null)
        {
            var obj = world.CreateObject(archetype, template.Transform);
            obj.Transform.LocalPosition = at;
            var deferred = new List<Action>();
            var placement = new LevelPlacement { Id = id, Archetype = archetype, Values = values };
            registry.Find(archetype)!.Build(new ArchetypeContext(world, obj, placement, _ => null, _ => null, _ => null, deferred));
            foreach (var d in deferred) d();
        }
        // Integer division puts creature 15 at x = 0, so the row runs from -37.5 to 35 in steps of
        // 2.5.
        for (int i = 0; i < Creatures; i++) Place("Zombie", "z" + i, new Vector3((i - Creatures / 2) * 2.5f, 0f, 5f));
        var coins = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>("{\"coinsReward\":5}");
        for (int i = 0; i < CoinCrates; i++) Place("Crate", "c" + i, new Vector3(i * 3f, 0f, 8f), coins);
        return template;
    }

    private static int LoadCutAndUnload(CutScene s, SceneObject template, int baseline)
    {
        var level = s.World.Instantiate(template);
        s.Tick();
        var planes = CreatureCutPlanes();
        var handlers = level.GetComponentsInChildren<MeshHandler>();
        Assert.Equal(Creatures, handlers.Length);
        var parts = new List<SceneObject>();
        foreach (var handler in handlers)
        {
            // What the stroke's check does with each cuttable it finds: prepare it, then send it the planes.
            float x = handler.Transform.Position.X;
            // The planes are laid out for a creature at x = 0. Moving a plane by x along the X
            // axis takes Normal.X * x off D: with Normal.X = 0.6 and x = 5, D drops by 3.
            var shifted = planes.Select(p => new Plane(p.Normal, p.D - p.Normal.X * x)).ToArray();
            ICutable cutable = handler;
            cutable.PrepareForSlicing(true, true);
            foreach (var part in handler.Parts)
            {
                // The owners are remembered here because the parts are due to be replaced, and
                // their fate is checked after the tick.
                parts.Add(part.MeshHolder!.Owner);
                SplitMessage.Send(part.MeshHolder.Owner, shifted);
            }
        }
        foreach (var prop in level.GetComponentsInChildren<Props>()) prop.PrepareForSlicing(true, true);
        // Count less AvailableCount is the number of coins in use: 3 crates times 20 gives 60, out
        // at the same time.
        Assert.Equal(CoinCrates * CoinsPerCrate, s.Pools.CoinsPool!.Count - s.Pools.CoinsPool.AvailableCount);

        // The worker's pieces replace the parts at the start of the next frame.
        s.Tick();
        Assert.All(parts, p => Assert.True(p.IsDestroyPending || p.IsDestroyed, p.Name));
        var pieces = level.GetComponentsInChildren<PieceHandler>()
            .Where(p => p.Owner.Name.EndsWith(" piece", StringComparison.Ordinal)).Select(p => p.Owner).ToList();
        Assert.True(pieces.Count >= Creatures * 3, $"{pieces.Count} pieces");
        Assert.All(pieces, p => Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic));
        // Pieces and coins live a while: they fly, land and the coins go back to their pool.
        s.Seconds(2f);
        Assert.Equal(s.Pools.CoinsPool.Count, s.Pools.CoinsPool.AvailableCount);
        // Shows that the level still adds objects before it goes; without this, the final count
        // could match even if nothing had been created.
        Assert.True(s.World.ObjectCount > baseline + pieces.Count);
        s.World.Destroy(level);
        return pieces.Count;
    }

    /// <summary>
    /// Five cuts drawn in the XY plane and seen along +Z, for a creature standing at x = 0. Three
    /// are nearly level and cross x = 0 at heights 1.4, 1.0 and 0.6, one is almost upright and one
    /// is a steep diagonal.
    /// </summary>
    internal static Plane[] CreatureCutPlanes()
    {
        var view = Vector3.UnitZ;
        return
        [
            CutPlane.ThroughSegment(new Vector3(-1f, 1.5f, 0f), new Vector3(1f, 1.3f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 1.1f, 0f), new Vector3(1f, 0.9f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.7f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(0.1f, -0.2f, 0f), new Vector3(-0.1f, 2f, 0f), view),
            CutPlane.ThroughSegment(new Vector3(-1f, 0.25f, 0f), new Vector3(1f, 1.9f, 0f), view),
        ];
    }

    [Fact]
    public void ALevelOfThirtyCutCreaturesLeavesNothingBehindButItsPooledCoins()
    {
        var s = new CutScene(_fx);
        var template = LevelTemplate(s.World);
        s.Tick();
        var pool = s.Pools.CoinsPool!;
        int coinsBefore = pool.Count;
        int baseline = s.World.ObjectCount;

        Assert.True(LoadCutAndUnload(s, template, baseline) >= Creatures * 3);
        s.Tick(2);

        // The coin pool keeps the coins it grew to (the three bursts at once), each a coin and its disc; nothing else stays.
        Assert.Equal(CoinCrates * CoinsPerCrate, pool.Count);
        // The coin is borrowed only to count its transforms, and goes back before the objects are
        // counted.
        var coin = pool.GetObject(Vector3.Zero, Quaternion.Identity);
        int perCoin = coin.GetComponentsInChildren<Transform>().Length;
        pool.AddToPool(coin);
        Assert.Equal(2, perCoin);
        // Pool growth is the only growth allowed. Had the pool begun with 10 coins, its 50 new
        // ones would account for 100 objects.
        Assert.Equal(baseline + (pool.Count - coinsBefore) * perCoin, s.World.ObjectCount);
    }
}
