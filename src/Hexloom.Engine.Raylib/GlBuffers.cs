using System.Runtime.InteropServices;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Rewrites a whole GL buffer with fresh storage (glBufferData), looked up in the system's GL library. Writing into a
/// buffer the renderer may still be reading for the last frame (glBufferSubData) makes a software renderer wait for
/// its raster threads; new storage never does. False where the library or the calls are not found.
/// </summary>
internal static unsafe class GlBuffers
{
    private const uint ArrayBuffer = 0x8892, DynamicDraw = 0x88E8;
    private static delegate* unmanaged<uint, uint, void> _bind;
    private static delegate* unmanaged<uint, nint, void*, uint, void> _data;
    private static bool _looked;

    public static bool Replace(uint buffer, void* data, int bytes)
    {
        if (!_looked) Look();
        if (_bind == null || _data == null || buffer == 0) return false;
        // Bound as an array buffer: binding an element buffer would change whatever vertex array is bound.
        _bind(ArrayBuffer, buffer);
        _data(ArrayBuffer, bytes, data, DynamicDraw);
        _bind(ArrayBuffer, 0);
        return true;
    }

    private static void Look()
    {
        _looked = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindBuffer", out var bind) && NativeLibrary.TryGetExport(lib, "glBufferData", out var data))
            {
                _bind = (delegate* unmanaged<uint, uint, void>)bind;
                _data = (delegate* unmanaged<uint, nint, void*, uint, void>)data;
                return;
            }
        }
    }
}
