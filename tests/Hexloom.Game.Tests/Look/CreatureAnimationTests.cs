using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;

namespace Hexloom.Tests.Look;

public class CreatureAnimationTests
{
    private const float Frame = 1f / 60f;

    private static void Run(World w, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) w.Tick(Frame);
    }

    [Theory]
    [InlineData("Walk", "Walk")]
    [InlineData("Attack", "Attack")]
    [InlineData("Damaged", "Damaged")]
    [InlineData("IdleFighting", "IdleFighting")]
    [InlineData("TauntKill", "TauntKill")]
    [InlineData("TauntFemale", "TauntFemale")]
    [InlineData("TauntFighting", "Idle")]   // only from the fighting stance
    [InlineData("Electricity", "Electricity")]
    [InlineData("Tornado", "Tornado")]
    [InlineData("Ice", "Ice")]
    [InlineData("Death", "Death")]
    [InlineData("Idle", "Idle")]
    [InlineData("NoWeapon", "Idle")]
    public void Each_enemy_trigger_leads_from_idle_to_its_state(string trigger, string state)
    {
        var w = new World();
        var rig = CreatureGenerator.Build(w, CreatureKind.Zombie);
        w.Tick(Frame);
        rig.Animator!.SetTrigger(trigger);
        w.Tick(Frame);
        Assert.Equal(state, rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Every_family_accepts_every_trigger_the_game_sets()
    {
        foreach (var kind in Enum.GetValues<CreatureKind>())
        {
            var names = CreatureGenerator.Create(kind).Controller.Parameters.Select(p => p.Name).ToHashSet();
            foreach (var t in EnemyAnimationNames.Triggers) Assert.Contains(t, names);
        }
        foreach (var hand in new[] { HandsGenerator.Right(), HandsGenerator.Left() })
            Assert.Equal(HandsAnimationNames.Triggers.Order(), hand.Controller.Parameters.Select(p => p.Name).Order());
    }

    [Fact]
    public void A_boss_hit_for_the_first_time_walks_recoils_and_walks_on_and_one_shots_come_back()
    {
        var w = new World();
        var a = CreatureGenerator.Build(w, CreatureKind.PumpkinBoss).Animator!;
        w.Tick(Frame);
        a.SetTrigger(EnemyAnimationNames.Walk);     // the first hit sets both in one go
        a.SetTrigger(EnemyAnimationNames.Damaged);
        w.Tick(Frame);
        Assert.Equal("Walk", a.CurrentStateName);
        w.Tick(Frame);
        Assert.Equal("DamagedWalking", a.CurrentStateName);
        Run(w, 1f);
        Assert.Equal("Walk", a.CurrentStateName);

        a.SetTrigger(EnemyAnimationNames.Attack);
        w.Tick(Frame);
        Assert.Equal("Attack", a.CurrentStateName);
        Run(w, a.CurrentState!.Clip.Length + 0.1f);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger(EnemyAnimationNames.IdleFighting);
        w.Tick(Frame);
        a.SetTrigger(EnemyAnimationNames.TauntFighting);
        w.Tick(Frame);
        Assert.Equal("TauntFighting", a.CurrentStateName);
        Run(w, a.CurrentState!.Clip.Length + 0.1f);
        Assert.Equal("IdleFighting", a.CurrentStateName);
    }

    public static TheoryData<CreatureKind> Kinds => new(Enum.GetValues<CreatureKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_clip_poses_the_creature_within_reach_of_where_it_stands(CreatureKind kind)
    {
        var blueprint = CreatureGenerator.Create(kind);
        float h = blueprint.Height;
        float ink = CreatureOutline.Thickness(h);
        foreach (var trigger in EnemyAnimationNames.Triggers)
        {
            var w = new World();
            var rig = blueprint.Build(w);
            w.Tick(Frame);
            var rest = rig.Deformer!.Mesh!.Positions.ToArray();
            rig.Animator!.SetTrigger(trigger == EnemyAnimationNames.TauntFighting ? EnemyAnimationNames.IdleFighting : trigger);
            if (trigger == EnemyAnimationNames.TauntFighting) { w.Tick(Frame); rig.Animator.SetTrigger(trigger); }
            float moved = 0f;
            for (int i = 0; i < 30; i++)
            {
                w.Tick(2f * Frame);
                var pos = rig.Deformer.Mesh!.Positions;
                for (int v = 0; v < pos.Count; v++)
                {
                    var p = pos[v];
                    // The ink rims the body by its width.
                    if (!(MathUtil.IsFinite(p) && MathF.Abs(p.X) < h + ink && MathF.Abs(p.Z) < h + ink && p.Y > -0.15f * h - ink && p.Y < 1.3f * h + ink))
                        Assert.Fail($"{kind} {trigger}: vertex {v} at {p}");
                    moved = MathF.Max(moved, Vector3.Distance(p, rest[v]));
                }
            }
            if (trigger is not (EnemyAnimationNames.Idle or EnemyAnimationNames.NoWeapon))
                Assert.True(moved > 0.05f * h, $"{kind} {trigger} barely moves ({moved})");
        }
    }

    [Fact]
    public void Hands_follow_their_triggers_and_a_point_held_every_frame_does_not_undo_the_spread()
    {
        var w = new World();
        var (_, right, left) = HandsGenerator.BuildPair(w);
        w.Tick(Frame);
        foreach (var hand in new[] { right, left })
        {
            foreach (var t in HandsAnimationNames.Triggers)
            {
                hand.Animator!.SetTrigger(t);
                w.Tick(Frame);
                Assert.Equal(t, hand.Animator.CurrentStateName);
            }
        }
        // Drawing triggers "Point" every frame; the launch then triggers "Spread".
        var a = right.Animator!;
        for (int i = 0; i < 10; i++) { a.SetTrigger("Point"); w.Tick(Frame); }
        a.SetTrigger("Point");
        a.SetTrigger("Spread");
        Run(w, 0.5f);
        Assert.Equal("Spread", a.CurrentStateName);
        a.SetTrigger("GrabLarge");
        w.Tick(Frame);
        Assert.Equal("GrabLarge", a.CurrentStateName);
    }

    [Fact]
    public void Copies_of_a_creature_template_animate_apart_and_bake_what_they_show()
    {
        var w = new World();
        var template = CreatureGenerator.Create(CreatureKind.Skeleton).BuildTemplate(w);
        var one = w.Instantiate(template.Owner, new Vector3(2, 0, 5), Quaternion.Identity).GetComponent<CreatureRig>()!;
        var two = w.Instantiate(template.Owner).GetComponent<CreatureRig>()!;
        Assert.NotSame(one.Head, two.Head);
        Assert.True(one.Head!.IsChildOf(one.Transform));
        Assert.True(one.SpellHitPoint!.IsChildOf(one.Transform));
        w.Tick(Frame);
        one.Animator!.SetTrigger(EnemyAnimationNames.Attack);
        Run(w, 0.3f);
        var p1 = one.Deformer!.Mesh!.Positions;
        var p2 = two.Deformer!.Mesh!.Positions;
        Assert.True(Enumerable.Range(0, p1.Count).Max(i => Vector3.Distance(p1[i], p2[i])) > 0.2f);

        var baked = new Mesh("cut");
        one.Deformer.BakeMesh(baked);
        Assert.Equal(p1, baked.Positions);
        Assert.Equal(3, baked.SubMeshCount);
        Assert.Equal(one.Deformer.Mesh.TriangleCount, baked.TriangleCount);
        // A cut takes the ink off: the body's vertices and sub-meshes are left, exactly.
        Assert.True(CreatureOutline.Strip(baked));
        Assert.Equal(2, baked.SubMeshCount);
        Assert.Equal(p1.Count / 2, baked.VertexCount);
        Assert.Equal(p1.Take(p1.Count / 2), baked.Positions);
        Assert.Equal(one.Deformer.Mesh.Indices(0), baked.Indices(0));
        Assert.Equal(one.Deformer.Mesh.Indices(1), baked.Indices(1));
        Assert.False(CreatureOutline.Strip(baked));
    }
}
