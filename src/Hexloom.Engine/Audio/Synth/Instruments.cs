namespace Hexloom.Engine.Audio.Synth;

/// <summary>
/// Where notes are written. A looping buffer wraps writes past its end to its start, so a note ringing over
/// the loop point continues at the top of the next pass and the loop joins without a click.
/// </summary>
public sealed class SampleBuffer(int length, int sampleRate, bool loop)
{
    public float[] Data { get; } = new float[length];
    public int SampleRate { get; } = sampleRate;
    public bool Loop { get; } = loop;
    public int Length => Data.Length;

    public void Add(int index, float value)
    {
        var data = Data;
        if ((uint)index >= (uint)data.Length)
        {
            if (!Loop) return;
            index %= data.Length;
            if (index < 0) index += data.Length;
        }
        data[index] += value;
    }
}

/// <summary>A voice that renders one note at a time into a buffer.</summary>
public abstract class Instrument
{
    /// <summary>Output gain of the instrument in the mix.</summary>
    public float Gain { get; init; } = 1f;

    /// <summary>How long a note rings after it is released.</summary>
    public abstract float TailSeconds { get; }

    /// <summary>Adds one note starting at <paramref name="start"/>, held for <paramref name="length"/> seconds.</summary>
    public abstract void Render(SampleBuffer buffer, int start, float length, double hz, float velocity, uint seed);

    protected static int Samples(SampleBuffer b, float seconds) => (int)(seconds * b.SampleRate);
}

/// <summary>A mono bass: saw or square through a resonant low pass that opens on each note and closes over its decay.</summary>
public sealed class BassSynth : Instrument
{
    public bool Square { get; init; }
    public float Cutoff { get; init; } = 300f;
    public float EnvelopeHz { get; init; } = 1400f;
    public float FilterDecay { get; init; } = 0.12f;
    public float Resonance { get; init; } = 1.4f;
    /// <summary>A sine an octave down, for weight on small speakers.</summary>
    public float Sub { get; init; } = 0.4f;
    public override float TailSeconds => 0.06f;

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int n = Samples(b, length + TailSeconds);
        double inc = hz / b.SampleRate, phase = 0, sub = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.SampleRate;
            float env = Env.Adsr(t, length, 0.004f, 0.08f, 0.75f, TailSeconds);
            float raw = Square ? Osc.Square(phase, inc) : Osc.Saw(phase, inc);
            if ((i & 7) == 0) f.Tune(Cutoff + EnvelopeHz * velocity * MathF.Exp(-t / FilterDecay), Resonance, b.SampleRate);
            f.Tick(raw);
            float s = f.Low + Sub * Osc.Sine(sub);
            b.Add(start + i, s * env * velocity * Gain);
            phase += inc; sub += inc * 0.5;
        }
    }
}

/// <summary>A pad: detuned saws under a soft low pass, slow to rise and fall.</summary>
public sealed class PadSynth : Instrument
{
    public float Detune { get; init; } = 0.006f;
    public float Cutoff { get; init; } = 1800f;
    public float Attack { get; init; } = 0.08f;
    public float Release { get; init; } = 0.3f;
    /// <summary>Blend towards a triangle (0 = all saw) for a softer, organ-like colour.</summary>
    public float Softness { get; init; }
    public override float TailSeconds => Release;

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int n = Samples(b, length + Release);
        double i1 = hz * (1 - Detune) / b.SampleRate, i2 = hz * (1 + Detune) / b.SampleRate, i3 = hz / b.SampleRate;
        var noise = new Noise(seed);
        double p1 = (noise.Next() + 1) * 0.5, p2 = (noise.Next() + 1) * 0.5, p3 = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.SampleRate;
            float env = Env.Adsr(t, length, Attack, 0.2f, 0.8f, Release);
            float saw = (Osc.Saw(p1, i1) + Osc.Saw(p2, i2)) * 0.5f;
            float raw = saw * (1f - Softness) + Osc.Triangle(p3) * Softness;
            f.Process(raw, Cutoff, 0.7f, b.SampleRate);
            b.Add(start + i, f.Low * env * velocity * Gain);
            p1 += i1; p2 += i2; p3 += i3;
        }
    }
}

/// <summary>A plucked string or struck bar (Karplus-Strong): a burst of noise circulating through a damped delay line.</summary>
public sealed class PluckSynth : Instrument
{
    /// <summary>0..1: how fast the string loses its highs (higher = duller, shorter).</summary>
    public float Damping { get; init; } = 0.5f;
    public float Decay { get; init; } = 0.6f;
    public override float TailSeconds => Decay;

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int period = Math.Max(2, (int)Math.Round(b.SampleRate / hz));
        var line = new float[period];
        var noise = new Noise(seed);
        var lp = new OnePole();
        for (int i = 0; i < period; i++) line[i] = lp.LowPass(noise.Next(), 6000f, b.SampleRate);
        int n = Samples(b, length + Decay);
        float keep = 0.5f + 0.5f * (1f - Damping);
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            float y = line[k];
            line[k] = (y * keep + last * (1f - keep)) * 0.998f;
            last = y;
            float t = i / (float)b.SampleRate;
            float env = t < length ? 1f : MathF.Max(0f, 1f - (t - length) / Decay);
            // A millisecond and a half of attack: the burst would otherwise start on a click.
            if (t < 0.0015f) env *= t / 0.0015f;
            b.Add(start + i, y * env * velocity * Gain);
        }
    }
}

