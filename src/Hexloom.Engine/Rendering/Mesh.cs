using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexloom.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool IsEmpty => Min.X > Max.X;
    public static readonly Bounds Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));
    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

/// <summary>
/// Triangle mesh data: positions, normals, uvs, optional vertex colours, and one index list per sub-mesh
/// (one material each). Lists keep their capacity when cleared, so a mesh rebuilt every frame does not
/// allocate. Call <see cref="MarkChanged"/> after editing so the backend uploads it again.
/// Front faces wind clockwise seen from the front (left-handed space).
/// </summary>
public sealed class Mesh
{
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private int _subMeshCount = 1;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private IPendingPose? _pendingPose;
    private Bounds _bounds = Bounds.Empty;

    public List<Vector3> Positions { get { if (_pendingPose != null) FillPose(); return _positions; } }
    public List<Vector3> Normals { get { if (_pendingPose != null) FillPose(); return _normals; } }
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Per-vertex colours; empty means white.</summary>
    public List<Color> Colors { get; } = new();

    public int VertexCount => _positions.Count;

    /// <summary>Changes whenever the data changes; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Changes when the vertex count, the sub-meshes or their indices may have changed; an edit of positions, normals
    /// or colours alone (<see cref="MarkVerticesChanged"/>) keeps it, so the backend can rewrite its buffers in place.
    /// </summary>
    public int TopologyVersion { get; private set; }

    /// <summary>True for meshes rebuilt often (the backend keeps dynamic buffers for them).</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds
    {
        get { if (_pendingPose != null) FillPose(); return _bounds; }
        private set => _bounds = value;
    }

    /// <summary>
    /// Records that the positions and normals now stand in <paramref name="pose"/>'s pose, worked out when first read
    /// (a skin the backend poses itself): <see cref="Version"/> changes now, the vertices only if someone looks.
    /// </summary>
    internal void DeferPose(IPendingPose pose)
    {
        _pendingPose = pose;
        Version++;
    }

    /// <summary>Whether the vertices wait for a deferred pose.</summary>
    internal bool PosePending => _pendingPose != null;

    /// <summary>Forgets a deferred pose (its owner is about to overwrite every vertex).</summary>
    internal void CancelPendingPose() => _pendingPose = null;

    /// <summary>After a deferred pose was written: the bounds follow it, the version already did.</summary>
    internal void PoseFilled() => _bounds = BoundsOf(CollectionsMarshal.AsSpan(_positions));

    private void FillPose()
    {
        var pose = _pendingPose!;
        _pendingPose = null;
        pose.FillPose(this);
    }


    public int SubMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count < value) _subMeshes.Add(new List<int>());
            for (int i = value; i < _subMeshes.Count; i++) _subMeshes[i].Clear();
            _subMeshCount = value;
        }
    }

    /// <summary>The index list of a sub-mesh (three per triangle); edit it in place.</summary>
    public List<int> Indices(int subMesh) => (uint)subMesh < (uint)_subMeshCount
        ? _subMeshes[subMesh]
        : throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {_subMeshCount} sub-meshes.");

    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _subMeshCount; i++) n += _subMeshes[i].Count / 3;
            return n;
        }
    }

    public ReadOnlySpan<Vector3> PositionSpan => CollectionsMarshal.AsSpan(Positions);
    public ReadOnlySpan<Vector3> NormalSpan => CollectionsMarshal.AsSpan(Normals);
    public ReadOnlySpan<Vector2> UvSpan => CollectionsMarshal.AsSpan(Uvs);
    public ReadOnlySpan<int> IndexSpan(int subMesh) => CollectionsMarshal.AsSpan(Indices(subMesh));

    public void Clear()
    {
        _pendingPose = null;
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear();
        for (int i = 0; i < _subMeshes.Count; i++) _subMeshes[i].Clear();
        MarkChanged();
    }

    /// <summary>Records an edit: recomputes the bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        TopologyVersion++;
        MarkVerticesChanged();
    }

    /// <summary>
    /// Records an edit of positions, normals, uvs or colours that kept the vertex count and every index as they were
    /// (a skinned pose, a moved batch): recomputes the bounds and bumps <see cref="Version"/> only.
    /// </summary>
    public void MarkVerticesChanged()
    {
        SurfaceVersion++;
        MarkPoseChanged();
    }

    /// <summary>Changes when uvs or colours may have changed (not by <see cref="MarkPoseChanged"/>).</summary>
    public int SurfaceVersion { get; private set; }

    /// <summary>Records an edit of positions and normals alone (a skinned pose): uvs, colours and indices are as they were.</summary>
    public void MarkPoseChanged()
    {
        _bounds = BoundsOf(CollectionsMarshal.AsSpan(_positions));
        Version++;
    }

    // Skinned meshes call this every frame a creature moves: the box is kept in two locals, not a struct per point.
    private static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        Vector3 min = Bounds.Empty.Min, max = Bounds.Empty.Max;
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        TopologyVersion++; // the normal list is rebuilt
        var pos = CollectionsMarshal.AsSpan(Positions);
        Normals.Clear();
        for (int i = 0; i < pos.Length; i++) Normals.Add(Vector3.Zero);
        var nrm = CollectionsMarshal.AsSpan(Normals);
        for (int s = 0; s < _subMeshCount; s++)
        {
            var idx = CollectionsMarshal.AsSpan(_subMeshes[s]);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // Clockwise front faces in left-handed space: (b-a)×(c-a) points out.
                var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                nrm[a] += n; nrm[b] += n; nrm[c] += n;
            }
        }
        for (int i = 0; i < nrm.Length; i++)
        {
            float l = nrm[i].Length();
            nrm[i] = l > 1e-12f ? nrm[i] / l : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>A deep copy.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name) { IsDynamic = IsDynamic };
        m.Positions.AddRange(Positions);
        m.Normals.AddRange(Normals);
        m.Uvs.AddRange(Uvs);
        m.Colors.AddRange(Colors);
        m.SubMeshCount = _subMeshCount;
        for (int i = 0; i < _subMeshCount; i++) m._subMeshes[i].AddRange(_subMeshes[i]);
        m.MarkChanged();
        return m;
    }
}

/// <summary>A pose a mesh's vertices are put in only when someone reads them.</summary>
internal interface IPendingPose
{
    /// <summary>Writes the pose into <paramref name="mesh"/>'s positions and normals, then calls <see cref="Mesh.PoseFilled"/>.</summary>
    void FillPose(Mesh mesh);
}
