/*
 * Builds the zombie by putting clothes over a humanoid body: wider tubes for sleeves and trouser
 * legs, each ending in a ring of torn points made by Ragged. Create reads its joints from one
 * skeleton that, like the controller, is made on first use and shared. The seed feeds two separate
 * sources, one in the mesh builder and one here for the torn cloth and the shirt's tears, so
 * zombies differ in those details but not in bones or motion.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;
using static Hexloom.HumanoidParts;

namespace Hexloom;

/// <summary>The zombie: hunched and greenish, in a torn shirt and ragged trousers, arms reaching as it shambles.</summary>
internal static class ZombieGenerator
{
    private static readonly CreatureProportions Body = new()
    {
        Hunch = 0.2f, ShoulderWidth = 0.2f, UpperArm = 0.31f, LowerArm = 0.29f, ArmSpread = 6f, HipHeight = 0.92f, UpperLeg = 0.41f, LowerLeg = 0.38f,
    };
    private static readonly CreatureMotion Motion = new() { Tempo = 1.35f, Step = 20f, ArmSwing = 8f, ArmsForward = 70f, Lean = 14f, Limp = 0.8f, Bob = 0.02f, Seed = 2 };
    private static readonly Lazy<(CreatureSkeleton sk, AnimatorController ctl)> Shared = new(() =>
    {
        var sk = new CreatureSkeleton(Body);
        return (sk, CreatureAnimations.CreateController("Zombie", sk, Motion));
    });

    public static CreatureBlueprint Create(int seed)
    {
        var (sk, ctl) = Shared.Value;
        // Draws are taken in a fixed order: sleeves, trouser legs, waist hem, then tears. An extra
        // draw early on changes everything after it for the same seed.
        var rnd = new Random(seed * 131 + 7);
        var b = new CreatureMeshBuilder(seed * 31 + 2) { Jitter = 0.08f };
        var skin = new Color(0.46f, 0.62f, 0.36f);
        var bruise = new Color(0.36f, 0.45f, 0.32f);
        var shirt = new Color(0.34f, 0.4f, 0.5f);
        var pants = new Color(0.36f, 0.27f, 0.2f);
        var blood = new Color(0.45f, 0.06f, 0.05f);
        var eye = new Color(0.95f, 0.85f, 0.3f);

        // Shirt over the trunk, trousers at the hips; both in the accent slot so a palette can swap the clothes.
        Torso(b, sk, CreatureSlot.Accent, 0.15f, 0.13f, 0.16f, 0.06f, 9, shirt, squash: 0.72f, lowerColor: pants);
        Neck(b, sk, CreatureSlot.Body, 0.05f, 7, skin);
        // Short torn sleeves, bare forearms.
        for (int side = 0; side < 2; side++)
        {
            int up = side == 0 ? IUpperArmL : IUpperArmR;
            var from = sk.Joint(up);
            // The sleeve stops 55% of the way from shoulder to elbow; up + 1 is the lower arm,
            // whose joint is the elbow.
            var to = Vector3.Lerp(from, sk.Joint(up + 1), 0.55f);
            b.Tube(CreatureSlot.Accent, from, to, 0.058f, 0.055f, 8, shirt, Half(IChest, up), W(up), rings: 2, capA: false, capB: false);
            // The points run along the arm rather than straight down, so they continue the sleeve.
            Ragged(b, rnd, to, Vector3.Normalize(sk.Joint(up + 1) - from), 0.055f, 6, 0.05f, shirt, W(up));
        }
        // Starts at radius 0.045, under the sleeve's 0.058, so the cloth lies outside the skin.
        Arms(b, sk, CreatureSlot.Body, 0.045f, 0.04f, 0.032f, 7, skin, lowerColor: bruise);
        // Trousers to the knee on one side, to the shin on the other; below, bare legs.
        Legs(b, sk, CreatureSlot.Accent, 0.075f, 0.06f, 0.045f, 8, pants, lowerColor: skin, lowerSlot: CreatureSlot.Body);
        for (int side = 0; side < 2; side++)
        {
            int lower = side == 0 ? ILowerLegL : ILowerLegR;
            // The fraction of the shin that is covered: the left leg is torn off just below the
            // knee, the right a little past halfway.
            float cut = side == 0 ? 0.15f : 0.55f;
            var knee = sk.Joint(lower);
            var ankle = sk.Joint(lower + 1);
            var hem = Vector3.Lerp(knee, ankle, cut);
            b.Tube(CreatureSlot.Accent, knee, hem, 0.068f, 0.064f, 8, pants, Half(lower - 1, lower), W(lower), rings: 2, capA: false, capB: false);
            Ragged(b, rnd, hem, Vector3.Normalize(ankle - knee), 0.064f, 7, 0.06f, pants, W(lower));
        }
        // Ragged shirt hem round the waist.
        Ragged(b, rnd, sk.Joint(ISpine) + new Vector3(0, -0.04f, 0), -Vector3.UnitY, 0.14f, 11, 0.08f, shirt, Half(IHips, ISpine), squash: 0.72f);
        Hands(b, sk, CreatureSlot.Body, 0.05f, skin, fingers: 4, claws: true, length: 1.1f, clawColor: new Color(0.3f, 0.28f, 0.2f));
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.09f, 0.07f, 0.2f), bruise);

        // Head: lumpy, a slack jaw, sunken glowing eyes, a wound.
        var head = sk.Joint(IHead) + new Vector3(0, 0.1f, 0.03f);
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(0.11f, 0.125f, 0.12f), MathUtil.Euler(0, 0, 8), 10, 7, skin, W(IHead), bottomColor: bruise);
        b.Ellipsoid(CreatureSlot.Body, head + new Vector3(0.05f, 0.07f, -0.02f), new Vector3(0.06f, 0.05f, 0.07f), Quaternion.Identity, 6, 4, bruise, W(IHead));
        b.Box(CreatureSlot.Body, head + new Vector3(0, -0.11f, 0.05f), new Vector3(0.12f, 0.045f, 0.1f), MathUtil.Euler(18, 0, -6), bruise, W(IHead));
        for (int side = -1; side <= 1; side += 2)
        {
            var socket = head + new Vector3(side * 0.045f, 0.015f, 0.1f);
            b.Ellipsoid(CreatureSlot.Accent, socket, new Vector3(0.03f, 0.022f, 0.012f), Quaternion.Identity, 6, 3, new Color(0.12f, 0.1f, 0.08f), W(IHead));
            // The eye is 0.01 in front of its socket, and as both are 0.012 deep it stands out
            // from the dark instead of being buried.
            b.Ellipsoid(CreatureSlot.Accent, socket + new Vector3(0, 0, 0.01f), new Vector3(0.012f), Quaternion.Identity, 5, 3, eye, W(IHead));
        }
        b.Box(CreatureSlot.Accent, head + new Vector3(0.06f, 0.06f, 0.08f), new Vector3(0.04f, 0.012f, 0.03f), MathUtil.Euler(0, 30, 40), blood, W(IHead));
        // Tears in the shirt showing ribs and blood.
        for (int i = 0; i < 3; i++)
        {
            // A fraction of the way from spine to chest, kept between 0.25 and 0.75 so that tears
            // stay off the ends. The sideways shift is at most 0.08.
            float y = 0.25f + (float)rnd.NextDouble() * 0.5f;
            float x = ((float)rnd.NextDouble() - 0.5f) * 0.16f;
            var at = Vector3.Lerp(sk.Joint(ISpine), sk.Joint(IChest), y) + new Vector3(x, 0, 0.12f);
            // Only the first tear is blood red. Those below the midpoint share their weight with
            // the spine, like the cloth around them, and the tilt stays within 20 degrees either
            // way.
            b.Box(CreatureSlot.Body, at, new Vector3(0.05f, 0.035f, 0.02f), MathUtil.Euler(0, 0, (float)rnd.NextDouble() * 40f - 20f),
                i == 0 ? blood : bruise, y < 0.5f ? Half(ISpine, IChest) : W(IChest));
        }
        return CreatureGenerator.Finish("Zombie", sk, b, ctl);
    }

    /// <summary>A ring of uneven downward points: torn cloth at a hem.</summary>
    internal static void Ragged(CreatureMeshBuilder b, Random rnd, Vector3 center, Vector3 along, float radius, int teeth, float depth, Color color,
        BoneWeight w, float squash = 1f)
    {
        // Picks an axis that isn't nearly parallel to along, since their cross product would be
        // close to zero and couldn't be normalised. along has to be of unit length, because v and
        // the depth of the points are scaled by it.
        var reference = MathF.Abs(along.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(reference, along));
        // u and v span the plane of the ring. For a hem pointing straight down u is +X and v is
        // +Z, so squash flattens the ring from front to back, as the waist needs.
        var v = Vector3.Cross(along, u);
        for (int i = 0; i < teeth; i++)
        {
            // The half step puts each point in the middle of its share of the circle: six teeth
            // sit at 30, 90, 150 degrees and so on.
            float a = (i + 0.5f) * MathF.Tau / teeth;
            var dir = u * MathF.Cos(a) + v * (MathF.Sin(a) * squash);
            // Lengths vary from 0.4 to 1.2 times depth, so a depth of 0.05 gives points of 0.02 to
            // 0.06.
            float d = depth * (0.4f + (float)rnd.NextDouble() * 0.8f);
            var baseCenter = center + dir * radius;
            // The base radius is half of a tooth's share of the circumference, so neighbours about
            // touch whatever the count: six teeth at radius 0.055 get 0.029 each. The tip also
            // leans 0.005 outwards, away from the limb.
            b.Cone(CreatureSlot.Accent, baseCenter, baseCenter + along * d + dir * 0.005f, radius * MathF.PI / teeth, 3, color, w);
        }
    }
}
