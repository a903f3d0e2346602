/*
 * Plays scripted pointer strokes through the drawing fixture and checks that the launched ribbon
 * cuts what it flies into: a crate, which must break into pieces, and a thin chain link. Each
 * target sits on the camera ray through the middle of its stroke, so a change to the stroke's
 * pixels has to be matched in the target's position.
 */
using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Drawing;

namespace Hexloom.Game.Tests.Cutting;

public sealed class StrokeCutTests
{
    private static Props Crate(World world, Vector3 at)
    {
        var obj = world.CreateObject("Crate");
        obj.Layer = Layers.Cuttable;
        obj.Transform.Position = at;
        var mesh = Primitives.Box(new Vector3(0.8f));
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = new Material(ShaderKind.Lit, "Crate");
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        obj.AddComponent<PieceSplitter>()._isSplittable = true;
        return obj.AddComponent<Props>();
    }

    [Fact]
    public void ADrawnStrokeFliesIntoAPropAndCutsItThenStopsCuttingWhenItFades()
    {
        using var f = new DrawingFixture();
        // The middle of the stroke played below: the same start as the fixture's Stroke, then 4 of
        // its 8 moves, each 12 px across and 12 * 0.4 = 4.8 px in negative y. It must follow that
        // method's defaults.
        var mid = new Vector2(f.World.ScreenWidth * 0.3f, f.World.ScreenHeight * 0.55f) + new Vector2(4 * 12f, -4 * 4.8f);
        var prop = Crate(f.World, f.Camera.ScreenPointToRay(mid).GetPoint(3.5f));
        var crate = prop.Owner;
        f.StartDrawing();
        f.Stroke(moves: 8).Release(f.StrokeEnd(8));
        f.Play();

        var stroke = Assert.Single(f.Strokes());
        var trigger = stroke.SliceTrigger!;
        Assert.NotNull(trigger);
        Assert.True(trigger.IsEnabled);
        Assert.Equal("", trigger.RuneId);

        int frames = 0;
        // Stops on the tick that destroys the crate and keeps the count, which the timing below is
        // measured from.
        for (; frames < 45 && !crate.IsDestroyed; frames++) f.Tick();
        Assert.True(prop.IsSliced);
        Assert.True(crate.IsDestroyed);
        var pieces = f.World.Roots.Where(r => r.Name == "Crate piece").ToList();
        Assert.True(pieces.Count >= 2, $"{pieces.Count} pieces");
        Assert.True(trigger.Planes.Count >= 1);

        // 0.8 s after the launch the stroke fades and cuts no more.
        f.Tick(44 - frames);
        // If the crate broke on tick 20, 24 more make 44, or 0.73 s, just before the fade. The
        // next eight reach 52, or 0.87 s, just after it.
        Assert.True(trigger.IsEnabled);
        f.Tick(8);
        Assert.False(trigger.IsEnabled);
    }

    [Theory]
    [InlineData(0f)]    // dead straight: the ribbon alone is a sliver that slipped past thin links
    [InlineData(0.4f)]  // slanted
    public void AStraightStrokeCutsAThinChainLinkInItsWay(float slope)
    {
        using var f = new DrawingFixture();
        // The tilt has to be set before the link is placed, because the link's position comes from
        // a ray of this camera.
        f.Camera.Transform.Rotation = MathUtil.Euler(9f, 0f, 0f); // the run's camera looks a little down
        var start = new Vector2(f.World.ScreenWidth * 0.37f, f.World.ScreenHeight * 0.03f);
        var end = start + new Vector2(140f, -140f * slope);
        var level = f.World.CreateObject("Level");
        // The link sits two levels down, so the test can tell being lifted out of the chain from
        // being removed from the level.
        var group = f.World.CreateObject("Chain", level.Transform);
        var link = f.World.CreateObject("Link0", group.Transform);
        link.Layer = Layers.Cuttable;
        link.Transform.Position = f.Camera.ScreenPointToRay((start + end) * 0.5f).GetPoint(4.6f);
        link.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.13f, 0.05f);
        link.AddComponent<Rigidbody>().IsKinematic = true;
        var cut = link.AddComponent<ChainCut>();
        f.Tick();

        f.StartDrawing();
        f.Input.Press(start);
        // Eleven even steps; the last has i / 11 = 1 and lands exactly on the end point.
        for (int i = 1; i <= 11; i++) f.Input.MoveTo(Vector2.Lerp(start, end, i / 11f));
        f.Input.Release(end);
        f.Play();
        for (int i = 0; i < 45 && !cut.IsSliced; i++) f.Tick();

        Assert.True(cut.IsSliced);
        Assert.Same(level.Transform, link.Transform.Parent); // taken out of its chain, still in the level
        // A ribbon collider that failed to build would log this warning, so the cut must not come
        // with one.
        Assert.DoesNotContain(f.Warnings, w => w.Contains("could not build"));
    }
}
