using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hexloom.Engine.Raylib;

/// <summary>
/// Routes what the native libraries print into the game's log, for people: raylib's warnings and errors become
/// log lines, and the sound device's complaints (raylib's audio lines, the ALSA library's errors on a machine
/// without a sound card) are collected into one information line, since the audio backend already warns once
/// that there is no audio device.
/// </summary>
internal static unsafe class NativeLog
{
    private static Log? s_log;
    private static int s_audioLines;
    private static string? s_firstAudioLine;
    private static bool s_alsaRouted;

    /// <summary>Installs the routing; call before the window and the audio device are opened.</summary>
    public static void Route(Log log)
    {
        s_log = log;
        RL.SetTraceLogCallback(&OnTrace);
        RouteAlsa();
    }

    /// <summary>Logs the sound device's collected complaints as one line, once the device was tried.</summary>
    public static void ReportAudio()
    {
        if (s_audioLines == 0) return;
        s_log?.Info($"[Audio]: the sound device reported {s_audioLines} problem(s), the first: {s_firstAudioLine}");
        s_audioLines = 0;
        s_firstAudioLine = null;
    }

    private static void Audio(string line)
    {
        s_audioLines++;
        s_firstAudioLine ??= line;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((nint)text, (nint)args).Trim();
            if (message.StartsWith("AUDIO:", StringComparison.Ordinal)) { Audio(message); return; }
            if (level >= (int)TraceLogLevel.Error) s_log?.Error("[raylib]: " + message);
            else s_log?.Warning("[raylib]: " + message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    // ALSA prints its errors to stderr unless a handler is set; the handler is variadic, and only its fixed
    // arguments are read here.
    private static void RouteAlsa()
    {
        if (s_alsaRouted || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
        s_alsaRouted = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string what = function != null ? new string(function) : "alsa";
            Audio($"ALSA {what}: {(format != null ? new string(format) : "")} (error {err})");
        }
        catch (Exception)
        {
        }
    }
}
