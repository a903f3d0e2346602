using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>
/// Drops, on the CPU, the triangles of a single-sided surface that turn their backs on the eye: the renderer would cull
/// them anyway, but a software renderer first transforms and sets up every triangle it is handed, at many times the cost
/// of this test. A triangle is dropped only when the eye is clearly behind its plane, so nothing the renderer would draw
/// is lost; edge-on ones are kept and left to it.
/// </summary>
public static class FacingCull
{
    /// <summary>How far past edge-on (as the sine of the angle) a face must turn before it is dropped.</summary>
    public const float Margin = 1e-4f;

    /// <summary>
    /// Copies into <paramref name="kept"/> the triangles of <paramref name="indices"/> that may face <paramref name="eye"/>
    /// (in the same space as the positions) and returns how many indices it wrote. Index <c>i</c> stands for
    /// <paramref name="positions"/>[<paramref name="first"/> + i] when <paramref name="first"/> ≥ 0, else for
    /// <paramref name="positions"/>[<paramref name="sources"/>[i]]. <paramref name="mirrored"/>: drawn through a transform
    /// that turns the winding round, so the other side is the front.
    /// </summary>
    public static int KeepFacing(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> positions, int first, ReadOnlySpan<int> sources,
        Vector3 eye, bool mirrored, Span<ushort> kept) => Keep(indices, positions, first, sources, eye, mirrored, null, kept);

    /// <summary>
    /// As <see cref="KeepFacing"/>, also dropping the triangles wholly outside one plane of <paramref name="view"/> (given
    /// in the same space as the positions): clipping would leave nothing of them.
    /// </summary>
    public static int KeepVisible(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> positions, int first, ReadOnlySpan<int> sources,
        Vector3 eye, bool mirrored, in Frustum view, Span<ushort> kept) => Keep(indices, positions, first, sources, eye, mirrored, view, kept);

    private static int Keep(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> positions, int first, ReadOnlySpan<int> sources,
        Vector3 eye, bool mirrored, Frustum? view, Span<ushort> kept)
    {
        bool clip = view.HasValue;
        var fr = view.GetValueOrDefault();
        int w = 0;
        float sign = mirrored ? -1f : 1f;
        const float margin2 = Margin * Margin;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            ushort ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if (!TryAt(positions, first, sources, ia, out var a) || !TryAt(positions, first, sources, ib, out var b)
                || !TryAt(positions, first, sources, ic, out var c))
            {
                Keep(kept, ref w, ia, ib, ic);
                continue;
            }
            // (b - a) × (c - a) points out of a front face.
            var n = Vector3.Cross(b - a, c - a);
            var toEye = eye - a;
            float d = Vector3.Dot(n, toEye) * sign;
            if (d < 0f && d * d > margin2 * n.LengthSquared() * toEye.LengthSquared()) continue;
            if (clip && fr.Excludes(a, b, c)) continue;
            // NaN corners fail the test above and are kept: what the renderer makes of them is its own business.
            Keep(kept, ref w, ia, ib, ic);
        }
        return w;
    }

    private static bool TryAt(ReadOnlySpan<Vector3> positions, int first, ReadOnlySpan<int> sources, int i, out Vector3 p)
    {
        int at = first >= 0 ? first + i : i < sources.Length ? sources[i] : -1;
        if ((uint)at >= (uint)positions.Length) { p = default; return false; }
        p = positions[at];
        return true;
    }

    private static void Keep(Span<ushort> kept, ref int w, ushort a, ushort b, ushort c)
    {
        kept[w++] = a;
        kept[w++] = b;
        kept[w++] = c;
    }
}
