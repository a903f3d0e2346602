using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using static Hexloom.CreatureBones;
using static Hexloom.CreatureSkeleton;
using static Hexloom.HumanoidParts;

namespace Hexloom;

/// <summary>The captive's animator: sad while caged, cheering once the cage opens ("isCollision").</summary>
public static class CaptiveAnimationNames
{
    public const string Sad = "Sad";
    public const string Happy = "Happy";
    /// <summary>Set when the cage lands and opens.</summary>
    public const string Freed = "isCollision";
}

/// <summary>
/// The caged captive: a youngster in a bright hoodie and jeans with a mop of hair, big eyes and a small mouth, so it
/// reads as a person and not a monster at phone size.
/// </summary>
internal static class CaptiveGenerator
{
    private static readonly CreatureProportions Body = new()
    {
        Scale = 0.78f, ShoulderWidth = 0.18f, HipWidth = 0.09f, ArmSpread = 8f, NeckLength = 0.08f,
    };
    private static readonly Lazy<(CreatureSkeleton sk, AnimatorController ctl)> Shared = new(() =>
    {
        var sk = new CreatureSkeleton(Body);
        return (sk, CreatureAnimations.CreateCaptiveController("Captive", sk));
    });

    public static CreatureBlueprint Create(int seed)
    {
        var (sk, ctl) = Shared.Value;
        float s = sk.Scale;
        var rnd = new Random(seed * 53 + 9);
        var b = new CreatureMeshBuilder(seed * 31 + 9) { Jitter = 0.03f };
        Color[] hoodies = [new(0.15f, 0.7f, 0.75f), new(0.95f, 0.55f, 0.15f), new(0.55f, 0.3f, 0.85f), new(0.9f, 0.3f, 0.45f)];
        var hoodie = hoodies[rnd.Next(hoodies.Length)];
        var jeans = new Color(0.22f, 0.32f, 0.6f);
        var skin = new Color(0.96f, 0.78f, 0.62f);
        var hair = rnd.Next(2) == 0 ? new Color(0.35f, 0.2f, 0.1f) : new Color(0.95f, 0.8f, 0.35f);
        var shoe = new Color(0.95f, 0.95f, 0.95f);
        var dark = new Color(0.08f, 0.07f, 0.08f);
        var mouth = new Color(0.7f, 0.2f, 0.22f);

        Torso(b, sk, CreatureSlot.Accent, 0.13f * s, 0.12f * s, 0.14f * s, 0.05f * s, 10, hoodie, squash: 0.72f, lowerColor: jeans);
        Neck(b, sk, CreatureSlot.Body, 0.045f * s, 7, skin);
        Arms(b, sk, CreatureSlot.Accent, 0.045f * s, 0.04f * s, 0.034f * s, 8, hoodie);
        Legs(b, sk, CreatureSlot.Accent, 0.065f * s, 0.055f * s, 0.048f * s, 8, jeans);
        Hands(b, sk, CreatureSlot.Body, 0.05f * s, skin, fingers: 3, claws: false, length: 0.8f);
        Feet(b, sk, CreatureSlot.Body, new Vector3(0.1f, 0.07f, 0.2f) * s, shoe);
        // The hood folded behind the neck.
        b.Ellipsoid(CreatureSlot.Accent, sk.Joint(INeck) + new Vector3(0, -0.02f, -0.08f) * s, new Vector3(0.11f, 0.06f, 0.06f) * s, Quaternion.Identity,
            8, 4, CreatureMeshBuilder.Shade(hoodie, 0.85f), W(IChest));

        // A round head, a bit big for the body: it reads as young.
        var head = sk.Joint(IHead) + new Vector3(0, 0.12f, 0.01f) * s;
        float hr = 0.135f * s;
        b.Ellipsoid(CreatureSlot.Body, head, new Vector3(hr * 0.95f, hr, hr * 0.95f), Quaternion.Identity, 12, 8, skin, W(IHead));
        // Hair: a cap over the crown and back, a fringe of tufts over the brow.
        b.Ellipsoid(CreatureSlot.Body, head + new Vector3(0, hr * 0.22f, -hr * 0.12f), new Vector3(hr * 1.02f, hr * 0.85f, hr * 0.98f), Quaternion.Identity,
            12, 6, hair, W(IHead));
        for (int t = 0; t < 5; t++)
        {
            var at = head + new Vector3((t - 2) * hr * 0.32f, hr * 0.62f, hr * 0.62f);
            b.Cone(CreatureSlot.Body, at, at + new Vector3((t - 2) * hr * 0.05f, -hr * 0.35f, hr * 0.22f), hr * 0.2f, 4, hair, W(IHead));
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = head + new Vector3(side * hr * 0.36f, hr * 0.05f, hr * 0.86f);
            b.Ellipsoid(CreatureSlot.Body, eye, new Vector3(hr * 0.2f, hr * 0.24f, hr * 0.08f), Quaternion.Identity, 8, 4, Color.White, W(IHead));
            b.Ellipsoid(CreatureSlot.Body, eye + new Vector3(0, -hr * 0.02f, hr * 0.06f), new Vector3(hr * 0.1f, hr * 0.13f, hr * 0.04f), Quaternion.Identity,
                6, 3, dark, W(IHead));
            // Eyebrows raised in the middle: worried.
            b.Box(CreatureSlot.Body, eye + new Vector3(0, hr * 0.32f, 0.01f * s), new Vector3(hr * 0.3f, hr * 0.06f, hr * 0.05f),
                MathUtil.Euler(0, 0, side * -14f), hair, W(IHead));
        }
        b.Ellipsoid(CreatureSlot.Body, head + new Vector3(0, -hr * 0.45f, hr * 0.86f), new Vector3(hr * 0.2f, hr * 0.1f, hr * 0.06f), Quaternion.Identity,
            8, 3, mouth, W(IHead));
        b.Ellipsoid(CreatureSlot.Body, head + new Vector3(0, -hr * 0.12f, hr * 0.98f), new Vector3(hr * 0.09f, hr * 0.1f, hr * 0.08f), Quaternion.Identity,
            6, 3, CreatureMeshBuilder.Shade(skin, 0.92f), W(IHead));
        return CreatureGenerator.Finish("Captive", sk, b, ctl, outline: false);
    }
}