/// <summary>Two-operator FM: bells, glassy keys, bleeps.</summary>
public sealed class FmSynth : Instrument
{
    public float Ratio { get; init; } = 3.5f;
    public float Index { get; init; } = 2.5f;
    public float Decay { get; init; } = 0.5f;
    /// <summary>How fast the brightness falls relative to the volume.</summary>
    public float IndexDecay { get; init; } = 0.4f;
    public override float TailSeconds => Decay * 3f;

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int n = Samples(b, length + TailSeconds), attack = Math.Max(1, Samples(b, 0.003f)), releaseAt = Samples(b, length);
        double inc = hz / b.SampleRate, phase = 0, mod = 0;
        // Exponential decays advance by one multiplication a sample.
        float env = 1f, idx = Index, kEnv = MathF.Exp(-1f / (Decay * b.SampleRate)), kIdx = MathF.Exp(-1f / (Decay * IndexDecay * b.SampleRate));
        float release = 1f, releaseStep = 1f / MathF.Max(1f, n - releaseAt);
        float gain = velocity * Gain;
        for (int i = 0; i < n; i++)
        {
            float rise = i < attack ? i / (float)attack : 1f;
            if (i >= releaseAt) release -= releaseStep;
            float m = Osc.Sine(mod) * idx;
            b.Add(start + i, MathF.Sin((float)(phase * Math.Tau) + m) * env * rise * MathF.Max(0f, release) * gain);
            if (i >= attack) { env *= kEnv; idx *= kIdx; }
            if (env < 1e-4f) break;
            phase += inc; mod += inc * Ratio;
        }
    }
}

/// <summary>A lead: pulse wave with a delayed vibrato and a light filter.</summary>
public sealed class LeadSynth : Instrument
{
    public float Width { get; init; } = 0.35f;
    public float Vibrato { get; init; } = 0.012f;
    public float Cutoff { get; init; } = 3200f;
    public override float TailSeconds => 0.08f;

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int n = Samples(b, length + TailSeconds);
        double phase = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.SampleRate;
            float vib = 1f + Vibrato * MathF.Min(1f, t * 4f) * MathF.Sin(MathF.Tau * 5.5f * t);
            double inc = hz * vib / b.SampleRate;
            float env = Env.Adsr(t, length, 0.01f, 0.1f, 0.7f, TailSeconds);
            f.Process(Osc.Square(phase, inc, Width), Cutoff, 0.8f, b.SampleRate);
            b.Add(start + i, f.Low * env * velocity * Gain);
            phase += inc;
        }
    }
}

/// <summary>The drum voices; the note's pitch is ignored.</summary>
public sealed class DrumSynth : Instrument
{
    public enum DrumKind { Kick, Snare, Hat, OpenHat, Clap, Tom, Shaker }

    public DrumKind Kind { get; init; }
    /// <summary>Tuning: the kick's and tom's base pitch in Hz.</summary>
    public float Tone { get; init; } = 50f;
    public override float TailSeconds => Kind switch { DrumKind.OpenHat => 0.35f, DrumKind.Kick or DrumKind.Tom => 0.45f, _ => 0.25f };

    public override void Render(SampleBuffer b, int start, float length, double hz, float velocity, uint seed)
    {
        int n = Samples(b, TailSeconds);
        var noise = new Noise(seed);
        var f = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.SampleRate;
            float s;
            switch (Kind)
            {
                case DrumKind.Kick:
                {
                    float pitch = Tone + 110f * MathF.Exp(-t / 0.03f);
                    phase += pitch / b.SampleRate;
                    s = Osc.Sine(phase) * Env.Strike(t, 0.16f, 0.001f) + noise.Next() * 0.15f * Env.Strike(t, 0.004f, 0.0005f);
                    break;
                }
                case DrumKind.Tom:
                {
                    float pitch = Tone * (1f + 0.5f * MathF.Exp(-t / 0.05f));
                    phase += pitch / b.SampleRate;
                    s = Osc.Sine(phase) * Env.Strike(t, 0.14f, 0.001f);
                    break;
                }
                case DrumKind.Snare:
                {
                    phase += 185.0 / b.SampleRate;
                    f.Process(noise.Next(), 5000f, 0.7f, b.SampleRate);
                    s = Osc.Sine(phase) * 0.5f * Env.Strike(t, 0.05f, 0.001f) + f.Band * 1.6f * Env.Strike(t, 0.09f, 0.001f);
                    break;
                }
                case DrumKind.Clap:
                {
                    f.Process(noise.Next(), 1500f, 1.2f, b.SampleRate);
                    // Three quick slaps, then the room.
                    float bursts = 0f;
                    for (int k = 0; k < 3; k++) bursts += Env.Strike(t - k * 0.011f, 0.006f, 0.0005f);
                    s = f.Band * 2f * (bursts + 0.8f * Env.Strike(t - 0.033f, 0.08f, 0.001f));
                    break;
                }
                case DrumKind.Shaker:
                    f.Process(noise.Next(), 7000f, 0.9f, b.SampleRate);
                    s = f.High * 0.8f * Env.Adsr(t, 0.03f, 0.012f, 0.02f, 0.6f, 0.04f);
                    break;
                default:
                {
                    f.Process(noise.Next(), 8000f, 0.8f, b.SampleRate);
                    s = f.High * Env.Strike(t, Kind == DrumKind.OpenHat ? 0.12f : 0.03f, 0.0005f) * 0.8f;
                    break;
                }
            }
            b.Add(start + i, s * velocity * Gain);
        }
    }
}
