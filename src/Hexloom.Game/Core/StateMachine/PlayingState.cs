/*
 * Runs a level from the lobby's hand-over until a defeat, a finished task list, a bonus level or a
 * restart leads to another state. Enter hooks up the events and starts or resumes the task list;
 * OnStartedNewTask stores the current task and OnChangedGoal starts its goals. The handlers for
 * the endings only set flags, and LogicUpdate turns them into state changes. StateHandler keeps
 * one instance, so FailedLevel, _bonusLevelPlayed and _currentTask carry over between entries and
 * tell a resumed run from a fresh one.
 */
using Hexloom.Platform;

namespace Hexloom.StateMachine;

/// <summary>
/// The run through a main level: points the character at each task's current goal and starts it, and
/// watches for the ways a run ends (won, lost, a portal, a restart). State changes happen only in the logic step.
/// </summary>
public sealed class PlayingState : State
{
    public const float ReachPointDelay = 0.2f;

    private Task? _currentTask;
    private bool _levelFailed;
    private bool _levelFinished;
    private bool _restartLevel;
    private bool _showRestartInterAd;
    private bool _bonusLevelStarted;
    /// <summary>
    /// Set just before leaving for the bonus level and kept out of the reset in Enter, so the next
    /// entry resumes the task list instead of starting it again.
    /// </summary>
    private bool _bonusLevelPlayed;
    // The task list subscribed on entry; unsubscribed from the same one even if the level changed meanwhile.
    private TasksHandler? _subscribedTasks;

    public PlayingState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    public static event Action PlayingStateExit = delegate { };
    public static event Action<RuneType> ShowRuneTutorial = delegate { };
    public static event Action HideRuneTutorial = delegate { };

    /// <summary>The state was left because the player was defeated; the next entry is a revive.</summary>
    public bool FailedLevel { get; set; }
    public bool ActiveRuneTutorial { get; set; }
    public Task? CurrentTask => _currentTask;

    private GameStartup Game => _stateHandler.GameStartup;
    private int LevelNumber => Game.LevelHandler.CurrentLevelNumber;
    private TasksHandler? LevelTasks => Game.LevelHandler.CurrentLevel?.TasksHandler;

    public override void Enter()
    {
        base.Enter();
        var game = Game;
        // The instance is reused, so an old flag would end the new run in its first LogicUpdate.
        // FailedLevel and _bonusLevelPlayed must survive, since they are read below.
        _bonusLevelStarted = _levelFailed = _levelFinished = _restartLevel = _showRestartInterAd = false;

        Player.Defeated += OnPlayerDefeated;
        game.LevelInfoScreen.RestartButton.ButtonPressed += ShowInterAd;

        // Taking the caster's flag down gives a new spell one hint only; ActiveRuneTutorial
        // carries it until OnChangedGoal can show it.
        if (game.SpellCaster is { NewSpellAvailable: true } caster)
        {
            caster.NewSpellAvailable = false;
            ActiveRuneTutorial = true;
        }

        var tasks = LevelTasks;
        if (FailedLevel || _bonusLevelPlayed)
        {
            game.LevelInfoScreen.SwitchRestartButton(true);
            game.LevelInfoScreen.SwitchTips(true);
        }
        else tasks?.StartTasks();

        _subscribedTasks = tasks;
        if (tasks != null)
        {
            // Subscribed after StartTasks, so the first task is not heard through the event; the
            // direct OnStartedNewTask call below takes its place.
            tasks.AllTasksCompleted += OnAllTasksCompleted;
            tasks.StartedNewTask += OnStartedNewTask;
        }

        // A revive keeps the _currentTask of the lost run and does not start its goal again. A
        // fresh run or a return from a bonus level goes through OnStartedNewTask.
        if (FailedLevel)
        {
            game.SkinReward?.SetActive(true);
            game.MagicReward?.SetActive(true);
        }
        else if (tasks?.CurrentTask() is { } current) OnStartedNewTask(current, false);

        game.LevelDrawing.StartDrawing(false);

        // On a revive OnStartedNewTask is skipped, so this is what turns the character to the
        // enemy again.
        if (_currentTask?.CurrentGoal() is { } goal && _currentTask.TaskType == TaskType.Kill)
            game.PlayerMover.LookAt(goal.Transform.Position);

        game.GestureRecognition?.SetActive(true);
        _bonusLevelPlayed = false;

        LevelHandler.BonusLevelStarted += OnBonusLevelStarted;
        AdMediation.For(Game.World).Events.InterstitialHidden += OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
    }

    public override void HandleInput()
    {
        base.HandleInput();
        Game.LevelDrawing.HandleInput();
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        // The order ranks the endings: if the player is defeated in the same frame as the last
        // task completes, the defeat wins. ChangeState runs Exit and the next Enter at once, so a
        // flag meant for a later entry is set before the call.
        if (_levelFailed)
        {
            FailedLevel = true;
            _stateMachine.ChangeState(_stateHandler.FailedLevelScreenState);
        }
        else if (_levelFinished)
        {
            FailedLevel = false;
            _stateMachine.ChangeState(_stateHandler.FinishLevelScreenState);
        }
        else if (_bonusLevelStarted)
        {
            _bonusLevelPlayed = true;
            _stateMachine.ChangeState(_stateHandler.BonusLevelState);
        }
        else if (_showRestartInterAd)
        {
            // A restart takes two logic steps: this one clears the request, checks the ad and lets
            // RestartLevel set _restartLevel, and the next one changes to StartState. On level 1
            // the ad check is skipped but the restart goes on.
            _showRestartInterAd = false;
            if (AdsManager.Instance is { InterAdEnabled: true } && LevelNumber != 1) Game.InterAd.Check("LevelRestart");
            RestartLevel();
        }
        else if (_restartLevel)
        {
            FailedLevel = false;
            _stateMachine.ChangeState(_stateHandler.StartState);
        }
    }

