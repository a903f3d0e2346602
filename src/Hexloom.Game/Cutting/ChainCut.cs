using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>One link of a chain. Cutting it takes it out of its chain group (the group counts its links by its children) and lets it fall.</summary>
public sealed class ChainCut : Behaviour, ICutable
{
    [RuntimeOnly] private PieceHandler? _pieceHandler;
    [RuntimeOnly] private bool _isSliced;
    internal ObjectType _objectType = ObjectType.Chain;
    [RuntimeOnly] private ShatterOnImpact? _shatterOnImpact;
    [RuntimeOnly] private Rigidbody? _body;

    public event Action PreSlicing = delegate { };

    public ObjectType ObjectType => _objectType;
    public bool IsSliced => _isSliced;

    protected override void Awake()
    {
        // Looked up when the link wakes, so a cut that arrives before its first frame still finds them.
        _pieceHandler = GetComponent<PieceHandler>();
        _shatterOnImpact = GetComponent<ShatterOnImpact>();
        _body = GetComponent<Rigidbody>();
        _objectType = ObjectType.Chain;
    }

    /// <summary>Both flags are ignored: a link is always cut through. A repeated call repeats the steps.</summary>
    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        _isSliced = true;
        CutUtil.DetachToRoot(Transform);
        if (_body != null && !_body.IsDestroyed) _body.IsKinematic = false;
        var joint = GetComponent<HingeJoint>();
        if (joint != null) World.Destroy(joint);
        PreSlicing();
        if (_shatterOnImpact is { IsDestroyed: false } impact) impact.IsArmed = true;
        _pieceHandler?.PreSplit(ObjectType == ObjectType.PropsSlowMotion);
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.CutChain);
    }

    public void ShatterMesh(Vector3 point) { }
}
