/*
 * Tests the video player, frame scaler and PNG reader against the real ffmpeg, with clips and a
 * poster generated into a temporary folder for each test. A player lives in a bare World and
 * advances only when that world is ticked, while its decoder is a separate process running on
 * wall-clock time. The tests therefore tick in a loop until a condition holds and bound every wait
 * with a stopwatch. The last two tests need no player: they compare pixels directly.
 */
using System.Diagnostics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Video;

namespace Hexloom.Engine.Tests.Video;

/// <summary>Real decoding with the installed ffmpeg (CI installs it); clips are made from ffmpeg's own test sources.</summary>
public class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and clips with equal names cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hexloom-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Lets ffmpeg's lavfi input synthesise the clip and returns its path once the encoder has
    /// exited with code 0. The length is formatted with the invariant culture because a locale with
    /// a decimal comma would turn 1.5 into "1,5", which ffmpeg does not read as one and a half
    /// seconds.
    /// </summary>
    private string MakeClip(string name, string source, double seconds)
    {
        var path = Path.Combine(_dir, name);
        var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", source, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static (World world, VideoPlayer player) NewPlayer()
    {
        var world = new World();
        var player = world.CreateObject("Video").AddComponent<VideoPlayer>();
        return (world, player);
    }

    /// <summary>Ticks until the condition holds, with a wall-clock limit (decoding runs in another process).</summary>
    private static void TickUntil(World world, Func<bool> condition, float dt = 1f / 60f, int seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit counts real time, not ticks, so a decoder that never delivers fails the
            // test instead of hanging the run.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(seconds), "timed out");
            world.Tick(dt);
            // Gives the decoder process real time to produce frames; without the pause the loop
            // would run game time far ahead of it.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Ffmpeg_is_installed()
    {
        Assert.True(VideoPlayer.IsDecoderAvailable, "ffmpeg and ffprobe must be on the PATH (.ci/run installs them)");
    }

    [Fact]
    public void A_looping_clip_prepares_then_plays_past_its_end_into_a_scaled_texture()
    {
        // The geq expression switches on the frame time T: up to and including 0.5 s red is 255,
        // after that blue is. At 10 frames a second, frames 0 to 5 are red and 6 to 9 are blue.
        var clip = MakeClip("red-blue.mp4", "color=c=red:size=64x48:rate=10,geq=r='if(gt(T,0.5),0,255)':g=0:b='if(gt(T,0.5),255,0)'", 1.0);
        var (world, player) = NewPlayer();
        int prepared = 0;
        var errors = new List<string>();
        player.PrepareCompleted += _ => prepared++;
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.Url = "file://" + clip;
        player.IsLooping = true;
        var texture = new RenderTexture("t", 32, 24);
        player.TargetTexture = texture;
        player.Play();
        TickUntil(world, () => player.IsPlaying && player.Frame >= 0);
        Assert.Equal(1, prepared);
        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 3);
        // The middle of the 32x24 target, away from the edges. The limits 0.8 and 0.2 leave room
        // for the loss of YUV conversion and H.264.
        var first = texture.GetPixel(16, 12);
        Assert.True(first.R > 0.8f && first.B < 0.2f, $"first frame is red, got {first}");

        // Past the end of the first loop, the frames keep counting and the colour comes round again.
        bool sawBlue = false;
        // One loop holds 10 frames, so frame 14 lies in the second pass. Blue is sampled on each
        // check because by frame 14 the picture is red again.
        TickUntil(world, () => { sawBlue |= texture.GetPixel(16, 12).B > 0.8f; return player.Frame >= 14; });
        Assert.True(sawBlue);
        Assert.Empty(errors);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_late_player_skips_frames_instead_of_waiting_for_them()
    {
        var clip = MakeClip("count.mp4", "testsrc=size=64x48:rate=30", 2.0);
        var (world, player) = NewPlayer();
        player.Url = clip;
        player.Play();
        TickUntil(world, () => player.IsPlaying && player.Frame >= 0);
        // Two long frames: the player jumps to the frame that is due and counts the ones it passed.
        Thread.Sleep(200);
        // Half a second at 30 frames a second makes 15 frames due at once, so the two long ticks
        // move the clock on by 30 frames, still inside the 60 of the clip.
        world.Tick(0.5f);
        Thread.Sleep(200);
        world.Tick(0.5f);
        // With dt 0 the clock stands still and the loop only gives the decoder time to catch up,
        // so the frames reached come from the two long ticks.
        TickUntil(world, () => player.Frame >= 20, dt: 0f);
        Assert.True(player.SkippedFrames > 0, $"skipped {player.SkippedFrames}");
    }

    [Fact]
    public void A_player_nobody_ticks_any_more_ends_its_decoder_and_a_stopped_one_at_once()
    {
        var clip = MakeClip("long.mp4", "testsrc=size=64x48:rate=30", 1.0);
        // The limit is static and shared by all decoders, so it is shortened for this test and put
        // back in the finally block even when an assertion fails.
        var old = FfmpegDecoder.AbandonAfter;
        FfmpegDecoder.AbandonAfter = TimeSpan.FromMilliseconds(300);
        try
        {
            var (world, player) = NewPlayer();
            player.Url = clip;
            player.IsLooping = true;
            player.Play();
            TickUntil(world, () => player.IsPlaying);
            // Decoder and process id are taken now because the player replaces its decoder later,
            // and the old one is needed for the comparison below.
            var decoder = player.Decoder!;
            int pid = decoder.ProcessId!.Value;
            // The world is dropped: nothing asks for frames while the decoder waits with a full queue.
            var sw = Stopwatch.StartNew();
            while (!decoder.IsStopped) { Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "the decoder kept running"); Thread.Sleep(50); }
            Assert.True(ProcessEnded(pid));
            // The loop comes back (it had only stalled): the player starts a new decoder and plays on.
            TickUntil(world, () => player.Decoder != decoder && player.IsPlaying && player.Frame >= 3);

            var (world2, player2) = NewPlayer();
            player2.Url = clip;
            player2.IsLooping = true;
            player2.Play();
            TickUntil(world2, () => player2.IsPlaying);
            int pid2 = player2.Decoder!.ProcessId!.Value;
            // Destroying the owner must end the process without waiting for the abandon limit or
            // another tick, so the world is not ticked again here.
            world2.DestroyImmediate(player2.Owner);
            Assert.True(ProcessEnded(pid2));
        }
        finally { FfmpegDecoder.AbandonAfter = old; }
    }

    /// <summary>
    /// Polls for up to five seconds. GetProcessById throws ArgumentException when no running
    /// process has the id, which counts as ended just like HasExited.
    /// </summary>
    private static bool ProcessEnded(int pid)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            try { using var p = Process.GetProcessById(pid); if (p.HasExited) return true; }
            catch (ArgumentException) { return true; }
            Thread.Sleep(20);
        }
        return false;
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    [InlineData("refused")]
    public void A_video_that_cannot_play_reports_one_error(string kind)
    {
        string url = kind switch
        {
            "garbage" => Path.Combine(_dir, "garbage.mp4"),
            "missing" => Path.Combine(_dir, "none.mp4"),
            _ => "ftp://example.com/a.mp4",
        };
        // The cast keeps the low byte, so the pattern wraps: i = 37 gives 259, stored as 3. The
        // "missing" case writes nothing, and the default arm tests a scheme instead of a file.
        if (kind == "garbage") File.WriteAllBytes(url, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        var (world, player) = NewPlayer();
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.Url = url;
        player.Play();
        Assert.Empty(errors); // reported from the loop, not from inside Play
        TickUntil(world, () => errors.Count > 0);
        // Ten more ticks give a repeated report the chance to appear before the count is checked.
        for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
        Assert.Single(errors);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Posters_decode_to_the_pixels_ffmpeg_reads()
    {
        var png = Path.Combine(_dir, "poster.png");
        var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=40x30", "-frames:v", "1", "-pix_fmt", "rgb24", png]) { UseShellExecute = false })!;
        p.WaitForExit();
        var raw = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-i", png, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]) { UseShellExecute = false, RedirectStandardOutput = true })!;
        var ms = new MemoryStream();
        // The pipe is drained before waiting for the exit, since a child blocked on a full pipe
        // would never end.
        raw.StandardOutput.BaseStream.CopyTo(ms);
        raw.WaitForExit();
        var tex = PngReader.TryLoad(png, "poster");
        Assert.NotNull(tex);
        Assert.Equal((40, 30), (tex!.Width, tex.Height));
        Assert.Equal(ms.ToArray(), tex.Pixels);
        Assert.Null(PngReader.TryLoad(Path.Combine(_dir, "none.png"), "x"));
    }

    [Fact]
    public void Scaling_keeps_flat_colours_and_halves_of_a_split_frame()
    {
        var src = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                src[o] = (byte)(x < 2 ? 255 : 0); src[o + 2] = (byte)(x < 2 ? 0 : 255); src[o + 3] = 255;
            }
        var dst = new byte[2 * 2 * 4];
        FrameScaler.Scale(src, 4, 4, dst, 2, 2);
        // Each target pixel covers a 2x2 block of one colour, so the result must be exact: red
        // then blue in both rows, with alpha kept at 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 255, 255 }, dst);
    }
}
