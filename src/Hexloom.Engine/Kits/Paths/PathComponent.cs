using System.Numerics;

namespace Hexloom.Engine.Kits.Paths;

/// <summary>
/// A Bezier path placed in the scene: anchor points in the object's local space, the auto-control length and
/// the vertex spacing settings. <see cref="Path"/> is the vertex path in world space, rebuilt when the points,
/// the settings or the object's placement change. Level paths set their points once; a stroke loads new points
/// on every held frame through <see cref="SetPoints(IReadOnlyList{Vector3})"/>, which reuses all buffers.
/// </summary>
public sealed class PathComponent : Component
{
    private List<Vector3> _points = new();
    private float _controlSpacing = BezierPath.DefaultControlSpacing;
    private float _maxAngleError = 0.3f;
    private float _minVertexSpacing;

    [RuntimeOnly] private BezierPath? _bezier;
    [RuntimeOnly] private VertexPath? _vertexPath;
    [RuntimeOnly] private bool _dirty = true;
    [RuntimeOnly] private int _builtVersion = -1;

    public IReadOnlyList<Vector3> Points => _points;

    public float ControlSpacing { get => _controlSpacing; set { _controlSpacing = value; _dirty = true; } }
    public float MaxAngleError { get => _maxAngleError; set { _maxAngleError = value; _dirty = true; } }
    public float MinVertexSpacing { get => _minVertexSpacing; set { _minVertexSpacing = value; _dirty = true; } }

    public VertexPathSettings Settings => new(_maxAngleError, _minVertexSpacing);

    /// <summary>The Bezier path through the local points.</summary>
    public BezierPath BezierPath
    {
        get
        {
            EnsureBuilt();
            return _bezier!;
        }
    }

    /// <summary>The vertex path in world space.</summary>
    public VertexPath Path
    {
        get
        {
            EnsureBuilt();
            return _vertexPath!;
        }
    }

    /// <summary>Replaces the anchor points (local space) and rebuilds the path at once.</summary>
    public void SetPoints(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        for (int i = 0; i < points.Count; i++) _points.Add(points[i]);
        _dirty = true;
        EnsureBuilt();
    }

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
        _dirty = true;
        EnsureBuilt();
    }

    private void EnsureBuilt()
    {
        int version = Transform.Version;
        if (!_dirty && _vertexPath != null && version == _builtVersion) return;
        _bezier ??= new BezierPath();
        _vertexPath ??= new VertexPath();
        _bezier.ControlSpacingNoRebuild(_controlSpacing);
        _bezier.SetPoints(_points);
        _vertexPath.Build(_bezier, Settings, Transform.LocalToWorld);
        _builtVersion = version;
        _dirty = false;
    }
}
