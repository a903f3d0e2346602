/*
 * Holds the game in the lobby until the start barrier is cut or a restart is asked for. Enter
 * opens the menus the level number allows and listens to the barrier, the first press and the
 * restart button; OnInputDetected then swaps the menus for the run's controls. Cutting the barrier
 * leads through OnRemovedBarrier and a wait to StartRun, and LogicUpdate acts on the flags these
 * handlers set. One instance serves every lobby, so Enter resets those flags while _lobbyCount and
 * _shownSkinShop carry over.
 */
using Hexloom.Platform;

namespace Hexloom.StateMachine;

/// <summary>
/// The lobby before every run: the first tap closes it and turns drawing on, cutting the start barrier
/// starts the run 1.4 s later, the restart button reloads the level.
/// </summary>
public sealed class TutorialState : State
{
    public const float StartDelay = 1.4f;

    private bool _completeTutorial;
    private bool _startLevel;
    private bool _tapDetected;
    private bool _restartLevel;
    private bool _shownSkinShop;
    private Goal? _barrier;
    private int _lobbyCount;

    public TutorialState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    private GameStartup Game => _stateHandler.GameStartup;
    private int LevelNumber => Game.LevelHandler.CurrentLevelNumber;

    public override void Enter()
    {
        base.Enter();
        var game = Game;
        _completeTutorial = false;
        _startLevel = false;
        _tapDetected = false;
        _restartLevel = false;
        _lobbyCount++;

        game.ManaUpgradeController?.UpdateView(UpgradeCostType.Coins);
        game.DamageUpgradeController?.UpdateView(UpgradeCostType.Coins);
        game.MoneyUpgradeController?.UpdateView(UpgradeCostType.Coins);

        int n = LevelNumber;
        // Level 1 shows none of these; levels 2 and 3 get the upgrades, the store and
        // customization; FreeCoinsPlacement joins from level 4.
        if (n > 1)
        {
            game.ManaShop.SwitchUpgradeView(true);
            game.StoreScreen.SwitchStoreButton(true);
            game.CustomizationShop.SwitchShopButton(true);
            if (n > 3) game.FreeCoinsPlacement.Switch(true);
        }
        if (n == 5 && StoredSettingsCommon.ShowAutoMagicShopPopup())
        {
            game.StoreScreen.SwitchStore(true);
            StoredSettingsCommon.SaveAutoMagicShopPopup();
        }

        game.LevelInfoScreen.SwitchCoinsInfo(true, false);
        game.GameSettingsUI.SwitchSettingsButton(true);

        // Kept in a field so that Exit unsubscribes from this same barrier, even if the level
        // handler has another level by then.
        _barrier = game.LevelHandler.CurrentLevel?.StartBarrier;
        if (_barrier != null) _barrier.GoalReached += OnRemovedBarrier;
        game.LevelDrawing.LeftButtonPressedFirst += OnInputDetected;
        game.LevelInfoScreen.RestartButton.ButtonPressed += RestartLevel;
        // A restart's interstitial closes here, in the new lobby: the banner comes back with it.
        AdMediation.For(Game.World).Events.InterstitialHidden += OnInterstitialHidden;

        // Has to come before the run: PlayingState.Enter calls StartTasks on this list.
        game.LevelHandler.CurrentLevel?.TasksHandler?.Init();

        if (n == 4 && !_shownSkinShop && StoredSettingsCommon.ShowAutoSkinsShopPopup())
        {
            game.CustomizationShop.SwitchShop(true);
            _shownSkinShop = true;
            StoredSettingsCommon.SaveAutoSkinsShopPopup();
        }

        ProductAnalytics.Instance.OnLobbyLoaded(n);
    }

    public override void HandleInput()
    {
        base.HandleInput();
        // Once the barrier is cut, drawing gets no more input for the rest of the wait; the
        // restart button is still heard.
        if (!_completeTutorial) Game.LevelDrawing.HandleInput();
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        // A restart pressed during the wait, or in the frame the wait ends, beats the start.
        if (_restartLevel) _stateMachine.ChangeState(_stateHandler.StartState);
        else if (_startLevel) _stateMachine.ChangeState(_stateHandler.PlayingState);
    }

