using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;

namespace Hexloom;

/// <summary>
/// Makes the blueprint of any creature family. Meshes are generated per call (a seed varies tears and colours);
/// the animator controller of a family is made once and shared.
/// </summary>
public static class CreatureGenerator
{
    public static CreatureBlueprint Create(CreatureKind kind, int seed = 0) => kind switch
    {
        CreatureKind.Stickman => StickmanGenerator.Create(seed),
        CreatureKind.Zombie => ZombieGenerator.Create(seed),
        CreatureKind.Skeleton => SkeletonGenerator.Create(seed),
        CreatureKind.PumpkinBoss => BossGenerator.Pumpkin(seed),
        CreatureKind.SirenBoss => BossGenerator.Siren(seed),
        CreatureKind.AlienBoss => BossGenerator.Alien(seed),
        CreatureKind.SkeletonBoss => SkeletonGenerator.Boss(seed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The caged captive, with its sad and cheering animator.</summary>
    public static CreatureBlueprint Captive(int seed = 0) => CaptiveGenerator.Create(seed);

    /// <summary>Builds a creature of <paramref name="kind"/> as a new object under <paramref name="parent"/>.</summary>
    public static CreatureRig Build(World world, CreatureKind kind, Transform? parent = null, int seed = 0) =>
        Create(kind, seed).Build(world, parent);

    /// <summary>
    /// The blueprint of a built mesh; <paramref name="meshScale"/> scales a mesh built at size 1 about the feet to
    /// fit <paramref name="sk"/>, a skeleton of that scale.
    /// </summary>
    internal static CreatureBlueprint Finish(string name, CreatureSkeleton sk, CreatureMeshBuilder b, AnimatorController controller, float meshScale = 1f,
        bool outline = true)
    {
        var (mesh, weights) = b.Build(name);
        if (meshScale != 1f)
        {
            for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] *= meshScale;
            mesh.MarkChanged();
        }
        float top = mesh.Bounds.Max.Y;
        int shellStart = 0;
        if (outline)
        {
            // The ink follows the bones: each shell vertex is weighted like the vertex it was pushed out from.
            shellStart = OutlineShell.Append(mesh, CreatureOutline.Thickness(top), (int)CreatureSlot.Outline);
            weights = [.. weights, .. weights];
        }
        var skin = new SkinnedMesh(mesh, CreatureBones.All.ToArray(), weights, InverseBinds(sk.Bones))
        {
            ShellSubMesh = outline ? (int)CreatureSlot.Outline : -1,
            ShellStart = shellStart,
        };
        return new CreatureBlueprint(name, sk.Bones, skin, controller, top);
    }
}

/// <summary>Body parts every humanoid family assembles, each skinned to the right bones with blended joints.</summary>
internal static class HumanoidParts
{
    /// <summary>
    /// A limb segment from the joint of <paramref name="bone"/> to <paramref name="end"/>: rigid in the middle,
    /// blending half-way into <paramref name="startBlend"/> and <paramref name="endBlend"/> at its ends (−1: none).
    /// </summary>
    public static void Segment(CreatureMeshBuilder b, CreatureSlot slot, Vector3 from, Vector3 to, float r0, float r1, int segments, Color color,
        int bone, int startBlend, int endBlend, bool capStart = false, bool capEnd = false, float bulge = 0f, float squash = 1f)
    {
        var w = W(bone);
        var ws = startBlend < 0 ? w : Half(startBlend, bone);
        var we = endBlend < 0 ? w : Half(bone, endBlend);
        var p1 = Vector3.Lerp(from, to, 0.2f);
        var p2 = Vector3.Lerp(from, to, 0.8f);
        float ra = r0 + (r1 - r0) * 0.2f + bulge * 0.6f, rb = r0 + (r1 - r0) * 0.8f + bulge * 0.6f;
        b.Tube(slot, from, p1, r0, ra, segments, color, ws, w, rings: 2, capA: capStart, capB: false, squash: squash);
        b.Tube(slot, p1, p2, ra, rb, segments, color, w, w, rings: 3, capA: false, capB: false, bulge: bulge * 0.4f, squash: squash);
        b.Tube(slot, p2, to, rb, r1, segments, color, w, we, rings: 2, capA: false, capB: capEnd, squash: squash);
    }

