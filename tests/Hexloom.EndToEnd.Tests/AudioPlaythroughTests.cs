using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Audio;

namespace Hexloom.EndToEnd.Tests;

/// <summary>A real level played to its end, heard through a backend that writes down what was played.</summary>
public class AudioPlaythroughTests
{
    private sealed class Recorder : IAudioBackend
    {
        public readonly List<(string source, string clip, float volume)> Plays = new();
        public readonly List<(string source, float volume)> Volumes = new();
        public bool IsAvailable => false;
        public void Play(AudioSource s) => Plays.Add((s.Owner.Name, s.Clip?.Name ?? "", s.Volume));
        public void Stop(AudioSource s) { }
        public void Update(AudioSource s) => Volumes.Add((s.Owner.Name, s.Volume));
        public bool IsPlaying(AudioSource s) => false;
    }

    [Fact]
    public void Level1_PlaysItsMusic_ScreamsAtTheEnemy_AndSoundsOnStrokesCutsAndTheWin()
    {
        using var f = new PlayFixture();
        var audio = new Recorder();
        var world = AutoplaySession.CreateWorld(1, f.DataPath, Content.Repo);
        world.Log.AddSink(f.Log);
        world.SetService<IAudioBackend>(audio);
        var result = AutoplaySession.Run(world, new AutoPlayer(world, AutoPlayMode.Normal, AutoPlayer.DefaultTimeLimit, Content.Repo));
        Assert.True(result.Won, result.Reason);
        for (int i = 0; i < 60; i++) world.Tick(AutoplaySession.Frame); // the completion screen comes up

        var clips = audio.Plays.Select(p => p.clip).ToList();
        Assert.Equal("MainStickman", audio.Plays.First(p => p.source == "Soundtrack").clip);
        Assert.Contains("ScreamStickman", clips);
        Assert.Contains("KnifeLaunch", clips);
        Assert.Contains("CutWood", clips);   // the start barrier
        Assert.Contains("CutFlesh", clips);  // the enemies
        Assert.Contains("LevelWon", clips);
        // The stroke's whoosh rose with the pointer's speed while a stroke was drawn.
        Assert.Contains("StrokeWhoosh", clips);
        Assert.Contains(audio.Volumes, v => v.source == "Stroke" && v.volume > 0.1f);
        Assert.Empty(f.Errors);
    }
}
