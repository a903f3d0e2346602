using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hexloom.Engine;

/// <summary>Where a frame's main-thread time goes.</summary>
public enum FramePhase
{
    /// <summary>Input, starts, Update, routines, tweens, LateUpdate, destruction, scene loads.</summary>
    Update,
    /// <summary>The fixed steps: FixedUpdate, the simulation, contacts, fixed-step routines.</summary>
    Physics,
    /// <summary>The renderer's whole walk of the model, uploads included.</summary>
    Draw,
    /// <summary>Mesh and texture uploads inside <see cref="Draw"/>.</summary>
    Uploads,
    /// <summary>Showing the frame: the wait for the renderer to finish it.</summary>
    Present,
}

/// <summary>
/// Sums what a window run spends per frame: the phases on the main thread, draws and triangles, collections and
/// allocation, and the CPU of the main and raster threads. The first <see cref="WarmupFrames"/> frames (the
/// level's load, first uploads) are left out.
/// </summary>
public sealed class FrameProfile
{
    private readonly long[] _ticks = new long[5];
    private readonly long[] _loadTicks = new long[5];
    private int _loadUploads, _loadGcAtStart;
    private long _draws, _triangles, _uploads;
    private int _seen, _frames;
    private long _allocatedAtStart;
    private int[] _gcAtStart = new int[3];
    private ThreadCpuSample? _cpuAtStart;
    private int _mainThreadId = -1;
    private long _frameStart;
    private bool _inFrame;
    // This frame alone, warm-up or not, for the frame log.
    private readonly long[] _frameTicks = new long[5];
    private int _frameUploads, _frameDraws;
    private long _frameTriangles;

    public FrameProfile(int warmupFrames = 30) => WarmupFrames = Math.Max(0, warmupFrames);

    public int WarmupFrames { get; }

    /// <summary>Frames counted so far.</summary>
    public int Frames => _frames;

    /// <summary>True inside a frame that counts.</summary>
    public bool Counting => _inFrame && _seen > WarmupFrames;

    /// <summary>The first frames, the level's load, whose phases <see cref="LoadReport"/> gives apart.</summary>
    public const int LoadFrames = 3;

    private bool InLoad => _inFrame && _seen <= LoadFrames;

    /// <summary>
    /// When set, every frame (the warm-up too) adds a line: <see cref="FrameLogLabel"/>, the frame's number, its
    /// milliseconds from start to shown, then update, physics, draw hand-over and uploads in ms, uploads, draws and
    /// triangles. <see cref="FrameLogHeader"/> names the columns.
    /// </summary>
    public TextWriter? FrameLog { get; set; }

    public string FrameLogLabel { get; set; } = "";

    public const string FrameLogHeader = "label,frame,ms,update,physics,draw,uploads,uploadCount,draws,triangles";

    public void BeginFrame()
    {
        _seen++;
        _inFrame = true;
        if (_seen == 1) _loadGcAtStart = GC.CollectionCount(0);
        if (_seen == WarmupFrames + 1)
        {
            _mainThreadId = ThreadCpu.CurrentThreadId();
            _cpuAtStart = ThreadCpu.Take(_mainThreadId);
            _allocatedAtStart = GC.GetTotalAllocatedBytes(false);
            for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        }
        Array.Clear(_frameTicks);
        _frameUploads = _frameDraws = 0;
        _frameTriangles = 0;
        _frameStart = Stopwatch.GetTimestamp();
    }

    private int _gcAtLoadEnd;

    public void EndFrame()
    {
        if (_seen == LoadFrames) _gcAtLoadEnd = GC.CollectionCount(0);
        if (Counting) _frames++;
        _inFrame = false;
        if (FrameLog is { } log) WriteFrame(log, Stopwatch.GetTimestamp() - _frameStart);
    }

    private void WriteFrame(TextWriter log, long ticks)
    {
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var t = _frameTicks;
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FrameLogLabel},{_seen},{Ms(ticks):F3},{Ms(t[(int)FramePhase.Update]):F3},{Ms(t[(int)FramePhase.Physics]):F3},{Ms(t[(int)FramePhase.Draw] - t[(int)FramePhase.Uploads]):F3},{Ms(t[(int)FramePhase.Uploads]):F3},{_frameUploads},{_frameDraws},{_frameTriangles}"));
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase and returns now, for the next mark.</summary>
    public long Mark(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        _frameTicks[(int)phase] += now - since;
        if (Counting) _ticks[(int)phase] += now - since;
        else if (InLoad) _loadTicks[(int)phase] += now - since;
        return now;
    }

