using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// Branching bolts that strike the target from the sky, a few times while the lightning lasts: each strike
/// flickers into a new shape every few frames, flashes the screen and throws sparks where it lands. The
/// lines are a fixed pool; nothing is allocated while it plays.
/// </summary>
public sealed class LightningBolts : Behaviour
{
    /// <summary>Seconds after the cast of the first strike (the thunder and the shake go with it).</summary>
    public const float FirstStrike = 0.12f;
    /// <summary>When each strike starts, from the cast.</summary>
    public static readonly float[] StrikeTimes = [FirstStrike, 0.55f, 0.95f, 1.38f];
    public const float StrikeLength = 0.2f;
    public const float ReshapeEvery = 0.05f;
    public const int MainSegments = 12;
    public const int Branches = 3;
    public const int BranchSegments = 4;
    public const int Segments = MainSegments + Branches * BranchSegments;

    internal LineRenderer[] _cores = [];
    internal LineRenderer[] _glows = [];
    internal SpellBurst? _impact;
    internal float _skyHeight = 7.5f;
    internal Color _flashColor = new(0.8f, 0.88f, 1f, 0.62f);
    [RuntimeOnly] private Transform? _target;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private float _duration;
    [RuntimeOnly] private int _nextStrike;
    [RuntimeOnly] private float _strikeStart = float.NegativeInfinity;
    [RuntimeOnly] private float _shapedAt = float.NegativeInfinity;
    [RuntimeOnly] private bool _visible;
    [RuntimeOnly] private int _strikes;
    [RuntimeOnly] private Vector3 _sky;
    [RuntimeOnly] private Random? _random;
    [RuntimeOnly] private readonly Vector3[] _main = new Vector3[MainSegments + 1];

    /// <summary>Strikes since the object was created.</summary>
    public int Strikes => _strikes;
    /// <summary>A strike is on screen now.</summary>
    public bool Visible => _visible;
    /// <summary>Where the current strike comes down from.</summary>
    public Vector3 SkyPoint => _sky;
    public IReadOnlyList<LineRenderer> Cores => _cores;

    private Random Rng => _random ??= new Random(World.Random.Next());

    /// <summary>Starts striking <paramref name="target"/> for <paramref name="duration"/> seconds of real time.</summary>
    public void Play(Transform target, float duration)
    {
        _target = target;
        _duration = duration;
        _time = 0f;
        _nextStrike = 0;
        _strikeStart = float.NegativeInfinity;
        Owner.SetActive(true);
        Show(false);
    }

    public void Stop()
    {
        _target = null;
        Show(false);
    }

    protected override void Update()
    {
        if (_target == null) return;
        if (_target.IsDestroyed || _time > _duration)
        {
            Stop();
            return;
        }
        // Real time: the strikes keep their rhythm with the kill, which waits on the real clock too.
        _time += Time.UnscaledDeltaTime;
        if (_nextStrike < StrikeTimes.Length && _time >= StrikeTimes[_nextStrike] && StrikeTimes[_nextStrike] <= _duration)
        {
            _nextStrike++;
            _strikeStart = _time;
            _shapedAt = float.NegativeInfinity;
            _strikes++;
            var at = _target.Position;
            _impact?.Play(at);
            FXHandler.Instance?.FlashScreen(_flashColor, 0.16f);
            var r = Rng;
            _sky = at + new Vector3(((float)r.NextDouble() - 0.5f) * 2.4f, _skyHeight, 1f + (float)r.NextDouble() * 1.5f);
        }
        bool on = _time - _strikeStart < StrikeLength;
        if (on && _time - _shapedAt >= ReshapeEvery)
        {
            _shapedAt = _time;
            Shape(_target.Position);
        }
        if (on != _visible) Show(on);
    }

    private void Show(bool on)
    {
        _visible = on;
        foreach (var l in _cores) l.Enabled = on;
        foreach (var l in _glows) l.Enabled = on;
    }

    /// <summary>A new jagged path from the sky to <paramref name="end"/>, and its branches.</summary>
    private void Shape(Vector3 end)
    {
        var r = Rng;
        var start = _sky;
        var along = end - start;
        float length = along.Length();
        var dir = along / MathF.Max(length, 1e-4f);
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ).LengthSquared() > 1e-6f ? Vector3.Cross(dir, Vector3.UnitZ) : Vector3.UnitX);
        var depth = Vector3.Cross(dir, side);
        float step = length / MainSegments;
        Vector2 off = Vector2.Zero;
        _main[0] = start;
        for (int i = 1; i < MainSegments; i++)
        {
            // A random walk pulled back to the line, so the bolt wanders but still lands on the target.
            off = off * 0.7f + new Vector2((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * step * 1.3f;
            float taper = MathF.Min(1f, (MainSegments - i) / 3f);
            _main[i] = start + dir * (step * i) + (side * off.X + depth * off.Y) * taper;
        }
        _main[MainSegments] = end;
        for (int i = 0; i < MainSegments; i++) Set(i, _main[i], _main[i + 1], 1f);

        int seg = MainSegments;
        for (int b = 0; b < Branches; b++)
        {
            int from = 4 + (int)(r.NextDouble() * (MainSegments - 7));
            var p = _main[from];
            float sign = b % 2 == 0 ? 1f : -1f;
            var bdir = Vector3.Normalize(dir + side * sign * (0.6f + (float)r.NextDouble() * 0.6f) + depth * ((float)r.NextDouble() - 0.5f));
            float bstep = step * (0.6f + (float)r.NextDouble() * 0.4f);
            for (int k = 0; k < BranchSegments; k++)
            {
                var jag = (side * ((float)r.NextDouble() - 0.5f) + depth * ((float)r.NextDouble() - 0.5f)) * bstep * 0.9f;
                var q = p + bdir * bstep + jag;
                Set(seg++, p, q, 0.55f * (1f - k / (float)BranchSegments) + 0.15f);
                p = q;
            }
        }
    }

    private void Set(int i, Vector3 a, Vector3 b, float weight)
    {
        if (i < _cores.Length)
        {
            _cores[i].SetPositions(a, b);
            _cores[i].Width = 0.12f * weight;
        }
        if (i < _glows.Length)
        {
            _glows[i].SetPositions(a, b);
            _glows[i].Width = 0.75f * weight;
        }
    }

    protected override void OnDisable() => Show(false);
}
