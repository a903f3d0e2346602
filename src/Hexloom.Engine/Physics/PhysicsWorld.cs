using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Hexloom.Engine.Physics;

/// <summary>
/// The physics of one world: steps the simulation with the fixed step, keeps bodies and transforms in sync,
/// filters pairs by the layer matrix, and queues trigger and contact callbacks for delivery after the step.
/// Get it with <see cref="Of"/>; it is created on first use and stepped by the world.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    public const float MinimumMass = 1e-3f;
    internal const float MinimumExtent = 1e-3f;
    internal const float FallbackBoxSize = 0.02f;

    internal readonly Jitter2.World Jitter;
    internal readonly World World;
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly List<PhysicsBody> _pendingRemoval = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly HashSet<(ulong, ulong)> _jointPairs = new();
    private bool _jointsDirty;
    private int _nextColliderId;
    private bool _inStep;

    private Dictionary<long, (Collider a, Collider b)> _triggerPrevious = new();
    private Dictionary<long, (Collider a, Collider b)> _triggerCurrent = new();
    private readonly Dictionary<long, ContactPair> _contacts = new();
    private readonly List<long> _begun = new();
    // The broad phase's tree is regrouped with a random factor, so the order in which it reports pairs differs
    // from run to run; every event and query result is put in collider-id order before the game sees it.
    private readonly List<long> _sortedKeys = new();
    private readonly List<(long key, ContactPair pair)> _ended = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<long> _scratchKeys = new();
    private readonly List<Behaviour> _scratchBehaviours = new();

    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly Action<SceneObject> _onLayerChanged;

    // Query state, kept in fields so the filters are allocated once.
    private int _queryMask;
    private bool _queryTriggers;
    private List<RaycastHit>? _queryHits;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayAllPost;
    private readonly List<IDynamicTreeProxy> _queryProxies = new();

    private PhysicsWorld(World world)
    {
        World = world;
        Jitter = new Jitter2.World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (8, 4),
        };
        // Auxiliary contact points stay on: without them a box landing flat slides and tips on its own.
        Jitter.BroadPhaseFilter = new LayerFilter(this);
        Jitter.NarrowPhaseFilter = new TriggerFilter(this);
        Array.Fill(_layerMatrix, uint.MaxValue);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _onLayerChanged = OnLayerChanged;
        _rayPre = RayPre;
        _rayAllPost = RayAllPost;
    }

    /// <summary>The physics of <paramref name="world"/>, created and registered on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var existing = world.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var physics = new PhysicsWorld(world);
        world.AddSystem(physics);
        return physics;
    }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set { if (MathUtil.IsFinite(value)) Jitter.Gravity = value; }
    }

    /// <summary>Solver substeps per fixed step; one with 8 velocity iterations holds stacks and chains at 1/50 s.</summary>
    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Solver iterations per substep: velocity iterations and relaxation iterations after them.</summary>
    public (int Velocity, int Relaxation) SolverIterations
    {
        get => Jitter.SolverIterations;
        set => Jitter.SolverIterations = (Math.Clamp(value.Velocity, 1, 64), Math.Clamp(value.Relaxation, 0, 64));
    }

    private int _maxHullVertices = 24;

    /// <summary>
    /// Mesh colliders collide with at most this many of their hull's vertices (0: the exact hull). Contact cost
    /// grows with the vertex count, and a slightly smaller hull settles no worse.
    /// </summary>
    public int MaxHullVertices
    {
        get => _maxHullVertices;
        set
        {
            value = value <= 0 ? 0 : Math.Max(4, value);
            if (_maxHullVertices == value) return;
            _maxHullVertices = value;
            foreach (var body in _bodies)
                foreach (var c in body.Colliders)
                    if (c is MeshCollider) { MarkDirty(body); break; }
        }
    }

    private float _sleepTime = 0.5f, _sleepLinearSpeed = 0.2f, _sleepAngularSpeed = 0.5f, _friction = 0.5f;

    /// <summary>
    /// Seconds a group of touching bodies must stay below the sleep speeds before it sleeps. Sleeping bodies
    /// cost nearly nothing, so settled pieces should get there soon.
    /// </summary>
    public float SleepTime { get => _sleepTime; set { if (value >= 0f && float.IsFinite(value)) { _sleepTime = value; ApplyToBodies(); } } }

    /// <summary>Speed (m/s) below which a body counts as resting.</summary>
    public float SleepLinearSpeed { get => _sleepLinearSpeed; set { if (value >= 0f && float.IsFinite(value)) { _sleepLinearSpeed = value; ApplyToBodies(); } } }

    /// <summary>Turn rate (rad/s) below which a body counts as resting.</summary>
    public float SleepAngularSpeed { get => _sleepAngularSpeed; set { if (value >= 0f && float.IsFinite(value)) { _sleepAngularSpeed = value; ApplyToBodies(); } } }

    /// <summary>Friction of every body; a pair uses both bodies' values.</summary>
    public float Friction { get => _friction; set { if (value >= 0f && float.IsFinite(value)) { _friction = value; ApplyToBodies(); } } }

    private float _rollingResistance = 2f;

    /// <summary>Extra angular drag (per second) on a body while it touches something.</summary>
    public float RollingResistance { get => _rollingResistance; set { if (value >= 0f && float.IsFinite(value)) _rollingResistance = value; } }

    private void ApplyToBodies()
    {
        foreach (var body in _bodies) body.ApplyWorldSettings();
    }

    /// <summary>Whether ray casts and overlaps report trigger colliders unless a call says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of simulated bodies (rigid, static and trigger).</summary>
    public int BodyCount => _bodies.Count;

    // Layer matrix ---------------------------------------------------------------------------

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32u || (uint)b >= 32u) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if (GetLayerCollision(a, b) == collide) return;
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
        foreach (var body in _bodies) RefilterContacts(body);
    }

    /// <summary>Pairs are filtered when they first meet: drop a body's contacts so they are filtered again.</summary>
    private static void RefilterContacts(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Jitter.ClearContactCache();
        body.Wake();
    }

    private void OnLayerChanged(SceneObject obj)
    {
        var list = new List<Collider>();
        obj.GetComponents(list);
        foreach (var c in list)
        {
            if (!c.Registered || c.Home == null) continue;
            RefilterContacts(c.Home);
        }
    }

    public bool GetLayerCollision(int a, int b) =>
        (uint)a < 32u && (uint)b < 32u && (_layerMatrix[a] & (1u << b)) != 0;

    // Registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered || c.IsDestroyed || !c.Enabled) return;
        // A body that is coming alive in the same activation (a collider added before its Rigidbody) is made first,
        // rather than filing the collider under a static body that the Rigidbody would take apart a moment later.
        // Before this collider counts as registered, so the new body does not claim it a second time.
        if (!c.IsTrigger && FindPendingRigidbody(c.Transform) is { } pending) Register(pending);
        c.Physics = this;
        c.Registered = true;
        c.Id = ++_nextColliderId;
        var rb = FindRigidbody(c.Transform);
        PhysicsBody home;
        if (c.IsTrigger)
        {
            home = AddBody(new PhysicsBody(this, BodyKind.Trigger, c.Transform, null) { Attached = rb });
        }
        else if (rb != null) home = rb.Body!;
        else home = AddBody(new PhysicsBody(this, BodyKind.Static, c.Transform, null));
        c.Home = home;
        home.Colliders.Add(c);
        MarkDirty(home);
        c.Owner.LayerChanged += _onLayerChanged;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.OwnerOrNull?.LayerChanged -= _onLayerChanged;
        DropPairs(c);
        var home = c.Home;
        c.Home = null;
        if (c.Shape != null) { ForgetShape(c.Shape); c.Shape = null; }
        if (home == null) return;
        home.Colliders.Remove(c);
        if (home.Kind == BodyKind.Rigid) MarkDirty(home);
        else RemoveBody(home);
    }

    /// <summary>Re-files a collider after its kind or shape changed.</summary>
    internal void Rehome(Collider c)
    {
        if (!c.Registered) return;
        if (c.Home != null && c.Home.Kind == BodyKind.Trigger == c.IsTrigger) { MarkDirty(c.Home); return; }
        Unregister(c);
        Register(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null || rb.IsDestroyed) return;
        var body = AddBody(new PhysicsBody(this, BodyKind.Rigid, rb.Transform, rb));
        rb.Body = body;
        var (v, w) = rb.TakePendingVelocity();
        if (v != Vector3.Zero) body.Velocity = v;
        if (w != Vector3.Zero) body.AngularVelocity = w;
        // Claim the colliders below that now belong to this body.
        var colliders = new List<Collider>();
        rb.Owner.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (!c.Registered) continue;
            if (c.IsTrigger) { if (c.Home != null) c.Home.Attached = FindRigidbody(c.Transform); continue; }
            if (c.Home != body && FindRigidbody(c.Transform) == rb) { Unregister(c); Register(c); }
        }
        _jointsDirty = true;
        MarkDirty(body);
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.KeepVelocity(Vector3.Zero, Vector3.Zero);
        foreach (var j in _joints)
            if (j.BodyA == body || j.BodyB == body) DropJoint(j);
        rb.Body = null;
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders)
        {
            Unregister(c);
            if (c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy) Register(c);
        }
        foreach (var other in _bodies)
            if (other.Kind == BodyKind.Trigger && other.Attached == rb)
                other.Attached = FindRigidbody(other.Frame);
        RemoveBody(body);
        _jointsDirty = true;
    }

    internal void Register(HingeJoint j)
    {
        if (j.Registered || j.IsDestroyed) return;
        j.Registered = true;
        j.Physics = this;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void Unregister(HingeJoint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        DropJoint(j);
        _joints.Remove(j);
    }

    internal void RebuildJoint(HingeJoint j)
    {
        if (!j.Registered) return;
        DropJoint(j);
        _jointsDirty = true;
    }

    private void DropJoint(HingeJoint j)
    {
        if (j.Joint == null) return;
        try { j.Joint.Remove(); }
        catch (InvalidOperationException) { /* already gone with its body */ }
        if (j.BodyA != null) { _jointPairs.Remove(JointKey(j.BodyA, j.BodyB)); j.BodyA.Wake(); }
        j.BodyB?.Wake();
        j.Joint = null;
        j.BodyA = j.BodyB = null;
    }

    private void BuildJoints()
    {
        _jointsDirty = false;
        foreach (var j in _joints)
        {
            if (j.Joint != null) continue;
            var own = j.Owner.GetComponent<Rigidbody>()?.Body;
            if (own == null) continue;
            var connected = j.ConnectedBody;
            PhysicsBody? other = null;
            if (connected != null)
            {
                other = connected.Body;
                if (other == null || other == own) continue;
            }
            var anchor = j.Transform.TransformPoint(j.Anchor);
            var axis = Vector3.Normalize(j.Transform.TransformDirection(j.Axis));
            if (!MathUtil.IsFinite(anchor) || !MathUtil.IsFinite(axis)) continue;
            j.Joint = new Jitter2.Dynamics.Constraints.HingeJoint(Jitter, other?.Jitter ?? Jitter.NullBody, own.Jitter,
                anchor, axis, AngularLimit.Full, JointDrive.None);
            j.BodyA = other;
            j.BodyB = own;
            if (other != null && !j.EnableCollision) _jointPairs.Add(JointKey(other, own));
            own.Wake();
        }
    }

    private static (ulong, ulong) JointKey(PhysicsBody? a, PhysicsBody? b)
    {
        ulong x = a?.Jitter.RigidBodyId ?? 0, y = b?.Jitter.RigidBodyId ?? 0;
        return x < y ? (x, y) : (y, x);
    }

    private static Rigidbody? FindRigidbody(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var rb = t.Owner.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    /// <summary>The nearest Rigidbody at or above, when it is active but has no body yet.</summary>
    private static Rigidbody? FindPendingRigidbody(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var rb = t.Owner.GetComponent<Rigidbody>();
            if (rb == null) continue;
            return rb.Body == null && !rb.IsDestroyed && rb.Owner.ActiveInHierarchy ? rb : null;
        }
        return null;
    }

    private PhysicsBody AddBody(PhysicsBody body)
    {
        body.Slot = _bodies.Count;
        _bodies.Add(body);
        body.Jitter.BeginCollide += _onBegin;
        body.Jitter.EndCollide += _onEnd;
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Removed = true;
        int slot = body.Slot, last = _bodies.Count - 1;
        if (slot >= 0 && slot <= last && _bodies[slot] == body)
        {
            _bodies[slot] = _bodies[last];
            _bodies[slot].Slot = slot;
            _bodies.RemoveAt(last);
        }
        body.Slot = -1;
        foreach (var s in body.Jitter.Shapes) ForgetShape(s);
        body.Jitter.BeginCollide -= _onBegin;
        body.Jitter.EndCollide -= _onEnd;
        if (_inStep) _pendingRemoval.Add(body);
        else Jitter.Remove(body.Jitter);
    }

    private void MarkDirty(PhysicsBody body)
    {
        if (body.ShapesDirty && _dirty.Contains(body)) return;
        body.ShapesDirty = true;
        _dirty.Add(body);
    }

    internal void RememberShape(RigidBodyShape s, Collider c) => _byShape[s.ShapeId] = c;
    internal void ForgetShape(RigidBodyShape s) => _byShape.Remove(s.ShapeId);

    /// <summary>The collider a shape stands for: most shapes carry it; copies of made-ahead hulls are looked up.</summary>
    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is IColliderShape s ? s.Collider
        : proxy is RigidBodyShape r && _byShape.TryGetValue(r.ShapeId, out var c) ? c : null;

    /// <summary>Brings shapes and joints up to date (before a step or a query).</summary>
    internal void SyncIfNeeded()
    {
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var b = _dirty[i];
                if (b.ShapesDirty && !b.Removed) b.Rebuild();
            }
            _dirty.Clear();
        }
        if (_jointsDirty) BuildJoints();
    }

    // Stepping ---------------------------------------------------------------------------------

    /// <summary>
    /// Awake bodies from which a step spreads its collision tests and solving over worker threads. The solver's
    /// deterministic mode gives the same result bit for bit either way, so this only moves work off the main
    /// thread where there is enough of it (a fresh pile of pieces); 0 spreads every step, <see cref="int.MaxValue"/>
    /// none.
    /// </summary>
    public int ThreadedStepBodies { get; set; } = 64;

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepThreaded { get; private set; }

    // Jitter's worker pool is one per process and takes one caller at a time: a world that finds it busy (tests
    // stepping worlds side by side) steps on its own thread, with the same result. A few workers are enough, and
    // leave the cores to the software renderer's raster threads.
    private static int s_poolInUse;
    private static bool s_poolSized;
    private static readonly int PoolThreads = Math.Clamp(Environment.ProcessorCount / 3, 2, 4);

    private static int s_warmStarted;

    /// <summary>
    /// Starts Jitter's worker pool and runs its threaded step once, on a throw-away world on a background thread, so
    /// the first step with many awake bodies (a level's load, a fresh pile of pieces) does not pay for the threads'
    /// start and first compile. Holds the pool while it runs; a game world that steps meanwhile steps on its own
    /// thread, with the same result. Once per process; returns the warm-up, or null when it was already started.
    /// </summary>
    public static Task? WarmWorkerPool()
    {
        if (Interlocked.Exchange(ref s_warmStarted, 1) != 0) return null;
        return Task.Run(() =>
        {
            if (Interlocked.CompareExchange(ref s_poolInUse, 1, 0) != 0) return;
            try
            {
                SizePool();
                var w = new Jitter2.World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
                var floor = w.CreateRigidBody();
                floor.AddShape(new BoxShape(20f, 1f, 20f));
                floor.Position = new JVector(0f, -0.5f, 0f);
                floor.MotionType = MotionType.Static;
                for (int i = 0; i < 80; i++)
                {
                    var b = w.CreateRigidBody();
                    b.AddShape(new BoxShape(0.3f));
                    b.Position = new JVector(i % 9 * 0.5f - 2f, 0.2f + i / 9 * 0.35f, i % 4 * 0.3f);
                }
                for (int i = 0; i < 4; i++) w.Step(1f / 60f, true);
                w.Clear();
            }
            finally { Volatile.Write(ref s_poolInUse, 0); }
        });
    }

    private static void SizePool()
    {
        if (s_poolSized) return;
        s_poolSized = true;
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(PoolThreads);
    }

    private void StepJitter(float dt)
    {
        bool threaded = Jitter.RigidBodies.ActiveCount >= ThreadedStepBodies
            && Interlocked.CompareExchange(ref s_poolInUse, 1, 0) == 0;
        LastStepThreaded = threaded;
        if (!threaded) { Jitter.Step(dt, false); return; }
        try
        {
            SizePool();
            Jitter.Step(dt, true);
        }
        finally { Volatile.Write(ref s_poolInUse, 0); }
    }

    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        try
        {
            SyncIfNeeded();
            _inStep = true;
            var bodies = _bodies;
            for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt);
            _triggerCurrent.Clear();
            _begun.Clear();
            StepJitter(dt);
            for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
            CollectEnded();
            CollectContacts();
            DiffTriggers();
            StepsDone++;
        }
        catch (Exception e)
        {
            World.Log.Error($"[PhysicsWorld]: the step failed: {e}");
        }
        finally
        {
            _inStep = false;
            if (_pendingRemoval.Count > 0)
            {
                foreach (var b in _pendingRemoval)
                {
                    try { Jitter.Remove(b.Jitter); }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
                }
                _pendingRemoval.Clear();
            }
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var c1) || !_byShape.TryGetValue(data.Key.Key2, out var c2)) return;
        long key = PairKey(c1, c2);
        if (_contacts.ContainsKey(key)) return;
        // Velocities before the solver acts: the speed of the impact.
        Vector3 v1 = arbiter.Body1.Velocity, v2 = arbiter.Body2.Velocity;
        if (c1.Shape?.RigidBody != arbiter.Body1) (c1, c2) = (c2, c1);
        _contacts[key] = new ContactPair(c1, c2, arbiter, v1, v2);
        _begun.Add(key);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var c1) || !_byShape.TryGetValue(data.Key.Key2, out var c2)) return;
        long key = PairKey(c1, c2);
        if (!_contacts.Remove(key, out var pair)) return;
        if (_inStep)
        {
            _ended.Add((key, pair));
            return;
        }
        _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B));
        _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.B, pair.A));
    }

    private void CollectEnded()
    {
        if (_ended.Count == 0) return;
        _ended.Sort(static (x, y) => x.key.CompareTo(y.key));
        foreach (var (_, pair) in _ended)
        {
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B));
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.B, pair.A));
        }
        _ended.Clear();
    }

    private void CollectContacts()
    {
        _begun.Sort();
        foreach (var key in _begun)
        {
            if (!_contacts.TryGetValue(key, out var pair)) continue;
            // No contact point to read (the manifold of a fast, tumbling body can hold none yet, only other flags):
            // the impact is placed at the moving side, never at a static body's origin, which may be anywhere.
            var b1 = pair.Arbiter.Body1; var b2 = pair.Arbiter.Body2;
            Vector3 point = b1.MotionType == MotionType.Static ? b2.Position
                : b2.MotionType == MotionType.Static ? b1.Position
                : ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
            var normal = Vector3.UnitY;
            ref var d = ref pair.Arbiter.Handle.Data;
            const uint anyContact = ContactData.MaskContact0 | ContactData.MaskContact1 | ContactData.MaskContact2 | ContactData.MaskContact3;
            if (!pair.Arbiter.Handle.IsZero && (d.UsageMask & anyContact) != 0)
            {
                ref var c = ref d.Contact0;
                if ((d.UsageMask & ContactData.MaskContact0) == 0)
                {
                    if ((d.UsageMask & ContactData.MaskContact1) != 0) c = ref d.Contact1;
                    else if ((d.UsageMask & ContactData.MaskContact2) != 0) c = ref d.Contact2;
                    else c = ref d.Contact3;
                }
                point = (Vector3)pair.Arbiter.Body1.Position + (Vector3)c.RelativePosition1;
                normal = c.Normal;
            }
            // The contact pushes body 2 along the normal: each side gets the direction it is pushed.
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair.A, pair.B, point, -normal, pair.V2 - pair.V1));
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair.B, pair.A, point, normal, pair.V1 - pair.V2));
        }
        _begun.Clear();
    }

    /// <summary>Steps taken so far.</summary>
    internal int StepsDone { get; private set; }

    /// <summary>Off only to check that the pairs kept from the last step are the ones the full test finds.</summary>
    internal bool KeepsRestingTriggerPairs { get; set; } = true;

    /// <summary>
    /// A trigger's pair with a sleeping body, where neither moved since the last step, has the last step's answer: the
    /// narrow phase (a full penetration test) is spared for what rests inside triggers, such as a cut creature's pile
    /// of pieces in the creature's own trigger, which stays awake to keep reporting it. True when the pair is settled
    /// so (and recorded if it overlapped).
    /// </summary>
    private bool KeepsTriggerPair(Collider ca, PhysicsBody ha, Collider cb, PhysicsBody hb)
    {
        if (!KeepsRestingTriggerPairs || ca.IsTrigger == cb.IsTrigger || StepsDone == 0) return false;
        var (trigger, other) = ca.IsTrigger ? (ha, hb) : (hb, ha);
        if (!trigger.Jitter.IsActive || other.Jitter.IsActive || trigger.PosedAt >= StepsDone || other.PosedAt >= StepsDone) return false;
        if (_triggerPrevious.TryGetValue(PairKey(ca, cb), out var pair)) RecordTrigger(pair.a, pair.b);
        return true;
    }

    // Called from the narrow phase, which may run on several threads.
    internal void RecordTrigger(Collider a, Collider b)
    {
        lock (_triggerCurrent) _triggerCurrent.TryAdd(PairKey(a, b), (a, b));
    }

    private void DiffTriggers()
    {
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_triggerCurrent.Keys);
        _sortedKeys.Sort();
        foreach (var key in _sortedKeys)
        {
            if (_triggerPrevious.ContainsKey(key)) continue;
            var pair = _triggerCurrent[key];
            _events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair.a, pair.b));
            _events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair.b, pair.a));
        }
        // The previous set was filled in key order, so its exits come in key order too.
        foreach (var (key, pair) in _triggerPrevious)
        {
            if (_triggerCurrent.ContainsKey(key)) continue;
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.a, pair.b));
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.b, pair.a));
        }
        _triggerPrevious.Clear();
        foreach (var key in _sortedKeys) _triggerPrevious[key] = _triggerCurrent[key];
        _triggerCurrent.Clear();
    }

    /// <summary>A collider leaves: the others it touched get their exit now.</summary>
    private void DropPairs(Collider c)
    {
        _scratchKeys.Clear();
        foreach (var (key, pair) in _triggerPrevious)
            if (pair.a == c || pair.b == c) _scratchKeys.Add(key);
        _scratchKeys.Sort();
        foreach (var key in _scratchKeys)
        {
            _triggerPrevious.Remove(key, out var pair);
            var other = pair.a == c ? pair.b : pair.a;
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, other, c));
        }
        _scratchKeys.Clear();
        foreach (var (key, pair) in _contacts)
            if (pair.A == c || pair.B == c) _scratchKeys.Add(key);
        _scratchKeys.Sort();
        foreach (var key in _scratchKeys)
        {
            _contacts.Remove(key, out var pair);
            var other = pair.A == c ? pair.B : pair.A;
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, other, c));
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // Callbacks ----------------------------------------------------------------------------------

    public void DeliverCallbacks()
    {
        // Handlers may destroy or deactivate objects; that may add exits, which are delivered here too.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var self = e.Self.OwnerOrNull;
            if (self == null || self.IsDestroyed || !self.ActiveInHierarchy) continue;
            if ((e.Kind == EventKind.TriggerEnter || e.Kind == EventKind.CollisionEnter) && (!e.Self.Registered || !e.Other.Registered)) continue;
            _scratchBehaviours.Clear();
            self.GetComponents(_scratchBehaviours);
            var attached = e.Self.AttachedRigidbody;
            if (attached != null && !attached.IsDestroyed && attached.Owner != self) attached.Owner.GetComponents(_scratchBehaviours);
            int count = _scratchBehaviours.Count;
            Collision? collision = null; // made for the first listener only: most pieces have none
            for (int k = 0; k < count; k++)
            {
                var b = _scratchBehaviours[k];
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    switch (e.Kind)
                    {
                        case EventKind.TriggerEnter: b.OnTriggerEnter(e.Other); break;
                        case EventKind.TriggerExit: b.OnTriggerExit(e.Other); break;
                        case EventKind.CollisionEnter: b.OnCollisionEnter(collision ??= e.MakeCollision()); break;
                        case EventKind.CollisionExit: b.OnCollisionExit(collision ??= e.MakeCollision()); break;
                    }
                }
                catch (Exception ex)
                {
                    World.Log.Error($"[PhysicsWorld]: {b.GetType().Name}.On{e.Kind} on '{self.Name}' threw: {ex}");
                }
                _scratchBehaviours.Clear();
                self.GetComponents(_scratchBehaviours);
                if (attached != null && !attached.IsDestroyed && attached.Owner != self) attached.Owner.GetComponents(_scratchBehaviours);
                if (_scratchBehaviours.Count != count) break;
            }
        }
        _events.Clear();
    }

    // Queries ----------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool? hitTriggers = null)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask, hitTriggers)) return false;
        if (!Jitter.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda)) return false;
        if (ColliderOf(proxy) is not { } collider) return false;
        hit = new RaycastHit(origin + direction * lambda, normal, lambda, collider);
        return true;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool? hitTriggers = null)
    {
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref maxDistance, layerMask, hitTriggers)) return 0;
        _queryHits = results;
        _queryOrigin = origin;
        _queryDirection = direction;
        try { Jitter.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayAllPost, out _, out _, out _); }
        finally { _queryHits = null; }
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool? hitTriggers = null)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, list, hitTriggers);
        return list.ToArray();
    }

    private bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask, bool? hitTriggers)
    {
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        if (maxDistance > 1e7f) maxDistance = 1e7f;
        SyncIfNeeded();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? QueriesHitTriggers;
        return true;
    }

    private bool Accepts(Collider c) =>
        c.Registered && Layers.InMask(c.Owner.Layer, _queryMask) && (_queryTriggers || !c.IsTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && Accepts(c);

    private bool RayAllPost(DynamicTree.RayCastResult r)
    {
        if (ColliderOf(r.Entity) is { } c && _queryHits != null)
            _queryHits.Add(new RaycastHit(_queryOrigin + _queryDirection * r.Lambda, r.Normal, r.Lambda, c));
        return false; // keep searching: every hit is wanted
    }

    /// <summary>Colliders overlapping the oriented box, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool? hitTriggers = null)
    {
        results.Clear();
        if (!MathUtil.IsFinite(center) || !MathUtil.IsFinite(halfExtents) || !MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return 0;
        SyncIfNeeded();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? QueriesHitTriggers;
        rotation = Quaternion.Normalize(rotation);
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - reach, center + reach);
        _queryProxies.Clear();
        Jitter.DynamicTree.Query(_queryProxies, box);
        var support = SupportPrimitives.CreateBox(halfExtents);
        JQuaternion ori = rotation;
        JVector pos = center;
        foreach (var proxy in _queryProxies)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(proxy) is not { } collider || !Accepts(collider)) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            JQuaternion bo = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in ori, in bo, in pos, in bp)) results.Add(collider);
        }
        _queryProxies.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    // Filters ----------------------------------------------------------------------------------

    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (physics.ColliderOf(proxyA) is not { } ca || physics.ColliderOf(proxyB) is not { } cb) return true;
            var ha = ca.Home; var hb = cb.Home;
            if (ha == null || hb == null) return false;
            var ra = ha.Attached; var rb = hb.Attached;
            if (ra == null && rb == null) return false;
            if (ra == rb) return false;
            if (!physics.GetLayerCollision(ca.Owner.Layer, cb.Owner.Layer)) return false;
            if (physics._jointPairs.Count > 0 && ha.Kind == BodyKind.Rigid && hb.Kind == BodyKind.Rigid
                && physics._jointPairs.Contains(JointKey(ha, hb))) return false;
            return !physics.KeepsTriggerPair(ca, ha, cb, hb);
        }
    }

    private sealed class TriggerFilter(PhysicsWorld physics) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Copies of made-ahead hulls are never triggers; they are looked up only when the other one is.
            var ca = (shapeA as IColliderShape)?.Collider;
            var cb = (shapeB as IColliderShape)?.Collider;
            if (ca is not { IsTrigger: true } && cb is not { IsTrigger: true }) return true;
            ca ??= physics.ColliderOf(shapeA);
            cb ??= physics.ColliderOf(shapeB);
            if (ca == null || cb == null) return true;
            physics.RecordTrigger(ca, cb);
            return false;
        }
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider Self, Collider Other,
        Vector3 Point = default, Vector3 Normal = default, Vector3 RelativeVelocity = default)
    {
        public Collision MakeCollision() => new()
        {
            ThisCollider = Self, Collider = Other, Point = Point, Normal = Normal, RelativeVelocity = RelativeVelocity,
        };
    }

    private readonly record struct ContactPair(Collider A, Collider B, Arbiter Arbiter, Vector3 V1, Vector3 V2);
}
