using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>How a surface looks when drawn: surfaces with equal keys draw the same with either material.</summary>
public readonly record struct SurfaceKey(ShaderKind Shader, bool DoubleSided, int Queue, SurfaceValues Values);

/// <summary>One merged mesh of settled renderers, in world space, drawn with <see cref="Material"/>.</summary>
public sealed class SettledBatch
{
    internal SettledBatch(SurfaceKey key, (int x, int z) chunk, Material material, int serial)
    {
        Key = key;
        Chunk = chunk;
        Material = material;
        Mesh = new Mesh($"settled {material.Name} {serial}");
    }

    public SurfaceKey Key { get; }
    /// <summary>The ground square (<see cref="SettledBatches.ChunkSize"/> across) its members' centres stand in.</summary>
    public (int X, int Z) Chunk { get; }
    /// <summary>The material of the first member; every member's material has the same <see cref="Key"/>.</summary>
    public Material Material { get; internal set; }
    public Mesh Mesh { get; }
    internal readonly List<(MeshRenderer renderer, int subMesh)> Members = new();
    internal int VertexCount;
    internal bool Dirty;
    public int MemberCount => Members.Count;
}

/// <summary>
/// Folds renderers that have stood still for a while (cut pieces at rest, hanging chains, props) into merged
/// world-space meshes, one per look, so a pile of settled pieces costs a few draws instead of hundreds. A renderer
/// unfolds the frame anything about it changes: it moves, its mesh or a material changes, it is disabled, gets a
/// property block, or goes away. Only opaque surfaces of modest meshes fold; skinned meshes never do.
/// </summary>
public sealed class SettledBatches
{
    /// <summary>Frames a renderer must keep its place before it folds.</summary>
    public const int StillFrames = 30;
    /// <summary>Meshes with more vertices than this keep their own draws.</summary>
    public const int MaxMeshVertices = 4096;
    /// <summary>A batch grows to about this many vertices; an unfold rebuilds one batch, so this bounds its cost.</summary>
    public const int BatchVertices = 16384;
    /// <summary>New folds a frame, in vertices: a level's start does not fold everything in one frame.</summary>
    public const int FoldVerticesPerFrame = 8192;
    /// <summary>
    /// Batches hold renderers whose centres stand in one ground square this wide, so a batch covers one place: the
    /// piles the camera has left behind drop out of view instead of being drawn with the pile in front.
    /// </summary>
    public const float ChunkSize = 8f;

    private sealed class Tracked
    {
        public Matrix4x4 Model;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material[]? Materials;
        public int MaterialsVersion;
        public int StillFor;
        public int SeenFrame;
        public readonly List<SettledBatch> In = new();
        public bool Folded => In.Count > 0;
    }

