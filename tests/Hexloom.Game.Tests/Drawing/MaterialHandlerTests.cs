/*
 * Checks how MaterialHandler animates a stroke's tint and opacity without changing the material it
 * shares. Stroke builds a one-object world with the renderer, the handler and the shared material;
 * the tests then tick at a fixed 1/60 s and sample the result. Opacity and Tint take the
 * renderer's property block into account, so they show the effective look, while the asserts on
 * the shared material look beneath it.
 */
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Drawing;

public sealed class MaterialHandlerTests
{
    private const float Dt = 1f / 60f;

    private static (World world, MeshRenderer renderer, MaterialHandler handler, Material shared) Stroke()
    {
        var world = new World();
        var obj = world.CreateObject("Stroke");
        obj.AddComponent<MeshFilter>().Mesh = new Mesh();
        var shared = StrokeLook.CreateStrokeMaterial("Shared", Color.White, StrokeLook.CreateStrokeTexture(8, 8));
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        var handler = obj.AddComponent<MaterialHandler>();
        // This tick runs before any ChangeColor call, so sample 0 in the tests is the first frame
        // after the request.
        world.Tick(Dt);
        return (world, renderer, handler, shared);
    }

    private static float Opacity(MeshRenderer r) => MaterialProperties.GetFloat(r.Material!, r.PropertyBlock, Material.OpacityProperty, 1f);
    private static Color Tint(MeshRenderer r) => MaterialProperties.GetColor(r.Material!, r.PropertyBlock, Material.ColorProperty);

    [Fact]
    public void ChangeColor_false_fades_from_opaque_to_zero_in_the_fade_time_and_stays_there()
    {
        var (world, renderer, handler, shared) = Stroke();
        handler.ChangeColor(false);
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            world.Tick(Dt);
            seen.Add(Opacity(renderer));
        }
        Assert.Equal(1f, seen[0], 4);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1], $"opacity rose at frame {i}");
        // 0.2 s at 1/60 s a frame: the twelfth frame reaches the end and sets 0.
        int firstZero = seen.FindIndex(o => o == 0f);
        // Index 11 is the twelfth frame; index 12 is also accepted, as summing 1/60 in floats may
        // fall just short of 0.2.
        Assert.InRange(firstZero, 11, 12);
        Assert.All(seen.Skip(firstZero), o => Assert.Equal(0f, o));
        Assert.False(handler.IsFading);
        // The shared material is never touched.
        Assert.Equal(1f, shared.GetFloat(Material.OpacityProperty, 1f));
    }

    [Fact]
    public void ChangeColor_true_tints_before_the_colour_time_holds_then_fades_from_opaque()
    {
        var (world, renderer, handler, shared) = Stroke();
        var spell = new Color(1f, 0.3f, 0.1f);
        handler._baseTargetColor = spell;
        handler._timeToLerp = 0.4f;
        handler.ChangeColor(true);

        var frames = new List<(float time, Color tint, float opacity, bool colouring)>();
        for (int i = 0; i < 40; i++)
        {
            world.Tick(Dt);
            frames.Add((i * Dt, Tint(renderer), Opacity(renderer), handler.IsChangingColor));
        }
        Assert.Equal(spell, frames[0].tint);
        Assert.All(frames.Where(f => f.colouring), f => Assert.Equal(1f, f.opacity));
        // Tinted for 0.1 s (6 frames), held to 0.15 s (3 more), then one frame ends the phase.
        int phaseEnd = frames.FindIndex(f => !f.colouring);
        // 0.15 s is 9 frames, so the phase ends around index 9, with one frame of slack on either
        // side.
        Assert.InRange(phaseEnd, 8, 10);
        // The fade starts at full opacity on the next frame and then goes down over 0.4 s.
        Assert.Equal(1f, frames[phaseEnd + 1].opacity, 4);
        // The fade starts at phaseEnd + 1, so this sample is 11 frames in: 11/60 s of 0.4 s is
        // about 0.46, leaving an opacity near 0.54.
        Assert.True(frames[phaseEnd + 12].opacity is > 0.4f and < 0.6f, $"half-way opacity {frames[phaseEnd + 12].opacity}");
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Without_a_request_nothing_is_written()
    {
        var (world, renderer, _, _) = Stroke();
        for (int i = 0; i < 5; i++) world.Tick(Dt);
        // No block and an empty block both mean that the handler has overridden nothing.
        Assert.True(renderer.PropertyBlock == null || renderer.PropertyBlock.IsEmpty);
    }
}
