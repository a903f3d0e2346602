namespace Hexloom.Game.Tests.Spells;

public class TimeSpeedTests
{
    private static (SpellWorld w, TimeSpeed t) Setup(GameFixture f)
    {
        var w = new SpellWorld(f);
        var t = w.World.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
        w.Tick();
        return (w, t);
    }

    [Fact]
    public void A_burst_slows_time_for_half_a_second_of_real_time_and_a_second_burst_does_not_extend_it()
    {
        using var f = new GameFixture();
        var (w, t) = Setup(f);
        var clock = w.World.Time;

        TimeSpeed.RaiseBurst();
        Assert.Equal(0.15f, clock.TimeScale);
        Assert.Equal(0.02f * 0.15f, clock.FixedDeltaTime, 6);
        w.Seconds(0.3f);
        TimeSpeed.RaiseBurst();
        w.Seconds(0.25f);

        Assert.False(t.SlowedDown);
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.FixedDeltaTime, 6);
    }

    [Fact]
    public void A_rewarded_video_during_slow_motion_holds_time_at_0_until_it_is_hidden()
    {
        using var f = new GameFixture();
        var (w, t) = Setup(f);
        var clock = w.World.Time;

        TimeSpeed.RaiseBurst();
        w.Seconds(0.2f);
        t.OnRewardedVideoDisplayed();
        Assert.Equal(0f, clock.TimeScale);
        w.Seconds(1f);
        Assert.Equal(0f, clock.TimeScale);
        Assert.False(t.SlowedDown);

        t.OnRewardedVideoHidden();
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.FixedDeltaTime, 6);
        Assert.False(TimeSpeed.Paused);
    }

    [Fact]
    public void A_disabled_slow_motion_no_longer_hears_bursts()
    {
        using var f = new GameFixture();
        var (w, t) = Setup(f);
        t.Owner.SetActive(false);
        TimeSpeed.RaiseBurst();
        Assert.Equal(1f, w.World.Time.TimeScale);
    }
}
