/*
 * Builds the two first-person hands in code: mesh, bones and a five-state animator for each side.
 * Every mesh goes through Create, which takes joint positions from Joints, adds tubes, balls and
 * boxes to one mesh builder and hands it to Finish, where it is joined to the bones and that
 * side's controller. A bone's index in HandBones.All ties the stages together, since the parent
 * table, the joint array and the vertex weights all count by it, while the animation clips find
 * bones by name. BuildPair places both finished hands under one object.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;

namespace Hexloom;

/// <summary>Bone names of a first-person hand: wrist, palm, and two joints per finger.</summary>
public static class HandBones
{
    /// <summary>The sleeve's bone: it stays put while the wrist bends.</summary>
    public const string Forearm = "Forearm";
    public const string Wrist = "Wrist";
    public const string Palm = "Palm";
    public static readonly string[] Fingers = ["Thumb", "Index", "Middle", "Ring", "Pinky"];

    /// <summary>
    /// Joint numbers start at 1, so Joint("Index", 2) gives "Index.2". The result has to spell an
    /// entry of All, because the clips address finger bones through it.
    /// </summary>
    public static string Joint(string finger, int joint) => finger + "." + joint;

    /// <summary>
    /// The order is a contract: Parents, Joints and the weights in Create use these positions as
    /// bone numbers. Finger f, counted from the thumb, owns entries 3 + 2f and 4 + 2f, so Index.1
    /// is 5 and Pinky.2 is 12.
    /// </summary>
    internal static readonly string[] All =
    [
        Forearm, Wrist, Palm,
        "Thumb.1", "Thumb.2", "Index.1", "Index.2", "Middle.1", "Middle.2", "Ring.1", "Ring.2", "Pinky.1", "Pinky.2",
    ];

    /// <summary>
    /// Entry i is the parent of bone i, and -1 marks the root. First finger joints hang from the
    /// palm (2), second joints from the entry just before them: Index.2 is bone 6 and its parent is
    /// 5.
    /// </summary>
    internal static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 2, 7, 2, 9, 2, 11];
}

/// <summary>The triggers the hands are driven by, and their states.</summary>
public static class HandsAnimationNames
{
    public const string GrabStickUp = "GrabStickUp";
    public const string Idle = "Idle";
    public const string Point = "Point";
    public const string GrabLarge = "GrabLarge";
    public const string Spread = "Spread";

    /// <summary>
    /// CreateController registers each of these as a trigger, and the same strings also name the
    /// states.
    /// </summary>
    public static readonly string[] Triggers = [GrabStickUp, Idle, Point, GrabLarge, Spread];
}

/// <summary>Which parts of a hand a mesh holds: a skin shows the hand and its sleeve as two objects.</summary>
[Flags]
public enum HandPart
{
    Hand = 1,
    Sleeve = 2,
    Both = Hand | Sleeve,
}

/// <summary>Colours and build of a pair of hands.</summary>
public sealed record HandStyle
{
    public Color Skin { get; init; } = new(0.93f, 0.72f, 0.58f);
    public Color Sleeve { get; init; } = new(0.2f, 0.28f, 0.45f);
    /// <summary>Finger thickness multiplier; below 1 is slender.</summary>
    public float Thickness { get; init; } = 1f;
    /// <summary>
    /// Used when a caller passes no style. The properties are init-only, so callers can share the
    /// one instance.
    /// </summary>
    public static readonly HandStyle Default = new();
}

/// <summary>
/// A pair of first-person hands: a palm, five two-jointed fingers and a sleeve, skinned to a small bone chain. The hand
/// reaches along +Z (away from the camera) with its palm down; the left hand is the mirror image of the right.
/// </summary>
public static class HandsGenerator
{
    /// <summary>
    /// Built when Finish first asks for it, then shared by every hand of that side. The clips hold
    /// rotations only, so one controller fits any style or thickness.
    /// </summary>
    private static readonly Lazy<AnimatorController> RightController = new(() => CreateController(mirror: false));
    private static readonly Lazy<AnimatorController> LeftController = new(() => CreateController(mirror: true));

    public static CreatureBlueprint Right(HandStyle? style = null) => Create(style ?? HandStyle.Default, mirror: false);
    public static CreatureBlueprint Left(HandStyle? style = null) => Create(style ?? HandStyle.Default, mirror: true);

    /// <summary>The skinned mesh of one part of a hand in <paramref name="style"/>, bound to the bones every hand rig has.</summary>
    public static SkinnedMesh SkinMesh(HandStyle style, bool left, HandPart part) => Create(style, left, part).Skin;

    /// <summary>
    /// Builds "Hands" under <paramref name="parent"/> (a camera, typically) with "RightHand" and "LeftHand" below it,
    /// each with its own animator. Returns (hands, right, left).
    /// </summary>
    public static (SceneObject hands, CreatureRig right, CreatureRig left) BuildPair(World world, Transform? parent = null, HandStyle? style = null)
    {
        var hands = world.CreateObject("Hands", parent);
        var right = Right(style).BuildOnto(world.CreateObject("RightHand", hands.Transform));
        // Offsets are relative to "Hands", so moving that object carries both hands. The placement
        // is not an exact mirror: the left hand sits a little further out, lower and nearer than
        // the right, and only the 12 degree turn is equal and opposite.
        right.Transform.LocalPosition = new Vector3(0.16f, -0.17f, 0.32f);
        right.Transform.LocalRotation = MathUtil.Euler(8, -12, 0);
        var left = Left(style).BuildOnto(world.CreateObject("LeftHand", hands.Transform));
        left.Transform.LocalPosition = new Vector3(-0.18f, -0.2f, 0.3f);
        left.Transform.LocalRotation = MathUtil.Euler(8, 12, 0);
        return (hands, right, left);
    }

    /// <summary>
    /// Returns joint positions in the hand's own space, in the order of HandBones.All. They are not
    /// relative to the parent bone; Create does that conversion.
    /// </summary>
    private static Vector3[] Joints(bool mirror, float thickness)
    {
        // Only x changes sign for the left hand, so heights and reach are the same on both sides.
        float sx = mirror ? -1f : 1f;
        var j = new Vector3[HandBones.All.Length];
        j[0] = Vector3.Zero;                              // forearm
        // The wrist shares the forearm's position but is a bone of its own, so it can turn without
        // taking the sleeve along.
        j[1] = Vector3.Zero;                              // wrist
        j[2] = new Vector3(0, 0, 0.03f);                  // palm
        // Knuckles across the front of the palm, thumb at the inner side, further back.
        j[3] = new Vector3(-0.035f * sx, -0.008f, 0.045f);
        j[4] = j[3] + new Vector3(-0.02f * sx, 0, 0.035f);
        float[] xs = [-0.027f, -0.009f, 0.009f, 0.026f];
        float[] lengths = [0.042f, 0.046f, 0.043f, 0.034f];
        for (int f = 0; f < 4; f++)
        {
            // Thickness moves the knuckles by only a tenth of its change: 0.5 gives a factor of
            // 0.95. The pinky's knuckle sits 0.008 further back than the others, at z 0.107.
            j[5 + f * 2] = new Vector3(xs[f] * sx * (0.9f + 0.1f * thickness), 0, 0.115f - (f == 3 ? 0.008f : 0));
            j[6 + f * 2] = j[5 + f * 2] + new Vector3(0, 0, lengths[f]);
        }
        return j;
    }

    private static CreatureBlueprint Create(HandStyle style, bool mirror, HandPart part = HandPart.Both)
    {
        var j = Joints(mirror, style.Thickness);
        var bones = new BoneDefinition[j.Length];
        for (int i = 0; i < j.Length; i++)
        {
            int p = HandBones.Parents[i];
            // Subtracting the parent's position turns hand space into a parent-relative offset. At
            // thickness 1 the right Index.1 is (-0.027, 0, 0.115) less the palm's (0, 0, 0.03),
            // which leaves (-0.027, 0, 0.085).
            bones[i] = new BoneDefinition(HandBones.All[i], p, p < 0 ? j[i] : j[i] - j[p]);
        }
        float sx = mirror ? -1f : 1f;
        float th = style.Thickness;
        var b = new CreatureMeshBuilder(mirror ? 2 : 1) { Jitter = 0.03f };
        var skin = style.Skin;
        var shade = CreatureMeshBuilder.Shade(skin, 0.85f);

        // Sleeve and cuff over the forearm.
        if ((part & HandPart.Sleeve) != 0)
        {
        b.Tube(CreatureSlot.Accent, new Vector3(0, 0, -0.3f), new Vector3(0, 0, -0.035f), 0.05f, 0.043f, 10,
            CreatureMeshBuilder.Shade(style.Sleeve, 0.85f), CreatureSkeleton.W(0), CreatureSkeleton.W(0), rings: 4, capA: false, colorB: style.Sleeve);
        // The cuff runs from z -0.05 to -0.02, so it overlaps the sleeve's end at -0.035 and is
        // wider there (0.049 against 0.043).
        b.Tube(CreatureSlot.Accent, new Vector3(0, 0, -0.05f), new Vector3(0, 0, -0.02f), 0.049f, 0.049f, 10, CreatureMeshBuilder.Shade(style.Sleeve, 1.15f),
            CreatureSkeleton.W(0), CreatureSkeleton.W(0), rings: 2);
        }
        // A sleeve-only mesh stops here but still gets the full bone list, so either part binds to
        // the same rig.
        if ((part & HandPart.Hand) == 0) return Finish(b, bones, mirror);
        // Wrist, bending into the palm.
        b.Tube(CreatureSlot.Body, new Vector3(0, 0, -0.03f), new Vector3(0, 0, 0.03f), 0.03f, 0.034f, 10, skin,
            CreatureSkeleton.Half(0, 1), CreatureSkeleton.Half(1, 2), rings: 3, squash: 0.75f);
        // Palm: a flattened rounded block.
        b.Ellipsoid(CreatureSlot.Body, new Vector3(0, 0, 0.075f), new Vector3(0.045f * (0.9f + 0.1f * th), 0.018f * th, 0.05f), Quaternion.Identity,
            12, 8, skin, CreatureSkeleton.W(2), bottomColor: shade);
        // Lies within the ellipsoid's height and width at its centre but fills out the corners,
        // which makes the palm blocky rather than egg-shaped.
        b.Box(CreatureSlot.Body, new Vector3(0, 0.002f, 0.075f), new Vector3(0.08f * (0.9f + 0.1f * th), 0.028f * th, 0.07f), Quaternion.Identity, skin, CreatureSkeleton.W(2));
        // Fingers: two segments each, bent at the knuckle by blended rings.
        for (int f = 0; f < 5; f++)
        {
            // The thumb (f = 0) gets bones 3 and 4, the pinky (f = 4) gets 11 and 12.
            int b1 = 3 + f * 2, b2 = b1 + 1;
            var k = j[b1];
            var mid = j[b2];
            // The thumb's last segment carries on along its slanted first one; the other fingers
            // point straight ahead.
            var dir = f == 0 ? Vector3.Normalize(j[b2] - j[b1]) : Vector3.UnitZ;
            // No bone marks the fingertip, so the length of the last segment is set here.
            float len2 = f == 0 ? 0.032f : (f == 4 ? 0.026f : 0.034f);
            var tip = mid + dir * len2;
            float r = (f == 0 ? 0.011f : f == 4 ? 0.008f : 0.0095f) * th;
            // Each finger starts inside the palm, so no gap shows at the knuckle.
            var root = f == 0 ? j[2] + new Vector3(-0.02f * sx, -0.006f, 0.02f) : k - new Vector3(0, 0, 0.012f);
            // Wherever two pieces meet they carry the same weights, so the seam stays closed when
            // the finger bends. For the index these run from bone 2 at the root, through 2 and 5
            // at the knuckle and 5 and 6 at the middle joint, to 6 at the tip. The tubes have no
            // caps because the balls at the joints cover their ends.
            b.Tube(CreatureSlot.Body, root, k, r * 1.15f, r, 7, skin, CreatureSkeleton.W(2), CreatureSkeleton.Half(2, b1), rings: 2, capA: false, capB: false);
            b.Ellipsoid(CreatureSlot.Body, k, new Vector3(r * 1.05f), Quaternion.Identity, 7, 4, skin, CreatureSkeleton.Half(2, b1));
            b.Tube(CreatureSlot.Body, k, mid, r, r * 0.92f, 7, skin, CreatureSkeleton.Half(2, b1), CreatureSkeleton.Half(b1, b2), rings: 3, capA: false, capB: false);
            b.Ellipsoid(CreatureSlot.Body, mid, new Vector3(r * 0.95f), Quaternion.Identity, 7, 4, skin, CreatureSkeleton.Half(b1, b2));
            b.Tube(CreatureSlot.Body, mid, tip, r * 0.92f, r * 0.8f, 7, skin, CreatureSkeleton.Half(b1, b2), CreatureSkeleton.W(b2), rings: 3, capA: false, capB: false);
            b.Ellipsoid(CreatureSlot.Body, tip, new Vector3(r * 0.8f, r * 0.75f, r * 0.9f), Quaternion.Identity, 7, 4, skin, CreatureSkeleton.W(b2));
            // Nail.
            b.Box(CreatureSlot.Body, tip + new Vector3(0, r * 0.6f, -r * 0.6f), new Vector3(r * 1.2f, r * 0.3f, r * 1.4f), Quaternion.Identity,
                new Color(0.98f, 0.88f, 0.84f), CreatureSkeleton.W(b2));
        }
        return Finish(b, bones, mirror);
    }

    private static CreatureBlueprint Finish(CreatureMeshBuilder b, BoneDefinition[] bones, bool mirror)
    {
        var (mesh, weights) = b.Build(mirror ? "LeftHand" : "RightHand");
        // ToArray gives each skinned mesh its own copy of the names, so a change to it can't reach
        // the shared table.
        var skinned = new SkinnedMesh(mesh, HandBones.All.ToArray(), weights, CreatureSkeleton.InverseBinds(bones));
        return new CreatureBlueprint(mirror ? "LeftHand" : "RightHand", bones, skinned,
            (mirror ? LeftController : RightController).Value, 0.35f);
    }

    private static AnimatorController CreateController(bool mirror)
    {
        // Mirroring across x keeps rotations about x and reverses those about y and z, so curls
        // are used as they are while fans and rolls are multiplied by sy.
        float sy = mirror ? -1f : 1f;
        // curl1 and curl2 hold the angles of the first and second joints, four each, from index to
        // pinky. The thumb has its own two values.
        AnimationClip Pose(string name, float length, bool loop, float wristX, float wristZ, float thumbCurl, float thumbOut,
            float[] curl1, float[] curl2, float spread, float breathe = 0f)
        {
            var c = new AnimationClip(name, length, loop);
            // A looping pose gets keys at its start and at half its length (0 and 1.2 for Idle); a
            // pose that doesn't loop gets a single key at 0.
            for (int key = 0; key < (loop ? 2 : 1); key++)
            {
                float t = key * length * 0.5f;
                // The second key adds the breathing. In Idle the wrist goes from 5 to 9 degrees
                // and the index joints from 18 to 24 and 20 to 28. With breathe at 0, as in Point,
                // both keys are equal and the hand holds still.
                float b = key == 1 ? breathe : 0f;
                c.Rotation(HandBones.Wrist, t, wristX + b * 4f, 0, wristZ * sy);
                c.Rotation("Thumb.1", t, thumbCurl * 0.5f, -thumbOut * sy, -thumbCurl * 0.4f * sy);
                c.Rotation("Thumb.2", t, thumbCurl, 0, 0);
                for (int f = 0; f < 4; f++)
                {
                    // Fans the fingers evenly about the middle of the four: a spread of 14 gives
                    // -21, -7, 7 and 21 on the right hand, and the reverse on the left.
                    float fan = (f - 1.5f) * spread * sy;
                    // f + 1 skips the thumb, which is entry 0 of Fingers.
                    c.Rotation(HandBones.Joint(HandBones.Fingers[f + 1], 1), t, curl1[f] + b * 6f, fan, 0);
                    c.Rotation(HandBones.Joint(HandBones.Fingers[f + 1], 2), t, curl2[f] + b * 8f, 0, 0);
                }
            }
            return c;
        }

        var ctl = new AnimatorController(mirror ? "LeftHand" : "RightHand");
        foreach (var trigger in HandsAnimationNames.Triggers) ctl.AddTrigger(trigger);
        var idle = ctl.AddState(HandsAnimationNames.Idle,
            Pose("Idle", 2.4f, true, 5, 0, 15, 20, [18, 22, 26, 30], [20, 24, 28, 32], 3, breathe: 1f));
        var point = ctl.AddState(HandsAnimationNames.Point,
            Pose("Point", 1.2f, true, -5, 10, 55, 5, [0, 85, 90, 95], [0, 95, 100, 100], 0));
        var grabLarge = ctl.AddState(HandsAnimationNames.GrabLarge,
            Pose("GrabLarge", 2f, true, 10, -10, 25, 40, [35, 38, 40, 44], [40, 42, 45, 48], 5, breathe: 0.6f));
        var grabStick = ctl.AddState(HandsAnimationNames.GrabStickUp,
            Pose("GrabStickUp", 2f, true, 0, -70, 10, 5, [88, 92, 95, 98], [95, 100, 100, 100], 0, breathe: 0.3f));
        // Negative curls bend the fingers slightly backwards, for a stretched open hand.
        var spread = ctl.AddState(HandsAnimationNames.Spread,
            Pose("Spread", 0.3f, false, -55, 0, -5, 55, [-8, -8, -8, -8], [-4, -4, -4, -4], 14));
        ctl.DefaultState = idle;
        // Each transition starts from any state, so a trigger can switch poses without passing
        // through Idle first.
        ctl.AddAnyStateTransition(point).When(HandsAnimationNames.Point).WithDuration(0.1f);
        ctl.AddAnyStateTransition(spread).When(HandsAnimationNames.Spread).WithDuration(0.08f);
        ctl.AddAnyStateTransition(grabLarge).When(HandsAnimationNames.GrabLarge).WithDuration(0.15f);
        ctl.AddAnyStateTransition(grabStick).When(HandsAnimationNames.GrabStickUp).WithDuration(0.15f);
        ctl.AddAnyStateTransition(idle).When(HandsAnimationNames.Idle).WithDuration(0.2f);
        // Comes last, once the states, the default and the transitions are all in place.
        ctl.Compile();
        return ctl;
    }
}
