/*
 * Assembles the stickman from shared humanoid parts (torso, neck, limbs, hands and feet) and adds
 * its own head, face, headband, joint spikes and sash. The skeleton and controller are made on
 * first use and shared, while each call to Create builds a fresh mesh from them. The seed goes to
 * the mesh builder alone, so all stickmen have the same bones and motion.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;
using static Hexloom.HumanoidParts;

namespace Hexloom;

/// <summary>The stickman: a thin, near-black figure with sharp hands and feet, angry white eyes and a red band.</summary>
internal static class StickmanGenerator
{
    private static readonly CreatureProportions Body = new() { ShoulderWidth = 0.17f, HipWidth = 0.08f, ArmSpread = 10f, UpperArm = 0.3f, LowerArm = 0.28f };
    private static readonly CreatureMotion Motion = new() { Tempo = 0.85f, Step = 32f, ArmSwing = 28f, Seed = 1 };
    private static readonly Lazy<(CreatureSkeleton sk, AnimatorController ctl)> Shared = new(() =>
    {
        // Body and Motion are read only here, and the joints found in Create come from this same
        // skeleton, so a change in proportions moves both the bones and the mesh.
        var sk = new CreatureSkeleton(Body);
        return (sk, CreatureAnimations.CreateController("Stickman", sk, Motion));
    });

    public static CreatureBlueprint Create(int seed)
    {
        var (sk, ctl) = Shared.Value;
        var b = new CreatureMeshBuilder(seed * 31 + 1) { Jitter = 0.04f };
        var ink = new Color(0.07f, 0.07f, 0.09f);
        var red = new Color(0.85f, 0.08f, 0.1f);
        var white = new Color(0.96f, 0.96f, 0.96f);

        Torso(b, sk, CreatureSlot.Body, 0.075f, 0.06f, 0.085f, 0.04f, 7, ink, squash: 0.8f);
        Neck(b, sk, CreatureSlot.Body, 0.032f, 6, ink);
        Arms(b, sk, CreatureSlot.Body, 0.034f, 0.03f, 0.024f, 7, ink);
        Legs(b, sk, CreatureSlot.Body, 0.042f, 0.035f, 0.028f, 7, ink);
        Hands(b, sk, CreatureSlot.Body, 0.045f, ink, fingers: 3, claws: true, length: 1.3f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.07f, 0.05f, 0.16f), ink, pointed: true);

        // Head: a faceted egg with a pointed crown and chin.
        var head = sk.Joint(IHead) + new Vector3(0, 0.11f, 0.01f);
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(0.11f, 0.13f, 0.115f), Quaternion.Identity, 10, 7, ink, W(IHead));
        // The cone's base lies inside the egg (0.09 up, where the egg reaches 0.13), so only the
        // slanting tip shows. The chin below works the same way.
        b.Cone(CreatureSlot.Body, head + new Vector3(0, 0.09f, -0.02f), head + new Vector3(0, 0.2f, -0.06f), 0.045f, 5, ink, W(IHead));
        b.Cone(CreatureSlot.Body, head + new Vector3(0, -0.08f, 0.05f), head + new Vector3(0, -0.15f, 0.1f), 0.035f, 5, ink, W(IHead));
        // Slanted eyes.
        for (int side = -1; side <= 1; side += 2)
        {
            // Multiplying both the position and the tilt by side makes the eyes mirror each other.
            b.Box(CreatureSlot.Accent, head + new Vector3(side * 0.045f, 0.01f, 0.105f), new Vector3(0.05f, 0.018f, 0.012f),
                MathUtil.Euler(0, 0, side * 18f), white, W(IHead));
        }
        // Headband with trailing tails.
        b.Tube(CreatureSlot.Accent, head + new Vector3(0, 0.035f, 0), head + new Vector3(0, 0.07f, 0), 0.116f, 0.113f, 12, red, W(IHead), W(IHead),
            capA: false, capB: false);
        b.Box(CreatureSlot.Accent, head + new Vector3(0.03f, 0.03f, -0.17f), new Vector3(0.025f, 0.02f, 0.12f), MathUtil.Euler(-25, 20, 0), red, W(IHead));
        b.Box(CreatureSlot.Accent, head + new Vector3(-0.03f, 0.02f, -0.16f), new Vector3(0.025f, 0.02f, 0.1f), MathUtil.Euler(-35, -15, 0), red, W(IHead));
        // Sharp elbows and knees: the figure's silhouette reads at a glance.
        for (int side = 0; side < 2; side++)
        {
            int elbow = side == 0 ? ILowerArmL : ILowerArmR;
            // Elbows point back (-Z) and knees forward (+Z). elbow - 1 is the upper arm, as the
            // bone order puts each upper bone right before its lower one, and sharing the weight
            // keeps the spike on the joint as it bends.
            b.Cone(CreatureSlot.Body, sk.Joint(elbow), sk.Joint(elbow) + new Vector3(0, 0.01f, -0.07f), 0.022f, 4, ink, Half(elbow - 1, elbow));
            int knee = side == 0 ? ILowerLegL : ILowerLegR;
            b.Cone(CreatureSlot.Body, sk.Joint(knee), sk.Joint(knee) + new Vector3(0, 0.01f, 0.08f), 0.026f, 4, ink, Half(knee - 1, knee));
        }
        // A red sash across the chest.
        b.Box(CreatureSlot.Accent, Vector3.Lerp(sk.Joint(ISpine), sk.Joint(IChest), 0.5f), new Vector3(0.2f, 0.035f, 0.14f), MathUtil.Euler(0, 0, 35), red,
            Half(ISpine, IChest));
        return CreatureGenerator.Finish("Stickman", sk, b, ctl);
    }
}
