using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.StateMachine;

namespace Hexloom;

/// <summary>
/// The composition root of the scene "Game": holds the scene components the game flow needs, creates the
/// controllers at start, owns the state handler and runs it every frame. <see cref="Instance"/> is the
/// game's service locator.
/// </summary>
public sealed partial class GameStartup : Behaviour
{
    // Laid out with the scene (Content/GameScene); the start step assumes all of them are present.
    internal TasksHandler? _tasksHandler;
    internal LevelHandler _levelHandler = null!;
    internal CharacterMover _playerMover = null!;
    internal SceneObject? _gestureRecognition;
    internal StartScreen _startScreen = null!;
    internal LevelInfoScreen _levelInfoScreen = null!;
    internal PowerView _powerView = null!;
    internal UpgradeView _manaShop = null!, _damageShop = null!, _moneyShop = null!;
    internal CustomizationShop _customizationShop = null!;
    internal CoinsView _coinsView = null!;
    internal Stats _stats = null!;
    internal SpellData[] _spellDatas = [];
    internal AdPlacement _bannerAd = null!;

    [RuntimeOnly] private CoinsController? _coinsController;
    [RuntimeOnly] private StateHandler? _stateHandler;

    public static GameStartup? Instance { get; set; }

    public TasksHandler? TasksHandler => _tasksHandler;
    public LevelHandler LevelHandler => _levelHandler;
    public CharacterMover PlayerMover => _playerMover;
    public SceneObject? GestureRecognition => _gestureRecognition;
    public StartScreen StartScreen => _startScreen;
    public LevelInfoScreen LevelInfoScreen => _levelInfoScreen;
    public PowerView PowerView => _powerView;
    public UpgradeView ManaShop => _manaShop;
    public UpgradeView DamageShop => _damageShop;
    public UpgradeView MoneyShop => _moneyShop;
    public CustomizationShop CustomizationShop => _customizationShop;
    public AdPlacement BannerAd => _bannerAd;

    public CoinsController? CoinsController => _coinsController;
    public StateHandler? StateHandler => _stateHandler;
    public InputHandler? InputHandler { get; set; }
    public GestureHandler? GestureHandler { get; set; }
    public PowerController? PowerController { get; set; }
    public PowerModel? PowerModel { get; set; }
    public UpgradesHandler? UpgradesHandler { get; set; }
    public UpgradeController? ManaUpgradeController { get; set; }
    public UpgradeModel? ManaUpgradeModel { get; set; }
    public UpgradeController? DamageUpgradeController { get; set; }
    public UpgradeModel? DamageUpgradeModel { get; set; }
    public UpgradeController? MoneyUpgradeController { get; set; }
    public UpgradeModel? MoneyUpgradeModel { get; set; }
    public SpellCaster? SpellCaster { get; set; }

    protected override void Awake()
    {
        // Instance is never cleared; a later duplicate removes its whole scene object.
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;

        GestureHandler = new GestureHandler(_recognizer);

        PowerModel = new PowerModel(_stats.ManaData.ConsumptionCoef);
        PowerController = new PowerController(PowerModel, _powerView);

        _coinsController = new CoinsController(_coinsView);

        ManaUpgradeModel = new UpgradeModel(_stats.ManaUpgradeCosts(), SavedData.MaxManaUpgradeLevel, UpgradeType.Mana);
        ManaUpgradeController = new UpgradeController(ManaUpgradeModel, _manaShop, _coinsController);

        DamageUpgradeModel = new UpgradeModel(_stats.DamageUpgradeCosts(), StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Damage), UpgradeType.Damage);
        DamageUpgradeController = new UpgradeController(DamageUpgradeModel, _damageShop, _coinsController);

        MoneyUpgradeModel = new UpgradeModel(_stats.MoneyUpgradeCosts(), StoredSettingsUpgrades.UpgradeLevel(UpgradeType.Money), UpgradeType.Money);
        MoneyUpgradeController = new UpgradeController(MoneyUpgradeModel, _moneyShop, _coinsController);

        UpgradesHandler = new UpgradesHandler(PowerController, ManaUpgradeController, DamageUpgradeController, MoneyUpgradeController, _stats);
        UpgradesHandler.UpdateMaxMana();

        SpellCaster = new SpellCaster(_spellDatas, _recognizer ?? World.GetService<GestureRecognizer>())
        {
            Recognition = new LevelDrawingRecognition(LevelDrawing),
            CurrentGoal = () => SpellWiring.CurrentGoal(this),
            Hands = _handsAnimation,
        };
        // Started at a later level: the spells are where playing up to it would have left them.
        if (DevOptions.AppliedStartLevel is { } startLevel) SpellProgressAtLevel.Apply(SpellCaster, Math.Min(startLevel, DataControl.MaxPlausibleLevel + 1) - 1);
        // A spell opened mid-level: a goal already recognising switches the drawing to runes at once.
        SpellCaster.Opened += _ => { if (LevelDrawing.Recognizing) LevelDrawing.EnableRecognizing(); };
        // Each open spell shows its rune among the tips.
        SpellCaster.Opened += _levelInfoScreen.AddTip;
        foreach (var spell in _spellDatas) if (SpellCaster.IsSpellOpened(spell.SpellType)) _levelInfoScreen.AddTip(spell.SpellType);

        InputHandler = new InputHandler(World);

        // Constructing the handler enters the start state (and loads the level); it is stored only afterwards.
        var stateHandler = new StateHandler(Instance);
        _stateHandler = stateHandler;

        // The game's hands wear what the shop puts on.
        if (_handsAnimation != null && _handsAnimation.GetComponent<HandsSwitcher>() is { } handsSwitcher)
            Content.HandsLayout.WearShopSkins(handsSwitcher, _customizationShop);
        _customizationShop.SetCurrentHandsSelected();

        ProgressionAnalytics.Instance.OnGameStarted();
        ProductAnalytics.Instance.OnGameStarted();

        _bannerAd.Check();
    }

    protected override void Update() => _stateHandler?.Run();

    protected override void OnDestroy()
    {
        if (_stateHandler == null) return;
        _stateHandler.ExitStateMachine();
        UpgradesHandler?.Destroy();
        ManaUpgradeController?.Destroy();
    }

    internal static void ResetInstance() => Instance = null;
}
