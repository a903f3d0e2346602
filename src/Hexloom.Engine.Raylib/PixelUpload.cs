using System.Runtime.InteropServices;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Texture updates through a pixel buffer, for a threaded GL driver: it makes the caller wait for its thread to catch up
/// on a texture update from the program's memory (a video frame: ~1.4 ms), but queues one from a pixel buffer, and
/// copies buffer writes under ~8 KB into its queue. So the pixels go into the buffer in such pieces, and the texture
/// takes them from there. Without the driver thread, or where GL's functions cannot be found, raylib's own update is used.
/// </summary>
internal static unsafe class PixelUpload
{
    private const uint PixelUnpackBuffer = 0x88EC, StreamDraw = 0x88E0, Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static delegate* unmanaged<int, uint*, void> _genBuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private static delegate* unmanaged<uint, uint, void> _bindBuffer;
    private static delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private static delegate* unmanaged<uint, nint, nint, void*, void> _bufferSubData;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static bool _looked, _found;
    private static uint _buffer;

    /// <summary>Writes <paramref name="pixels"/> (RGBA, 8 bits a channel) over the whole texture; false when it cannot (then nothing was done).</summary>
    public static bool TryUpdate(uint texture, int width, int height, byte* pixels)
    {
        if (!DriverThreading.Asked) return false;
        if (!_looked) Look();
        if (!_found || texture == 0 || width <= 0 || height <= 0) return false;
        uint buffer = _buffer;
        if (buffer == 0) { _genBuffers(1, &buffer); _buffer = buffer; }
        nint bytes = (nint)width * height * 4;
        _bindBuffer(PixelUnpackBuffer, buffer);
        // A fresh store each time: the driver never waits for the last frame's pixels to be read.
        _bufferData(PixelUnpackBuffer, bytes, null, StreamDraw);
        for (nint done = 0; done < bytes; done += GpuCache.UpdatePieceBytes)
            _bufferSubData(PixelUnpackBuffer, done, Math.Min(GpuCache.UpdatePieceBytes, bytes - done), pixels + done);
        _bindTexture(Texture2D, texture);
        _texSubImage2D(Texture2D, 0, 0, 0, width, height, Rgba, UnsignedByte, null);
        _bindTexture(Texture2D, 0);
        _bindBuffer(PixelUnpackBuffer, 0);
        return true;
    }

    /// <summary>Drops the pixel buffer (with the GL context still current).</summary>
    public static void Release()
    {
        if (_buffer == 0) return;
        uint buffer = _buffer;
        _deleteBuffers(1, &buffer);
        _buffer = 0;
    }

    private static void Look()
    {
        _looked = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGenBuffers", out var gen) || !NativeLibrary.TryGetExport(lib, "glDeleteBuffers", out var del)
                || !NativeLibrary.TryGetExport(lib, "glBindBuffer", out var bind) || !NativeLibrary.TryGetExport(lib, "glBufferData", out var data)
                || !NativeLibrary.TryGetExport(lib, "glBufferSubData", out var sub) || !NativeLibrary.TryGetExport(lib, "glBindTexture", out var tex)
                || !NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var image)) continue;
            _genBuffers = (delegate* unmanaged<int, uint*, void>)gen;
            _deleteBuffers = (delegate* unmanaged<int, uint*, void>)del;
            _bindBuffer = (delegate* unmanaged<uint, uint, void>)bind;
            _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)data;
            _bufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)sub;
            _bindTexture = (delegate* unmanaged<uint, uint, void>)tex;
            _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
            _found = true;
            return;
        }
    }
}
