using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Audio;
using Hexloom.Engine.Ui;

namespace Hexloom;

public sealed partial class AudioPlayer
{
    /// <summary>Playback level of each effect in the mix (the clips themselves are all equally loud).</summary>
    private static float MixLevel(SoundEffect e) => e switch
    {
        SoundEffect.ButtonPress => 0.45f,
        SoundEffect.CoinFly => 0.25f,
        SoundEffect.CoinLand => 0.3f,
        SoundEffect.KnifeLaunch => 0.45f,
        SoundEffect.CutWood or SoundEffect.CutMetal or SoundEffect.CutFlesh or SoundEffect.CutChain => 0.7f,
        SoundEffect.LevelWon or SoundEffect.LevelLost => 0.75f,
        _ => 0.8f,
    };

    /// <summary>How soon the same effect may start again: a burst of twenty coins should chime, not roar.</summary>
    private static float MinInterval(SoundEffect e) => e switch
    {
        SoundEffect.CoinLand or SoundEffect.CoinFly => 0.045f,
        SoundEffect.ButtonPress => 0.05f,
        _ => 0.03f,
    };

    /// <summary>At most this many voices play one effect at once.</summary>
    private const int MaxVoicesPerEffect = 3;

    internal AudioSource[] _effectVoices = [];
    internal AudioSource? _whooshVoice;
    internal Dictionary<SoundEffect, AudioClip> _effectClips = new();

    [RuntimeOnly] private SoundEffect[] _voiceEffect = [];
    [RuntimeOnly] private double[] _voiceStarted = [];
    [RuntimeOnly] private readonly Dictionary<SoundEffect, double> _lastPlayed = new();
    [RuntimeOnly] private float _strokeTarget, _strokeLevel;
    [RuntimeOnly] private long _strokeFrame = -1;
    [RuntimeOnly] private Vector2 _strokePointer;
    [RuntimeOnly] private int _coinStreak;
    // Its own random source: sounds must not move the world's, or muting would change how a level plays.
    [RuntimeOnly] private readonly Random _pitchRandom = new(7);

    /// <summary>How loud the stroke's whoosh is now (0..1); follows the stroke's speed.</summary>
    public float StrokeLevel => _strokeLevel;

    private void AwakeEffects()
    {
        _voiceEffect = new SoundEffect[_effectVoices.Length];
        _voiceStarted = new double[_effectVoices.Length];
        Array.Fill(_voiceStarted, double.NegativeInfinity);
    }

    /// <summary>Plays a sound effect unless effects are muted. <paramref name="volume"/> and <paramref name="pitch"/> scale the effect's own level and pitch.</summary>
    public void PlaySound(SoundEffect effect, float volume = 1f, float pitch = 1f)
    {
        if (SFXmuted || !IsActiveAndEnabled || _effectVoices.Length == 0) return;
        if (!_effectClips.TryGetValue(effect, out var clip)) return;
        double now = Time.UnscaledTime;
        bool seen = _lastPlayed.TryGetValue(effect, out var last);
        if (seen && now - last < MinInterval(effect)) return;

        int voice = -1, same = 0, oldestSame = -1, oldest = 0;
        for (int i = 0; i < _effectVoices.Length; i++)
        {
            var v = _effectVoices[i];
            bool busy = v.IsPlaying;
            if (!busy) { if (voice < 0) voice = i; continue; }
            if (_voiceEffect[i] == effect)
            {
                same++;
                if (oldestSame < 0 || _voiceStarted[i] < _voiceStarted[oldestSame]) oldestSame = i;
            }
            if (_voiceStarted[i] < _voiceStarted[oldest]) oldest = i;
        }
        // Too many of this effect already: take over its oldest voice; no voice free: steal the oldest of all.
        if (same >= MaxVoicesPerEffect) voice = oldestSame;
        else if (voice < 0) voice = oldest;

        // Coins landing one after another climb a little in pitch, so a payout sounds like it is adding up.
        if (effect == SoundEffect.CoinLand)
        {
            _coinStreak = seen && now - last < 0.3 ? Math.Min(_coinStreak + 1, 12) : 0;
            pitch *= 1f + 0.025f * _coinStreak;
        }
        _lastPlayed[effect] = now;
        var source = _effectVoices[voice];
        source.Stop();
        _voiceEffect[voice] = effect;
        _voiceStarted[voice] = now;
        source.Clip = clip;
        source.Loop = false;
        // A little pitch spread keeps a run of the same cut from sounding like a machine.
        float spread = 1f + ((float)_pitchRandom.NextDouble() - 0.5f) * 0.06f;
        source.Pitch = pitch * spread;
        source.Volume = MixLevel(effect) * Math.Clamp(volume, 0f, 1f);
        source.Play();
    }

