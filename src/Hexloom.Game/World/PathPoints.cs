using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;

namespace Hexloom;

/// <summary>
/// A path laid out in a level: the points it passes through in order, joined by a smooth Bezier path whose
/// vertex path the followers walk. Points and rotations at a distance are clamped to the ends.
/// </summary>
public sealed class PathPoints : Component
{
    internal Vector3[] _points = [];
    [RuntimeOnly] private VertexPath? _path;
    [RuntimeOnly] private int _builtFrom = -1;

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The vertex path through the points (built once, again only if the point list is replaced).</summary>
    public VertexPath VertexPath
    {
        get
        {
            if (_path == null || _builtFrom != _points.Length)
            {
                _path = _points.Length >= 2 ? new VertexPath(new BezierPath(_points), VertexPathSettings.Default) : new VertexPath();
                _builtFrom = _points.Length;
            }
            return _path;
        }
    }

    public float Length => VertexPath.Length;
    public int NumPoints => _points.Length < 2 ? _points.Length : VertexPath.NumPoints;
    public Vector3 GetPoint(int index) => _points.Length < 2 ? _points[index] : VertexPath.GetPoint(index);

    public Vector3 GetPointAtDistance(float distance) =>
        _points.Length switch { 0 => Transform.Position, 1 => _points[0], _ => VertexPath.GetPointAtDistance(distance) };

    public Quaternion GetRotationAtDistance(float distance) =>
        _points.Length < 2 ? Quaternion.Identity : VertexPath.GetRotationAtDistance(distance);
}
