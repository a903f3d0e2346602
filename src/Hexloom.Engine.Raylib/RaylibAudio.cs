using Hexloom.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Plays <see cref="AudioSource"/>s through raylib: one-shots as sounds (an alias per play, so one clip can
/// overlap itself), looping sources as streams fed from the clip every frame, wrapping sample-exactly so a
/// loop never clicks or gaps. Without a sound device (or when muted) everything is a silent no-op.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer: long enough to ride out a slow frame, short enough to start promptly.</summary>
    public const int StreamFrames = 8192;

    private sealed class Stream
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public AudioStream Handle;
        public int Position;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource source, Sound alias)> _playing = new();
    private readonly List<Stream> _streams = new();
    private readonly short[] _chunk = new short[StreamFrames * 2];

    /// <param name="open">False keeps the device closed (the --mute switch): the game runs silent without a warning.</param>
    public RaylibAudio(Log log, bool open = true)
    {
        if (!open) return;
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable) log.Warning("[Audio]: no audio device; the game runs silent.");
        else RL.SetAudioStreamBufferSizeDefault(StreamFrames);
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
        if (source.Loop)
        {
            var clip = source.Clip;
            var stream = new Stream { Source = source, Clip = clip, Handle = RL.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels) };
            if (!RL.IsAudioStreamValid(stream.Handle)) return;
            // Both halves of the stream's buffer are filled before it starts.
            Feed(stream);
            Feed(stream);
            RL.SetAudioStreamVolume(stream.Handle, source.EffectiveVolume);
            RL.SetAudioStreamPitch(stream.Handle, source.Pitch);
            RL.PlayAudioStream(stream.Handle);
            _streams.Add(stream);
            return;
        }
        var alias = RL.LoadSoundAlias(SoundOf(source.Clip));
        RL.SetSoundVolume(alias, source.EffectiveVolume);
        RL.SetSoundPitch(alias, source.Pitch);
        RL.PlaySound(alias);
        _playing.Add((source, alias));
    }

    /// <summary>Writes the next buffer of the clip into the stream, wrapping at the clip's end.</summary>
    private void Feed(Stream s)
    {
        var samples = s.Clip.Samples;
        int channels = s.Clip.Channels, want = StreamFrames * channels, written = 0;
        if (samples.Length == 0) return;
        while (written < want)
        {
            int n = Math.Min(want - written, samples.Length - s.Position);
            Array.Copy(samples, s.Position, _chunk, written, n);
            written += n;
            s.Position += n;
            if (s.Position >= samples.Length) s.Position = 0;
        }
        fixed (short* p = _chunk) RL.UpdateAudioStream(s.Handle, p, StreamFrames);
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
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_streams[i].Source, source)) continue;
            RL.StopAudioStream(_streams[i].Handle);
            RL.UnloadAudioStream(_streams[i].Handle);
            _streams.RemoveAt(i);
        }
    }

    public void Update(AudioSource source)
    {
        if (!IsAvailable) return;
        foreach (var (s, alias) in _playing)
            if (ReferenceEquals(s, source)) { RL.SetSoundVolume(alias, source.EffectiveVolume); RL.SetSoundPitch(alias, source.Pitch); }
        foreach (var s in _streams)
            if (ReferenceEquals(s.Source, source)) { RL.SetAudioStreamVolume(s.Handle, source.EffectiveVolume); RL.SetAudioStreamPitch(s.Handle, source.Pitch); }
    }

    public bool IsPlaying(AudioSource source)
    {
        foreach (var (s, alias) in _playing)
            if (ReferenceEquals(s, source)) return RL.IsSoundPlaying(alias);
        foreach (var s in _streams)
            if (ReferenceEquals(s.Source, source)) return true;
        return false;
    }

    /// <summary>Once per frame: refills the streams' played buffers, frees finished sounds and streams of destroyed sources.</summary>
    public void Pump()
    {
        if (!IsAvailable) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var (_, alias) = _playing[i];
            if (RL.IsSoundPlaying(alias)) continue;
            RL.UnloadSoundAlias(alias);
            _playing.RemoveAt(i);
        }
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.Source.IsDestroyed)
            {
                RL.StopAudioStream(s.Handle);
                RL.UnloadAudioStream(s.Handle);
                _streams.RemoveAt(i);
                continue;
            }
            // After a very long frame both halves may be spent.
            for (int k = 0; k < 2 && RL.IsAudioStreamProcessed(s.Handle); k++) Feed(s);
        }
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        foreach (var (_, alias) in _playing) RL.UnloadSoundAlias(alias);
        _playing.Clear();
        foreach (var s in _streams) { RL.StopAudioStream(s.Handle); RL.UnloadAudioStream(s.Handle); }
        _streams.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
        IsAvailable = false;
    }
}
