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

    /// <summary>
    /// When set, a "Split" request (<see cref="BeginSplit"/>) splits the mesh on a worker thread and the pieces
    /// replace the object at the start of the next frame, before its physics step.
    /// </summary>
    public bool SplitsOnWorker;

    /// <summary>
    /// Decides which of the object's other components the pieces get copies of (null: all). Transforms,
    /// colliders, bodies, joints, animators and skinning are never copied: a piece is a static mesh with a
    /// body of its own.
    /// </summary>
    [RuntimeOnly] public Func<Component, bool>? CopiesToPieces;

    [RuntimeOnly] private bool _consumed;
    [RuntimeOnly] private Routine? _delayed;
    [RuntimeOnly] private CutJob? _job;
    [RuntimeOnly] private readonly List<MeshPiece> _pieces = new();
    [RuntimeOnly] private readonly List<ConvexHull?> _hulls = new();
    [RuntimeOnly] private Plane[] _localPlanes = new Plane[8];

    /// <summary>Raised with the piece objects once they exist (before the cut object is destroyed).</summary>
    public event Action<MeshSlicer, IReadOnlyList<SceneObject>> PiecesCreated = delegate { };

    /// <summary>True while a worker split is running; its pieces come at the start of the next frame.</summary>
    public bool IsSplitPending => _job != null;

    /// <summary>True when a pending worker split has finished its work (finishing it then costs no wait).</summary>
    public bool IsSplitReady => _job is { IsDone: true };

    /// <summary>The world's shared splitter: its buffers serve every cut on the main loop.</summary>
    public static MeshSplitter SplitterOf(World world)
    {
        var s = world.GetService<MeshSplitter>();
        if (s != null) return s;
        s = new MeshSplitter();
        world.SetService(s);
        return s;
    }

    void ISplitHandler.OnSplit(IReadOnlyList<Plane> worldPlanes)
    {
        if (SplitsOnWorker) BeginSplit(worldPlanes);
        else Split(worldPlanes);
    }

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
        int n = ToLocal(worldPlanes);
        var splitter = Prepare(SplitterOf(World));
        _pieces.Clear();
        splitter.Split(mesh, _localPlanes.AsSpan(0, n), _pieces, InsidesIndex(mesh));
        return Replace(mesh, null);
    }

    /// <summary>
    /// Starts splitting the object by world-space planes on a worker thread; the pieces replace it at the start
    /// of the next frame (the main loop waits for the worker there if it has not finished, so the outcome never
    /// depends on timing). Returns false when the request is ignored, as <see cref="Split"/> would.
    /// </summary>
    public bool BeginSplit(IReadOnlyList<Plane> worldPlanes)
    {
        ArgumentNullException.ThrowIfNull(worldPlanes);
        if (!CanSplit(out var mesh)) return false;
        int n = ToLocal(worldPlanes);
        var shared = SplitterOf(World);
        var job = new CutJob(mesh, _localPlanes.AsSpan(0, n), InsidesIndex(mesh), LocalMinVolume(),
            shared.Epsilon, shared.InsidesUvScale, PhysicsWorld.Of(World).MaxHullVertices);
        _consumed = true;
        _job = job;
        job.Start();
        // Its Start is the first thing the next frame runs, ahead of the physics step.
        Owner.AddComponent<PendingCut>().Slicer = this;
        return true;
    }

    /// <summary>Finishes a worker split now (waiting for it); returns true when the pieces replaced the object.</summary>
    public bool CompleteSplit()
    {
        var job = _job;
        if (job == null) return false;
        _job = null;
        job.Wait();
        var mesh = job.Source;
        if (IsDestroyed || Owner.IsDestroyPending) return false;
        _pieces.Clear();
        _pieces.AddRange(job.Pieces);
        _consumed = false;
        return Replace(mesh, job.Hulls);
    }

    /// <summary>Shatters the object around a world point with <paramref name="cuts"/> planes drawn from the world's seeded random.</summary>
    public bool Shatter(Vector3 worldPoint, int cuts = -1)
    {
        if (!CanSplit(out var mesh)) return false;
        var splitter = Prepare(SplitterOf(World));
        _pieces.Clear();
        splitter.Shatter(mesh, Transform.InverseTransformPoint(worldPoint), cuts < 0 ? ShatterCuts : cuts, World.Random, _pieces, InsidesIndex(mesh));
        return Replace(mesh, null);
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

    private int ToLocal(IReadOnlyList<Plane> worldPlanes)
    {
        if (_localPlanes.Length < worldPlanes.Count) _localPlanes = new Plane[worldPlanes.Count * 2];
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < worldPlanes.Count; i++) _localPlanes[i] = CutPlane.Transform(worldPlanes[i], toLocal);
        return worldPlanes.Count;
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

    private float LocalMinVolume()
    {
        float scale = VolumeScale();
        return scale > 0f && float.IsFinite(scale) ? MinPieceVolume / scale : 0f;
    }

    private MeshSplitter Prepare(MeshSplitter splitter)
    {
        splitter.MinPieceVolume = LocalMinVolume();
        return splitter;
    }

    private static bool IsNeverCopied(Component c) =>
        c is Transform || c is Collider || c is Rigidbody || c is HingeJoint || c is Animation.Animator
        || c is Animation.SkinnedMeshDeformer || c is PendingCut;

    private bool Replace(Mesh source, IReadOnlyList<ConvexHull?>? hulls)
    {
        // One whole piece: no plane cut, the object stays as it is.
        if (_pieces.Count == 0 || (_pieces.Count == 1 && _pieces[0].IsWhole)) { _pieces.Clear(); return false; }
        _consumed = true;
        var owner = Owner;
        var body = GetComponent<Rigidbody>();
        var renderer = GetComponent<MeshRenderer>();
        // A body moved by hand hands nothing on: its pieces start from rest.
        bool moving = body is { IsKinematic: false };
        Vector3 velocity = moving ? body!.Velocity : Vector3.Zero, angular = moving ? body!.AngularVelocity : Vector3.Zero;
        var centre = Transform.TransformPoint(source.Bounds.Center);
        var materials = PieceMaterials(renderer, source);
        float scale = VolumeScale();
        int budget = PhysicsWorld.Of(World).MaxHullVertices;
        var filter = CopiesToPieces;
        // The whole object stays until the end of the frame; its shape must not meet the pieces meanwhile.
        foreach (var c in owner.GetComponents<Collider>()) c.Enabled = false;

        var created = new List<SceneObject>(_pieces.Count);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            var obj = World.CreateObject($"{owner.Name} piece", Transform.Parent);
            obj.Layer = owner.Layer;
            obj.Tag = owner.Tag;
            obj.Transform.LocalPosition = Transform.LocalPosition;
            obj.Transform.LocalRotation = Transform.LocalRotation;
            obj.Transform.LocalScale = Transform.LocalScale;
            foreach (var c in owner.Components)
            {
                // Shape and body are made anew from the piece's mesh below.
                if (IsNeverCopied(c) || (filter != null && !filter(c))) continue;
                var copy = World.CopyComponent(c, obj);
                switch (copy)
                {
                    case MeshFilter f: f.Mesh = piece.Mesh; break;
                    case MeshRenderer r: r.Materials = (Material[])materials.Clone(); break;
                    // A piece that split itself again would cascade until nothing is left.
                    case MeshSlicer s: s.IsPiece = true; s.SplitsItself = false; s.CopiesToPieces = filter; break;
                }
            }
            var hull = hulls != null ? hulls[i] : PieceHull.Build(piece.Mesh.PositionSpan, budget);
            var collider = obj.AddComponent<MeshCollider>();
            if (hull != null) collider.SetSharedMesh(piece.Mesh, hull);
            else collider.SharedMesh = piece.Mesh;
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

    /// <summary>
    /// The pure-data half of a worker split: the mesh split and the piece hulls, on a splitter of its own. It
    /// reads the source mesh and writes nothing shared; scene objects are made on the main loop.
    /// </summary>
    private sealed class CutJob
    {
        private static readonly System.Collections.Concurrent.ConcurrentBag<MeshSplitter> Splitters = new();

        private readonly Plane[] _planes;
        private readonly int _insides, _hullBudget;
        private readonly float _minVolume, _epsilon, _uvScale;
        private Task? _task;

        public CutJob(Mesh source, ReadOnlySpan<Plane> planes, int insides, float minVolume, float epsilon, float uvScale, int hullBudget)
        {
            Source = source;
            _planes = planes.ToArray();
            _insides = insides;
            _minVolume = minVolume;
            _epsilon = epsilon;
            _uvScale = uvScale;
            _hullBudget = hullBudget;
        }

        public Mesh Source { get; }
        public List<MeshPiece> Pieces { get; } = new();
        public List<ConvexHull?> Hulls { get; } = new();

        public void Start() => _task = Task.Run(Run);

        public bool IsDone => _task is { IsCompleted: true };

        public void Wait() => _task?.GetAwaiter().GetResult();

        private void Run()
        {
            if (!Splitters.TryTake(out var splitter)) splitter = new MeshSplitter();
            try
            {
                splitter.Epsilon = _epsilon;
                splitter.InsidesUvScale = _uvScale;
                splitter.MinPieceVolume = _minVolume;
                splitter.Split(Source, _planes, Pieces, _insides);
            }
            finally { Splitters.Add(splitter); }
            foreach (var piece in Pieces) Hulls.Add(piece.IsWhole ? null : PieceHull.Build(piece.Mesh.PositionSpan, _hullBudget));
        }
    }
}

/// <summary>Finishes its slicer's worker split when the next frame begins (its Start runs ahead of the physics step).</summary>
internal sealed class PendingCut : Behaviour
{
    [RuntimeOnly] internal MeshSlicer? Slicer;

    protected override void Start()
    {
        var slicer = Slicer;
        if (slicer != null && !slicer.IsDestroyed) slicer.CompleteSplit();
        if (!IsDestroyed) World.Destroy(this);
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

    /// <summary>Layers whose objects count as an impact (all by default).</summary>
    public int LayerMask = ~0;

    /// <summary>Impacts slower than this (relative speed, m/s) do not count: a piece set down gently stays whole.</summary>
    public float MinimumSpeed;

    /// <summary>
    /// How far the shatter point moves from the contact toward the mesh's centre (0: at the contact, 1: at the
    /// centre). A small object landing on a corner then breaks through instead of losing a chip of that corner.
    /// </summary>
    public float TowardCentre;

    /// <summary>Raised when an impact shattered the object.</summary>
    public event Action<ShatterOnImpact, Collision> Shattered = delegate { };

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!IsArmed) return;
        if ((LayerMask & (1 << collision.OtherLayer)) == 0) return;
        if (collision.RelativeVelocity.LengthSquared() < MinimumSpeed * MinimumSpeed) return;
        var slicer = GetComponent<MeshSlicer>();
        if (slicer == null || !slicer.IsSplittable) return;
        IsArmed = false;
        var point = collision.Point;
        if (TowardCentre > 0f && GetComponent<MeshFilter>()?.Mesh is { } mesh)
            point = Vector3.Lerp(point, Transform.TransformPoint(mesh.Bounds.Center), Math.Clamp(TowardCentre, 0f, 1f));
        if (slicer.Shatter(point, Cuts)) Shattered(this, collision);
    }
}
