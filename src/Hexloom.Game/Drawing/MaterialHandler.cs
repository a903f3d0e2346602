using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// Tints and fades one renderer through its property block, so the shared material stays as it is. A colour
/// phase (tint for <see cref="_timeToLerpColor"/>, hold until 1.5 times that) may come first; the fade from
/// opaque to invisible takes <see cref="_timeToLerp"/> seconds of game time and leaves it invisible.
/// </summary>
public sealed class MaterialHandler : Behaviour
{
    public const string OpacityProperty = Material.OpacityProperty;
    public const string ColorProperty = Material.ColorProperty;

    public Color _baseTargetColor = Color.White;
    public Color _emissionTargetColor = Color.Black;
    [RuntimeOnly] private Renderer? _renderer;
    internal Color _baseColor = Color.White;
    internal Color _emissionColor = Color.Black;
    [RuntimeOnly] private MaterialPropertyBlock? _propBlock;
    public float _timeToLerp = 0.2f;
    public float _timeToLerpColor = 0.1f;
    [RuntimeOnly] private float _currentTime;
    [RuntimeOnly] private bool _collided;
    internal bool _changedCollor, _1stColor, _use2ndColor;
    internal Color _2ndColor = Color.White;
    internal bool _splineMesh = true;
    [RuntimeOnly] private bool _changeColor;

    public bool IsFading => _collided;
    public bool IsChangingColor => _changeColor;

    /// <summary>With true the colour phase runs first, then the fade; with false only the fade.</summary>
    public void ChangeColor(bool changeColor)
    {
        _changeColor = changeColor;
        _collided = true;
    }

    protected override void Start() => EnsureBlock();

    private bool EnsureBlock()
    {
        if (_propBlock != null && Exists(_renderer)) return true;
        _renderer = GetComponent<Renderer>() ?? Owner.GetComponentInChildren<Renderer>();
        if (_renderer == null) return false;
        _propBlock = _renderer.GetOrCreatePropertyBlock();
        return true;
    }

    protected override void Update()
    {
        if (!_collided && !_changeColor) return;
        float dt = World.Time.DeltaTime;
        bool hasBlock = EnsureBlock();
        if (_collided && !_changeColor)
        {
            if (hasBlock) _propBlock!.SetFloat(OpacityProperty, Lerp(1f, 0f, _currentTime / _timeToLerp));
            _currentTime += dt;
            if (_currentTime >= _timeToLerp)
            {
                _collided = false;
                if (hasBlock) _propBlock!.SetFloat(OpacityProperty, 0f);
                return;
            }
        }
        if (_changeColor)
        {
            if (_currentTime < _timeToLerpColor)
            {
                if (hasBlock) _propBlock!.SetColor(ColorProperty, _baseTargetColor);
                _currentTime += dt;
            }
            else if (_currentTime < 1.5f * _timeToLerpColor) _currentTime += dt;
            else
            {
                _changeColor = false;
                _currentTime = 0f;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
