/*
 * Checks autoplay from the command line down to what the built game reports. Parsing and the load
 * line are tested by calling CommandLine.Parse and AutoplayRunner.LoadLine directly, while the
 * other tests start the executable through DesktopProcess and read its exit code, its JSON result
 * lines and the files it writes. Headless runs need no display; the tests marked XvfbFact run the
 * game's window under xvfb-run. A result line describes one level, so the tests count and parse
 * those lines to learn how each level went.
 */
using System.Globalization;
using System.Text.Json;
using Hexloom.Autoplay;
using Hexloom.Desktop;

namespace Hexloom.Window.Tests;

public class AutoplayCommandLineTests
{
    /// <summary>
    /// The rows mix flag order and both spellings, "--levels 2-5" and "--levels=2-5". The mode
    /// after --autoplay is optional: when another flag or nothing follows, as in "--autoplay
    /// --headless", the mode is Normal and the flag is still read as a flag.
    /// </summary>
    [Theory]
    [InlineData(AutoPlayMode.Normal, 1, 27, "--autoplay", "--levels", "1-27")]
    [InlineData(AutoPlayMode.Idle, 3, 3, "--autoplay", "idle", "--levels", "3-3")]
    [InlineData(AutoPlayMode.Idle, 2, 5, "--levels=2-5", "--autoplay=idle", "--headless")]
    [InlineData(AutoPlayMode.Normal, 4, 9, "--autoplay", "--headless", "--levels", "4-9")]
    [InlineData(AutoPlayMode.Watch, 1, 9, "--autoplay", "watch", "--levels", "1-9", "--ads", "fill=0.6,seed=4", "--remote", "inter_place=spot")]
    public void Autoplay_and_levels_are_read(AutoPlayMode mode, int from, int to, params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal((mode, from, to), (o!.Autoplay, o.LevelsFrom, o.LevelsTo));
    }

    /// <summary>
    /// Most rows break a single rule. A level range needs exactly two numbers, starts at 1 or
    /// higher and does not run backwards, so "0-2", "3-2", "2" and "1-2-3" all fail, while "3-3" is
    /// accepted above as a range of one level. A fill of 1.5 is refused where 0.6 is accepted.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")]                                  // no levels
    [InlineData("--levels", "1-2")]                             // no autoplay
    [InlineData("--autoplay", "fast", "--levels", "1-2")]
    [InlineData("--autoplay", "--levels", "0-2")]
    [InlineData("--autoplay", "--levels", "3-2")]
    [InlineData("--autoplay", "--levels", "2")]
    [InlineData("--autoplay", "--levels", "1-2-3")]
    [InlineData("--autoplay", "--levels", "-2")]
    [InlineData("--autoplay", "--levels", "a-b")]
    [InlineData("--autoplay", "--levels", "1-2", "--scene", "empty")]
    [InlineData("--autoplay", "--levels", "1-2", "--frames", "10", "--headless")] // a frame budget is for the window
    [InlineData("--autoplay", "--levels", "1-2", "--ads", "fill=1.5")]
    [InlineData("--autoplay", "--levels", "1-2", "--ads", "of")]
    [InlineData("--autoplay", "--levels", "1-2", "--remote", "novalue")]
    [InlineData("--frame-log", "f.csv")]                                              // the frame log is autoplay's
    [InlineData("--autoplay", "--levels", "1-2", "--headless", "--frame-log", "f.csv")] // and the window's
    public void Bad_autoplay_requests_are_refused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        // A refused command line yields no options at all, so a caller cannot go on with half-read
        // ones.
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_executable_prints_one_json_line_per_level_and_exits_0_even_when_lost_and_2_on_bad_levels()
    {
        // The range runs backwards, so the executable stops at its command line, with exit code 2
        // and the usage on standard error.
        var bad = DesktopProcess.RunDesktop("--autoplay", "--levels", "2-1", "--headless");
        Assert.Equal(2, bad.exitCode);
        Assert.Contains("usage:", bad.stderr);

        var run = DesktopProcess.RunDesktop("--headless", "--autoplay", "idle", "--levels", "1-2");
        // Both levels are lost, yet the exit code is 0: it tells that the run was carried out, not
        // that it was won.
        Assert.True(run.exitCode == 0, run.stdout + run.stderr);
        var lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Without a window nothing but the result lines may appear on standard output, so the
        // count is exact and every line can be parsed.
        Assert.Equal(2, lines.Length);
        for (int i = 0; i < 2; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var root = doc.RootElement;
            Assert.Equal(i + 1, root.GetProperty("level").GetInt32());
            Assert.Equal("lost", root.GetProperty("result").GetString()); // idle never wins
            Assert.True(root.GetProperty("seconds").GetDouble() > 0);
            Assert.True(root.GetProperty("strokes").GetInt32() >= 1);
            // Needs no assertion: GetProperty throws when the value is missing and GetInt32 when
            // it is not a whole number, and either fails the test.
            root.GetProperty("coins").GetInt32();
        }
    }

