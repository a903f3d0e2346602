using System.Numerics;
using Hexloom.Engine.Physics;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Collider hulls for pieces, cheap enough to make at a cut: the piece's extreme vertices along a fixed spread
/// of directions, thinned farthest-first to a budget. Every point is a real vertex, so the hull never grows
/// past the piece. Pure data: safe on a worker thread.
/// </summary>
public static class PieceHull
{
    // Three axes, four cube diagonals and six face diagonals: 26 extreme points at most.
    private static readonly Vector3[] Directions =
    [
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1),
        new(1, 1, 1), new(1, 1, -1), new(1, -1, 1), new(-1, 1, 1),
        new(1, 1, 0), new(1, -1, 0), new(1, 0, 1), new(1, 0, -1), new(0, 1, 1), new(0, 1, -1),
    ];

    /// <summary>Most points a hull is made from.</summary>
    public const int MaxPoints = 26;

    /// <summary>
    /// The hull of at most <paramref name="budget"/> (at least 4) of <paramref name="positions"/>, or null when
    /// they span no volume.
    /// </summary>
    public static ConvexHull? Build(ReadOnlySpan<Vector3> positions, int budget)
    {
        Span<Vector3> points = stackalloc Vector3[MaxPoints];
        int count = ExtremePoints(positions, points);
        if (!ConvexHull.TryBuild(points[..count], out var hull)) return null;
        return budget > 0 ? hull.Simplify(budget) : hull;
    }

    /// <summary>Writes the extreme points (distinct vertices, all of them when few) into <paramref name="into"/>; returns how many.</summary>
    public static int ExtremePoints(ReadOnlySpan<Vector3> positions, Span<Vector3> into)
    {
        if (into.Length < MaxPoints) throw new ArgumentException($"needs room for {MaxPoints} points", nameof(into));
        if (positions.Length <= MaxPoints)
        {
            positions.CopyTo(into);
            return positions.Length;
        }
        var dirs = Directions;
        Span<float> min = stackalloc float[13];
        Span<float> max = stackalloc float[13];
        Span<int> lo = stackalloc int[13];
        Span<int> hi = stackalloc int[13];
        min.Fill(float.MaxValue);
        max.Fill(float.MinValue);
        lo.Clear();
        hi.Clear();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            for (int d = 0; d < 13; d++)
            {
                float t = Vector3.Dot(p, dirs[d]);
                if (t < min[d]) { min[d] = t; lo[d] = i; }
                if (t > max[d]) { max[d] = t; hi[d] = i; }
            }
        }
        Span<int> taken = stackalloc int[MaxPoints];
        int count = 0;
        for (int e = 0; e < MaxPoints; e++)
        {
            int index = (e & 1) == 0 ? lo[e >> 1] : hi[e >> 1];
            // One vertex can be extreme along several directions.
            if (taken[..count].Contains(index)) continue;
            taken[count] = index;
            into[count++] = positions[index];
        }
        return count;
    }
}
