using System.Runtime.InteropServices;
using Hexloom.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Plays <see cref="AudioSource"/>s through raylib. Without a sound device everything is a silent no-op
/// and one warning is logged.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource source, Sound alias)> _playing = new();

    public RaylibAudio(Log log)
    {
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable) log.Warning("[Audio]: no audio device; the game runs silent.");
    }

    public bool IsAvailable { get; private set; }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (short* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)(clip.Samples.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            s = RL.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    public void Play(AudioSource source)
    {
        if (!IsAvailable || source.Clip == null) return;
        Stop(source);
        var alias = RL.LoadSoundAlias(SoundOf(source.Clip));
        RL.SetSoundVolume(alias, source.EffectiveVolume);
        RL.SetSoundPitch(alias, source.Pitch);
        RL.PlaySound(alias);
        _playing.Add((source, alias));
    }

    public void Stop(AudioSource source)
    {
        if (!IsAvailable) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_playing[i].source, source)) continue;
            RL.StopSound(_playing[i].alias);
            RL.UnloadSoundAlias(_playing[i].alias);
            _playing.RemoveAt(i);
        }
    }

    public void Update(AudioSource source)
    {
        if (!IsAvailable) return;
        foreach (var (s, alias) in _playing)
            if (ReferenceEquals(s, source)) { RL.SetSoundVolume(alias, source.EffectiveVolume); RL.SetSoundPitch(alias, source.Pitch); }
    }

    public bool IsPlaying(AudioSource source)
    {
        foreach (var (s, alias) in _playing)
            if (ReferenceEquals(s, source)) return RL.IsSoundPlaying(alias);
        return false;
    }

    /// <summary>Restarts looping sources that ran out and frees finished ones; once per frame.</summary>
    public void Pump()
    {
        if (!IsAvailable) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var (source, alias) = _playing[i];
            if (RL.IsSoundPlaying(alias)) continue;
            if (source.Loop && !source.IsDestroyed) { RL.PlaySound(alias); continue; }
            RL.UnloadSoundAlias(alias);
            _playing.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        foreach (var (_, alias) in _playing) RL.UnloadSoundAlias(alias);
        _playing.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
        IsAvailable = false;
    }
}