    public override void Exit()
    {
        base.Exit();
        var game = Game;
        if (_barrier != null) _barrier.GoalReached -= OnRemovedBarrier;
        _barrier = null;
        game.LevelInfoScreen.RestartButton.ButtonPressed -= RestartLevel;
        AdMediation.For(Game.World).Events.InterstitialHidden -= OnInterstitialHidden;
        game.LevelDrawing.LeftButtonPressedFirst -= OnInputDetected;
        game.LevelDrawing.StopDrawing();
    }

    private void OnInputDetected()
    {
        // Later presses in the same lobby would otherwise start the drawing and report the level
        // start again.
        if (_tapDetected) return;
        _tapDetected = true;
        var game = Game;

        game.StartScreen.Switch(false);
        game.LevelInfoScreen.SwitchLevelProgressInfo(false);
        game.ManaShop.SwitchUpgradeView(false);
        game.StoreScreen.SwitchStoreButton(false);
        game.CustomizationShop.SwitchShopButton(false);
        game.FreeCoinsPlacement.Switch(false);

        game.LevelInfoScreen.SwitchRestartButton(true);
        game.GameSettingsUI.SwitchSettingsButton(false);
        game.LevelInfoScreen.SwitchTips(true);

        game.HandsAnimation.Draw();

        // Recognizing stays off for the lobby; PlayingState enables it when a Kill goal comes up.
        game.LevelDrawing.DisableRecognizing();
        game.LevelDrawing.StartDrawing(true);

        int n = LevelNumber;
        if (n > 1)
        {
            game.SkinReward?.SetActive(true);
            game.MagicReward?.SetActive(true);
        }

        // The first start of a level is reported as First and then saved, so starting the same
        // level again takes the AfterRestart branch.
        if (StoredSettingsEvents.LevelStarted(n)) ProductAnalytics.Instance.OnLevelStarted(n, StartType.AfterRestart);
        else
        {
            ProductAnalytics.Instance.OnLevelStarted(n, StartType.First);
            StoredSettingsEvents.SaveStartedLevel(n);
        }
        ProgressionAnalytics.Instance.OnLevelStarted(n);

        AudioPlayer.Instance?.SetMusicVolume(0.6f);
    }

    private void OnRemovedBarrier()
    {
        _completeTutorial = true;
        // Copied before the wait: if the barrier is cut in lobby 3 and a restart opens lobby 4,
        // the old callback compares 3 with 4 and does nothing.
        int lobby = _lobbyCount;
        var timer = ExtendedBehavior.Instance;
        if (timer == null) StartRun(lobby);
        else timer.Wait(StartDelay, () => StartRun(lobby));
    }

    private void OnInterstitialHidden(string adUnitId, AdInfo adInfo) => Game.BannerAd.Check();

    private void StartRun(int lobby)
    {
        // A restart in the meantime re-entered the lobby: the flag is cleared, and a barrier cut in the new
        // lobby has its own wait.
        if (!_completeTutorial || lobby != _lobbyCount) return;
        _startLevel = true;
        var ads = AdsManager.Instance;
        if (ads is { InterAdEnabled: true } && RemoteConfigManager.Current == InterstitialPlacement.Tutorial && LevelNumber != 1)
            Game.InterAd.Check("Tutorial");
    }

    private void RestartLevel()
    {
        // LogicUpdate makes the change: StartState loads the level again and enters a new lobby on
        // its own next logic step.
        _restartLevel = true;
        Game.SkinReward?.SetActive(false);
        Game.MagicReward?.SetActive(false);
        ProgressionAnalytics.Instance.OnLevelRestarted(LevelNumber);
        ProductAnalytics.Instance.OnLevelRestarted(LevelNumber, RestartType.GUI);
    }
}
