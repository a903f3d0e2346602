using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>One sub-mesh to draw with one material.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public MaterialPropertyBlock? Block;
    public Matrix4x4 Model;
    public int Queue;
    /// <summary>Squared distance from the camera to the bounds' centre.</summary>
    public float DistanceSq;
    /// <summary>The deformer whose bones pose <see cref="Mesh"/> when the renderer skins it itself; null otherwise.</summary>
    internal Animation.SkinnedMeshDeformer? GpuSkin;
    /// <summary>The mesh's bounds as the draw list used them (for a pose the renderer skins, worked out from its bones).</summary>
    public Bounds Bounds;
}

/// <summary>
/// The meshes of a frame in drawing order: opaque queues first (grouped by material to save state changes),
/// then transparent ones back to front by camera distance. Reuses its storage from frame to frame.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private int _opaqueCount;

    public int Count => _count;
    public int OpaqueCount => _opaqueCount;
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);
    public ReadOnlySpan<DrawItem> Opaque => _items.AsSpan(0, _opaqueCount);
    public ReadOnlySpan<DrawItem> Transparent => _items.AsSpan(_opaqueCount, _count - _opaqueCount);

    public void Clear() { _count = 0; _opaqueCount = 0; }

    /// <summary>Renderers left out by the last build because they lay outside the frustum.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Collects the visible renderers (skipping what <see cref="StaticBatcher"/> merges when <paramref name="skipStatic"/>,
    /// and those wholly outside <paramref name="frustum"/> when given) and sorts them for a camera at <paramref name="cameraPosition"/>.
    /// </summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Vector3 cameraPosition, bool skipStatic = false, Frustum? frustum = null)
        => Build(renderers, cameraPosition, skipStatic, frustum, null);

    /// <summary>
    /// As the other overload; renderers folded into <paramref name="settled"/> (which sees every renderer each frame)
    /// are left to its batches. Call its <see cref="SettledBatches.EndFrame"/> afterwards.
    /// </summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Vector3 cameraPosition, bool skipStatic, Frustum? frustum, SettledBatches? settled)
    {
        settled?.BeginFrame();
        Culled = 0;
        bool cull = frustum.HasValue;
        var fr = frustum.GetValueOrDefault();
        Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled) continue;
            bool batched = skipStatic && r.Static && r.PropertyBlock == null;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || r.Materials.Length == 0) continue;
            var model = r.Transform.LocalToWorld;
            if (settled != null && !batched && settled.Track(r, mesh, model)) continue;
            var deformer = r.Deformer;
            var bounds = BoundsOf(mesh, deformer);
            if (cull)
            {
                r.ViewTested = true;
                bool stale = deformer != null && deformer.SkinPending;
                // A pose left unskinned while out of view has stale bounds: test a margin around them.
                if (!fr.Intersects(stale ? Grow(bounds, StaleBoundsMargin) : bounds, model)) { r.OutOfView = true; Culled++; continue; }
                r.OutOfView = false;
                if (stale)
                {
                    deformer!.Refresh();
                    bounds = BoundsOf(mesh, deformer);
                }
            }
            var gpuSkin = GpuPosed(mesh, deformer) ? deformer : null;
            var center = bounds.IsEmpty ? Vector3.Zero : bounds.Center;
            float d2 = Vector3.DistanceSquared(Vector3.Transform(center, model), cameraPosition);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.Indices(s).Count == 0) continue;
                var mat = r.MaterialFor(s)!;
                if (batched && StaticBatcher.Batches(mat)) continue;
                Add(new DrawItem { Renderer = r, Mesh = mesh, SubMesh = s, Material = mat, Block = r.PropertyBlock, Model = model, Queue = mat.RenderQueue, DistanceSq = d2, GpuSkin = gpuSkin, Bounds = bounds });
            }
        }
        Sort();
    }

    private static bool GpuPosed(Mesh mesh, Animation.SkinnedMeshDeformer? deformer) =>
        deformer is { PosedOnGpu: true } && ReferenceEquals(mesh, deformer.OutputMesh) && !deformer.PoseBounds.IsEmpty;

    // Reading a GPU pose's own bounds would skin it on the CPU: its bones give a box that holds it.
    private static Bounds BoundsOf(Mesh mesh, Animation.SkinnedMeshDeformer? deformer) =>
        GpuPosed(mesh, deformer) ? deformer!.PoseBounds : mesh.Bounds;

    /// <summary>How much a skinned pose may have grown, as a share of its last bounds' size, while it was out of view.</summary>
    public const float StaleBoundsMargin = 0.25f;

    private static Bounds Grow(Bounds b, float share)
    {
        if (b.IsEmpty) return b;
        var pad = b.Size * share;
        return new Bounds(b.Min - pad, b.Max + pad);
    }

    public void Add(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    /// <summary>Splits opaque from transparent and orders each part.</summary>
    public void Sort()
    {
        // Partition: opaque (not transparent) to the front, keeping it stable enough for the sort below.
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (!_items[i].Material.Transparent) (_items[w], _items[i]) = (_items[i], _items[w++]);
        _opaqueCount = w;
        QuickSort(_items, 0, w - 1, opaque: true);
        QuickSort(_items, w, _count - 1, opaque: false);
    }

    // A plain sort of our own: the library's sort allocated on every call here, and this runs every frame.
    private static void QuickSort(DrawItem[] a, int lo, int hi, bool opaque)
    {
        while (hi - lo > 12)
        {
            int mid = lo + (hi - lo) / 2;
            var pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Compare(a[i], pivot, opaque) < 0) i++;
                while (Compare(a[j], pivot, opaque) > 0) j--;
                if (i <= j) { (a[i], a[j]) = (a[j], a[i]); i++; j--; }
            }
            // Recurse into the smaller side, loop on the larger.
            if (j - lo < hi - i) { QuickSort(a, lo, j, opaque); lo = i; }
            else { QuickSort(a, i, hi, opaque); hi = j; }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            var x = a[i];
            int k = i - 1;
            while (k >= lo && Compare(a[k], x, opaque) > 0) { a[k + 1] = a[k]; k--; }
            a[k + 1] = x;
        }
    }

    private static int Compare(in DrawItem a, in DrawItem b, bool opaque) => opaque ? CompareOpaque(a, b) : CompareTransparent(a, b);

    private static int CompareOpaque(in DrawItem a, in DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = ((int)a.Material.Shader).CompareTo((int)b.Material.Shader); // enum CompareTo would box
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        if (c != 0) return c;
        return a.DistanceSq.CompareTo(b.DistanceSq); // near first: cheaper overdraw
    }

    private static int CompareTransparent(in DrawItem a, in DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = b.DistanceSq.CompareTo(a.DistanceSq); // far first
        if (c != 0) return c;
        return a.Material.Id.CompareTo(b.Material.Id);
    }
}
