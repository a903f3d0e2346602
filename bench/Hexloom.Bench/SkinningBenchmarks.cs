using BenchmarkDotNet.Attributes;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom.Bench;

/// <summary>
/// CPU skinning of a generated creature of about 2,000 triangles (the alien boss): one re-skin after a bone moved,
/// one animator step with its re-skin, and baking the pose into a static mesh as a cut does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkinningBenchmarks
{
    private World _world = null!;
    private CreatureRig _rig = null!;
    private Transform _arm = null!;
    private Mesh _baked = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _rig = CreatureGenerator.Build(_world, CreatureKind.AlienBoss);
        _arm = _rig.Bone(CreatureBones.LowerArmR)!;
        _baked = new Mesh("baked");
        _rig.Animator!.SetTrigger(EnemyAnimationNames.Walk);
        for (int i = 0; i < 30; i++) _world.Tick(1f / 60f);
        _rig.Animator.Enabled = false; // the benchmarks drive it themselves
        _rig.Deformer!.BakeMesh(_baked);
        int tris = _rig.Deformer.Mesh!.TriangleCount;
        if (tris is < 1800 or > 2200) throw new InvalidOperationException($"setup: {tris} triangles");
    }

    /// <summary>A bone moved: the deformer notices and re-skins every vertex.</summary>
    [Benchmark]
    public bool Skin()
    {
        _angle = _angle > 40f ? 0f : _angle + 1f;
        _arm.LocalEulerAngles = new System.Numerics.Vector3(-_angle, 0, 0);
        return _rig.Deformer!.Refresh();
    }

    /// <summary>One frame of a walking creature: the animator poses 17 bones, then the skin follows.</summary>
    [Benchmark]
    public bool AnimateAndSkin()
    {
        _rig.Animator!.Advance(1f / 60f);
        return _rig.Deformer!.Refresh();
    }

    /// <summary>The coarse copy a creature small in the frame is skinned from, made once per kind of creature.</summary>
    [Benchmark]
    public int Simplify() => SkinnedMeshSimplifier.Simplify(_rig.Deformer!.Skin!, SkinnedMeshDeformer.CoarseCellsAcross).BindPose.TriangleCount;

    /// <summary>Freezing the pose into a static mesh (reusing the target's buffers).</summary>
    [Benchmark]
    public int Bake()
    {
        _rig.Deformer!.BakeMesh(_baked);
        return _baked.VertexCount;
    }
}
