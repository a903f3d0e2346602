using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// Picks the few segments of a finished stroke that become knife planes. Only the points' x and y take part in
/// the bend test: the stroke is drawn on a surface facing the camera, so depth carries no intent.
/// </summary>
public sealed class DrawingConverter
{
    private const float BendThreshold = 0.12f;
    private const int MaxPlanePoints = 9;

    private readonly IReadOnlyList<Vector3> _initialPoints;
    private readonly Camera? _mainCamera;
    private bool _transition;
    private readonly List<Vector3> _slicingPoints = new();

    public DrawingConverter(IReadOnlyList<Vector3> points, Camera? mainCamera)
    {
        _initialPoints = points;
        _mainCamera = mainCamera;
        ComputeSlicingPoints();
    }

    public int StartPointIndex { get; private set; }

    /// <summary>Consecutive pairs: each pair is one slicing segment.</summary>
    public List<Vector3> SlicingPoints => _slicingPoints;

    private void ComputeSlicingPoints()
    {
        _slicingPoints.Clear();
        _transition = false;
        int n = _initialPoints.Count;
        if (n < 2) return;
        StartPointIndex = n < 4 ? 0 : 2;

        for (int a = StartPointIndex; a < n - 1; a++)
        {
            if (a == n - 2)
            {
                AddSegment(a);
                break;
            }
            if (Deviation(a) > BendThreshold && !_transition)
            {
                // A bend contributes the segment just before it.
                AddSegment(a - 2);
                _transition = true;
            }
            else
            {
                _transition = false;
            }
        }

        if (n >= 9 && _slicingPoints.Count <= 6)
        {
            AddSegment(n / 2);
            AddSegment(n - 3);
        }
    }

    private float Deviation(int a)
    {
        var d1 = Direction2D(_initialPoints[a], _initialPoints[a + 1]);
        var d2 = Direction2D(_initialPoints[a + 1], _initialPoints[a + 2]);
        // Repeated points have no direction: they count as straight.
        if (d1 == Vector2.Zero || d2 == Vector2.Zero) return 0f;
        return 1f - MathF.Abs(Vector2.Dot(d1, d2));
    }

    private static Vector2 Direction2D(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float len = d.Length();
        return len > 0f ? d / len : Vector2.Zero;
    }

    private void AddSegment(int i)
    {
        if (i < 0) return;
        _slicingPoints.Add(_initialPoints[i]);
        _slicingPoints.Add(_initialPoints[i + 1]);
    }

    /// <summary>
    /// One knife plane per pair (at most 5): it holds the segment and the line of sight through its first point,
    /// so everything the player sees behind the segment is cut.
    /// </summary>
    public List<Plane> ConvertPointsToPlanes(IReadOnlyList<Vector3> points)
    {
        var planes = new List<Plane>();
        ConvertPointsToPlanes(points, planes);
        return planes;
    }

    public void ConvertPointsToPlanes(IReadOnlyList<Vector3> points, List<Plane> planes)
    {
        planes.Clear();
        int end = Math.Min(points.Count - 1, MaxPlanePoints);
        for (int i = 0; i < end; i += 2)
        {
            var p = points[i];
            var normal = Vector3.Cross(points[i + 1] - p, SightDirection(p));
            float len = normal.Length();
            // A zero-length segment or one along the line of sight spans no plane; a NaN plane would wreck the cut.
            if (!(len > 1e-9f) || !float.IsFinite(len)) continue;
            planes.Add(CutPlane.Through(p, normal / len));
        }
    }

    private Vector3 SightDirection(Vector3 point)
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed) return Vector3.UnitZ;
        var screen = _mainCamera.WorldToScreenPoint(point);
        return _mainCamera.ScreenPointToRay(new Vector2(screen.X, screen.Y)).Direction;
    }
}
