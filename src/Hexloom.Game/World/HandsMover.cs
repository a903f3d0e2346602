using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Moves the caster's hands: the walking bob of both, the right hand following the finger within its reach, the
/// push forward when a stroke is launched and the way back. Positions are local to the hands' parent, whose own
/// scale sets how far a local unit reaches on screen.
/// </summary>
public sealed class HandsMover
{
    public const float BobHeight = 0.015f;
    public const float BobHalfCycle = 0.5f;
    public const float LeftFollow = 0.2f;
    public const float PushDistance = 0.2f;
    public const float PushDuration = 0.5f;
    public const float PushResetDelay = 0.7f;
    public const float RightReturn = 0.15f;
    public const float LeftReturn = 0.25f;
    public static readonly Vector2 RightMinimum = new(-0.1f, -0.1f);
    public static readonly Vector2 RightMaximum = new(0.08f, 0.14f);

    private readonly Transform? _handsTransform;
    private readonly Transform _rightHand;
    private readonly Transform _leftHand;
    private readonly Transform? _camera;
    private readonly Vector3 _rightHandDefaultPos;
    private readonly Vector3 _leftHandDefaultPos;
    private readonly Vector3 _handsDefaultPos;
    private Action? _callback;

    /// <summary>The right hand is back from a push or a reset.</summary>
    public event Action Pushed = delegate { };

    public HandsMover(Transform? handsTransform, Transform rightHand, Transform leftHand, Transform? camera = null)
    {
        _handsTransform = handsTransform;
        _rightHand = rightHand;
        _leftHand = leftHand;
        _camera = camera ?? handsTransform?.Parent;
        _rightHandDefaultPos = rightHand.LocalPosition;
        _leftHandDefaultPos = leftHand.LocalPosition;
        _handsDefaultPos = handsTransform?.LocalPosition ?? Vector3.Zero;
        _callback = () => Pushed();
    }

    public Vector3 RightHandDefaultPosition => _rightHandDefaultPos;
    public Vector3 LeftHandDefaultPosition => _leftHandDefaultPos;
    public Vector3 HandsDefaultPosition => _handsDefaultPos;

    /// <summary>Back to the resting places; with <paramref name="move"/> the endless walking bob starts, without it every bob stops.</summary>
    public void IdleMove(bool move)
    {
        if (_handsTransform == null || _handsTransform.IsDestroyed) return;
        // A bob already running would fight the new one; the hands transform has no other tweens.
        _handsTransform.DoKill();
        _handsTransform.LocalPosition = _handsDefaultPos;
        _rightHand.LocalPosition = _rightHandDefaultPos;
        _leftHand.LocalPosition = _leftHandDefaultPos;
        if (!move) return;
        _handsTransform.DoLocalMove(_handsDefaultPos + new Vector3(0f, BobHeight, 0f), BobHalfCycle)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Follows the finger by a local offset: the right hand within its reach, the left a fifth as far.</summary>
    public void Draw(Vector3 moveOffset)
    {
        var p = _rightHand.LocalPosition;
        _rightHand.LocalPosition = new Vector3(
            Math.Clamp(p.X + moveOffset.X, RightMinimum.X, RightMaximum.X),
            Math.Clamp(p.Y + moveOffset.Y, RightMinimum.Y, RightMaximum.Y),
            p.Z);
        _leftHand.LocalPosition += moveOffset * LeftFollow;
    }

    /// <summary>The launch: the right hand pushes along the view's level forward, then both hands come back after 0.7 s.</summary>
    public void PushDrawing()
    {
        var forward = _camera is { IsDestroyed: false } cam ? cam.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        // The push is along the world's level forward, as seen from the hands' parent.
        var parent = _rightHand.Parent;
        var local = parent != null ? parent.InverseTransformDirection(forward) : forward;
        _rightHand.DoKill();
        _rightHand.DoLocalMove(_rightHand.LocalPosition + local * PushDistance, PushDuration);
        ResetHandsPosition(PushResetDelay);
    }

    /// <summary>After <paramref name="delay"/> s the right hand returns in 0.15 s (then <see cref="Pushed"/>), the left in 0.25 s.</summary>
    public void ResetHandsPosition(float delay)
    {
        var done = _callback;
        _rightHand.DoLocalMove(_rightHandDefaultPos, RightReturn).SetDelay(delay).OnComplete(() => done?.Invoke());
        _leftHand.DoKill();
        _leftHand.DoLocalMove(_leftHandDefaultPos, LeftReturn).SetDelay(delay);
    }
}
