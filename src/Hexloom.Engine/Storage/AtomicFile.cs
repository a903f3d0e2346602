namespace Hexloom.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: write a temporary file beside the target, flush
/// it to disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>Streams the new content through <paramref name="write"/>; if it throws, the old file stays as it was.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            // The rename lives in the folder's entries: flush them too, or a power loss can undo it.
            SafeFile.FlushFolder(dir);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>How many moved-aside copies of one file are kept.</summary>
    public const int DamagedCopiesKept = 3;

    /// <summary>
    /// Moves a file the game refused to read out of the way as <c>&lt;name&gt;.damaged-&lt;UTC time&gt;</c> before a new one
    /// is written over it, keeping the newest <see cref="DamagedCopiesKept"/> copies. Returns the new path, or
    /// null when there was nothing to move or the move failed (<paramref name="error"/> says why).
    /// </summary>
    public static string? MoveAside(string path, out string? error, DateTime? utcNow = null)
    {
        error = null;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) && !Directory.Exists(full)) return null;
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        var stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(dir, $"{name}.damaged-{stamp}");
        for (int i = 2; File.Exists(target) || Directory.Exists(target); i++) target = Path.Combine(dir, $"{name}.damaged-{stamp}-{i}");
        try
        {
            if (Directory.Exists(full)) Directory.Move(full, target);
            else File.Move(full, target);
            SafeFile.FlushFolder(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        // The stamps sort as text; only the newest copies stay.
        try
        {
            var copies = Directory.EnumerateFileSystemEntries(dir, name + ".damaged-*")
                .OrderByDescending(Path.GetFileName, StringComparer.Ordinal).Skip(DamagedCopiesKept);
            foreach (var old in copies)
            {
                if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
                else File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return target;
    }

    /// <summary>
    /// Deletes temporary files that interrupted writes left in <paramref name="folder"/>: those of processes that
    /// are gone, and any older than <paramref name="maxAge"/> (a process id can be reused). Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan? maxAge = null)
    {
        if (!Directory.Exists(folder)) return 0;
        var age = maxAge ?? TimeSpan.FromHours(1);
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                // .<file>.<pid>.<guid>.tmp
                var parts = Path.GetFileName(file).Split('.');
                if (parts.Length < 5 || parts[^1] != "tmp" || parts[^2].Length != 32 || !int.TryParse(parts[^3], out int pid)) continue;
                bool mine = pid == Environment.ProcessId;
                bool old = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > age;
                if (mine || (!old && ProcessAlive(pid))) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool ProcessAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
