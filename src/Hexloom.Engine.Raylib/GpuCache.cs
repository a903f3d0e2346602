using System.Numerics;
using System.Runtime.InteropServices;
using Hexloom.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Hexloom.Engine.Rendering.Mesh;
using EngineTexture = Hexloom.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Hexloom.Engine.Raylib;

/// <summary>GPU copies of engine meshes and textures, re-uploaded when their version changes and dropped when unused for a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuMesh
    {
        public int Version = int.MinValue;
        public int TopologyVersion = int.MinValue;
        public int SurfaceVersion = int.MinValue;
        public int VertexCount;
        public bool HasColors;
        public GpuPart[] Parts = Array.Empty<GpuPart>();
        public long LastUsed;
    }

    private sealed class GpuTexture
    {
        public int Version = int.MinValue;
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    // Skins in their bind pose with bone ids and weights, posed by the vertex shader; one upload for every creature of a kind.
    private readonly Dictionary<Hexloom.Engine.Animation.SkinnedMesh, GpuMesh> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    // Upload's vertex remap: engine vertex -> uploaded vertex, valid where its stamp is this upload's.
    private int[] _remapOf = new int[1024], _remapStampOf = new int[1024];
    private int _remapStamp;
    private readonly List<int> _sources = new();
    private long _frame;

    public Texture2D White { get; private set; }

    /// <summary>Where upload problems are reported.</summary>
    public Log? Log { get; set; }

    /// <summary>When set, upload times are added to it.</summary>
    public FrameProfile? Profile { get; set; }

    public void Init()
    {
        var img = Raylib_cs.Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>The uploaded sub-mesh; default (vertexCount 0) when it is empty.</summary>
    public RlMesh GetMesh(EngineMesh mesh, int subMesh) => GetPart(mesh, subMesh).Mesh;

    /// <summary>
    /// The uploaded sub-mesh with what the drawing needs to know of it. An edit that kept the topology
    /// (<see cref="EngineMesh.MarkVerticesChanged"/>) rewrites the vertex buffers in place; any other re-uploads it.
    /// </summary>
    public GpuPart GetPart(EngineMesh mesh, int subMesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); _meshes[mesh] = g; }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            long start = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            if (!(g.TopologyVersion == mesh.TopologyVersion && UpdateInPlace(g, mesh)) && !(mesh.IsDynamic && Refill(g, mesh)))
            {
                UploadParts(g, mesh, mesh.IsDynamic, null);
                g.TopologyVersion = mesh.TopologyVersion;
                g.VertexCount = mesh.VertexCount;
                g.HasColors = mesh.Colors.Count == mesh.VertexCount && mesh.VertexCount > 0;
            }
            g.SurfaceVersion = mesh.SurfaceVersion;
            g.Version = mesh.Version;
            if (Profile != null) { Profile.Mark(FramePhase.Uploads, start); Profile.CountUpload(); }
        }
        return subMesh < g.Parts.Length ? g.Parts[subMesh] : default;
    }

    /// <summary>
    /// A skin's sub-mesh in its bind pose, with each vertex's two bones and weights for the skinned shader; uploaded once
    /// (static buffers), and again only if the bind pose itself is edited.
    /// </summary>
    public GpuPart GetSkinPart(Hexloom.Engine.Animation.SkinnedMesh skin, int subMesh)
    {
        if (!_skins.TryGetValue(skin, out var g)) { g = new GpuMesh(); _skins[skin] = g; }
        g.LastUsed = _frame;
        var mesh = skin.BindPose;
        if (g.Version != mesh.Version)
        {
            long start = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            UploadParts(g, mesh, dynamic: false, skin.Weights);
            g.Version = mesh.Version;
            if (Profile != null) { Profile.Mark(FramePhase.Uploads, start); Profile.CountUpload(); }
        }
        return subMesh < g.Parts.Length ? g.Parts[subMesh] : default;
    }

    // Every sub-mesh uploaded afresh, the old buffers dropped.
    private void UploadParts(GpuMesh g, EngineMesh mesh, bool dynamic, Hexloom.Engine.Animation.BoneWeight[]? weights)
    {
        Free(g);
        g.Parts = new GpuPart[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++) g.Parts[s] = Upload(mesh, s, dynamic, weights);
    }

    /// <summary>Meshes uploaded whole, and rewritten in place, since the start (for tests and the benchmark).</summary>
    public int FullUploads { get; private set; }
    public int InPlaceUpdates { get; private set; }

    // Same vertex count, sub-meshes and colour presence as uploaded: rewrite positions, normals, uvs and colours.
    private bool UpdateInPlace(GpuMesh g, EngineMesh mesh)
    {
        bool hasColors = mesh.Colors.Count == mesh.VertexCount && mesh.VertexCount > 0;
        if (mesh.VertexCount != g.VertexCount || hasColors != g.HasColors || mesh.SubMeshCount != g.Parts.Length) return false;
        for (int s = 0; s < g.Parts.Length; s++)
            if (mesh.IndexSpan(s).Length / 3 != g.Parts[s].Mesh.TriangleCount) return false;
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        bool surface = mesh.SurfaceVersion != g.SurfaceVersion;
        foreach (ref var part in g.Parts.AsSpan())
        {
            var m = part.Mesh;
            if (m.VertexCount == 0) continue;
            var sources = part.Sources;
            int n = sources.Length;
            if (part.First >= 0 && part.First + n <= nrm.Length && (!surface || part.First + n <= uv.Length))
            {
                // The part's vertices are a run of the mesh's: hand that run over as it stands.
                fixed (Vector3* p = pos) UpdateBuffer(m, 0, p + part.First, n * sizeof(Vector3), 0);
                fixed (Vector3* p = nrm) UpdateBuffer(m, 2, p + part.First, n * sizeof(Vector3), 0);
                if (surface) fixed (Vector2* p = uv) UpdateBuffer(m, 1, p + part.First, n * sizeof(Vector2), 0);
            }
            else
            {
                var mv = m.VerticesAs<Vector3>();
                var mn = m.NormalsAs<Vector3>();
                for (int i = 0; i < n; i++)
                {
                    int src = sources[i];
                    mv[i] = pos[src];
                    mn[i] = src < nrm.Length ? nrm[src] : Vector3.UnitY;
                }
                UpdateBuffer(m, 0, m.Vertices, n * sizeof(Vector3), 0);
                UpdateBuffer(m, 2, m.Normals, n * sizeof(Vector3), 0);
                if (surface)
                {
                    var mt = m.TexCoordsAs<Vector2>();
                    for (int i = 0; i < n; i++) mt[i] = sources[i] < uv.Length ? uv[sources[i]] : Vector2.Zero;
                    UpdateBuffer(m, 1, m.TexCoords, n * sizeof(Vector2), 0);
                }
            }
            if (hasColors && surface)
            {
                var mc = m.ColorsAs<byte>();
                bool opaque = true;
                for (int i = 0; i < n; i++)
                {
                    var (r, gg, b, a) = col[sources[i]].ToBytes();
                    mc[i * 4] = r; mc[i * 4 + 1] = gg; mc[i * 4 + 2] = b; mc[i * 4 + 3] = a;
                    opaque &= a == 255;
                }
                UpdateBuffer(m, 3, m.Colors, n * 4, 0);
                part.OpaqueColors = opaque;
            }
        }
        InPlaceUpdates++;
        return true;
    }

    /// <summary>Dynamic meshes reshaped within what their buffers hold (a stroke growing), rewritten without new buffers.</summary>
    public int Refills { get; private set; }

    // A dynamic mesh whose triangles changed: every sub-mesh written into the buffers it has, if it fits. Making or
    // dropping buffers makes a threaded driver's caller wait for the driver to catch up; writing into them does not.
    private bool Refill(GpuMesh g, EngineMesh mesh)
    {
        bool hasColors = mesh.Colors.Count == mesh.VertexCount && mesh.VertexCount > 0;
        if (hasColors != g.HasColors || mesh.SubMeshCount != g.Parts.Length) return false;
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        // Everything must fit before anything is written.
        for (int s = 0; s < g.Parts.Length; s++)
        {
            var idx = mesh.IndexSpan(s);
            int triangles = idx.Length / 3;
            ref var part = ref g.Parts[s];
            if (part.Mesh.Indices == null || triangles == 0 || triangles > part.TriangleCapacity) return false;
            Remap(idx.Slice(0, triangles * 3), pos.Length);
            if (_sources.Count > part.VertexCapacity) return false;
        }
        for (int s = 0; s < g.Parts.Length; s++)
        {
            var idx = mesh.IndexSpan(s);
            int triangles = idx.Length / 3;
            ref var part = ref g.Parts[s];
            Remap(idx.Slice(0, triangles * 3), pos.Length);
            var src = CollectionsMarshal.AsSpan(_sources);
            var m = part.Mesh;
            m.VertexCount = src.Length;
            m.TriangleCount = triangles;
            bool opaque = CopyVertices(m, src, pos, nrm, uv, col, hasColors);
            var mi = m.IndicesAs<ushort>();
            WriteIndices(mi, idx.Slice(0, triangles * 3), pos.Length);
            UpdateBuffer(m, 0, m.Vertices, src.Length * sizeof(Vector3), 0);
            UpdateBuffer(m, 1, m.TexCoords, src.Length * sizeof(Vector2), 0);
            UpdateBuffer(m, 2, m.Normals, src.Length * sizeof(Vector3), 0);
            if (hasColors) UpdateBuffer(m, 3, m.Colors, src.Length * 4, 0);
            UpdateBuffer(m, Raylib_cs.Mesh.VboIdIndexIndices, m.Indices, triangles * 3 * sizeof(ushort), 0);
            var (flat, maxEdge) = Facets(m.VerticesAs<Vector3>(), m.NormalsAs<Vector3>(), mi);
            // The part's vertex map; the same array when the count is unchanged (the map may differ, so it is rewritten).
            var array = part.Sources != null && part.Sources.Length == src.Length ? part.Sources : new int[src.Length];
            src.CopyTo(array);
            part = new GpuPart(m, array, RunStart(array), flat, maxEdge, opaque) { VertexCapacity = part.VertexCapacity, TriangleCapacity = part.TriangleCapacity };
        }
        g.TopologyVersion = mesh.TopologyVersion;
        g.VertexCount = mesh.VertexCount;
        Refills++;
        return true;
    }

    // Engine vertex -> uploaded vertex for these indices (in _remapOf), and the engine vertices in first-use order (in _sources).
    private void Remap(ReadOnlySpan<int> idx, int vertexCount)
    {
        if (_remapOf.Length < vertexCount) _remapOf = new int[Math.Max(vertexCount, _remapOf.Length * 2)];
        if (_remapStampOf.Length < _remapOf.Length) _remapStampOf = new int[_remapOf.Length];
        _remapStamp++;
        _sources.Clear();
        foreach (int v in idx)
        {
            if ((uint)v >= (uint)vertexCount || _remapStampOf[v] == _remapStamp) continue;
            _remapStampOf[v] = _remapStamp;
            _remapOf[v] = _sources.Count;
            _sources.Add(v);
        }
    }

    // The uploaded indices: each engine vertex by its place in the upload (Remap's map), an unknown one as the first.
    private void WriteIndices(Span<ushort> dst, ReadOnlySpan<int> idx, int vertexCount)
    {
        for (int i = 0; i < idx.Length; i++) dst[i] = (ushort)((uint)idx[i] < (uint)vertexCount ? _remapOf[idx[i]] : 0);
    }

    // The first engine vertex when the upload's vertices are a run of the mesh's (so updates can copy that run as it stands); else -1.
    private static int RunStart(ReadOnlySpan<int> sources)
    {
        int first = sources.Length > 0 ? sources[0] : -1;
        for (int i = 1; i < sources.Length && first >= 0; i++) if (sources[i] != first + i) first = -1;
        return first;
    }

    // A threaded GL driver copies small buffer updates into its command queue and returns at once, but makes
    // the caller wait for its thread to catch up on a large one; so updates go over in pieces below that size.
    internal const int UpdatePieceBytes = 7 * 1024;

    internal static void UpdateBuffer(Raylib_cs.Mesh m, int index, void* data, int bytes, int offset)
    {
        int piece = DriverThreading.Asked ? UpdatePieceBytes : int.MaxValue;
        for (int done = 0; done < bytes; done += piece)
            Raylib_cs.Raylib.UpdateMeshBuffer(m, index, (byte*)data + done, Math.Min(piece, bytes - done), offset + done);
    }

    // The vertices a part uses, in its order, into its raylib arrays; whether every colour copied is opaque.
    private static bool CopyVertices(RlMesh m, ReadOnlySpan<int> sources, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm,
        ReadOnlySpan<Vector2> uv, ReadOnlySpan<Hexloom.Engine.Color> col, bool hasColors)
    {
        var mv = m.VerticesAs<Vector3>();
        var mn = m.NormalsAs<Vector3>();
        var mt = m.TexCoordsAs<Vector2>();
        var mc = hasColors ? m.ColorsAs<byte>() : default;
        bool opaque = true;
        for (int i = 0; i < sources.Length; i++)
        {
            int v = sources[i];
            mv[i] = pos[v];
            mn[i] = v < nrm.Length ? nrm[v] : Vector3.UnitY;
            mt[i] = v < uv.Length ? uv[v] : Vector2.Zero;
            if (hasColors)
            {
                var (r, g, b, a) = col[v].ToBytes();
                mc[i * 4] = r; mc[i * 4 + 1] = g; mc[i * 4 + 2] = b; mc[i * 4 + 3] = a;
                opaque &= a == 255;
            }
        }
        return opaque;
    }

    private GpuPart Upload(EngineMesh mesh, int subMesh, bool dynamic, Hexloom.Engine.Animation.BoneWeight[]? weights = null)
    {
        var idx = mesh.IndexSpan(subMesh);
        if (idx.Length < 3) return default;
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        // One raylib mesh per sub-mesh, holding only the vertices it uses (16-bit indices), in first-use order.
        int triCount = idx.Length / 3;
        Remap(idx.Slice(0, triCount * 3), pos.Length);
        if (_sources.Count > 65535)
        {
            // Drawing it would wrap the 16-bit indices into garbage: skip it and say so once per version.
            Log?.Error($"[Renderer]: sub-mesh {subMesh} of '{mesh.Name}' uses {_sources.Count} vertices; at most 65,535 fit one draw. It is not drawn.");
            return default;
        }
        // A dynamic mesh gets room to grow into, so reshaping it later rewrites these buffers (see Refill).
        int vertexCapacity = dynamic && weights == null ? Math.Min(65535, Math.Max(64, _sources.Count * 2)) : _sources.Count;
        int triangleCapacity = dynamic && weights == null ? Math.Max(64, triCount * 2) : triCount;
        var m = new RlMesh(vertexCapacity, triangleCapacity);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        bool hasColors = col.Length == pos.Length;
        if (hasColors) m.AllocColors();
        var mv = m.VerticesAs<Vector3>();
        var mn = m.NormalsAs<Vector3>();
        if (weights != null)
        {
            // Two bones a vertex, as the CPU skins them; raylib frees these with the mesh.
            m.BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(_sources.Count * 4));
            m.BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(_sources.Count * 4 * sizeof(float)));
            for (int dst = 0; dst < _sources.Count; dst++)
            {
                var w = (uint)_sources[dst] < (uint)weights.Length ? weights[_sources[dst]] : Hexloom.Engine.Animation.BoneWeight.Single(0);
                bool two = w.Weight1 != 0f;
                m.BoneIds[dst * 4] = (byte)w.Bone0;
                m.BoneIds[dst * 4 + 1] = (byte)(two ? w.Bone1 : 0);
                m.BoneIds[dst * 4 + 2] = 0;
                m.BoneIds[dst * 4 + 3] = 0;
                m.BoneWeights[dst * 4] = w.Weight0;
                m.BoneWeights[dst * 4 + 1] = two ? w.Weight1 : 0f;
                m.BoneWeights[dst * 4 + 2] = 0f;
                m.BoneWeights[dst * 4 + 3] = 0f;
            }
        }
        var sources = _sources.ToArray();
        bool opaqueColors = CopyVertices(m, sources, pos, nrm, uv, col, hasColors);
        var mi = m.IndicesAs<ushort>();
        WriteIndices(mi, idx.Slice(0, triCount * 3), pos.Length);
        var (flat, maxEdge) = Facets(mv.Slice(0, sources.Length), mn.Slice(0, sources.Length), mi.Slice(0, triCount * 3));
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        m.VertexCount = sources.Length;
        m.TriangleCount = triCount;
        FullUploads++;
        return new GpuPart(m, sources, RunStart(sources), flat, maxEdge, opaqueColors) { VertexCapacity = vertexCapacity, TriangleCapacity = triangleCapacity };
    }

    /// <summary>
    /// Whether every triangle's three normals agree (a faceted surface, whose light does not change across a face),
    /// and the longest edge, which bounds how far per-vertex fog can stray from per-pixel fog.
    /// </summary>
    internal static (bool flat, float maxEdge) Facets(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<ushort> idx)
    {
        bool flat = true;
        float maxEdge2 = 0f;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (flat && (Vector3.Dot(nrm[a], nrm[b]) < FlatCosine || Vector3.Dot(nrm[a], nrm[c]) < FlatCosine)) flat = false;
            maxEdge2 = MathF.Max(maxEdge2, MathF.Max(Vector3.DistanceSquared(pos[a], pos[b]), MathF.Max(Vector3.DistanceSquared(pos[b], pos[c]), Vector3.DistanceSquared(pos[c], pos[a]))));
        }
        return (flat, MathF.Sqrt(maxEdge2));
    }

    /// <summary>Normals this close (under 2.6°) shade a face the same at every pixel as at its corners.</summary>
    internal const float FlatCosine = 0.999f;

    public Texture2D GetTexture(EngineTexture? tex)
    {
        if (tex == null) return White;
        if (!_textures.TryGetValue(tex, out var g)) { g = new GpuTexture(); _textures[tex] = g; }
        g.LastUsed = _frame;
        if (g.Version == tex.Version) return g.Texture;
        long start = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (g.Version == int.MinValue || g.Texture.Width != tex.Width || g.Texture.Height != tex.Height)
        {
            if (g.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(g.Texture);
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            Raylib_cs.Raylib.SetTextureFilter(g.Texture, tex.Filter == Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(g.Texture, tex.Wrap == Rendering.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        }
        else
        {
            fixed (byte* p = tex.Pixels)
                if (!PixelUpload.TryUpdate(g.Texture.Id, tex.Width, tex.Height, p)) Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
        }
        g.Version = tex.Version;
        if (Profile != null) { Profile.Mark(FramePhase.Uploads, start); Profile.CountUpload(); }
        return g.Texture;
    }

    /// <summary>Once a second or so, drops what was not drawn for a few seconds (stroke ribbons come and go).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (k, v) in _meshes) if (_frame - v.LastUsed > 240) _evict.Add(k);
        foreach (var (k, v) in _textures) if (_frame - v.LastUsed > 240) _evict.Add(k);
        foreach (var (k, v) in _skins) if (_frame - v.LastUsed > 240) _evict.Add(k);
        foreach (var k in _evict)
        {
            if (k is EngineMesh m && _meshes.Remove(m, out var gm)) Free(gm);
            else if (k is EngineTexture t && _textures.Remove(t, out var gt)) Raylib_cs.Raylib.UnloadTexture(gt.Texture);
            else if (k is Hexloom.Engine.Animation.SkinnedMesh sk && _skins.Remove(sk, out var gs)) Free(gs);
        }
    }

    public void Forget(EngineMesh mesh)
    {
        if (_meshes.Remove(mesh, out var g)) Free(g);
    }

    private static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts) if (p.Mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(p.Mesh);
        g.Parts = Array.Empty<GpuPart>();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        foreach (var g in _skins.Values) Free(g);
        foreach (var g in _textures.Values) Raylib_cs.Raylib.UnloadTexture(g.Texture);
        _meshes.Clear(); _textures.Clear(); _skins.Clear();
        if (White.Id != 0) Raylib_cs.Raylib.UnloadTexture(White);
        PixelUpload.Release();
    }
}

/// <summary>One uploaded sub-mesh: the raylib mesh, the engine vertex behind each of its vertices, and its shape.</summary>
internal struct GpuPart
{
    public GpuPart(RlMesh mesh, int[] sources, int first, bool flat, float maxEdge, bool opaqueColors)
    {
        Mesh = mesh; Sources = sources; First = first; Flat = flat; MaxEdge = maxEdge; OpaqueColors = opaqueColors;
    }

    public RlMesh Mesh;
    public int[] Sources;
    /// <summary>When the part's vertices are the mesh's vertices First, First + 1, … in order; else -1.</summary>
    public int First;
    /// <summary>Every face has one normal: light computed at the corners is the light of every pixel.</summary>
    public bool Flat;
    /// <summary>The longest triangle edge, in mesh space.</summary>
    public float MaxEdge;
    /// <summary>No vertex colour is translucent (true without colours).</summary>
    public bool OpaqueColors;
    /// <summary>Vertices and triangles the buffers hold (more than drawn for a dynamic mesh, which may grow into them).</summary>
    public int VertexCapacity, TriangleCapacity;
}
