using Hexloom.Engine.Audio.Synth;

namespace Hexloom;

/// <summary>Building blocks for one-shot sounds: each adds a layer into a buffer at a time offset in seconds.</summary>
internal static class SoundDesign
{
    public const int SampleRate = 44100;
    /// <summary>The loops are long and soft on top: a lower rate renders them in two thirds of the time and sounds the same.</summary>
    public const int MusicSampleRate = 32000;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A sine whose pitch falls exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>: kicks, thuds, booms.</summary>
    public static void Thump(float[] x, float at, float fromHz, float toHz, float pitchTau, float tau, float gain)
    {
        int s = (int)(at * SampleRate);
        double phase = 0;
        for (int i = 0; s + i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Env.Strike(t, tau, 0.0015f);
            if (env < 1e-4f && t > tau) break;
            phase += (toHz + (fromHz - toHz) * MathF.Exp(-t / pitchTau)) / SampleRate;
            x[s + i] += Osc.Sine(phase) * env * gain;
        }
    }

    public enum Pass { Low, Band, High }

    /// <summary>Filtered noise: its cutoff glides exponentially from one frequency to the other over the envelope.</summary>
    public static void Hiss(float[] x, float at, float seconds, float attack, float tau, float fromHz, float toHz, float q, Pass pass, float gain, uint seed)
    {
        int s = (int)(at * SampleRate), n = (int)(seconds * SampleRate);
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < n && s + i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            float fc = fromHz * MathF.Pow(toHz / fromHz, u);
            if ((i & 7) == 0) f.Tune(fc, q, SampleRate);
            f.Tick(noise.Next());
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
            float tail = u > 0.85f ? (1f - u) / 0.15f : 1f;
            float v = pass switch { Pass.Low => f.Low, Pass.Band => f.Band, _ => f.High };
            x[s + i] += v * env * tail * gain;
        }
    }

    /// <summary>Modal synthesis: decaying sines at inharmonic ratios, the ring of wood, metal or glass.</summary>
    public static void Modes(float[] x, float at, float baseHz, float[] ratios, float[] taus, float[] gains, float gain)
    {
        int s = (int)(at * SampleRate);
        for (int m = 0; m < ratios.Length; m++)
        {
            double inc = baseHz * ratios[m] / SampleRate, phase = m * 0.21;
            for (int i = 0; s + i < x.Length; i++)
            {
                float t = i / (float)SampleRate;
                float env = Env.Strike(t, taus[m], 0.0008f);
                if (env < 1e-4f && t > taus[m]) break;
                x[s + i] += Osc.Sine(phase) * env * gains[m] * gain;
                phase += inc;
            }
        }
    }

    /// <summary>A two-operator FM strike (bells, glassy pings, coins).</summary>
    public static void Bell(float[] x, float at, float hz, float ratio, float index, float tau, float gain)
    {
        int s = (int)(at * SampleRate);
        double inc = hz / SampleRate, phase = 0, mod = 0;
        for (int i = 0; s + i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Env.Strike(t, tau, 0.002f);
            if (env < 1e-4f && t > tau) break;
            float m = Osc.Sine(mod) * index * Env.Strike(t, tau * 0.4f, 0.002f);
            x[s + i] += MathF.Sin((float)(phase * Math.Tau) + m) * env * gain;
            phase += inc; mod += inc * ratio;
        }
    }

    /// <summary>A tone gliding in pitch under an attack-release envelope; <paramref name="wave"/> picks sine, triangle, saw or square.</summary>
    public static void Glide(float[] x, float at, float seconds, float fromHz, float toHz, char wave, float attack, float release, float gain, float cutoff = 0f)
    {
        int s = (int)(at * SampleRate), n = (int)(seconds * SampleRate);
        double phase = 0;
        var f = new Svf();
        for (int i = 0; i < n && s + i < x.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / seconds;
            double hz = fromHz * Math.Pow(toHz / fromHz, u), inc = hz / SampleRate;
            float v = wave switch { 's' => Osc.Sine(phase), 't' => Osc.Triangle(phase), 'w' => Osc.Saw(phase, inc), _ => Osc.Square(phase, inc) };
            if (cutoff > 0f) { f.Process(v, cutoff, 0.7f, SampleRate); v = f.Low; }
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            x[s + i] += v * env * gain;
            phase += inc;
        }
    }

    /// <summary>Formants of a few vowels (F1, F2, F3 in Hz).</summary>
    public static readonly (float f1, float f2, float f3) A = (800, 1150, 2900), O = (450, 800, 2830), U = (325, 700, 2530),
        E = (400, 1700, 2600), I = (300, 2200, 3000), Ae = (660, 1720, 2410);

    /// <summary>
    /// A voice: a buzzing source at a pitch that follows <paramref name="pitch"/> (Hz over 0..1 of the length)
    /// through three formant filters that morph from one vowel to another; breath noise adds rasp.
    /// </summary>
    public static void Voice(float[] x, float at, float seconds, Func<float, float> pitch, (float f1, float f2, float f3) from,
        (float f1, float f2, float f3) to, float breath, float vibrato, float gain, uint seed, float formantShift = 1f)
    {
        int s = (int)(at * SampleRate), n = (int)(seconds * SampleRate);
        var noise = new Noise(seed);
        Svf a = new(), b = new(), c = new();
        double phase = 0;
        for (int i = 0; i < n && s + i < x.Length; i++)
        {
            float t = i / (float)SampleRate, u = t / seconds;
            float hz = pitch(u) * (1f + vibrato * MathF.Sin(MathF.Tau * 6f * t) + 0.004f * noise.Next());
            double inc = hz / SampleRate;
            float src = Osc.Saw(phase, inc) * (1f - breath) + noise.Next() * breath;
            float k = u * u * (3f - 2f * u);
            float f1 = (from.f1 + (to.f1 - from.f1) * k) * formantShift;
            float f2 = (from.f2 + (to.f2 - from.f2) * k) * formantShift;
            float f3 = (from.f3 + (to.f3 - from.f3) * k) * formantShift;
            if ((i & 7) == 0) { a.Tune(f1, 8f, SampleRate); b.Tune(f2, 12f, SampleRate); c.Tune(f3, 18f, SampleRate); }
            a.Tick(src); b.Tick(src); c.Tick(src);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (seconds - t) / 0.12f);
            x[s + i] += (a.Band + 0.6f * b.Band + 0.3f * c.Band) * env * gain;
            phase += inc;
        }
    }

    /// <summary>Soft saturation for grit.</summary>
    public static void Drive(float[] x, float amount)
    {
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * amount) / MathF.Tanh(amount);
    }
}
