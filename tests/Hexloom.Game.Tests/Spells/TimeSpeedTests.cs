/*
 * Checks how TimeSpeed slows the clock when a cut creature bursts, and how that mixes with a
 * rewarded video and with being disabled. Each test sets up a world with one TimeSpeed, cuts a
 * real stickman, and reads the time scale and fixed step from the world's clock. Bursts are
 * announced through the static PieceHandler.MeshExploded event, which tests also listen to when
 * they need to know that a burst took place.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom.Game.Tests.Spells;

public class TimeSpeedTests
{
    private static (SpellWorld w, TimeSpeed t) Setup(GameFixture f)
    {
        var w = new SpellWorld(f).WithCutting();
        var t = w.World.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
        w.Tick();
        return (w, t);
    }

    /// <summary>Cuts a real creature and runs until its pieces burst (time slows then, if anyone listens).</summary>
    private static SceneObject CutUntilBurst(SpellWorld w, Func<bool> burst)
    {
        var enemy = w.Place("Stickman", new Vector3(0f, 0f, 4f));
        enemy.GetComponent<MeshHandler>()!.PrepareForSlicing(true, true);
        // The caller decides what counts as a burst. It gets at most 120 ticks, and the assertion
        // below separates a burst that never came from wrong slow motion.
        for (int i = 0; i < 120 && !burst(); i++) w.Tick();
        Assert.True(burst(), "the cut creature never burst");
        return enemy;
    }

    private static IEnumerable<PieceHandler> Pieces(SceneObject enemy) =>
        enemy.Transform.Root.Children.Select(c => c.Owner.GetComponent<PieceHandler>()).OfType<PieceHandler>()
            .Where(p => p.Owner.GetComponent<Rigidbody>() is { Mass: not 1f });

    [Fact]
    public void A_cut_creature_bursting_slows_time_for_half_a_second_of_real_time_and_a_second_burst_does_not_extend_it()
    {
        using var f = new GameFixture();
        var (w, t) = Setup(f);
        var clock = w.World.Time;
        int bursts = 0;
        PieceHandler.MeshExploded += () => bursts++;

        var enemy = CutUntilBurst(w, () => t.SlowedDown);
        Assert.Equal(0.15f, clock.TimeScale);
        // The fixed step shrinks with the time scale, from 0.02 to 0.003, so their ratio stays the
        // same.
        Assert.Equal(0.02f * 0.15f, clock.FixedDeltaTime, 6);

        w.Seconds(0.3f);
        int before = bursts;
        var piece = Pieces(enemy).First();
        // Sets off a second burst while the first slow motion is still running.
        piece.PreSplit(true);
        w.Tick(2);
        Assert.True(bursts > before, "the second burst never happened");
        Assert.Equal(0.15f, clock.TimeScale);

        // 0.3 seconds, two ticks and 0.22 seconds take the clock just past half a second from the
        // first burst. Counted from the second burst, only about half of that time has gone, so an
        // extended slow motion would still be running.
        w.Seconds(0.22f);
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

        CutUntilBurst(w, () => t.SlowedDown);
        w.Seconds(0.2f);
        t.OnRewardedVideoDisplayed();
        Assert.Equal(0f, clock.TimeScale);
        // The slow motion runs out during this second, and its end must not set time going again
        // under the video.
        w.Seconds(1f);
        Assert.Equal(0f, clock.TimeScale);
        Assert.False(t.SlowedDown);

        t.OnRewardedVideoHidden();
        // Time returns to full speed, not to 0.15, because the slow motion ended while the video
        // was showing.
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
        int bursts = 0;
        PieceHandler.MeshExploded += () => bursts++;
        // Waits on the test's own counter, since SlowedDown should stay false here. Without proof
        // of a burst, the normal time scale would mean nothing.
        CutUntilBurst(w, () => bursts > 0);
        Assert.Equal(1f, w.World.Time.TimeScale);
    }
}
