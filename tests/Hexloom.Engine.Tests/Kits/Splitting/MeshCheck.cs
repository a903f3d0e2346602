/*
 * Assertions on cut meshes, shared by the splitting tests: that the surface is closed, that it
 * lies on one side of a plane, that all its numbers are finite, and what volume it encloses.
 * AssertClosed and SignedVolume go together, since a volume summed from triangles means something
 * only when the surface has no gaps.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Kits.Splitting;

internal static class MeshCheck
{
    /// <summary>
    /// Every directed edge, after welding by position, is matched by exactly one opposite edge. Welding allows
    /// a hair of rounding (where several cuts meet, copies of one point differ in the last bits); triangles
    /// that collapse under the weld have no area and are left out.
    /// </summary>
    public static void AssertClosed(Mesh m, float weld = 1e-6f)
    {
        var grid = new Dictionary<(long, long, long), List<(Vector3 p, int id)>>();
        // Remembers the id given to each exact position; the grid above is searched only for
        // positions not seen before.
        var ids = new Dictionary<Vector3, int>();
        var edges = new Dictionary<(int, int), int>();
        int Id(int i)
        {
            var p = m.Positions[i];
            if (ids.TryGetValue(p, out int known)) return known;
            // Cells are as wide as the weld distance, so two points within it are at most one cell
            // apart on each axis. Searching the 3 × 3 × 3 block around the cell finds them even
            // across a cell border.
            var c = ((long)MathF.Floor(p.X / weld), (long)MathF.Floor(p.Y / weld), (long)MathF.Floor(p.Z / weld));
            for (long x = -1; x <= 1; x++)
                for (long y = -1; y <= 1; y++)
                    for (long z = -1; z <= 1; z++)
                        if (grid.TryGetValue((c.Item1 + x, c.Item2 + y, c.Item3 + z), out var near))
                            foreach (var (q, id) in near)
                                if (Vector3.Distance(p, q) <= weld) return ids[p] = id;
            // Welded positions are stored in ids too, so the numbers can have gaps, but the count
            // grows with every new position and no id is given out twice.
            int fresh = ids.Count;
            if (!grid.TryGetValue(c, out var own)) grid[c] = own = new();
            // Only the first point of a welded group enters the grid. Later ones are measured
            // against it, so a group cannot creep along a chain of near points.
            own.Add((p, fresh));
            return ids[p] = fresh;
        }
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var idx = m.Indices(s);
            for (int t = 0; t < idx.Count; t += 3)
            {
                int a = Id(idx[t]), b = Id(idx[t + 1]), c = Id(idx[t + 2]);
                if (a == b || b == c || c == a) continue;
                // Counts run over all sub-meshes together, so an edge of the outer skin can be
                // matched by one of the cap.
                foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Two neighbours wound the same way walk their shared edge in opposite directions:
        // triangles (0, 1, 2) and (0, 2, 3) use 2->0 and 0->2. A count of 2 means a doubled or
        // flipped triangle, a missing opposite a hole.
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{m.Name}: edge {a}->{b} used {count} times in one direction");
            Assert.True(edges.ContainsKey((b, a)), $"{m.Name}: open edge {a}->{b}");
        }
    }

    /// <summary>Signed volume (positive when wound outward).</summary>
    public static double SignedVolume(Mesh m)
    {
        // Adds the signed volumes of the tetrahedra from the origin to each triangle, a · (b × c)
        // / 6. Parts outside the shape cancel out only on a closed surface, wherever the origin
        // lies.
        double v = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var idx = m.Indices(s);
            for (int t = 0; t < idx.Count; t += 3)
                v += Vector3.Dot(m.Positions[idx[t]], Vector3.Cross(m.Positions[idx[t + 1]], m.Positions[idx[t + 2]])) / 6.0;
        }
        return v;
    }

    /// <summary>
    /// Either side will do. The tolerance lets vertices on the cut itself stray a little across the
    /// plane.
    /// </summary>
    public static void AssertOneSide(Mesh m, Plane plane, float tolerance = 2e-4f)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in m.Positions) { float d = CutPlane.Distance(plane, p); min = MathF.Min(min, d); max = MathF.Max(max, d); }
        Assert.True(min >= -tolerance || max <= tolerance, $"{m.Name} spans the plane: {min} .. {max}");
    }

    /// <summary>
    /// A volume of 0 passes, as pieces of an open sheet enclose nothing, but a piece without
    /// triangles does not.
    /// </summary>
    public static void AssertFinite(MeshPiece piece)
    {
        Assert.True(float.IsFinite(piece.Volume) && piece.Volume >= 0f);
        Assert.True(float.IsFinite(piece.Center.X) && float.IsFinite(piece.Center.Y) && float.IsFinite(piece.Center.Z));
        Assert.True(piece.Mesh.TriangleCount > 0, "empty piece");
        foreach (var p in piece.Mesh.Positions) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        foreach (var n in piece.Mesh.Normals) Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z));
        foreach (var uv in piece.Mesh.Uvs) Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y));
    }
}
