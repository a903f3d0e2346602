/*
 * Pins how a surface's final look is worked out: MaterialProperties.Resolve takes a value from the
 * renderer's property block if it is there, then from the shared material, then from the defaults.
 * Further tests cover clamped opacity, scrolling by time, the copying of blocks on instantiation,
 * the default render queue and frame uploads to a RenderTexture. A World is created where
 * renderers or templates are needed; the other tests work on bare materials and textures.
 */
using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Block_overrides_one_renderer_and_leaves_the_shared_material_alone()
    {
        var w = new World();
        var shared = new Material(ShaderKind.Lit) { Color = Color.Red };
        shared.SetColor(Material.EmissionProperty, Color.Blue);
        var a = RenderFixtures.MeshObject(w, shared).GetComponent<MeshRenderer>()!;
        var b = RenderFixtures.MeshObject(w, shared).GetComponent<MeshRenderer>()!;

        // The block belongs to a alone. Both renderers share one material, so writing the colour
        // there instead would also turn b green.
        a.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.Green);

        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Green, MaterialProperties.Resolve(shared, a.PropertyBlock).Color);
        Assert.Equal(Color.Blue, MaterialProperties.Resolve(shared, a.PropertyBlock).Emission); // falls through
        Assert.Equal(Color.Red, MaterialProperties.Resolve(shared, b.PropertyBlock).Color);
    }

    [Fact]
    public void Defaults_apply_when_neither_block_nor_material_has_the_property()
    {
        // Resolve accepts null for the block, and a material on which nothing was set, so each
        // value here is a default.
        var v = MaterialProperties.Resolve(new Material(), null);
        Assert.Equal(Color.White, v.Color);
        Assert.Equal(Color.Black, v.Emission);
        Assert.Equal(1f, v.Opacity);
        Assert.Null(v.MainTexture.Texture);
        Assert.Equal(Vector2.Zero, v.MainTexture.Offset);
        Assert.Equal(Vector2.One, v.MainTexture.Scale);
    }

    [Fact]
    public void Texture_offset_can_be_overridden_without_the_texture()
    {
        var tex = new Texture("t", 2, 2);
        var m = new Material { MainTexture = tex };
        m.SetTextureScale(Material.MainTexProperty, new Vector2(2f, 3f));
        var block = new MaterialPropertyBlock();
        // Offset comes from the block, scale from the material, and the block holds no texture.
        // The slot is therefore merged part by part; taking the block's slot whole would lose the
        // texture and reset the scale.
        block.SetTextureOffset(Material.MainTexProperty, new Vector2(0.25f, 0f));

        var slot = MaterialProperties.Resolve(m, block).MainTexture;

        Assert.Same(tex, slot.Texture);
        Assert.Equal(new Vector2(0.25f, 0f), slot.Offset);
        Assert.Equal(new Vector2(2f, 3f), slot.Scale);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    public void Opacity_is_clamped(float set, float expected)
    {
        var m = new Material();
        m.SetFloat(Material.OpacityProperty, set);
        // Clamping is checked on the resolved value, so the test leaves open what the material
        // itself stores.
        Assert.Equal(expected, MaterialProperties.Resolve(m, null).Opacity);
    }

    [Fact]
    public void Scrolling_moves_the_offset_with_time_and_wraps_it()
    {
        var m = new Material(ShaderKind.Stroke);
        m.SetFloat(Material.ScrollXProperty, 0.5f);
        // The offset is speed × time, 0.5 × 0.5 = 0.25. Time is passed in as an argument, so no
        // world has to tick.
        Assert.Equal(0.25f, MaterialProperties.Resolve(m, null, time: 0.5f).MainTexture.Offset.X, 4);
        // After 10 001 s the raw offset is 5000.5; it stays a small number with the same fraction.
        Assert.Equal(0.5f, MaterialProperties.Resolve(m, null, time: 10001f).MainTexture.Offset.X, 3);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_block()
    {
        var w = new World();
        var template = w.CreateTemplate("t");
        template.AddComponent<MeshFilter>().Mesh = global::Hexloom.Engine.Kits.Primitives.Cube();
        var r = template.AddComponent<MeshRenderer>();
        r.Material = new Material();
        // The block is filled before instantiation, so both copies start out red.
        r.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Color.Red);

        var c1 = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        var c2 = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Changing c1 after both copies exist shows whether they share a block: c2 would turn
        // green too if they did.
        c1.PropertyBlock!.SetColor(Material.ColorProperty, Color.Green);

        Assert.NotSame(c1.PropertyBlock, c2.PropertyBlock);
        Assert.True(c2.PropertyBlock!.TryGetColor(Material.ColorProperty, out var c) && c == Color.Red);
    }

    [Fact]
    public void Transparent_materials_default_to_the_transparent_queue_unless_set()
    {
        var m = new Material { Transparent = true };
        // No queue has been set yet, so this value follows from Transparent. Once 3100 is set it
        // wins, and the copy constructor carries it over.
        Assert.Equal(Material.TransparentQueue, m.RenderQueue);
        m.RenderQueue = 3100;
        Assert.Equal(3100, new Material(m).RenderQueue);
    }

    [Fact]
    public void Render_texture_takes_whole_frames_only()
    {
        var rt = new RenderTexture("video", 4, 2);
        int v = rt.Version;
        // A frame is 4 × 2 pixels × 4 bytes = 32 bytes. Each byte holds its own index, so pixel
        // (1, 0), the second in the buffer, reads 4, 5, 6, 7.
        var frame = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        Assert.True(rt.WriteFrame(frame));
        Assert.Equal(Color.FromBytes(4, 5, 6, 7), rt.GetPixel(1, 0));
        Assert.True(rt.Version > v);
        // One byte short: the write is refused as a whole and the pixels of the earlier frame
        // stay.
        Assert.False(rt.WriteFrame(new byte[31]));
        Assert.Equal(Color.FromBytes(4, 5, 6, 7), rt.GetPixel(1, 0));
    }
}
