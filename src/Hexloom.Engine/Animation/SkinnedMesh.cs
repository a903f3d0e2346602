using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Animation;

/// <summary>Up to two bones moving one vertex. Weights add up to 1; a single-bone vertex has <see cref="Weight1"/> 0.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f)
{
    public static BoneWeight Single(int bone) => new(bone, 1f);

    /// <summary>A blend of two bones; <paramref name="t"/> 0 is all <paramref name="a"/>, 1 all <paramref name="b"/>.</summary>
    public static BoneWeight Blend(int a, int b, float t)
    {
        t = MathUtil.Clamp01(t);
        return t <= 0f ? Single(a) : t >= 1f ? Single(b) : new BoneWeight(a, 1f - t, b, t);
    }
}

/// <summary>
/// What a skinned mesh needs that does not change: the mesh in its bind pose, the bone names in order, each
/// vertex's bone weights and each bone's inverse bind matrix (mesh space to the bone's space at bind time).
/// Shared between every creature of a kind; the bone transforms themselves live on each
/// <see cref="SkinnedMeshDeformer"/>, so copies of a template drive their own bones.
/// </summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(Mesh bindPose, string[] boneNames, BoneWeight[] weights, Matrix4x4[] inverseBindMatrices)
    {
        if (weights.Length != bindPose.VertexCount)
            throw new ArgumentException($"{weights.Length} bone weights for {bindPose.VertexCount} vertices.", nameof(weights));
        if (inverseBindMatrices.Length != boneNames.Length)
            throw new ArgumentException($"{inverseBindMatrices.Length} bind matrices for {boneNames.Length} bones.", nameof(inverseBindMatrices));
        if (bindPose.Normals.Count != bindPose.VertexCount)
            throw new ArgumentException("The bind-pose mesh needs one normal per vertex.", nameof(bindPose));
        weights = (BoneWeight[])weights.Clone();
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if ((uint)w.Bone0 >= (uint)boneNames.Length || (w.Weight1 != 0f && (uint)w.Bone1 >= (uint)boneNames.Length))
                throw new ArgumentException($"Vertex {i} names a bone outside 0..{boneNames.Length - 1}.", nameof(weights));
            float sum = w.Weight0 + w.Weight1;
            if (!float.IsFinite(sum) || sum <= 0f)
                throw new ArgumentException($"Vertex {i} has no usable weight.", nameof(weights));
            // Normalised here so the skinning loop never has to.
            weights[i] = w with { Weight0 = w.Weight0 / sum, Weight1 = w.Weight1 / sum };
        }
        BindPose = bindPose;
        BoneNames = boneNames;
        Weights = weights;
        InverseBindMatrices = inverseBindMatrices;
    }

    public Mesh BindPose { get; }
    public string[] BoneNames { get; }
    public BoneWeight[] Weights { get; }
    public Matrix4x4[] InverseBindMatrices { get; }
    public int BoneCount => BoneNames.Length;

    /// <summary>
    /// Builds the data from bones as they stand now (their bind pose), with the mesh given in
    /// <paramref name="meshSpace"/>'s local space: the space the deformer's object will have.
    /// </summary>
    public static SkinnedMesh FromBones(Mesh bindPose, Transform meshSpace, IReadOnlyList<Transform> bones, BoneWeight[] weights)
    {
        var names = new string[bones.Count];
        var inverse = new Matrix4x4[bones.Count];
        var toMesh = meshSpace.WorldToLocal;
        for (int i = 0; i < bones.Count; i++)
        {
            names[i] = bones[i].Owner.Name;
            var boneToMesh = bones[i].LocalToWorld * toMesh;
            inverse[i] = Matrix4x4.Invert(boneToMesh, out var inv) ? inv : Matrix4x4.Identity;
        }
        return new SkinnedMesh(bindPose, names, weights, inverse);
    }
}
