/*
 * Turns a set of body proportions into the joint positions and bone list of a humanoid. Bone
 * names, index constants and the parent table are parallel, so one index means the same bone in
 * all of them, in the joints and in the vertex weights. The constructor places joints from the
 * hips outwards in creature space and then stores each as an offset from its parent. Mesh parts
 * are placed by reading the joints and weighted with the small helpers at the end, while the bone
 * list gives the inverse bind matrices of the finished skin.
 */
using System.Numerics;
using Hexloom.Engine.Animation;

namespace Hexloom;

/// <summary>The bone names every generated creature shares, in skin order; clips name bones by these.</summary>
public static class CreatureBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm.L";
    public const string LowerArmL = "LowerArm.L";
    public const string HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R";
    public const string LowerArmR = "LowerArm.R";
    public const string HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L";
    public const string LowerLegL = "LowerLeg.L";
    public const string FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R";
    public const string LowerLegR = "LowerLeg.R";
    public const string FootR = "Foot.R";

    /// <summary>
    /// Each limb takes three consecutive indices from its root outwards; the constructor and the
    /// body parts reach elbow and wrist, or knee and ankle, as root + 1 and root + 2.
    /// </summary>
    internal const int IHips = 0, ISpine = 1, IChest = 2, INeck = 3, IHead = 4;
    internal const int IUpperArmL = 5, ILowerArmL = 6, IHandL = 7, IUpperArmR = 8, ILowerArmR = 9, IHandR = 10;
    internal const int IUpperLegL = 11, ILowerLegL = 12, IFootL = 13, IUpperLegR = 14, ILowerLegR = 15, IFootR = 16;

    public static readonly string[] All =
    [
        Hips, Spine, Chest, Neck, Head,
        UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    ];

    /// <summary>
    /// Every parent has a lower index than its child, which lets InverseBinds add up positions in a
    /// single forward pass.
    /// </summary>
    internal static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];
}

/// <summary>One bone of a blueprint: its name, its parent's index (-1: the creature's own object) and its rest offset.</summary>
public readonly record struct BoneDefinition(string Name, int Parent, Vector3 LocalPosition);

/// <summary>Body proportions in metres; the creature stands on y = 0 facing +Z.</summary>
internal sealed record CreatureProportions
{
    /// <summary>
    /// Leg lengths do not adjust this: the ankle ends at HipHeight - 0.05 - UpperLeg - LowerLeg, by
    /// default 0.95 - 0.05 - 0.42 - 0.4 = 0.08 above the ground before scaling.
    /// </summary>
    public float HipHeight { get; init; } = 0.95f;
    public float SpineLength { get; init; } = 0.15f;
    public float ChestLength { get; init; } = 0.2f;
    public float NeckBase { get; init; } = 0.2f;
    public float NeckLength { get; init; } = 0.1f;
    public float ShoulderWidth { get; init; } = 0.2f;
    public float ShoulderRise { get; init; } = 0.15f;
    public float UpperArm { get; init; } = 0.28f;
    public float LowerArm { get; init; } = 0.26f;
    public float HipWidth { get; init; } = 0.1f;
    public float UpperLeg { get; init; } = 0.42f;
    public float LowerLeg { get; init; } = 0.4f;
    /// <summary>How far forward the upper body leans (metres at the head).</summary>
    public float Hunch { get; init; }
    /// <summary>Arms hang this many degrees out from the body.</summary>
    public float ArmSpread { get; init; } = 8f;
    /// <summary>
    /// Multiplies every joint offset, but not the radii passed to the mesh parts, which have to
    /// suit the scaled skeleton.
    /// </summary>
    public float Scale { get; init; } = 1f;
}

/// <summary>Joint positions of a humanoid in the creature's space, and its bone list.</summary>
internal sealed class CreatureSkeleton
{
    private readonly Vector3[] _joints;

    public CreatureSkeleton(CreatureProportions p)
    {
        Proportions = p;
        float s = p.Scale;
        var j = new Vector3[CreatureBones.All.Length];
        j[CreatureBones.IHips] = new Vector3(0, p.HipHeight, 0) * s;
        // The hunch shares 0.2, 0.35, 0.3 and 0.15 add up to 1, so the head ends exactly Hunch
        // forward of the hips, times the scale.
        j[CreatureBones.ISpine] = j[0] + new Vector3(0, p.SpineLength, p.Hunch * 0.2f) * s;
        j[CreatureBones.IChest] = j[1] + new Vector3(0, p.ChestLength, p.Hunch * 0.35f) * s;
        j[CreatureBones.INeck] = j[2] + new Vector3(0, p.NeckBase, p.Hunch * 0.3f) * s;
        j[CreatureBones.IHead] = j[3] + new Vector3(0, p.NeckLength, p.Hunch * 0.15f) * s;
        float spread = p.ArmSpread * MathF.PI / 180f;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            int up = side == 0 ? CreatureBones.IUpperArmL : CreatureBones.IUpperArmR;
            j[up] = j[CreatureBones.IChest] + new Vector3(x * p.ShoulderWidth, p.ShoulderRise, 0) * s;
            // A unit vector, so the spread tilts the arm without changing its length; at 8 degrees
            // a 0.28 upper arm goes about 0.04 out and 0.28 down.
            var down = new Vector3(x * MathF.Sin(spread), -MathF.Cos(spread), 0);
            j[up + 1] = j[up] + down * p.UpperArm * s;
            j[up + 2] = j[up + 1] + down * p.LowerArm * s;
            int leg = side == 0 ? CreatureBones.IUpperLegL : CreatureBones.IUpperLegR;
            j[leg] = j[CreatureBones.IHips] + new Vector3(x * p.HipWidth, -0.05f, 0) * s;
            // The knee sits 0.01 forward and the next offset takes it back, so the ankle lies
            // straight below the hip joint with the leg slightly bent.
            j[leg + 1] = j[leg] + new Vector3(0, -p.UpperLeg, 0.01f) * s;
            j[leg + 2] = j[leg + 1] + new Vector3(0, -p.LowerLeg, -0.01f) * s;
        }
        _joints = j;
        var bones = new BoneDefinition[j.Length];
        for (int i = 0; i < j.Length; i++)
        {
            int parent = CreatureBones.Parents[i];
            // Plain subtraction gives the local offset only because no bone has a rest rotation;
            // the root keeps its full position.
            bones[i] = new BoneDefinition(CreatureBones.All[i], parent, parent < 0 ? j[i] : j[i] - j[parent]);
        }
        Bones = bones;
    }

    public CreatureProportions Proportions { get; }
    public float Scale => Proportions.Scale;
    public IReadOnlyList<BoneDefinition> Bones { get; }

    public Vector3 Joint(int bone) => _joints[bone];

    /// <summary>Inverse bind matrices: bones have no rest rotation, so each is a translation back to the origin.</summary>
    public static Matrix4x4[] InverseBinds(IReadOnlyList<BoneDefinition> bones)
    {
        var world = new Vector3[bones.Count];
        var inv = new Matrix4x4[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            // The offsets already include the scale, so none is applied here.
            world[i] = bones[i].Parent < 0 ? bones[i].LocalPosition : world[bones[i].Parent] + bones[i].LocalPosition;
            inv[i] = Matrix4x4.CreateTranslation(-world[i]);
        }
        return inv;
    }

    public static BoneWeight W(int bone) => BoneWeight.Single(bone);
    /// <summary>
    /// Weights a vertex equally to two bones, so at a joint it follows both halfway.
    /// </summary>
    public static BoneWeight Half(int a, int b) => BoneWeight.Blend(a, b, 0.5f);
}
