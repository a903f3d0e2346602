/*
 * Checks which animation state an enemy is in as time passes and as its methods are called. Build
 * makes a zombie rig with the chosen taunt settings, and Run advances the world in frames of a
 * sixtieth of a second. The tests then read the animator's state name, which changes on a tick
 * after the call.
 */
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Enemies;

public sealed class EnemyAnimationTests
{
    private const float Frame = 1f / 60f;

    private static (World w, EnemyAnimation anim) Build(TauntType type, bool taunt = true)
    {
        var w = new World();
        var rig = CreatureGenerator.Build(w, CreatureKind.Zombie);
        // The object is inactive while the fields are filled in, so the component first becomes
        // active with its animator and taunt settings in place.
        rig.Owner.SetActive(false);
        var anim = rig.Owner.AddComponent<EnemyAnimation>();
        anim._animator = rig.Animator;
        anim._taunt = taunt;
        anim._tauntType = type;
        rig.Animator!.ApplyRootMotion = true;
        rig.Owner.SetActive(true);
        return (w, anim);
    }

    private static void Run(World w, float seconds)
    {
        // Rounded, because the division may land just under a whole number and a plain cast would
        // drop a frame; 2.4 seconds is 144 ticks.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) w.Tick(Frame);
    }

    [Fact]
    public void MonsterTauntWaitsThenTauntsUntilTheEnemyWalks()
    {
        var (w, anim) = Build(TauntType.KillMonster);
        Run(w, 2.4f);
        Assert.Equal("Idle", anim.Animator!.CurrentStateName);
        Assert.True(anim.Animator.ApplyRootMotion); // this taunt leaves root motion alone
        Run(w, 0.2f);
        Assert.Equal("TauntKill", anim.Animator.CurrentStateName);

        anim.Walk();
        w.Tick(Frame);
        Assert.Equal("Walk", anim.Animator.CurrentStateName);
        Assert.True(anim.StopTaunting);
        // Well past the 2.6 seconds in which the first taunt came, so a taunt still scheduled
        // would show here.
        Run(w, 6f);
        Assert.Equal("Walk", anim.Animator.CurrentStateName);
    }

    [Fact]
    public void FightingTauntTakesItsStanceAndStopsWhenKilled()
    {
        var (w, anim) = Build(TauntType.Fighting);
        w.Tick(Frame);
        Assert.Equal("IdleFighting", anim.Animator!.CurrentStateName);
        Assert.False(anim.Animator.ApplyRootMotion);
        Run(w, 3.3f);
        Assert.Equal("TauntFighting", anim.Animator.CurrentStateName);

        anim.SetKilled();
        Run(w, 8f);
        Assert.NotEqual("TauntFighting", anim.Animator.CurrentStateName);
        // The taunt routine has to end, not merely stop changing the state.
        Assert.Equal(0, w.Routines.RunningCount);
    }

    [Theory]
    [InlineData(TauntType.None, true)]
    [InlineData(TauntType.Kill, false)]
    public void NoTauntWithoutTheSwitchOrTheType(TauntType type, bool taunt)
    {
        var (w, anim) = Build(type, taunt);
        Run(w, 3f);
        Assert.Equal("Idle", anim.Animator!.CurrentStateName);
    }

    [Fact]
    public void TriggersReachTheirStates()
    {
        var (w, anim) = Build(TauntType.None, false);
        w.Tick(Frame);
        // The calls run in turn on one creature, so each state must be reachable from the one
        // before it.
        foreach (var (act, state) in new (Action, string)[] { (anim.Attack, "Attack"), (anim.Damaged, "Damaged"), (anim.Electricity, "Electricity"), (anim.Tornado, "Tornado"), (anim.Idle, "Idle") })
        {
            act();
            w.Tick(Frame);
            Assert.Equal(state, anim.Animator!.CurrentStateName);
        }
    }
}
