using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// The caster's hands under the first-person camera: two rigged hands (bones and an animator each) low in the
/// view's corners, one skin per look (hand and sleeve meshes bound to the rig's bones, shown by a
/// <see cref="HandsSwitcher"/>), the glow at the right index fingertip and the four spell effects on both palms.
/// </summary>
public static class HandsLayout
{
    /// <summary>The hands' parent, in the camera's space: between the two resting hands, low and close.</summary>
    public static readonly Vector3 HandsPosition = new(0.08f, -0.18f, 0.36f);

    /// <summary>
    /// A local unit of the hands' parent is half a camera unit, so the right hand's reach (its clamps) covers the
    /// lower right of the view and never the middle, where targets stand.
    /// </summary>
    public const float HandsScale = 0.5f;

    /// <summary>The modelled hands are a little large for the view.</summary>
    public const float HandSize = 0.85f;

    public static readonly Vector3 RightHandPosition = new(0.06f, 0f, 0f);
    public static readonly Vector3 LeftHandPosition = new(-0.36f, 0.01f, -0.02f);

    private static readonly Material HandMaterial = new(ShaderKind.Lit, "Hands") { Color = Color.White };
    private static readonly Material GlowOnTop = new(ShaderKind.Unlit, "FingertipGlow")
    {
        Transparent = true, RenderQueue = Material.OverlayQueue, Color = Color.White,
    };

    public static HandsAnimation Build(World world, Transform camera)
    {
        var hands = world.CreateObject("Hands", camera);
        // Laid out inactive: the behaviours wake with their fields set.
        hands.SetActive(false);
        hands.Transform.LocalPosition = HandsPosition;
        hands.Transform.LocalScale = new Vector3(HandsScale);

        var right = Rig(world, hands.Transform, "RightHand", HandsGenerator.Right(), RightHandPosition, MathUtil.Euler(-6f, -16f, 0f));
        var left = Rig(world, hands.Transform, "LeftHand", HandsGenerator.Left(), LeftHandPosition, MathUtil.Euler(-2f, 16f, 0f));

        var animation = hands.AddComponent<HandsAnimation>();
        animation._handsTransform = hands.Transform;
        animation._rightHandAnimator = right.Animator;
        animation._leftHandAnimator = left.Animator;
        animation._glowFX = Glow(world, right);

        var rightPalm = right.Bone(HandBones.Palm)!;
        var leftPalm = left.Bone(HandBones.Palm)!;
        ParticleSystem[] Pair(Func<World, Transform, ParticleSystem> make) => [make(world, rightPalm), make(world, leftPalm)];
        animation._fireSpellsFX = Pair(Fire);
        animation._snowSpellsFX = Pair(Snow);
        animation._electricSpellsFX = Pair(Sparks);
        animation._stormSpellsFX = Pair(Storm);

        var switcher = hands.AddComponent<HandsSwitcher>();
        switcher._rightRig = right;
        switcher._leftRig = left;
        AddSkin(switcher, HandStyle.Default);
        hands.SetActive(true);
        return animation;
    }

    /// <summary>Adds a skin made from <paramref name="look"/> to the switcher's hands; returns its index.</summary>
    public static int AddSkin(HandsSwitcher switcher, HandStyle look, Material? material = null)
    {
        var (rh, rs, lh, ls) = SkinParts(switcher, switcher.SkinCount, look, material);
        return switcher.AddSkin(rh, rs, lh, ls);
    }

    /// <summary>
    /// Dresses the game's hands in the shop's skins: each skin is made the first time the shop puts it on (the
    /// shop's index is the switcher's), with the look and material of its <see cref="HandsType"/>.
    /// </summary>
    public static void WearShopSkins(HandsSwitcher switcher, CustomizationShop shop)
    {
        shop.HandsSwitched += index =>
        {
            if (switcher.IsDestroyed) return;
            var items = shop.Items;
            if (index >= 0 && index < items.Count && !switcher.HasShopSkin(index))
            {
                var type = items[index].HandsType;
                var (rh, rs, lh, ls) = SkinParts(switcher, index, HandSkinLibrary.For(type).Style, HandSkinLibrary.MaterialFor(type));
                // The skin's claws, gems and bands ride the shared bones; the switcher shows them with the skin.
                var shapes = HandSkinLibrary.AddDecorations(switcher._rightRig!, type);
                shapes.AddRange(HandSkinLibrary.AddDecorations(switcher._leftRig!, type));
                switcher.SetSkin(index, rh, rs, lh, ls, shapes);
                switcher.MarkShopSkin(index);
            }
            switcher.Switch(index);
        };
    }

    private static (SceneObject, SceneObject, SceneObject, SceneObject) SkinParts(HandsSwitcher switcher, int index, HandStyle look, Material? material)
    {
        var right = switcher._rightRig!;
        var left = switcher._leftRig!;
        return (SkinPart(right, "Skin" + index, HandsGenerator.SkinMesh(look, left: false, HandPart.Hand), material),
            SkinPart(right, "Sleeve" + index, HandsGenerator.SkinMesh(look, left: false, HandPart.Sleeve), material),
            SkinPart(left, "Skin" + index, HandsGenerator.SkinMesh(look, left: true, HandPart.Hand), material),
            SkinPart(left, "Sleeve" + index, HandsGenerator.SkinMesh(look, left: true, HandPart.Sleeve), material));
    }

