/*
 * Follows a coin reward from the stored amount to the pieces on screen. CoinsLoot pays the static
 * CoinsModel at once and takes pieces from the pool in ObjectPoolsHandler; SpaceToCanvasMover
 * later flies them to the counter and hands them back. Build wires these services into a small
 * world, while the model, controller and full-scene tests do without it. World time moves through
 * World.Tick, so the frame counts in the tests are the clock, at 60 frames to the second.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Game.Tests.Cutting;

public sealed class CoinsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private sealed class Scene
    {
        public required World World;
        public required ObjectPoolsHandler Pools;
        public required SpaceToCanvasMover Mover;
        public required FXHandler Fx;
        public required Camera Camera;
    }

    /// <summary>
    /// Gives a world that has already run one frame, so pools and mover are ready when a test first
    /// reads them.
    /// </summary>
    private Scene Build(bool withMover = true)
    {
        var w = _fx.NewWorld();
        var cam = w.CreateObject("Camera").AddComponent<Camera>();
        cam.Owner.Tag = Camera.MainTag;
        w.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var fx = CutScene.MakeFx(w);
        var canvas = Canvas.Create(w);
        var counter = UiFactory.CreateRect(canvas, "Counter").At(1f, 1f, -100f, -100f, 100f, 100f);

        var poolsObj = w.CreateObject("Pools");
        // The object stays inactive until its templates and UI area are assigned, so activation
        // finds them set. Switching it on earlier would let the handler start with empty fields.
        poolsObj.SetActive(false);
        var pools = poolsObj.AddComponent<ObjectPoolsHandler>();
        pools._coinTemplate = CoinTemplates.CreateWorldCoin(w);
        pools._coinUITemplate = CoinTemplates.CreateUiCoin(w);
        pools._coinUIArea = canvas.Transform;
        poolsObj.SetActive(true);

        var moverObj = w.CreateObject("Mover");
        // Same order as for the pools: target and camera are in place before the mover can become
        // active.
        moverObj.SetActive(false);
        var mover = moverObj.AddComponent<SpaceToCanvasMover>();
        mover._uiTarget = counter;
        mover._mainCamera = cam;
        moverObj.SetActive(withMover);
        w.Tick(1f / 60f);
        return new Scene { World = w, Pools = pools, Mover = mover, Fx = fx, Camera = cam };
    }

    /// <summary>
    /// The text "stale" is a marker: a refresh of the view would overwrite it, so finding it again
    /// proves that 0 and -5 changed neither the amount nor the text. Real changes then show at
    /// once: 40 + 15 = 55, and 55 - 60 = -5.
    /// </summary>
    [Fact]
    public void ControllerIgnoresAmountsThatAreNotPositiveAndLeavesTheCounterAlone()
    {
        var w = _fx.NewWorld();
        var canvas = Canvas.Create(w);
        var view = UiFactory.CreateRect(canvas, "Coins").Owner.AddComponent<CoinsView>();
        CoinsModel.SetAmount(40);
        var controller = new CoinsController(view);
        Assert.Equal("40", view.CoinsDisplay!.Value);

        view.CoinsDisplay.Value = "stale";
        foreach (int amount in new[] { 0, -5 })
        {
            controller.AddCoins(amount);
            controller.ReduceCoins(amount);
        }
        Assert.Equal(40, controller.CoinsAmount());
        Assert.Equal("stale", view.CoinsDisplay.Value);

        controller.AddCoins(15);
        Assert.Equal("55", view.CoinsDisplay.Value);
        controller.ReduceCoins(60);
        Assert.Equal(-5, CoinsModel.CoinsAmount); // callers check the balance first
        Assert.Equal("-5", view.CoinsDisplay.Value);
    }

    [Fact]
    public void TheGameSceneHasTheCounterThePoolsAndTheFlight()
    {
        var w = _fx.BootGame();
        var view = GameStartup.Instance!.CoinsController!.View!;
        Assert.NotNull(view.GetComponentInParent<Canvas>());
        // Compared with the model and not with a fixed number, since this test does not set the
        // amount the game starts with.
        Assert.Equal(CoinsModel.CoinsAmount.ToString(), view.CoinsDisplay!.Value);
        Assert.Equal(20, ObjectPoolsHandler.Instance!.CoinsPool!.Count);
        Assert.NotNull(SpaceToCanvasMover.Instance);
        GameStartup.Instance.CoinsController.AddCoins(7);
        Assert.Equal(CoinsModel.CoinsAmount.ToString(), view.CoinsDisplay.Value);
        w.Tick(1f / 60f);
    }

    /// <summary>
    /// The first call puts the static amount at a known 12. Then 0 and -3 are ignored and leave 12,
    /// while 7 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(-3, 12)]
    [InlineData(7, 7)]
    public void SetAmountTakesOnlyPositiveValues(int value, int expected)
    {
        CoinsModel.SetAmount(12);
        CoinsModel.SetAmount(value);
        Assert.Equal(expected, CoinsModel.CoinsAmount);
    }

    /// <summary>
    /// In the first case the sum would pass int.MaxValue by 5 and wrap to a negative number, so it
    /// stops at the maximum. The last case stays below 2,147,483,647 and must come out exact, which
    /// shows that large sums are not cut too early.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, 2_000_000_000, 2_000_000_100)]
    public void AddSaturatesInsteadOfWrappingToADebt(int start, int add, int expected)
    {
        CoinsModel.SetAmount(start);
        CoinsModel.Add(add);
        Assert.Equal(expected, CoinsModel.CoinsAmount);
    }

    [Fact]
    public void PoolsFillUpFrontAndGrowByTenWhenEmpty()
    {
        var s = Build();
        var pool = s.Pools.CoinsPool!;
        Assert.Equal(20, pool.Count);
        Assert.Equal(50, s.Pools.CoinsUIPool!.Count);
        Assert.All(s.Pools.Owner.Transform.Children.Where(t => t.Owner.Name == "Coin"), t => Assert.False(t.Owner.ActiveSelf));

        // The 21st request finds the 20 prepared pieces gone and adds ten: Count becomes 30, of
        // which 30 - 21 = 9 are free. Count includes the pieces handed out, AvailableCount does
        // not.
        var taken = Enumerable.Range(0, 21).Select(_ => pool.GetObject(Vector3.One, Quaternion.Identity)).ToList();
        Assert.Equal(30, pool.Count);
        Assert.Equal(9, pool.AvailableCount);
        Assert.All(taken, c => Assert.True(c.ActiveInHierarchy));
        Assert.Equal(21, taken.Distinct().Count());

        pool.AddToPool(taken[0]);
        Assert.False(taken[0].ActiveSelf);
        // First in, first out: the returned piece waits behind the nine never used.
        for (int i = 0; i < 9; i++) Assert.NotSame(taken[0], pool.GetObject(Vector3.Zero, Quaternion.Identity));
        Assert.Same(taken[0], pool.GetObject(new Vector3(1, 2, 3), Quaternion.Identity));
        Assert.Equal(new Vector3(1, 2, 3), taken[0].Transform.Position);
    }

    /// <summary>
    /// The first handler keeps the Instance; the later one removes its whole object, which is
    /// checked after one frame.
    /// </summary>
    [Fact]
    public void SecondPoolsHandlerDestroysItsObject()
    {
        var s = Build();
        var second = s.World.CreateObject("Pools2");
        second.AddComponent<ObjectPoolsHandler>();
        s.World.Tick(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Pools, ObjectPoolsHandler.Instance);
    }

    /// <summary>
    /// With a piece count of 0 the amount is still paid, 5 + 25 = 30, one blast plays and the pool
    /// keeps its 20 pieces.
    /// </summary>
    [Fact]
    public void BurstWithNoPiecesStillPaysAndShowsTheBlast()
    {
        var s = Build();
        CoinsModel.SetAmount(5);
        new CoinsLoot(s.World).SpawnCoins(new Vector3(0, 1, 5), 25, 0, 1f, 0.3f, 1.5f);
        Assert.Equal(30, CoinsModel.CoinsAmount);
        Assert.Single(s.Fx.CoinsBlastFX, f => f.Owner.ActiveSelf && f.IsPlaying);
        Assert.Equal(20, s.Pools.CoinsPool!.AvailableCount);
    }

    [Fact]
    public void BurstPiecesFlyToTheCounterAndReturnToThePool()
    {
        var s = Build();
        var origin = new Vector3(0, 0, 6);
        new CoinsLoot(s.World).SpawnCoins(origin, 10, 30, 1.4f, 0.3f, 1.5f);
        // Paid in full at the burst, before a piece has moved. No amount is set in this test, so
        // the expected 10 relies on a start at 0.
        Assert.Equal(10, CoinsModel.CoinsAmount);
        var pool = s.Pools.CoinsPool!;
        // Thirty pieces are more than the 20 prepared, so the pool grows once by ten and is left
        // with none free.
        Assert.Equal(30, pool.Count);
        Assert.Equal(0, pool.AvailableCount);
        var pieces = s.Pools.Owner.Transform.Children.Select(t => t.Owner).Where(o => o.ActiveSelf && o.Name == "Coin").ToList();
        Assert.Equal(30, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Equal(new Vector3(1.4f), p.Transform.LocalScale);
            Assert.Equal(origin.Y + 0.12f, p.Transform.Position.Y, 4);
            Assert.InRange(p.Transform.Position.X, -0.2f, 0.2f);
            Assert.InRange(p.Transform.Position.Z, origin.Z - 0.2f, origin.Z + 0.2f);
        });

        // Handed over after 1.6 s of real time, even at time scale 0.
        s.World.Time.TimeScale = 0f;
        // The check comes before each tick, so the last one sees 94 frames, about 1.57 s, still
        // short of the hand-over. The next loop allows up to ten more frames, so rounding in the
        // summed frame times cannot fail the test.
        for (int i = 0; i < 95; i++)
        {
            Assert.Equal(0, s.Mover.CoinsInFlight);
            s.World.Tick(1f / 60f);
        }
        for (int i = 0; i < 10 && s.Mover.CoinsInFlight == 0; i++) s.World.Tick(1f / 60f);
        Assert.Equal(30, s.Mover.CoinsInFlight);

        // The target is the counter at depth 4 in front of the camera.
        var screen = s.Camera.WorldToScreenPoint(s.Mover.UiWorldPosition);
        Assert.Equal(4f, screen.Z, 3);
        Assert.True(screen.X > s.World.ScreenWidth / 2f && screen.Y < s.World.ScreenHeight / 2f);

        // Scaled time stands still: no sweep, but the pieces fly in and land.
        for (int i = 0; i < 600 && s.Mover.CoinsInFlight > 0; i++) s.World.Tick(1f / 60f);
        Assert.Equal(0, s.Mover.CoinsInFlight);
        Assert.Equal(30, pool.AvailableCount);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The sweep is a time limit on the flight. After 1 + 80 frames, 1.35 s, the piece is still
    /// flying; five more make 86 frames, 1.43 s, which is past the 1.4 s limit. The start at z =
    /// 500 keeps it from simply arriving in that time, as the check on Z confirms.
    /// </summary>
    [Fact]
    public void PiecesStillFlyingAfterTheSweepTimeGoBackAtOnce()
    {
        var s = Build();
        var pool = s.Pools.CoinsPool!;
        var far = pool.GetObject(new Vector3(0, 0, 500), Quaternion.Identity);
        s.Mover.AddCoin(far);
        s.World.Tick(1f / 60f);
        Assert.Equal(1, s.Mover.CoinsInFlight);
        // 1.4 s of scaled time after the last hand-over, the straggler goes back however far it is.
        for (int i = 0; i < 80; i++) s.World.Tick(1f / 60f);
        Assert.Equal(1, s.Mover.CoinsInFlight);
        Assert.True(far.Transform.Position.Z > 20f);
        for (int i = 0; i < 5; i++) s.World.Tick(1f / 60f);
        Assert.Equal(0, s.Mover.CoinsInFlight);
        Assert.False(far.ActiveSelf);
        Assert.Equal(20, pool.AvailableCount);
    }
}
