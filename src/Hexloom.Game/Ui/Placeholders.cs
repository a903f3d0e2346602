using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

// Stand-ins for the screens the level flow switches: they remember what they were told.

/// <summary>The start screen's hint overlay (stand-in).</summary>
public sealed class StartScreen : Component
{
    public bool Shown { get; private set; }
    public bool ChestChainsTutorialShown { get; private set; }
    public void Switch(bool value) => Shown = value;
    public void HideChestChainsTutorial() => ChestChainsTutorialShown = false;
}
