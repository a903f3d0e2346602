/*
 * Turns PNG bytes into a texture in one pass over the chunks and one over the rows. Decode takes
 * size and channel count from IHDR, gathers the IDAT data, inflates it, then undoes each row's
 * filter and widens the pixels to RGBA. Decode throws on input it rejects, while TryLoad reads
 * from disk and turns the expected failures into null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Video;

/// <summary>Reads the 8-bit RGB and RGBA PNGs the content tools write (non-interlaced) into a texture, without a window.</summary>
public static class PngReader
{
    private const int MaxSide = 4096;

    public static Texture? TryLoad(string path, string name)
    {
        // Only a regular file of at most 16 MB: never a FIFO or a device that would block or never end.
        try { return Decode(Storage.SafeFile.TryRead(path, Storage.SafeFile.ContentCap, out _, out _) ?? throw new InvalidDataException("not a readable file"), name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException) { return null; }
    }

    public static Texture Decode(byte[] png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so their data is joined before
        // inflating.
        var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // The 12 bytes are the length, type and checksum fields around the data. The sum is
            // done in long so that a huge length cannot wrap past the check.
            if (length < 0 || pos + 12 + (long)length > png.Length) throw new InvalidDataException("truncated chunk");
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB and RGBA PNGs are read") };
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException("PNG size out of range");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Zero channels means no header was accepted, since IHDR sets 3 or 4 or throws.
        if (channels == 0) throw new InvalidDataException("no IHDR");
        int stride = width * channels;
        // Each row is preceded by its filter byte. MaxSide keeps the product within int: 4096 x
        // 4096 RGBA needs 67,112,960 bytes. Data that inflates to less makes ReadExactly throw an
        // IOException subclass, which TryLoad catches.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var tex = new Texture(name, width, height);
        // Starts as zeros because the first row has nothing above it; after each row the two
        // buffers swap, so this holds the unfiltered row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes of the same channel, zero outside the image.
                // The row is restored in place from left to right, so the left byte is already
                // final. The byte cast wraps as the format requires: 200 + 100 gives 44.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                tex.Pixels[o] = line[x * channels];
                tex.Pixels[o + 1] = line[x * channels + 1];
                tex.Pixels[o + 2] = line[x * channels + 2];
                tex.Pixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        tex.MarkChanged();
        return tex;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60, 52
        // the estimate is 58, the distances are 8, 2 and 6, and 60 is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
