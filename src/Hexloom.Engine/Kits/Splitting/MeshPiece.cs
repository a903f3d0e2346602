using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>One piece of a split: its mesh (in the source mesh's space), enclosed volume and centre of volume.</summary>
public sealed class MeshPiece
{
    internal MeshPiece(Mesh mesh, float volume, Vector3 center, bool isWhole)
    {
        Mesh = mesh; Volume = volume; Center = center; IsWhole = isWhole;
    }

    /// <summary>The piece's mesh. For a whole piece this is the source mesh itself, unchanged.</summary>
    public Mesh Mesh { get; }

    /// <summary>Enclosed volume (never negative); for a mass, multiply by a density.</summary>
    public float Volume { get; }

    /// <summary>Centre of the enclosed volume; the bounds centre when the piece encloses none (an open surface).</summary>
    public Vector3 Center { get; }

    /// <summary>True when no plane cut the mesh: the piece is the source mesh, with no insides sub-mesh added.</summary>
    public bool IsWhole { get; }

    public override string ToString() => $"{Mesh.Name}: {Mesh.TriangleCount} triangles, volume {Volume}";
}
