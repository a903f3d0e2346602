/*
 * Feeds the frame profiler hand-made durations and checks what comes out. Durations are in
 * Stopwatch ticks, so the tests scale them from Stopwatch.Frequency and read milliseconds back.
 * Each synthetic frame is bracketed by BeginFrame and EndFrame, with Add and the Count calls in
 * between. The results are then read as averages after warm-up, as the load summary or as the
 * per-frame log. One test lets a real world tick fill the phases, and another checks the
 * per-thread CPU clock against wall time.
 */
using System.Diagnostics;

namespace Hexloom.Engine.Tests.Loop;

public class FrameProfileTests
{
    [Fact]
    public void Warm_up_frames_do_not_count_and_uploads_come_out_of_the_draw_phase()
    {
        // Six frames less two of warm-up leave four in the report.
        var p = new FrameProfile(warmupFrames: 2);
        long second = Stopwatch.Frequency;
        for (int f = 0; f < 6; f++)
        {
            p.BeginFrame();
            p.Add(FramePhase.Draw, second / 100);      // 10 ms of drawing,
            p.Add(FramePhase.Uploads, second / 250);   // 4 ms of it uploads
            // Only the two warm-up frames carry physics time, so an average of 0 proves they were
            // left out.
            p.Add(FramePhase.Physics, f < 2 ? second : 0); // the load's long frames
            p.CountDraw(12);
            p.CountDraw(30);
            p.CountUpload();
            p.EndFrame();
        }
        var r = p.Report();
        Assert.Equal(4, r.Frames);
        // Uploads happen inside drawing and are subtracted from it: 10 ms less 4 ms gives 6 ms.
        Assert.Equal(6.0, r.DrawHandOverMs, 3);
        Assert.Equal(4.0, r.UploadsMs, 3);
        Assert.Equal(0.0, r.PhysicsMs, 3);
        // Counts are averages per frame: two draws, 12 + 30 = 42 triangles, one upload.
        Assert.Equal((2.0, 42.0, 1.0), (r.Draws, r.Triangles, r.UploadCount));
        Assert.Contains("draw hand-over 6.000 ms", r.Format("test"));
    }

    [Fact]
    public void The_load_frames_are_summed_apart_by_phase()
    {
        var p = new FrameProfile();
        long ms = Stopwatch.Frequency / 1000;
        for (int f = 0; f < 40; f++)
        {
            p.BeginFrame();
            // The long updates stop after LoadFrames frames, so the summary shows 3 x 20 = 60 ms.
            p.Add(FramePhase.Update, f < FrameProfile.LoadFrames ? 20 * ms : ms);
            p.Add(FramePhase.Draw, 5 * ms);
            p.Add(FramePhase.Uploads, f == 1 ? 3 * ms : 0);
            if (f == 1) { p.CountUpload(); p.CountUpload(); }
            p.EndFrame();
        }
        // The three load frames: 60 ms of update, 15 of drawing of which 3 were two uploads; the frames after them apart.
        Assert.StartsWith("update 60.0, physics 0.0, draw 12.0, uploads 3.0 (2), present 0.0 ms", p.LoadReport());
        // An average of exactly 1 ms means the default warm-up covers all the 20 ms load frames.
        Assert.Equal(1.0, p.Report().UpdateMs, 3);
    }

    [Fact]
    public void A_world_tick_marks_its_phases()
    {
        var w = new World { Profile = new FrameProfile(warmupFrames: 0) };
        // A 0.05 s tick spans several 0.01 s steps, so the physics phase gets time to measure.
        w.Time.FixedDeltaTime = 0.01f;
        w.Profile.BeginFrame();
        w.Tick(0.05f);
        w.Profile.EndFrame();
        var r = w.Profile.Report();
        Assert.Equal(1, r.Frames);
        Assert.True(r.UpdateMs > 0 && r.PhysicsMs > 0 && r.DrawHandOverMs > 0, r.Format("tick"));
    }

    [Fact]
    public void Thread_times_come_from_proc_and_count_the_calling_thread()
    {
        int tid = ThreadCpu.CurrentThreadId();
        Assert.True(tid > 0);
        var before = ThreadCpu.Take(tid)!.Value;
        var wall = Stopwatch.StartNew();
        double x = 0, spent = 0;
        // Work until this thread has had 30 ms of CPU however busy the machine is (ten seconds at most).
        while (spent < 0.03 && wall.Elapsed.TotalSeconds < 10)
        {
            for (int i = 0; i < 200_000; i++) x += Math.Sqrt(x + i);
            spent = (ThreadCpu.Take(tid)!.Value - before).MainSeconds;
        }
        // A single thread cannot use more CPU than the wall time elapsed, give or take 20 ms.
        // Running into the ten second cap fails the lower bound.
        Assert.InRange(spent, 0.03, wall.Elapsed.TotalSeconds + 0.02);
        Assert.True(x > 0);
    }

    [Fact]
    public void The_frame_log_has_a_line_per_frame_warm_up_included_with_that_frame_alone()
    {
        var log = new StringWriter();
        var p = new FrameProfile(warmupFrames: 1) { FrameLog = log, FrameLogLabel = "9" };
        long ms = Stopwatch.Frequency / 1000;
        for (int f = 0; f < 3; f++)
        {
            p.BeginFrame();
            p.Add(FramePhase.Draw, (f + 1) * 10 * ms);
            p.Add(FramePhase.Uploads, f == 2 ? 7 * ms : 0);
            p.Add(FramePhase.Update, 2 * ms);
            for (int u = 0; u < f; u++) p.CountUpload();
            p.CountDraw(100);
            p.EndFrame();
        }
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().Split(',')).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal(FrameProfile.FrameLogHeader.Split(',').Length, lines[0].Length);
        // The label comes first, then the frame number counted from 1.
        Assert.Equal(["9", "1"], lines[0][..2]);
        // Columns: update, physics, draw without uploads, uploads, uploads made, draws, triangles.
        Assert.Equal(["2.000", "0.000", "10.000", "0.000", "0", "1", "100"], lines[0][3..]);
        // The third frame adds 30 ms of drawing, of which 7 were uploads, leaving 23.
        Assert.Equal(["2.000", "0.000", "23.000", "7.000", "2", "1", "100"], lines[2][3..]);
        Assert.Equal(2, p.Report().Frames);
    }
}
