/*
 * Flies one stroke forward after Init has adopted it under this object and chosen its direction.
 * Init also schedules the fade and the destruction, while LateUpdate grows and moves the stroke
 * and refreshes its trigger. The two share the centre measured at the end of the previous step, so
 * Init has to run first; until then LateUpdate does nothing. Movement ends by itself once the
 * stroke no longer exists.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// Carries a launched stroke away from the camera, growing, so its slicing trigger passes through what the player
/// sees behind it; after 0.8 s of real time it fades and stops cutting, and 1.2 s after launch it is gone.
/// </summary>
public sealed class MeshMover : Behaviour
{
    public const float Speed = 7f;
    /// <summary>
    /// Added to each axis of the local scale per second of game time: a stroke launched at scale 1
    /// reaches 5 after 0.8 s.
    /// </summary>
    public const float ScaleSpeed = 5f;
    public const float FadeAfter = 0.8f;
    public const float DestroyAfter = 1.2f;

    [RuntimeOnly] private Transform? _meshTransform;
    [RuntimeOnly] private SplineMesh? _splineMesh;
    [RuntimeOnly] private MeshRenderer? _meshRenderer;
    [RuntimeOnly] private MaterialHandler? _materialHandler;
    [RuntimeOnly] private SplineMeshCollider? _splineMeshCollider;
    [RuntimeOnly] private Vector3 _movingDirection;
    [RuntimeOnly] private Vector3 _lastCenterPosition;
    [RuntimeOnly] private bool _startMovement;
    [RuntimeOnly] private bool _isScaling;

    public Vector3 MovingDirection => _movingDirection;
    public bool IsMoving => _startMovement;

    public void Init(SplineMesh splineMesh)
    {
        var camera = splineMesh.CameraInfo?.MainCamera ?? Camera.GetMain(World);
        _meshRenderer = splineMesh.MeshRenderer;
        // Without a renderer nothing starts, not even the timed destruction.
        if (_meshRenderer == null) return;
        _splineMesh = splineMesh;
        _meshTransform = splineMesh.Transform;
        _materialHandler = splineMesh.GetComponent<MaterialHandler>();
        _splineMeshCollider = splineMesh.SliceTrigger;
        _lastCenterPosition = CenterOf();
        // Keeping the world position means the centre measured just above still holds under the
        // new parent.
        _meshTransform.SetParent(Transform, keepWorldPosition: true);
        _movingDirection = camera != null
            ? SafeNormalize(_lastCenterPosition - camera.Transform.Position, camera.Transform.Forward)
            : Vector3.UnitZ;
        _startMovement = true;
        // A repeated Init changes the target and direction but schedules no second fade or
        // destruction.
        if (_isScaling) return;
        var handler = _materialHandler;
        var slicer = _splineMeshCollider;
        // Either component may be destroyed during the delay, so both are checked when the
        // callback runs.
        void FadeOut()
        {
            if (Exists(handler)) handler!.ChangeColor(false);
            if (Exists(slicer)) slicer!.DisableCollision();
        }
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(FadeAfter, FadeOut);
        else StartRoutine(Routine.DelayedCallRealtime(FadeOut, FadeAfter));
        World.Destroy(Owner, DestroyAfter);
        _isScaling = true;
    }

    protected override void LateUpdate()
    {
        if (!_startMovement) return;
        if (!Exists(_splineMesh) || _meshTransform == null) { _startMovement = false; return; }
        float dt = World.Time.DeltaTime;
        _meshTransform.LocalScale += new Vector3(ScaleSpeed * dt);
        var center = CenterOf();
        // Scaling works from the pivot and shifts an off-centre mesh. If the centre lies 0.1 from
        // the pivot at scale 1, scale 2 puts it at 0.2, and moving back by 0.1 makes the stroke
        // grow about its centre.
        if (center != _lastCenterPosition) _meshTransform.Position -= center - _lastCenterPosition;
        _meshTransform.Position += _movingDirection * Speed * dt;
        // Off and on again: the trigger is rebuilt at its new size and place and its contacts are taken afresh.
        if (_splineMeshCollider?.MeshCollider is { IsDestroyed: false } trigger)
        {
            trigger.Enabled = false;
            trigger.Enabled = true;
        }
        // Measured after the flight step, so the next difference contains only the shift from
        // growing.
        _lastCenterPosition = CenterOf();
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private Vector3 CenterOf()
    {
        var mesh = _splineMesh?.Mesh;
        if (mesh == null || mesh.Bounds.IsEmpty || _meshRenderer == null) return _meshTransform?.Position ?? Vector3.Zero;
        return _meshRenderer.Transform.TransformPoint(mesh.Bounds.Center);
    }
}
