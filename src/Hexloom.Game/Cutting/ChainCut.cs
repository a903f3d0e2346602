using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// One link of a chain. Cutting it takes it out of its chain group (the group counts its links by its children) and
/// lets it fall; a link with the kit's shatter-on-impact then bursts where it lands. Its bits are plain debris.
/// </summary>
public sealed class ChainCut : Behaviour, ICutable
{
    [RuntimeOnly] private PieceHandler? _pieceHandler;
    [RuntimeOnly] private bool _isSliced;
    internal ObjectType _objectType = ObjectType.Chain;
    [RuntimeOnly] private ShatterOnImpact? _shatterOnImpact;
    [RuntimeOnly] private Rigidbody? _body;
    [RuntimeOnly] private MeshSlicer? _slicer;

    public event Action PreSlicing = delegate { };

    public ObjectType ObjectType => _objectType;
    public bool IsSliced => _isSliced;

    protected override void Awake()
    {
        // Looked up when the link wakes, so a cut that arrives before its first frame still finds them.
        _pieceHandler = GetComponent<PieceHandler>();
        _shatterOnImpact = GetComponent<ShatterOnImpact>();
        _body = GetComponent<Rigidbody>();
        _slicer = GetComponent<MeshSlicer>();
        _objectType = ObjectType.Chain;
        // Off until the link is cut: a hanging link never breaks.
        if (_slicer != null)
        {
            _slicer.IsSplittable = false;
            _slicer.CopiesToPieces = c => c is not ChainCut and not ShatterOnImpact;
        }
    }

    protected override void OnEnable()
    {
        if (_shatterOnImpact != null) _shatterOnImpact.Shattered += OnShattered;
    }

    protected override void OnDisable()
    {
        if (_shatterOnImpact != null) _shatterOnImpact.Shattered -= OnShattered;
    }

    private void OnShattered(ShatterOnImpact impact, Collision collision) => Sfx.Play(SoundEffect.CutChain, 0.6f, 1.5f);

    /// <summary>Both flags are ignored: a link is always cut through. A repeated call repeats the steps.</summary>
    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        _isSliced = true;
        CutUtil.DetachToRoot(Transform);
        if (_body != null && !_body.IsDestroyed && _body.IsKinematic)
        {
            _body.IsKinematic = false;
            Knock(_body);
        }
        var joint = GetComponent<HingeJoint>();
        if (joint != null) World.Destroy(joint);
        PreSlicing();
        if (_shatterOnImpact is { IsDestroyed: false } impact)
        {
            if (_slicer is { IsDestroyed: false } slicer) slicer.IsSplittable = true;
            impact.IsArmed = true;
        }
        _pieceHandler?.PreSplit(ObjectType == ObjectType.PropsSlowMotion);
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.CutChain);
    }

    public void ShatterMesh(Vector3 point) { }

    // The knife knocks the link out of line, away from the viewer and tumbling: dropped straight, it would come to
    // rest on the link below it and the chain would look whole.
    private void Knock(Rigidbody body)
    {
        var random = World.Random;
        var away = Camera.GetMain(World) is { IsDestroyed: false } cam ? cam.Transform.Forward : Vector3.UnitZ;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, away) * (random.NextSingle() < 0.5f ? -1f : 1f);
        body.AddForce(away * KnockSpeed + side * KnockSpeed * 0.5f + new Vector3(0f, KnockSpeed * 0.4f, 0f), ForceMode.VelocityChange);
        body.AngularVelocity = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 14f;
    }

    private const float KnockSpeed = 0.9f;
}
