using Hexloom.Engine;
using Hexloom.Engine.Audio;

namespace Hexloom;

public enum AudioType
{
    None = 0, ScreamStickman = 1, ScreamZombie = 2, ScreamSkeleton = 3, ScreamPumpkin = 4, ScreamSiren = 5,
    ScreamAlien = 6, MainStickman = 7, MainZombie = 8, MainSkeleton = 9, MainSiren = 10, MainPumpkin = 11,
    MainAlien = 12,
}

public enum AudioAction { START = 0, STOP = 1, RESTART = 2 }

/// <summary>A clip filed under its type.</summary>
public sealed class AudioObject
{
    public AudioType _type;
    public AudioClip? _clip;
}

/// <summary>One sound source and the clips it plays.</summary>
public sealed class AudioTrack
{
    public string _name = "";
    public AudioSource? _source;
    public AudioObject[] _audio = [];

    /// <summary>Bumped by every fade that takes this source over, so an older fade stops writing its volume.</summary>
    internal int FadeOwner;
    /// <summary>The fade of the last job on this source; a stop stands only while no later job took the source.</summary>
    internal int JobOwner;

    internal AudioClip? ClipOf(AudioType type)
    {
        foreach (var o in _audio) if (o._type == type) return o._clip;
        return null;
    }
}

public sealed class AudioJob(AudioAction action, AudioType type)
{
    public AudioAction Action { get; } = action;
    public AudioType Type { get; } = type;
}

/// <summary>
/// The level music and the enemy screams, addressed by <see cref="AudioType"/>, each request a short job
/// that fades its track's source in or out over <see cref="FadeTime"/> of game time; the sound effects on
/// a small pool of voices; and the two sound switches, kept in the settings store.
/// </summary>
public sealed partial class AudioPlayer : Behaviour
{
    public const float FadeTime = 0.3f;
    /// <summary>Target volume of every type whose volume does not follow the music volume.</summary>
    public const float DefaultVolume = 0.6f;
    public const string DuplicateWarning = "[AudioPlayer]: You are trying to register audio [{0}] that has already been registered";

    private static AudioPlayer? _instance;
    public static AudioPlayer? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    internal AudioTrack[] _tracks = [];
    private readonly Dictionary<AudioType, AudioTrack> m_AudioTable = new();
    private readonly Dictionary<AudioType, (AudioJob job, Routine? routine)> m_JobTable = new();
    private float _currentMusicVolume = DefaultVolume;

    public bool SFXmuted { get; private set; }
    public bool MusicMuted { get; private set; }

    /// <summary>The music volume the last <see cref="SetMusicVolume"/> asked for.</summary>
    public float CurrentMusicVolume => _currentMusicVolume;

    /// <summary>The track a type plays on, if registered.</summary>
    public AudioTrack? TrackOf(AudioType type) => m_AudioTable.GetValueOrDefault(type);

