/*
 * Collects sub-meshes from enabled static renderers, then rewrites their vertices into combined
 * world-space meshes. Build works in two passes: the first groups (renderer, sub-mesh) pairs by
 * material, the second copies each group into a growing mesh and closes it when the next sub-mesh
 * might not fit. Sources are only read, so a renderer that moves after Build leaves its batch
 * where it was.
 */
using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>Static geometry merged in world space: one mesh per material (split at 65,535 vertices).</summary>
public sealed class StaticBatch
{
    public StaticBatch(Material material, Mesh mesh) { Material = material; Mesh = mesh; }
    public Material Material { get; }
    public Mesh Mesh { get; }
}

/// <summary>
/// Merges static mesh renderers sharing a material into few meshes, baked into world space. Renderers
/// with a property block, and transparent surfaces, keep their own draw calls.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = 65535;

    /// <summary>Transparent surfaces are sorted one by one, so they are never merged.</summary>
    public static bool Batches(Material m) => !m.Transparent;

    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers)
    {
        var byMaterial = new Dictionary<Material, List<(MeshRenderer r, int sub)>>();
        var order = new List<Material>();
        foreach (var r in renderers)
        {
            if (!r.Static || !r.Enabled || r.PropertyBlock != null) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = r.MaterialFor(s);
                if (m == null || !Batches(m) || mesh.Indices(s).Count == 0) continue;
                // The separate list keeps materials in first-seen order, so the result does not
                // depend on how the dictionary enumerates.
                if (!byMaterial.TryGetValue(m, out var list)) { byMaterial[m] = list = new(); order.Add(m); }
                list.Add((r, s));
            }
        }

        var result = new List<StaticBatch>();
        var remap = new Dictionary<int, int>();
        foreach (var mat in order)
        {
            Mesh? current = null;
            foreach (var (r, sub) in byMaterial[mat])
            {
                var src = r.Mesh!;
                var idx = src.IndexSpan(sub);
                var model = r.Transform.LocalToWorld;
                Matrix4x4.Invert(model, out var inv);
                // The inverse transpose keeps normals perpendicular to their surface under
                // non-uniform scale, where the model matrix itself would tilt them.
                var normalMatrix = Matrix4x4.Transpose(inv);
                // Vertices this sub-mesh uses, at most the whole mesh.
                int needed = Math.Min(src.VertexCount, idx.Length);
                // Tested before copying, so a sub-mesh is never divided between two meshes. With
                // 60,000 vertices present and 6,000 needed, the sum of 66,000 exceeds the limit
                // and a new mesh starts.
                if (current == null || current.VertexCount + needed > MaxVertices)
                {
                    if (current != null) { current.MarkChanged(); result.Add(new StaticBatch(mat, current)); }
                    current = new Mesh($"static {mat.Name}");
                }
                // Keys are vertex indices of one source mesh; left uncleared, index 5 of the next
                // renderer would pick up the previous one's vertex.
                remap.Clear();
                var pos = src.PositionSpan;
                var nrm = src.NormalSpan;
                var uv = src.UvSpan;
                bool hasColors = src.Colors.Count == src.VertexCount;
                var dstIdx = current.Indices(0);
                foreach (int v in idx)
                {
                    if (!remap.TryGetValue(v, out int nv))
                    {
                        nv = current.Positions.Count;
                        remap[v] = nv;
                        current.Positions.Add(Vector3.Transform(pos[v], model));
                        current.Normals.Add(v < nrm.Length ? Vector3.Normalize(Vector3.TransformNormal(nrm[v], normalMatrix)) : Vector3.UnitY);
                        current.Uvs.Add(v < uv.Length ? uv[v] : Vector2.Zero);
                        // Colors stays either empty or as long as Positions, so uncoloured sources
                        // add white once any colour exists.
                        if (hasColors) PadColors(current, nv, src.Colors[v]);
                        else if (current.Colors.Count > 0) PadColors(current, nv, Color.White);
                    }
                    dstIdx.Add(nv);
                }
            }
            if (current != null) { current.MarkChanged(); result.Add(new StaticBatch(mat, current)); }
        }
        return result;
    }

    /// <summary>
    /// Fills the gap left by earlier uncoloured vertices: if vertex 100 is the first with a colour,
    /// 100 whites go in before it.
    /// </summary>
    private static void PadColors(Mesh m, int vertex, Color c)
    {
        while (m.Colors.Count < vertex) m.Colors.Add(Color.White);
        m.Colors.Add(c);
    }
}
