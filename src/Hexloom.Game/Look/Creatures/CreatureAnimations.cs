/*
 * Builds the animation clips and state machines for the humanoid creatures in code, from one
 * shared set of poses that CreatureMotion bends to each family. CreateController registers the
 * triggers, calls one builder per clip, wires the states together and compiles the controller;
 * CreateCaptiveController does the same for a two-state machine with its own keys. The builders
 * write through Keys, which takes times as a fraction of the clip and angles in degrees, and
 * several use Rest for the neutral pose they leave and return to. Hip positions are the skeleton's
 * own hip position plus an offset multiplied by its scale, so movement stays in proportion to the
 * body.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using B = Hexloom.CreatureBones;

namespace Hexloom;

/// <summary>The names enemies and bosses are driven by: triggers set by the game, and the states behind them.</summary>
public static class EnemyAnimationNames
{
    public const string NoWeapon = "NoWeapon";
    /// <summary>
    /// From here to Death, CreateController uses each string both as a trigger and as a state name,
    /// so a changed value changes both. The clip names inside the builders are separate literals.
    /// </summary>
    public const string Idle = "Idle";
    public const string Attack = "Attack";
    public const string Walk = "Walk";
    public const string Damaged = "Damaged";
    public const string IdleFighting = "IdleFighting";
    public const string TauntFighting = "TauntFighting";
    public const string TauntFemale = "TauntFemale";
    public const string TauntKill = "TauntKill";
    public const string Electricity = "Electricity";
    public const string Tornado = "Tornado";
    /// <summary>A frozen pose, for the ice look.</summary>
    public const string Ice = "Ice";
    public const string Death = "Death";

    /// <summary>Every trigger the enemy controllers accept.</summary>
    public static readonly string[] Triggers =
        [NoWeapon, Idle, Attack, Walk, Damaged, IdleFighting, TauntFighting, TauntFemale, TauntKill, Electricity, Tornado, Ice, Death];
}

/// <summary>How a family moves: the same clips, played heavier, jerkier or more hunched.</summary>
internal sealed record CreatureMotion
{
    /// <summary>Clip lengths are multiplied by this: above 1 is slower.</summary>
    public float Tempo { get; init; } = 1f;
    /// <summary>
    /// Thigh swing of the walk in degrees. The leading leg reaches the full value forward and the
    /// trailing leg 0.7 of it backward: 28 gives -28 and 19.6, negative being forward.
    /// </summary>
    public float Step { get; init; } = 28f;
    /// <summary>
    /// Degrees each upper arm swings either side of the ArmsForward angle in Walk, opposite to the
    /// leg on its own side.
    /// </summary>
    public float ArmSwing { get; init; } = 22f;
    /// <summary>Arms held out in front while walking (degrees), the shambling reach.</summary>
    public float ArmsForward { get; init; }
    /// <summary>Forward lean of the spine in every pose (degrees).</summary>
    public float Lean { get; init; }
    /// <summary>One leg dragging: 0 none, 1 fully.</summary>
    public float Limp { get; init; }
    /// <summary>Keys snap from one to the next: the rattle of bones.</summary>
    public bool Jerky { get; init; }
    /// <summary>Strikes with both arms, from above.</summary>
    public bool Slam { get; init; }
    /// <summary>
    /// Hip travel in Walk before the skeleton scale: down by Bob when the feet are apart, up by
    /// half of it when the legs pass. At 0.03 that is a range of 0.045 times the scale.
    /// </summary>
    public float Bob { get; init; } = 0.03f;
    /// <summary>
    /// Seeds the random jitter of the Electricity clip, so the same value gives the same shaking.
    /// </summary>
    public int Seed { get; init; } = 1;
}

/// <summary>Builds the clips every humanoid family needs and the enemy animator controller over them.</summary>
internal static class CreatureAnimations
{
    /// <summary>Key writer: Euler degrees per bone; <see cref="Sym"/> writes the left side and mirrors it onto the right.</summary>
    private readonly struct Keys(AnimationClip clip)
    {
        /// <summary>
        /// The struct only wraps a reference to the clip. Copies of it write to the same clip,
        /// which is why builders can ignore the value a chained call returns and still read Clip at
        /// the end.
        /// </summary>
        public AnimationClip Clip => clip;

        /// <summary>
        /// Here t is a fraction of the clip, not seconds. It is multiplied by the clip's length,
        /// which already includes Tempo: t = 0.25 in a 1 second clip at Tempo 1.5 lands at 0.375 s.
        /// </summary>
        public Keys R(float t, string bone, float x, float y, float z)
        {
            clip.Rotation(bone, t * clip.Length, x, y, z);
            return this;
        }

        /// <summary>
        /// Takes the bone name without its side, such as "UpperArm". A mirror image across the
        /// body's left-right plane keeps the pitch (x) and negates yaw and roll (y, z), so a roll
        /// of -18 on the left becomes 18 on the right.
        /// </summary>
        public Keys Sym(float t, string side, float x, float y, float z)
        {
            clip.Rotation(side + ".L", t * clip.Length, x, y, z);
            clip.Rotation(side + ".R", t * clip.Length, x, -y, -z);
            return this;
        }

        /// <summary>
        /// The position is the bone's whole local position, not an offset, so callers add their
        /// movement to the hips' rest position themselves.
        /// </summary>
        public Keys P(float t, string bone, Vector3 p)
        {
            clip.Position(bone, t * clip.Length, p);
            return this;
        }
    }

    /// <summary>
    /// Tempo scales the length here once, so builders pass lengths for Tempo 1. An explicit mode
    /// overrides Jerky, which decides only when mode is left null.
    /// </summary>
    private static Keys New(string name, float length, bool loop, CreatureMotion m, KeyInterpolation? mode = null) =>
        new(new AnimationClip(name, length * m.Tempo, loop)
        {
            Interpolation = mode ?? (m.Jerky ? KeyInterpolation.Linear : KeyInterpolation.Smooth),
        });

    public static AnimatorController CreateController(string name, CreatureSkeleton skeleton, CreatureMotion m)
    {
        // Position keys replace the bone's local position, so the builders need the rest position
        // as the base for their offsets.
        var hips = skeleton.Bones[B.IHips].LocalPosition;
        float s = skeleton.Scale;
        var c = new AnimatorController(name);
        // Triggers come from the shared list, so a new trigger name has to be added to that array
        // before a transition below can use it.
        foreach (var trigger in EnemyAnimationNames.Triggers) c.AddTrigger(trigger);

        var idle = c.AddState(EnemyAnimationNames.Idle, Idle(m, hips, s));
        var walk = c.AddState(EnemyAnimationNames.Walk, Walk(m, hips, s));
        var attack = c.AddState(EnemyAnimationNames.Attack, Attack(m, hips, s));
        // One clip serves two states. They differ only in where they lead afterwards: Damaged goes
        // to idle, DamagedWalking back to walk.
        var damagedClip = Damaged(m, hips, s);
        var damaged = c.AddState(EnemyAnimationNames.Damaged, damagedClip);
        var damagedWalking = c.AddState("DamagedWalking", damagedClip);
        var idleFighting = c.AddState(EnemyAnimationNames.IdleFighting, IdleFighting(m, hips, s));
        var tauntFighting = c.AddState(EnemyAnimationNames.TauntFighting, TauntFighting(m, hips, s));
        var tauntKill = c.AddState(EnemyAnimationNames.TauntKill, TauntKill(m, hips, s));
        var tauntFemale = c.AddState(EnemyAnimationNames.TauntFemale, TauntFemale(m, hips, s));
        var electricity = c.AddState(EnemyAnimationNames.Electricity, Electricity(m, hips, s));
        var tornado = c.AddState(EnemyAnimationNames.Tornado, Tornado(m, hips, s));
        var ice = c.AddState(EnemyAnimationNames.Ice, Ice(m, hips, s));
        var death = c.AddState(EnemyAnimationNames.Death, Death(m, hips, s));
        c.DefaultState = idle;

        // Spells and the big moves interrupt anything; the first that matches wins.
        c.AddAnyStateTransition(electricity).When(EnemyAnimationNames.Electricity).WithDuration(0.08f);
        c.AddAnyStateTransition(tornado).When(EnemyAnimationNames.Tornado).WithDuration(0.2f);
        c.AddAnyStateTransition(ice).When(EnemyAnimationNames.Ice).WithDuration(0.12f);
        // Order sets priority here. Death stands above Attack, Walk and Idle, so it is taken first
        // when one of those is pending as well, while Electricity, Tornado and Ice stand above
        // Death.
        c.AddAnyStateTransition(death).When(EnemyAnimationNames.Death).WithDuration(0.15f);
        c.AddAnyStateTransition(attack).When(EnemyAnimationNames.Attack).WithDuration(0.12f);
        c.AddAnyStateTransition(walk).When(EnemyAnimationNames.Walk).WithDuration(0.25f);
        c.AddAnyStateTransition(idle).When(EnemyAnimationNames.Idle).WithDuration(0.25f);
        c.AddAnyStateTransition(idleFighting).When(EnemyAnimationNames.IdleFighting).WithDuration(0.25f);

        // A hit while walking recoils and walks on; anywhere else it recoils back to idle.
        walk.AddTransition(damagedWalking).When(EnemyAnimationNames.Damaged).WithDuration(0.06f);
        damagedWalking.AddTransition(walk).WithExitTime(0.85f).WithDuration(0.2f);
        // An explicit list rather than an any-state transition: Electricity, Tornado, Ice and
        // Death are left out, so a hit has no recoil to go to from them and cannot break those
        // poses. Walk is left out because it has its own recoil above.
        foreach (var st in new[] { idle, idleFighting, attack, tauntFighting, tauntKill, tauntFemale })
            st.AddTransition(damaged).When(EnemyAnimationNames.Damaged).WithDuration(0.06f);
        damaged.AddTransition(idle).WithExitTime(0.85f).WithDuration(0.2f);

        // One-shots return to where they came from. Taunts only start from a standing pose.
        attack.AddTransition(idle).WithExitTime(0.9f).WithDuration(0.2f);
        // This is the only way into TauntFighting, so the creature must already be in
        // IdleFighting. TauntKill and TauntFemale likewise start only from Idle.
        idleFighting.AddTransition(tauntFighting).When(EnemyAnimationNames.TauntFighting).WithDuration(0.15f);
        tauntFighting.AddTransition(idleFighting).WithExitTime(0.9f).WithDuration(0.2f);
        idle.AddTransition(tauntKill).When(EnemyAnimationNames.TauntKill).WithDuration(0.15f);
        idle.AddTransition(tauntFemale).When(EnemyAnimationNames.TauntFemale).WithDuration(0.15f);
        tauntKill.AddTransition(idle).WithExitTime(0.9f).WithDuration(0.2f);
        tauntFemale.AddTransition(idle).WithExitTime(0.9f).WithDuration(0.2f);
        // Compile comes after the states, the default state and the transitions have been set up;
        // add new ones above it.
        c.Compile();
        return c;
    }

    /// <summary>The captive's controller: a sad loop by default, a cheering loop once freed.</summary>
    public static AnimatorController CreateCaptiveController(string name, CreatureSkeleton skeleton)
    {
        var hips = skeleton.Bones[B.IHips].LocalPosition;
        float s = skeleton.Scale;
        // Default motion: Tempo 1 keeps the lengths below as written, and the interpolation is
        // passed explicitly.
        var m = new CreatureMotion();
        var c = new AnimatorController(name);
        c.AddTrigger(CaptiveAnimationNames.Freed);
        c.AddTrigger(CaptiveAnimationNames.Sad);

        // Sad: head hung, hands over the face, shoulders heaving with sobs.
        var sad = New(CaptiveAnimationNames.Sad, 1.6f, true, m, KeyInterpolation.Smooth);
        // Keys fall at 0, 0.5 and 1 with sob at 0, 1 and 0. The first and last poses are therefore
        // identical and the loop closes without a jump, with one sob per cycle.
        for (int i = 0; i <= 2; i++)
        {
            float t = i / 2f;
            float sob = i == 1 ? 1f : 0f;
            sad.R(t, B.Spine, 10 + sob * 3, 0, 0).R(t, B.Chest, 8 - sob * 4, 0, 0).R(t, B.Neck, 12, 0, 0).R(t, B.Head, 22 + sob * 4, 0, 0)
               .Sym(t, "UpperArm", -70 - sob * 4, -25, -12).Sym(t, "LowerArm", -130, 0, 0).Sym(t, "Hand", -20, 0, 0)
               .Sym(t, "UpperLeg", 0, 0, 0).Sym(t, "LowerLeg", 4, 0, 0)
               .P(t, B.Hips, hips + new Vector3(0, -0.01f - sob * 0.012f, 0) * s);
        }
        // Happy: jumps with both arms thrown up, waving.
        var happy = New(CaptiveAnimationNames.Happy, 0.8f, true, m, KeyInterpolation.Smooth);
        // Three poses: crouched at 0, airborne at 0.45 and the same crouch at 1, so the loop joins
        // up. The hips go from -0.1 to 0.16, a rise of 0.26 times the scale, reached 0.36 s into
        // the 0.8 s clip. If you change the crouch, change it at both ends.
        happy.R(0f, B.Spine, 4, 0, 0).R(0f, B.Head, 6, 0, 0).Sym(0f, "UpperArm", -150, 0, -25).Sym(0f, "LowerArm", -20, 0, 0)
             .Sym(0f, "UpperLeg", -28, 0, 0).Sym(0f, "LowerLeg", 45, 0, 0).Sym(0f, "Foot", -15, 0, 0)
             .P(0f, B.Hips, hips + new Vector3(0, -0.1f, 0) * s)
             .R(0.45f, B.Spine, -8, 0, 0).R(0.45f, B.Head, -14, 0, 0).Sym(0.45f, "UpperArm", -172, 0, -40).Sym(0.45f, "LowerArm", -5, 0, 0)
             .Sym(0.45f, "UpperLeg", 4, 0, 0).Sym(0.45f, "LowerLeg", 8, 0, 0).Sym(0.45f, "Foot", 20, 0, 0)
             .P(0.45f, B.Hips, hips + new Vector3(0, 0.16f, 0) * s)
             .R(1f, B.Spine, 4, 0, 0).R(1f, B.Head, 6, 0, 0).Sym(1f, "UpperArm", -150, 0, -25).Sym(1f, "LowerArm", -20, 0, 0)
             .Sym(1f, "UpperLeg", -28, 0, 0).Sym(1f, "LowerLeg", 45, 0, 0).Sym(1f, "Foot", -15, 0, 0)
             .P(1f, B.Hips, hips + new Vector3(0, -0.1f, 0) * s);

        var sadState = c.AddState(CaptiveAnimationNames.Sad, sad.Clip);
        var happyState = c.AddState(CaptiveAnimationNames.Happy, happy.Clip);
        c.DefaultState = sadState;
        // Both transitions start from any state, so the captive can be sent back to sad after it
        // has been freed.
        c.AddAnyStateTransition(happyState).When(CaptiveAnimationNames.Freed).WithDuration(0.2f);
        c.AddAnyStateTransition(sadState).When(CaptiveAnimationNames.Sad).WithDuration(0.3f);
        c.Compile();
        return c;
    }

    /// <summary>
    /// Writes the neutral pose at time t. Lean is split evenly between spine and chest, then neck
    /// and head each take back 0.4 of it to keep the face up: a Lean of 20 gives 10, 10, -8 and -8,
    /// leaving the head about 4 degrees forward. It writes no rotation for the hips, hands or feet,
    /// so a clip that turns those must key them itself.
    /// </summary>
    private static Keys Rest(Keys k, float t, CreatureMotion m, Vector3 hips)
    {
        return k.P(t, B.Hips, hips).R(t, B.Spine, m.Lean * 0.5f, 0, 0).R(t, B.Chest, m.Lean * 0.5f, 0, 0)
            .R(t, B.Neck, -m.Lean * 0.4f, 0, 0).R(t, B.Head, -m.Lean * 0.4f, 0, 0)
            .Sym(t, "UpperArm", -m.ArmsForward * 0.3f, 0, 0).Sym(t, "LowerArm", -8, 0, 0)
            .Sym(t, "UpperLeg", 0, 0, 0).Sym(t, "LowerLeg", 0, 0, 0);
    }

    /// <summary>
    /// One breath per loop: rest at 0, chest lifted and hips slightly lowered at 0.5. There is no
    /// key at 1, so the second half relies on the looping clip carrying the last key round to the
    /// first.
    /// </summary>
    public static AnimationClip Idle(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("Idle", 2.4f, true, m, KeyInterpolation.Smooth), 0f, m, hips);
        k.R(0.5f, B.Chest, m.Lean * 0.5f + 4f, 0, 0).R(0.5f, B.Head, -m.Lean * 0.4f - 3f, 4, 0)
            .Sym(0.5f, "UpperArm", -m.ArmsForward * 0.3f - 4f, 0, -4).Sym(0.5f, "LowerArm", -14, 0, 0)
            .P(0.5f, B.Hips, hips + new Vector3(0, -0.012f, 0) * s);
        return k.Clip;
    }

    public static AnimationClip Walk(CreatureMotion m, Vector3 hips, float s)
    {
        var k = New("Walk", 1f, true, m, KeyInterpolation.Smooth);
        // Limp shortens the right leg's movement only. At Limp 1, drag is 0.4, so a Step of 28
        // becomes 11.2 for that leg; at 0 both legs match.
        float st = m.Step, arm = m.ArmSwing, fwd = m.ArmsForward, drag = 1f - m.Limp * 0.6f;
        for (int half = 0; half < 2; half++)
        {
            // Contact (legs apart) then passing (legs together, body high), then the same on the other side.
            float t0 = half * 0.5f, t1 = t0 + 0.25f;
            // The sides swap for the second half, so one set of keys covers both steps: left leads
            // at 0 and 0.25, right leads at 0.5 and 0.75. Signs that depend on half mirror the yaw
            // and roll for the other side.
            string lead = half == 0 ? ".L" : ".R", back = half == 0 ? ".R" : ".L";
            float leadStep = st * (half == 1 ? drag : 1f);
            k.R(t0, "UpperLeg" + lead, -leadStep, 0, 0).R(t0, "LowerLeg" + lead, 6, 0, 0).R(t0, "Foot" + lead, -10, 0, 0)
             .R(t0, "UpperLeg" + back, st * 0.7f, 0, 0).R(t0, "LowerLeg" + back, 22, 0, 0).R(t0, "Foot" + back, 14, 0, 0)
             .R(t0, "UpperArm" + lead, arm - fwd, 0, half == 0 ? -4 : 4).R(t0, "UpperArm" + back, -arm - fwd, 0, half == 0 ? 4 : -4)
             .R(t0, "LowerArm" + lead, -10, 0, 0).R(t0, "LowerArm" + back, -25 - fwd * 0.2f, 0, 0)
             .R(t0, B.Hips, 0, half == 0 ? 6 : -6, 0)
             .R(t0, B.Spine, m.Lean * 0.5f, half == 0 ? -5 : 5, 0).R(t0, B.Chest, m.Lean * 0.5f + 2, 0, 0)
             .R(t0, B.Head, -m.Lean * 0.4f, 0, m.Limp * (half == 0 ? 10 : -4))
             .P(t0, B.Hips, hips + new Vector3(0, -m.Bob, 0) * s);
            // The back leg is swinging through here with its knee bent. In the first half that is
            // the right leg, so drag applies now, while at contact it applied when the right leg
            // led. Full Limp cuts the knee lift from 55 to 22 degrees.
            k.R(t1, "UpperLeg" + lead, 0, 0, 0).R(t1, "LowerLeg" + lead, 4, 0, 0).R(t1, "Foot" + lead, 0, 0, 0)
             .R(t1, "UpperLeg" + back, -st * 0.4f * (half == 0 ? drag : 1f), 0, 0).R(t1, "LowerLeg" + back, 55 * (half == 0 ? drag : 1f), 0, 0)
             .R(t1, "Foot" + back, 0, 0, 0)
             .R(t1, "UpperArm" + lead, -fwd, 0, 0).R(t1, "UpperArm" + back, -fwd, 0, 0)
             .R(t1, "LowerArm" + lead, -15, 0, 0).R(t1, "LowerArm" + back, -15, 0, 0)
             .R(t1, B.Hips, 0, 0, 0).R(t1, B.Spine, m.Lean * 0.5f, 0, 0).R(t1, B.Chest, m.Lean * 0.5f, 0, 0)
             .R(t1, B.Head, -m.Lean * 0.4f, 0, m.Limp * 3)
             .P(t1, B.Hips, hips + new Vector3(0, m.Bob * 0.5f, 0) * s);
        }
        return k.Clip;
    }

    /// <summary>
    /// Slam chooses between a two-handed overhead blow and a right-handed swing. Both wind up by
    /// about a third of the clip and strike at 0.55, so at Tempo 1 the blow lands about 0.5 s into
    /// 0.9 s.
    /// </summary>
    public static AnimationClip Attack(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("Attack", 0.9f, false, m, KeyInterpolation.Smooth), 0f, m, hips);
        if (m.Slam)
        {
            // Both fists raised high, then brought down together.
            k.Sym(0.35f, "UpperArm", -165, 0, -15).Sym(0.35f, "LowerArm", -40, 0, 0).R(0.35f, B.Chest, -14, 0, 0).R(0.35f, B.Spine, -6, 0, 0)
             .P(0.35f, B.Hips, hips + new Vector3(0, 0.02f, -0.03f) * s)
             .Sym(0.55f, "UpperArm", -55, 0, -5).Sym(0.55f, "LowerArm", -10, 0, 0).R(0.55f, B.Chest, 28, 0, 0).R(0.55f, B.Spine, 14, 0, 0)
             .Sym(0.55f, "UpperLeg", -25, 0, 0).Sym(0.55f, "LowerLeg", 35, 0, 0)
             .P(0.55f, B.Hips, hips + new Vector3(0, -0.12f, 0.06f) * s);
        }
        else
        {
            // Right arm winds up over the shoulder and swings down across the body.
            k.R(0.33f, B.UpperArmR, -150, 0, 25).R(0.33f, B.LowerArmR, -70, 0, 0).R(0.33f, B.Spine, m.Lean * 0.5f, -22, 0)
             .R(0.33f, B.Chest, m.Lean * 0.5f - 10, -10, 0).R(0.33f, B.UpperArmL, -30 - m.ArmsForward * 0.5f, 0, -20)
             .R(0.55f, B.UpperArmR, -35, -30, 0).R(0.55f, B.LowerArmR, -15, 0, 0).R(0.55f, B.Spine, m.Lean * 0.5f + 8, 24, 0)
             .R(0.55f, B.Chest, m.Lean * 0.5f + 18, 10, 0).R(0.55f, B.UpperArmL, 10, 0, -10)
             .R(0.55f, B.UpperLegR, -20, 0, 0).R(0.55f, B.LowerLegR, 25, 0, 0)
             .P(0.55f, B.Hips, hips + new Vector3(0, -0.06f, 0.08f) * s);
        }
        // Closes on the pose the clip opened with, so the blend back to idle has little left to
        // cover.
        Rest(k, 1f, m, hips);
        return k.Clip;
    }

    /// <summary>
    /// The peak of the recoil comes early, at 0.22 (0.11 s at Tempo 1), and the rest of the clip is
    /// recovery. It ends in the rest pose because it leads on to both idle and walk.
    /// </summary>
    public static AnimationClip Damaged(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("Damaged", 0.5f, false, m, KeyInterpolation.Smooth), 0f, m, hips);
        k.R(0.22f, B.Spine, -12, 0, 6).R(0.22f, B.Chest, -18, 8, 0).R(0.22f, B.Head, -28, -10, 8)
         .Sym(0.22f, "UpperArm", 15, 0, -35).Sym(0.22f, "LowerArm", -35, 0, 0)
         .R(0.22f, B.UpperLegL, -12, 0, 0).R(0.22f, B.LowerLegL, 18, 0, 0)
         .P(0.22f, B.Hips, hips + new Vector3(0, -0.02f, -0.07f) * s);
        Rest(k, 1f, m, hips);
        return k.Clip;
    }

    /// <summary>
    /// Two guard poses half a clip apart. From the first to the second the hips sink from -0.04 to
    /// -0.07, the knees bend 6 degrees more and the forearms open from -115 to -107, which gives
    /// the bounce. The left leg stays forward and the right one back.
    /// </summary>
    public static AnimationClip IdleFighting(CreatureMotion m, Vector3 hips, float s)
    {
        var k = New("IdleFighting", 1.1f, true, m, KeyInterpolation.Smooth);
        for (int i = 0; i < 2; i++)
        {
            float t = i * 0.5f;
            float bounce = i == 0 ? -0.04f : -0.07f;
            k.Sym(t, "UpperArm", -45 - i * 5, 0, -18).Sym(t, "LowerArm", -115 + i * 8, 0, 0)
             .R(t, B.UpperLegL, -18, 0, 0).R(t, B.LowerLegL, 18 + i * 6, 0, 0)
             .R(t, B.UpperLegR, 12, 0, 0).R(t, B.LowerLegR, 18 + i * 6, 0, 0)
             .R(t, B.Spine, 8 + m.Lean * 0.5f, -12, 0).R(t, B.Chest, 6, 0, 0).R(t, B.Head, -8 + i * 3, 10, 0)
             .P(t, B.Hips, hips + new Vector3(0, bounce, 0) * s);
        }
        return k.Clip;
    }

    /// <summary>
    /// The arms, the spine twist and the hip height at 0 and 1 repeat the first key of
    /// IdleFighting, the state this clip comes from and returns to. Change the guard there and
    /// these keys need the same change. The beckoning is the right forearm alternating between -20
    /// and -110 from 0.25 to 0.75.
    /// </summary>
    public static AnimationClip TauntFighting(CreatureMotion m, Vector3 hips, float s)
    {
        var k = New("TauntFighting", 1.6f, false, m, KeyInterpolation.Smooth);
        // Out of the guard, chest out, then the right hand beckons twice.
        k.Sym(0f, "UpperArm", -45, 0, -18).Sym(0f, "LowerArm", -115, 0, 0).R(0f, B.Spine, 8, -12, 0)
         .P(0f, B.Hips, hips + new Vector3(0, -0.04f, 0) * s)
         .R(0.25f, B.UpperArmR, -80, 0, 10).R(0.25f, B.LowerArmR, -20, 0, 0).R(0.25f, B.Chest, -12, 0, 0).R(0.25f, B.Head, -15, 0, 0)
         .R(0.45f, B.LowerArmR, -110, 0, 0).R(0.6f, B.LowerArmR, -20, 0, 0).R(0.75f, B.LowerArmR, -110, 0, 0)
         .R(0.85f, B.Chest, -8, 0, 0)
         .Sym(1f, "UpperArm", -45, 0, -18).Sym(1f, "LowerArm", -115, 0, 0).R(1f, B.Spine, 8, -12, 0).R(1f, B.Chest, 6, 0, 0)
         .R(1f, B.Head, -8, 10, 0).P(1f, B.Hips, hips + new Vector3(0, -0.04f, 0) * s);
        return k.Clip;
    }

    /// <summary>
    /// The throat gesture is the right upper arm's yaw going from -55 to 35 between 0.3 and 0.5
    /// while its pitch stays at -95. The arm then straightens to point, the forearm going from -80
    /// to -5.
    /// </summary>
    public static AnimationClip TauntKill(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("TauntKill", 1.5f, false, m, KeyInterpolation.Smooth), 0f, m, hips);
        // A thumb across the throat, then a point at the player.
        k.R(0.3f, B.UpperArmR, -95, -55, 0).R(0.3f, B.LowerArmR, -85, 0, 0).R(0.3f, B.Head, 5, 10, 0)
         .R(0.5f, B.UpperArmR, -95, 35, 0).R(0.5f, B.LowerArmR, -80, 0, 0).R(0.5f, B.Head, -10, -10, 0)
         .R(0.75f, B.UpperArmR, -85, 0, 0).R(0.75f, B.LowerArmR, -5, 0, 0).R(0.75f, B.Chest, -8 + m.Lean * 0.5f, 0, 0);
        Rest(k, 1f, m, hips);
        return k.Clip;
    }

    public static AnimationClip TauntFemale(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("TauntFemale", 1.6f, false, m, KeyInterpolation.Smooth), 0f, m, hips);
        // Hands on hips, a sway each way.
        for (int i = 0; i < 3; i++)
        {
            // Sway poses fall at 0.2, 0.45 and 0.7, to one side, the other and back. The spine
            // rolls against the hips and the head against the spine (8, -10, 12), which bends the
            // body into an S instead of tipping it over.
            float t = 0.2f + i * 0.25f;
            float sway = i == 1 ? -1f : 1f;
            k.Sym(t, "UpperArm", 10, 0, -38).Sym(t, "LowerArm", -75, -40, 0)
             .R(t, B.Hips, 0, 0, 8 * sway).R(t, B.Spine, 0, 0, -10 * sway).R(t, B.Head, 0, 0, 12 * sway)
             .P(t, B.Hips, hips + new Vector3(0.04f * sway, -0.01f, 0) * s);
        }
        Rest(k, 1f, m, hips);
        return k.Clip;
    }

    /// <summary>
    /// A short loop of random poses around a stiff stance. Linear keys keep the changes abrupt: six
    /// keys in 0.36 s are 0.06 s apart at Tempo 1.
    /// </summary>
    public static AnimationClip Electricity(CreatureMotion m, Vector3 hips, float s)
    {
        var k = New("Electricity", 0.36f, true, m, KeyInterpolation.Linear);
        // A fixed seed makes the clip repeatable for a given motion. The values are drawn in call
        // order, so adding, removing or moving a J call changes the draws after it.
        var r = new Random(m.Seed * 7919 + 11);
        // Returns a random value between about -a and a, so J(12) shifts an angle by up to 12
        // degrees either way.
        float J(float a) => ((float)r.NextDouble() * 2f - 1f) * a;
        // Stiff, arms flung out, every joint jittering.
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f;
            // Sym mirrors a single set of draws, so the two arms shake as reflections of each
            // other, and so do the legs.
            k.Sym(t, "UpperArm", J(12), J(8), -70 + J(10)).Sym(t, "LowerArm", -10 + J(15), 0, 0)
             .R(t, B.Spine, -10 + J(6), J(6), J(5)).R(t, B.Chest, -8 + J(6), J(8), J(6)).R(t, B.Head, -20 + J(12), J(15), J(12))
             .Sym(t, "UpperLeg", J(8), 0, -6 + J(4)).Sym(t, "LowerLeg", 10 + J(10), 0, 0)
             .P(t, B.Hips, hips + new Vector3(J(0.015f), 0.02f + J(0.02f), J(0.015f)) * s);
        }
        return k.Clip;
    }

    public static AnimationClip Tornado(CreatureMotion m, Vector3 hips, float s)
    {
        var k = New("Tornado", 0.9f, true, m, KeyInterpolation.Linear);
        // Lifted and spun round, limbs trailing loose.
        for (int i = 0; i < 3; i++)
        {
            float t = i / 3f;
            float flail = i == 1 ? 25f : -15f;
            // The yaw keys are 0, 120 and 240 degrees. Each step, the wrap from 240 back to 0
            // included, is a third of a turn, so blending along the shorter arc keeps the spin in
            // one direction. With only two keys, half a turn apart, the direction would be
            // ambiguous.
            k.R(t, B.Hips, 10, i * 120f, 8).P(t, B.Hips, hips + new Vector3(0, 0.2f + i * 0.04f, 0) * s)
             .Sym(t, "UpperArm", flail * 0.4f, 0, -120 - flail).Sym(t, "LowerArm", -30 - flail, 0, 0)
             .R(t, B.UpperLegL, -20 + flail, 0, -10).R(t, B.UpperLegR, 15 - flail, 0, 10).Sym(t, "LowerLeg", 30, 0, 0)
             .R(t, B.Head, 25, 0, flail).R(t, B.Spine, -15, 0, 10);
        }
        return k.Clip;
    }

    public static AnimationClip Ice(CreatureMotion m, Vector3 hips, float s)
    {
        // One held pose: crouched behind raised arms.
        var k = New("Ice", 1f, true, m);
        // With its keys at 0 only, nothing moves, so the length has no visible effect. The state
        // has no exit of its own and holds until another any-state trigger takes over.
        k.Sym(0f, "UpperArm", -75, 10, -10).Sym(0f, "LowerArm", -105, 0, 0)
         .R(0f, B.Spine, 14 + m.Lean * 0.5f, 0, 0).R(0f, B.Chest, 10, 0, 0).R(0f, B.Head, 20, 0, 0)
         .Sym(0f, "UpperLeg", -22, 0, 0).Sym(0f, "LowerLeg", 35, 0, 0).Sym(0f, "Foot", -12, 0, 0)
         .P(0f, B.Hips, hips + new Vector3(0, -0.09f, 0.02f) * s);
        return k.Clip;
    }

    /// <summary>
    /// Unlike the other one-shots this does not end in Rest, and CreateController gives its state
    /// no exit transition, so the body stays down instead of standing up again. The hips' pitch
    /// does the falling: -5, -30, then -88, almost flat on the back.
    /// </summary>
    public static AnimationClip Death(CreatureMotion m, Vector3 hips, float s)
    {
        var k = Rest(New("Death", 1.2f, false, m, KeyInterpolation.Smooth), 0f, m, hips);
        // A recoil, a buckle, then flat on the back.
        k.R(0.2f, B.Chest, -20, 0, 0).R(0.2f, B.Head, -25, 0, 0).Sym(0.2f, "UpperArm", 0, 0, -30)
         .R(0.2f, B.Hips, -5, 0, 0).P(0.2f, B.Hips, hips + new Vector3(0, -0.02f, -0.04f) * s)
         .R(0.5f, B.Hips, -30, 8, 0).Sym(0.5f, "UpperLeg", -20, 0, 0).Sym(0.5f, "LowerLeg", 60, 0, 0)
         .P(0.5f, B.Hips, hips * 0.7f + new Vector3(0, 0, -0.15f) * s)
         .R(1f, B.Hips, -88, 15, 0).R(1f, B.Spine, -4, 0, 0).R(1f, B.Chest, 0, 0, 0).R(1f, B.Head, -10, 30, 0)
         .Sym(1f, "UpperArm", 10, 0, -80).Sym(1f, "LowerArm", -25, 0, 0)
         .Sym(1f, "UpperLeg", -10, 0, -6).Sym(1f, "LowerLeg", 20, 0, 0)
         .P(1f, B.Hips, new Vector3(0, 0.14f, -0.45f) * s);
        return k.Clip;
    }
}
