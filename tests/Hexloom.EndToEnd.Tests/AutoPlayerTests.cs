using System.Numerics;
using Hexloom.Autoplay;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.EndToEnd.Tests;

/// <summary>
/// The automatic player on a small fixture level. Where a test must stand in for cutting, it clears the goal
/// itself once a launched stroke has crossed the goal on the screen, so what is checked is the player's side:
/// reading the state and goal, aiming, pacing and reporting.
/// </summary>
public class AutoPlayerTests
{
    private sealed class Play
    {
        public readonly World World;
        public readonly AutoPlayer Player;
        public int Launched;
        public double LaunchedAt;

        public Play(PlayFixture f, AutoPlayMode mode, float limit = 60f, int level = 1)
        {
            World = AutoplaySession.CreateWorld(level, f.DataPath, Content.Fixtures, archetypes: TestArchetypes.Create());
            World.Log.AddSink(f.Log);
            DrawingHandler.LeftButtonReleased += launched => { if (launched) { Launched++; LaunchedAt = World.Time.Time; } };
            Player = new AutoPlayer(World, mode, limit, Content.Fixtures).Attach();
            for (int i = 0; i < 10 && GameStartup.Instance?.LevelHandler.CurrentLevel == null; i++) World.Tick(AutoplaySession.Frame);
        }

        public GameStartup Game => GameStartup.Instance!;
        public Level Level => Game.LevelHandler.CurrentLevel!;
        public Goal? CurrentGoal => Level.TasksHandler!.CurrentTask()?.CurrentGoal();

        /// <summary>Ticks until the player has a result; <paramref name="eachFrame"/> runs after every frame.</summary>
        public AutoPlayResult Run(Action? eachFrame = null)
        {
            for (int i = 0; i < 60 * 400 && Player.Result == null; i++)
            {
                World.Tick(AutoplaySession.Frame);
                eachFrame?.Invoke();
            }
            return Player.Result ?? throw new InvalidOperationException("no result");
        }

        /// <summary>
        /// Whether a launched stroke, flying and still slicing, overlaps the goal in the world now: the moment a cut
        /// would happen.
        /// </summary>
        public bool FlyingStrokeTouches(Goal goal)
        {
            var target = new TargetFinder().Find(goal).Single().Bounds;
            foreach (var root in World.Roots)
            foreach (var mover in root.GetComponentsInChildren<MeshMover>())
            {
                if (World.Time.Time - LaunchedAt > MeshMover.FadeAfter) continue;
                var b = TargetFinder.DrawnBounds(mover.Owner);
                if (!b.IsEmpty && b.Min.X <= target.Max.X && b.Max.X >= target.Min.X && b.Min.Y <= target.Max.Y
                    && b.Max.Y >= target.Min.Y && b.Min.Z <= target.Max.Z && b.Max.Z >= target.Min.Z) return true;
            }
            return false;
        }

        /// <summary>The goal's projected screen rectangle from the main camera, now.</summary>
        public ScreenRect RectOf(Goal goal)
        {
            var target = new TargetFinder().Find(goal).Single();
            return StrokePlanner.Project(target.Bounds, Camera.GetMain(World)!.WorldToScreenPoint)!.Value;
        }
    }

    /// <summary>
    /// A stroke crosses a rectangle when it starts left of its visible part, ends right of it, and runs through its
    /// height (something wider than the screen is crossed from edge to edge).
    /// </summary>
    private static void AssertCrosses(IReadOnlyList<Vector2> stroke, ScreenRect r)
    {
        Assert.True(stroke[0].X < MathF.Max(r.Min.X, 10f) && stroke[^1].X > MathF.Min(r.Max.X, 530f), $"stroke {stroke[0]}..{stroke[^1]} does not span {r}");
        foreach (var p in new[] { stroke[0], stroke[^1], stroke[stroke.Count / 2] })
            Assert.InRange(p.Y, r.Min.Y - 40f, r.Max.Y + 40f);
        Assert.InRange(stroke[stroke.Count / 2].Y, r.Min.Y, r.Max.Y);
    }

