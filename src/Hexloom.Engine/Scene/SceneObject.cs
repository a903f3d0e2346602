using System.Numerics;

namespace Hexloom.Engine;

/// <summary>
/// An object in a world: a name, a layer, an active flag, a transform and components.
/// Create one with <see cref="World.CreateObject"/> or by instantiating a template.
/// </summary>
public sealed class SceneObject
{
    internal const int RootIndex = -1;

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "";

    /// <summary>Template objects are data: they never become active and receive no callbacks.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Root objects marked so are kept when a scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>The scene this object was created in (null for objects made outside a scene load).</summary>
    public string? Scene { get; internal set; }

    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = isTemplate ? null : world.Scenes.CurrentBuildingScene;
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= 32u) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-filters the object's colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.Owner.SetLayerRecursively(layer);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    internal int RootSlot = -1;

    internal void OnParentChanged()
    {
        World.OnRootChanged(this, Transform.Parent == null);
        RefreshActivation();
    }

    /// <summary>Brings active-in-hierarchy up to date for this subtree and runs the enable/disable callbacks.</summary>
    internal void RefreshActivation()
    {
        if (IsTemplate || IsDestroyed) return;
        bool parentActive = Transform.Parent == null || Transform.Parent.Owner._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            // Parents first, so a child's Awake sees an awake parent.
            World.Lifecycle.ActivateComponents(this);
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshActivation();
        }
        else
        {
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshActivation();
            World.Lifecycle.DeactivateComponents(this);
        }
    }

    // Components -----------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance made elsewhere (a copy, or one with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one Transform.");
        if (component.OwnerOrNull != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.OwnerOrNull.Name}'.");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (_activeInHierarchy) World.Lifecycle.ActivateComponent(component);
        return component;
    }

    /// <summary>Removes and destroys a component at the end of the frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("The Transform cannot be removed.");
        if (component.OwnerOrNull != this) return;
        World.Destroy(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Owner;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The direct or deeper child at a "a/b" path, or null.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal List<Component> ComponentList => _components;

    internal void MarkDestroyedSelf()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
    internal void SetLayerRaw(int value) => _layer = value;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
