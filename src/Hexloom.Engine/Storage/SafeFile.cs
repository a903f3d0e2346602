using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hexloom.Engine.Storage;

/// <summary>Why <see cref="SafeFile.TryRead"/> gave no bytes.</summary>
public enum ReadRefusal { None, Missing, NotRegular, TooLarge, Unreadable }

/// <summary>
/// Reads a whole file only when it is a regular file (a symbolic link counts when it ends at one) no larger than
/// a cap. A FIFO, a device, a socket or a folder put where a data or content file belongs is refused without
/// blocking and without reading more than the cap, so no file can hang the game or exhaust its memory.
/// </summary>
public static partial class SafeFile
{
    public const int ProgressCap = 64 * 1024;
    public const int SettingsCap = 1024 * 1024;
    public const int ContentCap = 16 * 1024 * 1024;

    /// <summary>The file's bytes, or null with the refusal and a reason fit for one log line.</summary>
    public static byte[]? TryRead(string path, int cap, out ReadRefusal refusal, out string? reason)
    {
        refusal = ReadRefusal.None;
        reason = null;
        SafeFileHandle? handle = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                handle = OpenLinux(path, out refusal, out reason);
                if (handle == null) return null;
            }
            else
            {
                var info = new FileInfo(path);
                if (!info.Exists)
                {
                    (refusal, reason) = Directory.Exists(path) ? (ReadRefusal.NotRegular, "is a folder, not a file") : (ReadRefusal.Missing, "does not exist");
                    return null;
                }
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }

            long length = RandomAccess.GetLength(handle);
            if (length > cap)
            {
                (refusal, reason) = (ReadRefusal.TooLarge, $"is {length} bytes, more than the {cap} this file may hold");
                return null;
            }
            // Read one byte past the cap: a file that grew meanwhile is refused, never read without end.
            var buffer = new byte[(int)Math.Min(cap + 1L, Math.Max(length, 0) + 1)];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n <= 0) break;
                total += n;
                if (total == buffer.Length && total <= cap) Array.Resize(ref buffer, (int)Math.Min(cap + 1L, buffer.Length * 2L));
            }
            if (total > cap)
            {
                (refusal, reason) = (ReadRefusal.TooLarge, $"holds more than the {cap} bytes this file may hold");
                return null;
            }
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) (refusal, reason) = (ReadRefusal.Missing, "does not exist");
            else (refusal, reason) = (ReadRefusal.Unreadable, $"could not be read ({e.Message})");
            return null;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>The file's text (UTF-8, a byte-order mark allowed), or null as for <see cref="TryRead"/>.</summary>
    public static string? TryReadText(string path, int cap, out ReadRefusal refusal, out string? reason)
    {
        var bytes = TryRead(path, cap, out refusal, out reason);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Whether a path is missing, a regular file, or something else (a FIFO, a device, a folder, a socket, a
    /// dangling or looping link): a file the game opens for writing must not be something else either, or the open
    /// can block for ever.
    /// </summary>
    public static ReadRefusal Check(string path, out string? reason)
    {
        reason = null;
        if (OperatingSystem.IsLinux())
        {
            using var handle = OpenLinux(path, out var refusal, out reason);
            return refusal;
        }
        if (Directory.Exists(path)) { reason = "is a folder, not a file"; return ReadRefusal.NotRegular; }
        return File.Exists(path) ? ReadRefusal.None : ReadRefusal.Missing;
    }

    /// <summary>Whether a path names something that is there at all (a dangling link is not).</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    // Opened without blocking (a FIFO with no writer would wait forever), then checked on the open handle so a
    // link swapped in between cannot slip past.
    private static SafeFileHandle? OpenLinux(string path, out ReadRefusal refusal, out string? reason)
    {
        refusal = ReadRefusal.None;
        reason = null;
        const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd = Open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, EACCES = 13;
            (refusal, reason) = errno switch
            {
                ENOENT or ENOTDIR => (ReadRefusal.Missing, "does not exist"),
                ELOOP => (ReadRefusal.NotRegular, "is a loop of links"),
                EACCES => (ReadRefusal.Unreadable, "may not be read (permission denied)"),
                _ => (ReadRefusal.Unreadable, $"could not be opened (error {errno})"),
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var stat = new byte[256];
        const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, stat) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            (refusal, reason) = (ReadRefusal.Unreadable, $"could not be examined (error {errno})");
            return null;
        }
        // struct statx: stx_mode is the 16-bit field at byte 28 on every Linux architecture.
        int mode = BitConverter.ToUInt16(stat, 28) & 0xF000;
        const int S_IFREG = 0x8000;
        if (mode != S_IFREG)
        {
            handle.Dispose();
            (refusal, reason) = (ReadRefusal.NotRegular, $"is not a regular file (it is {KindOf(mode)})");
            return null;
        }
        return handle;
    }

    private static string KindOf(int mode) => mode switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a file",
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, int mask, byte[] buffer);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    /// <summary>Flushes a folder's entries to disk (Linux), so a rename inside it survives a power loss.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int O_RDONLY = 0, O_CLOEXEC = 0x80000;
        int fd = Open(folder, O_RDONLY | O_CLOEXEC);
        if (fd < 0) return;
        try { Fsync(fd); }
        finally { Close(fd); }
    }
}
