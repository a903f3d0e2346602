using System.Numerics;
using Hexloom.Engine.Rendering;
using System.Runtime.InteropServices;

namespace Hexloom.Engine.Animation;

/// <summary>
/// Skinning: deforms a <see cref="SkinnedMesh"/> by its bones into <see cref="Mesh"/>, in this object's local
/// space, during LateUpdate (after the animator has posed the bones). It re-skins only when a bone moved
/// relative to this object, and reuses its buffers, so a frame allocates nothing. A renderer on the same
/// object draws <see cref="Mesh"/>; <see cref="BakeMesh"/> freezes the current pose into a static mesh.
/// When the world's renderer poses skins itself (<see cref="ISkinningRenderer"/>), a frame works out the bone
/// matrices only, and the vertices are skinned on the CPU when something reads them.
/// </summary>
public sealed class SkinnedMeshDeformer : Behaviour, IPendingPose
{
    private SkinnedMesh? _skin;

    [RuntimeOnly] private Mesh? _mesh;
    [RuntimeOnly] private SkinnedMesh? _meshSkin;
    [RuntimeOnly] private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    // The matrices of the pose the mesh stands in (the last skinned), which the GPU draws and a deferred skin uses.
    [RuntimeOnly] private Matrix4x4[] _poseMatrices = Array.Empty<Matrix4x4>();
    [RuntimeOnly] private bool _gpu;
    [RuntimeOnly] private Bounds _poseBounds = Bounds.Empty;
    [RuntimeOnly] private int[] _boneVersions = Array.Empty<int>();
    [RuntimeOnly] private int _selfVersion = int.MinValue;
    [RuntimeOnly] private bool _skinned;

    /// <summary>The shared skin data; changing it rebuilds the output mesh.</summary>
    public SkinnedMesh? Skin
    {
        get => _skin;
        set { _skin = value; _skinned = false; }
    }

    /// <summary>The bone transforms, in the order of <see cref="SkinnedMesh.BoneNames"/>. A missing bone keeps its vertices in the bind pose.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    /// <summary>How many times the vertices were skinned on the CPU (for tests and diagnostics).</summary>
    public int SkinCount { get; private set; }

    /// <summary>How many poses were taken, skinned on the CPU or left to the renderer.</summary>
    public int PoseCount { get; private set; }

    /// <summary>Whether the last pose was left to the renderer to skin (its vertices are skinned here only when read).</summary>
    public bool PosedOnGpu => _gpu && _skinned;

    /// <summary>The skin the pose is drawn from: the detail level's copy (see <see cref="DetailLevel"/>).</summary>
    internal SkinnedMesh? ActiveSkin => _skin == null ? null : _detail > 0 ? Coarse(_skin, _detail) : _skin;

    /// <summary>Bone → this object's space for the pose <see cref="Mesh"/> stands in, in the order of the skin's bones.</summary>
    internal ReadOnlySpan<Matrix4x4> PoseMatrices => _poseMatrices;

    /// <summary>A box in this object's space holding every vertex of the GPU pose, worked out from the bones alone.</summary>
    internal Bounds PoseBounds => _poseBounds;

    /// <summary>The mesh without working out a deferred pose (what the renderer's filter points at).</summary>
    internal Mesh? OutputMesh => _mesh;

