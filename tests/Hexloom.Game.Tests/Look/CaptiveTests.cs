using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Tests.Look;

public sealed class CaptiveTests : IDisposable
{
    private readonly Hexloom.Game.Tests.GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_captive_is_a_small_skinned_figure_that_is_sad_until_freed_then_cheers()
    {
        var bp = CreatureGenerator.Captive();
        var mesh = bp.Skin.BindPose;
        Assert.InRange(mesh.TriangleCount, 800, 2500);
        Assert.InRange(bp.Height, 1.1f, CreatureGenerator.Create(CreatureKind.Stickman).Height * 0.9f);
        Assert.Equal(new[] { CaptiveAnimationNames.Freed, CaptiveAnimationNames.Sad }.Order(), bp.Controller.Parameters.Select(p => p.Name).Order());

        var w = new World();
        var rig = bp.Build(w);
        w.Tick(1f / 60f);
        Assert.Equal(CaptiveAnimationNames.Sad, rig.Animator!.CurrentStateName);
        var sad = rig.Head!.Position;
        rig.Animator.SetTrigger(CaptiveAnimationNames.Freed);
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            w.Tick(1f / 60f);
            highest = MathF.Max(highest, rig.Head.Position.Y);
        }
        Assert.Equal(CaptiveAnimationNames.Happy, rig.Animator.CurrentStateName);
        // Cheering jumps: the head rises well above where it hung while sad.
        Assert.True(highest > sad.Y + 0.1f, $"head at {highest} (sad {sad.Y})");
        Assert.All(rig.Deformer!.Mesh!.Positions, p => Assert.True(MathUtil.IsFinite(p) && p.Y > -0.2f && p.Y < bp.Height * 1.4f, $"{p}"));
    }

    [Fact]
    public void The_caged_captive_stands_in_the_cage_and_cheers_once_the_cage_has_landed_and_opened()
    {
        var s = new CutScene(_fx);
        var cageObj = s.Place("Cage", new Vector3(0, 0, 5));
        var cage = cageObj.GetComponent<TeenCut>()!;
        var teen = cageObj.Transform.FindDeep("Teen")!;
        var animator = teen.Owner.GetComponent<Animator>()!;
        Assert.Equal(CaptiveAnimationNames.Sad, animator.CurrentStateName);
        Assert.NotNull(teen.Owner.GetComponent<MeshRenderer>());
        // What is drawn is this copy's own skinned mesh, so the pose shows.
        Assert.Same(teen.Owner.GetComponent<SkinnedMeshDeformer>()!.Mesh, teen.Owner.GetComponent<MeshFilter>()!.Mesh);
        // Inside the bars: feet on the cage floor, head under its roof.
        var cell = cageObj.Transform.FindDeep("Cell")!;
        var head = teen.Owner.GetComponent<CreatureRig>()!.Head!.Position;
        Assert.InRange(teen.Position.Y, cell.Position.Y - 0.75f, cell.Position.Y - 0.6f);
        Assert.True(head.Y < cell.Position.Y + 0.72f, $"head {head.Y}, roof {cell.Position.Y + 0.72f}");

        foreach (var chain in cageObj.GetComponentsInChildren<EntireChain>()) chain.Links[0].PrepareForSlicing(true, true);
        s.TickUntil(() => cage.IsOpened, 2f);
        s.Tick(2);
        Assert.Equal(CaptiveAnimationNames.Happy, animator.CurrentStateName);
        // Freed, it lands on the floor under the cage rather than falling through it.
        s.Seconds(1.5f);
        Assert.InRange(teen.Position.Y, -0.2f, 0.3f);
        // The gift has flown out to the player and is put away.
        Assert.False(cageObj.Transform.Root.FindDeep("Gift")!.Owner.ActiveSelf);
    }
}
