/*
 * Checks how runed enemies, chests, chest goals and props answer strokes and spells. A test builds
 * a GameFixture and a SpellWorld over it, sets up its target, and calls that target directly
 * instead of casting. The SpellWorld has to come before a chest, which takes its gesture from the
 * RuneViewHandler set up there. Where a result comes later, simulated frames are run, and the
 * outcome is read from events, component state or the doubles' records.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Spells;

public class RunedTargetTests
{
    /// <summary>
    /// The rune must not be None, since SpellWorld.Enemy then adds no EnemyRuned and Runed is null.
    /// The mover joins after the enemy's first tick, so it is handed to CharacterMover by hand.
    /// </summary>
    private static (FakeEnemy enemy, EnemyRuned runed, FakeMover mover) RunedEnemy(SpellWorld w, RuneType rune)
    {
        var enemy = w.Enemy(rune);
        var mover = enemy.Owner.AddComponent<FakeMover>();
        var runed = enemy.Runed!;
        runed.CharacterMover = mover;
        return (enemy, runed, mover);
    }

    [Fact]
    public void The_rune_hint_is_raised_at_2_s_and_again_at_7_5_s_while_the_enemy_lives()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var (_, runed, _) = RunedEnemy(w, RuneType.Tornado);
        var hints = new List<(double at, RuneType rune)>();
        EnemyRuned.SwowRuneTutorial += r => hints.Add((w.World.Time.UnscaledTime, r));
        Transform? looked = null;
        EnemyRuned.RunedEnemyActivated += p => looked = p;
        runed._lookPoint = runed.Transform;
        // Slow motion must not stretch the hints.
        w.World.Time.TimeScale = 0.15f;
        double start = w.World.Time.UnscaledTime;

        runed.Init();
        // About 600 frames, which are only 1.5 s of scaled time at 0.15, so a hint timed on scaled
        // time would not come at all within the run.
        w.Seconds(10f);

        Assert.Same(runed.Transform, looked);
        Assert.Equal(2, hints.Count);
        Assert.All(hints, h => Assert.Equal(RuneType.Tornado, h.rune));
        // One decimal of precision absorbs the frame step: a hint seen at 2.017 s still rounds to
        // 2.0.
        Assert.Equal(2.0, hints[0].at - start, 1);
        Assert.Equal(7.5, hints[1].at - start, 1);
    }

    [Fact]
    public void A_runed_enemy_killed_within_2_s_raises_no_hint_and_its_death_is_told_once()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var (_, runed, mover) = RunedEnemy(w, RuneType.Bolt);
        int hints = 0, deaths = 0;
        EnemyRuned.SwowRuneTutorial += _ => hints++;
        EnemyRuned.RunedEnemyKilled += () => deaths++;
        runed.Init();
        w.Seconds(1f);
        // Fall and Kill are two separate reports of one death, and the counter must still end at
        // 1.
        mover.Fall();
        runed.Kill();
        // With the first second this reaches 9 s, past both the 2 s and the 7.5 s marks, so a hint
        // left pending would show up.
        w.Seconds(8f);
        Assert.Equal(0, hints);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void A_cutting_stroke_on_a_runed_enemy_knocks_it_back_and_its_rune_kills_it()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var (enemy, runed, mover) = RunedEnemy(w, RuneType.Circle);
        Assert.Equal("Circle", runed.Rune.Id);

        // Three strokes that must not kill: a plain cut, another rune's id, and the right id in
        // the wrong case. Each one pushes the enemy, hence 3 pushes.
        runed.Interact([], "");
        runed.Interact([], "Bolt");
        runed.Interact([], "circle");

        Assert.Equal(3, mover.Pushes);
        Assert.True(runed.IsAlive);
        Assert.Empty(enemy.Calls);

        runed.Interact([], "Circle");
        Assert.False(runed.IsAlive);
        // The kill passes instantDeath as true, which sets Sliced in FakeEnemy; the repeated
        // stroke below meets that state.
        Assert.Equal(["Prepare(True,True)"], enemy.Calls);
        // Already sliced: no second kill.
        runed.Interact([], "Circle");
        Assert.Equal(["Prepare(True,True)"], enemy.Calls);
    }

    [Fact]
    public void A_rune_that_never_resolved_is_not_matched_by_a_cutting_stroke()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        // Square is not among the catalogue's four runes, so the handler configured by SpellWorld
        // has no gesture for it. The stroke must still push.
        var (enemy, runed, mover) = RunedEnemy(w, RuneType.Square);
        runed.Interact([], "");
        Assert.True(runed.IsAlive);
        Assert.Equal(1, mover.Pushes);
        Assert.Empty(enemy.Calls);
    }

    [Fact]
    public void The_runed_enemy_shows_its_rune_glyph_above_it()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var handler = RuneViewHandler.Instance!;
        handler.Configure([], Engine.Ui.UiSprites.Default);
        var o = w.World.CreateObject("Enemy");
        var view = w.World.CreateObject("Rune", o.Transform).AddComponent<SpriteRenderer>();
        var runed = o.AddComponent<EnemyRuned>();
        runed._runeType = RuneType.Up;
        runed._runeView = view;
        w.Tick();
        // The view's region is a fraction of the texture, so pixels are divided by its width: an
        // inked area starting at pixel 64 of a 256 wide texture gives 0.25.
        var sprite = RuneViewHandler.Inked(Engine.Ui.UiSprites.Default.RuneUp);
        Assert.Same(sprite.Texture, view.Texture);
        Assert.Equal(sprite.PixelRect.X / sprite.Texture.Width, view.Region.X, 5);
        Assert.Equal(sprite.PixelRect.Width / sprite.Texture.Width, view.Region.Width, 5);
    }

    private static (ChestRuned chest, FakeCoins coins, FakeMover mover) Chest(SpellWorld w, RuneType rune, bool withLid = true)
    {
        var o = w.World.CreateObject("Chest");
        var mover = o.AddComponent<FakeMover>();
        var coins = o.AddComponent<FakeCoins>();
        var chest = o.AddComponent<ChestRuned>();
        chest._runeType = rune;
        // The lookup needs a rune from the catalogue that SpellWorld loaded. The fields are filled
        // before the tick, the chest's first frame.
        chest._rune = RuneViewHandler.Instance!.RuneGesture(rune)!;
        chest._coinsReward = 75;
        if (withLid) chest._chestCap = w.World.CreateObject("Lid", o.Transform).Transform;
        chest._runeView = w.World.CreateObject("RuneView", o.Transform);
        w.Tick();
        return (chest, coins, mover);
    }

    [Fact]
    public void A_runed_chest_opens_only_for_its_rune_and_pays_once()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var (chest, coins, mover) = Chest(w, RuneType.Bolt);
        int opened = 0;
        chest.ChestOpened += () => opened++;

        chest.OpenWithSpell(RuneType.Circle);
        chest.Interact([], "");
        w.Seconds(1.2f);
        Assert.False(chest.IsOpened);
        Assert.Empty(coins.Payouts);
        Assert.Equal(1, mover.Pushes);

        // Two spells and a matching stroke ask for the same opening. The rune view hides at once,
        // while the coins come only later, as one payout of 75.
        chest.OpenWithSpell(RuneType.Bolt);
        chest.OpenWithSpell(RuneType.Bolt);
        chest.Interact([], "Bolt");
        Assert.False(chest._runeView!.ActiveSelf);
        Assert.Empty(coins.Payouts);
        w.Seconds(1.1f);

        Assert.Equal([75], coins.Payouts);
        Assert.Equal(1, opened);
        var symbol = Assert.Single(f.Analytics.Events, e => e.Name == "SymbolChest");
        Assert.Equal("", symbol["Symbol"]); // only the circle rune is named
        // Compares rotations and not Euler numbers, because -144 and 216 degrees about X are the
        // same turn.
        Assert.True(MathUtil.Angle(chest._chestCap!.LocalRotation, MathUtil.Euler(-144f, 0f, 0f)) < 0.5f);
    }

    /// <summary>Laid out like a level: the chests are set before the goal wakes.</summary>
    private static RunedChestsGoal Goal(SpellWorld w, params ChestRuned[] chests)
    {
        var o = w.World.CreateObject("Goal");
        o.SetActive(false);
        var goal = o.AddComponent<RunedChestsGoal>();
        goal._chestsRuned = chests;
        o.SetActive(true);
        w.Tick();
        return goal;
    }

    [Fact]
    public void The_runed_chests_goal_starts_its_chests_and_is_reached_by_one_opening_or_all_falling()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var a = Chest(w, RuneType.Bolt, withLid: false);
        var b = Chest(w, RuneType.Tornado, withLid: false);
        var goal = Goal(w, a.chest, b.chest);
        var events = new List<string>();
        RunedChestsGoal.RunedChestActivated += r => events.Add($"Activated {r}");
        RunedChestsGoal.ChestOpened += () => events.Add("Opened");
        goal.GoalReached += () => events.Add("Reached");
        var player = w.World.CreateObject("Player").Transform;

        goal.StartReaching(player);
        Assert.Same(player, a.mover.Target);
        Assert.True(a.mover.MovementEnabled);
        Assert.Equal(["Activated Tornado"], events);

        goal.CheckRune(RuneType.Tornado);
        goal.CheckRune(RuneType.Bolt);
        // Two matching runes in a row give a single pair of events, with GoalReached ahead of the
        // static ChestOpened.
        Assert.Equal(["Activated Tornado", "Reached", "Opened"], events);
        Assert.False(a.chest._runeView!.ActiveSelf);
        // Both falling afterwards does not reach it again.
        a.mover.Fall();
        b.mover.Fall();
        Assert.Equal(["Activated Tornado", "Reached", "Opened"], events);

        // This goal is never started, yet it must count falls: one of two is not enough, the
        // second reaches it.
        var c = Chest(w, RuneType.Up, withLid: false);
        var d = Chest(w, RuneType.Up, withLid: false);
        var goal2 = Goal(w, c.chest, d.chest);
        int reached = 0;
        goal2.GoalReached += () => reached++;
        c.mover.Fall();
        Assert.Equal(0, reached);
        d.mover.Fall();
        Assert.Equal(1, reached);
    }

    [Fact]
    public void A_runed_prop_splits_on_any_stroke()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var o = w.World.CreateObject("Prop");
        var split = new SplitRecorder();
        var prop = o.AddComponent<PropsRuned>();
        prop.Props = split;
        prop._sprite = w.World.CreateObject("Sprite", o.Transform).AddComponent<SpriteRenderer>();
        var planes = new List<Plane> { new(Vector3.UnitX, 0f) };
        prop.Interact(planes, "");
        // Preparation has to come before the split, and the count of 1 shows that the stroke's
        // planes were passed on.
        Assert.Equal(["Prepare(False,False)", "Split(1)"], split.Calls);
        Assert.False(prop._sprite.Owner.ActiveSelf);
    }

    private sealed class SplitRecorder : IPlaneSplittable
    {
        public readonly List<string> Calls = new();
        public void PrepareForSlicing(bool autoslice, bool instantDeath) => Calls.Add($"Prepare({autoslice},{instantDeath})");
        public void SplitByPlanes(IReadOnlyList<Plane> planes) => Calls.Add($"Split({planes.Count})");
    }
}
