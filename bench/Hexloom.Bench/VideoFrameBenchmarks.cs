using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Video;

namespace Hexloom.Bench;

/// <summary>The main loop's share of a video frame: copying a decoded 320×180 frame into a slot's texture, scaled to its on-screen size.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class VideoFrameBenchmarks
{
    private byte[] _frame = null!;
    private RenderTexture _same = null!, _window540 = null!, _window1080 = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frame = new byte[320 * 180 * 4];
        new Random(3).NextBytes(_frame);
        _same = new RenderTexture("same", 320, 180);
        _window540 = new RenderTexture("540", 210, 118);
        _window1080 = new RenderTexture("1080", 420, 236);
    }

    [Benchmark(Baseline = true)]
    public void Copy() => FrameScaler.Blit(_frame, 320, 180, _same);

    [Benchmark]
    public void ScaleTo540x960Slot() => FrameScaler.Blit(_frame, 320, 180, _window540);

    [Benchmark]
    public void ScaleTo1080x1920Slot() => FrameScaler.Blit(_frame, 320, 180, _window1080);
}
