namespace Hexloom.Engine.Audio.Synth;

/// <summary>One note of a sequence, in steps (sixteenth notes by default).</summary>
public readonly record struct SeqNote(float Step, float LengthSteps, int Midi, float Velocity = 1f);

/// <summary>
/// A step sequencer: instruments with their notes on a grid of steps at a tempo, rendered into one loop.
/// Notes ringing past the end wrap to the start, so the loop repeats seamlessly.
/// </summary>
public sealed class StepSequencer(float bpm, int steps, int stepsPerBeat = 4)
{
    private readonly List<(Instrument instrument, List<SeqNote> notes)> _tracks = new();

    public float Bpm { get; } = bpm;
    public int Steps { get; } = steps;
    public int StepsPerBeat { get; } = stepsPerBeat;
    /// <summary>Delay of every second step, as a fraction of a step (0 = straight).</summary>
    public float Swing { get; init; }

    public float StepSeconds => 60f / Bpm / StepsPerBeat;
    public float LoopSeconds => StepSeconds * Steps;

    public StepSequencer Add(Instrument instrument, IEnumerable<SeqNote> notes)
    {
        _tracks.Add((instrument, notes.ToList()));
        return this;
    }

    /// <summary>A rhythm from a pattern string, one character a step: 'x' a hit, 'o' a soft hit, anything else a rest; it repeats to fill the loop.</summary>
    public StepSequencer Add(Instrument instrument, string pattern, int midi = 60)
    {
        var notes = new List<SeqNote>();
        for (int s = 0; s < Steps; s++)
        {
            char c = pattern[s % pattern.Length];
            if (c == 'x') notes.Add(new SeqNote(s, 1, midi, 1f));
            else if (c == 'o') notes.Add(new SeqNote(s, 1, midi, 0.55f));
        }
        return Add(instrument, notes);
    }

    public int TrackCount => _tracks.Count;

    public int LengthSamples(int sampleRate) => (int)Math.Round(LoopSeconds * sampleRate);

    /// <summary>Renders the loop; each instrument's part renders on its own thread, then they are summed.</summary>
    public float[] Render(int sampleRate, uint seed = 1)
    {
        var parts = new float[_tracks.Count][];
        Parallel.For(0, _tracks.Count, k => parts[k] = RenderTrack(k, sampleRate, seed));
        return Sum(parts, LengthSamples(sampleRate));
    }

    public int NoteCount(int track) => _tracks[track].notes.Count;

    /// <summary>
    /// One instrument's part of the loop, on its own: notes <paramref name="first"/> to <paramref name="first"/> +
    /// <paramref name="count"/> (all by default), so a busy part can render in pieces in parallel.
    /// </summary>
    public float[] RenderTrack(int track, int sampleRate, uint seed = 1, int first = 0, int count = int.MaxValue)
    {
        var (instrument, notes) = _tracks[track];
        var buffer = new SampleBuffer(LengthSamples(sampleRate), sampleRate, loop: true);
        int end = (int)Math.Min(notes.Count, (long)first + count);
        for (int j = first; j < end; j++)
        {
            var n = notes[j];
            float step = n.Step + ((int)n.Step % 2 == 1 ? Swing : 0f);
            int start = (int)Math.Round(step * StepSeconds * sampleRate);
            uint noteSeed = seed * 2654435761u ^ (uint)(track * 7919 + j * 104729 + 1);
            instrument.Render(buffer, start, n.LengthSteps * StepSeconds, Osc.MidiToHz(n.Midi), n.Velocity, noteSeed);
        }
        return buffer.Data;
    }

    public static float[] Sum(IEnumerable<float[]> parts, int length)
    {
        var mix = new float[length];
        foreach (var p in parts)
            for (int i = 0; i < length; i++) mix[i] += p[i];
        return mix;
    }
}
