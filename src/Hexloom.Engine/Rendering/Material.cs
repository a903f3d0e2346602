using System.Numerics;

namespace Hexloom.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Stroke, Sky, Particle }

/// <summary>Texture with its placement, as stored under a texture property such as "_MainTex".</summary>
public readonly record struct TextureSlot(Texture? Texture, Vector2 Offset, Vector2 Scale)
{
    public static readonly TextureSlot None = new(null, Vector2.Zero, Vector2.One);
}

/// <summary>
/// Named float, colour and texture properties. Shared by <see cref="Material"/> (the values every renderer
/// sees) and <see cref="MaterialPropertyBlock"/> (one renderer's overrides).
/// </summary>
public abstract class PropertySet
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public void SetTextureOffset(string name, Vector2 value) { _offsets[name] = value; Version++; }
    public void SetTextureScale(string name, Vector2 value) { _scales[name] = value; Version++; }

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);
    public bool TryGetTextureOffset(string name, out Vector2 value) => _offsets.TryGetValue(name, out value);
    public bool TryGetTextureScale(string name, out Vector2 value) => _scales.TryGetValue(name, out value);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _offsets.ContainsKey(name) || _scales.ContainsKey(name);

    public bool IsEmpty => _floats.Count + _colors.Count + _textures.Count + _offsets.Count + _scales.Count == 0;

    public void Clear()
    {
        _floats.Clear(); _colors.Clear(); _textures.Clear(); _offsets.Clear(); _scales.Clear();
        Version++;
    }

    protected void CopyFrom(PropertySet other)
    {
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in other._scales) _scales[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>
/// How a surface is drawn: a shader kind and named properties. One material is shared by every renderer
/// that uses it; change one renderer alone through its <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material : PropertySet
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_Emission";
    public const string OpacityProperty = "_Opacity";
    public const string MainTexProperty = "_MainTex";
    public const string ColorTopProperty = "_ColorTop";
    public const string ColorMidProperty = "_ColorMid";
    public const string ColorBottomProperty = "_ColorBottom";
    /// <summary>Texture scroll in uv units per second (x, y), added to the main texture's offset over time.</summary>
    public const string ScrollXProperty = "_ScrollX";
    public const string ScrollYProperty = "_ScrollY";

    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;
    /// <summary>Transparent materials at this queue or later draw over everything: no depth test.</summary>
    public const int OverlayQueue = 4000;

    private static int s_nextId;
    private bool _transparent;
    private int? _renderQueue;

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "material")
    {
        Shader = shader;
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source, string? name = null) : this(source.Shader, name ?? source.Name)
    {
        _transparent = source._transparent;
        _renderQueue = source._renderQueue;
        DoubleSided = source.DoubleSided;
        CopyFrom(source);
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Process-unique; the backend keys its caches on it.</summary>
    public int Id { get; }
    public bool DoubleSided { get; set; }

    /// <summary>Drawn after the opaque pass, back to front, with blending and no depth writes.</summary>
    public bool Transparent
    {
        get => _transparent;
        set => _transparent = value;
    }

    /// <summary>Order of drawing: lower first. Defaults to 2000 (opaque) or 3000 (transparent).</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (_transparent ? TransparentQueue : OpaqueQueue);
        set => _renderQueue = value;
    }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    public float GetFloat(string name, float fallback = 0f) => TryGetFloat(name, out var v) ? v : DefaultFloat(name, fallback);
    public Color GetColor(string name) => TryGetColor(name, out var v) ? v : DefaultColor(name);
    public Texture? GetTexture(string name) => TryGetTexture(name, out var v) ? v : null;
    public Vector2 GetTextureOffset(string name) => TryGetTextureOffset(name, out var v) ? v : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => TryGetTextureScale(name, out var v) ? v : Vector2.One;

    internal static float DefaultFloat(string name, float fallback) => name == OpacityProperty ? 1f : fallback;
    internal static Color DefaultColor(string name) => name == EmissionProperty ? Color.Black : Color.White;

    public override string ToString() => $"{Name} ({Shader})";
}

/// <summary>
/// One renderer's overrides of its materials' properties. Setting a value here never changes the shared
/// material; a property missing here falls through to the material.
/// </summary>
public sealed class MaterialPropertyBlock : PropertySet
{
    public MaterialPropertyBlock() { }
    public MaterialPropertyBlock(MaterialPropertyBlock source) => CopyFrom(source);
}

/// <summary>Property look-up through an optional block, then the material, then the defaults.</summary>
public static class MaterialProperties
{
    public static Color GetColor(Material m, MaterialPropertyBlock? block, string name) =>
        block != null && block.TryGetColor(name, out var c) ? c : m.GetColor(name);

    public static float GetFloat(Material m, MaterialPropertyBlock? block, string name, float fallback = 0f) =>
        block != null && block.TryGetFloat(name, out var f) ? f : m.GetFloat(name, fallback);

    public static TextureSlot GetTexture(Material m, MaterialPropertyBlock? block, string name)
    {
        Texture? tex = block != null && block.TryGetTexture(name, out var t) ? t : m.GetTexture(name);
        var offset = block != null && block.TryGetTextureOffset(name, out var o) ? o : m.GetTextureOffset(name);
        var scale = block != null && block.TryGetTextureScale(name, out var s) ? s : m.GetTextureScale(name);
        return new TextureSlot(tex, offset, scale);
    }

    /// <summary>The values the standard shaders read, resolved once per draw.</summary>
    public static SurfaceValues Resolve(Material m, MaterialPropertyBlock? block, float time = 0f)
    {
        var main = GetTexture(m, block, Material.MainTexProperty);
        var scroll = new Vector2(GetFloat(m, block, Material.ScrollXProperty), GetFloat(m, block, Material.ScrollYProperty));
        if (scroll != Vector2.Zero)
        {
            var o = main.Offset + scroll * time;
            // Keep the offset small so float precision holds over long sessions.
            o = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
            main = main with { Offset = o };
        }
        return new SurfaceValues(
            GetColor(m, block, Material.ColorProperty),
            GetColor(m, block, Material.EmissionProperty),
            Math.Clamp(GetFloat(m, block, Material.OpacityProperty, 1f), 0f, 1f),
            main);
    }
}

public readonly record struct SurfaceValues(Color Color, Color Emission, float Opacity, TextureSlot MainTexture);
