using System.Numerics;

namespace Hexloom.Engine;

public sealed class WorldOptions
{
    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; init; } = 12345;
    /// <summary>Frame size in pixels (the portrait frame the game draws into).</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public IInputSource? Input { get; init; }
    public IRenderer? Renderer { get; init; }
}

/// <summary>
/// One running game world: its objects, clocks, input, systems and the loop that drives them.
/// Everything happens on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _templates = new();
    private readonly List<object> _pendingDestroy = new();
    private readonly List<(object target, double at)> _timedDestroy = new();
    private readonly List<IFixedStepSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _liveObjects;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Log();
        Time = new GameClock();
        Input = new InputState();
        InputSource = options.Input;
        Renderer = options.Renderer ?? NullRenderer.Instance;
        Random = new Random(options.Seed);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManager(this);
    }

    public Log Log { get; }
    public GameClock Time { get; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    public IRenderer Renderer { get; set; }
    /// <summary>When set, each tick adds its phases' times to it (the window's --profile).</summary>
    public FrameProfile? Profile { get; set; }
    public Random Random { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Size of the frame in pixels; the backend keeps it up to date.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Number of live (not template, not destroyed) scene objects.</summary>
    public int ObjectCount => _liveObjects;

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal SceneObject[] RootsSnapshot() => _roots.ToArray();

    /// <summary>Raised at the end of every tick, after destruction and before drawing.</summary>
    public event Action<World> FrameEnded = delegate { };

    /// <summary>
    /// Whether the application is paused: sent to the background, or its window minimised or out of focus. It is
    /// the host's to say (<see cref="SetApplicationPaused"/>); the game clock is not touched by it.
    /// </summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised with true when the application is paused and with false when it resumes.</summary>
    public event Action<bool> ApplicationPauseChanged = delegate { };

    /// <summary>The host reports the application's state; listeners hear only changes.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        foreach (var handler in ApplicationPauseChanged.GetInvocationList())
        {
            try { ((Action<bool>)handler)(paused); }
            catch (Exception e) { Log.Error($"[World]: an application {(paused ? "pause" : "resume")} listener failed: {e}"); }
        }
    }

    // Services and systems ----------------------------------------------------------------------

    public void AddSystem(IFixedStepSystem system)
    {
        _systems.Add(system);
        _services[system.GetType()] = system;
    }

    /// <summary>Registers a world-wide service (physics, audio, UI canvas…) by its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // Objects ----------------------------------------------------------------------------------

    /// <summary>Creates an active object, at the root or under <paramref name="parent"/> (a template parent makes a template child).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        bool template = parent != null && parent.Owner.IsTemplate;
        var obj = new SceneObject(this, name, template);
        if (template)
        {
            obj.Transform.SetParent(parent, keepWorldPosition: false);
            return obj;
        }
        _liveObjects++;
        if (parent == null) AddRoot(obj);
        else obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.RefreshActivation();
        return obj;
    }

    /// <summary>Creates the root of a template: data that is instantiated, never active itself.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var obj = new SceneObject(this, name, isTemplate: true);
        _templates.Add(obj);
        return obj;
    }

    internal void OnRootChanged(SceneObject obj, bool isRoot)
    {
        if (obj.IsTemplate || obj.IsDestroyed) return;
        if (isRoot) AddRoot(obj);
        else RemoveRoot(obj);
    }

    private void AddRoot(SceneObject obj)
    {
        if (obj.RootSlot >= 0) return;
        obj.RootSlot = _roots.Count;
        _roots.Add(obj);
    }

    private void RemoveRoot(SceneObject obj)
    {
        int slot = obj.RootSlot;
        if (slot < 0) return;
        int last = _roots.Count - 1;
        if (slot != last)
        {
            _roots[slot] = _roots[last];
            _roots[slot].RootSlot = slot;
        }
        _roots.RemoveAt(last);
        obj.RootSlot = -1;
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        InstantiateCore(original, parent, null, null);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, parent, position, rotation);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var obj = InstantiateCore(original.Owner, parent, position, rotation);
        return (T)FindCopy(original, obj);
    }

    private static Component FindCopy(Component original, SceneObject copyRoot)
    {
        int index = original.Owner.ComponentList.IndexOf(original);
        return copyRoot.ComponentList[index];
    }

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed '{original.Name}'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneTree(original, map, pairs, parent != null && parent.Owner.IsTemplate);

        foreach (var (src, dst) in pairs) ComponentCopier.Copy(src, dst, map);
        foreach (var (src, dst) in pairs) dst.OnCopied(src);

        if (parent != null) root.Transform.SetParentRaw(parent);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

        if (root.IsTemplate) return root;
        if (parent == null) AddRoot(root);
        ActivateTree(root);
        return root;
    }

    private SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs, bool asTemplate)
    {
        var copy = new SceneObject(this, src.Name, asTemplate);
        if (!asTemplate) _liveObjects++;
        copy.Tag = src.Tag;
        copy.SetLayerRaw(src.Layer);
        copy.SetActiveSelfRaw(src.ActiveSelf);
        copy.SurvivesSceneLoads = false;
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.Destroyed) continue;
            var fresh = ComponentCopier.CreateFresh(c.GetType());
            map[c] = fresh;
            pairs.Add((c, fresh));
            fresh.Attach(copy);
            copy.ComponentList.Add(fresh);
        }
        foreach (var childT in src.Transform.Children)
        {
            var child = CloneTree(childT.Owner, map, pairs, asTemplate);
            child.Transform.SetParentRaw(copy.Transform);
        }
        return copy;
    }

    private void ActivateTree(SceneObject root)
    {
        // Components learn they are attached only once every copy exists and holds its values.
        AttachAll(root);
        root.RefreshActivation();
    }

    private static void AttachAll(SceneObject obj)
    {
        foreach (var c in obj.ComponentList) if (c is not Transform) c.OnAttached();
        foreach (var t in obj.Transform.Children) AttachAll(t.Owner);
    }

    /// <summary>Copies a component, with its values, onto another object (used to give pieces the parts of what was cut).</summary>
    public Component CopyComponent(Component source, SceneObject target)
    {
        var fresh = ComponentCopier.CreateFresh(source.GetType());
        ComponentCopier.Copy(source, fresh, null);
        fresh.OnCopied(source);
        return target.AddComponent(fresh);
    }

    /// <summary>Destroys an object and its children at the end of this frame (or after <paramref name="delay"/> game seconds).</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { _timedDestroy.Add((obj, Time.Time + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys a component at the end of this frame. Destroying the Transform destroys the object.</summary>
    public void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.Owner, delay); return; }
        if (delay > 0f) { _timedDestroy.Add((component, Time.Time + delay)); return; }
        _pendingDestroy.Add(component);
    }

    /// <summary>Destroys now, running OnDisable and OnDestroy. Prefer <see cref="Destroy(SceneObject?, float)"/> inside a frame.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.IsTemplate)
        {
            DestroyTemplate(obj);
            return;
        }
        // Disable the whole subtree first (children before parents), then OnDestroy, children first.
        if (obj.ActiveInHierarchy)
        {
            obj.SetActiveSelfRaw(false);
            obj.RefreshActivation();
        }
        DestroySubtree(obj);
        obj.Transform.DetachFromParentSilently();
        RemoveRoot(obj);
    }

    private void DestroySubtree(SceneObject obj)
    {
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
            DestroySubtree(obj.Transform.GetChild(i).Owner);
        var list = obj.ComponentList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is not Transform) Lifecycle.DestroyComponentNow(list[i]);
        obj.MarkDestroyedSelf();
        obj.Transform.Destroyed = true;
        _liveObjects--;
    }

    private void DestroyTemplate(SceneObject obj)
    {
        foreach (var t in obj.Transform.Children.ToArray()) DestroyTemplate(t.Owner);
        obj.MarkDestroyedSelf();
        _templates.Remove(obj);
    }

    // The loop -----------------------------------------------------------------------------------

    /// <summary>
    /// One frame: sample input → physics steps (FixedUpdate, simulation, contacts, fixed-step routines) as the
    /// accumulator asks → Update → routines → tweens → LateUpdate → deferred destruction → scene load → draw.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        var clock = Time;
        float unscaled = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        float scaled = MathF.Min(unscaled, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.Time += scaled;
        clock.DeltaTime = scaled; // Start calls before the physics steps see this frame's value, not the last one's

        var profile = Profile;
        long mark = profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        InputSource?.Poll(Input);
        Input.BeginFrame();

        Lifecycle.RunPendingStarts();

        if (profile != null) mark = profile.Mark(FramePhase.Update, mark);
        float step = clock.FixedDeltaTime;
        clock.Accumulator += scaled;
        while (clock.Accumulator >= step - 1e-6f)
        {
            clock.Accumulator -= step;
            clock.InFixedStep = true;
            clock.DeltaTime = step;
            try
            {
                Lifecycle.RunFixedUpdate();
                foreach (var s in _systems) s.Step(step);
                foreach (var s in _systems) s.DeliverCallbacks();
                Routines.UpdateFixed();
            }
            finally { clock.InFixedStep = false; }
            clock.FixedTime += step;
            Lifecycle.RunPendingStarts();
        }
        if (clock.Accumulator < 0f) clock.Accumulator = 0f;
        if (profile != null) mark = profile.Mark(FramePhase.Physics, mark);

        clock.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.UpdateFrame();
        Tweens.Update(scaled, unscaled);
        Lifecycle.RunLateUpdate();

        FlushDestroyed();
        Scenes.ApplyPending();
        FrameEnded(this);
        if (profile != null) mark = profile.Mark(FramePhase.Update, mark);
        Renderer.Render(this);
        profile?.Mark(FramePhase.Draw, mark);
    }

    private void FlushDestroyed()
    {
        if (_timedDestroy.Count > 0)
        {
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                var (target, at) = _timedDestroy[i];
                if (Time.Time + 1e-7 < at) continue;
                _timedDestroy.RemoveAt(i);
                _pendingDestroy.Add(target);
            }
        }
        // OnDestroy may destroy more; keep going until nothing is left.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o: DestroyImmediate(o); break;
                case Component c: if (!c.IsDestroyed) Lifecycle.DestroyComponentNow(c); break;
            }
        }
        _pendingDestroy.Clear();
    }
}