    public static void Ball(CreatureMeshBuilder b, CreatureSlot slot, Vector3 at, float r, int segments, Color color, BoneWeight w) =>
        b.Ellipsoid(slot, at, new Vector3(r), Quaternion.Identity, segments, Math.Max(3, segments / 2 + 1), color, w);

    /// <summary>Both arms: upper and lower segments, elbow and shoulder balls.</summary>
    public static void Arms(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, float upperR, float lowerR, float wristR, int segments,
        Color color, Color? lowerColor = null, CreatureSlot? lowerSlot = null)
    {
        for (int side = 0; side < 2; side++)
        {
            int up = side == 0 ? IUpperArmL : IUpperArmR;
            var shoulder = sk.Joint(up);
            var elbow = sk.Joint(up + 1);
            var wrist = sk.Joint(up + 2);
            Ball(b, slot, shoulder, upperR * 1.15f, segments, color, Half(IChest, up));
            Segment(b, slot, shoulder, elbow, upperR, (upperR + lowerR) * 0.5f, segments, color, up, IChest, up + 1);
            Ball(b, lowerSlot ?? slot, elbow, (upperR + lowerR) * 0.52f, segments, lowerColor ?? color, Half(up, up + 1));
            Segment(b, lowerSlot ?? slot, elbow, wrist, (upperR + lowerR) * 0.5f, wristR, segments, lowerColor ?? color, up + 1, up, up + 2, capEnd: true);
        }
    }

    /// <summary>Both legs down to the ankles, knees and hip balls.</summary>
    public static void Legs(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, float thighR, float kneeR, float ankleR, int segments,
        Color color, Color? lowerColor = null, CreatureSlot? lowerSlot = null)
    {
        for (int side = 0; side < 2; side++)
        {
            int up = side == 0 ? IUpperLegL : IUpperLegR;
            var hip = sk.Joint(up);
            var knee = sk.Joint(up + 1);
            var ankle = sk.Joint(up + 2);
            Ball(b, slot, hip, thighR * 1.05f, segments, color, Half(IHips, up));
            Segment(b, slot, hip, knee, thighR, kneeR, segments, color, up, IHips, up + 1);
            Ball(b, lowerSlot ?? slot, knee, kneeR * 1.05f, segments, lowerColor ?? color, Half(up, up + 1));
            Segment(b, lowerSlot ?? slot, knee, ankle, kneeR, ankleR, segments, lowerColor ?? color, up + 1, up, up + 2, capEnd: true);
        }
    }

    /// <summary>Feet reaching forward from the ankles; <paramref name="pointed"/> ends them in a spike.</summary>
    public static void Feet(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, Vector3 size, Color color, bool pointed = false)
    {
        for (int side = 0; side < 2; side++)
        {
            int foot = side == 0 ? IFootL : IFootR;
            var ankle = sk.Joint(foot);
            var center = new Vector3(ankle.X, size.Y * 0.5f, ankle.Z + size.Z * 0.3f);
            b.Box(slot, center, size, Quaternion.Identity, color, W(foot));
            if (pointed)
                b.Cone(slot, center + new Vector3(0, -size.Y * 0.1f, size.Z * 0.45f), center + new Vector3(0, -size.Y * 0.3f, size.Z * 0.95f),
                    size.X * 0.45f, 5, color, W(foot));
            else
                b.Ellipsoid(slot, center + new Vector3(0, 0, size.Z * 0.45f), new Vector3(size.X * 0.5f, size.Y * 0.5f, size.Z * 0.25f),
                    Quaternion.Identity, 6, 4, color, W(foot));
        }
    }