    [Fact]
    public void Idle_TapsCutsTheBarrierThenDoesNothing_AndTheEnemyWins()
    {
        using var f = new PlayFixture();
        var p = new Play(f, AutoPlayMode.Idle);
        var barrier = p.Level.StartBarrier!;
        int strokesAtBarrier = 0;
        var result = p.Run(() =>
        {
            if (barrier.IsReached) return;
            if (p.Player.Strokes > strokesAtBarrier) AssertCrosses(p.Player.LastStroke, p.RectOf(barrier)); // as queued
            strokesAtBarrier = p.Player.Strokes;
            // The flying stroke reaches it while it still slices: a cut would clear it now.
            if (p.Launched > 0 && p.FlyingStrokeTouches(barrier)) barrier.InvokeGoalReachedEvent();
        });
        Assert.Equal((1, false, "defeated"), (result.Level, result.Won, result.Reason));
        Assert.Equal(1, strokesAtBarrier);
        Assert.Equal(1, result.Strokes); // nothing drawn at the enemy
        Assert.Equal(1, p.Launched);
        // 1.4 s to the run, 8 units of running, the enemy's 6 units at 1.5 per second and its 4 s to the strike.
        Assert.InRange(result.Seconds, 9.0, 14.0);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Normal_StrikesOnlyAtTheEncounter_AcrossTheEnemy_AndReportsTheWin()
    {
        using var f = new PlayFixture();
        var p = new Play(f, AutoPlayMode.Normal);
        var barrier = p.Level.StartBarrier!;
        var enemy = (TestEnemy)p.Level.Owner.FindChild("enemy1")!.GetComponent<TestEnemy>()!;
        int strokesBeforeEnemy = -1, queuedSeen = 1, touches = 0, touchedBy = 0;
        var result = p.Run(() =>
        {
            if (!barrier.IsReached && p.Launched > 0) barrier.InvokeGoalReachedEvent();
            var goal = p.CurrentGoal;
            if (goal is Waypoint && !enemy.IsReached) strokesBeforeEnemy = p.Player.Strokes; // still running: no new strokes
            if (goal != enemy) return;
            if (p.Player.Strokes > queuedSeen) AssertCrosses(p.Player.LastStroke, p.RectOf(enemy)); // as queued
            queuedSeen = p.Player.Strokes;
            if (p.Launched == 0) return;
            // The second stroke that reaches it while still slicing kills it, as a cut would.
            if (p.FlyingStrokeTouches(enemy) && touchedBy != p.Launched)
            {
                touchedBy = p.Launched;
                if (++touches == 2) enemy.Kill();
            }
        });
        Assert.True(result.Won, result.Reason);
        Assert.Null(result.Reason);
        Assert.Equal(1, strokesBeforeEnemy);
        Assert.Equal(3, result.Strokes); // one at the barrier, two at the enemy, none on the way out
        Assert.Equal(3, p.Launched);
        Assert.InRange(result.Seconds, 4.0, 12.0);
    }

    [Fact]
    public void RunedTarget_GetsItsRuneDrawnInTheMiddleOfTheScreen_NotAStraightStroke()
    {
        using var f = new PlayFixture();
        var p = new Play(f, AutoPlayMode.Normal, limit: 20f, level: 3); // no spell open: the rune is drawn all the same
        var barrier = p.Level.StartBarrier!;
        var bolt = AutoPlayer.LoadRune(Content.Fixtures, RuneType.Bolt);
        Assert.NotEmpty(bolt);
        IReadOnlyList<Vector2>? rune = null;
        p.Run(() =>
        {
            if (!barrier.IsReached && p.Launched > 0) barrier.InvokeGoalReachedEvent();
            if (rune == null && p.Player.Runes > 0) rune = p.Player.LastStroke;
        });
        Assert.NotNull(rune);
        Assert.Equal(1, p.Player.Strokes); // only the barrier got a straight stroke
        Assert.Equal(bolt[0].Length, rune!.Count);
        var screen = new Vector2(p.World.ScreenWidth, p.World.ScreenHeight);
        var min = rune.Aggregate(Vector2.Min);
        var max = rune.Aggregate(Vector2.Max);
        Assert.Equal(screen.X * 0.5f, MathF.Max(max.X - min.X, max.Y - min.Y), 1f);
        Assert.Equal(screen * 0.5f, (min + max) * 0.5f, new Vector2Comparer(1f));
    }

    [Theory]
    [InlineData(3, SpellType.Lightnings)] // the test enemy with a Bolt rune
    [InlineData(6, SpellType.Fireball)]   // a stickman with a Circle rune
    public void RunedEnemy_IsKilledByTheSpellItsDrawnRuneCasts_ThroughTheRecognizer(int level, SpellType spell)
    {
        using var f = new PlayFixture();
        var p = new Play(f, AutoPlayMode.Normal, limit: 40f, level: level);
        p.Game.SpellCaster!.OpenSpell(spell); // as the spell progress of earlier levels would
        var barrier = p.Level.StartBarrier!;
        var enemy = p.Level.Owner.FindChild("enemy1")!.GetComponent<Goal>()!;
        var result = p.Run(() =>
        {
            if (!barrier.IsReached && p.FlyingStrokeTouches(barrier)) barrier.InvokeGoalReachedEvent();
        });
        Assert.True(result.Won, result.Reason);
        Assert.True(enemy.IsReached);
        Assert.InRange(p.Player.Runes, 1, 3);
        Assert.Equal(1 + p.Player.Runes, result.Strokes); // the barrier's stroke, then runes only
    }

    [Fact]
    public void AnOfferThatWaitsForAnAnswer_IsDeclinedWithItsButton_AfterTheGoalHasWaited()
    {
        using var f = new PlayFixture();
        var p = new Play(f, AutoPlayMode.Normal, level: 2);
        var barrier = p.Level.StartBarrier!;
        var gift = p.Level.Owner.FindChild("gift")!.GetComponent<TestGoal>()!;
        // An offer panel: a video button that must be left alone and a decline button, both over the play area.
        var canvas = Canvas.Create(p.World, "OfferCanvas", 40, Layers.UIRaycast);
        var watch = UiFactory.CreateButton(canvas, "WatchButton", null, Color.White, "GET IT").At(0.5f, 0.5f, 0, 100, 300, 100);
        var decline = UiFactory.CreateButton(canvas, "RefuseButton", null, Color.White, "No thanks").At(0.5f, 0.5f, 0, -100, 300, 100);
        canvas.Owner.SetActive(false);
        bool watched = false;
        double declinedAt = -1, startedAt = -1;
        watch.OnClick.AddListener(() => watched = true);
        decline.OnClick.AddListener(() => { declinedAt = p.Player.Seconds; gift.Reach(); canvas.Owner.SetActive(false); });
        var result = p.Run(() =>
        {
            if (!barrier.IsReached && p.Launched > 0) barrier.InvokeGoalReachedEvent();
            if (p.CurrentGoal == gift && startedAt < 0) { startedAt = p.Player.Seconds; canvas.Owner.SetActive(true); }
        });
        Assert.True(result.Won, result.Reason);
        Assert.False(watched);
        Assert.InRange(declinedAt - startedAt, AutoPlayer.DeclineAfter, AutoPlayer.DeclineAfter + 1.0);
        Assert.Equal(1, result.Strokes); // the gift has nothing to cut
    }

    [Fact]
    public void ALevelThatCannotEnd_IsReportedLostAtTheTimeLimit_WithTheReason()
    {
        using var f = new PlayFixture();
        // Three seconds of game time cannot see a level through, with or without cutting.
        var result = f.Play(1, AutoPlayMode.Normal, Content.Fixtures, limit: 3f);
        Assert.False(result.Won);
        // The reason names the goal it was stuck at, so a stalled level says where.
        Assert.Matches(@"^time limit of 3 s, waiting at \w+ \(task 1 of \d+\)$", result.Reason);
        Assert.InRange(result.Seconds, 3.0, 3.1);
        Assert.Contains("\"result\":\"lost\"", result.ToJson());
    }

    [Fact]
    public void TheJsonLine_HasTheFieldsInOrder_AndExtrasAtTheEnd()
    {
        var line = new AutoPlayResult(7, true, 41.234, 19, 250, null) { Ads = new AdCounts(3, 1, 1, 1, 2) }
            .ToJson(new Dictionary<string, double> { ["medianFrameMs"] = 3.14159 });
        Assert.Equal("{\"level\":7,\"result\":\"won\",\"seconds\":41.23,\"strokes\":19,\"coins\":250,"
            + "\"rewardedRequests\":3,\"rewardedAnswers\":{\"Completed\":1,\"Cancelled\":1,\"Failed\":1},\"interstitials\":2,\"medianFrameMs\":3.14}", line);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
