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

/// <summary>The level information panel (stand-in).</summary>
public sealed class LevelInfoScreen : Component
{
    internal ButtonView _restartButton = null!;

    public ButtonView RestartButton => _restartButton;
    public bool LevelProgressInfoShown { get; private set; }
    public bool RestartButtonShown { get; private set; }
    public bool TipsShown { get; private set; }
    public bool CoinsInfoShown { get; private set; }
    public bool CoinsBackgroundShown { get; private set; }
    public void SwitchLevelProgressInfo(bool value) => LevelProgressInfoShown = value;
    public void SwitchRestartButton(bool value)
    {
        RestartButtonShown = value;
        if (_restartButton != null && !_restartButton.IsDestroyed) _restartButton.Owner.SetActive(value);
    }
    public void SwitchTips(bool value) => TipsShown = value;

    public void SwitchCoinsInfo(bool value, bool withBackground)
    {
        CoinsInfoShown = value;
        CoinsBackgroundShown = withBackground;
    }
}

/// <summary>The settings panel's button (stand-in).</summary>
public sealed class GameSettingsUI : Component
{
    public bool SettingsButtonShown { get; private set; }
    public void SwitchSettingsButton(bool value) => SettingsButtonShown = value;
}

/// <summary>The spell store (stand-in): opening it shows an empty panel.</summary>
public sealed class StoreScreen : Component
{
    internal SceneObject? _panel;
    public bool StoreButtonShown { get; private set; }
    public bool StoreShown { get; private set; }
    public int StoreOpenings { get; private set; }
    public void SwitchStoreButton(bool value) => StoreButtonShown = value;

    public void SwitchStore(bool value)
    {
        if (value && !StoreShown) StoreOpenings++;
        StoreShown = value;
        _panel?.SetActive(value);
    }
}

/// <summary>The free-coins rewarded button (stand-in).</summary>
public sealed class FreeCoinsPlacement : Component
{
    public bool Shown { get; private set; }
    public void Switch(bool value) => Shown = value;
}
