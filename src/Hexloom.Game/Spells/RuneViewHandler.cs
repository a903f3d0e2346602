using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The sprite and gesture pattern of each rune. A second instance destroys itself.</summary>
public sealed class RuneViewHandler : Behaviour
{
    internal Sprite? _circle, _bolt, _up, _tornado;
    internal GesturePattern? _circleGesture, _boltGesture, _upGesture, _tornadoGesture;

    private static RuneViewHandler? _instance;
    public static RuneViewHandler? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(this);
    }

    public Sprite? RuneSprite(RuneType runeType) => runeType switch
    {
        RuneType.Circle => _circle,
        RuneType.Bolt => _bolt,
        RuneType.Up => _up,
        RuneType.Tornado => _tornado,
        _ => null,
    };

    public GesturePattern? RuneGesture(RuneType runeType) => runeType switch
    {
        RuneType.Circle => _circleGesture,
        RuneType.Bolt => _boltGesture,
        RuneType.Up => _upGesture,
        RuneType.Tornado => _tornadoGesture,
        _ => null,
    };

    /// <summary>Fills the handler from the spell catalogue's patterns and the UI atlas's rune glyphs.</summary>
    public void Configure(IEnumerable<SpellData> spells, UiSprites? sprites)
    {
        foreach (var d in spells)
        {
            switch (d.RuneType)
            {
                case RuneType.Circle: _circleGesture ??= d.Rune; break;
                case RuneType.Bolt: _boltGesture ??= d.Rune; break;
                case RuneType.Up: _upGesture ??= d.Rune; break;
                case RuneType.Tornado: _tornadoGesture ??= d.Rune; break;
            }
        }
        if (sprites == null) return;
        _circle = Inked(sprites.RuneCircle);
        _bolt = Inked(sprites.RuneBolt);
        _up = Inked(sprites.RuneUp);
        _tornado = Inked(sprites.RuneTornado);
    }

    /// <summary>The glyph's bright core: white, a touch warm, so it glows over dusk and night alike.</summary>
    public static readonly Color CoreColor = new(1f, 0.98f, 0.93f);
    /// <summary>The dark ring round it, which carries the glyph over pale skies and white steps.</summary>
    public static readonly Color HaloColor = Color.FromHex("#140C24");
    public const float HaloAlpha = 0.92f;
    /// <summary>The halo's width as a share of the glyph's size.</summary>
    public const float HaloWidth = 0.07f;

    private static readonly Dictionary<Sprite, Sprite> s_inked = new();

    /// <summary>
    /// A rune glyph as it hangs in the world: its bright core inside a dark halo, so it reads on any background
    /// (the bright core against dark ones, the halo against light ones). Made once per glyph.
    /// </summary>
    public static Sprite Inked(Sprite glyph)
    {
        lock (s_inked)
        {
            if (s_inked.TryGetValue(glyph, out var done)) return done;
            return s_inked[glyph] = BakeInked(glyph);
        }
    }

    // Optimized at once: it runs once per glyph at start-up, in loops over every pixel.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Sprite BakeInked(Sprite glyph)
    {
        var src = glyph.Texture;
        var r = glyph.PixelRect;
        int gx = (int)r.X, gy = (int)r.Y, gw = (int)r.Width, gh = (int)r.Height;
        int radius = Math.Max(2, (int)MathF.Round(MathF.Max(gw, gh) * HaloWidth));
        int pad = radius + 2;
        int w = gw + 2 * pad, h = gh + 2 * pad;
        var core = new float[w * h];
        for (int y = 0; y < gh; y++)
            for (int x = 0; x < gw; x++)
                core[(y + pad) * w + x + pad] = src.GetPixel(gx + x, gy + y).A;

        // Dilate the glyph by a disc, with a one-pixel soft edge.
        var halo = new float[w * h];
        float reach = radius + 1f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0f;
                for (int dy = -radius - 1; dy <= radius + 1 && best < 1f; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    for (int dx = -radius - 1; dx <= radius + 1; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        float a = core[yy * w + xx];
                        if (a <= best) continue;
                        float edge = Math.Clamp(reach - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        best = MathF.Max(best, a * edge);
                    }
                }
                halo[y * w + x] = best;
            }

        var t = new Texture(glyph.Name + " (inked)", w, h) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = core[y * w + x];
                float ha = halo[y * w + x] * HaloAlpha;
                // The core over the halo, then both over whatever is behind.
                float alpha = a + ha * (1f - a);
                var rgb = alpha <= 0f ? HaloColor : Color.Lerp(HaloColor, CoreColor, a / alpha);
                t.SetPixel(x, y, rgb with { A = alpha });
            }
        t.MarkChanged();
        return new Sprite(glyph.Name + " (inked)", t, new RectF(0f, 0f, w, h));
    }

    /// <summary>Shows a UI sprite on a billboard: the atlas region of the sprite, in texture units.</summary>
    public static void ApplySprite(SpriteRenderer renderer, Sprite? sprite)
    {
        if (sprite == null)
        {
            renderer.Texture = null;
            return;
        }
        var t = sprite.Texture;
        var r = sprite.PixelRect;
        renderer.Texture = t;
        renderer.Region = new RectF(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    internal static void ResetInstance() => _instance = null;
}
