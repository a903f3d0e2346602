using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The generated creature families: the three enemy kinds and the bosses.</summary>
public enum CreatureKind
{
    Stickman,
    Zombie,
    Skeleton,
    PumpkinBoss,
    SirenBoss,
    AlienBoss,
    SkeletonBoss,
}

/// <summary>
/// Everything needed to put a generated creature into a scene: its bones, its skin and the animator controller it plays.
/// The skin and controller are shared data; <see cref="BuildOnto"/> makes the bone objects and components, on a live
/// object or a template (whose copies then each drive their own bones).
/// </summary>
public sealed class CreatureBlueprint
{
    internal CreatureBlueprint(string name, IReadOnlyList<BoneDefinition> bones, SkinnedMesh skin, AnimatorController controller, float height)
    {
        Name = name;
        Bones = bones;
        Skin = skin;
        Controller = controller;
        Height = height;
    }

    public string Name { get; }
    public IReadOnlyList<BoneDefinition> Bones { get; }
    public SkinnedMesh Skin { get; }
    public AnimatorController Controller { get; }
    /// <summary>Standing height in metres.</summary>
    public float Height { get; }

    /// <summary>Makes a new object (a template when <paramref name="parent"/> is one) and builds the creature onto it.</summary>
    public CreatureRig Build(World world, Transform? parent = null) => BuildOnto(world.CreateObject(Name, parent));

    /// <summary>Builds the creature as a template, ready to be instantiated any number of times.</summary>
    public CreatureRig BuildTemplate(World world) => BuildOnto(world.CreateTemplate(Name));

    /// <summary>
    /// Adds the bone objects under <paramref name="root"/>, then an <see cref="Animator"/>, a
    /// <see cref="SkinnedMeshDeformer"/> (its mesh is in <paramref name="root"/>'s space: a renderer on the root draws it)
    /// and a <see cref="CreatureRig"/> naming the parts game code reaches for.
    /// </summary>
    public CreatureRig BuildOnto(SceneObject root)
    {
        var world = root.World;
        var bones = new Transform[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var bone = Bones[i];
            var parent = bone.Parent < 0 ? root.Transform : bones[bone.Parent];
            var t = world.CreateObject(bone.Name, parent).Transform;
            t.LocalPosition = bone.LocalPosition;
            bones[i] = t;
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        var deformer = root.AddComponent<SkinnedMeshDeformer>();
        deformer.Skin = Skin;
        deformer.Bones = bones;

        var rig = root.AddComponent<CreatureRig>();
        rig.Animator = animator;
        rig.Deformer = deformer;
        rig.Bones = bones;
        Transform? Find(string name) => Array.Find(bones, b => b.Owner.Name == name);
        rig.Head = Find(CreatureBones.Head);
        rig.RightHand = Find(CreatureBones.HandR);
        rig.LeftHand = Find(CreatureBones.HandL);
        var chest = Find(CreatureBones.Chest);
        if (chest != null)
        {
            // Where spells aim: the middle of the chest, a little in front.
            var hit = world.CreateObject("SpellHitPoint", chest).Transform;
            hit.LocalPosition = new Vector3(0, 0.05f, 0.1f) * (Height / 1.8f);
            rig.SpellHitPoint = hit;
        }
        return rig;
    }
}

/// <summary>
/// The parts of a generated creature that game code reaches for: its animator, its deformer (whose mesh a renderer
/// draws and whose <see cref="SkinnedMeshDeformer.BakeMesh"/> freezes the pose before a cut), its bones, the head,
/// the hands (a weapon goes in the right one) and the point spells aim at.
/// </summary>
public sealed class CreatureRig : Component
{
    public Animator? Animator;
    public SkinnedMeshDeformer? Deformer;
    public Transform[] Bones = Array.Empty<Transform>();
    public Transform? Head;
    public Transform? RightHand;
    public Transform? LeftHand;
    public Transform? SpellHitPoint;

    public Transform? Bone(string name)
    {
        foreach (var b in Bones) if (b != null && b.Owner.Name == name) return b;
        return null;
    }
}

/// <summary>
/// Points the mesh filter beside a deformer at the deformer's own mesh when the object comes to life: a copy of a
/// template skins its own mesh, and would otherwise draw the template's, frozen in the bind pose. A mesh baked
/// since (a cut creature's) is left alone.
/// </summary>
public sealed class SkinnedMeshView : Behaviour
{
    protected override void Awake() => Bind();

    public void Bind()
    {
        if (GetComponent<MeshFilter>() is not { } filter || GetComponent<SkinnedMeshDeformer>()?.Mesh is not { } mesh) return;
        if (filter.Mesh == null || filter.Mesh.IsDynamic) filter.Mesh = mesh;
    }
}