    private static CreatureRig Rig(World world, Transform parent, string name, CreatureBlueprint blueprint, Vector3 position, Quaternion rotation)
    {
        var root = world.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        // The parent's half scale is for the reach; the hand itself keeps its modelled size.
        root.Transform.LocalScale = new Vector3(HandSize / HandsScale);
        var rig = blueprint.BuildOnto(root);
        // Skins carry their own deformers over these bones; the rig's own mesh is never drawn.
        rig.Deformer!.Enabled = false;
        return rig;
    }

    private static SceneObject SkinPart(CreatureRig rig, string name, SkinnedMesh mesh, Material? material = null)
    {
        var part = rig.Owner.World.CreateObject(name, rig.Transform);
        var deformer = part.AddComponent<SkinnedMeshDeformer>();
        deformer.Skin = mesh;
        deformer.Bones = rig.Bones;
        part.AddComponent<MeshFilter>().Mesh = deformer.Mesh;
        part.AddComponent<SkinnedMeshView>();
        part.AddComponent<MeshRenderer>().Material = material ?? HandMaterial;
        return part;
    }

    private static ParticleSystem NewSystem(World world, Transform parent, string name, Vector3 at)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.Shape = ParticleShape.Sphere;
        ps.Additive = true;
        ps.EndSizeFactor = 0.2f;
        o.SetActive(false);
        return ps;
    }

    // A soft light at the pointing fingertip, on while a stroke is drawn.
    private static SceneObject Glow(World world, CreatureRig right)
    {
        var tip = right.Bone(HandBones.Joint("Index", 2))!;
        var ps = NewSystem(world, tip, "GlowFX", new Vector3(0f, 0f, 0.036f));
        ps.PlayOnAwake = true;
        ps.EmissionRate = 70f;
        ps.ShapeRadius = 0.004f;
        ps.StartSpeed = new FloatRange(0.005f, 0.03f);
        ps.StartLifetime = new FloatRange(0.15f, 0.3f);
        ps.StartSize = new FloatRange(0.012f, 0.026f);
        ps.StartColorMin = new Color(0.55f, 1f, 0.75f, 0.9f);
        ps.StartColorMax = new Color(0.9f, 1f, 0.6f, 0.9f);
        // Over the hands whatever the pose: the light is the finger's, never hidden by the palm or knuckles. It rides
        // the fingertip rather than trailing dots over the hand (the stroke is the trail).
        ps.Material = GlowOnTop;
        ps.WorldSpace = false;
        return ps.Owner;
    }

    private static readonly Vector3 AbovePalm = new(0f, 0.035f, 0.06f);

    private static ParticleSystem Fire(World world, Transform palm)
    {
        var ps = NewSystem(world, palm, "FireSpellFX", AbovePalm);
        ps.EmissionRate = 120f;
        ps.ShapeRadius = 0.035f;
        ps.StartSpeed = new FloatRange(0.01f, 0.05f);
        ps.Gravity = new Vector3(0f, 0.45f, 0f);
        ps.StartLifetime = new FloatRange(0.25f, 0.55f);
        ps.StartSize = new FloatRange(0.02f, 0.045f);
        ps.EndSizeFactor = 0.15f;
        // Flames keep their colour over a bright sky: blended, not added.
        ps.Additive = false;
        ps.StartColorMin = new Color(1f, 0.62f, 0.08f, 0.95f);
        ps.StartColorMax = new Color(0.95f, 0.22f, 0.02f, 0.9f);
        return ps;
    }

    private static ParticleSystem Snow(World world, Transform palm)
    {
        var ps = NewSystem(world, palm, "SnowSpellFX", AbovePalm);
        ps.EmissionRate = 90f;
        ps.ShapeRadius = 0.05f;
        ps.StartSpeed = new FloatRange(0.005f, 0.03f);
        ps.Gravity = new Vector3(0f, -0.1f, 0f);
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSize = new FloatRange(0.012f, 0.026f);
        ps.EndSizeFactor = 0.5f;
        ps.Additive = false;
        ps.StartColorMin = new Color(1f, 1f, 1f, 0.95f);
        ps.StartColorMax = new Color(0.55f, 0.82f, 1f, 0.95f);
        return ps;
    }

    private static ParticleSystem Sparks(World world, Transform palm)
    {
        var ps = NewSystem(world, palm, "ElectricSpellFX", AbovePalm);
        ps.EmissionRate = 140f;
        ps.ShapeRadius = 0.04f;
        ps.StartSpeed = new FloatRange(0.1f, 0.3f);
        ps.Drag = 6f;
        ps.StartLifetime = new FloatRange(0.08f, 0.2f);
        ps.StartSize = new FloatRange(0.01f, 0.022f);
        ps.Additive = false;
        ps.StartColorMin = new Color(0.45f, 0.75f, 1f, 0.95f);
        ps.StartColorMax = new Color(0.55f, 0.35f, 1f, 0.95f);
        return ps;
    }

    private static ParticleSystem Storm(World world, Transform palm)
    {
        var ps = NewSystem(world, palm, "StormSpellFX", AbovePalm);
        ps.EmissionRate = 70f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 70f;
        ps.ShapeRadius = 0.03f;
        ps.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        ps.StartSpeed = new FloatRange(0.04f, 0.1f);
        ps.Drag = 2f;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSize = new FloatRange(0.016f, 0.032f);
        ps.StartColorMin = new Color(0.8f, 0.82f, 0.8f, 0.8f);
        ps.StartColorMax = new Color(0.5f, 0.6f, 0.66f, 0.7f);
        ps.Additive = false;
        return ps;
    }
}
