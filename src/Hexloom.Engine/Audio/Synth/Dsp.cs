namespace Hexloom.Engine.Audio.Synth;

/// <summary>Oscillators over a phase in cycles (0..1). Saw and square are band-limited with PolyBLEP, so high notes do not alias.</summary>
public static class Osc
{
    public static float Sine(double phase) => MathF.Sin((float)(phase * Math.Tau));

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <param name="inc">Phase step per sample (frequency / sample rate).</param>
    public static float Saw(double phase, double inc)
    {
        double p = phase - Math.Floor(phase);
        return (float)(2 * p - 1 - Blep(p, inc));
    }

    public static float Square(double phase, double inc, double width = 0.5)
    {
        double p = phase - Math.Floor(phase);
        double v = p < width ? 1 : -1;
        v += Blep(p, inc);
        double q = p - width;
        if (q < 0) q += 1;
        v -= Blep(q, inc);
        return (float)v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);
}

/// <summary>White noise from a seeded xorshift: the same seed gives the same sound.</summary>
public struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>A state-variable filter (trapezoidal, stable under fast cutoff sweeps) giving low, band and high pass at once.</summary>
public struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;
    private float _fc, _q;
    public float Low, Band, High;

    /// <summary>Sets cutoff and resonance; cheap when they did not change, so a sweep can call it every sample.</summary>
    public void Tune(float cutoffHz, float q, int sampleRate)
    {
        if (cutoffHz == _fc && q == _q) return;
        _fc = cutoffHz; _q = q;
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / MathF.Max(0.05f, q);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1; _a3 = g * _a2;
    }

    /// <summary>Filters one sample with the current tuning.</summary>
    public void Tick(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }

    public void Process(float x, float cutoffHz, float q, int sampleRate)
    {
        Tune(cutoffHz, q, sampleRate);
        Tick(x);
    }
}

/// <summary>One-pole low pass; <see cref="HighPass"/> is the input minus it.</summary>
public struct OnePole
{
    private float _z;

    public float LowPass(float x, float cutoffHz, int sampleRate)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / sampleRate);
        _z += a * (x - _z);
        return _z;
    }

    public float HighPass(float x, float cutoffHz, int sampleRate) => x - LowPass(x, cutoffHz, sampleRate);
}

/// <summary>Envelope shapes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Attack, decay to sustain, hold while the note is on, release after <paramref name="length"/>.</summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        float on;
        float tt = MathF.Min(t, length);
        if (tt < attack) on = tt / attack;
        else if (tt < attack + decay) on = 1f - (1f - sustain) * ((tt - attack) / decay);
        else on = sustain;
        if (t <= length) return on;
        float r = (t - length) / release;
        return r >= 1f ? 0f : on * (1f - r) * (1f - r);
    }

    /// <summary>A click-free strike: a short linear attack, then an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Strike(float t, float tau, float attack = 0.002f)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }
}

/// <summary>Buffer helpers: mixing, gain, loudness.</summary>
public static class Mix
{
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0f;
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>Loudness as heard: the RMS of the loudest window of <paramref name="windowSeconds"/> (the whole clip if shorter).</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> x, int sampleRate, float windowSeconds = 0.25f)
    {
        int w = Math.Max(1, (int)(sampleRate * windowSeconds));
        if (x.Length <= w) return Rms(x);
        double sum = 0, best = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i] * (double)x[i];
            if (i >= w) sum -= x[i - w] * (double)x[i - w];
            if (i >= w - 1 && sum > best) best = sum;
        }
        return (float)Math.Sqrt(Math.Max(0, best) / w);
    }

    public static void Scale(Span<float> x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Scales to the target loudness, then soft-limits anything above <paramref name="ceiling"/>, so no sample clips.</summary>
    public static void NormalizeLoudness(Span<float> x, int sampleRate, float targetRms, float ceiling)
    {
        float rms = LoudestWindowRms(x, sampleRate);
        if (rms > 1e-6f) Scale(x, targetRms / rms);
        Limit(x, ceiling);
    }

    /// <summary>Leaves samples up to 70 % of the ceiling alone and bends the rest smoothly under it.</summary>
    public static void Limit(Span<float> x, float ceiling)
    {
        float knee = ceiling * 0.7f, room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            float a = MathF.Abs(x[i]);
            if (a <= knee) continue;
            float y = knee + room * MathF.Tanh((a - knee) / room);
            x[i] = MathF.CopySign(y, x[i]);
        }
    }

    /// <summary>Removes DC with a gentle high pass (a loop must not drift).</summary>
    public static void RemoveDc(Span<float> x, int sampleRate, float cutoffHz = 20f)
    {
        var hp = new OnePole();
        for (int i = 0; i < x.Length; i++) x[i] = hp.HighPass(x[i], cutoffHz, sampleRate);
    }

    /// <summary>The same for a loop: the filter runs round once to settle, so the end flows into the start.</summary>
    public static void RemoveDcLooped(Span<float> x, int sampleRate, float cutoffHz = 20f)
    {
        var hp = new OnePole();
        for (int i = 0; i < x.Length; i++) hp.HighPass(x[i], cutoffHz, sampleRate);
        for (int i = 0; i < x.Length; i++) x[i] = hp.HighPass(x[i], cutoffHz, sampleRate);
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends at silence.</summary>
    public static void FadeEdges(Span<float> x, int sampleRate, float inSeconds = 0.002f, float outSeconds = 0.02f)
    {
        int a = Math.Min(x.Length, (int)(inSeconds * sampleRate));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        int b = Math.Min(x.Length, (int)(outSeconds * sampleRate));
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
    }
}
