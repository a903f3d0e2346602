/*
 * Handles the choices after a defeat as flags set by buttons and ad callbacks, which LogicUpdate
 * turns into one of three state changes: restart through StartState, revive into PlayingState, or
 * replay into BonusLevelState. Enter schedules the screen after a short delay and listens for
 * interstitial events; Exit hides the screen and removes the handlers. A restart may first wait
 * for an interstitial to close or fail. LevelHandler's current level type decides what the two
 * buttons stand for.
 */
using Hexloom.Platform;

namespace Hexloom.StateMachine;

/// <summary>
/// Level lost: offers a rewarded video (a revive in a main level, a replay of the bonus level in a bonus
/// level) or a restart / give-up, possibly behind an interstitial.
/// </summary>
public sealed class FailedLevelScreenState : State
{
    public const float ScreenDelay = 0.1f;

    private bool _replayLevel;
    private bool _replayLevelClicked;
    private bool _reviveClicked;
    private bool _replayBonusLevel;
    private bool _active;
    private int _entries;

    public FailedLevelScreenState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    private GameStartup Game => _stateHandler.GameStartup;
    /// <summary>
    /// Entering a bonus level does not change CurrentLevelNumber, so a defeat there is reported
    /// under the main level's number.
    /// </summary>
    private int LevelNumber => Game.LevelHandler.CurrentLevelNumber;
    private bool InBonusLevel => Game.LevelHandler.CurrentLevelType == LevelType.Bonus;

    public override void Enter()
    {
        base.Enter();
        _active = true;
        // Each entry gets its own number for the delayed callback to carry: if entry 3 is left and
        // entry 4 begins within the delay, the callback holding 3 no longer matches _entries and
        // does nothing.
        int entry = ++_entries;
        var timer = ExtendedBehavior.Instance;
        if (timer == null) SetUpScreen(entry);
        else timer.Wait(ScreenDelay, () => SetUpScreen(entry));

        _replayBonusLevel = _replayLevelClicked = _reviveClicked = false;
        AdMediation.For(Game.World).Events.InterstitialHidden += OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        var game = Game;
        if (_replayLevelClicked)
        {
            _replayLevelClicked = false;
            var ads = AdsManager.Instance;
            if (ads is not { InterAdEnabled: true } || LevelNumber == 1) _replayLevel = true;
            else
            {
                // Readiness is read before Check, which may show an ad or start loading one. If
                // one was ready, _replayLevel stays false until the hidden or failed event;
                // otherwise the restart goes ahead in this same update.
                bool ready = ads.Source?.IsInterstitialReady() == true;
                game.InterAd.Check("LevelFailedDebrief");
                if (!ready) _replayLevel = true;
            }
        }

        // A restart outranks a revive, and a revive outranks a bonus replay, if more than one flag
        // is set.
        if (_replayLevel)
        {
            _stateHandler.PlayingState.FailedLevel = false;
            _stateMachine.ChangeState(_stateHandler.StartState);
            _replayLevel = false;
        }
        else if (_reviveClicked)
        {
            // Player.Die ignores defeats while its flag is set, so the flag is cleared before play
            // resumes.
            Player.SetAlive();
            _stateMachine.ChangeState(_stateHandler.PlayingState);
            AudioPlayer.Instance?.SetMusicVolume(0.6f);
        }
        else if (_replayBonusLevel && InBonusLevel)
        {
            Player.SetAlive();
            _replayBonusLevel = false;
            _stateMachine.ChangeState(_stateHandler.BonusLevelState);
        }
    }

    public override void Exit()
    {
        base.Exit();
        // Stops a pending SetUpScreen and a late reward callback from acting on a state already
        // left.
        _active = false;
        var screen = Game.FailedLevelScreen;
        screen.Switch(false);
        screen.WatchAdButton.ButtonPressed -= OnStartWatchingRV;
        screen.SkipAdButton.ButtonPressed -= OnSkipAdButtonPressed;
        Game.LevelInfoScreen.SwitchLevelProgressInfo(false);
        AdMediation.For(Game.World).Events.InterstitialHidden -= OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
    }

    private void SetUpScreen(int entry)
    {
        // The state may have been left (or left and entered again) within the delay.
        if (!_active || entry != _entries) return;
        var game = Game;
        var screen = game.FailedLevelScreen;
        if (InBonusLevel) screen.SetBonusLevelUI();
        else screen.SetMainLevelUI();
        screen.Switch(true);
        screen.WatchAdButton.ButtonPressed += OnStartWatchingRV;
        screen.SkipAdButton.ButtonPressed += OnSkipAdButtonPressed;
        game.LevelInfoScreen.SwitchLevelProgressInfo(true);
        game.LevelInfoScreen.SwitchRestartButton(false);
        ProductAnalytics.Instance.OnLevelFailed(LevelNumber);
        ProgressionAnalytics.Instance.OnLevelFailed(LevelNumber);
        AudioPlayer.Instance?.SetMusicVolume(0f);
        Sfx.Play(SoundEffect.LevelLost);
    }

    private void OnStartWatchingRV()
    {
        var rewarded = RewardedAdManager.Instance;
        if (rewarded != null) rewarded.OpenRewardedAd(FailedLevelRewardedVideoResult, RewardedPlacements.ReviveFailedLevel);
        ProductAnalytics.Instance.OnReviveRVRequested(LevelNumber, RewardedEventType.Request);
    }

    private void FailedLevelRewardedVideoResult()
    {
        if (!_active) return;
        if (InBonusLevel)
        {
            // The level is rebuilt now, before LogicUpdate re-enters BonusLevelState, whose Enter
            // reads the tasks of the current level.
            Game.LevelHandler.ReplayBonusLevel();
            _replayBonusLevel = true;
        }
        else
        {
            _reviveClicked = true;
            ProductAnalytics.Instance.OnReviveRVRequested(LevelNumber, RewardedEventType.Complete);
        }
    }

    private void OnSkipAdButtonPressed()
    {
        if (InBonusLevel)
        {
            // Destroys both the bonus level and the deferred main level and sets the type back to
            // Main, so the only way on is a restart through StartState.
            Game.LevelHandler.RemoveBonusLevel();
            _replayLevelClicked = true;
        }
        else
        {
            _replayLevelClicked = true;
            ProductAnalytics.Instance.OnLevelRestarted(LevelNumber, RestartType.Fail);
        }
    }

    private void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        _replayLevel = true;
        AdsManager.Instance?.ResetTimer();
        Game.BannerAd.Check();
    }

    /// <summary>
    /// A failed display must release the wait too, or the chosen restart would not happen.
    /// </summary>
    private void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo) => _replayLevel = true;
}
