using System.Diagnostics;
using Hexloom.Engine.Audio;
using Hexloom.Engine.Audio.Synth;

namespace Hexloom;

/// <summary>
/// Every sound of the game, synthesised once per process (the clips are immutable, so every world shares
/// them): the music loops, the screams and the effects, rendered in parallel.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Loudness every effect and scream is brought to (RMS of its loudest quarter second).</summary>
    public const float EffectLoudness = 0.18f;
    public const float MusicLoudness = 0.2f;
    /// <summary>No sample goes above this.</summary>
    public const float Ceiling = 0.95f;

    private static readonly Lazy<SoundBank> Shared = new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<AudioType, AudioClip> _audio;
    private readonly Dictionary<SoundEffect, AudioClip> _effects;

    private SoundBank(Dictionary<AudioType, AudioClip> audio, Dictionary<SoundEffect, AudioClip> effects, TimeSpan renderTime)
    {
        _audio = audio;
        _effects = effects;
        RenderTime = renderTime;
    }

    /// <summary>The process's bank, rendered on first use.</summary>
    public static SoundBank Default => Shared.Value;

    /// <summary>Starts rendering the shared bank in the background (call early; the first user then waits less or not at all).</summary>
    public static void Warm() => ThreadPool.QueueUserWorkItem(_ => _ = Shared.Value);

    public TimeSpan RenderTime { get; }

    public static IReadOnlyList<AudioType> MusicTypes { get; } =
        [AudioType.MainStickman, AudioType.MainZombie, AudioType.MainSkeleton, AudioType.MainSiren, AudioType.MainPumpkin, AudioType.MainAlien];

    public static IReadOnlyList<AudioType> ScreamTypes { get; } =
        [AudioType.ScreamStickman, AudioType.ScreamZombie, AudioType.ScreamSkeleton, AudioType.ScreamPumpkin, AudioType.ScreamSiren, AudioType.ScreamAlien];

    public static IReadOnlyList<SoundEffect> Effects { get; } = Enum.GetValues<SoundEffect>();

    public static bool IsMusic(AudioType type) => type >= AudioType.MainStickman;

    /// <summary>The clip of a music loop or scream.</summary>
    public AudioClip Clip(AudioType type) => _audio[type];

    public AudioClip Clip(SoundEffect effect) => _effects[effect];

    /// <summary>Renders a fresh bank (the shared one is <see cref="Default"/>).</summary>
    public static SoundBank Render()
    {
        var watch = Stopwatch.StartNew();
        // One flat list of work: every instrument part of every loop, every scream and effect. The music
        // parts are the long ones, so they go first.
        var songs = MusicTypes.Select(MusicDesigns.Design).ToArray();
        var work = new List<Action>();
        var parts = new List<float[]>[songs.Length];
        const int NotesPerPiece = 32;
        for (int s = 0; s < songs.Length; s++)
        {
            parts[s] = new List<float[]>();
            for (int k = 0; k < songs[s].TrackCount; k++)
                for (int first = 0; first < songs[s].NoteCount(k); first += NotesPerPiece)
                {
                    int song = s, track = k, from = first;
                    work.Add(() =>
                    {
                        var part = songs[song].RenderTrack(track, SoundDesign.MusicSampleRate, (uint)MusicTypes[song], from, NotesPerPiece);
                        lock (parts[song]) parts[song].Add(part);
                    });
                }
        }
        var screams = new float[ScreamTypes.Count][];
        for (int i = 0; i < screams.Length; i++)
        {
            int n = i;
            work.Add(() => screams[n] = Finished(ScreamDesigns.Render(ScreamTypes[n]), false, EffectLoudness));
        }
        var effects = new float[Effects.Count][];
        for (int i = 0; i < effects.Length; i++)
        {
            int n = i;
            work.Add(() => effects[n] = Finished(EffectDesigns.Render(Effects[n]), Effects[n] == SoundEffect.StrokeWhoosh, EffectLoudness));
        }
        Parallel.Invoke(work.ToArray());

        var audio = new Dictionary<AudioType, AudioClip>();
        Parallel.For(0, songs.Length, s =>
        {
            var mix = StepSequencer.Sum(parts[s], songs[s].LengthSamples(SoundDesign.MusicSampleRate));
            Mix.RemoveDcLooped(mix, SoundDesign.MusicSampleRate);
            Mix.NormalizeLoudness(mix, SoundDesign.MusicSampleRate, MusicLoudness, Ceiling);
            var clip = AudioClip.FromFloats(MusicTypes[s].ToString(), mix, SoundDesign.MusicSampleRate);
            lock (audio) audio[MusicTypes[s]] = clip;
        });
        for (int i = 0; i < screams.Length; i++) audio[ScreamTypes[i]] = AudioClip.FromFloats(ScreamTypes[i].ToString(), screams[i], SoundDesign.SampleRate);
        var clips = new Dictionary<SoundEffect, AudioClip>();
        for (int i = 0; i < effects.Length; i++) clips[Effects[i]] = AudioClip.FromFloats(Effects[i].ToString(), effects[i], SoundDesign.SampleRate);
        return new SoundBank(audio, clips, watch.Elapsed);
    }

    private static float[] Finished(float[] x, bool loop, float loudness)
    {
        Finish(x, loop, loudness);
        return x;
    }

    private static void Finish(float[] x, bool loop, float loudness)
    {
        if (loop) Mix.RemoveDcLooped(x, SoundDesign.SampleRate);
        else
        {
            Mix.RemoveDc(x, SoundDesign.SampleRate);
            Mix.FadeEdges(x, SoundDesign.SampleRate);
        }
        Mix.NormalizeLoudness(x, SoundDesign.SampleRate, loudness, Ceiling);
    }
}
