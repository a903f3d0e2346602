using Microsoft.Win32.SafeHandles;

namespace Hexloom.Platform;

/// <summary>
/// The events not yet acknowledged by the collector: one JSON line each in <c>analytics/outbox.jsonl</c>.
/// The main thread appends whole lines (one write each, so a kill leaves at most a cut-off last line, which
/// the next start removes); the uploader's thread reads and removes acknowledged lines from the front by
/// rewriting the rest to a temporary file and renaming it over the outbox, holding the lock only for the
/// lines appended meanwhile.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "outbox.jsonl";

    private readonly Lock _gate = new();
    private FileStream? _append;
    private long _length;
    private long _generation;
    private bool _disposed;

    public AnalyticsOutbox(string dataFolder)
    {
        FolderPath = Path.Combine(dataFolder, FolderName);
        FilePath = Path.Combine(FolderPath, FileName);
        Directory.CreateDirectory(FolderPath);
        RemoveStaleTemporaries();
        // A FIFO or a device in the outbox's place would block the open for ever: it is moved aside first.
        if (Hexloom.Engine.Storage.SafeFile.Check(FilePath, out _) is Hexloom.Engine.Storage.ReadRefusal.NotRegular)
            Hexloom.Engine.Storage.AtomicFile.MoveAside(FilePath, out _);
        _append = OpenAppend();
        _length = _append.Length;
        RepairCutOffLine();
    }

    public string FolderPath { get; }
    public string FilePath { get; }

    /// <summary>Bytes in the outbox.</summary>
    public long Length { get { lock (_gate) return _length; } }

    /// <summary>Appends one line (newline included). False when the disk refused it; the event is then lost.</summary>
    public bool Append(ReadOnlySpan<byte> line)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            try
            {
                _append ??= OpenAppend();
                _append.Write(line);
                _length += line.Length;
                return true;
            }
            catch (IOException)
            {
                // A half-written line is cut off again so the next line starts clean.
                TryTruncateTo(_length);
                return false;
            }
            catch (UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>
    /// Reads whole lines from <paramref name="offset"/> into <paramref name="buffer"/>: at most
    /// <paramref name="maxLines"/> and what fits. Returns the offset after the last line read (equal to
    /// <paramref name="offset"/> when there is none). A single line longer than the buffer is skipped whole
    /// and counted in <paramref name="skipped"/>.
    /// </summary>
    public long ReadLines(long offset, byte[] buffer, int maxLines, List<Range> lines, out int skipped)
    {
        lines.Clear();
        skipped = 0;
        long end = Length;
        if (offset >= end) return offset;
        using var handle = OpenRead();
        if (handle == null) return offset;
        while (true)
        {
            int want = (int)Math.Min(buffer.Length, end - offset);
            int got = ReadAt(handle, buffer.AsSpan(0, want), offset);
            int start = 0;
            for (int i = 0; i < got && lines.Count < maxLines; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                if (i > start) lines.Add(new Range(start, i));
                start = i + 1;
            }
            if (start > 0 || got < buffer.Length) return offset + start;
            // No newline in a full buffer: a line too long to send; skip to its end.
            long next = FindNewline(handle, offset + got, end);
            skipped++;
            if (next < 0) return end;
            offset = next + 1;
            if (offset >= end) return offset;
        }
    }

    /// <summary>Forgets every event in the outbox (the player stopped sharing usage data).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _generation++;
            TryTruncateTo(0);
        }
    }

    /// <summary>Changes each time the outbox is cleared; offsets read before a change mean nothing after it.</summary>
    public long Generation { get { lock (_gate) return _generation; } }

    /// <summary>
    /// Removes the first <paramref name="upTo"/> bytes (whole lines, as read), unless the outbox was cleared
    /// since <paramref name="readInGeneration"/> (when given).
    /// </summary>
    public void RemovePrefix(long upTo, long readInGeneration = -1)
    {
        if (upTo <= 0) return;
        long snapshot, generation;
        lock (_gate)
        {
            if (_disposed || (readInGeneration >= 0 && readInGeneration != _generation)) return;
            snapshot = _length;
            generation = _generation;
            if (upTo >= snapshot)
            {
                TryTruncateTo(0);
                return;
            }
        }
        string temp = Path.Combine(FolderPath, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            using (var input = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                input.Position = upTo;
                CopyBytes(input, output, snapshot - upTo);
                lock (_gate)
                {
                    // Cleared meanwhile: what was read is no longer wanted.
                    if (_disposed || _generation != generation) return;
                    // Lines appended since the snapshot go along under the lock, so none is lost to the rename.
                    CopyBytes(input, output, _length - snapshot);
                    output.Flush(flushToDisk: true);
                    long newLength = output.Length;
                    output.Dispose();
                    _append?.Dispose();
                    _append = null;
                    File.Move(temp, FilePath, overwrite: true);
                    _append = OpenAppend();
                    _length = newLength;
                }
            }
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Keeps the outbox within <paramref name="capBytes"/>: when over, drops the oldest lines down to nine
    /// tenths of it and returns how many lines went.
    /// </summary>
    public int DropOldest(long capBytes)
    {
        long length = Length, generation = Generation;
        if (length <= capBytes) return 0;
        long cutAtLeast = length - capBytes * 9 / 10;
        using var handle = OpenRead();
        if (handle == null) return 0;
        var buffer = new byte[64 * 1024];
        long offset = 0, cut = -1;
        int dropped = 0;
        while (cut < 0 && offset < length)
        {
            int got = ReadAt(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - offset)), offset);
            if (got <= 0) break;
            for (int i = 0; i < got; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                dropped++;
                if (offset + i + 1 >= cutAtLeast) { cut = offset + i + 1; break; }
            }
            offset += got;
        }
        if (cut < 0) cut = length;
        handle.Dispose();
        RemovePrefix(cut, generation);
        return dropped;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _append?.Dispose();
            _append = null;
        }
    }

    private FileStream OpenAppend()
    {
        // Unbuffered: every line is one write() straight to the file, so a kill loses nothing already logged.
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private SafeFileHandle? OpenRead()
    {
        try { return File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    private static int ReadAt(SafeFileHandle handle, Span<byte> span, long offset)
    {
        int total = 0;
        while (total < span.Length)
        {
            int n = RandomAccess.Read(handle, span[total..], offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static long FindNewline(SafeFileHandle handle, long from, long end)
    {
        Span<byte> chunk = stackalloc byte[4096];
        while (from < end)
        {
            int got = ReadAt(handle, chunk[..(int)Math.Min(chunk.Length, end - from)], from);
            if (got <= 0) return -1;
            int i = chunk[..got].IndexOf((byte)'\n');
            if (i >= 0) return from + i;
            from += got;
        }
        return -1;
    }

    private static void CopyBytes(Stream input, Stream output, long count)
    {
        var buffer = new byte[Math.Clamp(count, 1, 81920)];
        while (count > 0)
        {
            int n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n <= 0) break;
            output.Write(buffer, 0, n);
            count -= n;
        }
    }

    // Under the lock.
    private void TryTruncateTo(long length)
    {
        try
        {
            _append ??= OpenAppend();
            _append.SetLength(length);
            _append.Seek(0, SeekOrigin.End);
            _length = length;
        }
        catch (IOException) { }
    }

    private void RepairCutOffLine()
    {
        if (_length == 0) return;
        using var handle = OpenRead();
        if (handle == null) return;
        Span<byte> last = stackalloc byte[1];
        ReadAt(handle, last, _length - 1);
        if (last[0] == (byte)'\n') return;
        // Walk back to the last complete line.
        var chunk = new byte[4096];
        long end = _length;
        while (end > 0)
        {
            int n = (int)Math.Min(chunk.Length, end);
            ReadAt(handle, chunk.AsSpan(0, n), end - n);
            int i = chunk.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (i >= 0) { end = end - n + i + 1; break; }
            end -= n;
        }
        lock (_gate) TryTruncateTo(end);
    }

    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(FolderPath, $".{FileName}.*.tmp")) TryDelete(f);
        }
        catch (IOException) { }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
