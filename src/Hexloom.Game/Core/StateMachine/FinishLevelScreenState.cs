using Hexloom.Platform;

namespace Hexloom.StateMachine;

/// <summary>
/// Level won: records the completion at once, shows the spell progress or the level-complete screen, lets
/// the player take the reward, and goes to the next level (after an interstitial, when one is due and ready).
/// </summary>
public sealed class FinishLevelScreenState : State
{
    public const int LevelReward = 100;

    private bool _nextLevelClicked;
    private bool _showFinishScreen;
    private bool _moveToNextLevel;
    private bool _watchedRV;
    private bool _levelRecorded;

    public FinishLevelScreenState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    private GameStartup Game => _stateHandler.GameStartup;
    private int LevelNumber => Game.LevelHandler.CurrentLevelNumber;

    public override void Enter()
    {
        base.Enter();
        AdMediation.For(Game.World).Events.InterstitialHidden += OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        _nextLevelClicked = _showFinishScreen = _moveToNextLevel = _watchedRV = _levelRecorded = false;
        GPReview.ReviewPopupClosed += ShowFinishScreen;
        Game.CompleteLevelScreen.ToLobby += OnBonusRewardCollected;
        // The screen comes up over the last thing beaten, not over the empty road past it.
        LevelEndCamera.FrameLastEncounter(Game.World, Game.LevelHandler.CurrentLevel?.TasksHandler?.Tasks);
        if (LevelNumber == 5 && GPReview.Instance is { } review) review.ShowReviewPopup();
        else _showFinishScreen = true;
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        var game = Game;
        if (_showFinishScreen)
        {
            AudioPlayer.Instance?.SetMusicVolume(0f);
            _levelRecorded = true;
            HandleSpellsProgress();
            FinishLevel();
            _showFinishScreen = false;
        }
        if (_nextLevelClicked)
        {
            _nextLevelClicked = false;
            game.CompleteLevelScreen.Hide();
            if (_watchedRV) _moveToNextLevel = true;
            else ShowInterstitial();
        }
        if (_moveToNextLevel) _stateMachine.ChangeState(_stateHandler.StartState);
    }

    public override void Exit()
    {
        base.Exit();
        var game = Game;
        AdMediation.For(Game.World).Events.InterstitialHidden -= OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        GPReview.ReviewPopupClosed -= ShowFinishScreen;
        game.CompleteLevelScreen.SkipAdButton.ButtonPressed -= OnSkipAdButtonPressed;
        game.CompleteLevelScreen.ToLobby -= OnBonusRewardCollected;
        game.CompleteLevelScreen.Switch(false);
        game.LevelInfoScreen.SwitchLevelProgressInfo(false);
        LevelEndCamera.ReleaseMain(game.World);
    }

    // A prompt that reports closed twice must not record the level twice.
    private void ShowFinishScreen() => _showFinishScreen = !_levelRecorded;

    private void HandleSpellsProgress()
    {
        var game = Game;
        var caster = game.SpellCaster;
        if (caster is { NextSpellToUnlock: not SpellType.None, SpellToUnlock: { } spell })
        {
            int p = caster.SpellProgress;
            game.CompleteLevelScreen.Owner.SetActive(true);
            game.SpellProgressScreen.ShowSpellProgressScreen(p, Math.Min(p + spell.ProgressPerLevel, 100));
            game.SpellProgressScreen.AssignUnlockProgressIcon(spell);
            caster.AddSpellUnlockProgress();
        }
        else game.SpellProgressScreen.HideSpellProgressScreen();
    }

    private void FinishLevel()
    {
        var game = Game;
        var screen = game.CompleteLevelScreen;
        screen.ResetReward();
        screen.WatchAdButton.Enable(true);
        screen.SkipAdButton.Enable(true);
        screen.UpdateFinishLevelText();
        screen.Switch(true);
        // Never twice, when the prompt closes more than once.
        screen.SkipAdButton.ButtonPressed -= OnSkipAdButtonPressed;
        screen.SkipAdButton.ButtonPressed += OnSkipAdButtonPressed;
        game.LevelInfoScreen.SwitchCoinsInfo(true, true);
        game.LevelInfoScreen.SwitchRestartButton(false);
        SavedData.AddNewLevelComplete();
        DataControl.Instance?.SaveData();
        FXHandler.Instance?.ShowConfettiFX();
        Sfx.Play(SoundEffect.LevelWon);
        ProductAnalytics.Instance.OnLevelComplete(LevelNumber);
        ProgressionAnalytics.Instance.OnLevelComplete(LevelNumber);
    }

    private void OnSkipAdButtonPressed()
    {
        var game = Game;
        // One reward per screen: a second press, or a press after the bonus video, pays nothing.
        if (!game.CompleteLevelScreen.ClaimReward()) return;
        game.CoinsController?.AddCoins(LevelReward);
        DataControl.Instance?.SaveData();
        _nextLevelClicked = true;
    }

    private void OnBonusRewardCollected()
    {
        _watchedRV = true;
        _nextLevelClicked = true;
    }

    private void ShowInterstitial()
    {
        var ads = AdsManager.Instance;
        if (ads is not { InterAdEnabled: true } || RemoteConfigManager.Current != InterstitialPlacement.Debriefing)
        {
            _moveToNextLevel = true;
            return;
        }
        // A ready interstitial is shown and the state waits for it to close or fail; otherwise the request only starts loading one.
        bool ready = ads.Source?.IsInterstitialReady() == true;
        Game.InterAd.Check("LevelCompleteDebrief");
        if (!ready) _moveToNextLevel = true;
    }

    private void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        AdsManager.Instance?.ResetTimer();
        Game.BannerAd.Check();
        _moveToNextLevel = true;
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo) => _moveToNextLevel = true;
}
