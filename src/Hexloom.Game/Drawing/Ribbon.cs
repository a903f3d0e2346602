using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// The stroke ribbon's geometry: a flat band with a little thickness along a path, lying across the player's
/// view. Eight vertices per point (top pair, lower pair, and the same four again with side normals) and three
/// sub-meshes: 0 top, 1 underside, 2 edges. The mesh's lists keep their capacity, so a stroke rebuilt every
/// held frame allocates only while it grows.
/// </summary>
internal static class Ribbon
{
    private static readonly int[] TopMap = [0, 8, 1, 1, 8, 9];
    private static readonly int[] EdgeMap = [4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5];

    public const int SubMeshTop = 0, SubMeshUnderside = 1, SubMeshEdges = 2;

    /// <summary>Rebuilds <paramref name="mesh"/> from a path of points with their tangents and times (0..1).</summary>
    public static void Build(Mesh mesh, ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> tangents, ReadOnlySpan<float> times,
        Vector3 up, float meshWidth, float meshThickness)
    {
        int n = points.Length;
        int vertexCount = 8 * n;
        float halfWidth = MathF.Abs(meshWidth);
        var down = up * meshThickness;

        mesh.Clear();
        mesh.SubMeshCount = 3;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uvs = mesh.Uvs;
        var top = mesh.Indices(SubMeshTop);
        var under = mesh.Indices(SubMeshUnderside);
        var edges = mesh.Indices(SubMeshEdges);
        EnsureCapacity(pos, vertexCount);
        EnsureCapacity(nrm, vertexCount);
        EnsureCapacity(uvs, vertexCount);
        EnsureCapacity(top, (2 * n - 2) * 3);
        EnsureCapacity(under, (2 * n - 2) * 3);
        EnsureCapacity(edges, (2 * n - 2) * 6);

        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var right = Vector3.Cross(up, tangents[i]);
            var a = p - right * halfWidth;
            var b = p + right * halfWidth;
            pos.Add(a); pos.Add(b); pos.Add(a - down); pos.Add(b - down);
            pos.Add(a); pos.Add(b); pos.Add(a - down); pos.Add(b - down);

            float s = times[i];
            uvs.Add(new Vector2(0f, s)); uvs.Add(new Vector2(1f, s));
            uvs.Add(Vector2.Zero); uvs.Add(Vector2.Zero); uvs.Add(Vector2.Zero); uvs.Add(Vector2.Zero); uvs.Add(Vector2.Zero); uvs.Add(Vector2.Zero);

            nrm.Add(up); nrm.Add(up); nrm.Add(-up); nrm.Add(-up);
            nrm.Add(-right); nrm.Add(right); nrm.Add(-right); nrm.Add(right);

            if (i == n - 1) continue;
            int v = 8 * i;
            for (int j = 0; j < 6; j++) top.Add((v + TopMap[j]) % vertexCount);
            for (int j = 0; j < 6; j++) under.Add((v + TopMap[5 - j] + 2) % vertexCount);
            for (int j = 0; j < 12; j++) edges.Add((v + EdgeMap[j]) % vertexCount);
        }
        mesh.MarkChanged();
    }

    private static void EnsureCapacity<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(count, list.Capacity * 2);
    }
}
