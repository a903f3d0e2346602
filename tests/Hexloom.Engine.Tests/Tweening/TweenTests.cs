/*
 * Drives tweens and sequences through a World with hand-made frames and checks the values they
 * write. Each test builds a fresh world, starts tweens on transforms or on getter and setter
 * pairs, and advances time with Run, which calls Tick in fixed steps. Nothing moves between ticks,
 * so values can be read at a known time. Most intermediate values use Near with a tolerance, while
 * end values are often compared exactly, because a finished tween must land on its target.
 * Callbacks count into local variables, which shows how often and when they ran.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Slack for values in mid-flight, where float rounding is expected.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Returns a new world and the transform of one object in it; tests share no state through it.
    /// </summary>
    private static (World w, Transform t) Setup()
    {
        var w = new World();
        return (w, w.CreateObject("target").Transform);
    }

    // 1/16 s frames add up exactly in binary floating point, so times in the tests land on frame boundaries.
    private static void Run(World w, float seconds, float dt = 0.0625f)
    {
        // Rounds to whole frames, so the time run can differ from the time asked for: 0.3 s gives
        // 4.8, hence 5 frames or 0.3125 s, and 0.2 s gives 3 frames or 0.1875 s.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) w.Tick(dt);
    }

    private static void Near(float expected, float actual, float tol = Tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_follows_its_ease_and_lands_exactly_then_completes_once()
    {
        var (w, t) = Setup();
        t.Position = new Vector3(0, 1, 0);
        int done = 0, updates = 0;
        var tween = t.DoMove(new Vector3(10, 1, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnUpdate(() => updates++);
        Run(w, 0.25f);
        Near(new Vector3(2.5f, 1, 0), t.Position);
        Run(w, 0.25f);
        Near(new Vector3(5, 1, 0), t.Position);
        Assert.Equal(0, done);
        Run(w, 0.5f);
        // Compared without tolerance: the last frame must leave the end value itself, not
        // something close to it.
        Assert.Equal(new Vector3(10, 1, 0), t.Position);
        Assert.Equal(1, done);
        // One second at 1/16 s is 16 frames, and the frame that completes the tween counts as an
        // update too.
        Assert.Equal(16, updates);
        Assert.False(tween.IsActive);
        // Runs on past the end to show that completion does not fire again.
        Run(w, 0.5f);
        Assert.Equal(1, done);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_local_move_works_under_a_parent()
    {
        var (w, parent) = Setup();
        parent.Position = new Vector3(100, 0, 0);
        var child = w.CreateObject("c", parent).Transform;
        child.DoLocalMove(new Vector3(0, 4, 0), 1f);
        Run(w, 0.5f);
        Near(new Vector3(0, 3, 0), child.LocalPosition); // OutQuad(0.5) = 0.75
        // The parent stands at x = 100, so the world position is the local one shifted by 100
        // while the tween writes local space.
        Near(new Vector3(100, 3, 0), child.Position);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0877f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_hit_their_endpoints_and_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Halfway values tell the curves apart, since the endpoints are the same for all of them.
        // OutBack gives more than 1 here because it overshoots before it settles.
        Near(atHalf, Eases.Evaluate(ease, 0.5f));
        // Continuous at the ends: no jump just inside either endpoint.
        Assert.True(MathF.Abs(Eases.Evaluate(ease, 1e-4f)) < 0.01f);
        Assert.True(MathF.Abs(Eases.Evaluate(ease, 1f - 1e-4f) - 1f) < 0.01f);
    }

    [Fact]
    public void All_eases_are_continuous_and_endpoints_exact()
    {
        // Walks the enum itself, so a newly added ease is covered without a new row in the theory
        // above.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f));
            Assert.Equal(1f, Eases.Evaluate(ease, 1f));
            float prev = 0f;
            for (int i = 1; i <= 200; i++)
            {
                float v = Eases.Evaluate(ease, i / 200f);
                // Steps are 0.005 wide, so a change of 0.2 means a slope of 40; steep curves pass
                // and a break between two pieces of a curve does not.
                Assert.True(MathF.Abs(v - prev) < 0.2f, $"{ease} jumps at {i / 200f}");
                prev = v;
            }
        }
    }

    [Fact]
    public void Delay_holds_the_tween_and_start_value_is_read_when_it_ends()
    {
        var (w, t) = Setup();
        t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(w, 0.25f);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        // The first 0.25 s uses up the delay and the other 0.5 s is half the tween: 2 + (10 - 2) *
        // 0.5 = 6. A start value read at creation would give 5.
        Run(w, 0.25f + 0.5f);
        Near(new Vector3(6, 0, 0), t.Position);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_and_yoyo_plays_back()
    {
        var (w, t) = Setup();
        var other = w.CreateObject("o").Transform;
        int restartDone = 0, yoyoDone = 0;
        t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart).OnComplete(() => restartDone++);
        other.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => yoyoDone++);
        // This is 0.25 s into the second loop. Restart has gone 2.5 from the start, and yoyo has
        // come back 2.5 from the end, to 7.5.
        Run(w, 1.25f);
        Near(2.5f, t.Position.X);
        Near(7.5f, other.Position.X);
        Run(w, 0.75f);
        // After two loops restart rests at the end value and yoyo at the start value. Completion
        // fires once for the whole tween, not once per loop.
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(Vector3.Zero, other.Position);
        Assert.Equal(1, restartDone);
        Assert.Equal(1, yoyoDone);
    }

    [Fact]
    public void Infinite_yoyo_keeps_running_and_survives_a_long_frame()
    {
        var (w, t) = Setup();
        // A loop count of -1 means the tween has no last loop, so it must still be active after
        // any amount of time.
        var tween = t.DoMove(new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Run(w, 10.0625f); // 100.625 loops: the 101st, an even index, plays forwards
        Assert.True(tween.IsActive);
        Near(0.625f, t.Position.X);
        // Raises the limit on a single frame's time step so that the 100 s below can reach the
        // tween whole.
        w.Time.MaximumDeltaTime = 1000f;
        w.Tick(100f); // a thousand loops in one frame: 1100.625 in all, still forwards
        Assert.True(tween.IsActive);
        // The tolerance is wider because 0.1 has no exact binary form and the error grows over
        // about 1100 loops.
        Near(0.625f, t.Position.X, 0.01f);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        var (w, t) = Setup();
        var other = w.CreateObject("o").Transform;
        int done = 0;
        var a = t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Adding 10 here and 1 above lets one counter tell which callback ran: 10 means b alone,
        // 11 would mean both.
        var b = other.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done += 10);
        Run(w, 0.5f);
        a.Kill();
        // Completing by kill takes effect at once; the position and the callback are checked
        // before the next tick.
        b.Kill(complete: true);
        Assert.Equal(10, done);
        Assert.Equal(new Vector3(10, 0, 0), other.Position);
        Run(w, 1f);
        Near(5f, t.Position.X);
        Assert.Equal(10, done);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void Kill_by_target_takes_only_that_targets_tweens()
    {
        var (w, t) = Setup();
        var other = w.CreateObject("o").Transform;
        float fov = 60f;
        // A target may be any object. Here it serves as a key to kill by, and the values go
        // through the getter and setter.
        var camera = new object();
        t.DoMove(new Vector3(10, 0, 0), 1f);
        t.DoScale(2f, 1f);
        other.DoMove(new Vector3(10, 0, 0), 1f);
        w.Tweens.To(() => fov, v => fov = v, 30f, 1f).SetTarget(camera);
        Assert.Equal(2, w.Tweens.Kill(t.Owner)); // the object's kill reaches its transform's tweens
        // The previous call has already taken both tweens, so nothing is left under the transform.
        Assert.Equal(0, w.Tweens.Kill(t));
        Assert.Equal(1, w.Tweens.Kill(camera));
        Run(w, 1f);
        // The killed tweens never had a frame, so their values are still those from before; the
        // other object's tween runs to its end.
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(60f, fov);
        Assert.Equal(new Vector3(10, 0, 0), other.Position);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var (w, t) = Setup();
        var first = t.DoMove(new Vector3(1, 0, 0), 0.1f);
        // Three frames, 0.1875 s, take the 0.1 s tween past its end, so its state is free for the
        // next one.
        Run(w, 0.2f);
        Assert.False(first.IsActive);
        var second = t.DoMove(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear); // reuses the pooled state
        // Calls on the finished handle must do nothing. If they reached the second tween, the kill
        // would stop it short of 5 or the endless loops would keep it active.
        first.Kill();
        first.SetLoops(-1).OnComplete(() => throw new InvalidOperationException());
        // The handles must differ even when the state behind them is the same, or the old one
        // could not be told from the new.
        Assert.NotEqual(first, second);
        Run(w, 1f);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Destroyed_targets_end_their_tweens_quietly()
    {
        var (w, t) = Setup();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        var holder = w.CreateObject("holder");
        var probe = holder.AddComponent<Dummy>();
        int done = 0;
        // The three tweens are tied to a transform, a component and an object, so each kind of
        // target is seen to end its tween when destroyed.
        var move = t.DoMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        float value = 0f;
        var byComponent = w.Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(probe).OnComplete(() => done++);
        var byObject = w.Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(holder).OnComplete(() => done++);
        Run(w, 0.5f);
        w.Destroy(t.Owner);
        w.Destroy(holder);
        Run(w, 1f);
        Assert.False(move.IsActive || byComponent.IsActive || byObject.IsActive);
        // A tween cut off by a destroyed target has not completed, so its callback must stay
        // silent.
        Assert.Equal(0, done);
        Assert.Empty(log.Entries);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    /// <summary>
    /// An empty component that serves only as a tween target.
    /// </summary>
    public sealed class Dummy : Behaviour { }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_game_time_ones_freeze()
    {
        var (w, t) = Setup();
        float alpha = 1f;
        w.Time.TimeScale = 0f;
        w.Tweens.To(() => alpha, a => alpha = a, 0f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        t.DoMove(new Vector3(10, 0, 0), 1f);
        Run(w, 0.5f);
        Near(0.5f, alpha);
        Assert.Equal(Vector3.Zero, t.Position);
        w.Time.TimeScale = 0.5f;
        // Half a real second is a quarter of a second of game time at scale 0.5. The real-time
        // tween reaches its full second, while the other stands at a quarter: OutQuad(0.25) =
        // 0.4375, so x is 4.375.
        Run(w, 0.5f);
        Assert.Equal(0f, alpha);
        Near(10f * Eases.Evaluate(Ease.OutQuad, 0.25f), t.Position.X);
    }

    [Fact]
    public void Value_tweens_drive_floats_vectors_and_colours_through_setters()
    {
        var w = new World();
        float fov = 60f;
        Vector2 size = new(10, 10);
        Vector3 v3 = Vector3.Zero;
        Color tint = Color.White;
        w.Tweens.To(() => fov, v => fov = v, 40f, 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => size, v => size = v, new Vector2(20, 0), 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => v3, v => v3 = v, new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => tint, c => tint = c, Color.Clear, 1f).SetEase(Ease.Linear);
        Run(w, 0.5f);
        Near(50f, fov);
        Assert.True(Vector2.Distance(new Vector2(15, 5), size) < Tol);
        Near(new Vector3(0, 0, 4), v3);
        // Red and alpha both fall from 1 to 0, so reading 0.5 in each shows that alpha is blended
        // along with the colour.
        Near(0.5f, tint.R); Near(0.5f, tint.A);
        Run(w, 0.5f);
        Assert.Equal(Color.Clear, tint);
    }

    [Fact]
    public void Rotations_take_the_short_way_or_spin_beyond_360()
    {
        var (w, t) = Setup();
        var spinner = w.CreateObject("s").Transform;
        var q = w.CreateObject("q").Transform;
        t.DoRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);                             // short way: -90°
        spinner.DoRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear); // a full turn
        q.DoLocalRotate(MathUtil.Euler(90, 0, 0), 1f).SetEase(Ease.Linear);
        Run(w, 0.5f);
        // 270° and -90° are the same pose, so halfway on the short way is -45°; the long way would
        // stand at 135°.
        Assert.True(MathUtil.Angle(t.Rotation, MathUtil.Euler(0, -45, 0)) < 0.05f);
        // A full turn ends in the pose it started from, so this halfway reading of 180° is what
        // proves that it turned at all.
        Assert.True(MathUtil.Angle(spinner.Rotation, MathUtil.Euler(0, 180, 0)) < 0.05f);
        Assert.True(MathUtil.Angle(q.LocalRotation, MathUtil.Euler(45, 0, 0)) < 0.05f);
        Run(w, 0.5f);
        Assert.True(MathUtil.Angle(t.Rotation, MathUtil.Euler(0, 270, 0)) < 0.05f);
        Assert.True(MathUtil.Angle(spinner.Rotation, Quaternion.Identity) < 0.05f);
    }

    [Fact]
    public void Scale_and_punch_return_where_they_should()
    {
        var (w, t) = Setup();
        var p = w.CreateObject("p").Transform;
        var stiff = w.CreateObject("stiff").Transform;
        p.LocalPosition = new Vector3(1, 1, 1);
        t.DoScale(new Vector3(2, 3, 4), 0.5f);
        p.DoPunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 5, elasticity: 1f);
        stiff.DoPunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 5, elasticity: 0f);
        float maxUp = 0f, minUp = 0f, stiffMin = 0f;
        // 110 frames of 0.01 s run past the one-second punch, so rounding in the summed time
        // cannot leave a tween unfinished.
        for (int i = 0; i < 110; i++)
        {
            w.Tick(0.01f);
            // Measured from the punched object's own height of 1; the stiff one starts at 0 and
            // needs no offset.
            maxUp = MathF.Max(maxUp, p.LocalPosition.Y - 1f);
            minUp = MathF.Min(minUp, p.LocalPosition.Y - 1f);
            stiffMin = MathF.Min(stiffMin, stiff.LocalPosition.Y);
        }
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        Assert.Equal(new Vector3(1, 1, 1), p.LocalPosition);
        Assert.Equal(Vector3.Zero, stiff.LocalPosition);
        // The peak must reach at least half the punch vector and may not go beyond its full length
        // of 1.
        Assert.InRange(maxUp, 0.5f, 1f);
        Assert.True(minUp < -0.2f, "elastic punch swings past the start");
        Assert.True(stiffMin >= 0f, "a punch with no elasticity never passes the start");
    }

    [Fact]
    public void Sequence_lays_out_append_join_interval_callback_and_insert()
    {
        var (w, t) = Setup();
        var events = new List<string>();
        float alpha = 1f;
        var seq = w.Tweens.Sequence()
            .Append(t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))     // 0..1
            .Join(t.DoScale(3f, 0.5f).SetEase(Ease.Linear))                         // 0..0.5
            .AppendCallback(() => events.Add($"cb@{w.Time.Time:0.00}"))              // 1
            .AppendInterval(0.5f)                                                    // 1..1.5
            .Append(t.DoMove(new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear))    // 1.5..2.5
            .Insert(0.25f, w.Tweens.To(() => alpha, a => alpha = a, 0f, 0.5f).SetEase(Ease.Linear)) // 0.25..0.75
            .OnComplete(() => events.Add("done"));
        // Only what extends the end counts: 1 s, 0.5 s and 1 s. The joined scale and the inserted
        // fade lie inside that span.
        Near(2.5f, seq.Duration);
        // At 0.5 s the move is halfway, the joined scale has just finished, and the fade that
        // began at 0.25 has done half of its 0.5 s.
        Run(w, 0.5f);
        Near(new Vector3(5, 0, 0), t.Position);
        Near(new Vector3(3, 3, 3), t.LocalScale);
        Near(0.5f, alpha);
        Run(w, 0.75f);
        Assert.Equal(new[] { "cb@1.00" }, events);
        Near(new Vector3(10, 0, 0), t.Position); // in the interval
        Assert.Equal(0f, alpha);
        // Time is now 2.0, halfway through the second move, which starts from where the first one
        // ended.
        Run(w, 0.75f);
        Near(new Vector3(10, 5, 0), t.Position);
        Run(w, 0.5f);
        Assert.Equal(new Vector3(10, 10, 0), t.Position);
        Assert.Equal(new[] { "cb@1.00", "done" }, events);
        Assert.False(seq.IsActive);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void Sequence_loops_restart_and_yoyo()
    {
        var (w, t) = Setup();
        var y = w.CreateObject("y").Transform;
        int calls = 0;
        w.Tweens.Sequence()
            .Append(t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(t.DoMove(new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Restart);
        var yoyo = w.Tweens.Sequence()
            .Append(y.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(y.DoMove(new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        // One pass takes 2 s, so this is 0.5 s into the second. The restarted one replays from the
        // front, and the yoyo stands where it was at 1.5 s going forwards.
        Run(w, 2.5f);
        Assert.Equal(1, calls);
        Near(new Vector3(5, 0, 0), t.Position);  // second pass restarted from the first move's start
        Near(new Vector3(10, 5, 0), y.Position); // coming back down
        // At 3.5 s the restarted pass is at 1.5 s and the yoyo has run back to its 0.5 s point.
        Run(w, 1f);
        Near(new Vector3(10, 5, 0), t.Position);
        Near(new Vector3(5, 0, 0), y.Position);
        Run(w, 0.5f);
        // The callback at the end of the sequence fires once per pass, hence two calls.
        Assert.Equal(2, calls);
        Assert.Equal(new Vector3(10, 10, 0), t.Position);
        Near(Vector3.Zero, y.Position); // back at the start after the backwards pass
        Run(w, 0.5f);
        Assert.True(yoyo.IsActive);
        Near(new Vector3(5, 0, 0), y.Position); // forward again
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_and_a_dead_childs_target_is_skipped()
    {
        var (w, t) = Setup();
        var gone = w.CreateObject("gone").Transform;
        var seq = w.Tweens.Sequence()
            .Append(t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(gone.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear));
        Run(w, 0.25f);
        // Destroying one child's target in mid-sequence must not stop the others: the first move
        // goes on to 5 at 0.5 s.
        w.Destroy(gone.Owner);
        Run(w, 0.25f);
        Near(5f, t.Position.X);
        // Children have no life of their own once inside a sequence, so killing it freezes the
        // position and leaves nothing running.
        seq.Kill();
        Run(w, 1f);
        Near(5f, t.Position.X);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var (w, t) = Setup();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        t.DoMove(Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = w.CreateObject("o").Transform;
        other.DoMove(Vector3.One, 0.2f);
        // Rounds to five frames, 0.3125 s, enough for both tweens to end after the first one's
        // callback has thrown.
        Run(w, 0.3f);
        Assert.True(log.Contains("boom"));
        Assert.Equal(Vector3.One, other.Position);
    }

    [Fact]
    public void A_tween_started_in_a_callback_runs_from_the_next_frame()
    {
        var (w, t) = Setup();
        t.DoMove(new Vector3(1, 0, 0), 0.125f).SetEase(Ease.Linear)
            .OnComplete(() => t.DoMove(new Vector3(2, 0, 0), 0.125f).SetEase(Ease.Linear));
        Run(w, 0.125f);
        // Exactly 1 here means the follow-up tween has not yet stepped in the frame that created
        // it; one of its two frames later it is at 1.5.
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Run(w, 0.0625f);
        Near(1.5f, t.Position.X);
    }

    [Fact]
    public void Sequences_nest_and_a_tween_can_kill_itself_from_its_update()
    {
        var (w, t) = Setup();
        var inner = w.Tweens.Sequence()
            .Append(t.DoMove(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(t.DoMove(new Vector3(4, 4, 0), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        int innerDone = 0;
        inner.OnComplete(() => innerDone++);
        var outer = w.Tweens.Sequence().AppendInterval(0.25f).Append(inner);
        // The inner sequence lasts 1 s and plays twice, so it adds 2 s to the 0.25 s interval.
        Near(2.25f, outer.Duration);
        Run(w, 0.5f);
        Near(new Vector3(2, 0, 0), t.Position);
        // At 1.5 s the inner sequence is 1.25 s in, a quarter of a second into its second pass,
        // hence the same position as before.
        Run(w, 1f);
        Near(new Vector3(2, 0, 0), t.Position); // inner's second pass
        Run(w, 0.75f);
        Assert.Equal(new Vector3(4, 4, 0), t.Position);
        // The nested sequence completes once, after both of its loops.
        Assert.Equal(1, innerDone);
        Assert.False(outer.IsActive);

        var other = w.CreateObject("o").Transform;
        // Declared before the lambda so that it can be captured; the callback reads it on a later
        // tick, when the real handle has been assigned.
        Tween self = default;
        int updates = 0;
        self = other.DoMove(Vector3.One, 1f).OnUpdate(() => { if (++updates == 2) self.Kill(); });
        // Eight frames pass, but the kill in the second update must prevent a third.
        Run(w, 0.5f);
        Assert.Equal(2, updates);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void Join_starts_with_the_last_thing_added()
    {
        var (w, t) = Setup();
        float a = 0f, b = 0f;
        var seq = w.Tweens.Sequence()
            .Append(t.DoMove(Vector3.One, 1f))
            .Insert(2f, w.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(w.Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear)); // with the insert, at 2
        // The insert at 2 s lasting 1 s sets the end, well past the 1 s move.
        Near(3f, seq.Duration);
        Run(w, 2.25f);
        Near(0.25f, a);
        // 0.25 s into a 0.5 s tween gives 0.5. Had it joined the appended move instead, it would
        // have finished long ago and read 1.
        Near(0.5f, b);
    }
}
