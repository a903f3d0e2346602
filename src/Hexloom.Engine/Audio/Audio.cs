namespace Hexloom.Engine.Audio;

/// <summary>Sound as 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>A clip from float samples in -1..1 (clamped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate = 44100, int channels = 1)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, pcm, sampleRate, channels);
    }
}

/// <summary>What plays sounds: the window backend's device, or nothing (headless, or no sound card).</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Applies volume and pitch changes of a playing source.</summary>
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>Plays nothing; sources still report the time they would be playing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public bool IsAvailable => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
}

/// <summary>
/// A sound source on a scene object: a clip, volume, pitch, loop, play and stop. Plays through the world's
/// <see cref="IAudioBackend"/> service; without one it is silent but keeps <see cref="IsPlaying"/> honest
/// (true for the clip's length in real time, or until stopped when looping).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    [RuntimeOnly] private double _startedAt = -1;
    [RuntimeOnly] private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend?.Update(this); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); Backend?.Update(this); }
    }

    /// <summary>Volume after mute.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume;

    /// <summary>Backend-side handle (the backend's own state for this source).</summary>
    [RuntimeOnly] public object? BackendHandle;

    private IAudioBackend? Backend => OwnerOrNull == null ? null : World.GetService<IAudioBackend>();

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            var b = Backend;
            if (b != null && b.IsAvailable) return Loop || b.IsPlaying(this);
            return Loop || World.Time.UnscaledTime - _startedAt < Clip.Length / _pitch;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        _startedAt = World.Time.UnscaledTime;
        Backend?.Play(this);
    }

    /// <summary>Plays a clip once without changing <see cref="Clip"/>'s looping state.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var old = (Clip, _volume, Loop);
        Clip = clip; _volume = Math.Clamp(_volume * volumeScale, 0f, 1f); Loop = false;
        Play();
        (Clip, _volume, Loop) = old;
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Backend?.Stop(this);
    }

    protected override void OnDisable() => Stop();
}
