/*
 * Builds three boss creatures out of simple solids placed around the joints of a skeleton. Each
 * public method takes its skeleton and animator controller from a lazy field, fills a new
 * CreatureMeshBuilder with body parts and then a head, and passes everything to
 * CreatureGenerator.Finish. The skeleton and controller are shared by all bosses of that kind,
 * while the mesh builder is new on each call and depends on the seed. Each solid carries bone
 * weights, so a part follows the joints it is weighted to, not the ones it happens to be near.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;
using static Hexloom.HumanoidParts;

namespace Hexloom;

/// <summary>
/// The bosses: bigger and heavier than the enemies, each with its own head. The pumpkin-head in a dark coat with a
/// carved glowing face; the siren-head, tall and gaunt, its head a cluster of loudspeaker horns; the alien, slender,
/// with a bulb of a head, black eyes and glowing feelers.
/// </summary>
internal static class BossGenerator
{
    /// <summary>
    /// Whatever is not set here keeps the default of CreatureProportions, as the arm and leg
    /// lengths do for this body.
    /// </summary>
    private static readonly CreatureProportions PumpkinBody = new()
    {
        Scale = 1.45f, ShoulderWidth = 0.26f, HipWidth = 0.12f, ChestLength = 0.22f, Hunch = 0.06f, ArmSpread = 12f,
    };
    /// <summary>
    /// The leg lengths add up to 0.98 under a HipHeight of 1.1, so change the three together to
    /// keep the feet near the same height.
    /// </summary>
    private static readonly CreatureProportions SirenBody = new()
    {
        Scale = 1.6f, ShoulderWidth = 0.17f, HipWidth = 0.09f, NeckLength = 0.32f, UpperArm = 0.36f, LowerArm = 0.34f,
        UpperLeg = 0.5f, LowerLeg = 0.48f, HipHeight = 1.1f, Hunch = 0.1f, ArmSpread = 6f,
    };
    private static readonly CreatureProportions AlienBody = new()
    {
        Scale = 1.35f, ShoulderWidth = 0.16f, HipWidth = 0.085f, NeckLength = 0.13f, UpperArm = 0.32f, LowerArm = 0.32f, ArmSpread = 10f,
    };
    /// <summary>
    /// Of the three motions this is the one with Slam on. Light sets neither Lean nor Bob and so
    /// takes the defaults for both.
    /// </summary>
    private static readonly CreatureMotion Heavy = new() { Tempo = 1.3f, Step = 22f, ArmSwing = 16f, Slam = true, Bob = 0.04f, Seed = 4 };
    private static readonly CreatureMotion Gaunt = new() { Tempo = 1.5f, Step = 20f, ArmSwing = 10f, Lean = 8f, Slam = false, Bob = 0.03f, Seed = 5 };
    private static readonly CreatureMotion Light = new() { Tempo = 1.1f, Step = 24f, ArmSwing = 18f, Slam = false, Seed = 6 };

    /// <summary>
    /// Make runs when Value is first read, so a boss that is not asked for costs nothing. A failure
    /// is kept too: if Make throws, later reads throw the same exception again.
    /// </summary>
    private static readonly Lazy<(CreatureSkeleton, AnimatorController)> PumpkinShared = new(() => Make("PumpkinBoss", PumpkinBody, Heavy));
    private static readonly Lazy<(CreatureSkeleton, AnimatorController)> SirenShared = new(() => Make("SirenBoss", SirenBody, Gaunt));
    private static readonly Lazy<(CreatureSkeleton, AnimatorController)> AlienShared = new(() => Make("AlienBoss", AlienBody, Light));

    private static (CreatureSkeleton, AnimatorController) Make(string name, CreatureProportions p, CreatureMotion m)
    {
        // The same skeleton goes into the controller and into the result, so the animations and
        // the mesh built later agree on the joints.
        var sk = new CreatureSkeleton(p);
        return (sk, CreatureAnimations.CreateController(name, sk, m));
    }

    public static CreatureBlueprint Pumpkin(int seed)
    {
        var (sk, ctl) = PumpkinShared.Value;
        float s = sk.Scale;
        // The offset differs for each boss, so one seed does not give them the same builder seed:
        // seed 2 becomes 66 here, 67 for the siren and 68 for the alien.
        var b = new CreatureMeshBuilder(seed * 31 + 4) { Jitter = 0.05f };
        var coat = new Color(0.2f, 0.13f, 0.26f);
        var trim = new Color(0.12f, 0.08f, 0.14f);
        var orange = new Color(0.95f, 0.48f, 0.08f);
        var rind = new Color(0.78f, 0.33f, 0.05f);
        var stem = new Color(0.3f, 0.42f, 0.15f);
        var glow = new Color(1f, 0.85f, 0.25f);
        var glove = new Color(0.15f, 0.12f, 0.1f);

        // Joint positions are used as they come, while offsets and sizes are written unscaled and
        // multiplied by s. A part that leaves out s would look too small: at scale 1.45 the 0.22
        // here becomes 0.319.
        Torso(b, sk, CreatureSlot.Body, 0.22f * s, 0.19f * s, 0.24f * s, 0.08f * s, 10, coat, squash: 0.75f, lowerColor: trim);
        // Coat tails round the legs.
        b.Tube(CreatureSlot.Body, sk.Joint(IHips) + new Vector3(0, -0.05f, 0) * s, sk.Joint(IHips) + new Vector3(0, -0.42f, -0.02f) * s,
            0.2f * s, 0.27f * s, 10, coat, W(IHips), W(IHips), rings: 3, capA: false, capB: false, squash: 0.8f);
        Neck(b, sk, CreatureSlot.Body, 0.06f * s, 8, stem);
        Arms(b, sk, CreatureSlot.Body, 0.07f * s, 0.06f * s, 0.05f * s, 8, coat, lowerColor: trim);
        Legs(b, sk, CreatureSlot.Body, 0.085f * s, 0.07f * s, 0.06f * s, 8, trim);
        Hands(b, sk, CreatureSlot.Body, 0.065f * s, glove, fingers: 4, claws: false, length: 1f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.1f, 0.07f, 0.22f) * s, trim);

        // The pumpkin: lobes round a core, a stem and a leaf, and a carved face that glows.
        var head = sk.Joint(IHead) + new Vector3(0, 0.15f, 0.02f) * s;
        // The scale is already in hr, so lengths built from it must not be multiplied by s again.
        float hr = 0.2f * s;
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(hr * 0.95f, hr * 0.78f, hr * 0.95f), Quaternion.Identity, 12, 6, rind, W(IHead));
        // Eight lobes stand 45 degrees apart. Each is centred 0.42 hr out with a radius of 0.55
        // hr, so it reaches 0.97 hr, just beyond the core's 0.95. The colours alternate by index,
        // which needs an even count; with an odd one the first and last lobes would be neighbours
        // of the same colour.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var off = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * hr * 0.42f;
            b.Ellipsoid(CreatureSlot.Body, head + off, new Vector3(hr * 0.55f, hr * 0.8f, hr * 0.55f), MathUtil.Euler(0, -a * MathUtil.Rad2Deg, 0), 8, 5,
                i % 2 == 0 ? orange : rind, W(IHead), bottomColor: rind);
        }
        // The stem starts at 0.6 hr, below the core's top at 0.78 hr, so no gap shows where they
        // meet.
        b.Tube(CreatureSlot.Body, head + new Vector3(0, hr * 0.6f, 0), head + new Vector3(0.03f * s, hr * 1.05f, -0.02f * s), 0.03f * s, 0.022f * s, 6, stem,
            W(IHead), W(IHead), rings: 3);
        b.Box(CreatureSlot.Body, head + new Vector3(0.06f * s, hr * 0.75f, 0), new Vector3(0.1f, 0.008f, 0.06f) * s, MathUtil.Euler(0, 20, -25), stem, W(IHead));
        // The face plane lies at 0.93 hr, slightly inside the front lobe's 0.97 hr, so the
        // features are rooted in the rind and stand out by their own depth. An eye's tip is 0.03 s
        // further forward, at 0.216 s against 0.194 s for the lobe.
        var face = head + new Vector3(0, 0, hr * 0.93f);
        for (int side = -1; side <= 1; side += 2)
            b.Cone(CreatureSlot.Accent, face + new Vector3(side * 0.075f * s, 0.05f * s, 0), face + new Vector3(side * 0.075f * s, 0.05f * s, 0.03f * s),
                0.04f * s, 3, glow, W(IHead));
        b.Cone(CreatureSlot.Accent, face + new Vector3(0, -0.005f * s, 0.01f * s), face + new Vector3(0, -0.005f * s, 0.04f * s), 0.022f * s, 3, glow, W(IHead));
        for (int t = 0; t < 5; t++)
        {
            // With t - 2 running from -2 to 2, the teeth spread from -0.08 s to 0.08 s. The
            // absolute value lifts the ends: the middle tooth sits at -0.07 s and the outer ones
            // at -0.046 s, which bends the row into a grin.
            float x = (t - 2) * 0.04f * s;
            float y = -0.07f * s + MathF.Abs(t - 2) * 0.012f * s;
            b.Box(CreatureSlot.Accent, face + new Vector3(x, y, 0.005f * s), new Vector3(0.036f, t % 2 == 0 ? 0.035f : 0.022f, 0.02f) * s,
                MathUtil.Euler(0, 0, (t - 2) * -8f), glow, W(IHead));
        }
        // Shoulder pads with spikes.
        for (int side = 0; side < 2; side++)
        {
            // The bone and the sign of sx must name the same side, or the spike would lean
            // inwards. Pad and spike share one weighting between chest and upper arm, so they stay
            // together when the arm lifts.
            int up = side == 0 ? IUpperArmL : IUpperArmR;
            float sx = side == 0 ? -1f : 1f;
            var at = sk.Joint(up) + new Vector3(0, 0.03f, 0) * s;
            b.Ellipsoid(CreatureSlot.Body, at, new Vector3(0.1f, 0.06f, 0.1f) * s, MathUtil.Euler(0, 0, sx * -20f), 8, 4, trim, Half(IChest, up));
            b.Cone(CreatureSlot.Body, at + new Vector3(sx * 0.03f, 0.04f, 0) * s, at + new Vector3(sx * 0.07f, 0.14f, 0) * s, 0.03f * s, 5, glove, Half(IChest, up));
        }
        return CreatureGenerator.Finish("PumpkinBoss", sk, b, ctl);
    }

    public static CreatureBlueprint Siren(int seed)
    {
        var (sk, ctl) = SirenShared.Value;
        float s = sk.Scale;
        var b = new CreatureMeshBuilder(seed * 31 + 5) { Jitter = 0.07f };
        var hide = new Color(0.5f, 0.43f, 0.37f);
        var dry = new Color(0.38f, 0.32f, 0.27f);
        var metal = new Color(0.6f, 0.6f, 0.62f);
        var mouth = new Color(0.06f, 0.06f, 0.07f);

        Torso(b, sk, CreatureSlot.Body, 0.1f * s, 0.075f * s, 0.11f * s, 0.04f * s, 8, hide, squash: 0.65f, lowerColor: dry);
        Arms(b, sk, CreatureSlot.Body, 0.035f * s, 0.03f * s, 0.024f * s, 7, hide, lowerColor: dry);
        Legs(b, sk, CreatureSlot.Body, 0.045f * s, 0.035f * s, 0.028f * s, 7, hide, lowerColor: dry);
        Hands(b, sk, CreatureSlot.Body, 0.04f * s, dry, fingers: 4, claws: true, length: 1.7f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.06f, 0.04f, 0.17f) * s, dry, pointed: true);
        // Visible ribs on the gaunt chest.
        for (int r = 0; r < 4; r++)
            b.Tube(CreatureSlot.Body, sk.Joint(IChest) + new Vector3(-0.07f, -0.08f + r * 0.04f, 0.075f) * s,
                sk.Joint(IChest) + new Vector3(0.07f, -0.08f + r * 0.04f, 0.075f) * s, 0.008f * s, 0.008f * s, 5, dry, W(IChest), W(IChest), rings: 3);
        // The long neck is a pole: the horns are mounted on it.
        var neck = sk.Joint(INeck);
        // The pole ends 0.3 above the head joint, close to the highest horn mount at 0.31; raise
        // both together or that horn will float.
        var top = sk.Joint(IHead) + new Vector3(0, 0.3f, 0.02f) * s;
        // Each end is weighted across two bones, so the neck bends with chest and head. The pole
        // above it follows the head alone, which keeps the horns rigid among themselves.
        b.Tube(CreatureSlot.Body, neck, sk.Joint(IHead), 0.03f * s, 0.026f * s, 7, hide, Half(IChest, INeck), Half(INeck, IHead), rings: 4, capA: false);
        b.Tube(CreatureSlot.Accent, sk.Joint(IHead), top, 0.022f * s, 0.018f * s, 6, metal, W(IHead), W(IHead), rings: 3);
        // Two horns each side, stacked, and one on top; each a flaring bell with a dark throat.
        Span<(float y, float yaw, float pitch)> horns = [(0.08f, 70f, -8f), (0.2f, 75f, 10f), (0.08f, -70f, -8f), (0.2f, -75f, 10f), (0.31f, 0f, -70f)];
        foreach (var (y, yaw, pitch) in horns)
        {
            var mount = sk.Joint(IHead) + new Vector3(0, y, 0.02f) * s;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(pitch, yaw, 0));
            // Adding 0.6 along Z swings every horn towards the front: one yawed 70 degrees ends up
            // about 45 degrees off straight ahead. The sum is at least 0.4 long, so normalising it
            // is well defined.
            dir = Vector3.Normalize(dir + new Vector3(0, 0, 0.6f));
            var mouthAt = mount + dir * 0.26f * s;
            b.Tube(CreatureSlot.Accent, mount, mouthAt, 0.028f * s, 0.12f * s, 10, metal, W(IHead), W(IHead), rings: 4, capA: true, capB: false, bulge: -0.015f * s);
            // The bell is left open at its mouth, and this thin disc closes it. It sits 0.01 s
            // back and is 0.112 s wide against the rim's 0.12 s, so the metal lip stays visible;
            // the rotation turns its thin Z axis along the horn.
            b.Ellipsoid(CreatureSlot.Accent, mouthAt - dir * 0.01f * s, new Vector3(0.112f * s, 0.112f * s, 0.012f * s),
                MathUtil.FromToRotation(Vector3.UnitZ, dir), 10, 3, mouth, W(IHead));
            b.Box(CreatureSlot.Accent, mount, new Vector3(0.05f, 0.05f, 0.05f) * s, MathUtil.FromToRotation(Vector3.UnitZ, dir), metal, W(IHead));
        }
        return CreatureGenerator.Finish("SirenBoss", sk, b, ctl);
    }

    public static CreatureBlueprint Alien(int seed)
    {
        var (sk, ctl) = AlienShared.Value;
        float s = sk.Scale;
        var b = new CreatureMeshBuilder(seed * 31 + 6) { Jitter = 0.04f };
        var skin = new Color(0.56f, 0.68f, 0.62f);
        var belly = new Color(0.7f, 0.78f, 0.72f);
        var suit = new Color(0.72f, 0.74f, 0.8f);
        var eye = new Color(0.03f, 0.03f, 0.05f);
        var glow = new Color(0.45f, 1f, 0.55f);

        // A silver harness over a slim body.
        Torso(b, sk, CreatureSlot.Body, 0.11f * s, 0.085f * s, 0.12f * s, 0.035f * s, 9, skin, squash: 0.7f, lowerColor: belly);
        // The harness is a second skin over the torso and has to stay outside it, so widen this
        // tube when the torso grows.
        b.Tube(CreatureSlot.Accent, sk.Joint(ISpine) + new Vector3(0, 0.06f, 0.005f) * s, sk.Joint(IChest) + new Vector3(0, 0.1f, 0.01f) * s,
            0.105f * s, 0.128f * s, 9, suit, Half(ISpine, IChest), W(IChest), rings: 3, squash: 0.72f);
        b.Ellipsoid(CreatureSlot.Accent, sk.Joint(IChest) + new Vector3(0, 0.02f, 0.09f) * s, new Vector3(0.035f, 0.035f, 0.015f) * s, Quaternion.Identity, 8, 4,
            glow, W(IChest));
        Neck(b, sk, CreatureSlot.Body, 0.028f * s, 7, skin);
        Arms(b, sk, CreatureSlot.Body, 0.03f * s, 0.026f * s, 0.021f * s, 7, skin);
        Legs(b, sk, CreatureSlot.Body, 0.042f * s, 0.032f * s, 0.026f * s, 7, skin, lowerColor: belly);
        Hands(b, sk, CreatureSlot.Body, 0.038f * s, skin, fingers: 3, claws: false, length: 1.9f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.06f, 0.04f, 0.15f) * s, skin);
        // The head: a big bulb over a small chin, almond eyes, two feelers with glowing tips.
        var head = sk.Joint(IHead) + new Vector3(0, 0.16f, 0.02f) * s;
        // The bulb is centred 0.16 above the head joint with a height radius of 0.17, so it just
        // covers the joint and the end of the neck. The chin below reaches 0.02 lower than the
        // bulb.
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(0.16f, 0.17f, 0.17f) * s, Quaternion.Identity, 14, 9, skin, W(IHead), bottomColor: belly);
        b.Ellipsoid(CreatureSlot.Body, head + new Vector3(0, -0.13f, 0.06f) * s, new Vector3(0.06f, 0.06f, 0.06f) * s, Quaternion.Identity, 8, 5, skin, W(IHead));
        for (int side = -1; side <= 1; side += 2)
        {
            // To mirror the eyes, the sideways offset and the turns about Y and Z all change sign
            // with side: -20 and 30 degrees on one, 20 and -30 on the other.
            b.Ellipsoid(CreatureSlot.Accent, head + new Vector3(side * 0.065f, -0.035f, 0.135f) * s, new Vector3(0.055f, 0.03f, 0.025f) * s,
                MathUtil.Euler(0, side * 20f, side * -30f), 10, 5, eye, W(IHead));
            // The root lies inside the bulb, which hides the open start of the feeler.
            var root = head + new Vector3(side * 0.06f, 0.14f, -0.02f) * s;
            // The tip is measured from the root, not from the head: for side 1 it ends at (0.14,
            // 0.3, 0.02) from the head centre, before scaling.
            var tip = root + new Vector3(side * 0.08f, 0.16f, 0.04f) * s;
            b.Tube(CreatureSlot.Body, root, tip, 0.01f * s, 0.006f * s, 5, skin, W(IHead), W(IHead), rings: 4);
            b.Ellipsoid(CreatureSlot.Accent, tip, new Vector3(0.022f * s), Quaternion.Identity, 8, 5, glow, W(IHead));
        }
        return CreatureGenerator.Finish("AlienBoss", sk, b, ctl);
    }
}
