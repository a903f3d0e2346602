/*
 * Measures the synthesised clips by their samples and checks that the files shipped with the game
 * match what the synthesiser renders. The first class takes each clip from the default bank by
 * name, turns it into floats and tests peak, loudness, length and loop seam. The second compares
 * the loaded content with a fresh render and runs the WAV reader on intact and damaged data. A
 * deliberate change to a sound therefore needs a new export before the comparison passes again.
 */
using Hexloom.Engine.Audio;

namespace Hexloom.Game.Tests.Audio;

/// <summary>The synthesised clips, measured by their numbers: no clipping, seamless loops, even loudness.</summary>
public class SoundBankTests
{
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var t in SoundBank.MusicTypes.Concat(SoundBank.ScreamTypes)) data.Add(t.ToString());
        foreach (var e in SoundBank.Effects) data.Add(e.ToString());
        return data;
    }

    /// <summary>
    /// Audio types are tried first, so an effect must not share a name with one. A name found in
    /// neither enum throws.
    /// </summary>
    private static AudioClip Clip(string name) =>
        Enum.TryParse<AudioType>(name, out var t) ? SoundBank.Default.Clip(t) : SoundBank.Default.Clip(Enum.Parse<SoundEffect>(name));

    /// <summary>
    /// HashCode is seeded per process, so these values can be compared within one run but never
    /// stored.
    /// </summary>
    private static int Fingerprint(AudioClip c)
    {
        var h = new HashCode();
        foreach (var s in c.Samples) h.Add(s);
        return h.ToHashCode();
    }

    /// <summary>
    /// Goes by naming: a new loop must start with Main or be added here, or it is tested as a
    /// one-shot.
    /// </summary>
    private static bool IsLoop(string name) => name.StartsWith("Main", StringComparison.Ordinal) || name == nameof(SoundEffect.StrokeWhoosh);

    private static float[] Floats(AudioClip c) => c.Samples.Select(s => s / 32767f).ToArray();

    /// <summary>RMS of the loudest quarter second, computed here on its own.</summary>
    private static double LoudnessDb(float[] x, int rate)
    {
        // A clip shorter than a quarter second is measured as a whole. At 22050 Hz the window is
        // 5512 samples and moves on by 689, so neighbouring windows overlap by seven eighths.
        int w = Math.Min(x.Length, rate / 4);
        double best = 0;
        for (int start = 0; start + w <= x.Length; start += w / 8)
        {
            double s = 0;
            for (int i = start; i < start + w; i++) s += x[i] * (double)x[i];
            best = Math.Max(best, s / w);
        }
        // Ten times the logarithm of the mean square equals twenty times that of the RMS. A
        // full-scale sine has a mean square of 0.5 and so reads about -3 dB; pure silence gives
        // minus infinity.
        return 10 * Math.Log10(best);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClip_StaysUnderFullScale_IsMonoPcm_AndHasSound(string name)
    {
        var c = Clip(name);
        var x = Floats(c);
        Assert.Equal(1, c.Channels);
        Assert.True(x.Max(MathF.Abs) <= 0.98f, $"{name} peaks at {x.Max(MathF.Abs)}");
        Assert.True(LoudnessDb(x, c.SampleRate) > -30, $"{name} is nearly silent");
        Assert.True(Math.Abs(x.Average()) < 0.01, $"{name} carries DC");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void OneShotsAreShortAndEndInSilence_LoopsJoinWithoutAClick(string name)
    {
        var c = Clip(name);
        var x = Floats(c);
        if (!IsLoop(name))
        {
            Assert.True(c.Length <= 1.5f, $"{name} lasts {c.Length} s");
            // Both ends must lie within 1% of full scale, since a jump from or to silence is heard
            // as a click.
            Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts or ends off zero");
            return;
        }
        // The step across the loop point is no bigger than the steps the clip takes anyway.
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // The steps are sorted in ascending order, so with 100000 of them this takes number 99900.
        // Using a percentile instead of the maximum keeps a few extreme steps from loosening the
        // limit.
        float typicalLarge = steps[(int)(steps.Length * 0.999)];
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= typicalLarge, $"{name}: seam step {seam}, 99.9th percentile step {typicalLarge}");
        // And the slope carries on: the sample after the seam continues the line of the last two.
        float predicted = 2 * x[^1] - x[^2];
        // If the last two samples are 0.10 and 0.12, the first one should lie near 0.14.
        Assert.True(MathF.Abs(x[0] - predicted) <= typicalLarge, $"{name}: seam breaks the waveform's slope");
    }

    [Fact]
    public void EffectsAndScreams_AreEvenlyLoud_WithinSixDecibels()
    {
        // Music is left out; only screams and effects are compared with each other.
        var loudness = SoundBank.ScreamTypes.Select(t => (t.ToString(), SoundBank.Default.Clip(t)))
            .Concat(SoundBank.Effects.Select(e => (e.ToString(), SoundBank.Default.Clip(e))))
            .Select(p => (name: p.Item1, db: LoudnessDb(Floats(p.Item2), p.Item2.SampleRate))).ToList();
        var loudest = loudness.MaxBy(l => l.db);
        var softest = loudness.MinBy(l => l.db);
        // Six decibels are a factor of about two in amplitude.
        Assert.True(loudest.db - softest.db <= 6, $"{loudest.name} {loudest.db:F1} dB vs {softest.name} {softest.db:F1} dB");
    }

    [Fact]
    public void EachFamilyHasItsOwnLoopAndScream_AtTheTempoItWasWrittenIn()
    {
        var loops = SoundBank.MusicTypes.Select(SoundBank.Default.Clip).ToList();
        // Compares exact lengths, so two themes with the same tempo would fail here.
        Assert.Equal(6, loops.Select(c => c.Length).Distinct().Count());
        // Four bars of four beats: the loop's length is the tempo's bar length times four.
        foreach (var t in SoundBank.MusicTypes)
        {
            var seq = MusicDesigns.Design(t);
            Assert.Equal(seq.LoopSeconds, SoundBank.Default.Clip(t).Length, 2);
            // Sixteen beats at 120 beats per minute, for example, last 16 * 60 / 120 = 8 s.
            Assert.Equal(16f * 60f / seq.Bpm, seq.LoopSeconds, 2);
        }
        Assert.Equal(6, SoundBank.ScreamTypes.Select(t => Fingerprint(SoundBank.Default.Clip(t))).Distinct().Count());
    }
}

