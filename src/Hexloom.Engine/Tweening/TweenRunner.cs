namespace Hexloom.Engine;

/// <summary>Runs the world's tweens once per frame, after routines.</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal World World => _world;

    internal void Update(float deltaTime, float unscaledDeltaTime) { }
}
