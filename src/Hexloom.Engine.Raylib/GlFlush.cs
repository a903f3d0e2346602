using System.Runtime.InteropServices;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// glFlush, looked up in the system's GL library. Under a software renderer a flush hands what was submitted
/// so far to the raster threads, which then fill pixels while the main thread keeps preparing triangles.
/// A no-op where the library cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    public static void Flush()
    {
        if (!_looked) Look();
        if (_flush != null) _flush();
    }

    private static void Look()
    {
        _looked = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) { _flush = (delegate* unmanaged<void>)fn; return; }
        }
    }
}
