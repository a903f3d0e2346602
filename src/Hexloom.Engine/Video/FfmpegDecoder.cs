using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Hexloom.Engine.Video;

/// <summary>One decoded RGBA frame (row 0 at the top) and its index in the stream (it keeps counting across loops).</summary>
internal sealed class VideoFrame(byte[] pixels)
{
    public byte[] Pixels { get; } = pixels;
    public long Index { get; set; }
    /// <summary>The frame already scaled to the player's texture size on the decoding thread, when one was asked for.</summary>
    public byte[]? Scaled { get; set; }
    public int ScaledWidth { get; set; }
    public int ScaledHeight { get; set; }
}

internal enum DecoderState { Probing, Decoding, Ended, Failed }

/// <summary>
/// Decodes a video with an <c>ffmpeg</c> child process that writes raw RGBA frames to its stdout, on a
/// background thread, a few frames ahead of playback. The main loop only ever takes frames that are
/// already there; it never waits for one. The input format is forced to MP4 and the protocols to the one
/// the address needs, so a file or an answer can never make ffmpeg read anything else.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public const int MaxWidth = 1920, MaxHeight = 1080;
    private const int QueueDepth = 4;
    /// <summary>A decoder nobody has asked for frames this long is abandoned (its world was dropped) and ends itself; a player that comes back starts a new one.</summary>
    internal static TimeSpan AbandonAfter { get; set; } = TimeSpan.FromSeconds(2);
    private long _lastPoll = Environment.TickCount64;

    private readonly string _input;
    private readonly string _protocols;
    private readonly bool _loop;
    private readonly BlockingCollection<VideoFrame> _ready = new(QueueDepth);
    private readonly ConcurrentBag<VideoFrame> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Process? _process;
    private volatile DecoderState _state = DecoderState.Probing;
    private string? _error;

    private static readonly ConcurrentDictionary<FfmpegDecoder, byte> Live = new();

    static FfmpegDecoder()
    {
        // Children must not outlive the game.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var d in Live.Keys) d.DisposeNow();
        };
    }

    public FfmpegDecoder(string input, bool isNetwork, bool loop)
    {
        Live[this] = 0;
        _input = isNetwork ? input : "file:" + Path.GetFullPath(input);
        _protocols = isNetwork ? "http,https,tcp,tls" : "file";
        _loop = loop;
        Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
    }

    public DecoderState State => _state;
    /// <summary>True once the decoder has ended its child process (disposed, or abandoned).</summary>
    public bool IsStopped => _stop.IsCancellationRequested;
    public int? ProcessId { get { lock (_gate) return _process is { } p && !_stop.IsCancellationRequested ? p.Id : null; } }
    public string? Error => _error;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; } = 30;
    /// <summary>True once a frame is waiting (the player is prepared).</summary>
    public bool HasFrame => _pending != null || _ready.Count > 0;

    /// <summary>Whether both ffmpeg and ffprobe are on the PATH.</summary>
    public static bool IsAvailable() => FindOnPath("ffmpeg") != null && FindOnPath("ffprobe") != null;

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The newest decoded frame whose index is at most <paramref name="wanted"/>; older ones are dropped (a late frame is
    /// skipped, not shown). Null when none is due yet. Give the frame back with <see cref="Recycle"/>.
    /// </summary>
    private (int w, int h) _outputSize;
    private readonly object _sizeGate = new();

    /// <summary>The size the player draws into; frames are scaled to it on the decoding thread (0 × 0: none).</summary>
    public void SetOutputSize(int width, int height)
    {
        lock (_sizeGate) _outputSize = (width, height);
    }

    /// <summary>Tells the decoder its player is still there.</summary>
    public void KeepAlive() => Volatile.Write(ref _lastPoll, Environment.TickCount64);

    private bool Abandoned => Environment.TickCount64 - Volatile.Read(ref _lastPoll) > AbandonAfter.TotalMilliseconds;

    public VideoFrame? TakeUpTo(long wanted)
    {
        KeepAlive();
        VideoFrame? best = null;
        while (true)
        {
            var next = _pending;
            _pending = null;
            if (next == null && !_ready.TryTake(out next)) break;
            if (next.Index > wanted)
            {
                // Not due yet: it waits at the head for a later frame.
                _pending = next;
                break;
            }
            if (best != null) Recycle(best);
            best = next;
        }
        return best;
    }

    private VideoFrame? _pending;

    /// <summary>True when no frame is left and none will come (a clip that does not loop has played out).</summary>
    public bool IsDrained => _state == DecoderState.Ended && _pending == null && _ready.Count == 0;

    public void Recycle(VideoFrame frame) => _free.Add(frame);

    private void Run()
    {
        try
        {
            if (!Probe()) return;
            _state = DecoderState.Decoding;
            Decode();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException or OperationCanceledException)
        {
            if (!_stop.IsCancellationRequested) Fail(e.Message);
        }
    }

    private void Fail(string error)
    {
        _error = error;
        _state = DecoderState.Failed;
    }

    private bool Probe()
    {
        var info = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-protocol_whitelist", _protocols, "-rw_timeout", "10000000", "-f", "mov", "-select_streams", "v:0",
                     "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", "-i", _input })
            info.ArgumentList.Add(a);
        Process p;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return false;
            p = Start(info);
            _process = p;
        }
        using var _ = p;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000)) { Kill(p); Fail("ffprobe did not answer within 15 s"); return false; }
        p.WaitForExit();
        if (_stop.IsCancellationRequested) return false;
        string line = stdout.Result.Trim().Split('\n').FirstOrDefault()?.Trim() ?? "";
        var parts = line.Split(',');
        if (p.ExitCode != 0 || parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            Fail("not a playable video: " + FirstLine(stderr.Result, line));
            return false;
        }
        if (w <= 0 || h <= 0 || w > MaxWidth || h > MaxHeight) { Fail($"video size {w}x{h} is outside 1x1..{MaxWidth}x{MaxHeight}"); return false; }
        Width = w;
        Height = h;
        FrameRate = ParseRate(parts[2]);
        return true;
    }

    internal static double ParseRate(string text)
    {
        var nd = text.Trim().Split('/');
        if (nd.Length == 2 && double.TryParse(nd[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(nd[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0)
            return Math.Clamp(n / d, 1, 120);
        return 30;
    }

    private void Decode()
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        var args = new List<string> { "-v", "error", "-nostdin", "-protocol_whitelist", _protocols, "-rw_timeout", "10000000" };
        if (_loop) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(["-f", "mov", "-i", _input, "-an", "-sn", "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            p = Start(info);
            _process = p;
        }
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.BaseStream;
        int size = Width * Height * 4;
        long index = 0;
        for (int i = 0; i < QueueDepth + 2; i++) _free.Add(new VideoFrame(new byte[size]));
        while (!_stop.IsCancellationRequested)
        {
            if (!_free.TryTake(out var frame)) frame = new VideoFrame(new byte[size]);
            int got = ReadFull(output, frame.Pixels);
            if (got < size)
            {
                _free.Add(frame);
                break;
            }
            frame.Index = index++;
            ScaleForOutput(frame);
            try
            {
                while (!_ready.TryAdd(frame, 250, _stop.Token))
                {
                    if (!Abandoned) continue;
                    Dispose();
                    return;
                }
            }
            catch (OperationCanceledException) { return; }
        }
        if (_stop.IsCancellationRequested) return;
        p.WaitForExit();
        if (index == 0) Fail("no frame decoded: " + FirstLine(stderr.Result, $"exit code {p.ExitCode}"));
        else _state = DecoderState.Ended;
    }

    private void ScaleForOutput(VideoFrame frame)
    {
        (int w, int h) size;
        lock (_sizeGate) size = _outputSize;
        if (size.w <= 0 || size.h <= 0 || (size.w == Width && size.h == Height)) return;
        if (frame.Scaled == null || frame.ScaledWidth != size.w || frame.ScaledHeight != size.h)
        {
            frame.Scaled = new byte[size.w * size.h * 4];
            frame.ScaledWidth = size.w;
            frame.ScaledHeight = size.h;
        }
        FrameScaler.Scale(frame.Pixels, Width, Height, frame.Scaled, size.w, size.h);
    }

    private static int ReadFull(Stream s, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
        return string.IsNullOrEmpty(line) ? fallback : (line.Length > 200 ? line[..200] : line);
    }

    private static Process Start(ProcessStartInfo info) => Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>
    /// Stops decoding at once; the child is ended on the thread pool, since killing it (and waiting for a start still
    /// under way on the decoding thread) can take the main loop a tenth of a second.
    /// </summary>
    public void Dispose()
    {
        if (!Stop()) return;
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.EndChild(), this, preferLocal: false);
    }

    /// <summary>Stops decoding and ends the child before returning (the process is exiting).</summary>
    private void DisposeNow()
    {
        if (Stop()) EndChild();
    }

    private bool Stop()
    {
        if (_stop.IsCancellationRequested) return false;
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { return false; }
        Live.TryRemove(this, out _);
        return true;
    }

    private void EndChild()
    {
        lock (_gate)
        {
            if (_process == null) return;
            Kill(_process);
            _process.Dispose();
            _process = null;
        }
    }
}