    /// <summary>
    /// Called every frame while a stroke is drawn, with the pointer's position in frame pixels: the whoosh
    /// swells and rises with the pointer's speed, and dies away on its own once the calls stop.
    /// </summary>
    public void StrokeMoved(Vector2 pointer)
    {
        float dt = Time.UnscaledDeltaTime;
        bool continued = Time.FrameCount - _strokeFrame == 1 && dt > 0f;
        float speed = continued ? Vector2.Distance(pointer, _strokePointer) / MathF.Max(1, World.ScreenHeight) / dt : 0f;
        _strokePointer = pointer;
        StrokeSpeed(speed);
    }

    /// <summary>The whoosh's drive directly, in frame heights per second (2.5 and more is full).</summary>
    public void StrokeSpeed(float heightsPerSecond)
    {
        _strokeTarget = Math.Clamp(heightsPerSecond / 2.5f, 0f, 1f);
        _strokeFrame = Time.FrameCount;
    }

    [RuntimeOnly] private EventSystem? _clicks;

    private void OnButtonClicked(Button button) => PlaySound(SoundEffect.ButtonPress);

    protected override void Update()
    {
        // The UI comes up after the player; listen to its clicks once it is there.
        if (_clicks == null && World.GetService<EventSystem>() is { } events)
        {
            _clicks = events;
            events.ButtonClicked += OnButtonClicked;
        }
        if (_whooshVoice == null) return;
        if (Time.FrameCount - _strokeFrame > 1) _strokeTarget = 0f;
        // Quick to rise, a little slower to fall, in real time so slow motion does not stretch it.
        float dt = Time.UnscaledDeltaTime;
        float rate = _strokeTarget > _strokeLevel ? 18f : 7f;
        _strokeLevel += (_strokeTarget - _strokeLevel) * (1f - MathF.Exp(-rate * dt));
        if (_strokeLevel < 0.005f && _strokeTarget == 0f) _strokeLevel = 0f;

        bool audible = _strokeLevel > 0f && !SFXmuted;
        if (!audible)
        {
            if (_whooshVoice.IsPlaying) _whooshVoice.Stop();
            return;
        }
        if (!_whooshVoice.IsPlaying)
        {
            _whooshVoice.Clip = _effectClips.GetValueOrDefault(SoundEffect.StrokeWhoosh);
            _whooshVoice.Loop = true;
            _whooshVoice.Volume = 0f;
            _whooshVoice.Play();
        }
        _whooshVoice.Volume = 0.55f * MathF.Pow(_strokeLevel, 0.7f);
        _whooshVoice.Pitch = 0.8f + 0.5f * _strokeLevel;
    }

    private void StopListeningToClicks()
    {
        if (_clicks != null) _clicks.ButtonClicked -= OnButtonClicked;
        _clicks = null;
    }

    private void StopEffects()
    {
        foreach (var v in _effectVoices) if (!v.IsDestroyed) v.Stop();
        if (_whooshVoice is { IsDestroyed: false }) _whooshVoice.Stop();
        _strokeLevel = _strokeTarget = 0f;
    }
}