    /// <summary>
    /// In the first row 30 + 40 + 50 gives the 120.0 ms load. The rest sorts to 10, 10, 11, 12, 60,
    /// so the median is 11 and the slowest frame is 60 / 11 = 5.5 times that; counted from 1 it is
    /// frame 7. The second row ends within the load, so there is no median to give, though the
    /// label still reads "frames 1-3".
    /// </summary>
    [Theory]
    // The first three frames are the load; the median and the slowest are of the frames after them.
    [InlineData(new[] { 30.0, 40, 50, 10, 12, 11, 60, 10 }, "level 4 load: 120.0 ms in frames 1-3; after it median 11.00 ms, max 60.0 ms (5.5x, frame 7)")]
    [InlineData(new[] { 30.0, 40 }, "level 4 load: 70.0 ms in frames 1-3; no frames after it")]
    public void The_profile_line_of_a_level_gives_its_load_and_its_slowest_frame_after_it(double[] frames, string expected)
    {
        var line = AutoplayRunner.LoadLine(4, [.. frames], "update 1.0");
        // The third argument is passed through as text onto an indented second line.
        Assert.Equal(expected + "\n  load: update 1.0\n", line);
    }

    [XvfbFact]
    public void In_the_window_each_line_also_carries_the_median_and_p99_frame_times()
    {
        // The -a option makes xvfb-run look for a free display number, so a display already in use
        // does not stop the test. The limit is 120 seconds, twice that of RunDesktop.
        var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--autoplay", "idle", "--levels", "1-1"],
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
        // The window library writes its own notes to standard output; the result is the JSON line.
        var line = stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal("lost", root.GetProperty("result").GetString());
        double median = root.GetProperty("medianFrameMs").GetDouble(), p99 = root.GetProperty("p99FrameMs").GetDouble();
        // The 99th percentile can equal the median but not fall below it, so this catches the two
        // being swapped.
        Assert.True(median > 0 && p99 >= median, $"median {median}, p99 {p99}");
    }

