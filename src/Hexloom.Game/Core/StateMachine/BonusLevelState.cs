/*
 * Runs the play of a bonus level as one state of the state machine. Enter starts the tasks of the
 * level that LevelHandler has already made current and subscribes to their events;
 * OnStartedNewTask and OnChangedGoal then aim the character and start goals. The defeat and
 * completion handlers only set flags, and LogicUpdate turns these into a state change, so this
 * class does not switch state in the middle of an event. Exit removes the subscriptions made in
 * Enter and stops drawing, tweens and tips.
 */
namespace Hexloom.StateMachine;

/// <summary>
/// A bonus level reached through a portal: starts the bonus level's tasks, points the character at each goal
/// and goes back to the main level when the return portal is reached or the tasks are done; a defeat goes to
/// the failure screen, whose replay rebuilds the bonus level and enters this state again.
/// </summary>
public sealed class BonusLevelState : State
{
    public const float FirstTaskDelay = 0.5f;

    private Task? _currentTask;
    private bool _levelFailed;
    private bool _levelFinished;
    // Subscribed on entry and unsubscribed from the same objects, though the level has changed back by then.
    private TasksHandler? _subscribedTasks;
    private LevelHandler? _subscribedLevelHandler;

    public BonusLevelState(StateMachine stateMachine, StateHandler stateHandler) : base(stateMachine, stateHandler) { }

    public Task? CurrentTask => _currentTask;

    private GameStartup Game => _stateHandler.GameStartup;

    public override void Enter()
    {
        base.Enter();
        var game = Game;
        // The same state object is entered again after a replay, and a leftover _levelFailed would
        // send it straight back to the failure screen.
        _levelFailed = _levelFinished = false;
        game.LevelInfoScreen.SwitchRestartButton(false);
        Player.Defeated += OnPlayerDefeated;

        var tasks = game.LevelHandler.CurrentLevel?.TasksHandler;
        if (tasks != null)
        {
            tasks.Init();
            tasks.StartTasks();
            // Attached after StartTasks, so a task announced inside that call is not heard here;
            // StartFirstTask below hands over the first task itself.
            tasks.AllTasksCompleted += OnAllTasksCompleted;
            tasks.StartedNewTask += OnStartedNewTask;
        }
        _subscribedTasks = tasks;
        _subscribedLevelHandler = game.LevelHandler;
        _subscribedLevelHandler.BonusLevelFinished += OnBonusLevelFinished;
        game.LevelInfoScreen.SwitchTips(true);
        game.LevelDrawing.StartDrawing(false);

        void StartFirstTask()
        {
            if (tasks?.CurrentTask() is not { } task) return;
            OnStartedNewTask(task, false);
            if (task.CurrentGoal() is { } goal && task.TaskType == TaskType.Kill) game.PlayerMover.LookAt(goal.Transform.Position);
        }
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(FirstTaskDelay, StartFirstTask);
        else StartFirstTask();

        game.GestureRecognition?.SetActive(true);
    }

    public override void HandleInput()
    {
        base.HandleInput();
        Game.LevelDrawing.HandleInput();
    }

    public override void LogicUpdate()
    {
        base.LogicUpdate();
        // Defeat is tested first, so it wins when the last task completes in the same frame.
        if (_levelFailed) _stateMachine.ChangeState(_stateHandler.FailedLevelScreenState);
        else if (_levelFinished)
        {
            _levelFinished = false;
            _stateMachine.ChangeState(_stateHandler.PlayingState);
        }
    }

    public override void Exit()
    {
        base.Exit();
        var game = Game;
        game.LevelDrawing.AbortDrawing();
        if (_subscribedTasks != null)
        {
            _subscribedTasks.AllTasksCompleted -= OnAllTasksCompleted;
            _subscribedTasks.StartedNewTask -= OnStartedNewTask;
            _subscribedTasks = null;
        }
        if (_subscribedLevelHandler != null) _subscribedLevelHandler.BonusLevelFinished -= OnBonusLevelFinished;
        _subscribedLevelHandler = null;
        Player.Defeated -= OnPlayerDefeated;
        // The recognition object may be destroyed by the time the state is left, hence the check
        // before switching it off.
        if (game.GestureRecognition is { IsDestroyed: false } recognition) recognition.SetActive(false);
        FXHandler.Instance?.ShowWindFX(false);
        game.LevelDrawing.StopDrawing();
        game.PlayerMover.StopTweens();
        game.LevelInfoScreen.SwitchTips(false);
    }

    private void OnPlayerDefeated() => _levelFailed = true;

    private void OnAllTasksCompleted() => _levelFinished = true;

    private void OnBonusLevelFinished() => _levelFinished = true;

    private void OnStartedNewTask(Task task, bool completedTask)
    {
        var game = Game;
        game.LevelDrawing.AbortDrawing();
        // Moves the ReachedGoal subscription from the old task to the new one, so a goal of an
        // earlier task no longer drives the character.
        if (_currentTask != null) _currentTask.ReachedGoal -= OnChangedGoal;
        _currentTask = task;
        task.ReachedGoal -= OnChangedGoal;
        game.HandsAnimation.Draw();
        // Starts the present goal by hand; the subscription on the next line covers the goals that
        // follow.
        OnChangedGoal();
        task.ReachedGoal += OnChangedGoal;
        // OnChangedGoal has no case for ReachPoint, so such a goal is started from here, after a
        // delay.
        if (task.TaskType == TaskType.ReachPoint)
        {
            game.HandsAnimation.MoveIdle();
            StartedReachingPoint();
        }
        if (task.TaskType == TaskType.Kill && task.CurrentGoal()?.GetComponent<Enemy>() is { } enemy) AudioPlayer.Instance?.PlayAudio(enemy.AudioType);
    }

    private void OnChangedGoal()
    {
        var task = _currentTask;
        if (task == null) return;
        var game = Game;
        switch (task.TaskType)
        {
            case TaskType.Kill:
            case TaskType.Chest:
                // A task with no current goal changes neither the aim nor rune recognition.
                if (task.CurrentGoal() is not { } goal) return;
                goal.StartReaching(game.PlayerMover.Self);
                game.PlayerMover.LookAt(goal.Transform.Position);
                // Runed chests open only to spells, so strokes are read as runes there; other chests are only cut.
                if (task.TaskType == TaskType.Chest && goal is not RunedChestsGoal) game.LevelDrawing.DisableRecognizing();
                else game.LevelDrawing.EnableRecognizing();
                break;
            // Here the goal is only started; facing and rune recognition stay as they were.
            case TaskType.BossFightRV:
                task.CurrentGoal()?.StartReaching(game.PlayerMover.Self);
                break;
        }
    }

    private void StartedReachingPoint()
    {
        void Start()
        {
            // Reads _currentTask when the delay ends, so a goal or mover destroyed meanwhile is
            // skipped, and if the task has changed it is the new task's goal that gets started.
            if (_currentTask?.CurrentGoal() is not { IsDestroyed: false } goal || !Engine.Component.Exists(Game.PlayerMover)) return;
            Game.World.Log.Info("[PlayingState]: StartedReachingPoint()");
            goal.StartReaching(Game.PlayerMover.Self);
        }
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(PlayingState.ReachPointDelay, Start);
        else Start();
    }
}
