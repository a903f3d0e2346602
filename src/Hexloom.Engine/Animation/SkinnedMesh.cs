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

    private Bounds[]? _boneBoxes;

    /// <summary>Every weight lies in 0..1, so a vertex stays between its bones' places (what <see cref="BoneBoxes"/> relies on).</summary>
    internal bool ConvexWeights => _convex ??= Array.TrueForAll(Weights, w => w.Weight0 >= 0f && w.Weight1 >= 0f);

    private bool? _convex;

    /// <summary>Per bone, the bind-pose box of the vertices it moves (a blended vertex is in both of its bones' boxes).</summary>
    internal Bounds[] BoneBoxes => _boneBoxes ??= MakeBoneBoxes();

    private Bounds[] MakeBoneBoxes()
    {
        var boxes = new Bounds[BoneCount];
        Array.Fill(boxes, Bounds.Empty);
        var pos = BindPose.PositionSpan;
        for (int i = 0; i < Weights.Length && i < pos.Length; i++)
        {
            var w = Weights[i];
            boxes[w.Bone0] = boxes[w.Bone0].Encapsulate(pos[i]);
            if (w.Weight1 != 0f) boxes[w.Bone1] = boxes[w.Bone1].Encapsulate(pos[i]);
        }
        return boxes;
    }

    /// <summary>
    /// The sub-mesh that is an ink shell of every sub-mesh below it (-1: none), whose vertex <see cref="ShellStart"/> + i
    /// stands for vertex i. Coarse copies build their shell from their own coarse body, so the rim keeps hugging it.
    /// </summary>
    public int ShellSubMesh { get; init; } = -1;

    /// <summary>The first shell vertex (see <see cref="ShellSubMesh"/>).</summary>
    public int ShellStart { get; init; }

    internal bool HasShell => ShellSubMesh >= 0 && ShellSubMesh < BindPose.SubMeshCount && ShellStart > 0 && ShellStart * 2 <= BindPose.VertexCount;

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

/// <summary>
/// A coarser copy of a skinned mesh for creatures seen small: vertices snapped together on a grid in the bind pose
/// (vertices of a cell facing the same way become its first one's place, weights, uv and colour, with the mean of their normals), triangles that
/// collapse dropped. Sub-meshes stay apart, so every material keeps its faces. An ink shell is not simplified on its own: it is
/// the coarse body's triangles again, turned inside out, on the shell vertices of the corners they kept.
/// </summary>
public static class SkinnedMeshSimplifier
{
    public static SkinnedMesh Simplify(SkinnedMesh skin, int cellsAcross)
    {
        var src = skin.BindPose;
        var size = src.Bounds.IsEmpty ? Vector3.One : src.Bounds.Size;
        float cell = MathF.Max(MathF.Max(size.X, size.Y), size.Z) / Math.Max(1, cellsAcross);
        if (cell <= 0f) cell = 1f;
        var origin = src.Bounds.IsEmpty ? Vector3.Zero : src.Bounds.Min;
        var pos = src.PositionSpan;
        var nrm = src.NormalSpan;
        var uv = src.UvSpan;
        bool colors = src.Colors.Count == src.VertexCount;
        var dst = new Mesh(src.Name + " (coarse)") { SubMeshCount = src.SubMeshCount };
        var weights = new List<BoneWeight>();
        var cellVertex = new Dictionary<(int sub, int x, int y, int z, int facing), int>();
        var normalSums = new List<Vector3>();
        var seen = new HashSet<(int, int, int)>();
        var map = new int[src.VertexCount];
        bool shell = skin.HasShell;
        var representative = new List<int>();
        for (int s = 0; s < src.SubMeshCount; s++)
        {
            if (shell && s == skin.ShellSubMesh) continue;
            Array.Fill(map, -1);
            var idx = src.IndexSpan(s);
            // Vertices as they are first used, so the result does not depend on unused ones.
            foreach (int v in idx)
            {
                if (map[v] >= 0) continue;
                var c = (pos[v] - origin) / cell;
                // Only vertices facing the same way meet: a thin limb keeps its sides instead of folding flat.
                var key = (s, (int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z), Facing(v < nrm.Length ? nrm[v] : Vector3.UnitY));
                if (!cellVertex.TryGetValue(key, out int nv))
                {
                    nv = dst.Positions.Count;
                    cellVertex[key] = nv;
                    dst.Positions.Add(pos[v]);
                    dst.Uvs.Add(v < uv.Length ? uv[v] : Vector2.Zero);
                    if (colors) dst.Colors.Add(src.Colors[v]);
                    weights.Add(skin.Weights[v]);
                    normalSums.Add(Vector3.Zero);
                    representative.Add(v);
                }
                normalSums[nv] += nrm[v];
                map[v] = nv;
            }
            var dstIdx = dst.Indices(s);
            seen.Clear();
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = map[idx[t]], b = map[idx[t + 1]], c = map[idx[t + 2]];
                if (a == b || b == c || a == c) continue;
                // The same three corners the same way round: a copy of a face already kept.
                var rot = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(rot)) continue;
                dstIdx.Add(a); dstIdx.Add(b); dstIdx.Add(c);
            }
        }
        foreach (var n in normalSums)
        {
            float l = n.Length();
            dst.Normals.Add(l > 1e-12f ? n / l : Vector3.UnitY);
        }
        int shellStart = 0;
        if (shell) shellStart = AppendShell(skin, dst, representative, weights);
        dst.MarkChanged();
        return new SkinnedMesh(dst, skin.BoneNames, weights.ToArray(), skin.InverseBindMatrices)
        {
            ShellSubMesh = shell ? skin.ShellSubMesh : -1,
            ShellStart = shellStart,
        };
    }

    // One shell vertex per coarse body vertex (the full shell's vertex of the corner it kept), and the body's
    // triangles below the shell wound the other way.
    private static int AppendShell(SkinnedMesh skin, Mesh dst, List<int> representative, List<BoneWeight> weights)
    {
        var src = skin.BindPose;
        int start = dst.Positions.Count, from = skin.ShellStart;
        bool colors = dst.Colors.Count == start;
        for (int i = 0; i < start; i++)
        {
            int v = from + representative[i];
            if (v >= src.VertexCount) v = representative[i];
            dst.Positions.Add(src.Positions[v]);
            dst.Normals.Add(src.Normals[v]);
            dst.Uvs.Add(v < src.Uvs.Count ? src.Uvs[v] : Vector2.Zero);
            if (colors) dst.Colors.Add(src.Colors[v]);
            weights.Add(skin.Weights[v]);
        }
        var shellIdx = dst.Indices(skin.ShellSubMesh);
        for (int s = 0; s < skin.ShellSubMesh; s++)
        {
            var idx = dst.Indices(s);
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                shellIdx.Add(start + idx[t]);
                shellIdx.Add(start + idx[t + 2]);
                shellIdx.Add(start + idx[t + 1]);
            }
        }
        return start;
    }

    // Which of the six axis directions a normal leans to most.
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        return a.X >= a.Y && a.X >= a.Z ? (n.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
    }
}
