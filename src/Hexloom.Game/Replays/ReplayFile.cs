/*
 * Stores a recorded run as text, one JSON object to a line, and reads it back within fixed limits.
 * Write puts out a header, then for each world its start, events, frame times, mark and end, and
 * last the hash. Load checks the path and size, then hands a capped stream to Read, which takes
 * one line at a time and tells the records apart by a key. Read relies on the order Write uses, so
 * the two must change together. What it refuses ends in a ReplayException; a last world without
 * its end only adds a warning.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hexloom.Engine;

namespace Hexloom.Replays;

/// <summary>One recorded input event: a pointer press, move or release in frame pixels, or a key going down or up.</summary>
public readonly record struct ReplayEvent(PointerEventKind? Pointer, Vector2 Position, Key Key, bool Down)
{
    /// <summary>
    /// A non-null Pointer is what marks a pointer event. Down stays false even for a press, because
    /// the press is told by the kind.
    /// </summary>
    public static ReplayEvent FromPointer(PointerEvent e) => new(e.Kind, e.Position, Key.None, false);
    /// <summary>
    /// Pointer is null here, which is how WriteEvent knows to write a key name instead of a
    /// position.
    /// </summary>
    public static ReplayEvent FromKey(Key key, bool down) => new(null, default, key, down);
}

/// <summary>
/// The input of one world, frame by frame: a level of an automatic play, or a whole game session. Frames count
/// the world's ticks from its first one (0); each event belongs to the tick during which it was queued.
/// </summary>
public sealed class ReplaySegment
{
    /// <summary>The automatic player's level for this world; null for a game booted as the app does.</summary>
    public int? Level { get; set; }
    /// <summary>Ticks the recorded world ran.</summary>
    public long Frames { get; set; }
    /// <summary>Events by frame, in the order they were queued.</summary>
    public List<(long Frame, ReplayEvent Event)> Events { get; } = [];
    /// <summary>Frame times in tenths of a millisecond, one per frame; null when every frame was the fixed 1/60 s.</summary>
    public List<ushort>? Deltas { get; set; }
    /// <summary>The result line the recorded run printed for this world.</summary>
    public string? Result { get; set; }
    /// <summary>Frame at which the player asked for a replay (F9) in the window, if any.</summary>
    public long? Mark { get; set; }
    /// <summary>False when the file ended before this world's end record.</summary>
    public bool Complete { get; set; }
}

/// <summary>A recorded run: what it needs to start the same way, and the input of each world it ran.</summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    /// <summary>
    /// ReadHeader compares this exactly, so changing it makes existing files unreadable.
    /// </summary>
    public const string Magic = "hexloom-replay";
    /// <summary>Caps on what is read: the file, a line, a stored progress file, the stored settings, frames, events.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Counted in characters after decoding, without the line end. It also sizes the one buffer
    /// Read uses for all lines.
    /// </summary>
    public const int MaxLineChars = 1024 * 1024;
    public const int MaxProgressBytes = 64 * 1024;
    public const int MaxSettingsChars = 1024 * 1024;
    /// <summary>
    /// Comes to 5,184,000, which fits an int, so the casts of frame counts in Read cannot overflow.
    /// It bounds event frames, marks, world lengths and the number of frame times.
    /// </summary>
    public const long MaxFrames = 60L * 60 * 60 * 24; // a day of play at 60 frames a second
    public const int MaxSegments = 10_000;
    public const int MaxEventsPerFrame = 256;
    /// <summary>
    /// Applies to the absolute value of X and of Y, so positions left of or above the frame are
    /// accepted within the same distance.
    /// </summary>
    public const float MaxCoordinate = 100_000f;

    public int Format { get; set; } = FormatVersion;
    public string Created { get; set; } = "";
    /// <summary>The content folder's fingerprint (see <see cref="ContentFingerprint"/>).</summary>
    public string Content { get; set; } = "";
    /// <summary>The command-line options that change the game, as given.</summary>
    public List<string> Args { get; } = [];
    public int Seed { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>The progress file and the settings store as the run found them; null where there was none.</summary>
    public byte[]? Progress { get; set; }
    public string? Settings { get; set; }
    public List<ReplaySegment> Segments { get; } = [];
    /// <summary>The state hash at the end of the recorded run.</summary>
    public string? Hash { get; set; }

    /// <summary>Problems found while reading that did not stop the read (a truncated end).</summary>
    public List<string> Warnings { get; } = [];

    // Writing ------------------------------------------------------------------------------------------

    public void Save(string path)
    {
        // The stream belongs to the caller of this lambda, so the writer leaves it open; disposing
        // the writer still flushes its buffered text into it. The encoding writes no byte order
        // mark.
        Engine.Storage.AtomicFile.Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
            Write(writer);
        });
    }

    /// <summary>
    /// Events must already be in frame order: frames are written as they come, and Read refuses a
    /// frame that does not rise within its world.
    /// </summary>
    public void Write(TextWriter w)
    {
        WriteLine(w, o =>
        {
            o.WriteString("replay", Magic);
            o.WriteNumber("format", Format);
            o.WriteString("created", Created);
            o.WriteString("content", Content);
            o.WriteStartArray("args");
            foreach (var a in Args) o.WriteStringValue(a);
            o.WriteEndArray();
            o.WriteNumber("seed", Seed);
            o.WriteStartArray("screen");
            o.WriteNumberValue(ScreenWidth);
            o.WriteNumberValue(ScreenHeight);
            o.WriteEndArray();
            // Raw bytes cannot stand in JSON, hence Base64. A null is left out altogether, and the
            // missing key leaves the property null again on reading.
            if (Progress != null) o.WriteString("progress", Convert.ToBase64String(Progress));
            if (Settings != null) o.WriteString("settings", Settings);
        });
        for (int s = 0; s < Segments.Count; s++)
        {
            var seg = Segments[s];
            WriteLine(w, o =>
            {
                o.WriteNumber("segment", s);
                if (seg.Level is { } level) o.WriteNumber("level", level);
                // Tells Read whether frame times will follow: false makes it create the Deltas
                // list, and without that list it refuses every "dt" record.
                o.WriteBoolean("fixedStep", seg.Deltas == null);
            });
            // Shared with the lambda below, which moves it past all events of one frame; that is
            // what ends the outer loop. Events at frames 3, 3 and 7 give two lines, the first with
            // two events.
            int i = 0;
            while (i < seg.Events.Count)
            {
                long frame = seg.Events[i].Frame;
                WriteLine(w, o =>
                {
                    o.WriteNumber("f", frame);
                    o.WriteStartArray("e");
                    for (; i < seg.Events.Count && seg.Events[i].Frame == frame; i++) WriteEvent(o, seg.Events[i].Event);
                    o.WriteEndArray();
                });
            }
            if (seg.Deltas != null)
            {
                // Frame times in lines of 600 (ten seconds at 60 frames a second).
                for (int from = 0; from < seg.Deltas.Count; from += 600)
                {
                    // Written as "dtFrom" so that Read can tell a missing or swapped line. For
                    // 1500 frame times the lines start at 0, 600 and 1200, and the last holds 300.
                    int start = from;
                    WriteLine(w, o =>
                    {
                        o.WriteNumber("dtFrom", start);
                        o.WriteStartArray("dt");
                        for (int k = start; k < Math.Min(start + 600, seg.Deltas.Count); k++) o.WriteNumberValue(seg.Deltas[k]);
                        o.WriteEndArray();
                    });
                }
            }
            if (seg.Mark is { } mark) WriteLine(w, o => o.WriteNumber("mark", mark));
            // Comes after the world's other records, because Read checks events and frame times
            // against the frame count given here and then closes the world.
            WriteLine(w, o =>
            {
                o.WriteNumber("end", s);
                o.WriteNumber("frames", seg.Frames);
                if (seg.Result != null) o.WriteString("result", seg.Result);
            });
        }
        // Has to stay the last record: Read refuses any further record after it.
        if (Hash != null) WriteLine(w, o => o.WriteString("hash", Hash));
    }

    private static void WriteEvent(Utf8JsonWriter o, ReplayEvent e)
    {
        o.WriteStartArray();
        if (e.Pointer is { } kind)
        {
            // Every kind other than Down and Move is written as "u", so a new pointer kind needs
            // its own code here and in ReadEvent.
            o.WriteStringValue(kind switch { PointerEventKind.Down => "d", PointerEventKind.Move => "m", _ => "u" });
            o.WriteNumberValue(e.Position.X);
            o.WriteNumberValue(e.Position.Y);
        }
        else
        {
            o.WriteStringValue(e.Down ? "kd" : "ku");
            // The name is stored, not the number: keys may be renumbered, but renaming one makes
            // files that use it unreadable.
            o.WriteStringValue(e.Key.ToString());
        }
        o.WriteEndArray();
    }

    private static void WriteLine(TextWriter w, Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The JSON writer must be disposed before the buffer is read, since disposing flushes its
        // last bytes. It escapes line breaks inside strings, so a record never spreads over two
        // lines.
        using (var o = new Utf8JsonWriter(buffer))
        {
            o.WriteStartObject();
            body(o);
            o.WriteEndObject();
        }
        w.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
        // A plain line feed on every platform, so the same run gives the same text.
        w.Write('\n');
    }

    // Reading ------------------------------------------------------------------------------------------

    /// <summary>Reads a replay, refusing what is too large, malformed or out of order with a message that names the line.</summary>
    public static ReplayFile Load(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { throw new ReplayException($"'{path}' is not a usable path"); }
        // Tested before Exists, which is false for a folder and would lead to the misleading
        // message that there is no such file.
        if (Directory.Exists(path)) throw new ReplayException($"'{path}' is a folder, not a replay file");
        if (!info.Exists) throw new ReplayException($"no replay file '{path}'");
        // FIFOs and devices report no length: refusing those keeps a read from blocking or never ending.
        if (info.Length == 0) throw new ReplayException($"'{path}' is empty or not a regular file");
        if (info.Length > MaxFileBytes) throw new ReplayException($"'{path}' is {info.Length / (1024 * 1024)} MB; a replay is at most {MaxFileBytes / (1024 * 1024)} MB");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length was checked earlier, but the file may grow while it is read; the cap
            // holds for the bytes really delivered.
            using var reader = new StreamReader(new CappedStream(stream, MaxFileBytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Read(reader);
        }
        catch (IOException e) { throw new ReplayException($"cannot read '{path}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new ReplayException($"cannot read '{path}': {e.Message}"); }
    }

    /// <summary>Reads no more than a given number of bytes of a stream, whatever the file claims.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        /// <summary>
        /// Bytes that may still be handed out. At zero, Read returns 0, which the reader above
        /// takes for the end of the file.
        /// </summary>
        private long _left = cap;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0) return 0;
            // Asks for the smaller of the request and the rest: with 100 bytes left and 4096
            // wanted, it asks for 100. The result never exceeds count, so the cast is exact.
            int n = inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Makes one pass with a little state: the current world, its last event frame, and whether the
    /// header and the hash have been seen. Each record is checked before it is stored, and the
    /// caller gets either a whole ReplayFile or an exception. The reader stays open.
    /// </summary>
    public static ReplayFile Read(TextReader reader)
    {
        var file = new ReplayFile();
        int lineNo = 0;
        ReplaySegment? seg = null;
        long lastEventFrame = -1;
        bool header = false, ended = false;
        // One place more than the limit, because ReadLine stops at Length - 1: a line of exactly
        // MaxLineChars passes, and one more character makes it too long.
        var buffer = new char[MaxLineChars + 1];
        while (ReadLine(reader, buffer, out var line, out bool tooLong))
        {
            lineNo++;
            if (tooLong) throw new ReplayException($"line {lineNo}: longer than {MaxLineChars} characters");
            // Blank lines are skipped but counted, so messages give the number an editor shows.
            // Being tested before the hash check, they may also follow the hash.
            if (line.Length == 0) continue;
            if (ended) throw new ReplayException($"line {lineNo}: nothing may follow the final hash");
            JsonDocument doc;
            // The deepest record, a line of events, nests three levels: the object, its "e" array
            // and each event. The limit leaves some room and stops deeply nested input early.
            try { doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException e) { throw new ReplayException($"line {lineNo}: not JSON ({e.Message})"); }
            // The elements are only valid until the document is disposed, so numbers and strings
            // are copied out inside this block.
            using (doc)
            {
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new ReplayException($"line {lineNo}: not a JSON object");
                try
                {
                    // The first line that is not blank must be the header. After it, the first
                    // matching key below decides the kind of record, so a new field named like one
                    // of these keys would send its record to the wrong branch.
                    if (!header)
                    {
                        ReadHeader(file, o, lineNo);
                        header = true;
                    }
                    else if (o.TryGetProperty("segment", out var segIndex))
                    {
                        if (seg != null && !seg.Complete) throw new ReplayException($"line {lineNo}: a new world starts before the last one ended");
                        // Worlds are numbered from 0 without gaps, so the index must equal the
                        // number already read.
                        if (segIndex.GetInt32() != file.Segments.Count) throw new ReplayException($"line {lineNo}: world {segIndex.GetInt32()} out of order");
                        if (file.Segments.Count >= MaxSegments) throw new ReplayException($"line {lineNo}: more than {MaxSegments} worlds");
                        seg = new ReplaySegment();
                        if (o.TryGetProperty("level", out var level))
                        {
                            int n = level.GetInt32();
                            if (n < 1 || n > 1_000_000) throw new ReplayException($"line {lineNo}: level {n} out of range");
                            seg.Level = n;
                        }
                        // A missing "fixedStep" counts as true and leaves Deltas null.
                        if (o.TryGetProperty("fixedStep", out var fixedStep) && !fixedStep.GetBoolean()) seg.Deltas = [];
                        file.Segments.Add(seg);
                        // Frames start again at 0 in each world; -1 lets an event at frame 0 pass
                        // the check for rising frames.
                        lastEventFrame = -1;
                    }
                    else if (o.TryGetProperty("f", out var frameValue))
                    {
                        var s = Open(seg, lineNo);
                        long frame = frameValue.GetInt64();
                        if (frame < 0 || frame > MaxFrames) throw new ReplayException($"line {lineNo}: frame {frame} out of range");
                        // An equal frame is refused too, so all events of a frame must stand in
                        // one record; that makes the limit per record a limit per frame.
                        if (frame <= lastEventFrame) throw new ReplayException($"line {lineNo}: frame {frame} comes after frame {lastEventFrame}");
                        lastEventFrame = frame;
                        var events = o.GetProperty("e");
                        if (events.GetArrayLength() > MaxEventsPerFrame) throw new ReplayException($"line {lineNo}: more than {MaxEventsPerFrame} events in one frame");
                        foreach (var e in events.EnumerateArray()) s.Events.Add((frame, ReadEvent(e, lineNo)));
                    }
                    else if (o.TryGetProperty("dtFrom", out var from))
                    {
                        var s = Open(seg, lineNo);
                        if (s.Deltas == null) throw new ReplayException($"line {lineNo}: frame times for a fixed-step world");
                        if (from.GetInt32() != s.Deltas.Count) throw new ReplayException($"line {lineNo}: frame times out of order");
                        foreach (var d in o.GetProperty("dt").EnumerateArray())
                        {
                            int tenths = d.GetInt32();
                            // Allows 0.1 ms to 6.5535 s. The upper end is what a ushort holds, so
                            // the cast below loses nothing; a frame of 1/60 s is about 167.
                            if (tenths < 1 || tenths > ushort.MaxValue) throw new ReplayException($"line {lineNo}: frame time {tenths} out of range");
                            if (s.Deltas.Count >= MaxFrames) throw new ReplayException($"line {lineNo}: too many frame times");
                            s.Deltas.Add((ushort)tenths);
                        }
                    }
                    else if (o.TryGetProperty("mark", out var mark))
                    {
                        var s = Open(seg, lineNo);
                        long m = mark.GetInt64();
                        if (m < 0 || m > MaxFrames) throw new ReplayException($"line {lineNo}: mark {m} out of range");
                        s.Mark = m;
                    }
                    else if (o.TryGetProperty("end", out var end))
                    {
                        var s = Open(seg, lineNo);
                        if (end.GetInt32() != file.Segments.Count - 1) throw new ReplayException($"line {lineNo}: end of world {end.GetInt32()} out of order");
                        long frames = o.GetProperty("frames").GetInt64();
                        if (frames < 0 || frames > MaxFrames) throw new ReplayException($"line {lineNo}: {frames} frames out of range");
                        // Frames are counted from 0, so a last event at frame 41 needs at least 42
                        // frames. Without events the value is -1, and a world of 0 frames passes.
                        if (lastEventFrame >= frames) throw new ReplayException($"line {lineNo}: an event at frame {lastEventFrame} lies past the world's {frames} frames");
                        if (s.Deltas != null && s.Deltas.Count != frames) throw new ReplayException($"line {lineNo}: {s.Deltas.Count} frame times for {frames} frames");
                        s.Frames = frames;
                        if (o.TryGetProperty("result", out var result)) s.Result = result.GetString();
                        // Closes the world: from here on Open refuses more input for it, and a new
                        // world or the hash may follow.
                        s.Complete = true;
                    }
                    else if (o.TryGetProperty("hash", out var hash))
                    {
                        // The pattern does not match null, so a hash without any world gets past
                        // here and is refused after the loop.
                        if (seg is { Complete: false }) throw new ReplayException($"line {lineNo}: the hash comes before the last world ended");
                        file.Hash = hash.GetString();
                        ended = true;
                    }
                    else throw new ReplayException($"line {lineNo}: unknown record");
                }
                catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
                {
                    // Wrong value kinds, missing keys, short arrays, numbers that do not fit and
                    // bad Base64 all arrive here and get a line number. A ReplayException is none
                    // of the caught types and keeps its own message.
                    throw new ReplayException($"line {lineNo}: malformed record ({e.Message})");
                }
            }
        }
        if (!header) throw new ReplayException("the file is empty");
        if (file.Segments.Count == 0) throw new ReplayException("the file holds no input");
        var last = file.Segments[^1];
        if (!last.Complete)
        {
            // A run cut off (a crash, a kill) still plays up to its last event.
            last.Frames = last.Events.Count > 0 ? last.Events[^1].Frame + 1 : 0;
            // Events and frame times must cover the same frames. With a last event at frame 899
            // but 600 times, the world is cut to 600 frames and later events are dropped; with a
            // last event at 41 and 600 times, 42 times are kept.
            if (last.Deltas != null)
            {
                if (last.Deltas.Count < last.Frames) last.Frames = last.Deltas.Count;
                else last.Deltas.RemoveRange((int)last.Frames, last.Deltas.Count - (int)last.Frames);
                while (last.Events.Count > 0 && last.Events[^1].Frame >= last.Frames) last.Events.RemoveAt(last.Events.Count - 1);
            }
            file.Warnings.Add($"the file ends before its last world did; playing up to frame {last.Frames}");
        }
        return file;
    }

    private static ReplaySegment Open(ReplaySegment? seg, int lineNo)
    {
        // Also refuses a second end record, since the first one has already completed the world.
        if (seg == null || seg.Complete) throw new ReplayException($"line {lineNo}: input outside a world");
        return seg;
    }

    private static void ReadHeader(ReplayFile file, JsonElement o, int lineNo)
    {
        if (!o.TryGetProperty("replay", out var magic) || magic.ValueKind != JsonValueKind.String || magic.GetString() != Magic)
            throw new ReplayException($"line {lineNo}: not a Hexloom replay");
        // Properties fetched with GetProperty are required, and a missing one ends as a malformed
        // record in Read. Those fetched with TryGetProperty may be absent.
        file.Format = o.GetProperty("format").GetInt32();
        file.Created = o.TryGetProperty("created", out var created) ? created.GetString() ?? "" : "";
        file.Content = o.GetProperty("content").GetString() ?? "";
        foreach (var a in o.GetProperty("args").EnumerateArray())
        {
            if (file.Args.Count >= 64) throw new ReplayException($"line {lineNo}: too many options");
            file.Args.Add(a.GetString() ?? throw new ReplayException($"line {lineNo}: an option is not text"));
        }
        file.Seed = o.GetProperty("seed").GetInt32();
        var screen = o.GetProperty("screen");
        file.ScreenWidth = screen[0].GetInt32();
        file.ScreenHeight = screen[1].GetInt32();
        if (file.ScreenWidth is < 64 or > 16384 || file.ScreenHeight is < 64 or > 16384)
            throw new ReplayException($"line {lineNo}: frame size {file.ScreenWidth}x{file.ScreenHeight} out of range");
        if (o.TryGetProperty("progress", out var progress))
        {
            string text = progress.GetString() ?? "";
            // Checked before decoding, to avoid building a large array only to refuse it. 65,536
            // bytes take 87,384 Base64 characters and the limit works out at 87,385; the next
            // longer text, 87,388, is refused.
            if (text.Length > MaxProgressBytes * 4 / 3 + 4) throw new ReplayException($"line {lineNo}: the stored progress is larger than {MaxProgressBytes / 1024} KB");
            file.Progress = Convert.FromBase64String(text);
        }
        if (o.TryGetProperty("settings", out var settings))
        {
            string text = settings.GetString() ?? "";
            if (text.Length > MaxSettingsChars) throw new ReplayException($"line {lineNo}: the stored settings are larger than 1 MB");
            file.Settings = text;
        }
    }

    private static ReplayEvent ReadEvent(JsonElement e, int lineNo)
    {
        // An empty array or an entry of the wrong kind throws here and is reported by Read with
        // the line number.
        string kind = e[0].GetString() ?? "";
        switch (kind)
        {
            case "d":
            case "m":
            case "u":
                float x = e[1].GetSingle(), y = e[2].GetSingle();
                // The test for finite values is needed on its own, since a NaN compares false with
                // any limit and would pass the other tests.
                if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > MaxCoordinate || MathF.Abs(y) > MaxCoordinate)
                    throw new ReplayException($"line {lineNo}: pointer position out of range");
                var k = kind == "d" ? PointerEventKind.Down : kind == "m" ? PointerEventKind.Move : PointerEventKind.Up;
                return new ReplayEvent(k, new Vector2(x, y), Key.None, false);
            case "kd":
            case "ku":
                string name = e[1].GetString() ?? "";
                // Names only: Enum.TryParse would also take "42".
                if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw new ReplayException($"line {lineNo}: unknown key '{name}'");
                // Key.None never gets this far: it is the value pointer events carry, so it cannot
                // stand for a key.
                return ReplayEvent.FromKey(key, kind == "kd");
            default:
                throw new ReplayException($"line {lineNo}: unknown event kind '{kind}'");
        }
    }

    /// <summary>Reads one line into <paramref name="buffer"/>; a line longer than the buffer is reported, not read whole.</summary>
    private static bool ReadLine(TextReader reader, char[] buffer, out string line, out bool tooLong)
    {
        int n = 0;
        tooLong = false;
        int c;
        while ((c = reader.Read()) >= 0)
        {
            if (c == '\n') break;
            // Dropped wherever it occurs and not counted, so files with Windows line ends read the
            // same.
            if (c == '\r') continue;
            // The rest of the line stays unread, so the caller must stop after tooLong, as Read
            // does by throwing.
            if (n >= buffer.Length - 1) { tooLong = true; line = ""; return true; }
            buffer[n++] = (char)c;
        }
        line = new string(buffer, 0, n);
        // False only at the end of the input with nothing collected. A blank line still returns
        // true because its line feed was read, and a last line without a line feed is returned
        // because n is above 0.
        return c >= 0 || n > 0;
    }
}

/// <summary>A replay file that cannot be played, with a message for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);
