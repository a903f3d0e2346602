/*
 * Filters messages by level and passes each one that gets through to the registered sinks, in the
 * order they were added. The level shortcuts all go through Log.Write, which builds one
 * timestamped entry and calls the sinks in turn on the caller's thread, so a slow sink holds up
 * the caller. Log does not dispose its sinks; the owner of a file sink must do that.
 */
namespace Hexloom.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The world's log: three levels, any number of sinks.</summary>
public sealed class Log
{
    /// <summary>
    /// Replaced by a new array on each add or remove, so a sink that changes the list during a
    /// Write does not disturb the loop under way.
    /// </summary>
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => s != sink).ToArray();

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Compares by declaration order in LogLevel: with the minimum at Warning (1), Information
        // (0) is dropped and Error (2) passes.
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.Now);
        foreach (var s in _sinks)
        {
            try { s.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine($"{Prefix(entry.Level)} {entry.Message}");
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Information => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };
}

/// <summary>Appends to a text file; the file is opened once and flushed after every line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // GetFullPath gives a bare name such as "game.log" a directory; without it the directory
        // would be an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) =>
        _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Prefix(entry.Level)} {entry.Message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every entry, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    /// <summary>
    /// Case-sensitive, and matches entries of any level.
    /// </summary>
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
