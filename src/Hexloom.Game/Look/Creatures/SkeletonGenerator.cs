/*
 * Models the skeleton and its boss from simple solids, each weighted to the bones it should
 * follow. Create and Boss both run Build, which lays out either figure on the size-1 skeleton; the
 * boss uses fewer bone pieces, gains Armour, and is finished with a scaled skeleton and its own
 * controller. The skeletons and controllers are made once on first use and shared by all
 * instances. The seed reaches only the mesh builder, so it doesn't affect bones or motion.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;
using static Hexloom.HumanoidParts;

namespace Hexloom;

/// <summary>
/// The skeleton: bone-white and bony, a ribcage over a vertebral column, a grinning skull with dark sockets. Its boss
/// is the same figure half as big again, in a horned iron helm with glowing red eyes, pauldrons and a torn cape.
/// </summary>
internal static class SkeletonGenerator
{
    /// <summary>
    /// Used for both the boss's bones and the mesh scale given to Finish. The two have to agree, or
    /// the mesh no longer fits its skeleton.
    /// </summary>
    public const float BossScale = 1.5f;
    private static readonly CreatureProportions Body = new() { ShoulderWidth = 0.19f, HipWidth = 0.09f, ArmSpread = 9f, Hunch = 0.04f };
    private static readonly CreatureMotion Motion = new() { Tempo = 1f, Step = 30f, ArmSwing = 26f, Jerky = true, Lean = 4f, Seed = 3 };
    private static readonly Lazy<(CreatureSkeleton sk, AnimatorController ctl)> Shared = new(() =>
    {
        var sk = new CreatureSkeleton(Body);
        return (sk, CreatureAnimations.CreateController("Skeleton", sk, Motion));
    });
    // The boss's bones and clips are the skeleton's scaled; the mesh is built at size 1 and scaled with them.
    private static readonly Lazy<(CreatureSkeleton sk, AnimatorController ctl)> BossShared = new(() =>
    {
        var sk = new CreatureSkeleton(Body with { Scale = BossScale });
        // Only tempo, slam and seed differ; step, swing, lean and jerkiness carry over from
        // Motion, so changing those alters the boss as well.
        return (sk, CreatureAnimations.CreateController("SkeletonBoss", sk, Motion with { Tempo = 1.25f, Slam = true, Seed = 7 }));
    });

    public static CreatureBlueprint Create(int seed) => Build(seed, boss: false);

    public static CreatureBlueprint Boss(int seed) => Build(seed, boss: true);

    private static CreatureBlueprint Build(int seed, bool boss)
    {
        // The size-1 skeleton serves the boss too. Taking positions from the boss's own skeleton
        // would enlarge them twice, since Finish is given the scale as well.
        var sk = Shared.Value.sk;
        // The two figures get different numbers from the same seed: seed 1 gives 34 for the
        // skeleton and 39 for the boss.
        var b = new CreatureMeshBuilder(seed * 31 + (boss ? 8 : 3)) { Jitter = 0.05f };
        var bone = new Color(0.92f, 0.89f, 0.8f);
        var aged = new Color(0.78f, 0.73f, 0.6f);
        var dark = new Color(0.08f, 0.06f, 0.06f);

        // Vertebrae from the pelvis to the skull.
        var hips = sk.Joint(IHips);
        var neckTop = sk.Joint(IHead);
        // The boss spends its triangles on armour: fewer vertebrae, ribs and knobs.
        for (int i = 0; i < 9; i += boss ? 2 : 1)
        {
            // Dividing by 8 makes t run from 0 to 1 in both cases: nine vertebrae for the
            // skeleton, five for the boss (i = 0, 2, 4, 6, 8), with the ends in the same places.
            float t = i / 8f;
            var at = PointOnSpine(sk, t);
            // Each vertebra follows the bones near its height. i = 0 to 2 blend hips and spine, 3
            // and 4 spine and chest, 5 and 6 follow the chest alone, and 7 and 8 blend chest and
            // neck.
            var w = t < 0.3f ? Half(IHips, ISpine) : t < 0.55f ? Half(ISpine, IChest) : t < 0.8f ? W(IChest) : Half(IChest, INeck);
            // Colours alternate by i, and since the boss visits even values only, its vertebrae
            // all come out in the lighter one.
            b.Box(CreatureSlot.Body, at, new Vector3(0.05f, 0.03f, 0.04f), MathUtil.Euler(0, 45, 0), i % 2 == 0 ? bone : aged, w);
        }
        // A thin cord from hips to head fills the gaps between the vertebrae.
        if (!boss) b.Tube(CreatureSlot.Body, hips, neckTop, 0.016f, 0.014f, 5, aged, W(IHips), W(IHead), rings: 6);

        // Pelvis: a flattened bowl with two wings.
        b.Ellipsoid(CreatureSlot.Body, hips + new Vector3(0, -0.04f, 0), new Vector3(0.13f, 0.06f, 0.08f), Quaternion.Identity, 10, 5, bone, W(IHips), bottomColor: aged);
        for (int side = -1; side <= 1; side += 2)
            b.Box(CreatureSlot.Body, hips + new Vector3(side * 0.1f, 0.02f, 0), new Vector3(0.07f, 0.08f, 0.03f), MathUtil.Euler(0, 0, side * -25f), bone, W(IHips));

        // Ribcage: arcs round the chest from the spine to a breastbone.
        var spineChest = sk.Joint(IChest);
        for (int r = 0; r < 5; r++)
        {
            float y = -0.1f + r * 0.06f;
            // The ribs bulge in the middle: rx is 0.124 for r = 2 and 3 but 0.1 for the lowest, r
            // = 0. rz tapers the same way, from 0.096 to 0.08.
            float rx = 0.13f - MathF.Abs(r - 2.5f) * 0.012f;
            float rz = 0.1f - MathF.Abs(r - 2.5f) * 0.008f;
            var center = spineChest + new Vector3(0, y, 0.05f);
            // The two lowest ribs share their weight with the spine, so the bottom of the cage
            // gives when the trunk bends.
            var w = r < 2 ? Half(ISpine, IChest) : W(IChest);
            for (int side = -1; side <= 1; side += 2)
            {
                int pieces = boss ? 3 : 4;
                // Each arc starts at the back, beside the vertebrae, and works round to the front.
                var prev = center + new Vector3(0, 0.01f, -rz);
                for (int p = 1; p <= pieces; p++)
                {
                    // The angle ends at 0.82 of a half turn, about 148 degrees, so the ribs stop
                    // short of meeting in front. There they reach 0.84 of rz forward and 0.54 of
                    // rx to the side.
                    float a = p / (float)pieces * MathF.PI * 0.82f;
                    var next = center + new Vector3(side * MathF.Sin(a) * rx, -MathF.Sin(a) * 0.025f, -MathF.Cos(a) * rz);
                    // Only the outer ends of an arc are capped, as the inner joints butt against
                    // the next piece.
                    b.Tube(CreatureSlot.Body, prev, next, 0.011f, 0.011f, 5, bone, w, w, rings: 2, capA: p == 1, capB: p == pieces);
                    prev = next;
                }
            }
        }
        b.Box(CreatureSlot.Body, spineChest + new Vector3(0, 0.02f, 0.135f), new Vector3(0.03f, 0.22f, 0.02f), MathUtil.Euler(-8, 0, 0), bone, W(IChest));
        // Collarbones.
        for (int side = -1; side <= 1; side += 2)
        {
            int arm = side < 0 ? IUpperArmL : IUpperArmR;
            b.Tube(CreatureSlot.Body, spineChest + new Vector3(0, sk.Proportions.ShoulderRise - 0.02f, 0.08f), sk.Joint(arm), 0.013f, 0.012f, 5, bone,
                W(IChest), W(IChest), rings: 2);
        }

        // Limb bones with knobbed ends.
        Arms(b, sk, CreatureSlot.Body, 0.02f, 0.017f, 0.015f, 6, bone);
        Legs(b, sk, CreatureSlot.Body, 0.025f, 0.021f, 0.018f, 6, bone);
        for (int i = 0; i < CreatureBones.All.Length; i++)
        {
            if (i is IUpperArmL or IUpperArmR or ILowerArmL or ILowerArmR or IUpperLegL or IUpperLegR or ILowerLegL or ILowerLegR)
            {
                // Relies on the bone order: the entry after an upper or lower limb bone is the
                // joint at its far end. For IUpperArmL that is the elbow, ILowerArmL. A reordered
                // bone list would misplace the knobs.
                var end = sk.Joint(i + 1);
                b.Ellipsoid(CreatureSlot.Body, end, new Vector3(0.03f, 0.026f, 0.03f), Quaternion.Identity, boss ? 5 : 6, boss ? 3 : 4, aged, Half(i, i + 1));
            }
        }
        Hands(b, sk, CreatureSlot.Body, 0.04f, bone, fingers: 4, claws: false, length: 1.25f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.07f, 0.04f, 0.17f), bone);

        // Skull: cranium, cheekbones, jaw with teeth, dark sockets and nose.
        var head = sk.Joint(IHead) + new Vector3(0, 0.11f, 0.01f);
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(0.1f, 0.11f, 0.115f), Quaternion.Identity, 12, 7, bone, W(IHead), bottomColor: aged);
        b.Box(CreatureSlot.Body, head + new Vector3(0, -0.07f, 0.06f), new Vector3(0.13f, 0.05f, 0.07f), Quaternion.Identity, bone, W(IHead));
        b.Box(CreatureSlot.Body, head + new Vector3(0, -0.115f, 0.055f), new Vector3(0.1f, 0.03f, 0.07f), MathUtil.Euler(8, 0, 0), aged, W(IHead));
        // Six teeth 0.012 wide at steps of 0.016, or for the boss three of 0.026 at steps of
        // 0.032, so the row stays about as wide with half the boxes.
        for (int t = 0; t < 6; t += boss ? 2 : 1)
            b.Box(CreatureSlot.Body, head + new Vector3(-0.04f + t * 0.016f, -0.093f, 0.093f), new Vector3(boss ? 0.026f : 0.012f, 0.016f, 0.01f), Quaternion.Identity, bone, W(IHead));
        for (int side = -1; side <= 1; side += 2)
            b.Ellipsoid(CreatureSlot.Accent, head + new Vector3(side * 0.042f, 0.0f, 0.095f), new Vector3(0.032f, 0.03f, 0.025f), Quaternion.Identity, 7, 4, dark, W(IHead));
        b.Cone(CreatureSlot.Accent, head + new Vector3(0, -0.035f, 0.108f), head + new Vector3(0, -0.005f, 0.112f), 0.016f, 3, dark, W(IHead));
        if (!boss) return CreatureGenerator.Finish("Skeleton", sk, b, Shared.Value.ctl);

        Armour(b, sk, head);
        // Only now does the boss's scaled skeleton come in, after all positions have been read
        // from the size-1 one.
        var (bossSk, bossCtl) = BossShared.Value;
        return CreatureGenerator.Finish("SkeletonBoss", bossSk, b, bossCtl, BossScale);
    }

    /// <summary>The boss's helm, eyes, pauldrons, belt and cape, on the size-1 skeleton.</summary>
    private static void Armour(CreatureMeshBuilder b, CreatureSkeleton sk, Vector3 head)
    {
        var iron = new Color(0.3f, 0.31f, 0.35f);
        var rust = new Color(0.45f, 0.27f, 0.16f);
        var horn = new Color(0.88f, 0.84f, 0.7f);
        var ember = new Color(1f, 0.2f, 0.08f);
        var cape = new Color(0.42f, 0.06f, 0.08f);

        // An open-faced helm over the cranium with a brow ridge, a crest and two curling horns.
        b.Ellipsoid(CreatureSlot.Accent, head + new Vector3(0, 0.035f, -0.01f), new Vector3(0.112f, 0.095f, 0.122f), Quaternion.Identity, 10, 5, iron, W(IHead),
            bottomColor: rust);
        b.Box(CreatureSlot.Accent, head + new Vector3(0, 0.04f, 0.1f), new Vector3(0.2f, 0.025f, 0.03f), MathUtil.Euler(-10, 0, 0), iron, W(IHead));
        b.Box(CreatureSlot.Accent, head + new Vector3(0, 0.12f, -0.01f), new Vector3(0.02f, 0.05f, 0.2f), Quaternion.Identity, rust, W(IHead));
        for (int side = -1; side <= 1; side += 2)
        {
            // A horn is a tube going outwards and a cone turning up from its end. Both have radius
            // 0.02 where they meet, so the tube needs no cap there.
            var root = head + new Vector3(side * 0.1f, 0.06f, 0);
            var mid = root + new Vector3(side * 0.09f, 0.05f, -0.01f);
            b.Tube(CreatureSlot.Body, root, mid, 0.028f, 0.02f, 6, horn, W(IHead), W(IHead), rings: 2, capA: true, capB: false);
            b.Cone(CreatureSlot.Body, mid, mid + new Vector3(side * 0.03f, 0.12f, 0.03f), 0.02f, 6, horn, W(IHead));
            // Embers in the sockets: the eyes read at a distance.
            b.Ellipsoid(CreatureSlot.Accent, head + new Vector3(side * 0.042f, 0.0f, 0.112f), new Vector3(0.016f, 0.013f, 0.01f), Quaternion.Identity, 5, 3,
                ember, W(IHead));
        }
        // Pauldrons with a spike each.
        for (int side = 0; side < 2; side++)
        {
            int up = side == 0 ? IUpperArmL : IUpperArmR;
            float sx = side == 0 ? -1f : 1f;
            var at = sk.Joint(up) + new Vector3(sx * 0.01f, 0.035f, 0);
            // Weighted half to the chest and half to the upper arm, so a pauldron lifts only
            // partly when the arm is raised.
            b.Ellipsoid(CreatureSlot.Accent, at, new Vector3(0.085f, 0.05f, 0.085f), MathUtil.Euler(0, 0, sx * -22f), 7, 3, iron, Half(IChest, up), bottomColor: rust);
            b.Cone(CreatureSlot.Accent, at + new Vector3(sx * 0.03f, 0.035f, 0), at + new Vector3(sx * 0.07f, 0.13f, 0), 0.022f, 5, horn, Half(IChest, up));
        }
        // A belt at the pelvis and a cape hanging from the shoulders to the knees, ragged at the hem.
        var hips = sk.Joint(IHips);
        b.Tube(CreatureSlot.Accent, hips + new Vector3(0, 0.0f, 0), hips + new Vector3(0, 0.045f, 0), 0.135f, 0.13f, 10, rust, W(IHips), W(IHips),
            rings: 2, squash: 0.65f);
        var shoulders = Vector3.Lerp(sk.Joint(IUpperArmL), sk.Joint(IUpperArmR), 0.5f) + new Vector3(0, 0.01f, -0.09f);
        // The lower leg's joint is the knee, so the cape ends 0.06 above it and further behind the
        // body than at the shoulders.
        var hem = new Vector3(0, sk.Joint(ILowerLegL).Y + 0.06f, -0.15f);
        // Centred between shoulders and hem with their height difference as its size, so the cloth
        // spans the gap if the proportions change.
        b.Box(CreatureSlot.Body, Vector3.Lerp(shoulders, hem, 0.5f), new Vector3(0.34f, shoulders.Y - hem.Y, 0.015f),
            MathUtil.Euler(-6, 0, 0), cape, Half(ISpine, IChest));
        // A fixed seed, so the lengths of the hem's points don't depend on the creature's seed.
        var rnd = new Random(17);
        for (int i = 0; i < 6; i++)
        {
            // Six points from x -0.14 to 0.14, each a little further back than the last.
            var at = hem + new Vector3(-0.14f + i * 0.056f, 0.005f, -0.004f * i);
            b.Cone(CreatureSlot.Body, at, at + new Vector3(0, -0.04f - (float)rnd.NextDouble() * 0.06f, 0), 0.03f, 3, cape, W(IHips));
        }
    }

    /// <summary>
    /// Expects t from 0 (hips) to 1 (head). The steps are equal per bone, not per distance, so t =
    /// 0.5 is the chest joint whatever the bone lengths.
    /// </summary>
    private static Vector3 PointOnSpine(CreatureSkeleton sk, float t)
    {
        // Hips → spine → chest → neck → head, by equal parts.
        ReadOnlySpan<int> chain = [IHips, ISpine, IChest, INeck, IHead];
        float f = t * (chain.Length - 1);
        // Keeps i + 1 inside the chain. At t = 1, f is 4 and i is held at 3, so the blend is 1 and
        // the result is the head joint.
        int i = Math.Min((int)f, chain.Length - 2);
        // Sets the column 0.02 behind the joints.
        return Vector3.Lerp(sk.Joint(chain[i]), sk.Joint(chain[i + 1]), f - i) + new Vector3(0, 0, -0.02f);
    }
}
