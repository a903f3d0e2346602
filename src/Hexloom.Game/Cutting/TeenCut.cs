/*
 * Runs a hanging cage from its first chain cut to the captive's release. Each ChainIsCut event
 * reaches CutChain, which counts it and calls ChestDrop once the count reaches the number of
 * chains; OpenChest is a separate, later call that scatters the bars and frees the captive. Awake
 * must gather the joints, bars and chain transforms first, since the glow routine and both later
 * steps work on them. TeenReward watches IsOpened to send its gift. The three events are static,
 * so a listener hears them from whichever cage raises them.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// A captive in a cage hanging on chains. When every chain is cut the cage drops; when it lands the bars fly
/// off and the captive turns to the player. The captive's goal is reported by its gift offer, not here.
/// </summary>
public sealed class TeenCut : Goal
{
    internal int _coinsReward;
    internal SceneObject? _glowFX;
    internal EntireChain[] _entireChains = [];
    internal SceneObject[] _chains = [];
    internal SceneObject? _teenAnim;
    internal SceneObject? _cellParentPart;
    internal SceneObject? _cell;
    internal ParticleSystem? _sad;
    internal ParticleSystem? _happy;

    /// <summary>
    /// Child count of each chain as it was in Awake, index for index with _chainTransforms.
    /// </summary>
    [RuntimeOnly] private int[] _countChains = [];
    [RuntimeOnly] private HingeJoint[] _cellJoints = [];
    [RuntimeOnly] private Transform[] _part = [];
    [RuntimeOnly] private Transform?[] _chainTransforms = [];
    [RuntimeOnly] private bool _chestFall;
    [RuntimeOnly] private int _slicedChains;
    [RuntimeOnly] private bool _isOpened;

    public static event Action<Transform> ActivatedChest = delegate { };
    public static event Action ChainFell = delegate { };
    public static event Action ChestFell = delegate { };


    public bool ChestFall => _chestFall;
    public bool IsOpened => _isOpened;
    public int SlicedChains => _slicedChains;
    public IReadOnlyList<Transform> Bars => _part;

    protected override void Awake()
    {
        _chainTransforms = new Transform?[_chains.Length];
        _countChains = new int[_chains.Length];
        for (int i = 0; i < _chains.Length; i++)
        {
            // A null entry keeps its slot, with a null transform and a count of 0, so the two
            // arrays stay aligned.
            _chainTransforms[i] = _chains[i]?.Transform;
            _countChains[i] = _chains[i]?.Transform.ChildCount ?? 0;
        }
        _cellJoints = _cell?.GetComponents<HingeJoint>() ?? [];
        // The children are copied into an array because OpenChest moves the bars to another parent
        // while it walks over them.
        _part = _cellParentPart != null ? [.. _cellParentPart.Transform.Children] : [];
    }

    protected override void Start()
    {
        World.Log.Info("_part lenght " + _part.Length);
        // The routine gets delegates, not values, so it sees _chestFall change after this call.
        StartRoutine(CutUtil.GlowRoutine(World, () => _chestFall, () => _glowFX, () => _chainTransforms, () => _countChains));
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable: a cut made while the cage is disabled is not counted.
        foreach (var chain in _entireChains) if (chain != null) chain.ChainIsCut += CutChain;
    }

    protected override void OnDisable()
    {
        foreach (var chain in _entireChains) if (chain != null) chain.ChainIsCut -= CutChain;
    }

    public override void StartReaching(Transform character)
    {
        ActivatedChest(_cell?.Transform ?? Transform);
        Show(_sad);
    }

    private void CutChain()
    {
        ChainFell();
        _slicedChains++;
        // With two chains the first cut stops here (1 < 2) and the second goes on to drop the
        // cage.
        if (_slicedChains < _entireChains.Length) return;
        ChestDrop();
        if (!StoredSettingsCommon.IsChainsComplete()) StoredSettingsCommon.SaveChainsTutorialProgress();
    }

    public void ChestDrop()
    {
        CutUtil.ReleaseHanging(World, _cellJoints, _chainTransforms);
        // Set before the event, so that ChestFell listeners already read ChestFall as true.
        _chestFall = true;
        ChestFell();
        ProductAnalytics.Instance.OnChainsChestOpened(CutUtil.CurrentLevelNumber);
    }

    public void OpenChest()
    {
        _isOpened = true;
        var random = World.Random;
        for (int i = _part.Length - 1; i >= 0; i--)
        {
            var bar = _part[i];
            if (bar.IsDestroyed) continue;
            var body = bar.Owner.GetComponent<Rigidbody>() ?? bar.Owner.AddComponent<Rigidbody>();
            // The bar leaves its cage part for the topmost transform of its hierarchy, then gets
            // its own layer and a moving body.
            bar.SetParent(bar.Root);
            bar.Owner.Layer = Layers.LooseBars;
            body.IsKinematic = false;
            // The sideways parts range to both sides, but y starts at 0, so no bar is thrown
            // downwards.
            float x = random.Next(-2, 2), y = random.Next(0, 2), z = random.Next(-2, 2);
            body.AddForce(new Vector3(x, y, z), ForceMode.VelocityChange);
        }

        if (_teenAnim is { IsDestroyed: false })
        {
            var teen = _teenAnim.Transform;
            teen.SetParent(teen.Root);
            _teenAnim.GetComponentInChildren<Hexloom.Engine.Animation.Animator>()?.SetTrigger("isCollision");
            var body = _teenAnim.GetComponent<Rigidbody>() ?? _teenAnim.AddComponent<Rigidbody>();
            // Physics may move the captive but not tip it over; its facing is set by hand below.
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            body.Mass = 200f;
            body.IsKinematic = false;
            // Only the yaw is used, so a tilted player does not tilt the captive. A player yaw of
            // 30 gives 210, which faces against the player's heading.
            float yaw = MathUtil.ToEuler(Quaternion.Normalize(PlayerRotation())).Y;
            teen.Rotation = MathUtil.Euler(0f, yaw + 180f, 0f);
        }

        Show(_happy);
        _cell?.Transform.DoLocalRotate(new Vector3(-144f, 0f, 0f), 1f);
    }

    /// <summary>
    /// Tries the forward object, then the player's mover; with neither, the identity gives the
    /// captive a yaw of 180.
    /// </summary>
    private static Quaternion PlayerRotation() =>
        PlayerForward.Instance is { } forward ? forward.Transform.Rotation
        : GameStartup.Instance?.PlayerMover is { IsDestroyed: false } mover ? mover.Transform.Rotation : Quaternion.Identity;

    private static void Show(ParticleSystem? fx)
    {
        if (fx == null || fx.IsDestroyed) return;
        fx.Owner.SetActive(true);
        fx.Play();
    }

    /// <summary>
    /// Static events outlive the cages, so their subscribers are dropped here; the empty delegates
    /// let them be raised without a null check.
    /// </summary>
    internal static void ResetClassEvents()
    {
        ActivatedChest = delegate { };
        ChainFell = delegate { };
        ChestFell = delegate { };
    }
}
