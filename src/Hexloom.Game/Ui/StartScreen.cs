using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Decides when the hint overlay shows which hint: the start figure-eight in the lobby, the rune hint at a runed
/// enemy or for a newly opened spell, the runed-chest text, and the chain-cut hint until the first chest or cage
/// has ever been dropped.
/// </summary>
public sealed class StartScreen : Behaviour
{
    public const float NewRuneHintDelay = 0.6f;
    public const float NewRuneHintDuration = 4.3f;
    public const float ChainHintDelay = 1f;

    internal TutorialHand? _tutorialHand;
    internal CanvasGroup? _tutorialCanvas;
    [RuntimeOnly] private bool _showChestTutorial;
    [RuntimeOnly] private bool _chestTutorialShown;
    [RuntimeOnly] private bool _runeTutorialStarted;

    public TutorialHand? TutorialHand => _tutorialHand;
    /// <summary>The overlay is on screen.</summary>
    public bool Shown => _tutorialCanvas is { } c ? c.Owner.ActiveSelf : false;
    public bool ChestChainsTutorialPending => _showChestTutorial;
    public bool ChestChainsTutorialShown => _chestTutorialShown;
    public bool RuneTutorialStarted => _runeTutorialStarted;

    protected override void OnEnable()
    {
        EnemyRuned.SwowRuneTutorial += ShowRunedEnemyTutorial;
        EnemyRuned.RunedEnemyKilled += HideRunedEnemyTutorial;
        RunedChestsGoal.RunedChestActivated += OnRunedChestActivated;
        RunedChestsGoal.ChestOpened += HideRunedTutorialText;
        ChestCut.ActivatedChest += OnActivatedChest;
        TeenCut.ActivatedChest += OnActivatedChest;
        TeenCut.ChainFell += HideChestChainsTutorial;
        ChestCut.ChainFell += HideChestChainsTutorial;
        ChestCut.ChestFell += HideChestChainsTutorial;
        StateMachine.PlayingState.ShowRuneTutorial += ShowRunedTutorial;
        StateMachine.PlayingState.HideRuneTutorial += HideRunedEnemyTutorial;
        if (_tutorialHand != null) _tutorialHand.RuneMotionEnded += OnRuneMotionEnded;
    }

    protected override void OnDisable()
    {
        EnemyRuned.SwowRuneTutorial -= ShowRunedEnemyTutorial;
        EnemyRuned.RunedEnemyKilled -= HideRunedEnemyTutorial;
        RunedChestsGoal.RunedChestActivated -= OnRunedChestActivated;
        RunedChestsGoal.ChestOpened -= HideRunedTutorialText;
        ChestCut.ActivatedChest -= OnActivatedChest;
        TeenCut.ActivatedChest -= OnActivatedChest;
        TeenCut.ChainFell -= HideChestChainsTutorial;
        ChestCut.ChainFell -= HideChestChainsTutorial;
        ChestCut.ChestFell -= HideChestChainsTutorial;
        StateMachine.PlayingState.ShowRuneTutorial -= ShowRunedTutorial;
        StateMachine.PlayingState.HideRuneTutorial -= HideRunedEnemyTutorial;
        if (_tutorialHand != null) _tutorialHand.RuneMotionEnded -= OnRuneMotionEnded;
    }

    // A hint that has played out is no longer on screen: the runed enemy's second reminder may show.
    private void OnRuneMotionEnded() => _runeTutorialStarted = false;

    /// <summary>The lobby's start hint on or off.</summary>
    public void Switch(bool show)
    {
        if (show) _tutorialHand?.InitStartTutorial();
        else _tutorialHand?.Stop();
        ShowOverlay(show);
    }

    /// <summary>A runed enemy is still alive a while after it became active.</summary>
    public void ShowRunedEnemyTutorial(RuneType rune)
    {
        if (rune == RuneType.None || _runeTutorialStarted) return;
        ShowOverlay(true);
        _tutorialHand?.InitRuneTutorial(rune, false);
        _runeTutorialStarted = true;
    }

    /// <summary>A newly opened spell, at the first ordinary enemy: its rune with the rune's picture, for 4.3 s.</summary>
    public void ShowRunedTutorial(RuneType rune)
    {
        if (rune == RuneType.None || _runeTutorialStarted) return;
        _runeTutorialStarted = true;
        StartRoutine(NewRuneHint(rune));
    }

    private IEnumerator<object?> NewRuneHint(RuneType rune)
    {
        yield return new WaitForSecondsRealtime(NewRuneHintDelay);
        // Hidden while pending (a walking stretch began): it is not shown after all.
        if (!_runeTutorialStarted) yield break;
        ShowOverlay(true);
        _tutorialHand?.InitRuneTutorial(rune, true);
        yield return new WaitForSecondsRealtime(NewRuneHintDuration);
        HideRunedEnemyTutorial();
    }

    public void HideRunedEnemyTutorial()
    {
        _tutorialHand?.StopRuneTutorial();
        _runeTutorialStarted = false;
    }

    private void OnRunedChestActivated(RuneType rune) => ShowRunedTutorialText();

    public void ShowRunedTutorialText()
    {
        ShowOverlay(true);
        _tutorialHand?.ShowRuneTutorialText();
    }

    public void HideRunedTutorialText()
    {
        _tutorialHand?.HideRuneTutorialText();
        ShowOverlay(false);
    }

    private void OnActivatedChest(Transform chest) => ShowChestChainsTutorial();

    public void ShowChestChainsTutorial()
    {
        if (StoredSettingsCommon.IsChainsComplete()) return;
        _showChestTutorial = true;
        void ShowNow()
        {
            if (!_showChestTutorial || IsDestroyed) return;
            ShowOverlay(true);
            _tutorialHand?.InitChainsTutorial();
            _showChestTutorial = false;
            _chestTutorialShown = true;
        }
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(ChainHintDelay, ShowNow);
        else StartRoutine(Routine.DelayedCallRealtime(ShowNow, ChainHintDelay));
    }

    public void HideChestChainsTutorial()
    {
        _showChestTutorial = false;
        if (!_chestTutorialShown) return;
        _tutorialHand?.HideChainsTutorial();
        ShowOverlay(false);
        _chestTutorialShown = false;
    }

    private void ShowOverlay(bool show) => _tutorialCanvas?.Owner.SetActive(show);
}
