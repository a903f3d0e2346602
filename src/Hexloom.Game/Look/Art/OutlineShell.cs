using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Ink outlines drawn as geometry: a copy of a mesh pushed out along its smoothed normals and wound inside out,
/// so back-face culling leaves only the rim that shows past the silhouette. It lives in the same mesh as one more
/// sub-mesh, drawn with the palette's outline material: no extra object, no extra skinning pass.
/// </summary>
public static class OutlineShell
{
    /// <summary>
    /// Appends the shell of every sub-mesh below <paramref name="bodySubMeshes"/> as sub-mesh
    /// <paramref name="bodySubMeshes"/>: one shell vertex per mesh vertex, in the same order, after all of them (so
    /// shell vertex <c>start + i</c> stands for vertex <c>i</c>). Returns <c>start</c>, the first shell vertex.
    /// </summary>
    public static int Append(Mesh mesh, float thickness, int bodySubMeshes)
    {
        int n = mesh.VertexCount;
        var smooth = SmoothNormals(mesh);
        bool colors = mesh.Colors.Count == n;
        bool uvs = mesh.Uvs.Count == n;
        for (int i = 0; i < n; i++)
        {
            mesh.Positions.Add(mesh.Positions[i] + smooth[i] * thickness);
            mesh.Normals.Add(-smooth[i]);
            if (uvs) mesh.Uvs.Add(mesh.Uvs[i]);
            // White: the outline material's colour shows as it is.
            if (colors) mesh.Colors.Add(Color.White);
        }
        mesh.SubMeshCount = bodySubMeshes + 1;
        var shell = mesh.Indices(bodySubMeshes);
        shell.Clear();
        for (int s = 0; s < bodySubMeshes; s++)
        {
            var idx = mesh.Indices(s);
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                shell.Add(n + idx[t]);
                shell.Add(n + idx[t + 2]);
                shell.Add(n + idx[t + 1]);
            }
        }
        mesh.MarkChanged();
        return n;
    }

    /// <summary>
    /// Takes the shell off a mesh that has one as its last sub-mesh (a creature's pose frozen for a cut: pieces fly
    /// without their ink). Returns whether there was one.
    /// </summary>
    public static bool Strip(Mesh mesh, int shellSubMesh)
    {
        if (mesh.SubMeshCount <= shellSubMesh) return false;
        var shell = mesh.Indices(shellSubMesh);
        int start = int.MaxValue;
        foreach (int i in shell) if (i < start) start = i;
        mesh.SubMeshCount = shellSubMesh;
        if (start != int.MaxValue && start < mesh.VertexCount)
        {
            int cut = mesh.VertexCount - start;
            mesh.Positions.RemoveRange(start, cut);
            if (mesh.Normals.Count > start) mesh.Normals.RemoveRange(start, mesh.Normals.Count - start);
            if (mesh.Uvs.Count > start) mesh.Uvs.RemoveRange(start, mesh.Uvs.Count - start);
            if (mesh.Colors.Count > start) mesh.Colors.RemoveRange(start, mesh.Colors.Count - start);
        }
        mesh.MarkChanged();
        return true;
    }

    /// <summary>
    /// Per vertex, the normalised sum of the normals of every vertex at the same place: flat faces that meet at a
    /// corner push their copies out together, so the shell has no cracks along hard edges.
    /// </summary>
    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var sums = new Dictionary<(int, int, int), Vector3>(n);
        var keys = new (int, int, int)[n];
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var key = ((int)MathF.Round(p.X * 2000f), (int)MathF.Round(p.Y * 2000f), (int)MathF.Round(p.Z * 2000f));
            keys[i] = key;
            var nrm = i < mesh.Normals.Count ? mesh.Normals[i] : Vector3.Zero;
            sums[key] = sums.TryGetValue(key, out var s) ? s + nrm : nrm;
        }
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var s = sums[keys[i]];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : (i < mesh.Normals.Count ? mesh.Normals[i] : Vector3.UnitY);
        }
        return result;
    }

    /// <summary>An art piece with its ink shell as one more sub-mesh, drawn with <see cref="ArtMaterial.Outline"/>.</summary>
    public static ArtMesh Outlined(ArtMesh art, float thickness)
    {
        var mesh = art.Mesh.Clone(art.Mesh.Name + " (outlined)");
        Append(mesh, thickness, art.Slots.Count);
        return new ArtMesh(mesh, [.. art.Slots, ArtMaterial.Outline]);
    }
}
