/*
 * Turns pointer positions into a growing list of world points and a smoothed path through them.
 * CalculatePath(true) begins a stroke and CalculatePath(false) extends it; each call casts a ray
 * from the camera onto the drawing layers, updates the offsets and rebuilds the path. The list and
 * the path component are reused from stroke to stroke, so anything that must outlive a stroke has
 * to be copied before the next one begins.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// Samples the pointer into world points on the drawing surface and smooths them into one path. A point is
/// stored only once the pointer has moved a little since the last one; off the surface the stroke stops growing.
/// </summary>
public sealed class Drawer
{
    public const float MaxRayDistance = 10f;

    private readonly PathComponent _strokePath;
    private VertexPath? _vertexPath;
    private Vector3 _currentScreenMousePosition;
    private Vector3 _currentWorldMousePosition;
    private readonly List<Vector3> _fingerPositions = new();
    private readonly ICamera _cameraInfo;
    private Camera? _mainCamera;
    private readonly int _drawingArea;
    private bool _startedPath;
    /// <summary>
    /// Compared with a squared length, so the real step is the square root of 2e-6, about 0.0014
    /// world units.
    /// </summary>
    private readonly float _roughness = 2e-6f;

    public Drawer(PathComponent strokePath, int drawingArea, ICamera cameraInfo)
    {
        _strokePath = strokePath;
        _drawingArea = drawingArea;
        _cameraInfo = cameraInfo;
        _mainCamera = cameraInfo.MainCamera;
    }

    /// <summary>The last smoothed path, or null before the first sample.</summary>
    public VertexPath? Drawing => _vertexPath;
    /// <summary>
    /// This is the live list, cleared when the next stroke begins.
    /// </summary>
    public List<Vector3> FingerPositions => _fingerPositions;
    public float ZPosition { get; private set; }
    public Vector3 LastPointMouseOffset { get; private set; }
    public Vector3 LastMousePosition { get; private set; }
    public Vector3 MousePositionOffset { get; private set; }
    internal Vector3 CurrentWorldMousePosition => _currentWorldMousePosition;

    public void CalculatePath(bool newPath)
    {
        var world = _strokePath.World;
        var screen = world.Input.PointerPosition;
        _currentScreenMousePosition = new Vector3(screen, 0f);

        // The camera is cached and looked up again only when it is missing or destroyed.
        if (!Component.Exists(_mainCamera)) _mainCamera = _cameraInfo.MainCamera;
        if (_mainCamera != null)
        {
            var ray = _mainCamera.ScreenPointToRay(screen);
            // On a miss the last world point is kept, so a held stroke sees no movement and stores
            // nothing.
            if (PhysicsWorld.Of(world).Raycast(ray.Origin, ray.Direction, MaxRayDistance, _drawingArea, out var hit))
            {
                _currentWorldMousePosition = hit.Point;
                ZPosition = hit.Point.Z;
            }
        }

        var current = _currentWorldMousePosition;
        if (newPath)
        {
            LastMousePosition = current;
            PointerEffect.Instance?.ShowPointerFX(true, current);
            LastPointMouseOffset = Vector3.Zero;
            _fingerPositions.Clear();
            // The start is stored twice, and DrawingHandler relies on it: a count of 2 means that
            // no movement was stored.
            _fingerPositions.Add(current);
            _fingerPositions.Add(current);
            _startedPath = true;
        }
        else
        {
            if (_fingerPositions.Count == 0) return;
            PointerEffect.Instance?.UpdatePointerPosition(current);
            MousePositionOffset = current - LastMousePosition;
            // Measured from the last stored point, not the last frame, so slow movement adds up.
            // Steps of 0.0005 in one line store a point on the third, when 0.0015 squared is
            // 2.25e-6.
            LastPointMouseOffset = current - _fingerPositions[^1];
            if (LastPointMouseOffset.LengthSquared() >= _roughness && _startedPath) _fingerPositions.Add(current);
            LastMousePosition = current;
        }
        _vertexPath = GenerateDrawing();
    }

    /// <summary>The path through every stored point, smoothed as a whole.</summary>
    public VertexPath GenerateDrawing()
    {
        // Every stored point is handed over again on each call, so the work grows with the length
        // of the stroke.
        _strokePath.SetPoints(_fingerPositions);
        return _strokePath.Path;
    }
}
