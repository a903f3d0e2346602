using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The rune on an enemy: only the spell of that rune kills it; a stroke with any other id knocks it back.
/// Sits beside the enemy, which offers itself as <see cref="ISpellTarget"/>.
/// </summary>
public sealed class EnemyRuned : Behaviour, IRune
{
    public const float FirstHintDelay = 2f;
    public const float SecondHintDelay = 7.5f;

    internal RuneType _runeType;
    internal SpriteRenderer? _runeView;
    internal Transform? _lookPoint;
    [RuntimeOnly] private ISpellTarget? _target;
    [RuntimeOnly] private IRunedMover? _characterMover;
    [RuntimeOnly] private GesturePattern _rune = GesturePattern.None;
    [RuntimeOnly] private bool _isAlive = true;

    public static event Action<RuneType> SwowRuneTutorial = delegate { };
    public static event Action<Transform?> RunedEnemyActivated = delegate { };
    public static event Action RunedEnemyKilled = delegate { };

    public GesturePattern Rune => _rune;
    public RuneType RuneType => _runeType;
    public bool IsAlive => _isAlive;
    public SpriteRenderer? RuneView => _runeView;

    /// <summary>The enemy as spells see it; by default the one beside this component.</summary>
    public ISpellTarget? Target { get => _target ??= Owner.GetComponent<ISpellTarget>(); set => _target = value; }

    /// <summary>The mover that pushes and drops the enemy; by default the one beside this component.</summary>
    public IRunedMover? CharacterMover
    {
        get => _characterMover ??= Owner.GetComponent<IRunedMover>();
        set
        {
            if (IsActiveAndEnabled && _characterMover != null) _characterMover.FellDown -= Die;
            _characterMover = value;
            if (IsActiveAndEnabled && value != null) value.FellDown += Die;
        }
    }

    /// <summary>Lays the rune out (scene building outside this assembly); before the object starts.</summary>
    public void Configure(RuneType runeType, SpriteRenderer? runeView, Transform? lookPoint = null)
    {
        _runeType = runeType;
        _runeView = runeView;
        _lookPoint = lookPoint;
    }

    protected override void Start()
    {
        var handler = RuneViewHandler.Instance;
        if (_runeView != null) RuneViewHandler.ApplySprite(_runeView, handler?.RuneSprite(_runeType));
        _rune = handler?.RuneGesture(_runeType) ?? GesturePattern.None;
    }

    protected override void OnEnable()
    {
        if (CharacterMover is { } m) m.FellDown += Die;
    }

    protected override void OnDisable()
    {
        if (_characterMover is { } m) m.FellDown -= Die;
    }

    protected override void OnDestroy() => Die();

    /// <summary>The enemy started toward the player: turn the view to it and hint the rune while it lives.</summary>
    public void Init()
    {
        RunedEnemyActivated(_lookPoint);
        var timer = ExtendedBehavior.Instance;
        timer?.Wait(FirstHintDelay, HintIfAlive);
        timer?.Wait(SecondHintDelay, HintIfAlive);
    }

    private void HintIfAlive()
    {
        if (_isAlive) SwowRuneTutorial(_runeType);
    }

    public void Interact(IReadOnlyList<Plane> planes, string runeId)
    {
        // A rune that never resolved has the empty id, which every cutting stroke carries too: no match then.
        if (_rune.Id.Length > 0 && string.Equals(_rune.Id, runeId, StringComparison.Ordinal))
        {
            if (Target is not { IsSliced: true }) Kill();
            return;
        }
        KnockBack(CharacterMover);
    }

    internal static void KnockBack(IRunedMover? mover)
    {
        if (mover == null) return;
        FXHandler.Instance?.ShowPushFX(mover.Position + new Vector3(0f, 0.35f, 0f));
        mover.Push();
    }

    public void Kill()
    {
        Die();
        if (_runeView != null) _runeView.Owner.SetActive(false);
        Target?.PrepareForSlicing(true, true);
    }

    public void Die()
    {
        if (!_isAlive) return;
        _isAlive = false;
        RunedEnemyKilled();
    }

    /// <summary>Gives an enemy with a character mover a rune, its glyph <paramref name="viewHeight"/> above its feet.</summary>
    public static EnemyRuned AddTo(SceneObject enemy, RuneType rune, float viewHeight)
    {
        enemy.AddComponent<CharacterMoverRuned>();
        var view = enemy.World.CreateObject("RuneView", enemy.Transform);
        view.Transform.LocalPosition = new Vector3(0f, viewHeight, 0f);
        var sprite = view.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.62f, 0.62f);
        var runed = enemy.AddComponent<EnemyRuned>();
        runed.Configure(rune, sprite);
        return runed;
    }

    internal static void ResetClassEvents()
    {
        SwowRuneTutorial = delegate { };
        RunedEnemyActivated = delegate { };
        RunedEnemyKilled = delegate { };
    }
}

/// <summary>A prop with a rune: any stroke that touches it splits it.</summary>
public sealed class PropsRuned : Behaviour, IRune
{
    internal RuneType _runeType;
    internal GesturePattern _rune = GesturePattern.None;
    internal SpriteRenderer? _sprite;
    [RuntimeOnly] private IPlaneSplittable? _props;

    public GesturePattern Rune => _rune;
    public RuneType RuneType => _runeType;

    public IPlaneSplittable? Props { get => _props ??= Owner.GetComponent<IPlaneSplittable>(); set => _props = value; }

    public void Interact(IReadOnlyList<Plane> planes, string runeId)
    {
        if (_sprite != null) _sprite.Owner.SetActive(false);
        if (Props is not { } props) return;
        props.PrepareForSlicing(false, false);
        props.SplitByPlanes(planes);
    }
}

/// <summary>Armour with a rune on it: strokes have no effect on it.</summary>
public sealed class Armor : Behaviour, IRune
{
    internal GesturePattern _rune = GesturePattern.None;

    public GesturePattern Rune => _rune;
    public RuneType RuneType => RuneType.None;

    public void Interact(IReadOnlyList<Plane> planes, string runeId) { }
}
