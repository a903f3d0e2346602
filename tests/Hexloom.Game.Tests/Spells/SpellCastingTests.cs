/*
 * Casts spells by rune id through SpellCaster and follows their effects over simulated time. An
 * enemy or goal has to be in place before the cast, because the caster asks for the current goal
 * then, and the target decides between a kill, boss damage, opened chests or a mere show. Ticking
 * the SpellWorld moves the timed parts on, while Hit and Touch, called directly, stand in for a
 * collision. Results are read mainly from the ordered calls on FakeEnemy and from FakeRecognition,
 * which gets Enable once an effect is over.
 */
using System.Numerics;

namespace Hexloom.Game.Tests.Spells;

public class SpellCastingTests
{
    [Fact]
    public void A_fireball_at_a_Bolt_runed_enemy_flies_and_hits_but_does_not_kill()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(RuneType.Bolt);
        w.Caster.CastSpell("Circle");

        var ball = w.Fx.FireballEffect!;
        Assert.Equal("Disable", w.Recognition.Last);
        Assert.True(ball.Owner.ActiveSelf);
        // KillTarget is settled at the cast from the enemy's rune: Circle does not match Bolt.
        Assert.False(ball.KillTarget);
        var start = ball.Transform.Position;
        w.Seconds(0.25f);
        // The ball waits before it flies: it is still at its start after 0.25 s and on its way by
        // 0.55 s.
        Assert.Equal(start, ball.Transform.Position);
        w.Seconds(0.3f);
        Assert.True(ball.Transform.Position.Z > start.Z);

        // Hit is called directly so that the outcome does not depend on flight or colliders; the
        // enemy made here is given none.
        ball.Hit(enemy);

        Assert.Empty(enemy.Calls);
        Assert.True(enemy.Runed!.IsAlive);
        Assert.False(ball.Owner.ActiveSelf);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void A_fireball_at_an_ordinary_enemy_kills_it_and_shatters_it_a_frame_later()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy();
        w.Caster.CastSpell("Circle");
        Assert.True(w.Fx.FireballEffect!.KillTarget);
        Assert.Equal(["Force(0.2)"], enemy.Calls);
        Assert.Equal(["Fireball"], f.Analytics.Events.Select(e => e.Name)); // the cast is reported by the spell's name

