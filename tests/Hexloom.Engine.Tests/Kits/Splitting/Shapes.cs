/*
 * Builds small procedural meshes for the splitting tests, each call returning a fresh mesh and
 * sharing no state. Each builder first adds a grid of vertices, with position, normal and uv in
 * step so that one index fits them all, then joins neighbouring grid points into triangles through
 * Tri, and calls MarkChanged once the lists are filled. Where a surface wraps or two box faces
 * meet, vertices are repeated instead of shared, so edges there match by position, not by index.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Kits.Splitting;

/// <summary>Closed test meshes with uv seams (duplicate vertices), wound clockwise seen from outside.</summary>
internal static class Shapes
{
    /// <summary>A uv sphere; uvs wrap, so the seam column is duplicated.</summary>
    /// <remarks>With <paramref name="exactSeam"/> false the seam copies differ by rounding, as in many exported meshes.</remarks>
    public static Mesh Sphere(float radius = 1f, int segments = 32, int rings = 32, bool exactSeam = true)
    {
        var m = new Mesh("sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                // At s = segments the remainder is 0, so the last column repeats the first one's
                // positions bit for bit. Without it the angle is a full turn, whose float sine is
                // not quite zero.
                float theta = 2f * MathF.PI * (exactSeam ? s % segments : s) / segments;
                // The poles are set outright because the float sine of pi is not exactly zero,
                // which would spread the bottom row into a tiny ring.
                var n = r == 0 ? Vector3.UnitY : r == rings ? -Vector3.UnitY
                    : new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Positions.Add(n * radius); m.Normals.Add(n); m.Uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var idx = m.Indices(0);
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // In the top ring a and b are both the pole, and in the bottom ring c and d are,
                // so the triangle that would have no area is left out. 32 segments by 32 rings
                // give 2 * 32 * 31 = 1984 triangles.
                if (r != 0) Tri(idx, a, b, c);
                if (r != rings - 1) Tri(idx, b, d, c);
            }
        m.MarkChanged();
        return m;
    }

    /// <summary>A box of half size <paramref name="half"/> with each face a grid of n×n quads and its own vertices.</summary>
    public static Mesh Box(float half = 0.5f, int n = 1, Func<Vector3, Color>? color = null)
    {
        var m = new Mesh("box");
        var idx = m.Indices(0);
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero and the face would collapse to a line.
            var t1 = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(nrm, t1);
            // Grid indices restart on each face, so they are offset by the vertices already added:
            // with n = 1 the second face starts at 4.
            int start = m.Positions.Count;
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                {
                    float a = -1f + 2f * i / n, b = -1f + 2f * j / n;
                    var p = (nrm + t1 * a + t2 * b) * half;
                    m.Positions.Add(p); m.Normals.Add(nrm); m.Uvs.Add(new Vector2((float)i / n, (float)j / n));
                    // Colours are given for all vertices or for none, and are picked from the
                    // scaled position.
                    if (color != null) m.Colors.Add(color(p));
                }
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int a = start + i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                    // Outward is cross(b-a, c-a) for a clockwise front face; pick the order that gives it.
                    if (Vector3.Dot(Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]), nrm) > 0)
                    { Tri(idx, a, b, c); Tri(idx, b, d, c); }
                    else { Tri(idx, a, c, b); Tri(idx, b, c, d); }
                }
        }
        m.MarkChanged();
        return m;
    }

    /// <summary>A torus around the Y axis.</summary>
    public static Mesh Torus(float major = 1f, float minor = 0.4f, int segments = 48, int sides = 24)
    {
        var m = new Mesh("torus");
        for (int i = 0; i <= segments; i++)
        {
            // The remainder closes the ring exactly, while the uv below still runs on to 1; the
            // sides wrap the same way.
            float u = 2f * MathF.PI * (i % segments) / segments;
            var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2f * MathF.PI * (j % sides) / sides;
                var n = centre * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                m.Positions.Add(centre * major + n * minor); m.Normals.Add(n);
                m.Uvs.Add(new Vector2((float)i / segments, (float)j / sides));
            }
        }
        var idx = m.Indices(0);
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                // Only the sign of the dot product matters, so the normal at corner a serves for
                // the whole quad.
                var outward = m.Normals[a];
                if (Vector3.Dot(Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]), outward) > 0)
                { Tri(idx, a, b, c); Tri(idx, b, d, c); }
                else { Tri(idx, a, c, b); Tri(idx, b, c, d); }
            }
        m.MarkChanged();
        return m;
    }

    /// <summary>A tube open at both ends (not closed).</summary>
    public static Mesh Tube(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var m = new Mesh("tube");
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * (i % segments) / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Positions.Add(n * radius - Vector3.UnitY * height / 2); m.Normals.Add(n); m.Uvs.Add(new Vector2((float)i / segments, 0));
            m.Positions.Add(n * radius + Vector3.UnitY * height / 2); m.Normals.Add(n); m.Uvs.Add(new Vector2((float)i / segments, 1));
        }
        var idx = m.Indices(0);
        // Even indices are the bottom rim and odd ones the top, so a + 2 and a + 3 are the next
        // column.
        for (int i = 0; i < segments; i++) { int a = i * 2; Tri(idx, a, a + 1, a + 2); Tri(idx, a + 1, a + 3, a + 2); }
        m.MarkChanged();
        return m;
    }

    private static void Tri(List<int> idx, int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }
}
