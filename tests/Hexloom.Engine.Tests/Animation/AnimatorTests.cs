/*
 * Drives an Animator through a small state graph and checks which state it is in and how the arm
 * bone is posed. Rig builds a world holding a creature, its arm and a controller; a test then sets
 * parameters, advances the world in fixed frames and reads the state name or the arm's angle.
 * Parameters take effect only when the world ticks, so the number of ticks between a call and its
 * check matters. Each test makes its own world.
 */
using System.Numerics;
using Hexloom.Engine.Animation;

namespace Hexloom.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so eight frames add up to exactly 0.5 s and exit
    /// times are met on the expected frame.
    /// </summary>
    private const float Frame = 0.0625f;

    private static float AngleZ(Transform t) => 2f * MathF.Atan2(t.LocalRotation.Z, t.LocalRotation.W) * MathUtil.Rad2Deg;

    /// <summary>
    /// One key gives the same pose at any time, so the arm's angle tells which state is driving it.
    /// </summary>
    private static AnimationClip Hold(string name, float z, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Rotation("Arm", 0f, 0, 0, z);

    /// <summary>Idle (arm at 0°), Walk on a bool (10°), Attack on a trigger (90°, 0.5 s one-shot back to idle), Damaged from any state (−45°).</summary>
    private static AnimatorController Controller(float fade = 0f)
    {
        var c = new AnimatorController("test")
            .AddTrigger("Attack").AddTrigger("Damaged")
            .AddParameter("Walking", AnimatorParameterType.Bool)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Mode", AnimatorParameterType.Int);
        // No start state is named; the tests rely on Idle, added first, being the one entered.
        var idle = c.AddState("Idle", Hold("idle", 0));
        var walk = c.AddState("Walk", Hold("walk", 10));
        var run = c.AddState("Run", Hold("run", 20));
        var attack = c.AddState("Attack", Hold("attack", 90, 0.5f, loop: false));
        var damaged = c.AddState("Damaged", Hold("damaged", -45, 0.5f, loop: false));
        idle.AddTransition(walk).When("Walking").WithDuration(fade);
        walk.AddTransition(idle).When("Walking", ConditionMode.IfNot).WithDuration(fade);
        idle.AddTransition(run).When("Speed", ConditionMode.Greater, 2f).When("Mode", ConditionMode.Equals, 3).WithDuration(fade);
        idle.AddTransition(attack).When("Attack").WithDuration(fade);
        // Exit time is a fraction of the clip, so 1 means after the full 0.5 s. With no condition,
        // this alone brings Attack back.
        attack.AddTransition(idle).WithExitTime(1f).WithDuration(fade);
        damaged.AddTransition(idle).WithExitTime(1f).WithDuration(fade);
        // Applies from Damaged too, which is why one test checks that it does not restart itself.
        c.AddAnyStateTransition(damaged).When("Damaged").WithDuration(fade);
        return c;
    }

    /// <summary>
    /// The child must be called "Arm", since clips find their bones by object name.
    /// </summary>
    private static (World w, Animator a, Transform arm) Rig(float fade = 0f)
    {
        var w = new World();
        var root = w.CreateObject("Creature");
        var arm = w.CreateObject("Arm", root.Transform).Transform;
        var a = root.AddComponent<Animator>();
        a.Controller = Controller(fade);
        return (w, a, arm);
    }

    /// <summary>
    /// Seconds are turned into a whole number of frames, so 0.25 gives four ticks.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) w.Tick(Frame);
    }

    [Fact]
    public void A_trigger_plays_its_one_shot_once_then_the_exit_time_returns_to_idle()
    {
        var (w, a, arm) = Rig();
        Run(w, 0.25f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("Attack");
        a.SetTrigger("Attack"); // set twice before it is seen: still one attack
        w.Tick(Frame);
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.Equal(90f, AngleZ(arm), 2);
        Assert.False(a.IsTriggerSet("Attack"));
        // Eight frames complete the 0.5 s clip and take the exit transition.
        Run(w, 0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, AngleZ(arm), 2);
        // Long enough for a second attack to show up if the repeated trigger had been queued.
        Run(w, 2f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_no_transition_can_take_waits_until_one_can_and_reset_cancels_it()
    {
        var (w, a, _) = Rig();
        a.SetBool("Walking", true);
        w.Tick(Frame);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetTrigger("Attack"); // Walk has no way to Attack
        Run(w, 0.5f);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("Walking", false);
        w.Tick(Frame);
        // Two ticks leave room for two steps: Walk to Idle, then Idle to Attack on the trigger
        // still waiting.
        w.Tick(Frame);
        Assert.Equal("Attack", a.CurrentStateName);

        // The attack must finish first, or the cancelled trigger would not be tested from Idle.
        Run(w, 1f);
        a.SetTrigger("Attack");
        a.ResetTrigger("Attack");
        Run(w, 0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Any_state_transitions_interrupt_and_do_not_restart_themselves()
    {
        var (w, a, _) = Rig();
        a.SetTrigger("Attack");
        w.Tick(Frame);
        // Parameters can also be addressed by hash instead of by name.
        a.SetTrigger(Animator.StringToHash("Damaged"));
        w.Tick(Frame);
        Assert.Equal("Damaged", a.CurrentStateName);
        Run(w, 0.25f);
        a.SetTrigger("Damaged"); // asking for the state already playing: answered, not kept for later
        w.Tick(Frame);
        Assert.False(a.IsTriggerSet("Damaged"));
        // Nine frames, 0.5625 s, have now passed since Damaged was entered, so it has ended. A
        // restart at the second trigger would have left it only 0.25 s in.
        Run(w, 0.25f);
        Assert.Equal("Idle", a.CurrentStateName);
        Run(w, 0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Float_and_int_conditions_must_all_hold()
    {
        var (w, a, _) = Rig();
        a.SetFloat("Speed", 3f);
        w.Tick(Frame);
        // Speed passes its limit of 2, but Mode is not yet 3.
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetInteger("Mode", 3);
        w.Tick(Frame);
        Assert.Equal("Run", a.CurrentStateName);
        Assert.Equal(3f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Mode"));
    }

    [Fact]
    public void Unknown_names_and_mismatched_types_are_ignored_quietly()
    {
        var (w, a, _) = Rig();
        var log = new ListSink();
        w.Log.AddSink(log);
        a.SetTrigger("NoWeapon");
        a.ResetTrigger("Nope");
        a.SetBool("Attack", true);      // a trigger, not a bool
        a.SetFloat("Walking", 1f);      // a bool, not a float
        a.SetFloat("Speed", float.NaN);
        a.SetInteger("", 4);
        a.Play("NoSuchState");
        Run(w, 0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.GetBool("Walking"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        // Bad calls must leave no log entry, as well as no change in state or values.
        Assert.Empty(log.Entries);

        // Without a controller, setting a trigger and ticking must not throw, and there is no
        // state to name.
        var bare = w.CreateObject("bare").AddComponent<Animator>();
        bare.SetTrigger("Attack");
        w.Tick(Frame);
        Assert.Null(bare.CurrentStateName);
    }

    [Fact]
    public void Cross_fades_blend_from_the_pose_on_screen()
    {
        var (w, a, arm) = Rig(fade: 0.25f);
        // Puts the arm in the Idle pose first, so the fade has a pose to start from.
        w.Tick(Frame);
        a.SetTrigger("Attack");
        w.Tick(Frame); // the fade starts at the old pose
        Assert.True(a.IsInTransition);
        Assert.Equal(0f, AngleZ(arm), 2);
        w.Tick(Frame);
        // The fade lasts four frames and its first tick counts as zero, so two more give half of
        // 90°.
        w.Tick(Frame); // half way
        Assert.Equal(45f, AngleZ(arm), 1);
        a.SetTrigger("Damaged"); // interrupts: fades from 45° towards −45°
        w.Tick(Frame);
        Assert.Equal(45f, AngleZ(arm), 1);
        w.Tick(Frame);
        w.Tick(Frame);
        // Again two of four frames in: half way from 45° to -45° is 0°.
        Assert.Equal(0f, AngleZ(arm), 1);
        // Six frames after the interruption the fade is over, but at 0.375 s Damaged has not
        // reached its exit time, so the pose is its own.
        Run(w, 0.25f);
        Assert.False(a.IsInTransition);
        Assert.Equal(-45f, AngleZ(arm), 2);
    }

    [Fact]
    public void Runs_in_game_time_with_its_own_speed()
    {
        var (w, a, _) = Rig();
        w.Time.TimeScale = 0.5f;
        a.SetTrigger("Attack");
        w.Tick(Frame);
        Run(w, 0.75f);  // 0.375 s of game time: still attacking
        Assert.Equal("Attack", a.CurrentStateName);
        // Sixteen frames at half speed make 0.5 s of game time, which is the whole attack.
        Run(w, 0.25f);
        Assert.Equal("Idle", a.CurrentStateName);

        w.Time.TimeScale = 1f;
        // A stopped animator still takes transitions, but its state time stays at 0, so the exit
        // time is never reached.
        a.Speed = 0f;
        a.SetTrigger("Attack");
        Run(w, 2f);
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void A_held_pose_leaves_the_bones_untouched_and_copies_play_on_their_own_bones()
    {
        var w = new World();
        var template = w.CreateTemplate("Creature");
        w.CreateObject("Arm", template.Transform);
        template.AddComponent<Animator>().Controller = Controller();
        var one = w.Instantiate(template);
        var two = w.Instantiate(template);
        var arm1 = one.FindChild("Arm")!.Transform;
        var arm2 = two.FindChild("Arm")!.Transform;
        w.Tick(Frame);
        // Read after the first tick, which may still write the pose. After that an unchanged pose
        // must not touch the transform.
        int version = arm1.Version;
        Run(w, 0.5f);
        Assert.Equal(version, arm1.Version);

        one.GetComponent<Animator>()!.SetTrigger("Attack");
        w.Tick(Frame);
        Assert.Equal(90f, AngleZ(arm1), 2);
        Assert.Equal(0f, AngleZ(arm2), 2);
        // Each copy keeps its own triggers and current state, so only the first one attacks.
        Assert.Equal("Idle", two.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_controller_that_cannot_work_is_refused_when_built()
    {
        var c = new AnimatorController("bad").AddTrigger("Go");
        var a = c.AddState("A", Hold("a", 0));
        var b = c.AddState("B", Hold("b", 0));
        a.AddTransition(b); // no condition, no exit time: would fire every frame
        Assert.Throws<InvalidOperationException>(c.Compile);
        // A repeated parameter name is refused at once, whereas faulty transitions are found only
        // by Compile.
        Assert.Throws<ArgumentException>(() => c.AddTrigger("Go"));

        var unknown = new AnimatorController("unknown");
        // When accepts a parameter that was never declared; the mistake surfaces in Compile.
        unknown.AddState("A", Hold("a", 0)).AddTransition(unknown.AddState("B", Hold("b", 0))).When("Missing");
        Assert.Throws<InvalidOperationException>(unknown.Compile);
    }

    [Fact]
    public void Keys_on_the_animators_own_object_move_it_only_with_root_motion()
    {
        var w = new World();
        var root = w.CreateObject("Walker");
        var leg = w.CreateObject("Leg", root.Transform).Transform;
        // Walker is the object carrying the Animator, so its position keys are root motion, while
        // Leg is an ordinary bone.
        var clip = new AnimationClip("stride", 1f, loop: false) { Interpolation = KeyInterpolation.Linear }
            .Position("Walker", 0f, Vector3.Zero).Position("Walker", 1f, new Vector3(0, 0, 2))
            .Rotation("Leg", 0f, 0, 0, 0).Rotation("Leg", 1f, 0, 0, 40);
        var c = new AnimatorController("stride");
        c.AddState("Stride", clip);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        Run(w, 0.5f);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        // The leg is half way to 40° while the root stays put, so only the root's keys are held
        // back.
        Assert.Equal(20f, AngleZ(leg), 2);
        a.ApplyRootMotion = true;
        w.Tick(Frame);
        // Nine frames are 0.5625 s, and 0.5625 * 2 = 1.125. The root takes the clip's full
        // position, not just this frame's step of 0.125.
        Assert.Equal(1.125f, root.Transform.LocalPosition.Z, 3);
    }

    /// <summary>
    /// Collects log entries in memory so a test can assert that nothing was written.
    /// </summary>
    private sealed class ListSink : ILogSink
    {
        public readonly List<LogEntry> Entries = new();
        public void Write(in LogEntry entry) => Entries.Add(entry);
    }
}