    /// <summary>
    /// Hands: a palm and <paramref name="fingers"/> fingers hanging from the wrists; <paramref name="claws"/> makes them
    /// cones, <paramref name="length"/> scales them.
    /// </summary>
    public static void Hands(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, float palm, Color color, int fingers = 4,
        bool claws = false, float length = 1f, Color? clawColor = null)
    {
        for (int side = 0; side < 2; side++)
        {
            int hand = side == 0 ? IHandL : IHandR;
            float sx = side == 0 ? -1f : 1f;
            var wrist = sk.Joint(hand);
            var down = Vector3.Normalize(sk.Joint(hand) - sk.Joint(hand - 1));
            var palmCenter = wrist + down * palm * 0.9f;
            b.Box(slot, palmCenter, new Vector3(palm * 0.6f, palm * 1.6f, palm * 1.5f), MathUtil.FromToRotation(Vector3.UnitY, -down), color, W(hand));
            for (int f = 0; f < fingers; f++)
            {
                float across = fingers == 1 ? 0f : (f / (float)(fingers - 1) - 0.5f) * palm * 1.2f;
                var root = palmCenter + down * palm * 0.7f + new Vector3(0, 0, across);
                var tip = root + (down * 1.1f + new Vector3(0, 0, across * 0.6f)) * palm * 1.1f * length;
                if (claws) b.Cone(slot, root, tip + down * palm * 0.3f, palm * 0.2f, 4, clawColor ?? color, W(hand));
                else b.Tube(slot, root, tip, palm * 0.18f, palm * 0.15f, 5, color, W(hand), W(hand), rings: 2);
            }
            // Thumb, towards the front.
            var thumbRoot = palmCenter + new Vector3(-sx * palm * 0.1f, 0, palm * 0.7f);
            var thumbTip = thumbRoot + (down * 0.6f + new Vector3(0, 0, 0.7f)) * palm * 0.9f * length;
            if (claws) b.Cone(slot, thumbRoot, thumbTip, palm * 0.22f, 4, clawColor ?? color, W(hand));
            else b.Tube(slot, thumbRoot, thumbTip, palm * 0.2f, palm * 0.16f, 5, color, W(hand), W(hand), rings: 2);
        }
    }

    /// <summary>The trunk: hips to chest to neck as blended tubes, widest at <paramref name="chestR"/>.</summary>
    public static void Torso(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, float hipR, float waistR, float chestR, float neckR,
        int segments, Color color, float squash = 0.7f, Color? lowerColor = null, CreatureSlot? lowerSlot = null)
    {
        var hips = sk.Joint(IHips) + new Vector3(0, -0.08f * sk.Scale, 0);
        var spine = sk.Joint(ISpine);
        var chest = sk.Joint(IChest);
        var neck = sk.Joint(INeck);
        var shoulders = Vector3.Lerp(chest, neck, 0.75f);
        b.Tube(lowerSlot ?? slot, hips, spine, hipR, waistR, segments, lowerColor ?? color, W(IHips), Half(IHips, ISpine), rings: 2, squash: squash);
        b.Tube(slot, spine, chest, waistR, chestR, segments, color, Half(IHips, ISpine), Half(ISpine, IChest), rings: 3, capA: false, capB: false, squash: squash);
        b.Tube(slot, chest, shoulders, chestR, chestR * 0.95f, segments, color, Half(ISpine, IChest), W(IChest), rings: 2, capA: false, capB: false, squash: squash);
        b.Tube(slot, shoulders, neck, chestR * 0.95f, neckR * 1.3f, segments, color, W(IChest), W(IChest), rings: 2, capA: false, squash: squash);
    }

    public static void Neck(CreatureMeshBuilder b, CreatureSkeleton sk, CreatureSlot slot, float r, int segments, Color color)
    {
        var neck = sk.Joint(INeck) + new Vector3(0, -0.03f * sk.Scale, 0);
        var head = sk.Joint(IHead) + new Vector3(0, 0.03f * sk.Scale, 0);
        b.Tube(slot, neck, head, r, r * 0.9f, segments, color, Half(IChest, INeck), Half(INeck, IHead), rings: 3, capA: false, capB: false);
    }
}
