using System.Numerics;

namespace Hexloom;

/// <summary>Something a stroke or a spell can cut.</summary>
public interface ICutable
{
    ObjectType ObjectType { get; }

    /// <summary>True once the object has been cut for good.</summary>
    bool IsSliced { get; }

    /// <summary>The object is being cut now.</summary>
    void PrepareForSlicing(bool autoslice, bool instantDeath);

    /// <summary>Breaks the object into pieces around a world point.</summary>
    void ShatterMesh(Vector3 point);
}
