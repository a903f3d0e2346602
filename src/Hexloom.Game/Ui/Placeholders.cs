using Hexloom.Engine;

namespace Hexloom;

// Stand-ins for the screens the level flow switches, made as plain components until the screens are
// drawn with the UI toolkit: they remember what they were told and their buttons can be pressed.

/// <summary>A button: a press event, and whether it can be pressed.</summary>
public sealed class ButtonView : Component
{
    [RuntimeOnly] private bool _interactable = true;

    public bool Interactable => _interactable;
    public string Text { get; set; } = "";

    public event Action Pressed = delegate { };

    public void Enable(bool value) => _interactable = value;

    /// <summary>A click on the button; ignored while it is disabled.</summary>
    public void Press()
    {
        if (_interactable) Pressed();
    }
}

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
    public void SwitchRestartButton(bool value) => RestartButtonShown = value;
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
    public bool StoreButtonShown { get; private set; }
    public bool StoreShown { get; private set; }
    public int StoreOpenings { get; private set; }
    public void SwitchStoreButton(bool value) => StoreButtonShown = value;

    public void SwitchStore(bool value)
    {
        if (value && !StoreShown) StoreOpenings++;
        StoreShown = value;
    }
}

/// <summary>The free-coins rewarded button (stand-in).</summary>
public sealed class FreeCoinsPlacement : Component
{
    public bool Shown { get; private set; }
    public void Switch(bool value) => Shown = value;
}

/// <summary>The shared shape of the level-complete and failure screens: a rewarded-video button and a skip button.</summary>
public abstract class FinishLevelScreen : Component
{
    internal ButtonView _watchAdButton = null!;
    internal ButtonView _skipAdButton = null!;

    public ButtonView WatchAdButton => _watchAdButton;
    public ButtonView SkipAdButton => _skipAdButton;
    public bool Shown { get; private set; }

    public void Switch(bool value) => Shown = value;
}

/// <summary>The level-complete screen (stand-in): its title and the reward choice.</summary>
public sealed class CompleteLevelScreen : FinishLevelScreen
{
    public string FinishLevelText { get; private set; } = "";
    public bool PanelShown { get; private set; }

    /// <summary>Raised once the bonus reward of the rewarded video has been granted and shown.</summary>
    public event Action ToLobby = delegate { };

    public void UpdateFinishLevelText()
    {
        int n = GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;
        FinishLevelText = "LEVEL " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " COMPLETED!";
    }

    public void Show() => PanelShown = true;

    public void Hide()
    {
        PanelShown = false;
        Switch(false);
    }

    internal void RaiseToLobby() => ToLobby();
}

/// <summary>The failure screen (stand-in): the two buttons' texts for a main or a bonus level.</summary>
public sealed class FailedLevelScreen : FinishLevelScreen
{
    public void SetMainLevelUI()
    {
        WatchAdButton.Text = "REVIVE";
        SkipAdButton.Text = "RESTART";
    }

    public void SetBonusLevelUI()
    {
        WatchAdButton.Text = "TRY AGAIN";
        SkipAdButton.Text = "GIVE UP";
    }
}

/// <summary>The spell unlock progress (stand-in).</summary>
public sealed class SpellProgressScreen : Component
{
    internal CompleteLevelScreen? _completeLevelScreen;

    public bool Shown { get; private set; }
    public (int from, int to) Progress { get; private set; }

    public void ShowSpellProgressScreen(int fromPercent, int toPercent)
    {
        Shown = true;
        Progress = (fromPercent, toPercent);
    }

    public void AssignUnlockProgressIcon(SpellData spell) { }

    /// <summary>Hides the progress and shows the level-complete panel in its place.</summary>
    public void HideSpellProgressScreen()
    {
        Shown = false;
        _completeLevelScreen?.Show();
    }
}

/// <summary>The store review prompt (stand-in): nothing can be prepared offline, so it reports closed at once.</summary>
public sealed class GPReview : Behaviour
{
    private static GPReview? _instance;
    public static GPReview? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static event Action ReviewPopupClosed = delegate { };

    public int Requests { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    public void ShowReviewPopup()
    {
        Requests++;
        ReviewPopupClosed();
    }

    internal static void ResetInstance()
    {
        _instance = null;
        ReviewPopupClosed = delegate { };
    }
}
