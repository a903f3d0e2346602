using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

// Stand-ins for the screens the level flow switches: they remember what they were told; the end screens
// and their buttons are drawn with the UI toolkit.

/// <summary>A button of the game's screens: a press event, whether it can be pressed, and its label.</summary>
public sealed class ButtonView : Behaviour
{
    internal Button? _button;
    internal Text? _label;
    [RuntimeOnly] private bool _interactable = true;
    [RuntimeOnly] private string _text = "";

    public bool Interactable => _interactable;
    public Button? Button => _button;

    public string Text
    {
        get => _label?.Value ?? _text;
        set
        {
            _text = value;
            if (_label != null) _label.Value = value;
        }
    }

    public event Action ButtonPressed = delegate { };

    protected override void OnEnable() => _button?.OnClick.AddListener(InvokeButtonPressed);
    protected override void OnDisable() => _button?.OnClick.RemoveListener(InvokeButtonPressed);

    public void Enable(bool value)
    {
        _interactable = value;
        if (_button != null) _button.Interactable = value;
    }

    /// <summary>A click on the button; ignored while it is disabled.</summary>
    public void InvokeButtonPressed()
    {
        if (_interactable) ButtonPressed();
    }
}

/// <summary>The shared shape of the level-complete and failure screens: a rewarded-video button and a skip button.</summary>
public abstract class FinishLevelScreen : Component
{
    internal ButtonView _watchAdButton = null!;
    internal ButtonView _skipAdButton = null!;

    public ButtonView WatchAdButton => _watchAdButton;
    public ButtonView SkipAdButton => _skipAdButton;
    public bool Shown { get; private set; }

    public void Switch(bool value)
    {
        Shown = value;
        Owner.SetActive(value);
    }
}

/// <summary>The level-complete screen (stand-in): its title and the reward choice.</summary>
public sealed class CompleteLevelScreen : FinishLevelScreen
{
    internal Text? _title;

    public string FinishLevelText => _title?.Value ?? "";
    public bool PanelShown { get; private set; }

    /// <summary>Raised once the bonus reward of the rewarded video has been granted and shown.</summary>
    public event Action ToLobby = delegate { };

    public void UpdateFinishLevelText()
    {
        int n = GameStartup.Instance?.LevelHandler.CurrentLevelNumber ?? 0;
        if (_title != null) _title.Value = "LEVEL " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " COMPLETED!";
    }

    public void Show() => PanelShown = true;

    public void Hide()
    {
        PanelShown = false;
        Switch(false);
    }

    /// <summary>The multiplier of the bonus video's reward (the needle comes with the real screen).</summary>
    public const int BonusMultiplier = 3;
    public const float ToLobbyDelay = 2.8f;

    /// <summary>The watch-ad button: the video pays the multiplied level reward, and the screen leaves for the lobby 2.8 s later.</summary>
    public void RequestBonusRewardRV()
    {
        RewardedAdManager.Instance?.OpenRewardedAd(GetBonusCoinsFinishLevel, "ClaimXGame");
    }

    private void GetBonusCoinsFinishLevel()
    {
        WatchAdButton.Enable(false);
        SkipAdButton.Enable(false);
        GameStartup.Instance?.CoinsController?.AddCoins(BonusMultiplier * 100);
        DataControl.Instance?.SaveData();
        var timer = ExtendedBehavior.Instance;
        if (timer == null) ToLobby();
        else timer.Wait(ToLobbyDelay, () => ToLobby());
    }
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
