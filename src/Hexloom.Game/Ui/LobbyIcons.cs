/*
 * Paints the lobby's icons into one atlas and hands them out as sprites by name. The constructor
 * first collects a list of named paint jobs, then paints them in one call and fills the name table
 * from the sprites that come back, so no lookup can succeed before its last line. Shapes are
 * functions from a point to a signed distance, negative inside, and are combined by union,
 * intersection and subtraction. Within a job, later paint calls lie over earlier ones. Skin icons
 * go through PaintSkin, which builds its hand from OpenHand and FingerTip.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using static Hexloom.Engine.Ui.Sdf;

namespace Hexloom;

/// <summary>
/// The lobby's own pictures, drawn from distance functions into one atlas at start-up: the settings switches
/// (speaker, vibration, usage data), the upgrade emblems, the boss skull, the shop buttons and one icon per hand skin
/// in that skin's colours. Built once per process and shared.
/// </summary>
public sealed class LobbyIcons
{
    public const int Cell = 160;
    /// <summary>
    /// The grid has 8 x 4 = 32 cells. The constructor adds 15 fixed icons, which leaves 17 cells
    /// for hand skins; more HandsType values than that need a larger grid.
    /// </summary>
    private const int Columns = 8;
    private const int Rows = 4;

    /// <summary>
    /// In this mode one thread builds the icons while others wait. If the constructor throws, the
    /// exception is kept and thrown again on later accesses.
    /// </summary>
    private static readonly Lazy<LobbyIcons> Shared = new(() => new LobbyIcons(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static LobbyIcons Default => Shared.Value;

    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public Texture Atlas { get; }

    /// <summary>
    /// Names are case-sensitive, and an unknown one throws KeyNotFoundException. The properties
    /// below use the same table, so renaming a job means changing its property too.
    /// </summary>
    public Sprite Get(string name) => _byName[name];
    public Sprite Speaker => _byName["Speaker"];
    public Sprite SpeakerOff => _byName["SpeakerOff"];
    public Sprite Vibration => _byName["Vibration"];
    public Sprite VibrationOff => _byName["VibrationOff"];
    public Sprite UsageData => _byName["UsageData"];
    public Sprite UsageDataOff => _byName["UsageDataOff"];
    public Sprite Skull => _byName["Skull"];
    public Sprite Mana => _byName["Mana"];
    public Sprite Damage => _byName["Damage"];
    public Sprite Money => _byName["Money"];
    public Sprite Restart => _byName["Restart"];
    public Sprite RuneBook => _byName["RuneBook"];
    public Sprite Sparkle => _byName["Sparkle"];
    public Sprite CircleGreen => _byName["CircleGreen"];
    public Sprite CirclePurple => _byName["CirclePurple"];

    /// <summary>The icon of a skin, in its colours.</summary>
    public Sprite Skin(HandsType type) => _byName.TryGetValue("Skin" + type, out var s) ? s : _byName["Skin" + HandsType.None];

    public LobbyIcons()
    {
        Atlas = SdfAtlas.Create("LobbyIcons", Cell, Columns, Rows);

        var jobs = new List<(string Name, SpriteBorder Border, Action<SdfCell> Paint)>();
        void Add(string name, Action<SdfCell> paint) => jobs.Add((name, default, paint));
        var white = Color.White;
        var ink = new Color(0.12f, 0.1f, 0.16f);

        Func<Vector2, float> speaker = p => Union(Box(p, new Vector2(-0.5f, 0f), new Vector2(0.16f, 0.2f), 0.04f),
            Polygon(p, new[] { new Vector2(-0.42f, 0.2f), new Vector2(-0.08f, 0.52f), new Vector2(-0.08f, -0.52f), new Vector2(-0.42f, -0.2f) }));
        // The second argument of each Intersect is a half-plane: -p.X + 0.08 is negative only
        // where X is above 0.08, so only the right-hand arcs of the two rings remain.
        Func<Vector2, float> waves = p => Union(Intersect(Ring(p, new Vector2(-0.05f, 0f), 0.3f, 0.09f), -p.X + 0.08f),
            Intersect(Ring(p, new Vector2(-0.05f, 0f), 0.56f, 0.09f), -p.X + 0.12f));
        Add("Speaker", c => c.Paint(p => Union(speaker(p), waves(p)), white));
        Add("SpeakerOff", c => c.Paint(p => Union(speaker(p), Union(Segment(p, new Vector2(0.12f, -0.26f), new Vector2(0.62f, 0.26f), 0.075f),
            Segment(p, new Vector2(0.12f, 0.26f), new Vector2(0.62f, -0.26f), 0.075f))), white));
        Func<Vector2, float> phone = p => Subtract(Box(p, Vector2.Zero, new Vector2(0.26f, 0.5f), 0.1f), Box(p, new Vector2(0f, 0.02f), new Vector2(0.17f, 0.36f), 0.03f));
        Func<Vector2, float> buzz = p =>
        {
            // Folding X to its absolute value draws both sides from one set of points: (-0.52,
            // 0.15) is measured as (0.52, 0.15).
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            return Union(Polyline(q, new[] { new Vector2(0.42f, 0.3f), new Vector2(0.52f, 0.15f), new Vector2(0.42f, 0f), new Vector2(0.52f, -0.15f), new Vector2(0.42f, -0.3f) }, 0.045f),
                Polyline(q, new[] { new Vector2(0.64f, 0.2f), new Vector2(0.74f, 0.05f), new Vector2(0.64f, -0.1f) }, 0.045f));
        };
        Add("Vibration", c => c.Paint(p => Union(phone(p), buzz(p)), white));
        Add("VibrationOff", c => c.Paint(p => Union(phone(p), Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), 0.075f)), white));
        Func<Vector2, float> bars = p => Union(Union(Box(p, new Vector2(-0.42f, -0.3f), new Vector2(0.12f, 0.25f), 0.04f),
            Box(p, new Vector2(0f, -0.12f), new Vector2(0.12f, 0.43f), 0.04f)), Box(p, new Vector2(0.42f, -0.4f), new Vector2(0.12f, 0.15f), 0.04f));
        Add("UsageData", c => c.Paint(p => Union(bars(p), Segment(p, new Vector2(-0.68f, -0.64f), new Vector2(0.68f, -0.64f), 0.05f)), white));
        Add("UsageDataOff", c => c.Paint(p => Union(Union(bars(p), Segment(p, new Vector2(-0.68f, -0.64f), new Vector2(0.68f, -0.64f), 0.05f)),
            Segment(p, new Vector2(-0.6f, 0.55f), new Vector2(0.6f, -0.5f), 0.075f)), white));

        Add("Skull", c =>
        {
            var bone = Color.FromHex("#F3EEE3");
            Func<Vector2, float> skull = p => Union(Circle(p, new Vector2(0f, 0.12f), 0.56f), Box(p, new Vector2(0f, -0.42f), new Vector2(0.3f, 0.2f), 0.08f));
            c.PaintOutlined(skull, bone, ink, 0.06f);
            // Eye sockets, nose and teeth are painted in the outline colour over the finished bone
            // shape, so they must come after it.
            c.Paint(p => Union(Circle(p, new Vector2(-0.22f, 0.08f), 0.15f), Circle(p, new Vector2(0.22f, 0.08f), 0.15f)), ink);
            c.Paint(p => Polygon(p, new[] { new Vector2(0f, -0.08f), new Vector2(0.08f, -0.22f), new Vector2(-0.08f, -0.22f) }), ink);
            c.Paint(p => Union(Union(Segment(p, new Vector2(-0.14f, -0.42f), new Vector2(-0.14f, -0.58f), 0.03f), Segment(p, new Vector2(0f, -0.42f), new Vector2(0f, -0.6f), 0.03f)),
                Segment(p, new Vector2(0.14f, -0.42f), new Vector2(0.14f, -0.58f), 0.03f)), ink);
        });
        Add("Mana", c =>
        {
            var gem = new[] { new Vector2(0f, 0.85f), new Vector2(0.5f, 0.2f), new Vector2(0f, -0.85f), new Vector2(-0.5f, 0.2f) };
            c.PaintOutlined(p => Polygon(p, gem), Color.FromHex("#4FA8FF"), ink, 0.06f);
            // The two triangles are facets laid on the gem, light at the upper right and dark at
            // the lower left. They reuse the gem's corner points, so a change to its outline has
            // to be repeated here.
            c.Paint(p => Polygon(p, new[] { new Vector2(0f, 0.85f), new Vector2(0.5f, 0.2f), new Vector2(0f, 0.2f) }), Color.FromHex("#9AD3FF"));
            c.Paint(p => Polygon(p, new[] { new Vector2(0f, -0.85f), new Vector2(-0.5f, 0.2f), new Vector2(0f, 0.2f) }), Color.FromHex("#2F6FD6"));
        });
        Add("Damage", c =>
        {
            var blade = new[] { new Vector2(0.62f, 0.62f), new Vector2(0.5f, 0.34f), new Vector2(-0.22f, -0.38f), new Vector2(-0.34f, -0.26f), new Vector2(0.38f, 0.5f) };
            c.PaintOutlined(p => Polygon(p, blade), Color.FromHex("#DDE3EE"), ink, 0.06f);
            // The guard runs at right angles to the blade's diagonal and covers its lower end; the
            // grip then covers the middle of the guard.
            c.PaintOutlined(p => Segment(p, new Vector2(-0.48f, -0.12f), new Vector2(-0.12f, -0.48f), 0.08f), Color.FromHex("#F2B33D"), ink, 0.05f);
            c.PaintOutlined(p => Segment(p, new Vector2(-0.34f, -0.34f), new Vector2(-0.62f, -0.62f), 0.075f), Color.FromHex("#8A5A2B"), ink, 0.05f);
        });
        Add("Money", c =>
        {
            var gold = Color.FromHex("#FFC83A");
            var dark = Color.FromHex("#C98A12");
            for (int i = 0; i < 3; i++)
            {
                // Gives the three stacked coins heights of -0.5, -0.26 and -0.02. Declared inside
                // the loop, y is a separate variable for each lambda; the top coin, i = 2, is the
                // bright one.
                float y = -0.5f + i * 0.24f;
                c.PaintOutlined(p => Box(p, new Vector2(-0.18f, y), new Vector2(0.42f, 0.1f), 0.1f), i == 2 ? gold : dark, ink, 0.05f);
            }
            c.PaintOutlined(p => Circle(p, new Vector2(0.3f, 0.28f), 0.38f), gold, ink, 0.06f);
            c.Paint(p => Ring(p, new Vector2(0.3f, 0.28f), 0.26f, 0.05f), dark);
        });
        // The negated Intersect cuts away the quarter where X is below 0.02 and Y below 0.1, which
        // opens the ring at the lower left.
        Add("Restart", c => c.Paint(p => Union(Intersect(Ring(p, Vector2.Zero, 0.52f, 0.16f), -Intersect(p.X - 0.02f, p.Y - 0.1f)),
            Polygon(p, new[] { new Vector2(0.1f, 0.5f), new Vector2(0.52f, 0.86f), new Vector2(0.52f, 0.14f) })), white));
        Add("RuneBook", c =>
        {
            c.PaintOutlined(p => Box(p, new Vector2(0f, 0f), new Vector2(0.56f, 0.7f), 0.1f), Color.FromHex("#6B3FA0"), ink, 0.06f);
            c.Paint(p => Box(p, new Vector2(-0.46f, 0f), new Vector2(0.06f, 0.7f), 0.03f), Color.FromHex("#4A2A74"));
            c.Paint(p => Ring(p, new Vector2(0.05f, 0.05f), 0.3f, 0.07f), Color.FromHex("#FFD45A"));
            var bolt = new[] { new Vector2(0.12f, 0.28f), new Vector2(-0.06f, 0.02f), new Vector2(0.14f, 0.02f), new Vector2(-0.02f, -0.24f) };
            c.Paint(p => Polyline(p, bolt, 0.05f), Color.FromHex("#FFD45A"));
        });
        Add("Sparkle", c => c.Paint(p =>
        {
            // Folding both axes turns one quarter into a four-pointed star: (-0.16, -0.16) is
            // measured as (0.16, 0.16), the notch between two points. Subtracting 0.01 from the
            // distance grows the shape slightly.
            var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
            return Polygon(q, new[] { new Vector2(0f, 0f), new Vector2(0f, 0.95f), new Vector2(0.16f, 0.16f), new Vector2(0.95f, 0f) }) - 0.01f;
        }, white));

        void Bubble(string name, Color fill, Color shine)
        {
            Add(name, c =>
            {
                c.Paint(p => Circle(p, Vector2.Zero, 0.96f), fill);
                // Removes a lower, larger circle from the upper one, leaving a crescent of shine.
                // On the centre line it runs from -0.35 + 0.95 = 0.6 up to 0.1 + 0.78 = 0.88.
                c.Paint(p => Intersect(Circle(p, new Vector2(0f, 0.1f), 0.78f), -Circle(p, new Vector2(0f, -0.35f), 0.95f)), shine);
            });
        }
        Bubble("CircleGreen", Color.FromHex("#3DBE5C"), new Color(1f, 1f, 1f, 0.22f));
        Bubble("CirclePurple", Color.FromHex("#8A4DE0"), new Color(1f, 1f, 1f, 0.22f));

        foreach (var type in Enum.GetValues<HandsType>())
        {
            var look = HandSkinLibrary.For(type);
            // The name is "Skin" plus the enum value's text, the same key that Skin looks up, so
            // each defined value gets an icon.
            Add("Skin" + type, c => PaintSkin(c, look, ink));
        }

        foreach (var sprite in SdfAtlas.Paint(Atlas, Cell, jobs)) _byName[sprite.Name] = sprite;
    }

    /// <summary>An open hand in the skin's colours on its backdrop, with a hint of its added shapes.</summary>
    private static void PaintSkin(SdfCell c, HandSkinLook look, Color ink)
    {
        c.Paint(p => Circle(p, Vector2.Zero, 0.96f), look.IconBack);
        c.Paint(p => Ring(p, Vector2.Zero, 0.9f, 0.05f), new Color(1f, 1f, 1f, 0.25f));
        // The limits keep the finger strokes, 0.085 times this value, between about 0.06 and 0.13
        // whatever the skin asks for.
        float th = Math.Clamp(look.Thickness, 0.7f, 1.5f);
        var d = look.Decorations;
        // Scaling the point by 1.15 shrinks the hand by that factor, and dividing the result by
        // 1.15 turns it back into a distance in cell units, so the outline keeps its width.
        Func<Vector2, float> hand = p => OpenHand(p * 1.15f, th) / 1.15f;
        c.PaintOutlined(p => Box(p, new Vector2(0.02f, -0.78f), new Vector2(0.3f, 0.2f), 0.06f), look.Sleeve, ink, 0.05f);
        if (look.SleeveBand is { } band) c.Paint(p => Box(p, new Vector2(0.02f, -0.72f), new Vector2(0.3f, 0.05f), 0.02f), band);
        c.PaintOutlined(hand, look.Skin, ink, 0.05f);
        // Fingertips are marked for skins with claws or with a nail colour other than this one; a
        // skin with exactly this colour and no claws gets no marks.
        if (d.HasFlag(HandDecoration.Claws) || look.Nails != new Color(0.98f, 0.88f, 0.84f))
            for (int i = 0; i < 4; i++)
            {
                // FingerTip answers in the hand's unscaled space, so the point is divided by 1.15
                // to land on the drawn finger. For the first finger at thickness 1, (-0.3105,
                // 0.58) becomes about (-0.27, 0.504).
                var tip = FingerTip(i, th) / 1.15f;
                c.Paint(p => d.HasFlag(HandDecoration.Claws)
                    ? Polygon(p, new[] { tip + new Vector2(-0.05f, -0.02f), tip + new Vector2(0.05f, -0.02f), tip + new Vector2(0f, 0.13f) })
                    : Circle(p, tip - new Vector2(0f, 0.03f), 0.05f), look.Nails);
            }
        if (d.HasFlag(HandDecoration.Pads)) c.Paint(p => Circle(p, new Vector2(0f, -0.28f), 0.16f), look.Accent);
        if (d.HasFlag(HandDecoration.Gem))
        {
            // The shaded disc is larger than the glowing one painted over it, which leaves a rim
            // of 0.05.
            c.Paint(p => Circle(p, new Vector2(0f, -0.3f), 0.14f), CreatureMeshBuilder.Shade(look.Accent, 0.7f));
            c.Paint(p => Circle(p, new Vector2(0f, -0.3f), 0.09f), look.GemGlow);
        }
        if (d.HasFlag(HandDecoration.Bracer)) c.PaintOutlined(p => Box(p, new Vector2(0.02f, -0.6f), new Vector2(0.3f, 0.07f), 0.03f), look.Accent, ink, 0.04f);
        if (d.HasFlag(HandDecoration.KnuckleStuds))
            for (int i = 0; i < 4; i++)
            {
                // Repeats the finger spacing of FingerTip and OpenHand, scaled to the cell: the
                // studs start at -0.27 / 1.15, about -0.235. A change to the spacing has to be
                // made in all three places.
                var k = new Vector2((-0.27f + i * 0.18f) / 1.15f, -0.05f);
                c.Paint(p => Circle(p, k, 0.045f), look.Accent);
            }
        if (d.HasFlag(HandDecoration.Rings))
        {
            c.Paint(p => Box(p, new Vector2(-0.09f / 1.15f, 0.12f), new Vector2(0.08f, 0.025f), 0.02f), look.Accent);
            c.Paint(p => Box(p, new Vector2(0.18f / 1.15f, 0.12f), new Vector2(0.08f, 0.025f), 0.02f), look.Accent);
        }
        if (d.HasFlag(HandDecoration.Twigs))
            c.Paint(p => Union(Segment(p, new Vector2(-0.05f, 0.02f), new Vector2(-0.32f, 0.4f), 0.025f), Segment(p, new Vector2(0.2f, -0.02f), new Vector2(0.52f, 0.3f), 0.025f)), look.Accent);
        // Painted after the hand and sleeve, so the fur lies over the wrist.
        if (d.HasFlag(HandDecoration.FurCuff))
            c.Paint(p => Union(Union(Circle(p, new Vector2(-0.2f, -0.6f), 0.1f), Circle(p, new Vector2(0f, -0.62f), 0.11f)), Circle(p, new Vector2(0.22f, -0.6f), 0.1f)), look.Sleeve);
    }

    /// <summary>
    /// Gives the end of finger i, from 0 to 3, before the 1.15 reduction. Both the hand shape and
    /// the nails use it, which keeps the nails on the fingers when lengths change.
    /// </summary>
    private static Vector2 FingerTip(int i, float th)
    {
        float x = -0.27f + i * 0.18f;
        // The two middle fingers are longer, and thicker hands get shorter fingers: at thickness
        // 1.5 a middle finger measures 0.72 - 0.06 = 0.66.
        float len = (i is 1 or 2 ? 0.72f : 0.58f) - (th - 1f) * 0.12f;
        // Widening X only at the tip makes the fingers fan out, since OpenHand starts each one at
        // the unwidened X.
        return new Vector2(x * 1.15f, len);
    }

    /// <summary>
    /// Returns the distance to a palm, four fingers and a thumb joined into one shape, so a single
    /// outline runs around the whole hand.
    /// </summary>
    private static float OpenHand(Vector2 p, float th)
    {
        float d = Box(p, new Vector2(0f, -0.35f), new Vector2(0.36f, 0.34f), 0.2f);
        for (int i = 0; i < 4; i++)
        {
            var tip = FingerTip(i, th);
            float x = -0.27f + i * 0.18f;
            // The smooth union rounds the join between finger and palm, where a plain union would
            // leave a sharp crease.
            d = SmoothUnion(d, Segment(p, new Vector2(x, -0.2f), tip, 0.085f * th), 0.05f);
        }
        // The thumb points to the left, is a little thicker than the fingers and blends in over a
        // slightly wider range.
        return SmoothUnion(d, Segment(p, new Vector2(-0.3f, -0.4f), new Vector2(-0.7f, 0f), 0.1f * th), 0.06f);
    }
}
