using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Pushes the pieces of a cut part away from the player. It is copied onto every piece with the rest of the
/// part's components; a piece is told apart from the whole part by its body's mass, which is never exactly 1.
/// </summary>
public sealed class PieceHandler : Behaviour
{
    [RuntimeOnly] private Renderer? _renderer;
    internal float _power = 0.1f;
    internal Vector3 _startPosition;
    internal bool _postSplit;
    internal bool _useSlowMotion = true;
    [RuntimeOnly] private bool _pushed;
    [RuntimeOnly] private float _fallLimit = float.NegativeInfinity;

    /// <summary>
    /// How far below the place it was cut a piece may fall. One that drops off the level (over an edge, through a
    /// gap) would otherwise fall for ever, awake, and cost the physics a body every step.
    /// </summary>
    public const float FallDepth = 40f;

    /// <summary>Raised when a push asks for slow motion.</summary>
    public static event Action MeshExploded = delegate { };

    public float Power => _power;
    public bool IsArmed => _postSplit;
    public bool Pushed => _pushed;
    public Vector3 StartPosition => _startPosition;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (!_postSplit) _startPosition = CutUtil.BoundsCenter(_renderer);
    }

    public void SetPower(float value) => _power = value;

    public void PreSplit(bool useSlowMotion)
    {
        _useSlowMotion = useSlowMotion;
        _postSplit = true;
    }

    protected override void Update()
    {
        if (!_postSplit)
        {
            if (Transform.Position.Y < _fallLimit) World.Destroy(Owner);
            return;
        }
        var body = GetComponent<Rigidbody>();
        if (body == null || body.Mass == 1f) return;
        AddForceFromPoint(CutUtil.PusherPoint(World), _power, _useSlowMotion);
        _pushed = true;
        _postSplit = false;
        _fallLimit = Transform.Position.Y - FallDepth;
    }

    public void PushWithForce(Vector3 pusherPosition) => AddForceFromPoint(pusherPosition, _power, false);

    private void AddForceFromPoint(Vector3 point, float power, bool useSlowMo)
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.IsKinematic = false;
        var d = CutUtil.BoundsCenter(_renderer ?? GetComponent<Renderer>()) - point;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        body.AddForce(new Vector3(d.X, d.Y + 0.2f, d.Z) * power, ForceMode.Impulse);
        if (useSlowMo) MeshExploded();
    }

    internal static void ResetClassEvents() => MeshExploded = delegate { };
}
