using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The caster's two hands in front of the camera: their poses (animation triggers), the glow while a stroke is
/// drawn, the spell particles the caster switches around each cast, and a <see cref="HandsMover"/> that moves them.
/// The right hand points and follows the finger; a launched stroke pushes it forward and holds the casting pose
/// until it is back.
/// </summary>
public sealed class HandsAnimation : Behaviour, ISpellHands
{
    /// <summary>How far the hands follow the finger's movement on the drawing surface.</summary>
    public const float DrawFollow = 0.3f;

    internal Transform? _handsTransform;
    internal Animator? _rightHandAnimator;
    internal Animator? _leftHandAnimator;
    internal SceneObject? _glowFX;
    internal ParticleSystem[] _fireSpellsFX = [];
    internal ParticleSystem[] _snowSpellsFX = [];
    internal ParticleSystem[] _electricSpellsFX = [];
    internal ParticleSystem[] _stormSpellsFX = [];
    [RuntimeOnly] private HandsMover? _handsMover;
    [RuntimeOnly] private bool _isCasting;

    // The five triggers of both hands' controllers.
    internal static readonly int GrabStickUp = Animator.StringToHash(HandsAnimationNames.GrabStickUp);
    internal static readonly int Idle = Animator.StringToHash(HandsAnimationNames.Idle);
    internal static readonly int Point = Animator.StringToHash(HandsAnimationNames.Point);
    internal static readonly int GrabLarge = Animator.StringToHash(HandsAnimationNames.GrabLarge);
    internal static readonly int Spread = Animator.StringToHash(HandsAnimationNames.Spread);

    public HandsMover? HandsMover => _handsMover;
    public bool IsCasting => _isCasting;
    public SceneObject? GlowFX => _glowFX;
    public Animator? RightHandAnimator => _rightHandAnimator;
    public Animator? LeftHandAnimator => _leftHandAnimator;
    public IReadOnlyList<ParticleSystem> FireSpellsFX => _fireSpellsFX;
    public IReadOnlyList<ParticleSystem> SnowSpellsFX => _snowSpellsFX;
    public IReadOnlyList<ParticleSystem> ElectricSpellsFX => _electricSpellsFX;
    public IReadOnlyList<ParticleSystem> StormSpellsFX => _stormSpellsFX;

    protected override void Awake() => EnsureMover();

    protected override void Start() => MoveIdle();

    protected override void OnEnable()
    {
        var mover = EnsureMover();
        if (mover != null) mover.Pushed += OnPushedDrawing;
        DrawingHandler.LeftButtonPressed += OnDraw;
        DrawingHandler.LeftButtonReleased += OnFinishedDraw;
    }

    protected override void OnDisable()
    {
        if (_handsMover != null) _handsMover.Pushed -= OnPushedDrawing;
        DrawingHandler.LeftButtonPressed -= OnDraw;
        DrawingHandler.LeftButtonReleased -= OnFinishedDraw;
    }

    private HandsMover? EnsureMover()
    {
        if (_handsMover != null) return _handsMover;
        var right = _rightHandAnimator?.Transform;
        var left = _leftHandAnimator?.Transform;
        if (right == null || left == null) return null;
        _handsMover = new HandsMover(_handsTransform, right, left);
        return _handsMover;
    }

    /// <summary>A walking stretch begins: the hands bob and hold loosely.</summary>
    public void MoveIdle()
    {
        _handsMover?.IdleMove(true);
        _rightHandAnimator?.SetTrigger(GrabLarge);
        _leftHandAnimator?.SetTrigger(GrabLarge);
    }

    /// <summary>An encounter begins: the hands stop bobbing and get ready to draw.</summary>
    public void Draw()
    {
        _handsMover?.IdleMove(false);
        _leftHandAnimator?.SetTrigger(GrabLarge);
    }

    /// <summary>Every frame of a stroke, with the finger's world movement since the last frame.</summary>
    public void OnDraw(Vector3 offset)
    {
        if (_isCasting) return;
        if (_glowFX != null && !_glowFX.ActiveSelf) _glowFX.SetActive(true);
        _rightHandAnimator?.SetTrigger(Point);
        // The finger moves in the world; the hands move in their parent's frame (which turns with the view).
        var parent = _handsMover != null ? _rightHandAnimator?.Transform.Parent : null;
        var local = parent != null ? Vector3.Transform(offset, Quaternion.Inverse(parent.Rotation)) : offset;
        _handsMover?.Draw(local * DrawFollow);
    }

    /// <summary>The stroke ended: launched (<paramref name="castSpell"/>) pushes the hand forward, aborted returns both at once.</summary>
    public void OnFinishedDraw(bool castSpell)
    {
        if (_isCasting) return;
        if (!castSpell)
        {
            _handsMover?.ResetHandsPosition(0f);
            OnPushedDrawing();
            return;
        }
        _glowFX?.SetActive(false);
        _handsMover?.PushDrawing();
        _rightHandAnimator?.SetTrigger(Spread);
        _isCasting = true;
    }

    /// <summary>The right hand is back: the casting pose ends.</summary>
    public void OnPushedDrawing()
    {
        _isCasting = false;
        _rightHandAnimator?.SetTrigger(GrabLarge);
        _glowFX?.SetActive(false);
    }

    public void SwitchFireSpellFx(bool value) => Switch(_fireSpellsFX, value);
    public void SwitchSnowSpellFx(bool value) => Switch(_snowSpellsFX, value);
    public void SwitchLightningSpellFx(bool value) => Switch(_electricSpellsFX, value);
    public void SwitchTornadoSpellFx(bool value) => Switch(_stormSpellsFX, value);

    void ISpellHands.SwitchFireEffect(bool on) => SwitchFireSpellFx(on);
    void ISpellHands.SwitchSnowEffect(bool on) => SwitchSnowSpellFx(on);
    void ISpellHands.SwitchLightningEffect(bool on) => SwitchLightningSpellFx(on);
    void ISpellHands.SwitchTornadoEffect(bool on) => SwitchTornadoSpellFx(on);

    private static void Switch(ParticleSystem[] effects, bool value)
    {
        foreach (var fx in effects)
        {
            if (fx == null || fx.IsDestroyed) continue;
            if (value)
            {
                fx.Owner.SetActive(true);
                fx.Play();
            }
            else
            {
                fx.Stop(clear: true);
                fx.Owner.SetActive(false);
            }
        }
    }
}