        w.Fx.FireballEffect.Hit(enemy);
        Assert.Equal(["Force(0.2)", "Prepare(False,True)"], enemy.Calls);
        w.Tick(2);
        Assert.Equal(["Force(0.2)", "Prepare(False,True)", "Shatter"], enemy.Calls);
    }

    [Fact]
    public void The_fireball_reaches_the_enemy_through_its_trigger()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(at: new Vector3(0f, 1.3f, 2.5f));
        var box = enemy.Owner.AddComponent<Hexloom.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        w.Caster.CastSpell("Circle");
        // 1.5 s is well under the ball's 3.5 s life, so a ball gone out by now has hit something.
        w.Seconds(1.5f);
        Assert.Contains("Prepare(False,True)", enemy.Calls);
        Assert.False(w.Fx.FireballEffect!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_fireball_that_hits_nothing_goes_out_after_3_5_seconds_of_game_time()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        w.Enemy(at: new Vector3(0f, 1f, 60f));
        w.World.Time.TimeScale = 0.5f;
        w.Caster.CastSpell("Circle");
        var ball = w.Fx.FireballEffect!;
        // At half speed 3.5 s of game time take 7 s of ticks: after 6.8 s the ball has used 3.4 s,
        // after 7.2 s it has used 3.6 s.
        w.Seconds(6.8f);
        Assert.True(ball.Owner.ActiveSelf);
        w.Seconds(0.4f);
        Assert.False(ball.Owner.ActiveSelf);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void Casting_while_the_goal_is_a_chest_does_nothing_and_strokes_keep_cutting()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        w.Goal = w.World.CreateObject("Chest").AddComponent<PlainGoal>();
        foreach (var rune in new[] { "Circle", "Bolt", "Tornado", "Up" })
        {
            w.Caster.CastSpell(rune);
            w.Seconds(3.5f);
        }
        // Disable may be recorded but Enable may not, even after the 3.5 s given to each cast.
        Assert.All(w.Recognition.Calls, c => Assert.Equal("Disable", c));
        Assert.False(w.Fx.FireballEffect!.Owner.ActiveSelf);
        Assert.False(w.Fx.TornadoEffect!.Owner.ActiveSelf);
        Assert.False(w.Fx.MagicBeam!.IsActive);
    }

    [Fact]
    public void An_unknown_rune_id_casts_nothing_and_leaves_recognition_alone()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        w.Enemy();
        w.Caster.CastSpell("Square");
        // An unknown id must stop before recognition is touched; a known rune cast at an enemy
        // records Disable.
        Assert.Empty(w.Recognition.Calls);
        Assert.False(w.Fx.FireballEffect!.Owner.ActiveSelf);
        Assert.Empty(f.Analytics.Events);
    }

    /// <summary>
    /// Both spells deal 70, so a boss at exactly 70 dies and one at 71 keeps 1. FakeBoss has no
    /// floor, so 60 is expected to end at -10.
    /// </summary>
    [Theory]
    [InlineData("Bolt", 70f, true)]
    [InlineData("Bolt", 100f, false)]
    [InlineData("Up", 60f, true)]
    [InlineData("Up", 71f, false)]
    public void A_boss_at_70_or_less_dies_to_a_spell_and_above_only_loses_70(string rune, float hp, bool dies)
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(bossHP: hp);
        w.Caster.CastSpell(rune);
        // Nothing ticks between cast and check: these two spells deal their damage at once, unlike
        // the fireball, which deals it in Hit.
        Assert.Equal(hp - 70f, enemy.BossHP!.CurrentHP);
        Assert.Equal(dies ? 1 : 0, enemy.BossHP.MagicKills);
        // Only the start of the entry is compared, since delay and ice flag differ: 1.5 and False
        // for Bolt, 0.3 and True for Up.
        Assert.Equal(dies, enemy.Calls.Any(c => c.StartsWith("ShatterWithDelay")));
    }

    [Fact]
    public void A_fireball_without_kill_at_a_boss_of_100_leaves_it_at_30_and_goes_out()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(bossHP: 100f);
        w.Caster.CastSpell("Circle");
        var ball = w.Fx.FireballEffect!;
        Assert.False(ball.KillTarget);
        ball.Hit(enemy);
        Assert.Equal(30f, enemy.BossHP!.CurrentHP);
        Assert.Equal(0, enemy.BossHP.MagicKills);
        Assert.Empty(enemy.Calls);
        Assert.False(ball.Owner.ActiveSelf);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void Lightning_shows_the_beam_for_1_5_s_electrocutes_shatters_and_kills_a_Bolt_enemy_after_1_48_s()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(RuneType.Bolt);
        var killed = 0;
        EnemyRuned.RunedEnemyKilled += () => killed++;
        w.Caster.CastSpell("Bolt");

        Assert.True(w.Fx.MagicBeam!.IsActive);
        Assert.Equal(["Lightning", "Force(0.06)", "ShatterWithDelay(1.5,False)"], enemy.Calls);
        // The checks straddle the timers: at 1.4 s neither has run, at 1.55 s both the kill at
        // 1.48 s and the beam's end at 1.5 s have. Recognition returns later still, by 2.45 s.
        w.Seconds(1.4f);
        Assert.Equal(0, killed);
        Assert.True(w.Fx.MagicBeam.IsActive);
        w.Seconds(0.15f);
        Assert.Equal(1, killed);
        Assert.False(w.Fx.MagicBeam.IsActive);
        Assert.Equal("Disable", w.Recognition.Last);
        w.Seconds(0.9f);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void The_beam_stretches_its_texture_with_the_distance_and_scrolls_it()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        w.Enemy(at: new Vector3(0f, 1.3f, 6.8f));
        w.Caster.CastSpell("Bolt");
        w.Tick();
        var beam = w.Fx.MagicBeam!;
        var m = beam.Line!.Material!;
        var (a, b) = beam.Line.WorldPoints();
        Assert.Equal(beam.Transform.Position, a);
        Assert.Equal(new Vector3(0f, 1.3f, 6.8f), b);
        var scale = m.GetTextureScale(Engine.Rendering.Material.MainTexProperty);
        // One texture repeat covers 3 units of beam, so a beam of 6 units has a scale of 2.
        Assert.Equal(Vector3.Distance(a, b) / 3f, scale.X, 3);
        float before = m.GetTextureOffset(Engine.Rendering.Material.MainTexProperty).X;
        w.Tick();
        // The offset falls by 8 per second, about 0.133 in one frame of 1/60 s.
        Assert.Equal(before - 8f * SpellWorld.Frame, m.GetTextureOffset(Engine.Rendering.Material.MainTexProperty).X, 4);
    }

    [Fact]
    public void Lightning_at_an_enemy_of_another_rune_only_shows_the_beam()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(RuneType.Circle);
        w.Caster.CastSpell("Bolt");
        w.Seconds(3f);
        // A wrong rune must leave no trace on the enemy, not even the force setting, but
        // recognition still has to come back.
        Assert.Empty(enemy.Calls);
        Assert.True(enemy.Runed!.IsAlive);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void Ice_shatters_with_ice_after_0_3_s_and_kills_an_Up_enemy_after_2_3_s()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(RuneType.Up);
        w.Caster.CastSpell("Up");
        Assert.True(w.Fx.IceSpikesFX!.Owner.ActiveSelf);
        // FakeEnemy only records the 0.3 s delay and does not act on it. The death between 2.25 s
        // and 2.35 s comes from a separate timer.
        Assert.Equal(["ShatterWithDelay(0.3,True)"], enemy.Calls);
        w.Seconds(2.25f);
        Assert.True(enemy.Runed!.IsAlive);
        w.Seconds(0.1f);
        Assert.False(enemy.Runed.IsAlive);
        Assert.Contains("Prepare(True,True)", enemy.Calls);
    }

    [Fact]
    public void A_spell_cast_at_runed_chests_goes_to_the_chests_and_recognition_comes_back_on()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var chests = new ChestRuned[2];
        for (int i = 0; i < 2; i++)
        {
            var o = w.World.CreateObject("Chest");
            chests[i] = o.AddComponent<ChestRuned>();
            chests[i]._runeType = i == 0 ? RuneType.Bolt : RuneType.Circle;
            chests[i].Coins = o.AddComponent<FakeCoins>();
        }
        var goal = w.World.CreateObject("Chests").AddComponent<RunedChestsGoal>();
        goal._chestsRuned = chests;
        w.Goal = goal;
        w.Tick();

        w.Caster.CastSpell("Circle");

        // No frame passes between cast and check: with chests as the goal, recognition goes off
        // and on again within the cast, and no effect has to finish first.
        Assert.Equal(["Disable", "Enable"], w.Recognition.Calls);
        Assert.False(w.Fx.FireballEffect!.Owner.ActiveSelf);
        Assert.False(chests[0].IsOpened);
        Assert.True(chests[1].IsOpened);
    }

    [Fact]
    public void Tornado_with_kill_catches_the_enemy_spins_and_lifts_it_then_ends_with_its_effect()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy();
        w.Caster.CastSpell("Tornado");
        var tornado = w.Fx.TornadoEffect!;
        Assert.True(tornado.KillEnemy);
        Assert.Equal(["Force(0.06)"], enemy.Calls);
        w.Seconds(0.5f);
        Assert.True(tornado.Transform.Position.Z > 0.3f);

        var before = enemy.Transform.LocalPosition;
        // Touch is the catch: the enemy becomes a child of Center, so it is carried along by it,
        // and the tornado stops travelling.
        tornado.Touch(enemy);
        Assert.Same(tornado.Center, enemy.Transform.Parent);
        Assert.False(tornado.IsMoving);
        w.Seconds(0.4f);
        Assert.Equal(["Force(0.06)", "TornadoEffect", "ShatterWithDelay(2,False)"], enemy.Calls);
        Assert.True(enemy.Transform.Position.Y > 0.9f);

        // A second tornado is refused while the first plays.
        w.Caster.CastSpell("Tornado");
        // The refused cast still sets the force, hence the fourth entry, but starts no second
        // effect or shatter.
        Assert.Equal(["Force(0.06)", "TornadoEffect", "ShatterWithDelay(2,False)", "Force(0.06)"], enemy.Calls);

        w.Seconds(5f);
        Assert.False(tornado.Owner.ActiveSelf);
        // The enemy has to be let go when the effect ends, not left under the switched-off
        // tornado.
        Assert.Null(enemy.Transform.Parent);
        Assert.Equal("Enable", w.Recognition.Last);
    }

    [Fact]
    public void A_tornado_without_kill_passes_through_an_enemy_of_another_rune()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var enemy = w.Enemy(RuneType.Bolt);
        w.Caster.CastSpell("Tornado");
        var tornado = w.Fx.TornadoEffect!;
        // Bolt does not match Tornado, so the touch is ignored: no capture, no parent, and the
        // tornado travels on.
        Assert.False(tornado.KillEnemy);
        tornado.Touch(enemy);
        Assert.Null(tornado.CapturedEnemy);
        Assert.Null(enemy.Transform.Parent);
        Assert.Empty(enemy.Calls);
        Assert.True(tornado.IsMoving);
    }
}
