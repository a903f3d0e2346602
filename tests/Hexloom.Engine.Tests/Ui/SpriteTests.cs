/*
 * Reads the alpha channel of the default sprite atlas to check the drawn shapes. One test scans
 * the cells of all sprites for content and a clear border, the other measures how soft the
 * circle's edge is. Pixels are stored row by row, four bytes each with alpha last, hence the (y *
 * width + x) * 4 + 3 index.
 */
using Hexloom.Engine.Ui;

namespace Hexloom.Engine.Tests.Ui;

public class SpriteTests
{
    [Fact]
    public void Every_sprite_is_drawn_inside_its_cell_with_a_clear_rim()
    {
        var sprites = UiSprites.Default;
        var atlas = sprites.Atlas;
        Assert.Equal(29, sprites.All.Count);
        foreach (var s in sprites.All)
        {
            int x0 = (int)s.PixelRect.X, y0 = (int)s.PixelRect.Y, w = (int)s.Width, h = (int)s.Height;
            int opaque = 0, rim = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte a = atlas.Pixels[((y0 + y) * atlas.Width + x0 + x) * 4 + 3];
                    if (a == 255) opaque++;
                    bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                    // Alpha up to 8 is tolerated on the border.
                    if (edge && a > 8) rim++;
                }
            // More than 2% of the cell must be fully opaque: over 81 pixels for a 64 × 64 cell.
            Assert.True(opaque > w * h / 50, $"{s.Name} is nearly empty");
            Assert.True(rim == 0, $"{s.Name} touches its cell's edge and would bleed into a neighbour");
        }
        Assert.Equal(5, sprites.Skins.Count);
        Assert.Null(sprites.Get("Nope"));
    }

    [Fact]
    public void Edges_are_anti_aliased_over_about_one_pixel()
    {
        var s = UiSprites.Default.Circle;
        var atlas = UiSprites.Default.Atlas;
        // The middle row crosses the outline almost at right angles, so the partial pixels counted
        // are the true edge width.
        int y = (int)(s.PixelRect.Y + s.Height / 2);
        int partial = 0;
        for (int x = (int)s.PixelRect.X; x < s.PixelRect.Right; x++)
        {
            byte a = atlas.Pixels[(y * atlas.Width + x) * 4 + 3];
            if (a > 0 && a < 255) partial++;
        }
        // One soft pixel (sometimes two) at each side: smooth but sharp.
        Assert.InRange(partial, 2, 4);
        Assert.Equal(255, atlas.Pixels[(y * atlas.Width + (int)s.PixelRect.Center.X) * 4 + 3]);
    }
}
