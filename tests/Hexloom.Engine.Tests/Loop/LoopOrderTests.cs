/*
 * Pins down the order in which a world runs its callbacks within one tick, and what time, input
 * and pause state those callbacks see. Fakes and small behaviours append a name to one shared
 * list, and the tests compare that list with the expected sequence. Everything runs on the test's
 * own calls to Tick, so the delta passed in decides how many fixed steps happen. Probes record
 * values from inside callbacks, since those can differ from what is readable after the tick.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Loop;

public class LoopOrderTests
{
    /// <summary>
    /// Logs both halves of a step, which shows that callbacks are delivered after the step and
    /// before fixed routines resume.
    /// </summary>
    private sealed class FakePhysics(List<string> log) : IFixedStepSystem
    {
        public void Step(float dt) => log.Add("physics.Step");
        public void DeliverCallbacks() => log.Add("physics.Deliver");
    }

    private sealed class FakeRenderer(List<string> log) : IRenderer
    {
        public void Render(World world) => log.Add("Render");
    }

    private sealed class Script : Behaviour
    {
        /// <summary>
        /// Must be set before the first tick, because Start already writes to it.
        /// </summary>
        public List<string> Log = null!;
        public SceneObject? DestroyInUpdate;
        protected override void Start() => Log.Add("Start");
        protected override void FixedUpdate() => Log.Add("FixedUpdate");
        protected override void Update()
        {
            Log.Add("Update");
            // Cleared after use so that later ticks do not destroy the same object again.
            if (DestroyInUpdate != null) { World.Destroy(DestroyInUpdate); DestroyInUpdate = null; }
        }
        protected override void LateUpdate() => Log.Add("LateUpdate");
    }

    private sealed class Doomed : Behaviour
    {
        public List<string> Log = null!;
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    [Fact]
    public void One_tick_runs_in_the_documented_order()
    {
        var log = new List<string>();
        var w = new World(new WorldOptions { Renderer = new FakeRenderer(log), Input = new ScriptedInput().Idle(5) });
        // The step equals the tick length used below, so the first tick holds exactly one step.
        w.Time.FixedDeltaTime = 0.02f;
        w.AddSystem(new FakePhysics(log));
        w.FrameEnded += _ => log.Add("FrameEnded");

        var script = new Script { Log = log };
        w.CreateObject("script").AddComponent(script);
        var doomed = w.CreateObject("doomed");
        doomed.AddComponent(new Doomed { Log = log });

        // Yields before it logs, so an entry marks the point where the loop resumes it and not the
        // call that starts it.
        IEnumerator<object?> Routine() { while (true) { yield return null; log.Add("routine"); } }
        script.StartRoutine(Routine());
        IEnumerator<object?> FixedRoutine() { while (true) { yield return WaitForFixedUpdate.Instance; log.Add("routine.Fixed"); } }
        script.StartRoutine(FixedRoutine());
        // Ten seconds outlast all ticks of this test, so the tween stays active and reports in
        // each of them.
        w.CreateObject("tweened").Transform.DoMove(Vector3.One, 10f).OnUpdate(() => log.Add("tween"));

        // Destroy is called during Update, yet OnDestroy is expected only after LateUpdate:
        // destruction waits for the end of the frame.
        script.DestroyInUpdate = doomed;
        w.Tick(0.02f);

        Assert.Equal(new[]
        {
            "Start",
            "FixedUpdate", "physics.Step", "physics.Deliver", "routine.Fixed",
            "Update", "routine", "tween", "LateUpdate",
            "OnDestroy", "FrameEnded", "Render",
        }, log);

        // Two physics steps in a frame of two step lengths; none at time scale 0.
        log.Clear();
        // 0.04 s at a step of 0.02 s gives two steps.
        w.Tick(0.04f);
        Assert.Equal(2, log.Count(l => l == "physics.Step"));
        log.Clear();
        // At time scale 0 no step runs, and with it no physics and no fixed routine. Update, plain
        // routines and tween callbacks still run once per frame.
        w.Time.TimeScale = 0f;
        w.Tick(0.04f);
        Assert.DoesNotContain("FixedUpdate", log);
        Assert.Equal(new[] { "Update", "routine", "tween", "LateUpdate", "FrameEnded", "Render" }, log);
    }

    [Fact]
    public void Input_is_sampled_before_the_callbacks_of_the_frame()
    {
        // Two scripted frames followed by a third tick with no script left, which must read as an
        // untouched pointer.
        var input = new ScriptedInput().Press(new Vector2(10, 20)).Release(new Vector2(10, 20));
        var w = new World(new WorldOptions { Input = input });
        var seen = new List<(bool down, bool held, bool up)>();
        var probe = w.CreateObject("p").AddComponent<InputProbe>();
        probe.Seen = seen;
        w.Tick(0.016f); w.Tick(0.016f); w.Tick(0.016f);
        // Down and held are both true on the press frame; on the release frame held is already
        // false and only up is set.
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    private sealed class InputProbe : Behaviour
    {
        public List<(bool, bool, bool)> Seen = null!;
        protected override void Update() => Seen.Add((World.Input.PointerDown, World.Input.PointerHeld, World.Input.PointerUp));
    }

    private sealed class DeltaProbe : Behaviour
    {
        /// <summary>
        /// Starts at -1, a value no delta takes, so a callback that never ran fails the comparison.
        /// </summary>
        public float AtStart = -1f, AtFixed = -1f, AtUpdate = -1f;
        protected override void Start() => AtStart = Time.DeltaTime;
        protected override void FixedUpdate() => AtFixed = Time.DeltaTime;
        protected override void Update() => AtUpdate = Time.DeltaTime;
    }

    [Fact]
    public void DeltaTime_is_the_frames_scaled_time_outside_steps_and_the_step_inside()
    {
        var w = new World();
        // Leaves 0.1 s as the last delta. The probe's Start would see that value if the clock
        // advanced only after Start had run.
        w.Tick(0.1f); // a long previous frame
        w.Time.TimeScale = 0.5f;
        var probe = w.CreateObject("p").AddComponent<DeltaProbe>();
        w.Tick(0.04f);
        Assert.Equal(0.02f, probe.AtStart, 5);
        Assert.Equal(0.02f, probe.AtFixed, 5);
        Assert.Equal(0.02f, probe.AtUpdate, 5);
        // The unscaled delta ignores the time scale: 0.04 s stays 0.04 s, while the scaled one is
        // 0.04 x 0.5 = 0.02 s.
        Assert.Equal(0.04f, w.Time.UnscaledDeltaTime, 5);
    }

    private sealed class ErrorCount : ILogSink
    {
        public int Errors;
        public void Write(in LogEntry entry) { if (entry.Level == LogLevel.Error) Errors++; }
    }

    [Fact]
    public void The_application_pause_is_heard_on_changes_only_leaves_the_clocks_alone_and_survives_a_failing_listener()
    {
        var w = new World();
        var errors = new ErrorCount();
        w.Log.AddSink(errors);
        var heard = new List<bool>();
        // Subscribed first on purpose of order: the second listener hears anything only if a throw
        // from this one does not end the notification.
        w.ApplicationPauseChanged += _ => throw new InvalidOperationException("listener fault");
        w.ApplicationPauseChanged += heard.Add;

        // The world starts unpaused, so this is no change and nobody is told; the repeated true
        // below is dropped the same way.
        w.SetApplicationPaused(false);
        w.SetApplicationPaused(true);
        w.SetApplicationPaused(true);
        w.Tick(0.02f);
        Assert.True(w.IsApplicationPaused);
        // Ticking while paused still advances time by the full delta, so the pause flag is only a
        // notice to listeners.
        Assert.Equal(0.02f, w.Time.DeltaTime, 5);
        w.SetApplicationPaused(false);
        Assert.Equal([true, false], heard);
        // One error is logged per throw: two real changes, each met by the failing listener.
        Assert.Equal(2, errors.Errors);
    }
}
