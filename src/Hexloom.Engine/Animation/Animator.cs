using System.Numerics;

namespace Hexloom.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: parameters and triggers set by name
/// (or by id from <see cref="StringToHash"/>), transitions with cross-fades, exit times for one-shot clips.
/// Names the controller does not know are ignored. Advances in game time during Update, so slow motion slows
/// it and a time scale of 0 holds the pose; bones it writes are ready for the skinning pass in LateUpdate.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;

    [RuntimeOnly] private AnimatorController? _boundController;
    [RuntimeOnly] private float[] _values = Array.Empty<float>();
    [RuntimeOnly] private Transform?[] _bones = Array.Empty<Transform?>();
    [RuntimeOnly] private bool _bonesBound;
    [RuntimeOnly] private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    [RuntimeOnly] private Vector3[] _restPosition = Array.Empty<Vector3>();
    [RuntimeOnly] private Quaternion[] _fromRotation = Array.Empty<Quaternion>();
    [RuntimeOnly] private Vector3[] _fromPosition = Array.Empty<Vector3>();
    [RuntimeOnly] private Quaternion[] _poseRotation = Array.Empty<Quaternion>();
    [RuntimeOnly] private Vector3[] _posePosition = Array.Empty<Vector3>();
    [RuntimeOnly] private int _state = -1;
    [RuntimeOnly] private float _stateTime;
    [RuntimeOnly] private float _fadeTime;
    [RuntimeOnly] private float _fadeDuration;
    [RuntimeOnly] private bool _posed;

    /// <summary>The controller played; changing it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _boundController = null;
        }
    }

    /// <summary>Playback speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether keys on the animator's own object (a curve named after it) move it. Bones are always posed.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>A stable id for a parameter name, to keep instead of the string.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: deterministic across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return (int)h;
    }

    // Parameters -------------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(Index(name), AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(Index(id), AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(Index(name), AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(Index(id), AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(Index(name), AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(Index(id), AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(Index(name), AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(Index(id), AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(Index(name), AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(Index(id), AnimatorParameterType.Int, value);

    public bool GetBool(string name) => Get(Index(name), AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(Index(name), AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(Index(name), AnimatorParameterType.Int);
    /// <summary>True while a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(Index(name), AnimatorParameterType.Trigger) != 0f;

    private int Index(string name) => EnsureController() ? _controller!.ParameterIndex(name) : -1;
    private int Index(int id) => EnsureController() ? _controller!.ParameterIndex(id) : -1;

    private void Set(int index, AnimatorParameterType type, float value)
    {
        if (index < 0 || _controller!.Parameters[index].Type != type) return;
        if (type == AnimatorParameterType.Float && !float.IsFinite(value)) return;
        _values[index] = value;
    }

    private float Get(int index, AnimatorParameterType type) =>
        index >= 0 && _controller!.Parameters[index].Type == type ? _values[index] : 0f;

    // State --------------------------------------------------------------------------------------

    public string? CurrentStateName => EnsureController() ? _controller!.States[_state].Name : null;
    public AnimatorState? CurrentState => EnsureController() ? _controller!.States[_state] : null;
    /// <summary>Seconds played in the current state (scaled by speed).</summary>
    public float StateTime => _stateTime;
    /// <summary>Fraction of the current clip played; goes above 1 as a looping clip repeats.</summary>
    public float NormalizedTime => EnsureController() ? _stateTime / _controller!.States[_state].Clip.Length : 0f;
    public bool IsInTransition => _fadeDuration > 0f && _fadeTime < _fadeDuration;

    /// <summary>Jumps to a state by name, cross-fading over <paramref name="crossFade"/> seconds. Unknown names are ignored.</summary>
    public void Play(string stateName, float crossFade = 0f)
    {
        if (!EnsureController()) return;
        var s = _controller!.State(stateName);
        if (s != null) Enter(s.Index, crossFade);
    }

    /// <summary>Finds the bones again (after the hierarchy changed) and takes their current local values as the rest pose.</summary>
    public void Rebind() => _bonesBound = false;

    protected override void Awake()
    {
        if (EnsureController()) BindBones();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>
    /// Moves the animation on by <paramref name="deltaTime"/> game seconds: time, then at most one transition, then
    /// the pose written to the bones. Update calls it; call it directly only on a disabled animator.
    /// </summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureController()) return;
        if (!_bonesBound) BindBones();
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * MathF.Max(0f, Speed) : 0f;
        var controller = _controller!;
        var state = controller.States[_state];
        _stateTime += dt * MathF.Max(0f, state.Speed);
        if (_fadeDuration > 0f) _fadeTime += dt;

        var next = FindTransition(controller, state);
        if (next != null)
        {
            ConsumeTriggers(next);
            Enter(next.Destination.Index, next.Duration);
        }
        Pose();
    }

    private AnimatorTransition? FindTransition(AnimatorController controller, AnimatorState state)
    {
        foreach (var t in controller.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == state)
            {
                // Asking for the state already playing is answered: the trigger must not linger and fire later.
                if (ConditionsHold(t)) ConsumeTriggers(t);
                continue;
            }
            if (ConditionsHold(t)) return t;
        }
        foreach (var t in state.Transitions)
        {
            if (t.HasExitTime && _stateTime < t.ExitTime * state.Clip.Length - 1e-5f) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            float v = _values[t.ConditionParameters[i]];
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var parameters = _controller!.Parameters;
        foreach (int p in t.ConditionParameters)
            if (parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
    }

    private void Enter(int state, float crossFade)
    {
        // Fade from the pose on screen now, so a transition taken mid-fade does not pop.
        if (_posed)
        {
            Array.Copy(_poseRotation, _fromRotation, _poseRotation.Length);
            Array.Copy(_posePosition, _fromPosition, _posePosition.Length);
        }
        _state = state;
        _stateTime = 0f;
        _fadeTime = 0f;
        _fadeDuration = _posed && float.IsFinite(crossFade) && crossFade > 0f ? crossFade : 0f;
    }

    private void Pose()
    {
        var controller = _controller!;
        int n = _bones.Length;
        Array.Copy(_restRotation, _poseRotation, n);
        Array.Copy(_restPosition, _posePosition, n);
        var clip = controller.States[_state].Clip;
        var curves = clip.Curves;
        var slots = controller.CurveSlots[_state];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            int slot = slots[i];
            if (c.HasRotation) _poseRotation[slot] = clip.SampleRotation(c, _stateTime);
            if (c.HasPosition) _posePosition[slot] = clip.SamplePosition(c, _stateTime);
        }
        if (IsInTransition)
        {
            float w = _fadeTime / _fadeDuration;
            for (int i = 0; i < n; i++)
            {
                var from = _fromRotation[i];
                var to = _poseRotation[i];
                if (Quaternion.Dot(from, to) < 0f) to = -to;
                _poseRotation[i] = Quaternion.Normalize(Quaternion.Slerp(from, to, w));
                _posePosition[i] = Vector3.Lerp(_fromPosition[i], _posePosition[i], w);
            }
        }
        else _fadeDuration = 0f;
        _posed = true;

        var self = Owner.Transform;
        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            if (bone == null || bone.IsDestroyed || (bone == self && !ApplyRootMotion)) continue;
            // Writing only real changes keeps a held pose from waking the skinning pass.
            if (bone.LocalRotation != _poseRotation[i]) bone.LocalRotation = _poseRotation[i];
            if (bone.LocalPosition != _posePosition[i]) bone.LocalPosition = _posePosition[i];
        }
    }

    private bool EnsureController()
    {
        var c = _controller;
        if (c == null) return false;
        if (_boundController == c) return true;
        c.Compile();
        _boundController = c;
        _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        _state = (c.DefaultState ?? c.States[0]).Index;
        _stateTime = 0f;
        _fadeTime = 0f;
        _fadeDuration = 0f;
        _posed = false;
        _bonesBound = false;
        return true;
    }

    private void BindBones()
    {
        var names = _controller!.BoneNames;
        int n = names.Length;
        if (_bones.Length != n)
        {
            _bones = new Transform?[n];
            _restRotation = new Quaternion[n];
            _restPosition = new Vector3[n];
            _fromRotation = new Quaternion[n];
            _fromPosition = new Vector3[n];
            _poseRotation = new Quaternion[n];
            _posePosition = new Vector3[n];
        }
        var self = Owner.Transform;
        for (int i = 0; i < n; i++)
        {
            var t = names[i] == Owner.Name ? self : self.FindDeep(names[i]);
            _bones[i] = t;
            _restRotation[i] = t?.LocalRotation ?? Quaternion.Identity;
            _restPosition[i] = t?.LocalPosition ?? Vector3.Zero;
        }
        _posed = false;
        _bonesBound = true;
    }
}
