using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>
/// A chest hanging on chains. Children: 1 the chest body with the lid as its child 0, 2 onward the chain groups
/// (each group's children are its links). It drops once every chain has been cut, opens when it lands and pays.
/// </summary>
public sealed class ChestCut : Goal
{
    private const float DropCheckSeconds = 2f;

    internal int _coinsReward = 10;
    internal SceneObject? _glowFX;
    internal EntireChain[] _entireChains = [];

    [RuntimeOnly] private Rigidbody? _body;
    [RuntimeOnly] private Transform? _chestCap;
    [RuntimeOnly] private Transform?[] _chains = [];
    [RuntimeOnly] private int[] _countChains = [];
    [RuntimeOnly] private HingeJoint[] _chestJoints = [];
    [RuntimeOnly] private bool _chestFall;
    [RuntimeOnly] private int _slicedChains;
    [RuntimeOnly] private bool _isOpened;

    public static event Action<Transform> ActivatedChest = delegate { };
    public static event Action ChainFell = delegate { };
    public static event Action ChestFell = delegate { };

    public bool ChestFall => _chestFall;
    public bool IsOpened => _isOpened;
    public int SlicedChains => _slicedChains;
    public int CoinsReward => _coinsReward;
    public Rigidbody? Body => _body;
    public Transform? ChestCap => _chestCap;

    protected override void Awake()
    {
        if (Transform.ChildCount < 2)
        {
            World.Log.Warning($"[ChestCut]: '{Name}' has no chest body (child 1)");
            return;
        }
        var chestBody = Transform.GetChild(1);
        _body = chestBody.Owner.GetComponent<Rigidbody>();
        _chestCap = chestBody.ChildCount > 0 ? chestBody.GetChild(0) : null;
        _chestJoints = chestBody.Owner.GetComponents<HingeJoint>();
        _chains = new Transform?[Transform.ChildCount - 2];
        _countChains = new int[_chains.Length];
        for (int i = 0; i < _chains.Length; i++)
        {
            _chains[i] = Transform.GetChild(i + 2);
            _countChains[i] = _chains[i]!.ChildCount;
        }
    }

    protected override void Start() =>
        StartRoutine(CutUtil.GlowRoutine(World, () => _chestFall, () => _glowFX, () => _chains, () => _countChains));

    protected override void OnEnable()
    {
        foreach (var chain in _entireChains) if (chain != null) chain.ChainIsCut += CutChain;
    }

    protected override void OnDisable()
    {
        foreach (var chain in _entireChains) if (chain != null) chain.ChainIsCut -= CutChain;
    }

    public override void StartReaching(Transform character)
    {
        _body?.AddForce(new Vector3(-0.4f, 0f, 0f), ForceMode.VelocityChange);
        ActivatedChest(_chestCap ?? Transform);
    }

    private void CutChain()
    {
        ChainFell();
        _slicedChains++;
        if (_slicedChains < _entireChains.Length) return;
        ChestDrop();
        if (!StoredSettingsCommon.IsChainsComplete()) StoredSettingsCommon.SaveChainsTutorialProgress();
    }

    /// <summary>Lets the chest fall. Repeats in full when called again (a third hit on a fallen chest).</summary>
    public void ChestDrop()
    {
        // A chest caught on something still counts once it should have landed.
        Invoke(() => { if (!_isOpened) InvokeGoalReachedEvent(); }, DropCheckSeconds);
        CutUtil.ReleaseHanging(World, _chestJoints, _chains);
        _chestFall = true;
        ChestFell();
        ProductAnalytics.Instance.OnChainsChestOpened(CutUtil.CurrentLevelNumber);
    }

    /// <summary>The lid swings open, then the chest pays and reports its goal.</summary>
    public void OpenChest()
    {
        _isOpened = true;
        Sfx.Play(SoundEffect.ChestOpen);
        if (_chestCap == null)
        {
            PayAndReport(Transform.Position);
            return;
        }
        var cap = _chestCap;
        cap.DoLocalRotate(new Vector3(-144f, 0f, 0f), 1f).OnComplete(() => PayAndReport(cap.Position));
    }

    private void PayAndReport(Vector3 at)
    {
        new CoinsLoot(World).SpawnCoins(at, _coinsReward, _coinsReward * 3, 1.4f, 0.3f, 1.5f);
        InvokeGoalReachedEvent();
    }

    internal static void ResetClassEvents()
    {
        ActivatedChest = delegate { };
        ChainFell = delegate { };
        ChestFell = delegate { };
    }
}
