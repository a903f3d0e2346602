using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The tornado's pull on loose pieces (cut debris, the pieces of what it shattered): within reach they are
/// swept round the funnel and up it, and when the tornado dies they are flung out. Whole objects (mass 1),
/// kinematic bodies and anything that is no piece are left alone.
/// </summary>
public sealed class TornadoVortex : Behaviour
{
    public const int MaxCaught = 32;

    /// <summary>The foot of the funnel (on the ground); the tornado's own place when unset.</summary>
    internal Transform? _base;
    internal float _reach = 1.2f;
    internal float _height = 2.2f;
    internal float _swirlSpeed = 3f;
    internal float _liftSpeed = 1.7f;
    internal float _orbitRadius = 0.6f;
    internal float _throwSpeed = 4.5f;
    [RuntimeOnly] private readonly List<Collider> _overlaps = new();
    [RuntimeOnly] private readonly Rigidbody?[] _caught = new Rigidbody?[MaxCaught];
    [RuntimeOnly] private int _caughtCount;
    [RuntimeOnly] private int _thrown;

    /// <summary>Pieces held by the wind now.</summary>
    public int CaughtCount => _caughtCount;
    /// <summary>Pieces flung out when a tornado ended.</summary>
    public int Thrown => _thrown;

    protected override void OnEnable() => _caughtCount = 0;

    private Vector3 Axis => _base is { IsDestroyed: false } b ? b.Position : Transform.Position;

    protected override void FixedUpdate()
    {
        var axis = Axis;
        var physics = PhysicsWorld.Of(World);
        var center = axis + new Vector3(0f, _height * 0.5f, 0f);
        physics.OverlapBox(center, new Vector3(_reach, _height * 0.5f + 0.3f, _reach), Quaternion.Identity, ~0, _overlaps, hitTriggers: false);
        foreach (var c in _overlaps)
            if (c.AttachedRigidbody is { } body && IsLoosePiece(body)) Catch(body);

        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < _caughtCount; i++)
        {
            var body = _caught[i]!;
            if (body.IsDestroyed || body.IsKinematic) continue;
            var p = body.WorldCenterOfMass;
            var r = new Vector3(p.X - axis.X, 0f, p.Z - axis.Z);
            float d = r.Length();
            var radial = d > 1e-4f ? r / d : Vector3.UnitX;
            var tangent = new Vector3(-radial.Z, 0f, radial.X);
            float h = p.Y - axis.Y;
            // Round and up; drawn in toward the wall of the funnel, which widens as it rises.
            float wall = _orbitRadius * (0.6f + 0.6f * Math.Clamp(h / _height, 0f, 1f));
            float up = h < _height ? _liftSpeed : -1f;
            var want = tangent * _swirlSpeed + Vector3.UnitY * up + radial * ((wall - d) * 6f);
            body.Velocity = Vector3.Lerp(body.Velocity, want, MathF.Min(1f, 6f * dt));
            body.WakeUp();
        }
    }

    private bool IsLoosePiece(Rigidbody body)
    {
        // Pieces of cut things carry their piece handler; coins and other loose bodies are not debris.
        if (body.IsKinematic || body.Mass == 1f || body.Owner.GetComponent<PieceHandler>() == null) return false;
        for (var t = body.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return false;
        return true;
    }

    private void Catch(Rigidbody body)
    {
        for (int i = 0; i < _caughtCount; i++)
            if (ReferenceEquals(_caught[i], body)) return;
        if (_caughtCount >= MaxCaught) return;
        _caught[_caughtCount++] = body;
        // Pieces the wind hurls about would break again on every knock: they stay as they were caught.
        if (body.Owner.GetComponent<Engine.Kits.Splitting.ShatterOnImpact>() is { } shatter) shatter.IsArmed = false;
    }

    protected override void OnDisable()
    {
        // The wind drops: what it held flies out and down.
        var axis = Axis;
        var away = Vector3.Zero;
        if (Camera.GetMain(World) is { IsDestroyed: false } camera)
        {
            away = axis - camera.Transform.Position;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.Zero;
        }
        for (int i = 0; i < _caughtCount; i++)
        {
            var body = _caught[i];
            _caught[i] = null;
            if (body == null || body.IsDestroyed || body.IsKinematic) continue;
            var r = body.WorldCenterOfMass - axis;
            r.Y = 0f;
            var outward = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
            // Flung out, and away from the player rather than into the view.
            outward = Vector3.Normalize(outward + away);
            body.Velocity = outward * _throwSpeed + Vector3.UnitY * (_throwSpeed * 0.4f);
            _thrown++;
        }
        _caughtCount = 0;
    }
}

/// <summary>
/// The visible funnel: two open cones of wind streaks, wide at the top, that scroll round and up. It grows
/// out of the ground when the tornado starts, leans and wobbles while it moves, and shrinks away as its
/// particle effect runs out.
/// </summary>
public sealed class TornadoFunnel : Behaviour
{
    /// <summary>It winds up as it leaves the hands: full size only once it is well away from the camera.</summary>
    public const float GrowTime = 1f;
    public const float ShrinkTime = 0.45f;

    internal Transform? _body;
    internal ParticleSystem? _lifetimeOf;
    internal float _wobble = 7f;
    /// <summary>The funnel's darker inner layer; left out while the funnel fills the view, to spare the fill.</summary>
    internal MeshRenderer? _inner;
    internal float _innerFrom = 2.5f;
    [RuntimeOnly] private float _age;
    [RuntimeOnly] private Camera? _camera;

    /// <summary>The funnel's scale now (0: gone, 1: full).</summary>
    public float Size { get; private set; }

    protected override void OnEnable()
    {
        _age = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float grow = 0.25f + 0.75f * Eases.Evaluate(Ease.OutCubic, MathF.Min(1f, _age / GrowTime));
        float left = _lifetimeOf != null ? _lifetimeOf.Duration - _lifetimeOf.Time : float.PositiveInfinity;
        if (_lifetimeOf is { IsEmitting: false }) left = 0f;
        float shrink = Math.Clamp(left / ShrinkTime, 0f, 1f);
        Apply(grow * shrink);
        if (_inner != null)
        {
            if (_camera == null || _camera.IsDestroyed) _camera = Camera.GetMain(World);
            _inner.Enabled = _camera == null || Vector3.Distance(_camera.Transform.Position, Transform.Position) > _innerFrom;
        }
    }

    private void Apply(float size)
    {
        Size = size;
        if (_body == null) return;
        _body.LocalScale = new Vector3(MathF.Max(size, 0.001f), MathF.Max(size, 0.001f), MathF.Max(size, 0.001f));
        float a = _age * 2.3f;
        _body.LocalRotation = MathUtil.Euler(MathF.Sin(a) * _wobble, 0f, MathF.Cos(a * 0.8f) * _wobble);
    }

    /// <summary>An open cone from <paramref name="bottom"/> to <paramref name="top"/> radius, its uv wrapping once round (u) and up (v).</summary>
    public static Mesh BuildMesh(float bottom, float top, float height, int segments, int rings)
    {
        var m = new Mesh("Funnel");
        var idx = m.Indices(0);
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            // Flared like a trumpet: narrow for most of the way, opening near the top.
            float radius = bottom + (top - bottom) * v * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = u * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                m.Positions.Add(dir * radius + Vector3.UnitY * (height * v));
                m.Normals.Add(dir);
                m.Uvs.Add(new Vector2(u * 2f, 1f - v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        m.MarkChanged();
        return m;
    }
}