    public override void Exit()
    {
        base.Exit();
        var game = Game;
        game.StartScreen.HideChestChainsTutorial();
        game.SkinReward?.SetActive(false);
        game.MagicReward?.SetActive(false);
        PlayingStateExit();
        game.LevelDrawing.AbortDrawing();

        game.LevelInfoScreen.RestartButton.ButtonPressed -= ShowInterAd;
        if (_subscribedTasks != null)
        {
            _subscribedTasks.AllTasksCompleted -= OnAllTasksCompleted;
            _subscribedTasks.StartedNewTask -= OnStartedNewTask;
            _subscribedTasks = null;
        }
        game.LevelInfoScreen.SwitchTips(false);
        Player.Defeated -= OnPlayerDefeated;

        if (game.GestureRecognition is { IsDestroyed: false } recognition) recognition.SetActive(false);
        FXHandler.Instance?.ShowWindFX(false);
        game.LevelDrawing.StopDrawing();

        LevelHandler.BonusLevelStarted -= OnBonusLevelStarted;
        AdMediation.For(Game.World).Events.InterstitialHidden -= OnInterstitialHidden;
        AdMediation.For(Game.World).Events.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;

        game.PlayerMover.StopTweens();
    }

    private void OnPlayerDefeated() => _levelFailed = true;

    private void OnAllTasksCompleted() => _levelFinished = true;

    private void OnBonusLevelStarted() => _bonusLevelStarted = true;

    private void ShowInterAd() => _showRestartInterAd = true;

    private void OnStartedNewTask(Task task, bool completedTask)
    {
        var game = Game;
        game.LevelDrawing.AbortDrawing();
        _currentTask = task;
        // Removing before adding keeps a single subscription if the same task is passed in again,
        // as on a return from a bonus level. The handler is off while OnChangedGoal is called
        // directly for the first goal.
        task.ReachedGoal -= OnChangedGoal;
        game.HandsAnimation.Draw();
        OnChangedGoal();
        task.ReachedGoal += OnChangedGoal;

        // OnChangedGoal has no case for ReachPoint, so the goal of such a task is started from
        // here, after the delay.
        if (task.TaskType == TaskType.ReachPoint)
        {
            game.HandsAnimation.MoveIdle();
            StartedReachingPoint();
            HideRuneTutorial();
        }

        // A missing AdsManager fails the pattern, so the ad check is skipped just as it is when
        // ads are disabled.
        if (LevelTasks?.CurrentTaskIndex == 2 && AdsManager.Instance is { InterAdEnabled: true }
            && RemoteConfigManager.Current == InterstitialPlacement.Spot && LevelNumber != 1)
            game.InterAd.Check("Spot");
        if (task.TaskType == TaskType.Kill && task.CurrentGoal()?.GetComponent<Enemy>() is { } enemy) AudioPlayer.Instance?.PlayAudio(enemy.AudioType);
    }

    /// <summary>
    /// Called directly for a task's first goal and through ReachedGoal after that. It reads
    /// CurrentGoal at that moment; for Kill and Chest, no goal means nothing is started.
    /// </summary>
    private void OnChangedGoal()
    {
        var task = _currentTask;
        if (task == null) return;
        var game = Game;
        switch (task.TaskType)
        {
            case TaskType.Kill:
            case TaskType.Chest:
                if (task.CurrentGoal() is not { } goal) return;
                goal.StartReaching(game.PlayerMover.Self);
                game.PlayerMover.LookAt(goal.Transform.Position);
                if (task.TaskType == TaskType.Chest)
                {
                    game.LevelDrawing.DisableRecognizing();
                    return;
                }
                game.LevelDrawing.EnableRecognizing();
                // A runed enemy shows its own rune hint: the new spell's hint waits for an ordinary enemy.
                if (ActiveRuneTutorial && goal.GetComponent<EnemyRuned>() == null)
                {
                    ShowRuneTutorial(game.SpellCaster?.NewRuneTypeAvailable ?? RuneType.None);
                    ActiveRuneTutorial = false;
                }
                break;
            case TaskType.BossFightRV:
                task.CurrentGoal()?.StartReaching(game.PlayerMover.Self);
                break;
        }
    }

    private void StartedReachingPoint()
    {
        var timer = ExtendedBehavior.Instance;
        if (timer == null) StartCurrentPoint();
        else timer.Wait(ReachPointDelay, StartCurrentPoint);
    }

    private void StartCurrentPoint()
    {
        var mover = Game.PlayerMover;
        // The wait holds no goal: the current one is looked up when it ends, and a goal or mover
        // destroyed meanwhile is skipped.
        if (_currentTask?.CurrentGoal() is { IsDestroyed: false } goal && Engine.Component.Exists(mover))
            goal.StartReaching(mover.Self);
    }

    private void RestartLevel()
    {
        _restartLevel = true;
        ProductAnalytics.Instance.OnLevelRestarted(LevelNumber, RestartType.GUI);
        ProgressionAnalytics.Instance.OnLevelRestarted(LevelNumber);
    }

    private void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        AdsManager.Instance?.ResetTimer();
        Game.BannerAd.Check();
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo) { }

    /// <summary>
    /// Static events outlive the state instance; fresh empty delegates drop the subscribers and
    /// still let the events be raised without a null check.
    /// </summary>
    internal static void ResetClassEvents()
    {
        PlayingStateExit = delegate { };
        ShowRuneTutorial = delegate { };
        HideRuneTutorial = delegate { };
    }
}
