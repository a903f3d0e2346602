using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>A breakable prop of the scenery; a money box among them pays its coins on the first cut.</summary>
public sealed class Props : Behaviour, ICutable
{
    internal PieceHandler? _pieceHandler;
    [RuntimeOnly] private bool _isSliced;
    internal ShatterOnImpact? _shatterOnImpact;
    internal ObjectType _objectType = ObjectType.Props;
    internal Rigidbody? _body;
    internal bool _hasCoins;
    internal int _coinsReward;

    public event Action PreSlicing = delegate { };

    public ObjectType ObjectType => _objectType;
    public bool IsSliced => _isSliced;
    public bool HasCoins => _hasCoins;

    protected override void Awake()
    {
        // Whatever the layout says, a prop is a plain prop.
        _objectType = ObjectType.Props;
        _pieceHandler ??= GetComponent<PieceHandler>();
        _body ??= GetComponent<Rigidbody>();
        _shatterOnImpact ??= GetComponent<ShatterOnImpact>();
    }

    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        _isSliced = true;
        CutUtil.DetachToRoot(Transform);
        if (_body is { IsDestroyed: false }) _body.IsKinematic = false;
        if (_hasCoins)
        {
            _hasCoins = false;
            new CoinsLoot(World).SpawnCoins(Transform.Position, _coinsReward, 20, 1f, 0.3f, 1.5f);
            ProductAnalytics.Instance.OnMoneyBoxHit(CutUtil.CurrentLevelNumber);
        }
        PreSlicing();
        if (_shatterOnImpact is { IsDestroyed: false } impact)
        {
            // The kit's slicer comes with the first split; the impact needs it now.
            GetComponent<PieceSplitter>()?.PrepareSlicer();
            impact.IsArmed = true;
        }
        _pieceHandler?.PreSplit(ObjectType == ObjectType.PropsSlowMotion);
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.CutWood);
    }

    public void ShatterMesh(Vector3 point) { }
}
