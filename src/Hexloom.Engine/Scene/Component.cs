using Hexloom.Engine.Physics;

namespace Hexloom.Engine;

/// <summary>
/// A part of a scene object. Plain components hold data (transforms, renderers, colliders);
/// <see cref="Behaviour"/>s also receive the lifecycle and per-frame callbacks.
/// </summary>
public abstract class Component
{
    [RuntimeOnly] private SceneObject? _owner;
    [RuntimeOnly] internal bool Destroyed;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    internal SceneObject? OwnerOrNull => _owner;

    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public string Name => Owner.Name;

    /// <summary>True once the component or its object has been destroyed (at the end of the frame of the call).</summary>
    public bool IsDestroyed => Destroyed || _owner == null || _owner.IsDestroyed;

    /// <summary>True while the component exists: not null and not destroyed. Mirrors the "if it still exists" tests of game code.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Called when the component is attached, before anything else, even on an inactive object or a template.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active in the hierarchy (or the component is added to an active one).</summary>
    internal virtual void OnActivated() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    internal virtual void OnDeactivated() { }

    /// <summary>Called once when the component is finally destroyed.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called on a fresh copy after its values were copied from <paramref name="source"/> (templates, piece copies).</summary>
    protected internal virtual void OnCopied(Component source) { }
}

/// <summary>
/// A component with behaviour: created (Awake) → enabled (OnEnable) → Start before its first update →
/// FixedUpdate / Update / LateUpdate → OnDisable → OnDestroy. See the engine README for the frame order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [RuntimeOnly] internal bool Awoken;
    [RuntimeOnly] internal bool Started;
    [RuntimeOnly] internal bool Live;          // OnEnable ran and OnDisable did not since
    [RuntimeOnly] internal bool StartQueued;
    [RuntimeOnly] internal int UpdateSlot = -1;
    [RuntimeOnly] internal int FixedSlot = -1;
    [RuntimeOnly] internal int LateSlot = -1;

    /// <summary>Enabled behaviours on active objects receive callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var owner = OwnerOrNull;
            if (owner == null || owner.IsTemplate) return;
            if (value && owner.ActiveInHierarchy) owner.World.Lifecycle.Enable(this);
            else if (!value && Live) owner.World.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Live;

    public GameClock Time => World.Time;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A trigger collider of this object, or the other one, started overlapping.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid collider of this object started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    // Routines -------------------------------------------------------------------------------

    /// <summary>Starts a timed routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public void Invoke(Action action, float delaySeconds) => World.Routines.Start(this, Routine.DelayedCall(action, delaySeconds));

    internal override void OnActivated()
    {
        if (_enabled) World.Lifecycle.Enable(this);
    }

    internal override void OnDeactivated()
    {
        if (Live) World.Lifecycle.Disable(this);
    }
}
