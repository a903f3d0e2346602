/*
 * Builds the audio player's object tree in code: a root, one child source for each track, the pool
 * of effect voices and the looping stroke source. Clips come from the given sound bank, or from
 * the default one when none is passed.
 */
using Hexloom.Engine;
using Hexloom.Engine.Audio;

namespace Hexloom;

/// <summary>The audio player's object as laid out in the scene: its two tracks, the effect voices and the clips.</summary>
public static class AudioSceneLayout
{
    public const int EffectVoices = 12;

    public static AudioPlayer Build(World world, SoundBank? bank = null)
    {
        bank ??= SoundBank.Default;
        world.Log.Info(bank.LoadedFrom != null
            ? $"[AudioPlayer]: the game's sounds were read from {bank.LoadedFrom} in {bank.RenderTime.TotalMilliseconds:0} ms"
            : $"[AudioPlayer]: the game's sounds were synthesised in {bank.RenderTime.TotalMilliseconds:0} ms");
        var root = world.CreateObject("AudioPlayer");
        // Sources first, so they exist (and are awake) when the player registers its tracks.
        var music = Track(world, root, "Soundtrack", bank, SoundBank.MusicTypes, loop: true);
        var screams = Track(world, root, "Screams", bank, SoundBank.ScreamTypes, loop: false);
        var voices = new AudioSource[EffectVoices];
        for (int i = 0; i < voices.Length; i++) voices[i] = world.CreateObject("Effect " + (i + 1), root.Transform).AddComponent<AudioSource>();
        var whoosh = world.CreateObject("Stroke", root.Transform).AddComponent<AudioSource>();
        whoosh.Loop = true;

        // The fields are filled before AddComponent because the player's Awake registers the types
        // found in _tracks and sizes its voice bookkeeping from _effectVoices; voices added
        // afterwards would have no slots there.
        var player = new AudioPlayer
        {
            _tracks = [music, screams],
            _effectVoices = voices,
            _whooshVoice = whoosh,
            _effectClips = SoundBank.Effects.ToDictionary(e => e, bank.Clip),
        };
        root.AddComponent(player);
        return player;
    }

    private static AudioTrack Track(World world, SceneObject root, string name, SoundBank bank, IEnumerable<AudioType> types, bool loop)
    {
        // All types of a track share this one source, so starting one of them replaces the clip of
        // another.
        var source = world.CreateObject(name, root.Transform).AddComponent<AudioSource>();
        source.Loop = loop;
        // Silent at first, so the first START job, which fades from the source's current volume,
        // rises from 0.
        source.Volume = 0f;
        return new AudioTrack
        {
            _name = name,
            _source = source,
            _audio = types.Select(t => new AudioObject { _type = t, _clip = bank.Clip(t) }).ToArray(),
        };
    }
}
