using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// A walkable floor: a flat rectangle at its object's height, centred on it, of the given width (x) and depth (z).
/// Pushed characters test for it straight below them.
/// </summary>
public sealed class Ground : Behaviour
{
    private static readonly List<Ground> Active = [];

    internal float _width = 10f;
    internal float _depth = 10f;

    public float Width => _width;
    public float Depth => _depth;

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    internal bool Contains(Vector3 from, float length)
    {
        var p = Transform.Position;
        return from.Y >= p.Y && from.Y - length <= p.Y
            && MathF.Abs(from.X - p.X) <= _width * 0.5f && MathF.Abs(from.Z - p.Z) <= _depth * 0.5f;
    }

    internal static IReadOnlyList<Ground> All => Active;
}

/// <summary>The downward ground test of pushed characters.</summary>
public static class GroundQuery
{
    /// <summary>True when a ray straight down from <paramref name="from"/> over <paramref name="length"/> meets ground on a layer of the mask.</summary>
    public static bool Hit(World world, Vector3 from, float length, int layerMask)
    {
        foreach (var g in Ground.All)
            if (ReferenceEquals(g.World, world) && (layerMask & (1 << g.Owner.Layer)) != 0 && g.Contains(from, length)) return true;
        return false;
    }
}
