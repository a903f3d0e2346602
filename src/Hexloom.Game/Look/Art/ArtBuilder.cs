using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The shared material a sub-mesh of a piece of world art is drawn with.</summary>
public enum ArtMaterial
{
    Ground,
    Path,
    Wall,
    Edge,
    Wood,
    WoodDark,
    Metal,
    Gold,
    Stone,
    Foliage,
    Bark,
    Pottery,
    Crystal,
    Portal,
    Energy,
    Marker,
    Cloth,
    Skin,
    Skyline01,
    Skyline02,
    Insides,
    /// <summary>Generated creatures: white, so their vertex colours show as painted.</summary>
    Creature,
    /// <summary>Eyes, bands and other creature details: a little glow so they read from afar.</summary>
    CreatureAccent,
    /// <summary>The ink round creatures and chests: unlit, coloured by the palette to stand out from what is behind.</summary>
    Outline,
}

/// <summary>A mesh whose sub-mesh i is drawn with the shared material <c>Slots[i]</c>.</summary>
public sealed class ArtMesh
{
    public ArtMesh(Mesh mesh, ArtMaterial[] slots)
    {
        Mesh = mesh;
        Slots = slots;
    }

    public Mesh Mesh { get; }
    public IReadOnlyList<ArtMaterial> Slots { get; }
    public int TriangleCount => Mesh.TriangleCount;
}

/// <summary>
/// Builds faceted meshes from closed parts (boxes, lathes, tori, rocks). Every triangle owns its vertices so
/// faces stay flat; vertex colours carry a soft top-to-bottom shade and a little per-face variation, and the
/// shared material's colour does the rest, so palettes can recolour everything. Each part is closed on its
/// own, which is what the mesh splitter needs to cap a cut.
/// </summary>
public sealed class ArtBuilder
{
    private readonly Mesh _mesh;
    private readonly List<ArtMaterial> _slots = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private float _shadeBottom = 0.72f;
    private float _shadeTop = 1f;
    private float _shadeMinY;
    private float _shadeMaxY = 1f;
    private int _faceSeed;

    public ArtBuilder(string name)
    {
        _mesh = new Mesh(name);
        _mesh.SubMeshCount = 1;
    }

    /// <summary>Parts added next are moved by this matrix (scale, rotation, translation).</summary>
    public ArtBuilder With(Matrix4x4 transform) { _transform = transform; return this; }

    public ArtBuilder Reset() { _transform = Matrix4x4.Identity; return this; }

    /// <summary>Vertex brightness goes from <paramref name="bottom"/> at <paramref name="minY"/> to <paramref name="top"/> at <paramref name="maxY"/> (local, before the transform).</summary>
    public ArtBuilder Shade(float bottom, float top, float minY, float maxY)
    {
        _shadeBottom = bottom; _shadeTop = top; _shadeMinY = minY; _shadeMaxY = maxY;
        return this;
    }

    private int SubMesh(ArtMaterial slot)
    {
        int i = _slots.IndexOf(slot);
        if (i >= 0) return i;
        _slots.Add(slot);
        if (_slots.Count > 1) _mesh.SubMeshCount = _slots.Count;
        return _slots.Count - 1;
    }

