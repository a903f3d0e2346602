using Hexloom.Engine;
using Hexloom.Engine.Audio;
using Hexloom.Platform;

namespace Hexloom.Game.Tests;

/// <summary>
/// An audio backend that plays nothing and writes down every call with the game time and the source's
/// volume, so a test can read which clip started and how its volume moved.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public enum Call { Play, Stop, Update }

    public readonly record struct Entry(Call Call, double Time, string Source, string? Clip, float Volume, float Pitch, bool Loop);

    public List<Entry> Entries { get; } = new();

    // Unavailable, so sources keep their own clock for IsPlaying; the calls still arrive.
    public bool IsAvailable => false;

    private void Note(Call call, AudioSource s) =>
        Entries.Add(new Entry(call, s.World.Time.Time, s.Owner.Name, s.Clip?.Name, s.EffectiveVolume, s.Pitch, s.Loop));

    public void Play(AudioSource source) => Note(Call.Play, source);
    public void Stop(AudioSource source) => Note(Call.Stop, source);
    public void Update(AudioSource source) => Note(Call.Update, source);
    public bool IsPlaying(AudioSource source) => false;

    /// <summary>The clips started, in order.</summary>
    public IEnumerable<string> Started => Entries.Where(e => e.Call == Call.Play).Select(e => e.Clip ?? "");

    /// <summary>The volume of one source over time: every change, with the game time it happened at.</summary>
    public IReadOnlyList<(double time, float volume)> VolumeOf(string source) =>
        Entries.Where(e => e.Source == source && e.Call == Call.Update).Select(e => (e.Time, e.Volume)).ToList();
}

/// <summary>Touch feedback that only counts what it was asked for.</summary>
public sealed class RecordingHaptics : IHapticFeedback
{
    public List<(HapticKind kind, bool continuous)> Pulses { get; } = new();
    public int Stops { get; private set; }
    public List<(long[] timings, int[]? amplitudes, int repeat)> Waveforms { get; } = new();
    public int Cancels { get; private set; }

    public int Count(HapticKind kind) => Pulses.Count(p => p.kind == kind);

    public void Play(HapticKind kind, bool continuous = false) => Pulses.Add((kind, continuous));
    public void StopAll() => Stops++;
    public void Vibrate(long[] timings, int[]? amplitudes, int repeat) => Waveforms.Add((timings, amplitudes, repeat));
    public void CancelVibration() => Cancels++;
}

public static class AudioProbe
{
    /// <summary>The music loop the soundtrack's source plays now, or None.</summary>
    public static AudioType PlayingMusic(this AudioPlayer player)
    {
        var source = player.TrackOf(AudioType.MainStickman)?._source;
        if (source is not { IsPlaying: true } || source.Clip == null) return AudioType.None;
        return Enum.Parse<AudioType>(source.Clip.Name);
    }

    public static World Frames(this World w, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) w.Tick(dt);
        return w;
    }
}
