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
        public RlMesh[] Parts = Array.Empty<RlMesh>();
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
    private readonly List<object> _evict = new();
    private readonly Dictionary<int, int> _remap = new();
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
    public RlMesh GetMesh(EngineMesh mesh, int subMesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); _meshes[mesh] = g; }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            long start = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            foreach (var p in g.Parts) if (p.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(p);
            g.Parts = new RlMesh[mesh.SubMeshCount];
            for (int s = 0; s < mesh.SubMeshCount; s++) g.Parts[s] = Upload(mesh, s, mesh.IsDynamic);
            g.Version = mesh.Version;
            if (Profile != null) { Profile.Mark(FramePhase.Uploads, start); Profile.CountUpload(); }
        }
        return subMesh < g.Parts.Length ? g.Parts[subMesh] : default;
    }

    private RlMesh Upload(EngineMesh mesh, int subMesh, bool dynamic)
    {
        var idx = mesh.IndexSpan(subMesh);
        if (idx.Length < 3) return default;
        var pos = mesh.PositionSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = CollectionsMarshal.AsSpan(mesh.Colors);
        // One raylib mesh per sub-mesh, holding only the vertices it uses (16-bit indices).
        _remap.Clear();
        int triCount = idx.Length / 3;
        foreach (int v in idx.Slice(0, triCount * 3))
            if ((uint)v < (uint)pos.Length && !_remap.ContainsKey(v)) _remap[v] = _remap.Count;
        if (_remap.Count > 65535)
        {
            // Drawing it would wrap the 16-bit indices into garbage: skip it and say so once per version.
            Log?.Error($"[Renderer]: sub-mesh {subMesh} of '{mesh.Name}' uses {_remap.Count} vertices; at most 65,535 fit one draw. It is not drawn.");
            return default;
        }
        var m = new RlMesh(_remap.Count, triCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        bool hasColors = col.Length == pos.Length;
        if (hasColors) m.AllocColors();
        var mv = m.VerticesAs<Vector3>();
        var mn = m.NormalsAs<Vector3>();
        var mt = m.TexCoordsAs<Vector2>();
        var mc = hasColors ? m.ColorsAs<byte>() : default;
        foreach (var (src, dst) in _remap)
        {
            mv[dst] = pos[src];
            mn[dst] = src < nrm.Length ? nrm[src] : Vector3.UnitY;
            mt[dst] = src < uv.Length ? uv[src] : Vector2.Zero;
            if (hasColors)
            {
                var (r, g, b, a) = col[src].ToBytes();
                mc[dst * 4] = r; mc[dst * 4 + 1] = g; mc[dst * 4 + 2] = b; mc[dst * 4 + 3] = a;
            }
        }
        var mi = m.IndicesAs<ushort>();
        for (int i = 0; i < triCount * 3; i++)
            mi[i] = (ushort)(_remap.TryGetValue(idx[i], out var r2) ? r2 : 0);
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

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
            fixed (byte* p = tex.Pixels) Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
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
        foreach (var k in _evict)
        {
            if (k is EngineMesh m && _meshes.Remove(m, out var gm)) Free(gm);
            else if (k is EngineTexture t && _textures.Remove(t, out var gt)) Raylib_cs.Raylib.UnloadTexture(gt.Texture);
        }
    }

    public void Forget(EngineMesh mesh)
    {
        if (_meshes.Remove(mesh, out var g)) Free(g);
    }

    private static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts) if (p.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<RlMesh>();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        foreach (var g in _textures.Values) Raylib_cs.Raylib.UnloadTexture(g.Texture);
        _meshes.Clear(); _textures.Clear();
        if (White.Id != 0) Raylib_cs.Raylib.UnloadTexture(White);
    }
}
