using Hexloom.Engine;

namespace Hexloom;

/// <summary>The caster's hands (stand-in): remembers the last pose asked for.</summary>
public sealed class HandsAnimation : Component
{
    public string Pose { get; private set; } = "Idle";
    public int DrawCount { get; private set; }

    public void Draw()
    {
        Pose = "Draw";
        DrawCount++;
    }

    public void MoveIdle() => Pose = "MoveIdle";
}