    /// <summary>A flat triangle; it is turned to face <paramref name="outward"/> when that is not zero.</summary>
    public void Triangle(ArtMaterial slot, Vector3 a, Vector3 b, Vector3 c, Vector3 outward = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (outward != Vector3.Zero && Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        float len = n.Length();
        if (len < 1e-10f) return;
        float ya = ShadeAt(a.Y), yb = ShadeAt(b.Y), yc = ShadeAt(c.Y);
        var pa = Vector3.Transform(a, _transform); var pb = Vector3.Transform(b, _transform); var pc = Vector3.Transform(c, _transform);
        var wn = Vector3.Cross(pb - pa, pc - pa);
        float wl = wn.Length();
        if (wl < 1e-12f) return;
        // A mirroring transform flips the winding; keep the face pointing where it pointed.
        var expected = Vector3.TransformNormal(n / len, _transform);
        if (Vector3.Dot(wn, expected) < 0f) { (pb, pc) = (pc, pb); (yb, yc) = (yc, yb); wn = -wn; }
        wn /= wl;
        float variation = 0.94f + 0.06f * Hash01(_faceSeed++);
        var sub = _mesh.Indices(SubMesh(slot));
        int i = _mesh.Positions.Count;
        _mesh.Positions.Add(pa); _mesh.Positions.Add(pb); _mesh.Positions.Add(pc);
        _mesh.Normals.Add(wn); _mesh.Normals.Add(wn); _mesh.Normals.Add(wn);
        _mesh.Uvs.Add(new Vector2(pa.X + pa.Z, pa.Y)); _mesh.Uvs.Add(new Vector2(pb.X + pb.Z, pb.Y)); _mesh.Uvs.Add(new Vector2(pc.X + pc.Z, pc.Y));
        _mesh.Colors.Add(Grey(ya * variation)); _mesh.Colors.Add(Grey(yb * variation)); _mesh.Colors.Add(Grey(yc * variation));
        sub.Add(i); sub.Add(i + 1); sub.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), facing <paramref name="outward"/>.</summary>
    public void Quad(ArtMaterial slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward = default)
    {
        if (outward == Vector3.Zero) outward = Vector3.Cross(b - a, c - a);
        Triangle(slot, a, b, c, outward);
        Triangle(slot, a, c, d, outward);
    }

    /// <summary>A closed box centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(ArtMaterial slot, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        Quad(slot, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(0, 0, -1));
        Quad(slot, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), N(0, 0, 1));
        Quad(slot, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), N(-1, 0, 0));
        Quad(slot, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(1, 0, 0));
        Quad(slot, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(0, 1, 0));
        Quad(slot, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), N(0, -1, 0));
    }

    /// <summary>
    /// A closed surface of revolution around Y through <paramref name="center"/>: the profile runs from the
    /// bottom to the top as (radius, height) pairs; the ends are capped unless their radius is zero (a point).
    /// </summary>
    public void Lathe(ArtMaterial slot, Vector3 center, Vector2[] profile, int segments, float twist = 0f, Quaternion? rotation = null)
    {
        segments = Math.Max(3, segments);
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(int s, int k)
        {
            float a = MathF.Tau * (s % segments) / segments + twist;
            var p = profile[k];
            return center + Vector3.Transform(p.X <= 0f ? new Vector3(0, p.Y, 0) : new Vector3(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X), q);
        }
        var axis = Vector3.Transform(Vector3.UnitY, q);
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k]; var p1 = profile[k + 1];
            // Outward is away from the axis, tipped by the slope of the profile; the sign of dy tells inner walls.
            float dr = p1.X - p0.X, dy = p1.Y - p0.Y;
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, k); var b = P(s + 1, k); var c = P(s + 1, k + 1); var d = P(s, k + 1);
                float mid = MathF.Tau * (s + 0.5f) / segments + twist;
                var radial = Vector3.Transform(new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)), q);
                var outward = radial * dy - axis * dr;
                if (p0.X <= 0f) Triangle(slot, a, c, d, outward);
                else if (p1.X <= 0f) Triangle(slot, a, b, c, outward);
                else Quad(slot, a, b, c, d, outward);
            }
        }
        if (profile[0].X > 0f) Cap(slot, center, profile[0], segments, twist, q, -axis);
        if (profile[^1].X > 0f) Cap(slot, center, profile[^1], segments, twist, q, axis);
    }

    private void Cap(ArtMaterial slot, Vector3 center, Vector2 ring, int segments, float twist, Quaternion q, Vector3 outward)
    {
        var c = center + Vector3.Transform(new Vector3(0, ring.Y, 0), q);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments + twist, a1 = MathF.Tau * (s + 1) / segments + twist;
            var p0 = center + Vector3.Transform(new Vector3(MathF.Cos(a0) * ring.X, ring.Y, MathF.Sin(a0) * ring.X), q);
            var p1 = center + Vector3.Transform(new Vector3(MathF.Cos(a1) * ring.X, ring.Y, MathF.Sin(a1) * ring.X), q);
            Triangle(slot, c, p0, p1, outward);
        }
    }

    /// <summary>A closed prism along Y (a cylinder with few sides), from <paramref name="bottom"/> up by <paramref name="height"/>.</summary>
    public void Prism(ArtMaterial slot, Vector3 bottom, float radiusBottom, float radiusTop, float height, int segments, Quaternion? rotation = null, float twist = 0f)
    {
        var p = new Vector2[] { new(radiusBottom, 0f), new(radiusTop, height) };
        Lathe(slot, bottom, p, segments, twist, rotation);
    }

    /// <summary>A closed ring around Y (a torus with few sides); <paramref name="tube"/> is half its thickness.</summary>
    public void Torus(ArtMaterial slot, Vector3 center, float radius, float tube, int segments, int sides, Quaternion? rotation = null)
    {
        segments = Math.Max(3, segments);
        var spine = new Vector3[segments];
        var normals = new Vector3[segments];
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            normals[s] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            spine[s] = normals[s] * radius;
        }
        Ring(slot, center, spine, normals, tube, sides, rotation ?? Quaternion.Identity);
    }

    /// <summary>
    /// A chain link around Y: two half circles of <paramref name="radius"/> joined by straight sides, the
    /// centres of the halves <paramref name="straight"/> from the middle along Z. Unlike a stretched ring its
    /// bend never gets tighter than the tube, so the surface never folds into itself.
    /// </summary>
    public void Link(ArtMaterial slot, Vector3 center, float radius, float straight, float tube, int arcSegments, int sides, Quaternion? rotation = null)
    {
        arcSegments = Math.Max(1, arcSegments);
        int n = arcSegments + 1;
        var spine = new Vector3[2 * n];
        var normals = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * i / arcSegments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            normals[i] = d; spine[i] = d * radius + new Vector3(0, 0, straight);
            normals[n + i] = -d; spine[n + i] = -d * radius - new Vector3(0, 0, straight);
        }
        Ring(slot, center, spine, normals, tube, sides, rotation ?? Quaternion.Identity);
    }

    private void Ring(ArtMaterial slot, Vector3 center, Vector3[] spine, Vector3[] normals, float tube, int sides, Quaternion q)
    {
        sides = Math.Max(3, sides);
        int count = spine.Length;
        Vector3 P(int s, int t)
        {
            s %= count;
            float b = MathF.Tau * (t % sides) / sides;
            return center + Vector3.Transform(spine[s] + normals[s] * (MathF.Cos(b) * tube) + Vector3.UnitY * (MathF.Sin(b) * tube), q);
        }
        for (int s = 0; s < count; s++)
            for (int t = 0; t < sides; t++)
            {
                var a = P(s, t); var b = P(s + 1, t); var c = P(s + 1, t + 1); var d = P(s, t + 1);
                var mid = center + Vector3.Transform((spine[s] + spine[(s + 1) % count]) * 0.5f, q);
                Quad(slot, a, b, c, d, (a + b + c + d) * 0.25f - mid);
            }
    }

    /// <summary>A closed lumpy ball: a low sphere whose corners are pushed in and out by a seed.</summary>
    public void Rock(ArtMaterial slot, Vector3 center, Vector3 radii, int segments, int rings, int seed, float lumpiness = 0.25f)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        Vector3 P(int s, int r)
        {
            if (r == 0) return center + new Vector3(0, radii.Y, 0) * (1f - lumpiness * 0.5f * Hash01(seed * 31));
            if (r == rings) return center - new Vector3(0, radii.Y, 0);
            s %= segments;
            float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments + r * 0.4f;
            float k = 1f + lumpiness * (Hash01(seed * 977 + r * 53 + s * 7) - 0.5f);
            return center + new Vector3(MathF.Sin(th) * MathF.Cos(ph) * radii.X, MathF.Cos(th) * radii.Y, MathF.Sin(th) * MathF.Sin(ph) * radii.Z) * k;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                var outward = (a + b + c + d) * 0.25f - center;
                if (r == 0) Triangle(slot, a, c, d, outward);
                else if (r == rings - 1) Triangle(slot, a, b, c, outward);
                else { Triangle(slot, a, b, c, outward); Triangle(slot, a, c, d, outward); }
            }
    }

    public ArtMesh Build()
    {
        _mesh.MarkChanged();
        return new ArtMesh(_mesh, _slots.Count == 0 ? new[] { ArtMaterial.Stone } : _slots.ToArray());
    }

    private float ShadeAt(float y)
    {
        float span = _shadeMaxY - _shadeMinY;
        float t = span > 1e-6f ? Math.Clamp((y - _shadeMinY) / span, 0f, 1f) : 1f;
        return _shadeBottom + (_shadeTop - _shadeBottom) * t;
    }

    private static Color Grey(float v) => new(v, v, v, 1f);

    internal static float Hash01(int n)
    {
        unchecked
        {
            uint x = (uint)n * 747796405u + 2891336453u;
            x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
            x = (x >> 22) ^ x;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
