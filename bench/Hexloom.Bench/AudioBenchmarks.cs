using BenchmarkDotNet.Attributes;
using Hexloom.Engine;

namespace Hexloom.Bench;

/// <summary>
/// Rendering every clip of the game, reading the shipped ones (what start-up pays), and what the audio player costs a frame while it is
/// busiest: music playing, a scream and a music-volume fade always under way, the stroke's whoosh following
/// the pointer, and an effect started every sixth frame. <see cref="EmptyFrame"/> is the same world without it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AudioBenchmarks
{
    private World _busy = null!, _empty = null!;
    private AudioPlayer _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _busy = new World();
        _player = AudioSceneLayout.Build(_busy);
        _busy.Tick(1f / 60f);
        _player.PlayAudio(AudioType.MainZombie);
        _empty = new World();
        _busy.Tick(1f / 60f);
        _empty.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => AudioPlayer.ResetInstance();

    [Benchmark]
    [IterationCount(15)]
    [WarmupCount(3)]
    public SoundBank RenderAllClips() => SoundBank.Render();

    /// <summary>What start-up pays with the shipped clips: reading content/Audio.</summary>
    [Benchmark]
    [IterationCount(15)]
    [WarmupCount(3)]
    public SoundBank? LoadShippedClips() =>
        SoundBank.Load(Path.Combine(Hexloom.Engine.Storage.ContentLoader.FindDefault()!.Root, SoundBank.ContentFolder));

    [Benchmark]
    public void BusyAudioFrame()
    {
        int f = _frame++;
        if (f % 18 == 0)
        {
            _player.PlayAudio(AudioType.ScreamZombie);
            _player.SetMusicVolume(f % 36 == 0 ? 0.2f : 0.6f);
        }
        if (f % 6 == 0) _player.PlaySound((SoundEffect)(1 + f / 6 % 20));
        _player.StrokeSpeed(1f + (f % 30) / 15f);
        _busy.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(1f / 60f);
}
