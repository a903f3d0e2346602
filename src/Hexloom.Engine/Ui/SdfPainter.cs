using System.Numerics;
using System.Runtime.CompilerServices;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>
/// Signed distances of simple shapes, in the unit square of a cell: x right, y up, both -1..1. Negative
/// inside. Painting turns a distance into anti-aliased coverage of about one pixel. The shapes and the paint loop
/// are compiled optimized at once: they run per pixel during start-up, long before tiered compilation would.
/// </summary>
public static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A stroke through the points (round caps and joins) of half-width r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polyline(Vector2 p, ReadOnlySpan<Vector2> pts, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1], r));
        return d;
    }

    /// <summary>Any simple polygon (either winding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}

/// <summary>Paints shapes given by distance functions into one cell of a texture, compositing layers over each other.</summary>
public readonly struct SdfCell
{
    private readonly Texture _tex;
    private readonly int _x, _y, _w, _h;
    private readonly float _pxPerUnit;

    public SdfCell(Texture tex, int x, int y, int w, int h)
    {
        _tex = tex; _x = x; _y = y; _w = w; _h = h;
        // The unit square spans the smaller side; one pixel is this many units.
        _pxPerUnit = MathF.Min(w, h) * 0.5f;
    }

    /// <summary>Cell-space point of a pixel centre (y up, -1..1 over the shorter side).</summary>
    private Vector2 Point(int px, int py) =>
        new((px + 0.5f - _w * 0.5f) / _pxPerUnit, -(py + 0.5f - _h * 0.5f) / _pxPerUnit);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(Func<Vector2, float> sdf, Color color, float grow = 0f)
    {
        var pix = _tex.Pixels;
        var (cr, cg, cb, ca) = color.ToBytes();
        float sr = cr / 255f, sg = cg / 255f, sb = cb / 255f, sa = ca / 255f;
        for (int py = 0; py < _h; py++)
        {
            for (int px = 0; px < _w; px++)
            {
                float d = (sdf(Point(px, py)) - grow) * _pxPerUnit;
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f) continue;
                float a = sa * cov;
                int i = ((_y + py) * _tex.Width + _x + px) * 4;
                float da = pix[i + 3] / 255f;
                float oa = a + da * (1f - a);
                if (oa <= 0f) continue;
                float k = da * (1f - a);
                pix[i] = ToByte((sr * a + pix[i] / 255f * k) / oa);
                pix[i + 1] = ToByte((sg * a + pix[i + 1] / 255f * k) / oa);
                pix[i + 2] = ToByte((sb * a + pix[i + 2] / 255f * k) / oa);
                pix[i + 3] = ToByte(oa);
            }
        }
    }

    /// <summary>A dark rim of <paramref name="width"/> units under the shape, then the shape.</summary>
    public void PaintOutlined(Func<Vector2, float> sdf, Color fill, Color outline, float width)
    {
        Paint(sdf, outline, width);
        Paint(sdf, fill);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>A grid atlas of square cells, each painted by its own job from distance functions.</summary>
public static class SdfAtlas
{
    /// <summary>An empty atlas of transparent white, so bilinear filtering at shape edges fades to white, not black.</summary>
    public static Texture Create(string name, int cell, int columns, int rows)
    {
        var atlas = new Texture(name, cell * columns, cell * rows) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        var px = atlas.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
        return atlas;
    }

    /// <summary>Paints the jobs into the cells in row order and returns their sprites in the same order.</summary>
    public static Sprite[] Paint(Texture atlas, int cell, IReadOnlyList<(string Name, SpriteBorder Border, Action<SdfCell> Paint)> jobs)
    {
        int columns = atlas.Width / cell;
        if (jobs.Count > columns * (atlas.Height / cell)) throw new InvalidOperationException($"The atlas '{atlas.Name}' is full.");
        var cells = new SdfCell[jobs.Count];
        var sprites = new Sprite[jobs.Count];
        for (int i = 0; i < jobs.Count; i++)
        {
            int x = i % columns * cell, y = i / columns * cell;
            cells[i] = new SdfCell(atlas, x, y, cell, cell);
            sprites[i] = new Sprite(jobs[i].Name, atlas, new RectF(x, y, cell, cell), jobs[i].Border);
        }
        // Cells do not overlap, so they can be painted side by side.
        Parallel.For(0, jobs.Count, i => jobs[i].Paint(cells[i]));
        atlas.MarkChanged();
        return sprites;
    }
}
