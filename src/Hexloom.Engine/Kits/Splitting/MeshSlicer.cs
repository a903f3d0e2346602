using System.Numerics;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>Answers a "Split" request: the cutting code sends world-space planes to whatever it hit.</summary>
public interface ISplitHandler
{
    void OnSplit(IReadOnlyList<Plane> worldPlanes);
}

public static class SplitMessage
{
    /// <summary>
    /// Sends "Split" with <paramref name="worldPlanes"/> to every <see cref="ISplitHandler"/> on the object, so
    /// the cutting code can call it on anything it hits; returns how many components answered.
    /// </summary>
    public static int SendSplit(this SceneObject target, IReadOnlyList<Plane> worldPlanes)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return 0;
        int count = 0;
        foreach (var handler in target.GetComponents<ISplitHandler>())
        {
            handler.OnSplit(worldPlanes);
            count++;
        }
        return count;
    }
}

/// <summary>
/// Splits its object's mesh and replaces the object with piece objects: each piece carries copies of the
/// object's components, the renderer's materials (plus <see cref="InsidesMaterial"/> on the cut faces), a
/// convex collider of its own and a dynamic body whose mass follows its volume and is never exactly 1 (so
/// the game tells pieces from whole objects, which weigh 1). Nothing happens until <see cref="IsSplittable"/>
/// is switched on.
/// </summary>
public sealed class MeshSlicer : Behaviour, ISplitHandler
{
    /// <summary>The switch: requests are ignored while it is off.</summary>
    public bool IsSplittable;

    /// <summary>Material of the cut faces (the last sub-mesh of a piece).</summary>
    public Material? InsidesMaterial;

    /// <summary>Mass of a piece per unit of world volume.</summary>
    public float Density = 1f;

    /// <summary>Pieces enclosing less world volume than this are dropped rather than simulated.</summary>
    public float MinPieceVolume = 1e-4f;

    /// <summary>Game seconds <see cref="SplitAfterDelay"/> waits.</summary>
    public float SplitDelay = 0.2f;

    /// <summary>When set, the object splits itself <see cref="SplitDelay"/> after it starts.</summary>
    public bool SplitsItself;

    /// <summary>Cuts used when splitting itself or shattering without a count.</summary>
    public int ShatterCuts = 3;

    /// <summary>Speed each piece gets away from the cut object's centre, on top of the velocity it inherits.</summary>
    public float OutwardSpeed = 0.5f;

    /// <summary>Set on the pieces: their mesh already has an insides sub-mesh, so later cuts reuse it.</summary>
    public bool IsPiece;

    [RuntimeOnly] private bool _consumed;
    [RuntimeOnly] private Routine? _delayed;
    [RuntimeOnly] private readonly List<MeshPiece> _pieces = new();
    [RuntimeOnly] private Plane[] _localPlanes = new Plane[8];

    /// <summary>Raised with the piece objects once they exist (before the cut object is destroyed).</summary>
    public event Action<MeshSlicer, IReadOnlyList<SceneObject>> PiecesCreated = delegate { };

    /// <summary>The world's shared splitter: its buffers serve every cut on the main loop.</summary>
    public static MeshSplitter SplitterOf(World world)
    {
        var s = world.GetService<MeshSplitter>();
        if (s != null) return s;
        s = new MeshSplitter();
        world.SetService(s);
        return s;
    }

    void ISplitHandler.OnSplit(IReadOnlyList<Plane> worldPlanes) => Split(worldPlanes);

    protected override void Start()
    {
        if (SplitsItself) SplitAfterDelay();
    }

