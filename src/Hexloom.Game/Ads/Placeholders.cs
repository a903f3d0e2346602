using Hexloom.Engine;

namespace Hexloom;

/// <summary>An ad placement (stand-in): the banner check only records that it was asked.</summary>
public sealed class AdPlacement : Component
{
    internal string _placementName = "";
    public int Checks { get; private set; }
    public void Check() => Checks++;
}