    /// <summary>The deformed mesh, rebuilt in place; null without a skin.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_skin == null) return null;
            EnsureBuffers(_skin);
            if (SkinPending) Refresh();
            return _mesh;
        }
    }

    [RuntimeOnly] private MeshRenderer? _renderer;
    [RuntimeOnly] private bool _lookedForRenderer;

    /// <summary>
    /// True when the last LateUpdate left the pose unskinned because the renderer on this object was out of view;
    /// drawing it again (or reading <see cref="Mesh"/>) skins it first.
    /// </summary>
    public bool SkinPending { get; private set; }

    protected override void OnEnable()
    {
        _lookedForRenderer = false;
        SkinPending = false;
    }

    protected override void OnDisable()
    {
        if (_renderer != null && _renderer.Deformer == this) _renderer.Deformer = null;
        _renderer = null;
        SkinPending = false;
    }

    /// <summary>Finds the skin's bones by name under <paramref name="root"/> (the root itself included).</summary>
    public void FindBones(Transform root)
    {
        if (_skin == null) return;
        var names = _skin.BoneNames;
        var bones = new Transform[names.Length];
        for (int i = 0; i < names.Length; i++)
            bones[i] = (root.Owner.Name == names[i] ? root : root.FindDeep(names[i]))!;
        Bones = bones;
        _skinned = false;
    }

    protected override void LateUpdate()
    {
        if (!_lookedForRenderer)
        {
            _lookedForRenderer = true;
            _renderer = GetComponent<MeshRenderer>();
            if (_renderer != null) _renderer.Deformer = this;
        }
        if (_skin != null) ChooseMode(_skin);
        // Nobody sees the pose: skin it when it is drawn or read again.
        if (_renderer is { OutOfView: true, IsDestroyed: false } && _renderer.Deformer == this) { SkinPending = true; return; }
        if (_skin != null && _renderer is { ViewTested: true, IsDestroyed: false }) ChooseDetail(_skin);
        Refresh();
    }

    /// <summary>Below this share of the frame's height a creature is skinned from its coarse copy (above it, again in full from 1.2 × this).</summary>
    public const float CoarseBelowScreenShare = 0.08f;
    /// <summary>Grid cells across the creature's largest side for its coarse copy.</summary>
    public const int CoarseCellsAcross = 24;

    /// <summary>
    /// The coarse copies, finest first: below each share of the frame's height, that many cells across. The further steps
    /// keep a cell under 1/350 of the frame, finer than the first: a thin limb folds away once a cell is wider than it.
    /// </summary>
    public static ReadOnlySpan<(float belowShare, int cellsAcross)> CoarseLevels => s_levels;

    private static readonly (float, int)[] s_levels =
        [(CoarseBelowScreenShare, CoarseCellsAcross), (0.045f, 16), (0.02f, 12)];

    /// <summary>Coming back up a level takes this many times the share that sent the creature down.</summary>
    private const float DetailHysteresis = 1.2f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SkinnedMesh, SkinnedMesh?[]> s_coarse = new();

    [RuntimeOnly] private int _detail;

    /// <summary>Whether the pose is skinned from a coarse copy now (the creature is small in the frame).</summary>
    public bool UsesCoarse => _detail > 0;

    /// <summary>0 in full; 1 and up, the coarse copy of <see cref="CoarseLevels"/>[level - 1].</summary>
    public int DetailLevel => _detail;

    private static SkinnedMesh Coarse(SkinnedMesh skin, int level)
    {
        var copies = s_coarse.GetValue(skin, _ => new SkinnedMesh?[CoarseLevels.Length]);
        return copies[level - 1] ??= SkinnedMeshSimplifier.Simplify(skin, CoarseLevels[level - 1].cellsAcross);
    }

    /// <summary>The level for a creature this big in the frame, now at <paramref name="current"/>: finer again only past the hysteresis.</summary>
    public static int DetailFor(float share, int current)
    {
        var levels = CoarseLevels;
        int target = 0;
        while (target < levels.Length && share < levels[target].belowShare) target++;
        if (target >= current) return target;
        int up = 0;
        while (up < levels.Length && share < levels[up].belowShare * DetailHysteresis) up++;
        return Math.Min(up, current);
    }

    /// <summary>
    /// Makes the coarse copies of <paramref name="skin"/> now, so a deformer that needs one later finds it made. Any thread:
    /// a skin prepared ahead of its level keeps that work off the frames where its creatures first stand far away.
    /// </summary>
    public static void PrepareCoarse(SkinnedMesh skin)
    {
        for (int level = 1; level <= CoarseLevels.Length; level++) Coarse(skin, level);
    }

    // Picks the detail by how tall the creature stands in the frame of the main camera.
    private void ChooseDetail(SkinnedMesh skin)
    {
        var camera = RenderRegistry.Of(World).MainCamera;
        if (camera == null || _mesh == null) return;
        var b = skin.BindPose.Bounds;
        if (b.IsEmpty) return;
        var toWorld = Transform.LocalToWorld;
        var centre = Vector3.Transform(b.Center, toWorld);
        float scale = MathF.Sqrt(MathF.Max(toWorld.M11 * toWorld.M11 + toWorld.M12 * toWorld.M12 + toWorld.M13 * toWorld.M13,
            MathF.Max(toWorld.M21 * toWorld.M21 + toWorld.M22 * toWorld.M22 + toWorld.M23 * toWorld.M23, toWorld.M31 * toWorld.M31 + toWorld.M32 * toWorld.M32 + toWorld.M33 * toWorld.M33)));
        float size = MathF.Max(MathF.Max(b.Size.X, b.Size.Y), b.Size.Z) * scale;
        float distance = Vector3.Distance(centre, camera.Transform.Position);
        float share = distance <= 1e-3f ? float.MaxValue : size / (2f * distance * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        int detail = DetailFor(share, _detail);
        if (detail != _detail) UseDetail(skin, detail);
    }

    // The renderer poses the skin when it says it can, for as many bones as it takes.
    private void ChooseMode(SkinnedMesh skin)
    {
        bool gpu = World.Renderer is ISkinningRenderer { PosesSkins: true } r && skin.BoneCount <= r.MaxSkinBones && skin.ConvexWeights;
        if (gpu == _gpu) return;
        _gpu = gpu;
        _skinned = false; // the next pose is taken afresh in the new way
    }

    private void UseDetail(SkinnedMesh skin, int detail)
    {
        _detail = detail;
        var from = detail > 0 ? Coarse(skin, detail).BindPose : skin.BindPose;
        var m = _mesh!;
        m.CancelPendingPose(); // every vertex is replaced below
        m.Positions.Clear(); m.Normals.Clear(); m.Uvs.Clear(); m.Colors.Clear();
        m.Positions.AddRange(from.Positions);
        m.Normals.AddRange(from.Normals);
        m.Uvs.AddRange(from.Uvs);
        m.Colors.AddRange(from.Colors);
        m.SubMeshCount = from.SubMeshCount;
        for (int s = 0; s < from.SubMeshCount; s++) { m.Indices(s).Clear(); m.Indices(s).AddRange(from.Indices(s)); }
        m.MarkChanged();
        _skinned = false;
    }

    /// <summary>Skins now if a bone moved since the last time (or <paramref name="force"/>). Returns whether it skinned.</summary>
    public bool Refresh(bool force = false)
    {
        var skin = _skin;
        if (skin == null) return false;
        SkinPending = false;
        EnsureBuffers(skin);
        if (!force && _skinned && !AnyVersionChanged(skin.BoneCount)) return false;

        bool changed = ComputeMatrices(skin);
        if (!force && _skinned && !changed) return false;
        _matrices.AsSpan().CopyTo(_poseMatrices);
        if (_gpu) DeferPose(skin);
        else Deform(skin, deferred: false);
        _skinned = true;
        PoseCount++;
        return true;
    }

    // The renderer skins this pose; the mesh is told its vertices moved, and skins them here only if they are read.
    private void DeferPose(SkinnedMesh skin)
    {
        var active = _detail > 0 ? Coarse(skin, _detail) : skin;
        var boxes = active.BoneBoxes;
        var b = Bounds.Empty;
        for (int i = 0; i < boxes.Length && i < _poseMatrices.Length; i++)
        {
            var box = boxes[i];
            if (box.IsEmpty) continue;
            // The box through the bone (its centre moved, its half-size spread by the matrix). A vertex blended between
            // two bones lies between its places under each, and both are inside their bones' boxes.
            var m = _poseMatrices[i];
            var c = Vector3.Transform(box.Center, m);
            var e = box.Extents;
            var r = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            b = b.Encapsulate(c - r).Encapsulate(c + r);
        }
        if (!b.IsEmpty)
        {
            var pad = new Vector3(1e-4f) + b.Size * 1e-4f;
            b = new Bounds(b.Min - pad, b.Max + pad);
        }
        _poseBounds = b;
        _mesh!.DeferPose(this);
    }

    void IPendingPose.FillPose(Mesh mesh)
    {
        if (mesh != _mesh || _skin == null) return;
        Deform(_skin, deferred: true);
    }

    /// <summary>
    /// Writes the current pose, in this object's local space, into <paramref name="target"/> as a static mesh with
    /// the same uvs, colours and sub-meshes. Reuses the target's lists, so baking into the same mesh again does not allocate.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        var skin = _skin;
        target.Clear();
        target.IsDynamic = false;
        if (skin == null) return;
        // A bake (a cut) keeps every triangle, however small the creature stood.
        if (_detail > 0) UseDetail(skin, 0);
        Refresh();
        var src = _mesh!;
        target.Positions.AddRange(src.Positions);
        target.Normals.AddRange(src.Normals);
        target.Uvs.AddRange(src.Uvs);
        target.Colors.AddRange(src.Colors);
        target.SubMeshCount = src.SubMeshCount;
        for (int s = 0; s < src.SubMeshCount; s++) target.Indices(s).AddRange(src.Indices(s));
        target.MarkChanged();
    }

    private void EnsureBuffers(SkinnedMesh skin)
    {
        if (_meshSkin == skin && _mesh != null) return;
        var m = skin.BindPose.Clone(skin.BindPose.Name + " (skinned)");
        m.IsDynamic = true;
        _mesh = m;
        _meshSkin = skin;
        _detail = 0;
        _matrices = new Matrix4x4[skin.BoneCount];
        _poseMatrices = new Matrix4x4[skin.BoneCount];
        _boneVersions = new int[skin.BoneCount];
        _skinned = false;
    }

    private bool AnyVersionChanged(int boneCount)
    {
        bool changed = false;
        int v = Transform.Version;
        if (v != _selfVersion) { _selfVersion = v; changed = true; }
        var bones = Bones;
        for (int i = 0; i < boneCount; i++)
        {
            var b = i < bones.Length ? bones[i] : null;
            int bv = b == null || b.IsDestroyed ? int.MinValue : b.Version;
            if (bv != _boneVersions[i]) { _boneVersions[i] = bv; changed = true; }
        }
        return changed;
    }

    // Bone → this object's space, each composed with its inverse bind. Returns whether any changed beyond rounding
    // (moving the whole creature changes every version but no relative matrix).
    private bool ComputeMatrices(SkinnedMesh skin)
    {
        var toLocal = Transform.WorldToLocal;
        var inverse = skin.InverseBindMatrices;
        var bones = Bones;
        bool changed = false;
        for (int i = 0; i < _matrices.Length; i++)
        {
            var b = i < bones.Length ? bones[i] : null;
            var m = b == null || b.IsDestroyed ? Matrix4x4.Identity : inverse[i] * b.LocalToWorld * toLocal;
            if (!changed && !Near(m, _matrices[i])) changed = true;
            _matrices[i] = m;
        }
        if (!_skinned) AnyVersionChanged(skin.BoneCount);
        return changed;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    private void Deform(SkinnedMesh skin, bool deferred)
    {
        var active = _detail > 0 ? Coarse(skin, _detail) : skin;
        var bind = active.BindPose;
        var srcP = bind.PositionSpan;
        var srcN = bind.NormalSpan;
        var dstP = CollectionsMarshal.AsSpan(_mesh!.Positions);
        var dstN = CollectionsMarshal.AsSpan(_mesh.Normals);
        var weights = active.Weights.AsSpan();
        var mats = _poseMatrices.AsSpan();
        int n = Math.Min(Math.Min(srcP.Length, dstP.Length), weights.Length);

        // Generated meshes keep a bone's vertices together, so the blended matrix is mostly the last one.
        int lastB0 = -1, lastB1 = -1;
        float lastW = float.NaN;
        Matrix4x4 m = Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            if (w.Bone0 != lastB0 || w.Bone1 != lastB1 || w.Weight0 != lastW)
            {
                m = w.Weight1 == 0f ? mats[w.Bone0] : mats[w.Bone0] * w.Weight0 + mats[w.Bone1] * w.Weight1;
                lastB0 = w.Bone0; lastB1 = w.Bone1; lastW = w.Weight0;
            }
            dstP[i] = Vector3.Transform(srcP[i], m);
            var nn = Vector3.TransformNormal(srcN[i], m);
            float len2 = nn.LengthSquared();
            dstN[i] = len2 > 1e-20f ? nn * (1f / MathF.Sqrt(len2)) : srcN[i];
        }
        SkinCount++;
        // Same vertices and triangles, new places: the backend rewrites its buffers instead of rebuilding them. A pose
        // the renderer skins changed the version already.
        if (deferred) _mesh.PoseFilled();
        else _mesh.MarkPoseChanged();
    }
}
