using Hexloom.Engine;

namespace Hexloom;

// Stand-ins for the screens the start state switches; they remember what they were told.

/// <summary>The start screen's hint overlay (stand-in).</summary>
public sealed class StartScreen : Component
{
    public bool Shown { get; private set; }
    public void Switch(bool value) => Shown = value;
}

/// <summary>The level information panel (stand-in).</summary>
public sealed class LevelInfoScreen : Component
{
    public bool LevelProgressInfoShown { get; private set; }
    public bool RestartButtonShown { get; private set; }
    public void SwitchLevelProgressInfo(bool value) => LevelProgressInfoShown = value;
    public void SwitchRestartButton(bool value) => RestartButtonShown = value;
}
