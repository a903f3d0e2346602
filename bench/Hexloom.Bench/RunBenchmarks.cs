/*
 * Measures World.Tick on a loaded game scene with extra moving objects added to its level. Setup
 * resets the static game state, points storage at a temporary folder, loads the scene, adds the
 * walkers and path followers, and ticks until it can check that all of them move. The benchmark
 * advances that same world one step per call, so positions carry over from call to call; Cleanup
 * resets the statics and removes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Storage;

namespace Hexloom.Bench;

/// <summary>
/// One headless frame of the real "Game" scene in a run: level 1 loaded, 20 enemy movers walking at the
/// character and 10 spline followers carrying their riders along long paths, every one of them active.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RunBenchmarks
{
    private const float Frame = 1f / 60f;
    private World _world = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("hexloom-bench-run-").FullName;
        // Static state and storage are set before the world exists, so the scene loads against the
        // new empty folder.
        GameStatics.Reset();
        GameStorage.Configure(new DataFolder(_dir), null);
        _world = new World();
        GameScenes.Register(_world);
        _world.Scenes.LoadSceneNow(GameScenes.Game);
        _world.Tick(Frame);

        // Instance and CurrentLevel are used without null checks, so the scene has to be loaded
        // and ticked first.
        var game = GameStartup.Instance!;
        var level = game.LevelHandler.CurrentLevel!.Owner.Transform;
        // A target far enough away that nobody arrives within the benchmark's frames.
        var target = _world.CreateObject("FarTarget", level).Transform;
        target.Position = new Vector3(0, 0, 1e6f);
        for (int i = 0; i < 20; i++)
        {
            var enemy = _world.CreateObject($"Enemy_{i}", level);
            // Rows of five, x from -2 to 2, each enemy one unit further back: number 7 stands at
            // (0, 0, -7).
            enemy.Transform.Position = new Vector3(i % 5 - 2f, 0, -i);
            var mover = enemy.AddComponent<CharacterMover>();
            mover._characterType = CharacterType.Enemy;
            mover.Init(target);
        }
        var styles = Enum.GetValues<SplineFollowing.TypeJump>();
        for (int i = 0; i < 10; i++)
        {
            var rider = _world.CreateObject($"Rider_{i}", level);
            _world.CreateObject("View", rider.Transform).AddComponent<Camera>();
            var pathObj = _world.CreateObject($"Path_{i}", level);
            var path = pathObj.AddComponent<PathPoints>();
            // 64 points 20,000 apart in z make a path about 1,260,000 units long, so followers do
            // not run out of it; y cycles through 0, 0.2 and 0.4.
            path._points = [.. Enumerable.Range(0, 64).Select(k => new Vector3(i, (k % 3) * 0.2f, k * 20000f))];
            var spline = pathObj.AddComponent<SplineFollowing>();
            spline._pathComponent = path;
            // The modulo deals the enum's styles out in turn, starting over when there are fewer
            // than ten.
            spline.typeJump = styles[i % styles.Length];
            rider.Transform.Position = path._points[0];
            spline.Init(rider.Transform);
        }
        // Two simulated seconds, so start-up work is over before the check and the timing.
        for (int i = 0; i < 120; i++) _world.Tick(Frame);
        // Measure only a world where everything is on the move.
        if (level.Owner.GetComponentsInChildren<CharacterMover>().Count(m => m.IsMoving) != 20
            || level.Owner.GetComponentsInChildren<SplineFollowing>().Count(sf => sf.IsFollowingPath && sf.DistanceTravelled > 0f) != 10)
            throw new InvalidOperationException("the movers and followers are not all moving: "
                + level.Owner.GetComponentsInChildren<CharacterMover>().Count(m => m.IsMoving) + " movers, "
                + string.Join(",", level.Owner.GetComponentsInChildren<SplineFollowing>().Select(sf => $"{sf.Style}:{sf.IsFollowingPath}:{sf.DistanceTravelled}")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameStatics.Reset();
        GameStorage.Reset();
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the finished run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void RunFrame() => _world.Tick(Frame);
}
