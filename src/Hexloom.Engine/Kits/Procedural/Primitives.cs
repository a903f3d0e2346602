using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits;

/// <summary>
/// Low-poly primitive meshes with flat shading (each face owns its vertices). Front faces wind clockwise
/// seen from outside. All are centred on the origin unless said otherwise.
/// </summary>
public static class Primitives
{
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var m = new Mesh("box");
        var h = size * 0.5f;
        // Each face: normal, and two tangents u (right) and v (up) seen from outside.
        AddFace(m, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        AddFace(m, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        AddFace(m, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        AddFace(m, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        AddFace(m, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        AddFace(m, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        if (color is { } c) for (int i = 0; i < m.VertexCount; i++) m.Colors.Add(c);
        m.MarkChanged();
        return m;
    }

    private static void AddFace(Mesh m, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        int b = m.Positions.Count;
        var c = n * h;
        var du = u * h; var dv = v * h;
        m.Positions.Add(c - du - dv); m.Positions.Add(c - du + dv); m.Positions.Add(c + du + dv); m.Positions.Add(c + du - dv);
        for (int i = 0; i < 4; i++) m.Normals.Add(n);
        m.Uvs.Add(new(0, 1)); m.Uvs.Add(new(0, 0)); m.Uvs.Add(new(1, 0)); m.Uvs.Add(new(1, 1));
        // Seen from outside (looking along -n), u is right and v is up: bl, tl, tr is clockwise.
        var idx = m.Indices(0);
        idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
        idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
    }

    /// <summary>A flat plane in XZ facing +Y, <paramref name="divisions"/> quads a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var m = new Mesh("plane");
        var idx = m.Indices(0);
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float fx = x / (float)divisions, fz = z / (float)divisions;
                m.Positions.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth));
                m.Normals.Add(Vector3.UnitY);
                m.Uvs.Add(new Vector2(fx, 1 - fz));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Seen from above (+Y) with +Z up the screen: a(bl) c(tl) d(tr) is clockwise.
                idx.Add(a); idx.Add(c); idx.Add(d);
                idx.Add(a); idx.Add(d); idx.Add(b);
            }
        m.MarkChanged();
        return m;
    }

    /// <summary>A faceted UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var m = new Mesh("sphere");
        Vector3 P(int s, int r)
        {
            float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                if (r > 0) Tri(m, a, b, c);
                if (r < rings - 1) Tri(m, a, c, d);
            }
        m.MarkChanged();
        return m;
    }

    /// <summary>A smooth UV sphere with shared vertices (fewer vertices than the faceted one: cheaper to draw).</summary>
    public static Mesh SmoothSphere(float radius = 0.5f, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var m = new Mesh("sphere");
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                m.Positions.Add(n * radius);
                m.Normals.Add(n);
                m.Uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        var idx = m.Indices(0);
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                // Seen from outside, a→b runs along increasing longitude; (b-a)×(c-a) must point out.
                if (r > 0) AddOutward(m, idx, a, b, c);
                if (r < rings - 1) AddOutward(m, idx, a, c, d);
            }
        m.MarkChanged();
        return m;
    }

    private static void AddOutward(Mesh m, List<int> idx, int a, int b, int c)
    {
        var pa = m.Positions[a]; var pb = m.Positions[b]; var pc = m.Positions[c];
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (Vector3.Dot(n, pa + pb + pc) < 0f) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>A faceted cylinder along Y with caps, height centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12) => Frustum(radius, radius, height, segments);

    /// <summary>A cone-like frustum along Y (top radius 0 makes a cone).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var m = new Mesh("cylinder");
        float h = height * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = d0 * bottomRadius - Vector3.UnitY * h; var b1 = d1 * bottomRadius - Vector3.UnitY * h;
            var t0 = d0 * topRadius + Vector3.UnitY * h; var t1 = d1 * topRadius + Vector3.UnitY * h;
            if (topRadius > 0f) { Tri(m, b0, t0, t1); Tri(m, Vector3.UnitY * h, t1, t0); }
            Tri(m, b0, t1, b1);
            if (bottomRadius > 0f) Tri(m, -Vector3.UnitY * h, b0, b1);
        }
        m.MarkChanged();
        return m;
    }

    /// <summary>A capsule along Y: total height includes the two half-spheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        var m = new Mesh("capsule");
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        Vector3 P(int s, int r)
        {
            // Rings 0..capRings: top cap; capRings+1..: bottom cap; the band between joins them.
            float th; float yOff;
            if (r <= capRings) { th = MathF.PI * 0.5f * r / capRings; yOff = half; }
            else { th = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOff = -half; }
            float ph = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph) * radius, MathF.Cos(th) * radius + yOff, MathF.Sin(th) * MathF.Sin(ph) * radius);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                if (r > 0) Tri(m, a, b, c);
                if (r < rings - 1) Tri(m, a, c, d);
            }
        m.MarkChanged();
        return m;
    }

    /// <summary>Adds a flat triangle, turned so that it winds clockwise seen from outside (away from the origin's axis).</summary>
    private static void Tri(Mesh m, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var centre = (a + b + c) / 3f;
        var outward = new Vector3(centre.X, centre.Y, centre.Z);
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        int i = m.Positions.Count;
        m.Positions.Add(a); m.Positions.Add(b); m.Positions.Add(c);
        m.Normals.Add(n); m.Normals.Add(n); m.Normals.Add(n);
        m.Uvs.Add(new(0, 0)); m.Uvs.Add(new(1, 0)); m.Uvs.Add(new(0, 1));
        var idx = m.Indices(0);
        idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
    }
}
