/*
 * Casts spells and strokes at enemies, a boss and a chest created from their archetypes, and
 * checks who dies, who is cut and what is paid. The Level helper places one target in front of the
 * caster and makes it the current goal; the test then casts or calls Interact and runs enough time
 * for the spell to land. Results are read from several components of the same object, since a
 * death has to show in its life, its goal and its mesh alike.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Spells;

/// <summary>Spells on the enemies, bosses and chests that levels build, not on doubles.</summary>
public class RealSpellTargetTests
{
    /// <summary>
    /// The property names of the anonymous object passed as values are the setting names, so new {
    /// rune } sets "rune". The goal is assigned before the tick, so the first frame already sees
    /// the target.
    /// </summary>
    private static (SpellWorld w, SceneObject enemy) Level(GameFixture f, string archetype, object values)
    {
        var w = new SpellWorld(f).WithCutting();
        var enemy = w.Place(archetype, new Vector3(0f, 0f, 5f), values);
        w.Goal = enemy.GetComponent<Enemy>();
        w.Tick();
        return (w, enemy);
    }

    [Theory]
    [InlineData("Bolt", "Bolt", true)]
    [InlineData("Up", "Up", true)]
    [InlineData("Tornado", "Tornado", true)]
    [InlineData("Bolt", "Up", false)]
    [InlineData("Up", "Bolt", false)]
    [InlineData("Tornado", "Bolt", false)]
    public void A_runed_stickman_dies_only_to_the_spell_of_its_rune(string rune, string cast, bool dies)
    {
        using var f = new GameFixture();
        var (w, obj) = Level(f, "Stickman", new { rune });
        var runed = obj.GetComponent<EnemyRuned>()!;
        Assert.Equal(rune, runed.Rune.Id); // the pattern resolved from the rune type

        w.Caster.CastSpell(cast);
        w.Seconds(4f);

        // The same flag is expected in all three checks, so a wrong spell must leave the stickman
        // alive, unreached and uncut.
        Assert.Equal(dies, !runed.IsAlive);
        Assert.Equal(dies, obj.GetComponent<Enemy>()!.IsReached);
        Assert.Equal(dies, obj.GetComponent<MeshHandler>()!.IsSliced);
    }

    [Fact]
    public void A_stroke_with_a_wrong_rune_knocks_a_runed_stickman_back_and_the_right_one_cuts_it()
    {
        using var f = new GameFixture();
        var (w, obj) = Level(f, "Stickman", new { rune = "Bolt" });
        var runed = obj.GetComponent<EnemyRuned>()!;
        var mover = obj.GetComponent<CharacterMover>()!;

        var handler = obj.GetComponent<MeshHandler>()!;

        // No time is run in this test: the push and the cut must both have happened when Interact
        // returns.
        runed.Interact([], "Circle");
        Assert.True(mover.IsPushed);
        Assert.True(runed.IsAlive);
        Assert.False(handler.IsSliced);

        runed.Interact([], "Bolt");
        Assert.False(runed.IsAlive);
        Assert.True(handler.IsSliced);
    }

    [Fact]
    public void A_runed_stickman_walking_at_the_player_hints_its_rune_at_2_and_7_5_seconds_while_it_lives()
    {
        using var f = new GameFixture();
        var (w, obj) = Level(f, "Stickman", new { rune = "Up" });
        var hints = new List<RuneType>();
        EnemyRuned.SwowRuneTutorial += hints.Add;
        var player = w.World.CreateObject("Player");
        // The hint times count from here. Nothing may show at 1.9 s, one hint by 2.1 s, and after
        // the kill the clock runs on to 8.1 s, past the second hint at 7.5, without adding
        // another.
        obj.GetComponent<Enemy>()!.StartReaching(player.Transform);

        w.Seconds(1.9f);
        Assert.Empty(hints);
        w.Seconds(0.2f);
        Assert.Equal([RuneType.Up], hints);
        obj.GetComponent<EnemyRuned>()!.Kill();
        w.Seconds(6f);
        Assert.Equal([RuneType.Up], hints);
    }

    [Theory]
    [InlineData(30f, true)]  // one stroke hit left it at 70
    [InlineData(0f, false)]  // 100 outlasts one spell
    public void A_boss_at_70_or_less_dies_to_a_spell(float strokeDamage, bool dies)
    {
        using var f = new GameFixture();
        var (w, obj) = Level(f, "PumpkinBoss", new { });
        var hp = obj.GetComponent<MonsterHP>()!;
        int killed = 0;
        MonsterHP.BossHPKilled += () => killed++;
        // A stroke for 30 brings the boss from 100 to 70, and the spell takes those 70. Without
        // the stroke the same spell leaves 100 - 70 = 30, which is the health expected below.
        if (strokeDamage > 0f) hp.Interact([], strokeDamage);

        w.Caster.CastSpell("Bolt");
        w.Seconds(3f);

        Assert.Equal(dies, !hp.IsAlive);
        Assert.Equal(dies ? 1 : 0, killed);
        Assert.Equal(dies ? 0f : 30f, hp.CurrentHP);
        Assert.Equal(dies, obj.GetComponent<Enemy>()!.IsReached);
    }

    [Fact]
    public void A_runed_chest_opened_again_and_again_pays_once_in_coin_pieces()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f).WithCutting();
        var chest = w.Place("RunedChest", new Vector3(0f, 0f, 5f), new { rune = "Circle", coins = 50 }).GetComponent<ChestRuned>()!;
        var pool = ObjectPoolsHandler.Instance!.CoinsPool!;
        int before = CoinsModel.CoinsAmount;

        // A spell of the wrong rune comes first, with time for any payment to arrive, so the later
        // sum can only come from the matching one.
        chest.OpenWithSpell(RuneType.Bolt);
        w.Seconds(1.2f);
        Assert.False(chest.IsOpened);
        Assert.Equal(before, CoinsModel.CoinsAmount);

        chest.OpenWithSpell(RuneType.Circle);
        chest.OpenWithSpell(RuneType.Circle);
        // The third opening in the same step, by stroke this time, so both ways in have to respect
        // that the chest is already opening.
        chest.Interact([], "Circle");
        w.Seconds(1.2f);

        Assert.True(chest.IsOpened);
        Assert.Equal(before + 50, CoinsModel.CoinsAmount);
        // The pieces in flight or on show are those missing from the pool: 40 of them stand for
        // the 50 coins, so the number of pieces is not the amount paid.
        Assert.Equal(40, pool.Count - pool.AvailableCount);
        chest.OpenWithSpell(RuneType.Circle);
        w.Seconds(1.2f);
        Assert.Equal(before + 50, CoinsModel.CoinsAmount);
    }
}