    private readonly Dictionary<MeshRenderer, Tracked> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SurfaceKey key, (int, int) chunk), List<SettledBatch>> _byKey = new();
    private readonly List<SettledBatch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;
    private int _foldBudget;
    private int _serial;

    /// <summary>The batches that hold at least one renderer, rebuilt by <see cref="EndFrame"/>.</summary>
    public IReadOnlyList<SettledBatch> Batches => _batches;

    /// <summary>Renderers folded now.</summary>
    public int FoldedCount { get; private set; }

    /// <summary>Batches rebuilt since the start (for tests and the profile).</summary>
    public int Rebuilds { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _foldBudget = FoldVerticesPerFrame;
    }

    /// <summary>
    /// Sees <paramref name="r"/> this frame at <paramref name="model"/>: returns true while it is folded (it is then
    /// drawn by its batch and must not be drawn alone).
    /// </summary>
    public bool Track(MeshRenderer r, Mesh mesh, in Matrix4x4 model)
    {
        if (!_tracked.TryGetValue(r, out var t))
        {
            if (!Candidate(r, mesh)) return false;
            t = new Tracked();
            _tracked[r] = t;
        }
        t.SeenFrame = _frame;
        bool same = t.Mesh == mesh && t.MeshVersion == mesh.Version && t.Model == model && ReferenceEquals(t.Materials, r.Materials)
            && t.MaterialsVersion == MaterialsVersion(r.Materials) && r.PropertyBlock == null && StillFoldable(t);
        if (!same)
        {
            Unfold(t);
            t.Mesh = mesh; t.MeshVersion = mesh.Version; t.Model = model; t.Materials = r.Materials; t.MaterialsVersion = MaterialsVersion(r.Materials);
            t.StillFor = 1; // this frame counts: it stood here
            return false;
        }
        if (t.Folded) return true;
        // A mirroring transform turns the winding over, which a batch in world space would not: those stay alone.
        if (++t.StillFor < StillFrames || !Candidate(r, mesh) || _foldBudget < mesh.VertexCount || model.GetDeterminant() <= 0f) return false;
        _foldBudget -= mesh.VertexCount;
        Fold(r, t, mesh);
        return true;
    }

    /// <summary>Unfolds what was not seen this frame (gone, disabled, inactive), and rebuilds the batches that changed.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach (var (r, t) in _tracked)
            if (t.SeenFrame != _frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            Unfold(_tracked[r]);
            _tracked.Remove(r);
        }
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (!b.Dirty) continue;
            b.Dirty = false;
            if (b.Members.Count == 0)
            {
                _batches.RemoveAt(i);
                _byKey[(b.Key, b.Chunk)].Remove(b);
                b.Mesh.Clear();
                continue;
            }
            Rebuild(b);
        }
    }

    /// <summary>Lets go of everything (a new scene).</summary>
    public void Clear()
    {
        _tracked.Clear();
        _byKey.Clear();
        _batches.Clear();
        FoldedCount = 0;
    }

    private static bool Candidate(MeshRenderer r, Mesh mesh)
    {
        if (r.Static || r.PropertyBlock != null || mesh.IsDynamic || mesh.VertexCount == 0 || mesh.VertexCount > MaxMeshVertices) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var m = r.MaterialFor(s);
            if (m == null || !Foldable(m)) return false;
        }
        return r.Deformer == null;
    }

    // Opaque surfaces whose look does not change with time.
    private static bool Foldable(Material m) =>
        !m.Transparent && m.GetFloat(Material.ScrollXProperty) == 0f && m.GetFloat(Material.ScrollYProperty) == 0f;

    private static bool StillFoldable(Tracked t)
    {
        if (t.Materials == null) return false;
        foreach (var m in t.Materials) if (m.Transparent) return false;
        return true;
    }

    private static int MaterialsVersion(Material[] materials)
    {
        int v = materials.Length;
        foreach (var m in materials) v = v * 31 + m.Version + (m.DoubleSided ? 7 : 0) + (int)m.Shader * 131 + m.RenderQueue * 17;
        return v;
    }

    public static SurfaceKey KeyOf(Material m) => new(m.Shader, m.DoubleSided, m.RenderQueue, MaterialProperties.Resolve(m, null));

    private void Fold(MeshRenderer r, Tracked t, Mesh mesh)
    {
        var centre = Vector3.Transform(mesh.Bounds.IsEmpty ? Vector3.Zero : mesh.Bounds.Center, t.Model);
        var chunk = ((int)MathF.Floor(centre.X / ChunkSize + 0.5f), (int)MathF.Floor(centre.Z / ChunkSize + 0.5f));
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int indices = mesh.Indices(s).Count;
            if (indices == 0) continue;
            var mat = r.MaterialFor(s)!;
            var key = KeyOf(mat);
            if (!_byKey.TryGetValue((key, chunk), out var list)) _byKey[(key, chunk)] = list = new List<SettledBatch>();
            int need = Math.Min(mesh.VertexCount, indices);
            var b = list.Count > 0 ? list[^1] : null;
            if (b == null || b.VertexCount + need > BatchVertices)
            {
                b = new SettledBatch(key, chunk, mat, ++_serial);
                list.Add(b);
                _batches.Add(b);
            }
            if (b.Members.Count == 0) b.Material = mat;
            b.Members.Add((r, s));
            b.VertexCount += need;
            b.Dirty = true;
            if (!t.In.Contains(b)) t.In.Add(b);
        }
        if (t.Folded) FoldedCount++;
    }

    private void Unfold(Tracked t)
    {
        if (!t.Folded) return;
        foreach (var b in t.In)
        {
            for (int i = b.Members.Count - 1; i >= 0; i--)
                if (_tracked.TryGetValue(b.Members[i].renderer, out var other) && ReferenceEquals(other, t)) b.Members.RemoveAt(i);
            b.Dirty = true;
        }
        t.In.Clear();
        FoldedCount--;
    }

    private void Rebuild(SettledBatch b)
    {
        Rebuilds++;
        var dst = b.Mesh;
        dst.Positions.Clear(); dst.Normals.Clear(); dst.Uvs.Clear(); dst.Colors.Clear();
        dst.SubMeshCount = 1;
        var dstIdx = dst.Indices(0);
        dstIdx.Clear();
        bool anyColors = false;
        foreach (var (r, _) in b.Members)
        {
            var m = _tracked[r].Mesh!;
            if (m.Colors.Count == m.VertexCount) { anyColors = true; break; }
        }
        b.VertexCount = 0;
        b.Material = b.Members[0].renderer.MaterialFor(b.Members[0].subMesh)!;
        foreach (var (r, sub) in b.Members)
        {
            var t = _tracked[r];
            var src = t.Mesh!;
            var model = t.Model;
            Matrix4x4.Invert(model, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var pos = src.PositionSpan;
            var nrm = src.NormalSpan;
            var uv = src.UvSpan;
            bool hasColors = src.Colors.Count == src.VertexCount;
            var idx = src.IndexSpan(sub);
            // The sub-mesh's vertices, in their first-use order, appended once each.
            int baseVertex = dst.Positions.Count;
            int lo = int.MaxValue, hi = -1;
            foreach (int v in idx) { if (v < lo) lo = v; if (v > hi) hi = v; }
            if (hi < 0) continue;
            for (int v = lo; v <= hi; v++)
            {
                dst.Positions.Add(Vector3.Transform(pos[v], model));
                var n = v < nrm.Length ? Vector3.TransformNormal(nrm[v], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                dst.Normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
                dst.Uvs.Add(v < uv.Length ? uv[v] : Vector2.Zero);
                if (anyColors) dst.Colors.Add(hasColors ? src.Colors[v] : Color.White);
            }
            foreach (int v in idx) dstIdx.Add(baseVertex + v - lo);
            b.VertexCount += hi - lo + 1;
        }
        dst.MarkChanged();
    }
}