/// <summary>The clips shipped in content/Audio: the synthesiser's own, read back safely.</summary>
public class ShippedClipsTests
{
    [Fact]
    public void TheShippedClips_AreWhatTheSynthesiserMakesNow()
    {
        var folder = Path.Combine(GameFixture.RepoContent.Root, SoundBank.ContentFolder);
        var shipped = SoundBank.Load(folder);
        Assert.NotNull(shipped);
        // Keyed by name, so the order of the clips does not matter, but a duplicate name throws.
        var fresh = SoundBank.Render().All.ToDictionary(c => c.Name);
        foreach (var clip in shipped!.All)
        {
            var now = fresh[clip.Name];
            Assert.Equal(now.SampleRate, clip.SampleRate);
            // Has to come before the loop, which indexes both arrays by the fresh clip's length.
            Assert.True(now.Samples.Length == clip.Samples.Length, $"{clip.Name}: run --export-sounds content/Audio after changing a sound");
            int worst = 0;
            // Subtracting two shorts gives an int, so even opposite extremes do not overflow.
            for (int i = 0; i < now.Samples.Length; i++) worst = Math.Max(worst, Math.Abs(now.Samples[i] - clip.Samples[i]));
            // A rounding step either way is allowed (floating point differs slightly between machines).
            Assert.True(worst <= 2, $"{clip.Name} differs by {worst}: run --export-sounds content/Audio after changing a sound");
        }
    }

    [Fact]
    public void TheGamesBank_IsReadFromContent()
    {
        Assert.Equal(Path.Combine(GameFixture.RepoContent.Root, SoundBank.ContentFolder), SoundBank.Default.LoadedFrom);
    }

    [Fact]
    public void AWavFile_RoundTrips_AndDamagedOnesAreRefused()
    {
        // Includes both ends of the 16-bit range, so clamping or a sign error would show in the
        // round trip.
        var clip = new AudioClip("x", [0, 1, -1, short.MaxValue, short.MinValue, 1234], 22050);
        var bytes = WavFile.Encode(clip);
        var back = WavFile.Decode("x", bytes)!;
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(22050, back.SampleRate);

        Assert.Null(WavFile.Decode("x", bytes.AsSpan(0, 30)));                 // cut short inside the header
        Assert.Null(WavFile.Decode("x", bytes.AsSpan(0, bytes.Length - 3)));   // the data chunk runs past the end
        var eightBit = (byte[])bytes.Clone();
        // In the 44-byte WAV header, offset 34 holds the low byte of the bits per sample; 8 claims
        // a format other than the 16-bit samples.
        eightBit[34] = 8;
        Assert.Null(WavFile.Decode("x", eightBit));
        var huge = (byte[])bytes.Clone();
        // Bytes 40 to 43 hold the data size in little-endian order, here 2147483647, the largest
        // int, so adding an offset to it in int arithmetic would overflow.
        huge[40] = 0xFF; huge[41] = 0xFF; huge[42] = 0xFF; huge[43] = 0x7F;    // a size far beyond the file
        Assert.Null(WavFile.Decode("x", huge));
        // A missing file gives null as well, not an exception.
        Assert.Null(WavFile.Read("/nonexistent/x.wav", "x"));
    }
}
