namespace Hexloom.Engine;

/// <summary>A world-wide system stepped with the fixed physics step (physics is one).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the simulation by one step of <paramref name="dt"/> game seconds.</summary>
    void Step(float dt);

    /// <summary>Delivers what the step found (contacts, triggers) to behaviours, on the main loop.</summary>
    void DeliverCallbacks();
}

/// <summary>Draws a world at the end of each tick. The headless renderer does nothing.</summary>
public interface IRenderer
{
    void Render(World world);
}

/// <summary>
/// A renderer that skins meshes itself from their bone matrices (in a vertex shader): a skinned mesh it draws then only
/// works out its bones each frame, and its vertices when something reads them.
/// </summary>
public interface ISkinningRenderer : IRenderer
{
    /// <summary>Whether it does so now.</summary>
    bool PosesSkins { get; }

    /// <summary>The most bones one skinned draw takes; skins with more are skinned on the CPU.</summary>
    int MaxSkinBones { get; }
}

public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(World world) { }
}
