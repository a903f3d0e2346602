namespace Hexloom.StateMachine;

/// <summary>Owns the state machine and one instance of every state for the life of the scene.</summary>
public sealed class StateHandler
{
    public StateHandler(GameStartup gameStartup)
    {
        GameStartup = gameStartup;
        Initialize();
    }

    public StateMachine StateMachine { get; set; } = null!;
    public StartState StartState { get; set; } = null!;
    public TutorialState TutorialState { get; set; } = null!;
    public PlayingState PlayingState { get; set; } = null!;
    public FinishLevelScreenState FinishLevelScreenState { get; set; } = null!;
    public FailedLevelScreenState FailedLevelScreenState { get; set; } = null!;
    public BonusLevelState BonusLevelState { get; set; } = null!;
    public GameStartup GameStartup { get; set; }

    private void Initialize()
    {
        StateMachine = new StateMachine();
        StartState = new StartState(StateMachine, this);
        TutorialState = new TutorialState(StateMachine, this);
        PlayingState = new PlayingState(StateMachine, this);
        FinishLevelScreenState = new FinishLevelScreenState(StateMachine, this);
        FailedLevelScreenState = new FailedLevelScreenState(StateMachine, this);
        BonusLevelState = new BonusLevelState(StateMachine, this);
        StateMachine.Initialize(StartState);
    }

    public void Run()
    {
        StateMachine.CurrentState?.HandleInput();
        // A handler may have changed the state during the input step; the logic step goes to the current one.
        StateMachine.CurrentState?.LogicUpdate();
    }

    public void ExitStateMachine() => StateMachine.CurrentState?.Exit();
}