    [XvfbFact]
    public void The_frame_log_has_a_line_for_every_frame_of_every_level()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-framelog-").FullName;
        try
        {
            var log = Path.Combine(dir, "frames.csv");
            // The frame budget applies to each level, not to the whole run: 40 frames over two
            // levels make the 80 rows expected below.
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--autoplay", "idle", "--levels", "1-2", "--frames", "40", "--frame-log", log],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            var lines = File.ReadAllLines(log);
            Assert.Equal(Hexloom.Engine.FrameProfile.FrameLogHeader, lines[0]);
            // The header is skipped. Of the remaining columns, the first is the level, the second
            // the frame number and the third a time that must be above zero.
            var rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
            Assert.Equal(80, rows.Length);
            // Frame numbers start again at 1 with the second level. Numbers are parsed with the
            // invariant culture, so the machine's locale does not matter.
            Assert.Equal(Enumerable.Range(1, 40).Concat(Enumerable.Range(1, 40)), rows.Select(r => int.Parse(r[1], CultureInfo.InvariantCulture)));
            Assert.Equal(Enumerable.Repeat("1", 40).Concat(Enumerable.Repeat("2", 40)), rows.Select(r => r[0]));
            Assert.All(rows, r => Assert.True(double.Parse(r[2], CultureInfo.InvariantCulture) > 0, string.Join(",", r)));
            // The first frame of a level uploads its meshes.
            Assert.True(int.Parse(rows[1][7], CultureInfo.InvariantCulture) > 0, string.Join(",", rows[1]));
            // Without --profile no profile blocks follow the result lines.
            Assert.DoesNotContain("profile level", stdout);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Plays the same level twice for the same number of frames and compares the final pictures, so
    /// that a screenshot taken at a given frame can be relied on to show the same moment.
    /// </summary>
    [XvfbFact]
    public void Two_counted_runs_reach_the_same_moment_and_read_stopped()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-capture-").FullName;
        try
        {
            var pictures = new List<byte[]>();
            for (int run = 0; run < 2; run++)
            {
                var png = Path.Combine(dir, $"run{run}.png");
                var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                    ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--autoplay", "--levels", "3-3", "--frames", "240", "--screenshot", png],
                    TimeSpan.FromSeconds(120));
                Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
                var line = stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
                using var doc = JsonDocument.Parse(line);
                // The budget of 240 frames runs out before the level is decided, which is reported
                // as neither won nor lost and still exits with 0.
                Assert.Equal("stopped", doc.RootElement.GetProperty("result").GetString());
                // Decoded pixels are kept rather than file bytes, so the comparison can allow
                // small differences in colour.
                pictures.Add(TinyPng.Decode(File.ReadAllBytes(png)).rgba);
            }
            // Has to come first, as the loop below indexes both pictures by the length of the
            // first.
            Assert.Equal(pictures[0].Length, pictures[1].Length);
            // Counts single colour channels, not pixels, and ignores a difference of up to 8.
            // Fewer than one in a thousand may differ by more: of 4,000,000 values, 3,999 pass and
            // 4,000 fail.
            int differing = 0;
            for (int i = 0; i < pictures[0].Length; i++)
                if (Math.Abs(pictures[0][i] - pictures[1][i]) > 8) differing++;
            Assert.True(differing < pictures[0].Length / 1000, $"{differing} channel values differ between the two runs");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The same promises must hold for several seeds, so that they do not rest on one lucky series
    /// of failures.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Watching_every_video_over_a_faulty_network_wins_levels_1_to_9_and_answers_every_request(int seed)
    {
        var run = DesktopProcess.RunDesktop("--headless", "--autoplay", "watch", "--levels", "1-9",
            "--ads", $"fill=0.6,load-fail=0.3,show-fail=0.2,seed={seed}");
        Assert.True(run.exitCode == 0, run.stdout + run.stderr);
        var lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(9, lines.Length);
        int completed = 0;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            Assert.True(root.GetProperty("result").GetString() == "won", line);
            var answers = root.GetProperty("rewardedAnswers");
            // Each request must end in exactly one of the three answers. Three requests with one
            // completed, one cancelled and one failed sum to 3; a request left unanswered would
            // make the sum too small, and one answered twice too large.
            int sum = answers.GetProperty("Completed").GetInt32() + answers.GetProperty("Cancelled").GetInt32() + answers.GetProperty("Failed").GetInt32();
            Assert.True(root.GetProperty("rewardedRequests").GetInt32() == sum, line);
            Assert.True(root.GetProperty("rewardedRequests").GetInt32() >= 1, line); // at least the bonus was asked for
            completed += answers.GetProperty("Completed").GetInt32();
        }
        // Summed over the whole run, so a level without a completed video passes if another level
        // makes up for it.
        Assert.True(completed >= 9, "fewer videos paid than levels played: " + run.stdout);
    }
}
