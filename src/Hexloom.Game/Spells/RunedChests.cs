/*
 * Runs chests that a matching rune opens, and the goal that watches a group of them. A spell
 * reaches a chest through CheckRune and OpenWithSpell, a stroke through Interact; both end in
 * OpenNow, which turns the lid and then lets Opened pay the coins and raise the chest's event.
 * RunedChestsGoal listens to each chest while enabled and is reached by the first opening or by
 * the last fall. Its chest array has to be filled before OnEnable for the subscriptions to be
 * made.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom;

/// <summary>
/// A chest with a rune, coming at the player: the spell of its rune (or a stroke carrying the rune's id) opens
/// it once and pays its coins; anything else knocks it back.
/// </summary>
public sealed class ChestRuned : Behaviour, IRune
{
    public static readonly Vector3 OpenLidAngles = new(-144f, 0f, 0f);
    public const float LidOpenTime = 1f;

    internal RuneType _runeType;
    /// <summary>
    /// None stands for "not laid out" and lets Start take the handler's pattern.
    /// </summary>
    internal GesturePattern _rune = GesturePattern.None;
    internal int _coinsReward = 50;
    internal Transform? _chestCap;
    internal SceneObject? _runeView;
    internal Engine.Rendering.SpriteRenderer? _runeSprite;
    [RuntimeOnly] private IRunedMover? _characterMover;
    [RuntimeOnly] private ICoinSpawner? _coins;
    [RuntimeOnly] private Tween _sequence;
    [RuntimeOnly] private Quaternion _rotation;
    [RuntimeOnly] private bool _isOpened;

    public event Action ChestOpened = delegate { };
    public event Action ChestFellDown = delegate { };

    public GesturePattern Rune => _rune;
    public RuneType RuneType => _runeType;
    public bool IsOpened => _isOpened;
    public int CoinsReward => _coinsReward;

    /// <summary>
    /// Looked up on first read and then kept; a mover set before that read takes the place of the
    /// lookup.
    /// </summary>
    public IRunedMover? CharacterMover { get => _characterMover ??= Owner.GetComponent<IRunedMover>(); set => _characterMover = value; }

    /// <summary>Where the opened chest's coins come from; by default the one beside this component.</summary>
    public ICoinSpawner? Coins { get => _coins ??= Owner.GetComponent<ICoinSpawner>(); set => _coins = value; }

    protected override void Start()
    {
        // A chest laid out with only its rune type takes the rune's pattern and glyph from the handler.
        var handler = RuneViewHandler.Instance;
        // The reference check keeps a pattern that was laid out by hand; without a handler or a
        // pattern for the type, None stays.
        if (ReferenceEquals(_rune, GesturePattern.None) && handler?.RuneGesture(_runeType) is { } pattern) _rune = pattern;
        if (_runeSprite != null) RuneViewHandler.ApplySprite(_runeSprite, handler?.RuneSprite(_runeType));
    }

    protected override void OnEnable()
    {
        _rotation = Transform.Rotation;
        if (CharacterMover is { } m) m.FellDown += OnFellDown;
    }

    protected override void OnDisable()
    {
        _sequence.Kill();
        // Reads the field and not the property, so disabling does not trigger a component lookup.
        if (_characterMover is { } m) m.FellDown -= OnFellDown;
    }

    private void OnFellDown() => ChestFellDown();

    /// <summary>
    /// Gives the mover its target before movement starts; a mover that reports itself as a chest
    /// mover gets the target but is not enabled here.
    /// </summary>
    public void Init(Transform character)
    {
        if (CharacterMover is not { } mover) return;
        mover.SetTarget(character);
        if (!mover.IsChestMover) mover.EnableMovement();
    }

    /// <summary>
    /// An empty rune id never counts as a match, so a stroke with an empty id knocks back a chest
    /// whose rune was not resolved instead of opening it.
    /// </summary>
    public void Interact(IReadOnlyList<Plane> planes, string runeId)
    {
        if (_rune.Id.Length > 0 && string.Equals(runeId, _rune.Id, StringComparison.Ordinal)) OpenNow();
        else EnemyRuned.KnockBack(CharacterMover);
    }

    public void OpenWithSpell(RuneType runeType)
    {
        if (runeType == _runeType && runeType != RuneType.None) OpenNow();
    }

    public void HideRune()
    {
        if (_runeView != null) _runeView.SetActive(false);
    }

    private void OpenNow()
    {
        if (_isOpened) return;
        // Set before the lid turns, so a second hit during that second cannot pay again.
        _isOpened = true;
        HideRune();
        Haptic.VibrationHandler.Instance?.RigidImpactHaptic();
        Sfx.Play(SoundEffect.ChestOpen);
        ProductAnalytics.Instance.OnRunedChestOpened(CutUtil.CurrentLevelNumber, _runeType);
        // Without a lid there is no turn to wait for, and the coins come at once.
        if (_chestCap == null)
        {
            Opened();
            return;
        }
        _sequence = _chestCap.DoLocalRotate(OpenLidAngles, LidOpenTime).OnComplete(Opened);
    }

    private void Opened()
    {
        // With a lid, the coins start at its hinge.
        var at = _chestCap != null ? _chestCap.Position : Transform.Position;
        Coins?.SpawnCoins(at, _coinsReward, 40, 1.4f, 0.8f, 2.4f);
        ChestOpened();
        _sequence = default;
    }
}

/// <summary>A group of runed chests: opening one with its spell, or losing them all, reaches the goal.</summary>
public sealed class RunedChestsGoal : Goal
{
    internal ChestRuned[] _chestsRuned = [];
    [RuntimeOnly] private int _chestsRemoved;

    public static event Action<RuneType> RunedChestActivated = delegate { };
    public static event Action ChestOpened = delegate { };

    public IReadOnlyList<ChestRuned> Chests => _chestsRuned;

    protected override void OnEnable()
    {
        foreach (var c in _chestsRuned)
        {
            if (c == null) continue;
            c.ChestOpened += FinishTask;
            c.ChestFellDown += RemoveChest;
        }
    }

    protected override void OnDisable()
    {
        foreach (var c in _chestsRuned)
        {
            if (c == null) continue;
            c.ChestOpened -= FinishTask;
            c.ChestFellDown -= RemoveChest;
        }
    }

    public override void StartReaching(Transform character)
    {
        foreach (var c in _chestsRuned) c?.Init(character);
        // Announces the rune of the second entry alone; a group of one chest raises nothing.
        if (_chestsRuned.Length > 1 && _chestsRuned[1] != null) RunedChestActivated(_chestsRuned[1].RuneType);
    }

    public void CheckRune(RuneType runeType)
    {
        // Each chest gets the spell, so two with the same rune both open and pay, while FinishTask
        // lets the goal be reached once.
        foreach (var c in _chestsRuned) c?.OpenWithSpell(runeType);
    }

    private void FinishTask()
    {
        if (IsReached) return;
        foreach (var c in _chestsRuned) c?.HideRune();
        InvokeGoalReachedEvent();
        ChestOpened();
    }

    private void RemoveChest()
    {
        // Chests still fall after one was opened; the goal is reached only once.
        if (IsReached) return;
        _chestsRemoved++;
        // With three chests the third fall reaches the goal, and the static ChestOpened is raised
        // although none was opened.
        if (_chestsRemoved == _chestsRuned.Length)
        {
            InvokeGoalReachedEvent();
            ChestOpened();
        }
    }

    internal static void ResetClassEvents()
    {
        // Empty delegates instead of null drop the old subscribers and keep the unchecked raises
        // working.
        RunedChestActivated = delegate { };
        ChestOpened = delegate { };
    }
}
