using Hexloom.Engine.Audio.Synth;

namespace Hexloom.Engine.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void A_note_ringing_past_the_loop_end_carries_on_at_its_start()
    {
        // One long pluck on the last step of a one-bar loop: its tail must come round to the top.
        var seq = new StepSequencer(120, 16).Add(new PluckSynth { Decay = 1f }, [new SeqNote(15, 1, 60)]);
        var x = seq.Render(8000);
        Assert.Equal(seq.LengthSamples(8000), x.Length);
        float head = Mix.Peak(x.AsSpan(0, 400));
        Assert.True(head > 0.05f, $"nothing wrapped to the start ({head})");
        // Without wrapping the same note would be cut off: a one-shot buffer drops what falls outside.
        var once = new SampleBuffer(100, 8000, loop: false);
        once.Add(150, 1f);
        once.Add(-1, 1f);
        Assert.Equal(0f, Mix.Peak(once.Data));
    }

    [Theory]
    [InlineData(100f, 0.9f)]   // well below the cutoff: passes
    [InlineData(8000f, 0.1f)]  // far above: mostly gone
    public void The_state_variable_low_pass_keeps_lows_and_cuts_highs(float hz, float bound)
    {
        const int rate = 44100;
        var f = new Svf();
        var y = new float[rate / 4];
        for (int i = 0; i < y.Length; i++)
        {
            f.Process(Osc.Sine(hz * i / (double)rate), 800f, 0.707f, rate);
            y[i] = f.Low;
        }
        float peak = Mix.Peak(y.AsSpan(y.Length / 2));
        if (hz < 800f) Assert.True(peak > bound, $"{hz} Hz came out at {peak}");
        else Assert.True(peak < bound, $"{hz} Hz came out at {peak}");
    }

    [Fact]
    public void Loudness_normalisation_meets_its_target_and_never_passes_the_ceiling()
    {
        var x = new float[44100];
        var n = new Noise(7);
        for (int i = 0; i < x.Length; i++) x[i] = n.Next() * (i < 4410 ? 3f : 0.05f); // a loud burst, then a hiss
        Mix.NormalizeLoudness(x, 44100, 0.2f, 0.95f);
        Assert.True(Mix.Peak(x) <= 0.95f);
        Assert.InRange(Mix.LoudestWindowRms(x, 44100), 0.14f, 0.2001f); // the limiter may shave the loudest window a little
    }

    [Fact]
    public void The_band_limited_saw_stays_within_range_and_has_no_dc()
    {
        double inc = 3000.0 / 44100;
        var y = new float[44100];
        for (int i = 0; i < y.Length; i++) y[i] = Osc.Saw(i * inc, inc);
        Assert.True(Mix.Peak(y) <= 1.2f);
        Assert.True(MathF.Abs(y.Average()) < 0.01f);
    }
}
