using System.Numerics;

namespace Hexloom.Engine;

/// <summary>
/// Runs the world's tweens once per frame, after routines. Tween state is pooled: a finished or killed tween
/// goes back to the pool and its old handles turn inert, so keeping a <see cref="Tween"/> around is safe.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private TweenCore?[] _active = new TweenCore?[64];
    private int _count;
    private readonly Stack<TweenCore> _pool = new();

    internal TweenRunner(World world) => _world = world;

    internal World World => _world;

    /// <summary>Tweens and sequences running at the top level (children of sequences are not counted).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                var c = _active[i];
                if (c != null && c.State == TweenState.Active && c.Parent == null) n++;
            }
            return n;
        }
    }

    // Creation ---------------------------------------------------------------------------------------

    public Tween Move(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.Move, transform, to, duration);
    public Tween LocalMove(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.LocalMove, transform, to, duration);
    public Tween Scale(Transform transform, Vector3 to, float duration) => TransformTween(TweenKind.Scale, transform, to, duration);

    public Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? RotateTween(TweenKind.Rotate, transform, MathUtil.Euler(eulerDegrees), duration)
            : TransformTween(TweenKind.RotateEuler, transform, eulerDegrees, duration);

    public Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? RotateTween(TweenKind.LocalRotate, transform, MathUtil.Euler(eulerDegrees), duration)
            : TransformTween(TweenKind.LocalRotateEuler, transform, eulerDegrees, duration);

    public Tween Rotate(Transform transform, Quaternion to, float duration) => RotateTween(TweenKind.Rotate, transform, to, duration);
    public Tween LocalRotate(Transform transform, Quaternion to, float duration) => RotateTween(TweenKind.LocalRotate, transform, to, duration);

    /// <summary>
    /// Shakes the local position towards <paramref name="punch"/> and back, <paramref name="vibrato"/> swings, ending where it
    /// started. <paramref name="elasticity"/> (0..1) is how far the swings go past the start on the other side.
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = TransformTween(TweenKind.Punch, transform, punch, duration).Core!;
        c.Vibrato = vibrato;
        c.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>Tweens any float through a getter (read once, when the tween starts) and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var c = New(TweenKind.Float, duration);
        c.GetFloat = getter; c.SetFloat = setter; c.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var c = New(TweenKind.Vector2, duration);
        c.GetVector2 = getter; c.SetVector2 = setter; c.To = new Vector4(to.X, to.Y, 0f, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var c = New(TweenKind.Vector3, duration);
        c.GetVector3 = getter; c.SetVector3 = setter; c.To = new Vector4(to, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        var c = New(TweenKind.Color, duration);
        c.GetColor = getter; c.SetColor = setter; c.To = to.ToVector4();
        return new Tween(c);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public Sequence Sequence()
    {
        var c = New(TweenKind.Sequence, 0f);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    private Tween TransformTween(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = New(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.To = new Vector4(to, 0f);
        return new Tween(c);
    }

    private Tween RotateTween(TweenKind kind, Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = New(kind, duration);
        c.Transform = transform;
        c.SetTarget(transform);
        c.ToRotation = Quaternion.Normalize(to);
        return new Tween(c);
    }

    private TweenCore New(TweenKind kind, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore { Runner = this };
        c.Reset();
        c.Kind = kind;
        c.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        c.State = TweenState.Active;
        if (_count == _active.Length) Array.Resize(ref _active, _count * 2);
        _active[_count++] = c;
        return c;
    }

    // Killing ----------------------------------------------------------------------------------------

    /// <summary>
    /// Kills every top-level tween whose target is <paramref name="target"/> (for a scene object, also those of its
    /// transform); with <paramref name="complete"/> they jump to their end first. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        object? alsoTransform = (target as SceneObject)?.Transform;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _active[i];
            if (c == null || c.State != TweenState.Active || c.Parent != null) continue;
            if (!ReferenceEquals(c.Target, target) && (alsoTransform == null || !ReferenceEquals(c.Target, alsoTransform))) continue;
            if (complete) Complete(c); else c.State = TweenState.Dead;
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween of the world.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _active[i];
            if (c != null && c.State == TweenState.Active) c.State = TweenState.Dead;
        }
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.State != TweenState.Active) return;
        if (c.Parent != null) return; // a sequence owns it; kill the sequence
        if (complete) Complete(c); else c.State = TweenState.Dead;
    }

    internal void Complete(TweenCore c)
    {
        if (c.State != TweenState.Active) return;
        // Jump to the end of the last loop (an infinite tween ends its first).
        if (!c.TargetGone) c.EvaluateAt(c.Span);
        Finish(c);
    }

    private void Finish(TweenCore c)
    {
        c.State = TweenState.Dead;
        if (c.OnComplete != null) Invoke(c.OnComplete, c);
    }

    internal void Adopt(TweenCore sequence, TweenCore child)
    {
        // The child leaves the top level; the sequence drives it from now on.
        child.Parent = sequence;
        if (child.Loops < 0)
        {
            _world.Log.Warning("[Tween]: an infinitely looping tween inside a sequence plays once.");
            child.Loops = 1;
        }
    }

    // The frame --------------------------------------------------------------------------------------

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = _count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = _active[i];
                if (c == null || c.State != TweenState.Active || c.Parent != null) continue;
                if (c.TargetGone) { c.State = TweenState.Dead; continue; }
                bool running;
                try { running = c.Step(c.RealTime ? unscaledDeltaTime : deltaTime); }
                catch (Exception e)
                {
                    _world.Log.Error($"[Tween]: a {c.Kind} tween on '{DescribeTarget(c)}' threw {e.GetType().Name}: {e.Message}; it was killed");
                    c.State = TweenState.Dead;
                    continue;
                }
                if (c.State != TweenState.Active) continue; // killed by its own callback
                if (c.OnUpdate != null) Invoke(c.OnUpdate, c);
                if (!running && c.State == TweenState.Active) Finish(c);
            }
        }
        finally
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _active[i]!;
            bool orphan = c.Parent != null && c.Parent.State != TweenState.Active;
            if (c.State == TweenState.Active && !orphan)
            {
                _active[w++] = c;
                continue;
            }
            Recycle(c);
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
    }

    private void Recycle(TweenCore c)
    {
        c.State = TweenState.Free;
        c.Generation++;
        c.Reset();
        _pool.Push(c);
    }

    internal void Invoke(Action? action, TweenCore c)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e)
        {
            _world.Log.Error($"[Tween]: a callback of a {c.Kind} tween on '{DescribeTarget(c)}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private static string DescribeTarget(TweenCore c) => c.Target switch
    {
        Component comp => comp.OwnerOrNull?.Name ?? comp.GetType().Name,
        SceneObject o => o.Name,
        null => "(no target)",
        var t => t.ToString() ?? t.GetType().Name,
    };
}
