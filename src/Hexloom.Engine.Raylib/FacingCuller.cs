using System.Numerics;
using Hexloom.Engine.Rendering;
using EngineMesh = Hexloom.Engine.Rendering.Mesh;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Keeps each uploaded sub-mesh's index buffer down to the triangles that face the eye and reach the view
/// (<see cref="FacingCull"/>), worked out again only when the mesh or the view, in the mesh's own space, moved. A surface
/// that moved since its last draw is handed over whole: working it out every frame would cost more than it saves. A surface drawn without it gets its
/// whole index list back first, so no draw ever sees another's cut-down list.
/// </summary>
internal sealed unsafe class FacingCuller
{
    /// <summary>Smaller surfaces are handed over whole: the test and the upload would cost more than they save.</summary>
    public const int MinTriangles = 96;

    private sealed class State
    {
        public ushort[] Scratch = Array.Empty<ushort>();
        public bool Valid;
        public int Version;
        public Vector3 Eye;
        public Matrix4x4 View;
        /// <summary>Where the surface was drawn last; one drawn somewhere else each time (moving, or a mesh several objects share) is not culled.</summary>
        public Matrix4x4 Model;
        public bool Mirrored;
        public int KeptTriangles;
        /// <summary>The buffer holds a cut-down list.</summary>
        public bool Partial;
    }

    // One per upload of a part, keyed by the part's own vertex map: it goes when the cache drops the upload.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<int[], State> _states = new();

    /// <summary>The triangles to draw: the ones that face the eye and reach the view, first in the part's index buffer.</summary>
    public int Cull(in GpuPart part, EngineMesh mesh, in Matrix4x4 model, Vector3 eye, in Matrix4x4 viewProjection)
    {
        var gpu = part.Mesh;
        int all = gpu.TriangleCount;
        if (all < MinTriangles || gpu.Indices == null || part.Sources == null || !Matrix4x4.Invert(model, out var toLocal)) return Restore(part);
        var s = _states.GetValue(part.Sources, static _ => new State());
        if (s.Model != model)
        {
            s.Model = model;
            return Restore(part);
        }
        var local = Vector3.Transform(eye, toLocal);
        bool mirrored = model.GetDeterminant() < 0f;
        var toClip = model * viewProjection;
        if (s.Valid && s.Version == mesh.Version && s.Eye == local && s.Mirrored == mirrored && s.View == toClip) return s.KeptTriangles;
        if (s.Scratch.Length < all * 3) s.Scratch = new ushort[all * 3];
        var indices = new ReadOnlySpan<ushort>(gpu.Indices, all * 3);
        int n = FacingCull.KeepVisible(indices, mesh.PositionSpan, part.First, part.Sources, local, mirrored, Frustum.FromViewProjection(toClip), s.Scratch);
        if (n < all * 3)
        {
            fixed (ushort* p = s.Scratch) GpuCache.UpdateBuffer(gpu, IndicesBuffer, p, n * sizeof(ushort), 0);
            s.Partial = true;
        }
        else if (s.Partial) Upload(gpu, s);
        s.Valid = true; s.Version = mesh.Version; s.Eye = local; s.Mirrored = mirrored; s.View = toClip;
        s.KeptTriangles = n / 3;
        return s.KeptTriangles;
    }

    /// <summary>Puts the whole list back if a culled draw left a cut-down one; returns the part's triangle count.</summary>
    public int Restore(in GpuPart part)
    {
        var gpu = part.Mesh;
        if (part.Sources != null && _states.TryGetValue(part.Sources, out var s) && s.Partial) Upload(gpu, s);
        return gpu.TriangleCount;
    }

    private static void Upload(Raylib_cs.Mesh gpu, State s)
    {
        GpuCache.UpdateBuffer(gpu, IndicesBuffer, gpu.Indices, gpu.TriangleCount * 3 * sizeof(ushort), 0);
        s.Partial = false;
        s.Valid = false; // the next culled draw works it out afresh
    }

    // raylib's slot for the element buffer among a mesh's buffers.
    private const int IndicesBuffer = Raylib_cs.Mesh.VboIdIndexIndices;
}
