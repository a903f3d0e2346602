/*
 * Resizes RGBA frames with bilinear filtering in integer arithmetic. Blit hands a frame of
 * matching size straight to the texture, and otherwise has Scale write into the texture's pixels
 * before marking it changed. FfmpegDecoder calls Scale directly, so that work happens on its
 * decoding thread.
 */
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Video;

/// <summary>Copies an RGBA frame into a texture, scaled bilinearly when the sizes differ.</summary>
internal static class FrameScaler
{
    public static void Blit(byte[] src, int sw, int sh, RenderTexture target)
    {
        if (target.Width == sw && target.Height == sh) { target.WriteFrame(src); return; }
        Scale(src, sw, sh, target.Pixels, target.Width, target.Height);
        target.MarkChanged();
    }

    public static void Scale(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        // 16.16 fixed point, sampling pixel centres.
        long stepX = ((long)sw << 16) / dw, stepY = ((long)sh << 16) / dh;
        // Half a step minus half a pixel lines up the centres: shrinking 4 rows to 2 starts at
        // 0.5, an even blend of rows 0 and 1. Enlarging starts below zero, hence the clamp.
        long fy = stepY / 2 - 32768;
        for (int y = 0; y < dh; y++, fy += stepY)
        {
            long cy = Math.Clamp(fy, 0, ((long)sh - 1) << 16);
            int y0 = (int)(cy >> 16), y1 = Math.Min(y0 + 1, sh - 1);
            int wy = (int)(cy & 0xFFFF) >> 8;
            int row0 = y0 * sw * 4, row1 = y1 * sw * 4, o = y * dw * 4;
            long fx = stepX / 2 - 32768;
            for (int x = 0; x < dw; x++, fx += stepX, o += 4)
            {
                long cx = Math.Clamp(fx, 0, ((long)sw - 1) << 16);
                int x0 = (int)(cx >> 16), x1 = Math.Min(x0 + 1, sw - 1);
                int wx = (int)(cx & 0xFFFF) >> 8;
                int a = row0 + x0 * 4, b = row0 + x1 * 4, c = row1 + x0 * 4, d = row1 + x1 * 4;
                for (int k = 0; k < 4; k++)
                {
                    int top = src[a + k] * (256 - wx) + src[b + k] * wx;
                    int bottom = src[c + k] * (256 - wx) + src[d + k] * wx;
                    // Each axis's weights sum to 256, so the shift by 16 divides out 65536 and 255
                    // stays 255.
                    dst[o + k] = (byte)((top * (256 - wy) + bottom * wy) >> 16);
                }
            }
        }
    }
}
