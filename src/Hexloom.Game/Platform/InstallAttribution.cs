using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>The install-attribution layer; the local one has nothing to attribute and only notes its start.</summary>
public static class InstallAttribution
{
    public static bool Started { get; private set; }

    public static void Initialize(World world)
    {
        Started = true;
        world.Log.Info("[InstallAttribution]: local attribution started");
    }
}
