namespace Hexloom.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A named parameter with its starting value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>A state: one clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    private readonly AnimatorController _controller;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip, int index)
    {
        _controller = controller;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public int Index { get; }
    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A transition from this state to <paramref name="to"/>; add conditions and an exit time to it.</summary>
    public AnimatorTransition AddTransition(AnimatorState to)
    {
        _controller.EnsureEditable();
        var t = new AnimatorTransition(to);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move to another state, taken when all its conditions hold (and, with an exit time, once the source state has
/// played that fraction of its clip). Triggers in the conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new();
    internal int[] ConditionParameters = Array.Empty<int>();

    internal AnimatorTransition(AnimatorState to) => Destination = to;

    public AnimatorState Destination { get; }
    /// <summary>Cross-fade length in seconds (game time).</summary>
    public float Duration { get; set; } = 0.15f;
    public bool HasExitTime { get; set; }
    /// <summary>Fraction of the source clip (1 = its end; above 1 counts further loops).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public IReadOnlyList<AnimatorCondition> ConditionList => Conditions;
}

/// <summary>
/// The shared description an <see cref="Animator"/> plays: parameters, states with clips, transitions (from a state or
/// from any state) and the default state. Build it once per creature family and share it between instances.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _parameterById = new();
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    // Bone binding shared by every animator playing this controller: bone names across all clips, and per
    // state the bone slot of each of its clip's curves.
    internal string[] BoneNames = Array.Empty<string>();
    internal int[][] CurveSlots = Array.Empty<int[]>();
    private bool _compiled;

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        EnsureEditable();
        if (_parameterByName.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        int id = Animator.StringToHash(name);
        if (_parameterById.ContainsKey(id)) throw new ArgumentException($"Parameter '{name}' collides with another's id.", nameof(name));
        _parameterByName[name] = _parameters.Count;
        _parameterById[id] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        EnsureEditable();
        if (_stateByName.ContainsKey(name)) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var s = new AnimatorState(this, name, clip, _states.Count);
        _states.Add(s);
        _stateByName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? State(string name) => _stateByName.GetValueOrDefault(name);

    /// <summary>A transition taken from whichever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        EnsureEditable();
        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal int ParameterIndex(string name) => _parameterByName.TryGetValue(name, out int i) ? i : -1;
    internal int ParameterIndex(int id) => _parameterById.TryGetValue(id, out int i) ? i : -1;

    /// <summary>Checks and freezes the controller; an animator does this the first time it plays it.</summary>
    public void Compile()
    {
        if (_compiled) return;
        if (_states.Count == 0) throw new InvalidOperationException($"Animator controller '{Name}' has no states.");
        foreach (var s in _states)
            foreach (var t in s.Transitions) CompileTransition(t, s.Name);
        foreach (var t in AnyStateTransitions)
        {
            if (t.HasExitTime) throw new InvalidOperationException($"'{Name}': a transition from any state cannot wait for an exit time.");
            CompileTransition(t, "any state");
        }

        var names = new List<string>();
        var slots = new int[_states.Count][];
        foreach (var s in _states)
        {
            var curves = s.Clip.Curves;
            var map = new int[curves.Count];
            for (int i = 0; i < curves.Count; i++)
            {
                int slot = names.IndexOf(curves[i].Bone);
                if (slot < 0) { slot = names.Count; names.Add(curves[i].Bone); }
                map[i] = slot;
            }
            slots[s.Index] = map;
        }
        BoneNames = names.ToArray();
        CurveSlots = slots;
        _compiled = true;
    }

    private void CompileTransition(AnimatorTransition t, string from)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"'{Name}': the transition from {from} to {t.Destination.Name} needs a condition or an exit time.");
        var map = new int[t.Conditions.Count];
        for (int i = 0; i < map.Length; i++)
        {
            map[i] = ParameterIndex(t.Conditions[i].Parameter);
            if (map[i] < 0) throw new InvalidOperationException($"'{Name}': the transition from {from} to {t.Destination.Name} names unknown parameter '{t.Conditions[i].Parameter}'.");
        }
        t.ConditionParameters = map;
    }

    internal void EnsureEditable()
    {
        if (_compiled) throw new InvalidOperationException($"Animator controller '{Name}' is in use and can no longer change.");
    }
}