    /// <summary>
    /// Splits the object by world-space planes. Returns true when it was replaced by pieces; false when it is
    /// switched off, already split, has no mesh, or no plane cut it (it stays whole).
    /// </summary>
    public bool Split(IReadOnlyList<Plane> worldPlanes)
    {
        ArgumentNullException.ThrowIfNull(worldPlanes);
        if (!CanSplit(out var mesh)) return false;
        if (_localPlanes.Length < worldPlanes.Count) _localPlanes = new Plane[worldPlanes.Count * 2];
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < worldPlanes.Count; i++) _localPlanes[i] = CutPlane.Transform(worldPlanes[i], toLocal);
        var splitter = Prepare();
        _pieces.Clear();
        splitter.Split(mesh, _localPlanes.AsSpan(0, worldPlanes.Count), _pieces, InsidesIndex(mesh));
        return Replace(mesh);
    }

    /// <summary>Shatters the object around a world point with <paramref name="cuts"/> planes drawn from the world's seeded random.</summary>
    public bool Shatter(Vector3 worldPoint, int cuts = -1)
    {
        if (!CanSplit(out var mesh)) return false;
        var splitter = Prepare();
        _pieces.Clear();
        splitter.Shatter(mesh, Transform.InverseTransformPoint(worldPoint), cuts < 0 ? ShatterCuts : cuts, World.Random, _pieces, InsidesIndex(mesh));
        return Replace(mesh);
    }

    /// <summary>Shatters the object around its own centre after <see cref="SplitDelay"/> of game time (once).</summary>
    public void SplitAfterDelay()
    {
        if (_delayed != null && _delayed.IsRunning) return;
        _delayed = StartRoutine(Delayed());
    }

    private IEnumerator<object?> Delayed()
    {
        yield return new WaitForSeconds(SplitDelay);
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) yield break;
        Shatter(Transform.TransformPoint(mesh.Bounds.Center));
    }

    private bool CanSplit(out Mesh mesh)
    {
        mesh = null!;
        if (!IsSplittable || _consumed || IsDestroyed || Owner.IsDestroyPending) return false;
        var m = GetComponent<MeshFilter>()?.Mesh;
        if (m == null || m.TriangleCount == 0) return false;
        mesh = m;
        return true;
    }

    private int InsidesIndex(Mesh mesh) => IsPiece ? mesh.SubMeshCount - 1 : -1;

    private float VolumeScale() => MathF.Abs(Transform.LocalToWorld.GetDeterminant());

    private MeshSplitter Prepare()
    {
        var splitter = SplitterOf(World);
        float scale = VolumeScale();
        splitter.MinPieceVolume = scale > 0f && float.IsFinite(scale) ? MinPieceVolume / scale : 0f;
        return splitter;
    }

    private bool Replace(Mesh source)
    {
        // One whole piece: no plane cut, the object stays as it is.
        if (_pieces.Count == 1 && _pieces[0].IsWhole) { _pieces.Clear(); return false; }
        _consumed = true;
        var owner = Owner;
        var body = GetComponent<Rigidbody>();
        var renderer = GetComponent<MeshRenderer>();
        Vector3 velocity = body?.Velocity ?? Vector3.Zero, angular = body?.AngularVelocity ?? Vector3.Zero;
        var centre = Transform.TransformPoint(source.Bounds.Center);
        var materials = PieceMaterials(renderer, source);
        float scale = VolumeScale();

        var created = new List<SceneObject>(_pieces.Count);
        foreach (var piece in _pieces)
        {
            var obj = World.CreateObject($"{owner.Name} piece", Transform.Parent);
            obj.Layer = owner.Layer;
            obj.Tag = owner.Tag;
            obj.Transform.LocalPosition = Transform.LocalPosition;
            obj.Transform.LocalRotation = Transform.LocalRotation;
            obj.Transform.LocalScale = Transform.LocalScale;
            foreach (var c in owner.Components)
            {
                // Shape and body are made anew from the piece's mesh below.
                if (c is Transform || c is Collider || c is Rigidbody) continue;
                var copy = World.CopyComponent(c, obj);
                switch (copy)
                {
                    case MeshFilter f: f.Mesh = piece.Mesh; break;
                    case MeshRenderer r: r.Materials = (Material[])materials.Clone(); break;
                    // A piece that split itself again would cascade until nothing is left.
                    case MeshSlicer s: s.IsPiece = true; s.SplitsItself = false; break;
                }
            }
            obj.AddComponent<MeshCollider>().SharedMesh = piece.Mesh;
            var rb = obj.AddComponent<Rigidbody>();
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Mass = PieceMass(piece.Volume * scale);
            var worldCentre = Transform.TransformPoint(piece.Center);
            var away = worldCentre - centre;
            float len = away.Length();
            var push = len > 1e-6f && float.IsFinite(len) ? away / len * OutwardSpeed : Vector3.Zero;
            rb.Velocity = velocity + Vector3.Cross(angular, worldCentre - centre) + push;
            rb.AngularVelocity = angular;
            created.Add(obj);
        }
        _pieces.Clear();
        PiecesCreated(this, created);
        World.Destroy(owner);
        return true;
    }

    private Material[] PieceMaterials(MeshRenderer? renderer, Mesh source)
    {
        var own = renderer?.Materials ?? Array.Empty<Material>();
        if (IsPiece || (own.Length == 0 && InsidesMaterial == null)) return own;
        int subs = source.SubMeshCount;
        var result = new Material[subs + 1];
        var fallback = own.Length > 0 ? own[^1] : InsidesMaterial!;
        for (int i = 0; i < subs; i++) result[i] = i < own.Length ? own[i] : fallback;
        result[subs] = InsidesMaterial ?? fallback;
        return result;
    }

    /// <summary>Volume times density, kept above the physics floor and off exactly 1.</summary>
    private float PieceMass(float worldVolume)
    {
        float mass = worldVolume * Density;
        if (!(mass > PhysicsWorld.MinimumMass) || !float.IsFinite(mass)) mass = PhysicsWorld.MinimumMass;
        if (MathF.Abs(mass - 1f) < 1e-3f) mass = 1f - 1e-3f;
        return mass;
    }
}

/// <summary>
/// Shatters its object (through the <see cref="MeshSlicer"/> beside it) on the first collision after it is
/// switched on, once: the switch turns off before the pieces are made, so their copies do not shatter again.
/// </summary>
public sealed class ShatterOnImpact : Behaviour
{
    public bool IsArmed;

    /// <summary>Cuts of the shatter; a negative value uses the slicer's own count.</summary>
    public int Cuts = -1;

    /// <summary>Raised when an impact shattered the object.</summary>
    public event Action<ShatterOnImpact, Collision> Shattered = delegate { };

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!IsArmed) return;
        var slicer = GetComponent<MeshSlicer>();
        if (slicer == null || !slicer.IsSplittable) return;
        IsArmed = false;
        if (slicer.Shatter(collision.Point, Cuts)) Shattered(this, collision);
    }
}
