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
        _circle = sprites.RuneCircle;
        _bolt = sprites.RuneBolt;
        _up = sprites.RuneUp;
        _tornado = sprites.RuneTornado;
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
