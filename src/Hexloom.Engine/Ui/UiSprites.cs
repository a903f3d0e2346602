/*
 * Paints the toolkit's icons and panels into a single atlas and hands them out as sprites, by name
 * or through properties. The constructor first queues one paint job per picture, then
 * SdfAtlas.Paint turns the queue into sprites, which fill the dictionary and the list; Skins is
 * picked from the dictionary last. Shapes are functions giving the distance from a point to an
 * edge, negative inside, in cell coordinates with the centre at zero, Y up and about 1 at the
 * cell's edge. Later paints in a job cover earlier ones, so their order matters.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;
using static Hexloom.Engine.Ui.Sdf;

namespace Hexloom.Engine.Ui;

/// <summary>
/// The user interface's pictures, drawn from distance functions into one atlas texture at start-up (no
/// files). White shapes (panel, circle, ring, arrows, runes, check, cross…) are meant to be tinted with
/// <see cref="Graphic.Color"/>; icons (coin, lock, spells, skins, gear) carry their own colours.
/// <see cref="Default"/> is built once per process and shared: treat its texture as read-only.
/// </summary>
public sealed class UiSprites
{
    /// <summary>
    /// Side of a square cell in pixels. One unit of shape coordinates is half of it, 96 pixels, so
    /// changing this also changes what the pixel borders of the panels cover.
    /// </summary>
    public const int Cell = 192;
    /// <summary>
    /// The grid holds 10 * 4 = 40 cells and the constructor queues 29 jobs, so check the room left
    /// before adding many pictures.
    /// </summary>
    private const int Columns = 10;
    private const int Rows = 4;

    /// <summary>
    /// Built on first use. If several threads ask at once, one runs the constructor and the others
    /// wait for it; an exception thrown there is cached and thrown again on later access.
    /// </summary>
    private static readonly Lazy<UiSprites> Shared = new(() => new UiSprites(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static UiSprites Default => Shared.Value;

    /// <summary>
    /// Names are compared exactly, including case.
    /// </summary>
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _all = new();

    public Texture Atlas { get; }
    public IReadOnlyList<Sprite> All => _all;

    /// <summary>A sprite by name, or null (an image without a sprite draws a plain rectangle).</summary>
    public Sprite? Get(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// These properties index the dictionary directly, so a name that no job has added throws
    /// KeyNotFoundException, whereas Get returns null. Rename a job and its property together.
    /// </summary>
    public Sprite Panel => _byName["Panel"];
    public Sprite PanelOutline => _byName["PanelOutline"];
    public Sprite Circle => _byName["Circle"];
    public Sprite Ring => _byName["Ring"];
    public Sprite Coin => _byName["Coin"];
    public Sprite Lock => _byName["Lock"];
    public Sprite ArrowLeft => _byName["ArrowLeft"];
    public Sprite ArrowRight => _byName["ArrowRight"];
    public Sprite ArrowUp => _byName["ArrowUp"];
    public Sprite Star => _byName["Star"];
    public Sprite Hand => _byName["Hand"];
    public Sprite RuneCircle => _byName["RuneCircle"];
    public Sprite RuneBolt => _byName["RuneBolt"];
    public Sprite RuneUp => _byName["RuneUp"];
    public Sprite RuneTornado => _byName["RuneTornado"];
    public Sprite SpellFireball => _byName["SpellFireball"];
    public Sprite SpellLightning => _byName["SpellLightning"];
    public Sprite SpellTornado => _byName["SpellTornado"];
    public Sprite SpellIce => _byName["SpellIce"];
    public Sprite Check => _byName["Check"];
    public Sprite Cross => _byName["Cross"];
    public Sprite Play => _byName["Play"];
    public Sprite Video => _byName["Video"];
    public Sprite Gear => _byName["Gear"];
    /// <summary>Hand-skin icons, in order.</summary>
    public IReadOnlyList<Sprite> Skins { get; }

    public UiSprites()
    {
        Atlas = SdfAtlas.Create("UiAtlas", Cell, Columns, Rows);

        var jobs = new List<(string name, SpriteBorder border, Action<SdfCell> paint)>();
        // Add just queues the job; no pixels are painted until the queue goes to SdfAtlas.Paint
        // below.
        void Add(string name, Action<SdfCell> paint, SpriteBorder border = default) => jobs.Add((name, border, paint));

        var white = Color.White;
        var outline = new Color(0.12f, 0.1f, 0.16f);
        var gold = Color.FromHex("#FFC83A");
        var goldDark = Color.FromHex("#C98A12");

        // Nine-slice panels: a corner radius of 64 px inside a 72 px border.
        Add("Panel", c => c.Paint(p => Box(p, Vector2.Zero, new Vector2(0.98f), 0.66f), white), SpriteBorder.All(72));
        // Taking the absolute distance and subtracting 0.07 turns a filled box into a band
        // reaching 0.07 to both sides of its edge, about 13 pixels wide. The box is smaller than
        // Panel's so that the outer half still fits: 0.9 + 0.07 = 0.97.
        Add("PanelOutline", c => c.Paint(p => MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.9f), 0.6f)) - 0.07f, white), SpriteBorder.All(72));
        Add("Circle", c => c.Paint(p => Circle(p, Vector2.Zero, 0.96f), white));
        Add("Ring", c => c.Paint(p => Ring(p, Vector2.Zero, 0.84f, 0.2f), white));
        Add("Coin", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.95f), goldDark);
            // Raising the lighter disc by 0.05 leaves a dark rim that is thicker below (0.14) than
            // above (0.04), which gives the coin some depth.
            c.Paint(p => Circle(p, new Vector2(0f, 0.05f), 0.86f), gold);
            c.Paint(p => Ring(p, new Vector2(0f, 0.05f), 0.66f, 0.07f), goldDark);
            // Computed once per job, outside the distance function, which is evaluated again for
            // the many points of the cell.
            var star = StarPoints(5, 0.42f, 0.18f, new Vector2(0f, 0.05f));
            c.Paint(p => Polygon(p, star), goldDark);
        });
        Add("Lock", c =>
        {
            var body = Color.FromHex("#F2B33D");
            var metal = Color.FromHex("#C9CDD6");
            Func<Vector2, float> shackle = p =>
            {
                // The second term is negative where Y is above 0.2, so the intersection keeps the
                // upper half of the ring. The legs start at 0.22 and overlap it, leaving no gap.
                float arc = Intersect(Ring(p, new Vector2(0f, 0.22f), 0.42f, 0.16f), -p.Y + 0.2f);
                float legs = Union(Segment(p, new Vector2(-0.42f, 0.22f), new Vector2(-0.42f, -0.05f), 0.08f),
                    Segment(p, new Vector2(0.42f, 0.22f), new Vector2(0.42f, -0.05f), 0.08f));
                return Union(arc, legs);
            };
            c.PaintOutlined(shackle, metal, outline, 0.06f);
            // Painted after the shackle so that the body, whose top is at -0.38 + 0.5 = 0.12,
            // hides the ends of the legs at -0.05.
            c.PaintOutlined(p => Box(p, new Vector2(0f, -0.38f), new Vector2(0.66f, 0.5f), 0.14f), body, outline, 0.06f);
            c.Paint(p => Union(Circle(p, new Vector2(0f, -0.3f), 0.13f), Box(p, new Vector2(0f, -0.5f), new Vector2(0.055f, 0.18f), 0.05f)), outline);
        });
        var arrow = new[] { new Vector2(-0.85f, 0.22f), new Vector2(0.1f, 0.22f), new Vector2(0.1f, 0.62f), new Vector2(0.88f, 0f), new Vector2(0.1f, -0.62f), new Vector2(0.1f, -0.22f), new Vector2(-0.85f, -0.22f) };
        // Subtracting a constant from a distance moves the edge outward by that much and rounds
        // the outer corners.
        Add("ArrowRight", c => c.Paint(p => Polygon(p, arrow) - 0.04f, white));
        // The sample point is mirrored, not the outline, so all three arrows share one point list.
        Add("ArrowLeft", c => c.Paint(p => Polygon(new Vector2(-p.X, p.Y), arrow) - 0.04f, white));
        // Turning the sample point by -90 degrees turns the picture by +90: a point at the top,
        // (0, 1), looks up (1, 0), where the arrow's tip lies.
        Add("ArrowUp", c => c.Paint(p => Polygon(Rotate(p, -90f), arrow) - 0.04f, white));
        // The star is lowered by 0.06 because its top point reaches further from the centre than
        // its lower ones: the top is then at 0.89 and the bottom near -0.83.
        var star5 = StarPoints(5, 0.95f, 0.42f, new Vector2(0f, -0.06f));
        Add("Star", c => c.Paint(p => Polygon(p, star5) - 0.03f, white));
        var skinTone = Color.FromHex("#F5C9A0");
        Add("Hand", c => c.PaintOutlined(PointerHand, white, outline, 0.07f));
        Add("RuneCircle", c => c.Paint(p => Ring(p, Vector2.Zero, 0.72f, 0.17f), white));
        var bolt = new[] { new Vector2(0.15f, 0.85f), new Vector2(-0.4f, 0.1f), new Vector2(0.35f, -0.05f), new Vector2(-0.2f, -0.85f) };
        Add("RuneBolt", c => c.Paint(p => Polyline(p, bolt, 0.09f), white));
        var up = new[] { new Vector2(-0.5f, 0.25f), new Vector2(0f, 0.8f), new Vector2(0.5f, 0.25f) };
        Add("RuneUp", c => c.Paint(p => Union(Polyline(p, up, 0.09f), Segment(p, new Vector2(0f, 0.78f), new Vector2(0f, -0.82f), 0.09f)), white));
        var spiral = SpiralPoints(0.08f, 0.78f, 2.2f, 80);
        Add("RuneTornado", c => c.Paint(p => Polyline(p, spiral, 0.08f), white));

        Add("SpellFireball", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.96f), Color.FromHex("#5A1A22"));
            // The smooth union melts the round base and the pointed tail into one flame, where a
            // plain union would leave a crease.
            Func<Vector2, float> flame = p => SmoothUnion(Circle(p, new Vector2(-0.1f, -0.2f), 0.42f),
                Polygon(p, new[] { new Vector2(-0.5f, -0.05f), new Vector2(0.55f, 0.7f), new Vector2(0.3f, -0.5f) }), 0.2f);
            c.Paint(flame, Color.FromHex("#FF6A1A"));
            c.Paint(p => SmoothUnion(Circle(p, new Vector2(-0.1f, -0.22f), 0.24f), Segment(p, new Vector2(-0.1f, -0.2f), new Vector2(0.28f, 0.3f), 0.05f), 0.12f), Color.FromHex("#FFE14A"));
        });
        Add("SpellLightning", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.96f), Color.FromHex("#1E2A66"));
            var shape = new[] { new Vector2(0.15f, 0.8f), new Vector2(-0.42f, -0.05f), new Vector2(-0.02f, -0.05f), new Vector2(-0.18f, -0.8f), new Vector2(0.45f, 0.12f), new Vector2(0.05f, 0.12f) };
            c.Paint(p => Polygon(p, shape) - 0.02f, Color.FromHex("#FFE552"));
        });
        Add("SpellTornado", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.96f), Color.FromHex("#1D5C5A"));
            Func<Vector2, float> funnel = p =>
            {
                float d = float.MaxValue;
                for (int i = 0; i < 5; i++)
                {
                    // Five stacked bars that narrow downwards: the half width goes from 0.55 at i
                    // = 0 to 0.15 at i = 4 while Y falls from 0.55 to -0.49. The sine shifts them
                    // slightly sideways.
                    float y = 0.55f - i * 0.26f, w = 0.55f - i * 0.1f, x = MathF.Sin(i * 1.3f) * 0.06f;
                    d = MathF.Min(d, Segment(p, new Vector2(x - w, y), new Vector2(x + w, y), 0.075f));
                }
                return d;
            };
            c.Paint(funnel, Color.FromHex("#DDF7F2"));
        });
        Add("SpellIce", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.96f), Color.FromHex("#2B6FB8"));
            Func<Vector2, float> flake = p =>
            {
                float d = float.MaxValue;
                // Three turns are enough for six arms, as each bar runs through the centre.
                for (int k = 0; k < 3; k++)
                {
                    var q = Rotate(p, k * 60f);
                    d = MathF.Min(d, Segment(q, new Vector2(0f, -0.7f), new Vector2(0f, 0.7f), 0.07f));
                    // Folding the point into one quadrant makes the single twig below appear four
                    // times, on both sides of both ends of the bar.
                    var aq = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y));
                    d = MathF.Min(d, Segment(aq, new Vector2(0f, 0.42f), new Vector2(0.18f, 0.6f), 0.05f));
                }
                return d;
            };
            c.Paint(flake, Color.FromHex("#E8F6FF"));
        });

        // The order here is the order of Skins, so moving an entry changes the index of a skin.
        var skinNames = new (string name, Color fill, Color back)[]
        {
            ("SkinClassic", skinTone, Color.FromHex("#6C8CD5")),
            ("SkinGhost", Color.FromHex("#B9F0FF"), Color.FromHex("#3E4A7A")),
            ("SkinIron", Color.FromHex("#D8343A"), Color.FromHex("#F2C14E")),
            ("SkinWitch", Color.FromHex("#8FD16A"), Color.FromHex("#4B2A63")),
        };
        // Scaling the sample point by 1.12 shrinks the hand to fit its disc. Dividing the result
        // by the same factor turns it back into a distance in cell units, so the outline keeps its
        // width of 0.06.
        foreach (var (name, fill, back) in skinNames)
            Add(name, c => { c.Paint(p => Circle(p, Vector2.Zero, 0.96f), back); c.PaintOutlined(p => OpenHand(p * 1.12f) / 1.12f, fill, outline, 0.06f); });
        Add("SkinPaw", c =>
        {
            c.Paint(p => Circle(p, Vector2.Zero, 0.96f), Color.FromHex("#5B6270"));
            var grey = Color.FromHex("#D9D9E0");
            c.Paint(p => Box(p, new Vector2(0f, -0.22f), new Vector2(0.32f, 0.24f), 0.22f), grey);
            for (int i = 0; i < 4; i++)
            {
                // Spreads four toes from -50 to about +50 degrees, measured from straight up; the
                // first lands near (-0.38, 0.27).
                float a = (-50f + i * 33.3f) * MathF.PI / 180f;
                // Declared inside the loop, so each lambda captures its own centre.
                var ctr = new Vector2(MathF.Sin(a) * 0.5f, 0.08f + MathF.Cos(a) * 0.3f);
                c.Paint(p => Circle(p, ctr, 0.14f), grey);
            }
        });

        Add("Check", c => c.Paint(p => Polyline(p, new[] { new Vector2(-0.62f, 0.02f), new Vector2(-0.18f, -0.45f), new Vector2(0.66f, 0.52f) }, 0.13f), white));
        Add("Cross", c => c.Paint(p => Union(Segment(p, new Vector2(-0.55f, -0.55f), new Vector2(0.55f, 0.55f), 0.13f), Segment(p, new Vector2(-0.55f, 0.55f), new Vector2(0.55f, -0.55f), 0.13f)), white));
        var play = new[] { new Vector2(-0.5f, 0.7f), new Vector2(0.75f, 0f), new Vector2(-0.5f, -0.7f) };
        Add("Play", c => c.Paint(p => Polygon(p, play) - 0.08f, white));
        var inner = new[] { new Vector2(-0.22f, 0.3f), new Vector2(0.3f, 0f), new Vector2(-0.22f, -0.3f) };
        // The triangle is cut out of the box, not painted over it, so whatever lies behind the
        // icon shows through.
        Add("Video", c => c.Paint(p => Subtract(Box(p, Vector2.Zero, new Vector2(0.9f, 0.62f), 0.2f), Polygon(p, inner) - 0.03f), white));
        Add("Gear", c => c.Paint(p =>
        {
            float d = Circle(p, Vector2.Zero, 0.62f);
            // Eight teeth, 45 degrees apart. Each starts at 0.72 - 0.2 = 0.52, inside the disc of
            // radius 0.62, so it joins without a gap.
            for (int k = 0; k < 8; k++) d = Union(d, Box(Rotate(p, k * 45f), new Vector2(0f, 0.72f), new Vector2(0.14f, 0.2f), 0.05f));
            return Subtract(d, Circle(p, Vector2.Zero, 0.26f));
        }, white));

        // Sprites are filed under the name they come back with, and All keeps the order in which
        // Paint returns them. A repeated name would replace the dictionary entry but stay twice in
        // the list.
        foreach (var sprite in SdfAtlas.Paint(Atlas, Cell, jobs))
        {
            _byName[sprite.Name] = sprite;
            _all.Add(sprite);
        }
        // Must follow the loop above, which fills the dictionary. The paw has its own job outside
        // skinNames, so it is appended as the fifth skin.
        Skins = skinNames.Select(s => _byName[s.name]).Append(_byName["SkinPaw"]).ToArray();
    }

    /// <summary>Number of cells in use.</summary>
    public int CellsUsed => _all.Count;

    /// <summary>
    /// Returns 2n corners, alternating outer and inner radius, beginning with a tip straight up and
    /// going anticlockwise. For n = 5 the step is 36 degrees, so corner 1 is an inner one at 126
    /// degrees.
    /// </summary>
    private static Vector2[] StarPoints(int n, float outer, float inner, Vector2 c)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / n;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// Radius and angle grow evenly from the first point to the last, and Y is flattened to 0.9.
    /// The count must be at least 2, as a count of 1 divides zero by zero and yields NaN. With 2.2
    /// turns the last point lies at 792 degrees, the same direction as 72.
    /// </summary>
    private static Vector2[] SpiralPoints(float r0, float r1, float turns, int count)
    {
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1);
            float a = t * turns * MathF.PI * 2f;
            float r = r0 + (r1 - r0) * t;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.9f);
        }
        return pts;
    }

    /// <summary>A hand pointing up with the index finger (the tutorial hand).</summary>
    private static float PointerHand(Vector2 p)
    {
        float palm = Box(p, new Vector2(0.05f, -0.45f), new Vector2(0.38f, 0.36f), 0.18f);
        float index = Segment(p, new Vector2(-0.15f, -0.2f), new Vector2(-0.15f, 0.78f), 0.13f);
        float f2 = Segment(p, new Vector2(0.08f, -0.2f), new Vector2(0.1f, 0.05f), 0.12f);
        float f3 = Segment(p, new Vector2(0.28f, -0.25f), new Vector2(0.3f, -0.02f), 0.11f);
        float thumb = Segment(p, new Vector2(-0.28f, -0.5f), new Vector2(-0.55f, -0.15f), 0.12f);
        // The index finger is blended into the palm first. The folded fingers and thumb are joined
        // by plain unions, which keeps creases between them, and then blended onto the hand as
        // one.
        return SmoothUnion(SmoothUnion(palm, index, 0.06f), Union(Union(f2, f3), thumb), 0.06f);
    }

    /// <summary>An open hand, fingers spread (the skin icons).</summary>
    private static float OpenHand(Vector2 p)
    {
        float d = Box(p, new Vector2(0f, -0.35f), new Vector2(0.36f, 0.34f), 0.2f);
        for (int i = 0; i < 4; i++)
        {
            // Fingers stand at X = -0.27, -0.09, 0.09 and 0.27. Multiplying X by 1.15 at the tip
            // makes them fan out, and the middle two are longer.
            float x = -0.27f + i * 0.18f;
            float len = i is 1 or 2 ? 0.72f : 0.58f;
            d = SmoothUnion(d, Segment(p, new Vector2(x, -0.2f), new Vector2(x * 1.15f, len), 0.085f), 0.05f);
        }
        // The thumb is added last and points to the left, making the hand asymmetric.
        return SmoothUnion(d, Segment(p, new Vector2(-0.3f, -0.4f), new Vector2(-0.7f, 0f), 0.1f), 0.06f);
    }
}
