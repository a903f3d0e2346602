using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The material slots of a creature mesh: one sub-mesh each, so a palette can recolour them apart.</summary>
public enum CreatureSlot
{
    Body = 0,
    Accent = 1,
    /// <summary>The ink shell round an enemy (<see cref="OutlineShell"/>), after the body's sub-meshes.</summary>
    Outline = 2,
}

/// <summary>
/// Builds a low-poly skinned mesh out of primitives (boxes, tapered tubes, ellipsoids, cones), each vertex carrying
/// its colour and up to two bone weights. Faces are wound by the normals given, so primitives can be placed at any angle.
/// </summary>
internal sealed class CreatureMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int>[] _indices = [new(), new()];
    private readonly Random _random;

    public CreatureMeshBuilder(int seed) => _random = new Random(seed);

    /// <summary>Brightness jitter per vertex (0.06 = ±6 %): a hand-painted look without textures.</summary>
    public float Jitter { get; set; } = 0.05f;

    public int TriangleCount => (_indices[0].Count + _indices[1].Count) / 3;

    public int Vertex(Vector3 p, Vector3 n, Color color, BoneWeight weight, Vector2 uv = default)
    {
        float k = 1f + ((float)_random.NextDouble() * 2f - 1f) * Jitter;
        _positions.Add(p);
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(new Color(color.R * k, color.G * k, color.B * k, color.A));
        _weights.Add(weight);
        return _positions.Count - 1;
    }

    /// <summary>A triangle wound so that its face looks the way its vertex normals do.</summary>
    public void Triangle(CreatureSlot slot, int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (face.LengthSquared() < 1e-14f) return; // degenerate: nothing to draw, nothing to cut
        var list = _indices[(int)slot];
        if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) >= 0f) list.AddRange([a, b, c]);
        else list.AddRange([a, c, b]);
    }

    public void Quad(CreatureSlot slot, int a, int b, int c, int d)
    {
        Triangle(slot, a, b, c);
        Triangle(slot, a, c, d);
    }

    /// <summary>A box centred at <paramref name="center"/>, turned by <paramref name="rotation"/>, with flat faces.</summary>
    public void Box(CreatureSlot slot, Vector3 center, Vector3 size, Quaternion rotation, Color color, BoneWeight weight)
    {
        var h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Span<int> q = stackalloc int[4];
        foreach (var axis in axes)
        {
            // Two in-plane directions of this face.
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(axis, u);
            var n = Vector3.Transform(axis, rotation);
            for (int i = 0; i < 4; i++)
            {
                float su = i == 0 || i == 3 ? -1f : 1f;
                float sv = i < 2 ? -1f : 1f;
                var local = (axis + u * su + v * sv) * h;
                q[i] = Vertex(center + Vector3.Transform(local, rotation), n, color, weight, new Vector2(su * 0.5f + 0.5f, sv * 0.5f + 0.5f));
            }
            Quad(slot, q[0], q[1], q[2], q[3]);
        }
    }

    /// <summary>
    /// A tube from <paramref name="a"/> to <paramref name="b"/>, its radius going from <paramref name="ra"/> to
    /// <paramref name="rb"/> over <paramref name="rings"/> rings; weights blend from <paramref name="wa"/> to
    /// <paramref name="wb"/> along it, which bends it smoothly at a joint. <paramref name="bulge"/> swells the middle.
    /// </summary>
    public void Tube(CreatureSlot slot, Vector3 a, Vector3 b, float ra, float rb, int segments, Color color,
        BoneWeight wa, BoneWeight wb, int rings = 2, bool capA = true, bool capB = true, float bulge = 0f,
        Color? colorB = null, float squash = 1f)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f) return;
        var d = axis / length;
        Frame(d, out var u, out var v);
        int first = _positions.Count;
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            float radius = ra + (rb - ra) * t + bulge * MathF.Sin(t * MathF.PI);
            float slope = (rb - ra) / length;
            var center = a + axis * t;
            var w = Mix(wa, wb, t);
            var c = colorB is { } cb ? Color.Lerp(color, cb, t) : color;
            for (int s = 0; s < segments; s++)
            {
                float ang = s * MathF.Tau / segments;
                var dir = u * MathF.Cos(ang) + v * (MathF.Sin(ang) * squash);
                Vertex(center + dir * radius, Vector3.Normalize(u * MathF.Cos(ang) + v * MathF.Sin(ang) / squash) - d * slope, c, w,
                    new Vector2(s / (float)segments, t));
            }
        }
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Quad(slot, first + r * segments + s, first + r * segments + s1, first + (r + 1) * segments + s1, first + (r + 1) * segments + s);
            }
        }
        if (capA && ra > 1e-4f) Cap(slot, first, segments, a, -d, color, wa);
        if (capB && rb > 1e-4f) Cap(slot, first + (rings - 1) * segments, segments, b, d, colorB ?? color, wb);
    }

    private void Cap(CreatureSlot slot, int ringStart, int segments, Vector3 center, Vector3 n, Color color, BoneWeight w)
    {
        int c = Vertex(center, n, color, w);
        int start = _positions.Count;
        for (int s = 0; s < segments; s++) Vertex(_positions[ringStart + s], n, color, w);
        for (int s = 0; s < segments; s++) Triangle(slot, c, start + s, start + (s + 1) % segments);
    }

    /// <summary>A cone from a round base to a point: spikes, claws, horns.</summary>
    public void Cone(CreatureSlot slot, Vector3 baseCenter, Vector3 tip, float radius, int segments, Color color, BoneWeight weight, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var axis = tip - baseCenter;
        float length = axis.Length();
        if (length < 1e-6f || radius < 1e-5f) return;
        var d = axis / length;
        Frame(d, out var u, out var v);
        int ring = _positions.Count;
        float slope = radius / length;
        for (int s = 0; s < segments; s++)
        {
            float ang = s * MathF.Tau / segments;
            var dir = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            Vertex(baseCenter + dir * radius, dir + d * slope, color, weight);
        }
        for (int s = 0; s < segments; s++)
        {
            float ang = (s + 0.5f) * MathF.Tau / segments;
            var dir = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            int t = Vertex(tip, dir + d * slope, color, weight);
            Triangle(slot, ring + s, ring + (s + 1) % segments, t);
        }
        if (cap) Cap(slot, ring, segments, baseCenter, -d, color, weight);
    }

    /// <summary>An ellipsoid with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public void Ellipsoid(CreatureSlot slot, Vector3 center, Vector3 radii, Quaternion rotation, int segments, int rings, Color color, BoneWeight weight,
        Color? bottomColor = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Vector3 Point(Vector3 unit) => center + Vector3.Transform(unit * radii, rotation);
        Vector3 Normal(Vector3 unit) => Vector3.Transform(unit / radii, rotation);
        Color Shade(float y) => bottomColor is { } bc ? Color.Lerp(bc, color, y * 0.5f + 0.5f) : color;
        int top = Vertex(Point(Vector3.UnitY), Normal(Vector3.UnitY), Shade(1f), weight);
        int firstRing = _positions.Count;
        for (int r = 1; r < rings; r++)
        {
            float phi = r * MathF.PI / rings;
            float y = MathF.Cos(phi), rad = MathF.Sin(phi);
            for (int s = 0; s < segments; s++)
            {
                float ang = s * MathF.Tau / segments;
                var unit = new Vector3(MathF.Cos(ang) * rad, y, MathF.Sin(ang) * rad);
                Vertex(Point(unit), Normal(unit), Shade(y), weight);
            }
        }
        int bottom = Vertex(Point(-Vector3.UnitY), Normal(-Vector3.UnitY), Shade(-1f), weight);
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            Triangle(slot, top, firstRing + s, firstRing + s1);
            int last = firstRing + (rings - 2) * segments;
            Triangle(slot, bottom, last + s1, last + s);
        }
        for (int r = 0; r + 2 < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a0 = firstRing + r * segments;
                int b0 = a0 + segments;
                Quad(slot, a0 + s, a0 + s1, b0 + s1, b0 + s);
            }
        }
    }

    /// <summary>The mesh and its weights. Vertices stay grouped by primitive, which the skinning loop relies on for speed.</summary>
    public (Mesh mesh, BoneWeight[] weights) Build(string name)
    {
        var m = new Mesh(name);
        m.Positions.AddRange(_positions);
        m.Normals.AddRange(_normals);
        m.Uvs.AddRange(_uvs);
        m.Colors.AddRange(_colors);
        m.SubMeshCount = 2;
        m.Indices(0).AddRange(_indices[0]);
        m.Indices(1).AddRange(_indices[1]);
        m.MarkChanged();
        return (m, _weights.ToArray());
    }

    private static void Frame(Vector3 d, out Vector3 u, out Vector3 v)
    {
        var reference = MathF.Abs(d.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(reference, d));
        v = Vector3.Cross(d, u);
    }

    /// <summary>A colour darkened (below 1) or lightened, alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Blends two weights, keeping the two heaviest bones.</summary>
    public static BoneWeight Mix(BoneWeight x, BoneWeight y, float t)
    {
        if (x == y || t <= 0f) return x;
        if (t >= 1f) return y;
        Span<int> bones = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        int n = 0;
        void Add(int bone, float weight, Span<int> bones, Span<float> w)
        {
            if (weight <= 0f) return;
            for (int i = 0; i < n; i++) if (bones[i] == bone) { w[i] += weight; return; }
            bones[n] = bone; w[n] = weight; n++;
        }
        Add(x.Bone0, x.Weight0 * (1f - t), bones, w);
        Add(x.Bone1, x.Weight1 * (1f - t), bones, w);
        Add(y.Bone0, y.Weight0 * t, bones, w);
        Add(y.Bone1, y.Weight1 * t, bones, w);
        int i0 = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[i0]) i0 = i;
        int i1 = -1;
        for (int i = 0; i < n; i++) if (i != i0 && (i1 < 0 || w[i] > w[i1])) i1 = i;
        if (i1 < 0) return BoneWeight.Single(bones[i0]);
        float sum = w[i0] + w[i1];
        return new BoneWeight(bones[i0], w[i0] / sum, bones[i1], w[i1] / sum);
    }
}