    /// <summary>Whether a job for <paramref name="type"/> is still fading.</summary>
    public bool HasJob(AudioType type) => m_JobTable.ContainsKey(type);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            World.Destroy(Owner);
            return;
        }
        Owner.SurvivesSceneLoads = true;
        foreach (var track in _tracks)
            foreach (var audio in track._audio)
            {
                if (!m_AudioTable.TryAdd(audio._type, track))
                    World.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, DuplicateWarning, audio._type));
            }
        // Read here rather than in Start: the level handler asks for music while the scene is still being built.
        SFXmuted = !StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.SFX);
        MusicMuted = !StoredSettingsKeys.IsSwitchOn(StoredSettingsKeys.Soundtrack);
        AwakeEffects();
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        m_JobTable.Clear();
        StopEffects();
        StopListeningToClicks();
    }

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    // Requests --------------------------------------------------------------------------------------

    public void PlayAudio(AudioType type)
    {
        if (MusicMuted || SFXmuted) return;
        AddJob(new AudioJob(AudioAction.START, type));
    }

    public void StopAudio(AudioType type) => AddJob(new AudioJob(AudioAction.STOP, type));

    public void RestartAudio(AudioType type)
    {
        if (SFXmuted) return;
        AddJob(new AudioJob(AudioAction.RESTART, type));
    }

    /// <summary>Fades every playing track to <paramref name="value"/> and makes it the music volume for later starts.</summary>
    public void SetMusicVolume(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        _currentMusicVolume = value;
        if (!IsActiveAndEnabled) return;
        foreach (var track in _tracks)
            if (track._source is { IsDestroyed: false, IsPlaying: true } source) StartRoutine(FadeVolume(track, source, value));
    }

    public void StopAllAudioSources()
    {
        foreach (var track in _tracks)
        {
            track.FadeOwner++;
            track._source?.Stop();
        }
    }

    /// <summary>The settings screen's music switch: turns the music off, or back on with <paramref name="audioType"/>.</summary>
    public void SwitchMainMusic(AudioType audioType)
    {
        if (MusicMuted)
        {
            MusicMuted = false;
            PlayAudio(audioType);
            StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.Soundtrack, 1);
        }
        else
        {
            StopAudio(audioType);
            MusicMuted = true;
            StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.Soundtrack, 0);
        }
    }

    public void SwitchSFX()
    {
        SFXmuted = !SFXmuted;
        if (SFXmuted) StopEffects();
        StoredSettingsCommon.SetAndFlush(StoredSettingsKeys.SFX, SFXmuted ? 0 : 1);
    }

    // Jobs ------------------------------------------------------------------------------------------

    private void AddJob(AudioJob job)
    {
        if (!IsActiveAndEnabled) return;
        if (m_JobTable.Remove(job.Type, out var running)) running.routine?.Stop();
        m_JobTable[job.Type] = (job, null);
        var routine = StartRoutine(RunJob(job));
        // A job can finish inside StartRoutine (a restart does); then it has already left the table.
        if (m_JobTable.TryGetValue(job.Type, out var entry) && ReferenceEquals(entry.job, job)) m_JobTable[job.Type] = (job, routine);
    }

    private static bool FollowsMusicVolume(AudioType type) => type is >= AudioType.MainStickman and <= AudioType.MainSiren;

    private IEnumerator<object?> RunJob(AudioJob job)
    {
        try
        {
            if (!m_AudioTable.TryGetValue(job.Type, out var track) || track._source is not { IsDestroyed: false } source)
            {
                World.Log.Error($"[AudioPlayer]: there is no track for audio [{job.Type}]");
                yield break;
            }
            source.Clip = track.ClipOf(job.Type);
            float from = source.Volume;
            float to = FollowsMusicVolume(job.Type) ? _currentMusicVolume : DefaultVolume;
            int owner = ++track.FadeOwner;
            track.JobOwner = owner;
            switch (job.Action)
            {
                case AudioAction.START:
                    source.Volume = 0f;
                    source.Play();
                    foreach (var step in Fade(track, owner, source, from, to)) yield return step;
                    break;
                case AudioAction.STOP:
                    foreach (var step in Fade(track, owner, source, from, 0f)) yield return step;
                    if (track.JobOwner == owner) source.Stop();
                    break;
                case AudioAction.RESTART:
                    source.Stop();
                    source.Play();
                    break;
            }
        }
        finally
        {
            if (m_JobTable.TryGetValue(job.Type, out var entry) && ReferenceEquals(entry.job, job)) m_JobTable.Remove(job.Type);
        }
    }

    private IEnumerator<object?> FadeVolume(AudioTrack track, AudioSource source, float to)
    {
        int owner = ++track.FadeOwner;
        foreach (var step in Fade(track, owner, source, source.Volume, to)) yield return step;
    }

    /// <summary>Each frame for <see cref="FadeTime"/> of game time: volume = lerp(from, to, elapsed / FadeTime), while this fade owns the track.</summary>
    private IEnumerable<object?> Fade(AudioTrack track, int owner, AudioSource source, float from, float to)
    {
        float elapsed = 0f;
        while (elapsed < FadeTime)
        {
            yield return null;
            if (track.FadeOwner != owner || source.IsDestroyed) yield break;
            elapsed += Time.DeltaTime;
            source.Volume = from + (to - from) * MathF.Min(1f, elapsed / FadeTime);
        }
    }

    internal static void ResetInstance() => _instance = null;
}
