/*
 * Checks audio timing and sample conversion by numbers alone: a source's clock is moved on by
 * ticking its world by hand, and a clip's samples are compared as 16-bit values.
 */
using Hexloom.Engine.Audio;

namespace Hexloom.Engine.Tests.Rendering;

public class AudioTests
{
    [Fact]
    public void A_silent_source_reports_playing_for_the_clip_length_and_stops_on_request()
    {
        var w = new World();
        var clip = new AudioClip("beep", new short[22050], 44100); // 0.5 s
        var src = w.CreateObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        // 15 ticks are 0.25 s, inside the 0.5 s clip; the 20 after them bring it to about 0.58 s,
        // past its end.
        for (int i = 0; i < 15; i++) w.Tick(1f / 60f);
        Assert.True(src.IsPlaying);
        for (int i = 0; i < 20; i++) w.Tick(1f / 60f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        for (int i = 0; i < 120; i++) w.Tick(1f / 60f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_float_samples_are_clamped_to_pcm()
    {
        var src = new World().CreateObject("s").AddComponent<AudioSource>();
        src.Volume = 3f;
        Assert.Equal(1f, src.Volume);
        src.Mute = true;
        Assert.Equal(0f, src.EffectiveVolume);
        var clip = AudioClip.FromFloats("c", new[] { 2f, -2f, 0.5f });
        // Half scale is 32767 / 2 = 16383 in whole numbers, and -2 stops at -32767, not at -32768.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, short.MaxValue / 2 }, clip.Samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new short[4], 44100, 3));
    }
}
