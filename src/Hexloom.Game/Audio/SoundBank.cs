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

    /// <summary>The folder under content/ that holds the rendered clips, one WAV per clip named after it.</summary>
    public const string ContentFolder = "Audio";

    private static readonly Lazy<SoundBank> Shared = new(LoadOrRender, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<AudioType, AudioClip> _audio;
    private readonly Dictionary<SoundEffect, AudioClip> _effects;

    private SoundBank(Dictionary<AudioType, AudioClip> audio, Dictionary<SoundEffect, AudioClip> effects, TimeSpan renderTime, string? loadedFrom = null)
    {
        _audio = audio;
        _effects = effects;
        RenderTime = renderTime;
        LoadedFrom = loadedFrom;
    }

    /// <summary>The folder the clips were read from, or null when they were synthesised here.</summary>
    public string? LoadedFrom { get; }

    /// <summary>Every clip with its name (the file name it ships under, without ".wav").</summary>
    public IEnumerable<AudioClip> All => _audio.Values.Concat(_effects.Values);

    /// <summary>
    /// The shipped clips in content/Audio when they are all there (synthesising the whole set takes longer than
    /// a start-up may), else a fresh render.
    /// </summary>
    private static SoundBank LoadOrRender()
    {
        var root = Hexloom.Engine.Storage.ContentLoader.FindDefault()?.Root;
        return (root != null ? Load(Path.Combine(root, ContentFolder)) : null) ?? Render();
    }

    /// <summary>Reads every clip from <paramref name="folder"/>; null if one is missing or unreadable.</summary>
    public static SoundBank? Load(string folder)
    {
        var watch = Stopwatch.StartNew();
        var audio = new Dictionary<AudioType, AudioClip>();
        var effects = new Dictionary<SoundEffect, AudioClip>();
        foreach (var t in MusicTypes.Concat(ScreamTypes))
        {
            if (WavFile.Read(Path.Combine(folder, t + ".wav"), t.ToString()) is not { } clip) return null;
            audio[t] = clip;
        }
        foreach (var e in Effects)
        {
            if (WavFile.Read(Path.Combine(folder, e + ".wav"), e.ToString()) is not { } clip) return null;
            effects[e] = clip;
        }
        return new SoundBank(audio, effects, watch.Elapsed, folder);
    }

    /// <summary>Writes every clip as a WAV into <paramref name="folder"/> (what content/Audio ships).</summary>
    public void Export(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var clip in All) WavFile.Write(Path.Combine(folder, clip.Name + ".wav"), clip);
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
        const int NotesPerPiece = 32;
        var parts = new List<float[]?>[songs.Length];
        for (int s = 0; s < songs.Length; s++)
        {
            parts[s] = new List<float[]?>();
            for (int k = 0; k < songs[s].TrackCount; k++)
                for (int first = 0; first < songs[s].NoteCount(k); first += NotesPerPiece)
                {
                    int song = s, track = k, from = first, slot = parts[s].Count;
                    parts[s].Add(null);
                    // Each piece has its own slot, so the sum is the same whatever order they finish in.
                    work.Add(() => parts[song][slot] = songs[song].RenderTrack(track, SoundDesign.MusicSampleRate, (uint)MusicTypes[song], from, NotesPerPiece));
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
            var mix = StepSequencer.Sum(parts[s]!, songs[s].LengthSamples(SoundDesign.MusicSampleRate));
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
