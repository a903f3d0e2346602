/*
 * Checks the visual effects that spells and strokes ask for: sparks, coin bursts, the pointer
 * glow, wind, the lightning beam and ice spikes. A SpellWorld supplies the handler, and each test
 * calls one of its Show methods and then looks at the effect objects, running time where particles
 * or timers need it. Hit effects are a small set that is reused, so which one gets picked depends
 * on which are still playing.
 */
using System.Numerics;

namespace Hexloom.Game.Tests.Spells;

public class FXHandlerTests
{
    [Fact]
    public void Hit_sparks_are_for_creatures_only_and_come_from_the_first_effect_not_playing()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var fx = w.Fx;
        fx.ShowHitFX(ObjectType.Props, Vector3.One, Vector3.UnitZ);
        Assert.All(fx.HitFX, e => Assert.False(e.Owner.ActiveSelf));

        // One call per effect, each at its own X, so the positions reveal which effect answered
        // which call: 0, 1, 2 in list order.
        for (int i = 0; i < fx.HitFX.Count; i++) fx.ShowHitFX(ObjectType.Creatures, new Vector3(i, 0, 0), Vector3.UnitZ);
        Assert.All(fx.HitFX, e => Assert.True(e.IsPlaying));
        Assert.Equal([0f, 1f, 2f], fx.HitFX.Select(e => e.Transform.Position.X));

        // All busy: nothing moves.
        fx.ShowHitFX(ObjectType.Creatures, new Vector3(9, 0, 0), Vector3.UnitZ);
        Assert.DoesNotContain(fx.HitFX, e => e.Transform.Position.X == 9f);

        // Long enough for the sparks to finish, which makes the first effect available again.
        w.Seconds(1.5f);
        // The coin burst has its own list, so showing it at X = 5 must not use up a spark effect.
        fx.ShowCoinsBlastFX(new Vector3(5, 0, 0));
        fx.ShowHitFX(ObjectType.Creatures, new Vector3(9, 0, 0), Vector3.UnitZ);
        Assert.Equal(9f, fx.HitFX[0].Transform.Position.X);
        Assert.Equal(5f, fx.CoinsBlastFX[0].Transform.Position.X);
    }

    [Fact]
    public void The_pointer_glow_follows_the_finger_and_the_wind_switches()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var fx = w.Fx;
        fx.ShowPointerFX(true, new Vector3(1, 2, 3));
        // Particles appear only as frames pass, so the count is read after a few ticks.
        w.Tick(3);
        Assert.True(fx.PointerFX!.ParticleCount > 0);
        fx.UpdatePointerPosition(new Vector3(2, 2, 3));
        Assert.Equal(new Vector3(2, 2, 3), fx.PointerFX.Transform.Position);
        fx.ShowPointerFX(false, Vector3.Zero);
        Assert.False(fx.PointerFX.Owner.ActiveSelf);

        fx.ShowWindFX(true);
        w.Tick(5);
        Assert.True(fx.WindFX!.ParticleCount > 0);
        fx.ShowWindFX(false);
        Assert.False(fx.WindFX.Owner.ActiveSelf);
    }

    [Fact]
    public void A_new_lightning_restarts_the_timer_that_hides_the_beam()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var target = w.World.CreateObject("T").Transform;
        w.Fx.ShowLightning(target, 1.5f);
        w.Seconds(1f);
        // The first beam would end at 1.5 s. This call at 1.0 s moves the end to 2.5 s, so the
        // beam is still on at 2.0 and gone at 2.6.
        w.Fx.ShowLightning(target, 1.5f);
        w.Seconds(1f);
        Assert.True(w.Fx.MagicBeam!.IsActive);
        w.Seconds(0.6f);
        Assert.False(w.Fx.MagicBeam.IsActive);
        Assert.Null(w.Fx.LightningRoutine);
    }

    [Fact]
    public void Ice_spikes_keep_only_the_holders_yaw_and_roll_and_the_shards_rise()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var holder = w.Fx._iceSpikesHolder!;
        // Tilted by 25 degrees and turned by 40: showing the spikes has to level the tilt and
        // leave the turn.
        holder.Rotation = Engine.MathUtil.Euler(25f, 40f, 0f);
        w.Fx.ShowIceSpikes();
        var e = Engine.MathUtil.ToEuler(holder.Rotation);
        // An angle near zero can also come back as almost 360, so the difference is measured
        // around the circle.
        Assert.Equal(0f, Engine.MathUtil.DeltaAngle(0f, e.X), 2);
        Assert.Equal(40f, e.Y, 2);
        var shards = w.Fx.IceSpikesFX!.Owner.GetComponent<IceSpikes>()!;
        // The shards start almost flat and grow with time, so their height is read before and
        // after the wait.
        Assert.All(shards.Spikes, s => Assert.True(s.LocalScale.Y < 0.01f));
        w.Seconds(1.2f);
        Assert.All(shards.Spikes, s => Assert.True(s.LocalScale.Y > 0.6f));
    }
}
