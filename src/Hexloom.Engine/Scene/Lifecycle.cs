/*
 * Drives behaviours from Awake to OnDestroy and keeps the lists the frame loops run over.
 * Activation wakes a behaviour once; Enable then enters it in the update lists its type needs, as
 * told by BehaviourTypeInfo, and queues its Start. RunPendingStarts has to come before the update
 * runs, because they skip a behaviour that has not started. Disable takes it out again through
 * slot numbers stored in the behaviour itself, which BehaviourList must keep equal to the entry's
 * index whenever it moves one.
 */
namespace Hexloom.Engine;

/// <summary>
/// Runs the component lifecycle of one world: awake, enable, start queue, the three update lists, disable,
/// destroy. A callback that throws is logged with its component and the loop goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _startQueue = new();
    private readonly BehaviourList _update = new(0);
    private readonly BehaviourList _fixed = new(1);
    private readonly BehaviourList _late = new(2);

    public Lifecycle(World world) => _world = world;

    public int LiveUpdateCount => _update.LiveCount;

    public void ActivateComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        // Count is read again on each turn, so components added by a callback are visited too.
        for (int i = 0; i < list.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a callback deactivated the object
            ActivateComponent(list[i]);
        }
    }

    public void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b && !b.Awoken)
        {
            // Set before the call, so an Awake that throws or leads back here is not run a second
            // time.
            b.Awoken = true;
            Guard(b, "Awake", static x => x.InvokeAwake());
            // Awake may have destroyed the component or deactivated its object, in which case it
            // must not be activated.
            if (c.Destroyed || !c.Owner.ActiveInHierarchy) return;
        }
        c.OnActivated();
    }

    public void DeactivateComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A callback may have removed several components, leaving the index past the end of
            // the shortened list.
            if (i >= list.Count) continue;
            list[i].OnDeactivated();
        }
    }

    public void Enable(Behaviour b)
    {
        if (b.Live || b.Destroyed || !b.Awoken) return;
        b.Live = true;
        var info = BehaviourTypeInfo.Of(b.GetType());
        if (info.HasUpdate) _update.Add(b, ref b.UpdateSlot);
        if (info.HasFixedUpdate) _fixed.Add(b, ref b.FixedSlot);
        if (info.HasLateUpdate) _late.Add(b, ref b.LateSlot);
        Guard(b, "OnEnable", static x => x.InvokeOnEnable());
        // OnEnable may have disabled the behaviour again, hence the second look at Live.
        // StartQueued stays set while an entry waits, so switching off and on before the pass does
        // not queue it twice.
        if (b.Live && !b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live) return;
        // Cleared before the callback, so a nested Disable from OnDisable returns at once. The
        // routines are stopped by then as well.
        b.Live = false;
        _update.Remove(ref b.UpdateSlot);
        _fixed.Remove(ref b.FixedSlot);
        _late.Remove(ref b.LateSlot);
        _world.Routines.StopAll(b);
        Guard(b, "OnDisable", static x => x.InvokeOnDisable());
    }

    public void RunPendingStarts()
    {
        // Starts may enable more behaviours; they start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            // A behaviour disabled while waiting is dropped here; as Started is still false, the
            // next Enable queues it again.
            if (!b.Live || b.Started) continue;
            // Set before the call, so a Start that throws is not retried.
            b.Started = true;
            Guard(b, "Start", static x => x.InvokeStart());
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => Run(_fixed, 0);
    public void RunUpdate() => Run(_update, 1);
    public void RunLateUpdate() => Run(_late, 2);


    /// <summary>
    /// The kind numbers are this method's own: 0 is fixed and 1 is update here, the reverse of the
    /// slot kinds in BehaviourList.
    /// </summary>
    private void Run(BehaviourList list, int kind)
    {
        // The count is fixed up front, so behaviours added during the run wait for the next one.
        int count = list.Count;
        list.Iterating++;
        try
        {
            var items = list.Items;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b == null || !b.Started) continue;
                try
                {
                    switch (kind)
                    {
                        case 0: b.InvokeFixedUpdate(); break;
                        case 1: b.InvokeUpdate(); break;
                        default: b.InvokeLateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Report(b, kind == 0 ? "FixedUpdate" : kind == 1 ? "Update" : "LateUpdate", e);
                }
            }
        }
        finally
        {
            // Runs of the same list can nest, so only the outermost one compacts; otherwise
            // entries would shift under the outer loop's index.
            list.Iterating--;
            if (list.Iterating == 0) list.Compact();
        }
    }

    /// <summary>Destroys one component now: disable, OnDestroy, then detach.</summary>
    public void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b.Live) Disable(b);
            // Set after Disable but before OnDestroy, so destroying the component again from its
            // own OnDestroy does nothing. OnDestroy is skipped for a behaviour that never awoke.
            c.Destroyed = true;
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.InvokeOnDestroy());
        }
        else
        {
            c.OnDeactivated();
            c.Destroyed = true;
        }
        c.OnRemoved();
        c.OwnerOrNull?.DetachComponent(c);
    }

    public void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, what, e); }
    }

    private void Report(Component c, string what, Exception e) =>
        _world.Log.Error($"[{c.GetType().Name}]: {what} on '{c.OwnerOrNull?.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}

/// <summary>A list of behaviours with stable slots: removal during iteration leaves a hole that is compacted afterwards.</summary>
internal sealed class BehaviourList
{
    public Behaviour?[] Items = new Behaviour?[64];
    public int Count;
    public int Iterating;
    private int _holes;

    public int LiveCount => Count - _holes;
    private readonly int _slotKind; // 0 update, 1 fixed, 2 late: which slot field of a behaviour this list owns

    public BehaviourList(int slotKind) => _slotKind = slotKind;

    private void SetSlot(Behaviour b, int value)
    {
        switch (_slotKind)
        {
            case 0: b.UpdateSlot = value; break;
            case 1: b.FixedSlot = value; break;
            default: b.LateSlot = value; break;
        }
    }

    public void Add(Behaviour b, ref int slot)
    {
        if (Count == Items.Length)
        {
            // Squeezing out holes may free enough room to avoid growing. During a run entries must
            // not move, so the array doubles instead, from 64 to 128 the first time.
            if (Iterating == 0) Compact();
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        }
        slot = Count;
        Items[Count++] = b;
    }

    public void Remove(ref int slot)
    {
        // A negative slot means the behaviour is not in this list, which lets Disable call all
        // three lists whatever the type overrides.
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        _holes++;
        // Holes are skipped by the runs and squeezed out after the next one: compacting on every removal made
        // destroying n behaviours at once (a scene load) cost n² moves.
        if (Iterating == 0 && _holes > 64 && _holes * 2 > Count) Compact();
    }

    /// <summary>
    /// Moves live entries down in their existing order and rewrites their slots. For A, hole, C,
    /// the entry C goes from slot 2 to 1 and Count becomes 2. Must not run while the list is being
    /// iterated.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            if (w != r)
            {
                Items[w] = b;
                SetSlot(b, w);
            }
            w++;
        }
        // Clears the leftover tail so the array does not keep removed or moved behaviours
        // reachable.
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual method, so an unrelated method that
        // merely shares the name does not count. An override inherited from a class in between
        // does count, since its declaring type is that class.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
