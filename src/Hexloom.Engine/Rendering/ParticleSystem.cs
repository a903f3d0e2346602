using System.Numerics;

namespace Hexloom.Engine.Rendering;

public enum ParticleShape { Point, Cone, Sphere }

/// <summary>A closed range a value is picked from uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(Random r) => Min == Max ? Min : Min + (float)r.NextDouble() * (Max - Min);
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>So many particles at so many seconds after the start of a cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
}

/// <summary>
/// CPU-simulated particles, stepped once per frame after all updates (before drawing). Emits at a rate and
/// in bursts for <see cref="Duration"/> seconds, then stops emitting (or loops); <see cref="IsPlaying"/>
/// stays true while particles are alive.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    [RuntimeOnly] private Particle[] _particles = new Particle[64];
    [RuntimeOnly] private int _count;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private float _emitCarry;
    [RuntimeOnly] private int _nextBurst;
    [RuntimeOnly] private bool _emitting;
    [RuntimeOnly] private bool _started;
    [RuntimeOnly] private Random? _random;
    // Where the transform was at the last step, for particles that move with it.
    [RuntimeOnly] private Matrix4x4 _frame;
    [RuntimeOnly] private bool _hasFrame;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public int MaxParticles { get; set; } = 1000;
    public FloatRange StartLifetime { get; set; } = new(1f);
    public FloatRange StartSpeed { get; set; } = new(2f);
    public FloatRange StartSize { get; set; } = new(0.2f);
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;
    /// <summary>Multiplier at the end of a particle's life (size and alpha fade towards it).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public float EndAlpha { get; set; } = 0f;
    /// <summary>Acceleration in world units per second², e.g. (0, -9.81, 0) × factor.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Per-second velocity damping (0: none).</summary>
    public float Drag { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees; particles leave along the transform's forward.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the emitting disc (cone) or ball (sphere).</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Particles move with the transform when false (local space simulated in world units).</summary>
    public bool WorldSpace { get; set; } = true;
    public Material? Material { get; set; }
    /// <summary>Additive blending (glows, fire) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    internal override void OnActivated()
    {
        base.OnActivated();
        if (!_started && PlayOnAwake) Play();
        _started = true;
    }

    public void Play()
    {
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        Fire(0f);
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (!WorldSpace) FollowTransform();
        if (_emitting)
        {
            float end = _time + dt;
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
            if (end >= Duration)
            {
                Fire(Duration);
                if (Looping)
                {
                    end -= Duration;
                    if (Duration <= 0f) end = 0f;
                    _nextBurst = 0;
                    _time = 0f;
                    Fire(end);
                }
                else _emitting = false;
            }
            else Fire(end);
            _time = end;
        }

        var g = Gravity;
        float damp = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var arr = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref arr[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                arr[i] = arr[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * damp;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    // Local space: what the transform did since the last step (move, turn, scale) the live particles do too.
    private void FollowTransform()
    {
        if (OwnerOrNull == null) return;
        var frame = Transform.LocalToWorld;
        if (_hasFrame && _count > 0 && frame != _frame && Matrix4x4.Invert(_frame, out var back))
        {
            var delta = back * frame;
            var arr = _particles;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref arr[i];
                p.Position = Vector3.Transform(p.Position, delta);
                p.Velocity = Vector3.TransformNormal(p.Velocity, delta);
            }
        }
        _frame = frame;
        _hasFrame = true;
    }

    private void Fire(float upTo)
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= upTo)
        {
            Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var r = _random ??= new Random(OwnerOrNull?.World.Random.Next() ?? 1);
        Vector3 dirLocal, posLocal;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dirLocal = RandomUnit(r);
                posLocal = dirLocal * ShapeRadius * MathF.Cbrt((float)r.NextDouble());
                break;
            case ParticleShape.Cone:
            {
                float ang = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)r.NextDouble());
                float az = (float)r.NextDouble() * MathF.Tau;
                dirLocal = new Vector3(MathF.Sin(ang) * MathF.Cos(az), MathF.Sin(ang) * MathF.Sin(az), MathF.Cos(ang));
                float rad = ShapeRadius * MathF.Sqrt((float)r.NextDouble());
                posLocal = new Vector3(MathF.Cos(az) * rad, MathF.Sin(az) * rad, 0f);
                break;
            }
            default:
                dirLocal = RandomUnit(r);
                posLocal = Vector3.Zero;
                break;
        }
        Vector3 pos = posLocal, dir = dirLocal;
        if (OwnerOrNull != null)
        {
            pos = Transform.TransformPoint(posLocal);
            dir = Vector3.Transform(dirLocal, Transform.Rotation);
        }
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = dir * StartSpeed.Pick(r);
        p.Size = StartSize.Pick(r);
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(r));
        p.Age = 0f;
        p.Color = Color.Lerp(StartColorMin, StartColorMax, (float)r.NextDouble());
        p.Rotation = (float)r.NextDouble() * 360f;
    }

    private static Vector3 RandomUnit(Random r)
    {
        float z = (float)r.NextDouble() * 2f - 1f;
        float a = (float)r.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>Colour and size of a particle at its age, after the fades.</summary>
    public (Color color, float size) Appearance(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        float alpha = p.Color.A * (1f + (EndAlpha - 1f) * t);
        float size = p.Size * (1f + (EndSizeFactor - 1f) * t);
        return (p.Color with { A = alpha }, size);
    }
}
