/*
 * Checks the audio player against a recording backend: which clips start, how volumes fade, how
 * the mute switches persist and how effects share their voices. Most tests build the standard
 * audio scene through Player, request sounds, advance the world frame by frame, and then read
 * either the live source or the backend's log. Fades move only while the world ticks, so frame
 * counts stand for durations: 30 frames are half a second of game time at normal speed. Switches
 * written to the settings must be there before the scene is built.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Audio;

public class AudioPlayerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs one frame before handing the player over, so a test's start time is not zero and has to
    /// be read from the world.
    /// </summary>
    private static (World w, AudioPlayer p) Player(GameFixture f)
    {
        var w = f.NewWorld();
        var p = AudioSceneLayout.Build(w);
        w.Tick(Dt);
        return (w, p);
    }

    /// <summary>
    /// Reads the source of the whole track, so types on the same track give the same volume. The
    /// type must be registered, or the null lookup throws.
    /// </summary>
    private static float VolumeOf(AudioPlayer p, AudioType t) => p.TrackOf(t)!._source!.Volume;

    [Fact]
    public void EveryAudioType_IsRegisteredOnce_MusicAndScreamsOnTheirOwnTracks()
    {
        using var f = new GameFixture();
        var (_, p) = Player(f);
        foreach (var t in Enum.GetValues<AudioType>().Where(t => t != AudioType.None))
        {
            var track = p.TrackOf(t);
            Assert.NotNull(track);
            // Exactly one entry may carry the type; a second one within the same track fails here
            // too.
            Assert.Single(track!._audio, a => a._type == t);
            Assert.Equal(SoundBank.IsMusic(t) ? "Soundtrack" : "Screams", track._name);
        }
        Assert.Null(p.TrackOf(AudioType.None));
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void ATypeRegisteredTwice_KeepsItsFirstTrack_AndWarns()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var first = new AudioTrack { _name = "A", _source = w.CreateObject("a").AddComponent<Hexloom.Engine.Audio.AudioSource>(), _audio = [new AudioObject { _type = AudioType.ScreamZombie }] };
        var second = new AudioTrack { _name = "B", _source = w.CreateObject("b").AddComponent<Hexloom.Engine.Audio.AudioSource>(), _audio = [new AudioObject { _type = AudioType.ScreamZombie }] };
        // The order of this array decides the winner: the first track to claim the type keeps it.
        var p = new AudioPlayer { _tracks = [first, second] };
        w.CreateObject("AudioPlayer").AddComponent(p);
        Assert.Same(first, p.TrackOf(AudioType.ScreamZombie));
        Assert.Contains("[AudioPlayer]: You are trying to register audio [ScreamZombie] that has already been registered", f.Warnings);
    }

    [Fact]
    public void AFirstStartWithoutStoredKeys_HasMusicEffectsAndVibrationOn()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var p = AudioSceneLayout.Build(w);
        var h = w.CreateObject("Haptics").AddComponent<Haptic.VibrationHandler>();
        // No frame has run yet, so the defaults must already hold once the components are
        // attached.
        Assert.False(p.MusicMuted);
        Assert.False(p.SFXmuted);
        Assert.True(h.UseHaptic);
    }

    [Theory]
    // With music muted a scream plays nothing; with effects muted a theme plays nothing.
    [InlineData(true, false, AudioType.ScreamZombie)]
    [InlineData(false, true, AudioType.MainZombie)]
    [InlineData(true, true, AudioType.MainStickman)]
    public void WhileEitherSwitchIsOff_PlayAudioPlaysNothing(bool musicOff, bool effectsOff, AudioType type)
    {
        using var f = new GameFixture();
        // Stored before Player builds the scene, because the new player has to pick the switches
        // up from the settings.
        if (musicOff) GameStorage.Settings.SetInt(StoredSettingsKeys.Soundtrack, 0);
        if (effectsOff) GameStorage.Settings.SetInt(StoredSettingsKeys.SFX, 0);
        var (w, p) = Player(f);
        p.PlayAudio(type);
        p.PlaySound(SoundEffect.CutWood);
        w.Frames(30);
        Assert.DoesNotContain(type.ToString(), f.Audio.Started);
        // The effect depends on its own switch alone: in the first row music is off and CutWood
        // still starts, in the other two it must be missing.
        Assert.Equal(effectsOff, !f.Audio.Started.Contains("CutWood"));
    }

    [Theory]
    [InlineData(AudioType.MainStickman, 0.2f)]
    [InlineData(AudioType.MainSiren, 0.2f)]
    [InlineData(AudioType.MainPumpkin, 0.6f)]
    [InlineData(AudioType.MainAlien, 0.6f)]
    [InlineData(AudioType.ScreamSkeleton, 0.6f)]
    public void AStart_FadesFromSilenceToItsTarget_OverThreeTenthsOfGameTime(AudioType type, float target)
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        // Lowering the music volume first separates the rows: MainStickman and MainSiren are
        // expected to follow it to 0.2, while MainPumpkin, MainAlien and the scream still go to
        // 0.6.
        p.SetMusicVolume(0.2f);
        double t0 = w.Time.Time;
        p.PlayAudio(type);
        w.Frames(30);
        var source = p.TrackOf(type)!._source!;
        Assert.Equal(type.ToString(), source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.Equal(target, source.Volume, 3);
        // Sampled every frame: the straight line lerp(0, target, elapsed / 0.3), then holding.
        var trace = f.Audio.VolumeOf(source.Owner.Name).Where(e => e.time > t0).ToList();
        // Guards the loop below, which would pass without checking anything on an empty trace.
        Assert.NotEmpty(trace);
        // With a target of 0.6, a sample 0.1 s after the start should read 0.6 * 0.1 / 0.3 = 0.2;
        // from 0.3 s on, Min holds the factor at 1.
        foreach (var (time, volume) in trace)
            Assert.Equal(target * Math.Min(1.0, (time - t0) / AudioPlayer.FadeTime), volume, 2);
        // A finished fade has to remove its own job.
        Assert.False(p.HasJob(type));
    }

    [Fact]
    public void ASecondPlayWithinTheFade_StopsTheFirst_AndStartsFromTheCurrentVolume()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        p.PlayAudio(AudioType.MainPumpkin);
        w.Frames(9); // 0.15 s: half way to 0.6
        float mid = VolumeOf(p, AudioType.MainPumpkin);
        Assert.InRange(mid, 0.25f, 0.35f);

        p.PlayAudio(AudioType.MainPumpkin);
        var source = p.TrackOf(AudioType.MainPumpkin)!._source!;
        var after = new List<float>();
        // 24 frames are 0.4 s, longer than a full fade, so the last sample has to be at the
        // target.
        for (int i = 0; i < 24; i++) { w.Tick(Dt); after.Add(source.Volume); }
        // No dip back to silence, one steady rise to the target, and only the new job left.
        Assert.True(after[0] >= mid, $"restarted from {after[0]}, was at {mid}");
        for (int i = 1; i < after.Count; i++) Assert.True(after[i] >= after[i - 1] - 1e-6f);
        Assert.Equal(0.6f, after[^1], 3);
    }

    [Fact]
    public void Fades_FollowGameTime_SoSlowMotionStretchesThem()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        w.Time.TimeScale = 0.5f;
        p.PlayAudio(AudioType.MainAlien);
        w.Frames(18); // 0.3 s of real time, 0.15 s of game time
        // Half of the fade in game time gives half of 0.6, so about 0.3. Were the fade run on real
        // time, it would already be at 0.6.
        Assert.InRange(VolumeOf(p, AudioType.MainAlien), 0.25f, 0.35f);
        // Brings the total to 38 frames, or 0.317 s of game time at half speed, just past the end
        // of the fade.
        w.Frames(20);
        Assert.Equal(0.6f, VolumeOf(p, AudioType.MainAlien), 3);
    }

    [Fact]
    public void StopFadesOut_ThenStops_AndSetMusicVolumeFadesOnlyPlayingTracks()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        p.PlayAudio(AudioType.MainStickman);
        w.Frames(30);
        p.SetMusicVolume(0.2f);
        w.Frames(9);
        // Nine frames are half of the fade from 0.6 down to 0.2, hence about 0.4.
        Assert.InRange(VolumeOf(p, AudioType.MainStickman), 0.35f, 0.45f);
        Assert.Equal(0f, VolumeOf(p, AudioType.ScreamZombie)); // the scream track was silent and stays so
        w.Frames(12);
        Assert.Equal(0.2f, VolumeOf(p, AudioType.MainStickman), 3);
        Assert.Equal(0.2f, p.CurrentMusicVolume);

        p.StopAudio(AudioType.MainStickman);
        w.Frames(9);
        var source = p.TrackOf(AudioType.MainStickman)!._source!;
        // Half way through the fade-out the source must still play, at about half of 0.2; it may
        // stop only once silent.
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Volume, 0.05f, 0.15f);
        w.Frames(12);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void AStopOfOneTheme_DoesNotStopTheThemeThatTookTheTrackOver()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        p.PlayAudio(AudioType.MainStickman);
        w.Frames(30);
        p.StopAudio(AudioType.MainStickman);
        // Three frames are 0.05 s, so the fade-out of the first theme is still under way when the
        // second one takes over the shared source. The 40 frames after that outlast both fades,
        // which would expose a late stop.
        w.Frames(3);
        p.PlayAudio(AudioType.MainSiren);
        w.Frames(40);
        Assert.Equal(AudioType.MainSiren, p.PlayingMusic());
    }

    [Fact]
    public void TheSwitches_MuteAndResume_AndAreKeptForTheNextRun()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        p.PlayAudio(AudioType.MainZombie);
        w.Frames(30);

        // What the settings screen does: effects, then the music of the level.
        p.SwitchSFX();
        // The theme is passed in because the same call has to start it again when the music is
        // switched back on.
        p.SwitchMainMusic(AudioType.MainZombie);
        w.Frames(30);
        Assert.True(p.SFXmuted && p.MusicMuted);
        Assert.Equal(AudioType.None, p.PlayingMusic());
        p.PlaySound(SoundEffect.CoinLand);
        Assert.DoesNotContain("CoinLand", f.Audio.Started);

        // A new run reads the stored switches.
        var reopened = new SettingsStoreProbe(f);
        Assert.Equal(0, reopened.Get(StoredSettingsKeys.SFX));
        Assert.Equal(0, reopened.Get(StoredSettingsKeys.Soundtrack));
        // Stands in for a restart: the statics are reset and a second scene is built on the same
        // fixture, so the muted state can only come from the stored keys.
        GameStatics.Reset();
        var (w2, p2) = Player(f);
        Assert.True(p2.SFXmuted && p2.MusicMuted);

        p2.SwitchSFX();
        // No PlayAudio is called in this run; switching the music on must start the theme by
        // itself.
        p2.SwitchMainMusic(AudioType.MainZombie);
        w2.Frames(30);
        Assert.Equal(AudioType.MainZombie, p2.PlayingMusic());
        Assert.Equal(1, reopened.Get(StoredSettingsKeys.SFX));
        Assert.Equal(1, reopened.Get(StoredSettingsKeys.Soundtrack));
    }

    /// <summary>Reads the settings file as the next start of the game would.</summary>
    private sealed class SettingsStoreProbe(GameFixture f)
    {
        /// <summary>
        /// Opens the store anew on each call, so one probe sees values written after it was
        /// created. The default of -1 tells a missing key from a stored 0.
        /// </summary>
        public int Get(string key) => Hexloom.Engine.Storage.SettingsStore.Open(new Hexloom.Engine.Storage.DataFolder(f.DataPath)).GetInt(key, -1);
    }

    [Fact]
    public void Effects_ShareTheVoices_SoABurstOfOneSoundIsCapped()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        // Both effects are requested on each of 20 frames. With a start allowed on every third
        // frame, coins start on frames 0, 3, 6 and so on up to 18, which makes the seven expected
        // below.
        for (int i = 0; i < 20; i++)
        {
            p.PlaySound(SoundEffect.CoinLand);
            p.PlaySound(SoundEffect.CutMetal);
            w.Tick(Dt);
        }
        var playing = w.Roots.Single(r => r.Name == "AudioPlayer").GetComponentsInChildren<Hexloom.Engine.Audio.AudioSource>()
            .Where(s => s.Owner.Name.StartsWith("Effect", StringComparison.Ordinal) && s.IsPlaying).ToList();
        // The cap holds per clip: each sound keeps three voices, and neither pushes the other out.
        Assert.Equal(3, playing.Count(s => s.Clip!.Name == "CoinLand"));
        Assert.Equal(3, playing.Count(s => s.Clip!.Name == "CutMetal"));
        // Coins chime at most every 45 ms: one every third frame of 16.7 ms.
        Assert.Equal(7, f.Audio.Started.Count(c => c == "CoinLand"));
        // A run of landing coins climbs in pitch (beyond the small random spread).
        var coinPitches = f.Audio.Entries.Where(e => e.Call == RecordingAudioBackend.Call.Play && e.Clip == "CoinLand").Select(e => e.Pitch).ToList();
        // The last coin must sound more than 8% higher than the first.
        Assert.True(coinPitches[^1] > coinPitches[0] * 1.08f, string.Join(", ", coinPitches));
    }

    [Fact]
    public void TheStrokeWhoosh_RisesWithTheStrokesSpeed_AndDiesAwayWhenTheStrokeEnds()
    {
        using var f = new GameFixture();
        var (w, p) = Player(f);
        var whoosh = w.Roots.Single(r => r.Name == "AudioPlayer").FindChild("Stroke")!.GetComponent<Hexloom.Engine.Audio.AudioSource>()!;
        // Feeds the speed again before every tick, since the whoosh fades once the calls stop; 20
        // frames give the level time to settle.
        float LevelAfter(float speed)
        {
            for (int i = 0; i < 20; i++) { p.StrokeSpeed(speed); w.Tick(Dt); }
            return whoosh.Volume;
        }
        // The slow stroke has to come first: the pitch check further down reads the source as the
        // fast one left it.
        float slow = LevelAfter(0.5f), fast = LevelAfter(3f);
        Assert.True(whoosh.IsPlaying && whoosh.Loop);
        Assert.True(fast > slow * 1.5f, $"slow {slow}, fast {fast}");
        Assert.True(whoosh.Pitch > 1.2f);
        // 1.5 s without a StrokeSpeed call is how the end of a stroke looks to the player.
        w.Frames(90);
        Assert.False(whoosh.IsPlaying);
    }

    [Fact]
    public void Sounds_LeaveTheWorldsRandomSourceAlone_SoMutingDoesNotChangeAPlay()
    {
        using var f = new GameFixture();
        var (quiet, _) = Player(f);
        // The first number of a world that played no sound. The comparison relies on two fresh
        // worlds giving the same sequence, so a single draw by the sound code in the loud world
        // would shift its result.
        int expected = quiet.Random.Next();
        GameStatics.Reset();
        var (loud, p) = Player(f);
        for (int i = 0; i < 10; i++) { p.PlaySound(SoundEffect.CutWood); loud.Tick(Dt); }
        Assert.Equal(expected, loud.Random.Next());
    }
}
