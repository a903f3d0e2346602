using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The hand skins as meshes: <see cref="For"/> gives a skin's look, <see cref="BuildPair"/> builds a pair of first-person
/// hands wearing it (the generated hands in the skin's colours and build, its material, and its added shapes riding
/// on the finger and wrist bones, so they follow every pose).
/// </summary>
public static class HandSkinLibrary
{
    public const string DecorationName = "SkinDecoration";

    private static readonly Dictionary<HandsType, Material> s_materials = new();
    private static readonly Dictionary<HandsType, Material> s_glowMaterials = new();
    private static readonly Lock s_lock = new();

    /// <summary>The look of a skin; an unknown value gets the plain look.</summary>
    public static HandSkinLook For(HandsType type) =>
        HandSkinLooks.All.TryGetValue(type, out var look) ? look : HandSkinLooks.All[HandsType.None];

    public static IEnumerable<HandsType> Types => HandSkinLooks.All.Keys;

    /// <summary>The skin's material: vertex colours, lit, with the look's glow.</summary>
    public static Material MaterialFor(HandsType type) => Cached(s_materials, type, look => look.Emission, "Hands_");

    private static Material GlowMaterialFor(HandsType type) => Cached(s_glowMaterials, type, look => look.GemGlow, "HandsGlow_");