    public void Add(FramePhase phase, long ticks)
    {
        _frameTicks[(int)phase] += ticks;
        if (Counting) _ticks[(int)phase] += ticks;
        else if (InLoad) _loadTicks[(int)phase] += ticks;
    }

    public void CountDraw(int triangles)
    {
        _frameDraws++;
        _frameTriangles += triangles;
        if (!Counting) return;
        _draws++;
        _triangles += triangles;
    }

    /// <summary>One mesh or texture sent to the renderer (its time goes to <see cref="FramePhase.Uploads"/>).</summary>
    public void CountUpload()
    {
        _frameUploads++;
        if (Counting) _uploads++;
        else if (InLoad) _loadUploads++;
    }

    /// <summary>Where the first <see cref="LoadFrames"/> frames went, summed: "update 40.1, physics 3.2 …".</summary>
    public string LoadReport()
    {
        double Ms(FramePhase p) => _loadTicks[(int)p] * 1000.0 / Stopwatch.Frequency;
        int gc = (_seen > LoadFrames ? _gcAtLoadEnd : GC.CollectionCount(0)) - _loadGcAtStart;
        return string.Create(CultureInfo.InvariantCulture,
            $"update {Ms(FramePhase.Update):F1}, physics {Ms(FramePhase.Physics):F1}, draw {Ms(FramePhase.Draw) - Ms(FramePhase.Uploads):F1}, uploads {Ms(FramePhase.Uploads):F1} ({_loadUploads}), present {Ms(FramePhase.Present):F1} ms; {gc} gen0 collections");
    }

    /// <summary>The per-frame means so far.</summary>
    public FrameProfileReport Report()
    {
        int n = Math.Max(1, _frames);
        double Ms(FramePhase p) => _ticks[(int)p] * 1000.0 / Stopwatch.Frequency / n;
        var cpu = _cpuAtStart is { } start && ThreadCpu.Take(_mainThreadId) is { } end ? end - start : (ThreadCpuSample?)null;
        var gc = new int[3];
        for (int g = 0; g < 3; g++) gc[g] = _frames == 0 ? 0 : GC.CollectionCount(g) - _gcAtStart[g];
        return new FrameProfileReport(
            _frames, Ms(FramePhase.Update), Ms(FramePhase.Physics), Ms(FramePhase.Draw) - Ms(FramePhase.Uploads), Ms(FramePhase.Uploads), Ms(FramePhase.Present),
            _uploads / (double)n, _draws / (double)n, _triangles / (double)n, gc[0], gc[1], gc[2],
            _frames == 0 ? 0 : (GC.GetTotalAllocatedBytes(false) - _allocatedAtStart) / (double)n,
            cpu is { } c ? c.MainSeconds * 1000.0 / n : null, cpu is { } r ? r.RasterSeconds * 1000.0 / n : null,
            cpu is { } o ? Math.Max(0.0, o.OtherSeconds) * 1000.0 / n : null, cpu?.RasterThreads ?? 0);
    }
}

/// <summary>Per-frame means of a <see cref="FrameProfile"/>; the CPU times are null where /proc is not there.</summary>
public readonly record struct FrameProfileReport(
    int Frames, double UpdateMs, double PhysicsMs, double DrawHandOverMs, double UploadsMs, double PresentMs,
    double UploadCount, double Draws, double Triangles, int Gen0, int Gen1, int Gen2, double AllocatedBytes,
    double? MainCpuMs, double? RasterCpuMs, double? OtherCpuMs, int RasterThreads)
{
    public string Format(string title)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append(c, $"profile {title}: {Frames} frames, per frame:\n");
        s.Append(c, $"  update {UpdateMs:F3} ms, physics {PhysicsMs:F3} ms, draw hand-over {DrawHandOverMs:F3} ms, uploads {UploadsMs:F3} ms ({UploadCount:F2}), wait for the renderer {PresentMs:F3} ms\n");
        s.Append(c, $"  draws {Draws:F1}, triangles {Triangles:F0}\n");
        s.Append(c, $"  GC collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2} in all; allocated {AllocatedBytes:F0} bytes per frame\n");
        if (MainCpuMs is { } m)
            s.Append(c, $"  CPU: main thread {m:F2} ms, raster threads {RasterCpuMs:F2} ms ({RasterThreads} threads), other threads {OtherCpuMs:F2} ms; threads that ended are left out\n");
        else s.Append("  CPU per thread: not available here (no /proc)\n");
        return s.ToString();
    }
}
