/*
 * Tests the routine scheduler, which steps iterator methods frame by frame on behalf of a
 * behaviour. Host exposes StartRoutine; a test starts a body with Run, drives time with
 * World.Tick, and notes the frame in which the body goes on. The first step runs inside the start
 * call, at frame 0 in a fresh world, and later ones run within ticks, so expected frames count
 * ticks from there. The tests cover scaled and real time, conditions, physics steps, nesting,
 * exceptions, and the ways in which a routine is stopped.
 */
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Routines;

/// <summary>Runs whatever routine a test hands it.</summary>
public sealed class Host : Behaviour
{
    public Routine Run(IEnumerator<object?> body) => StartRoutine(body);
}

public class RoutineTests
{
    private static (World w, Host h) Setup()
    {
        var w = new World();
        var h = w.CreateObject("host").AddComponent<Host>();
        return (w, h);
    }

    /// <summary>
    /// Yields one wait and then runs the callback, so the moment of the callback is the moment the
    /// wait let go.
    /// </summary>
    private static IEnumerator<object?> WaitThenMark(object wait, Action mark)
    {
        yield return wait;
        mark();
    }

    // Frames of 0.1 s; a 1 s wait. Game time runs at 0.1 × scale per frame; real time at 0.1.
    [Theory]
    [InlineData(1f, false, 10)]
    [InlineData(0.15f, false, 67)]
    [InlineData(0f, false, -1)]
    [InlineData(1f, true, 10)]
    [InlineData(0.15f, true, 10)]
    [InlineData(0f, true, 10)]
    public void Waits_resume_on_their_own_clock(float timeScale, bool realTime, int expectedFrame)
    {
        var (w, h) = Setup();
        w.Time.TimeScale = timeScale;
        // Stays -1 if the wait never ends, which is what the game-time case at scale 0 expects.
        int resumedAt = -1;
        object wait = realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        h.Run(WaitThenMark(wait, () => resumedAt = (int)w.Time.FrameCount));
        // At scale 0.15 a frame adds 0.015 s of game time, so 1 s takes 1 / 0.015 = 66.7, that is
        // 67 frames. Real time ignores the scale and needs 10.
        for (int i = 0; i < 200; i++) w.Tick(0.1f);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.15f)]
    [InlineData(0f)]
    public void Frame_waits_resume_every_frame_whatever_the_time_scale(float timeScale)
    {
        var (w, h) = Setup();
        w.Time.TimeScale = timeScale;
        var frames = new List<long>();
        IEnumerator<object?> Body()
        {
            // Notes the frame before each yield and once more after the loop, so three yields give
            // four entries.
            for (int i = 0; i < 3; i++) { frames.Add(w.Time.FrameCount); yield return null; }
            frames.Add(w.Time.FrameCount);
        }
        h.Run(Body());
        for (int i = 0; i < 5; i++) w.Tick(0.1f);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames); // the first step runs inside StartRoutine
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.NaN, true)]
    public void A_zero_negative_or_nan_wait_waits_exactly_one_frame(float seconds, bool realTime)
    {
        var (w, h) = Setup();
        bool done = false;
        // Comparisons such as elapsed >= NaN are false, so a wait that relied on one alone would
        // never end. NaN is therefore tested on both clocks.
        object wait = realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        h.Run(WaitThenMark(wait, () => done = true));
        // Even a wait of zero or less gives up the current frame instead of running straight on.
        Assert.False(done);
        w.Tick(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void Nested_routines_run_in_order_and_the_parent_resumes_the_same_frame()
    {
        var (w, h) = Setup();
        var log = new List<string>();
        IEnumerator<object?> Inner(string name, int frames)
        {
            for (int i = 0; i < frames; i++) { log.Add($"{name}{i}@{w.Time.FrameCount}"); yield return null; }
        }
        Routine? side = null;
        IEnumerator<object?> Outer()
        {
            log.Add("outer@" + w.Time.FrameCount);
            // Yielding an iterator runs it as a nested routine. It takes steps in frames 0 and 1,
            // is found finished in frame 2, and the outer body goes on in that same frame.
            yield return Inner("a", 2);
            log.Add("after-a@" + w.Time.FrameCount);
            // Started in the middle of a tick, b takes its first step at once, in frame 2, and its
            // next in frame 3, not a second one in frame 2. Yielding the Routine then waits for it
            // to finish.
            side = h.Run(Inner("b", 2));
            yield return side;
            log.Add("after-b@" + w.Time.FrameCount);
        }
        var r = h.Run(Outer());
        for (int i = 0; i < 6; i++) w.Tick(0.1f);
        Assert.Equal(new[] { "outer@0", "a0@0", "a1@1", "after-a@2", "b0@2", "b1@3", "after-b@4" }, log);
        Assert.False(r.IsRunning);
        // Finished routines must leave the scheduler's count, nested ones included.
        Assert.Equal(0, w.Routines.RunningCount);
    }

    [Fact]
    public void StopRoutine_stops_one_and_leaves_the_others()
    {
        var (w, h) = Setup();
        int a = 0, b = 0;
        IEnumerator<object?> Count(Action step) { while (true) { step(); yield return null; } }
        var ra = h.Run(Count(() => a++));
        h.Run(Count(() => b++));
        w.Tick(0.1f);
        h.StopRoutine(ra);
        w.Tick(0.1f);
        w.Tick(0.1f);
        // One step at the start and one in the first tick; b goes on for two more ticks and
        // reaches 4.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        Assert.False(ra.IsRunning);
        h.StopAllRoutines();
        w.Tick(0.1f);
        Assert.Equal(4, b);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_the_behaviour_stops_its_routines_for_good()
    {
        var w = new World();
        var counts = new int[3];
        IEnumerator<object?> Count(int i) { while (true) { counts[i]++; yield return null; } }
        var disabled = w.CreateObject("d").AddComponent<Host>();
        var deactivated = w.CreateObject("a").AddComponent<Host>();
        var destroyed = w.CreateObject("x").AddComponent<Host>();
        disabled.Run(Count(0)); deactivated.Run(Count(1)); destroyed.Run(Count(2));
        w.Tick(0.1f);
        disabled.Enabled = false;
        deactivated.Owner.SetActive(false);
        w.Destroy(destroyed.Owner);
        w.Tick(0.1f);
        // Switching the behaviours back on must not revive the old routines: the three ticks that
        // follow add nothing to the counts.
        disabled.Enabled = true;
        deactivated.Owner.SetActive(true);
        for (int i = 0; i < 3; i++) w.Tick(0.1f);
        // One count at start, one in the first tick; the destroyed one also ran in the tick it was destroyed in.
        Assert.Equal(new[] { 2, 2, 3 }, counts);
        Assert.Equal(0, w.Routines.RunningCount);
    }

    [Fact]
    public void Starting_on_an_inactive_behaviour_warns_and_does_not_run()
    {
        var (w, h) = Setup();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        h.Enabled = false;
        bool ran = false;
        IEnumerator<object?> Body() { ran = true; yield break; }
        // Run still returns a Routine, so the caller has something to query, but the body does not
        // take even its first step.
        var r = h.Run(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_every_frame_and_even_at_time_scale_zero()
    {
        var (w, h) = Setup();
        w.Time.TimeScale = 0f;
        bool flag = false;
        long untilAt = -1, whileAt = -1;
        h.Run(WaitThenMark(new WaitUntil(() => flag), () => untilAt = w.Time.FrameCount));
        // The two conditions are opposites, so both waits end together. Three ticks pass with the
        // flag down, and the fourth, after it is raised, lets both go in frame 4.
        h.Run(WaitThenMark(new WaitWhile(() => !flag), () => whileAt = w.Time.FrameCount));
        for (int i = 0; i < 3; i++) w.Tick(0.1f);
        Assert.Equal(-1, untilAt);
        flag = true;
        w.Tick(0.1f);
        Assert.Equal(4, untilAt);
        Assert.Equal(4, whileAt);
    }

    [Fact]
    public void A_true_condition_passes_at_once_and_a_throwing_one_stops_the_routine_with_an_error()
    {
        var (w, h) = Setup();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        bool passed = false, afterThrow = false;
        // The condition is tested inside the start call, so the body runs to its end without a
        // tick.
        h.Run(WaitThenMark(new WaitUntil(() => true), () => passed = true));
        Assert.True(passed);
        int calls = 0;
        // The first check, made at the start, returns false, so the routine is waiting. The
        // second, in the tick, throws from the condition and not from the body; that too must stop
        // the routine and be logged.
        var r = h.Run(WaitThenMark(new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad") : false), () => afterThrow = true));
        w.Tick(0.1f);
        Assert.False(afterThrow);
        Assert.False(r.IsRunning);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("bad"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_others_go_on()
    {
        var (w, h) = Setup();
        var log = new CaptureLogSink();
        w.Log.AddSink(log);
        int others = 0;
        IEnumerator<object?> Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        IEnumerator<object?> Good() { while (true) { others++; yield return null; } }
        var bad = h.Run(Bad());
        h.Run(Good());
        w.Tick(0.1f); w.Tick(0.1f);
        Assert.False(bad.IsRunning);
        // One step at the start and one in each of the two ticks, including the first, in which
        // the other routine throws.
        Assert.Equal(3, others);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("kaput"));
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_inside_the_next_physics_step_and_not_at_time_scale_zero()
    {
        var (w, h) = Setup();
        w.Time.FixedDeltaTime = 0.02f;
        var seen = new List<(long frame, bool inStep)>();
        IEnumerator<object?> Body()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return WaitForFixedUpdate.Instance;
                // InFixedStep shows that the body goes on within the physics step, not in the
                // ordinary update of the same frame.
                seen.Add((w.Time.FrameCount, w.Time.InFixedStep));
            }
        }
        w.Time.TimeScale = 0f;
        h.Run(Body());
        w.Tick(0.1f);
        Assert.Empty(seen);
        w.Time.TimeScale = 1f;
        // The tick at scale zero was frame 1, so the first step falls in frame 2 and leaves 0.01 s
        // over.
        w.Tick(0.03f); // one step this frame (0.03 of 0.02), the next with the remainder next frame
        Assert.Equal(new[] { (2L, true) }, seen);
        // With the remainder, 0.04 s is now due. The body ends after its second wait, so no third
        // entry can appear however many steps run.
        w.Tick(0.03f);
        Assert.Equal(new[] { (2L, true), (3L, true) }, seen);
    }

    [Fact]
    public void Global_routines_and_delayed_invoke()
    {
        var (w, h) = Setup();
        int global = 0;
        bool invoked = false;
        IEnumerator<object?> Body() { while (true) { global++; yield return new WaitForSecondsRealtime(0.25f); } }
        // A global routine has no behaviour behind it, so it is ended through its own handle
        // below.
        var g = w.Routines.StartGlobal(Body());
        h.Invoke(() => invoked = true, 0.3f);
        w.Tick(0.1f); w.Tick(0.1f);
        Assert.False(invoked);
        // At 0.3 s both are due in this tick: the delayed call, and the 0.25 s wait, which ended
        // between the second and third ticks. The body also counted once at the start, hence 2.
        w.Tick(0.1f);
        Assert.True(invoked);
        Assert.Equal(2, global);
        g.Stop();
        // Another 0.5 s is long enough for the 0.25 s wait to end again, so an unchanged count
        // shows that Stop worked.
        for (int i = 0; i < 5; i++) w.Tick(0.1f);
        Assert.Equal(2, global);
    }
}