    private static Material Cached(Dictionary<HandsType, Material> cache, HandsType type, Func<HandSkinLook, Color> glow, string prefix)
    {
        lock (s_lock)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = new Material(ShaderKind.Lit, prefix + type) { Color = Color.White };
            var e = glow(For(type));
            if (e.R + e.G + e.B > 0f) m.SetColor(Material.EmissionProperty, e);
            cache[type] = m;
            return m;
        }
    }

    /// <summary>
    /// Builds "Hands" under <paramref name="parent"/> wearing the skin: the pair of <see cref="HandsGenerator.BuildPair"/>
    /// with renderers, the skin's material and its added shapes. Returns (hands, right, left).
    /// </summary>
    public static (SceneObject hands, CreatureRig right, CreatureRig left) BuildPair(World world, Transform? parent, HandsType type)
    {
        var look = For(type);
        var (hands, right, left) = HandsGenerator.BuildPair(world, parent, look.Style);
        Dress(right, type);
        Dress(left, type);
        return (hands, right, left);
    }

    /// <summary>Gives a generated hand its renderer, the skin's material and the skin's added shapes.</summary>
    public static void Dress(CreatureRig hand, HandsType type)
    {
        var owner = hand.Owner;
        var filter = owner.GetComponent<MeshFilter>() ?? owner.AddComponent<MeshFilter>();
        filter.Mesh = hand.Deformer?.Mesh;
        if (owner.GetComponent<SkinnedMeshView>() == null) owner.AddComponent<SkinnedMeshView>();
        var renderer = owner.GetComponent<MeshRenderer>() ?? owner.AddComponent<MeshRenderer>();
        renderer.Material = MaterialFor(type);
        AddDecorations(hand, type);
    }

    /// <summary>
    /// Hangs the skin's added shapes on <paramref name="hand"/>'s bones (each on the bone it rides, so it follows every
    /// pose) and returns them: hands whose rig several skins share show them only while this skin is worn.
    /// </summary>
    public static List<SceneObject> AddDecorations(CreatureRig hand, HandsType type)
    {
        var look = For(type);
        var shapes = new List<SceneObject>();
        var d = look.Decorations;
        float th = look.Thickness;
        var root = hand.Transform;
        Transform Bone(string name) => hand.Bone(name) ?? root;

        // Bind-pose frame: bones are unrotated when built, so a bone's local offset is a difference of joints.
        var up = Vector3.UnitY;
        for (int f = 0; f < HandBones.Fingers.Length; f++)
        {
            var finger = HandBones.Fingers[f];
            var b1 = Bone(HandBones.Joint(finger, 1));
            var b2 = Bone(HandBones.Joint(finger, 2));
            var dir = f == 0 ? SafeNormal(b2.LocalPosition) : Vector3.UnitZ;
            float len2 = f == 0 ? 0.032f : (f == 4 ? 0.026f : 0.034f);
            float r = (f == 0 ? 0.011f : f == 4 ? 0.008f : 0.0095f) * th;
            var tip = dir * len2;

            if (d.HasFlag(HandDecoration.Claws))
                Part(shapes, b2, "Claw", type, b => b.Cone(CreatureSlot.Body, tip - dir * r * 0.2f + up * r * 0.25f,
                    tip + dir * r * 2.4f - up * r * 0.7f, r * 0.62f, 6, look.Nails, default));
            if (d.HasFlag(HandDecoration.Pads))
                Part(shapes, b2, "Pad", type, b => b.Ellipsoid(CreatureSlot.Body, tip - dir * r * 0.3f - up * r * 0.55f,
                    new Vector3(r * 0.85f, r * 0.45f, r * 0.9f), Quaternion.Identity, 7, 4, look.Accent, default));
            if (f > 0 && d.HasFlag(HandDecoration.KnuckleStuds))
                Part(shapes, b1, "Stud", type, b => b.Ellipsoid(CreatureSlot.Body, up * r * 1.05f, new Vector3(r * 0.75f, r * 0.5f, r * 0.75f),
                    Quaternion.Identity, 7, 4, look.Accent, default));
            if (f is 1 or 3 && d.HasFlag(HandDecoration.Rings))
            {
                var seg = b2.LocalPosition;
                Part(shapes, b1, "Ring", type, b => b.Tube(CreatureSlot.Body, seg * 0.32f, seg * 0.52f, r * 1.28f, r * 1.28f, 8, look.Accent,
                    default, default, rings: 2));
            }
            if (f is 1 or 2 or 4 && d.HasFlag(HandDecoration.Twigs))
            {
                float lean = (f - 2) * 0.3f;
                Part(shapes, b1, "Twig", type, b => b.Cone(CreatureSlot.Body, up * r * 0.6f, up * r * 3.4f + new Vector3(lean * r * 2f, 0f, -r),
                    r * 0.45f, 5, look.Accent, default));
            }
        }

        var forearm = Bone(HandBones.Forearm);
        var palm = Bone(HandBones.Palm);
        var sleeve = look.SleeveBand ?? look.Sleeve;
        if (look.SleeveBand is { } band)
            Part(shapes, forearm, "SleeveBand", type, b => b.Tube(CreatureSlot.Body, new Vector3(0, 0, -0.2f), new Vector3(0, 0, -0.16f), 0.0505f, 0.0495f, 10,
                band, default, default, rings: 2));
        if (d.HasFlag(HandDecoration.Bracer))
        {
            Part(shapes, forearm, "Bracer", type, b =>
            {
                b.Tube(CreatureSlot.Body, new Vector3(0, 0, -0.075f), new Vector3(0, 0, -0.02f), 0.053f, 0.051f, 12, CreatureMeshBuilder.Shade(look.Accent, 0.8f),
                    default, default, rings: 2);
                b.Tube(CreatureSlot.Body, new Vector3(0, 0, -0.06f), new Vector3(0, 0, -0.05f), 0.056f, 0.056f, 12, look.Accent, default, default, rings: 2);
                b.Tube(CreatureSlot.Body, new Vector3(0, 0, -0.035f), new Vector3(0, 0, -0.025f), 0.055f, 0.055f, 12, look.Accent, default, default, rings: 2);
            });
        }
        if (d.HasFlag(HandDecoration.FurCuff))
        {
            Part(shapes, forearm, "FurCuff", type, b =>
            {
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    b.Cone(CreatureSlot.Body, radial * 0.045f + new Vector3(0, 0, -0.05f), radial * 0.068f + new Vector3(0, 0, -0.01f), 0.017f, 5,
                        look.Sleeve, default);
                }
            });
        }
        if (d.HasFlag(HandDecoration.Pads))
            Part(shapes, palm, "PalmPad", type, b => b.Ellipsoid(CreatureSlot.Body, new Vector3(0, -0.016f * th, 0.05f),
                new Vector3(0.03f * th, 0.008f, 0.026f), Quaternion.Identity, 10, 5, look.Accent, default));
        if (d.HasFlag(HandDecoration.Gem))
        {
            var gem = Part(shapes, palm, "Gem", type, b =>
            {
                b.Ellipsoid(CreatureSlot.Body, new Vector3(0, 0.019f * th, 0.045f), new Vector3(0.019f, 0.008f, 0.022f), Quaternion.Identity, 10, 5,
                    CreatureMeshBuilder.Shade(look.Accent, 0.7f), default);
                b.Ellipsoid(CreatureSlot.Body, new Vector3(0, 0.024f * th, 0.045f), new Vector3(0.012f, 0.007f, 0.015f), Quaternion.Identity, 8, 4,
                    look.GemGlow, default);
            });
            gem.GetComponent<MeshRenderer>()!.Material = GlowMaterialFor(type);
        }
        return shapes;
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;

    private static SceneObject Part(List<SceneObject> shapes, Transform bone, string name, HandsType type, Action<CreatureMeshBuilder> build)
    {
        var b = new CreatureMeshBuilder((int)type * 31 + name.Length) { Jitter = 0f };
        build(b);
        var (mesh, _) = b.Build(DecorationName + "." + name);
        var obj = bone.Owner.World.CreateObject(DecorationName + "." + name, bone);
        obj.Layer = bone.Owner.Layer;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = MaterialFor(type);
        shapes.Add(obj);
        return obj;
    }
}
