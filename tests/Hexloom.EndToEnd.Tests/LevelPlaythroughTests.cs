using Hexloom.Autoplay;

namespace Hexloom.EndToEnd.Tests;

/// <summary>
/// Every level of content/Levels played by the automatic player, headless, through the real input path. The main
/// levels share one data folder and run in order, so each starts with the progress (coins, spells opened) that
/// playing the levels before it gave, as in normal play.
/// </summary>
public class LevelPlaythroughTests(LevelPlaythroughTests.SharedProgress progress) : IClassFixture<LevelPlaythroughTests.SharedProgress>
{
    public sealed class SharedProgress : IDisposable
    {
        public string DataPath { get; } = Directory.CreateTempSubdirectory("hexloom-e2e-progress-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(DataPath, true); } catch (IOException) { }
        }
    }

    public static TheoryData<int> MainLevels => new(Content.MainLevels());

    public static TheoryData<string, int> BonusLevels
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var (bonus, via) in Content.BonusLevels()) data.Add(bonus, via);
            return data;
        }
    }

    [NeedsCuttingFact]
    public void Idle_OnLevel1_IsLost_ToTheEnemyThatWalksUpAndStrikes()
    {
        using var f = new PlayFixture();
        var result = f.Play(1, AutoPlayMode.Idle);
        Assert.False(result.Won);
        Assert.Equal("defeated", result.Reason);
        Assert.True(result.Strokes >= 1, "the start barrier was never struck");
        Assert.Empty(f.Errors);
    }

    [NeedsCuttingTheory]
    [MemberData(nameof(MainLevels))]
    public void Normal_WinsTheMainLevel(int level)
    {
        using var f = new PlayFixture();
        var result = AutoplaySession.PlayHeadless(level, AutoPlayMode.Normal, progress.DataPath, Content.Repo, log: f.Log);
        Assert.True(result.Won, $"level {level} lost: {result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        Assert.Equal(level, result.Level);
        Assert.Empty(f.Errors);
    }

    [NeedsCuttingAndBonusLevelsTheory]
    [MemberData(nameof(BonusLevels))]
    public void Normal_WinsTheBonusLevel_ThroughThePortalThatLeadsToIt(string bonus, int viaLevel)
    {
        Assert.True(viaLevel > 0, $"no main level has a portal to {bonus}");
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(viaLevel, f.DataPath, Content.Repo);
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: Content.Repo);
        var result = AutoplaySession.Run(world, player);
        Assert.True(player.BonusLevelsEntered >= 1, $"{bonus}: the portal in level {viaLevel} was never taken");
        Assert.True(player.BonusLevelsLeft >= 1, $"{bonus}: the bonus level was not finished ({result.Reason})");
        Assert.True(result.Won, $"level {viaLevel} after {bonus} lost: {result.Reason}");
        Assert.Empty(f.Errors);
    }
}
