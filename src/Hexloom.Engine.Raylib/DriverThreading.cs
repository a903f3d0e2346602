using System.Runtime.InteropServices;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Asks Mesa, before the GL context exists, to run its driver work (vertex processing, triangle setup) on a
/// thread of its own. Under Mesa's software renderer that work is most of the main thread's frame; queued to
/// the driver's thread, it overlaps the next frame's update. Other drivers ignore the setting. A value the
/// user set (mesa_glthread=false) is left as it is.
/// </summary>
public static partial class DriverThreading
{
    public const string Variable = "mesa_glthread";

    /// <summary>Whether the driver was asked for its thread (by <see cref="Request"/> or by the user's own setting).</summary>
    public static bool Asked { get; private set; }

    /// <summary>True when this call set the variable; false when it was already set or the platform has no Mesa.</summary>
    public static bool Request()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        // The runtime keeps its own copy of the environment; the driver reads the C library's.
        var set = getenv(Variable);
        if (set != 0)
        {
            var value = Marshal.PtrToStringUTF8(set)?.Trim().ToLowerInvariant();
            Asked = value is "true" or "1" or "yes";
            return false;
        }
        if (setenv(Variable, "true", 0) != 0) return false;
        Asked = true;
        // Mesa announces every setting that came from the environment on stderr; this one is ours, not news.
        if (getenv(Quiet) == 0) setenv(Quiet, "silent", 0);
        return true;
    }

    private const string Quiet = "MESA_DEBUG";

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
