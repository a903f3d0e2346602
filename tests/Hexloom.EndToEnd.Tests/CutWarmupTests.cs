using Hexloom.Autoplay;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Replays;

namespace Hexloom.EndToEnd.Tests;

/// <summary>
/// The cut warm-up runs in a world of its own: a level played after it, or with it run again in the middle,
/// ends exactly where it ends without it (replays hash the world, so any trace would break them).
/// </summary>
public class CutWarmupTests
{
    private static (AutoPlayResult result, string hash) Play(int level, int warmAtFrame)
    {
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(level, f.DataPath, Content.Repo);
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: Content.Repo).Attach();
        for (int frame = 0; player.Result == null; frame++)
        {
            if (frame == warmAtFrame) CutWarmup.Run();
            world.Tick(AutoplaySession.Frame);
        }
        Assert.Empty(f.Errors);
        return (player.Result, StateHash.Compute(world));
    }

    [Fact]
    public void A_level_ends_in_the_same_state_whether_or_not_the_warm_up_ran_before_or_during_it()
    {
        var plain = Play(2, warmAtFrame: -1);
        Assert.True(plain.result.Won, plain.result.Reason);
        var before = Play(2, warmAtFrame: 0);
        // Mid-level: the barrier is down and the run is on, with cut pieces in the air.
        var during = Play(2, warmAtFrame: 400);
        foreach (var other in new[] { before, during })
        {
            Assert.Equal(plain.hash, other.hash);
            Assert.Equal(plain.result.ToJson(), other.result.ToJson());
        }
    }

    [Fact]
    public void The_warm_up_runs_once_a_process()
    {
        CutWarmup.EnsureWarm();
        Assert.False(CutWarmup.EnsureWarm());
    }
}
