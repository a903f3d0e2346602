/*
 * Checks the desktop program's command line at two depths. Some tests call CommandLine.Parse in
 * this process, which gives back either options or an error text. The others start the built
 * program and judge it by exit code, stdout and stderr: 0 for a finished run, 2 for a refused
 * start, and with --report a JSON line on stdout describing the game's state. Runs that play or
 * write do so in temporary folders, which a finally block deletes even when an assertion fails.
 */
using System.Text.Json;
using Hexloom.Desktop;

namespace Hexloom.Window.Tests;

public class GameCommandLineTests
{
    [Fact]
    public void Game_flags_fill_the_options_and_no_scene_means_the_game()
    {
        // The casts give 5 and null the nullable types of the option properties, so both tuples
        // have one type and are compared element by element. The null Scene at the end is what
        // stands for "play the game".
        var (o, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--dev", "--level", "5", "--report", "--script-stroke"]);
        Assert.Null(error);
        Assert.Equal(("/tmp/x", true, (int?)5, true, true, (string?)null), (o!.DataDir, o.Dev, o.Level, o.Report, o.ScriptStroke, o.Scene));
    }

    /// <summary>
    /// The --data-dir rows cover a missing, empty or blank value and one that starts with a dash,
    /// in both the spaced and the '=' spelling: a forgotten value must not swallow the next flag.
    /// The --screenshot rows name a file in a folder that does not exist, and a folder where a file
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("--level", "3")]                       // only with --dev
    [InlineData("--dev", "--level", "0")]
    [InlineData("--dev", "--level", "x")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir=--headless")]
    [InlineData("--data-dir=-x")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--screenshot", "/nonexistent-hexloom-folder/shot.png")]
    [InlineData("--screenshot", "/tmp")]
    [InlineData("--scene", "render-test", "--dev")]    // game flags do not apply to demo scenes
    [InlineData("--scene", "ui-gallery", "--report")]
    public void Bad_game_flags_are_refused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        // A refusal gives null options along with the message, so a caller cannot carry on with
        // half-read ones.
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Headless_game_boots_level_N_in_dev_and_reports_one_json_line()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-desktop-").FullName;
        try
        {
            var run = DesktopProcess.RunDesktop("--headless", "--frames", "10", "--data-dir", dir, "--dev", "--level", "3", "--report");
            Assert.True(run.exitCode == 0, run.stdout + run.stderr);
            // Single throws on no match and on a second one, so this line also proves that exactly
            // one JSON line was printed; other log lines are passed over.
            var line = run.stdout.Split('\n').Single(l => l.TrimStart().StartsWith('{'));
            using var json = JsonDocument.Parse(line);
            Assert.Equal(3, json.RootElement.GetProperty("currentLevelNumber").GetInt32());
            // Starting at level 3 counts the levels before it as done: 3 - 1 = 2.
            Assert.Equal(2, json.RootElement.GetProperty("maxLevelComplete").GetInt32());
            Assert.Equal("Main", json.RootElement.GetProperty("currentLevelType").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Content_names_a_folder_with_levels_and_a_bad_one_is_refused_with_the_reason()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-content-").FullName;
        try
        {
            Assert.Contains("no folder", CommandLine.Parse(["--content", Path.Combine(dir, "missing")]).error);
            // The folder now exists but is empty, so the refusal moves on to the missing Levels.
            // Creating an empty Levels below is enough for Parse to accept the same path: it does
            // not demand level files, whose faults are reported when the game starts.
            Assert.Contains("no Levels/", CommandLine.Parse(["--content", dir]).error);
            Directory.CreateDirectory(Path.Combine(dir, "Levels"));
            var (o, error) = CommandLine.Parse(["--content", dir]);
            Assert.Null(error);
            Assert.Equal(Path.GetFullPath(dir), o!.ContentDir);
            // The folder is valid by now, so the error can only come from combining --content with
            // a demo scene.
            Assert.NotNull(CommandLine.Parse(["--scene", "render-test", "--content", dir]).error);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_game_plays_the_levels_of_the_content_folder_it_is_given_and_exits_2_on_a_bad_one()
    {
        var bad = DesktopProcess.RunDesktop("--headless", "--content", "/nonexistent/hexloom-content");
        Assert.Equal(2, bad.exitCode);
        Assert.Contains("--content", bad.stderr);

        var root = Directory.CreateTempSubdirectory("hexloom-content-").FullName;
        var data = Directory.CreateTempSubdirectory("hexloom-desktop-").FullName;
        try
        {
            // The default content is copied whole, so that the damage done further down touches
            // only the copy.
            var repo = Hexloom.Engine.Storage.ContentLoader.FindDefault()!.Root;
            foreach (var file in Directory.EnumerateFiles(repo, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(repo, file);
                // The enumeration yields files only and File.Copy makes no folders, so each file's
                // folder is made first; for one that already exists this does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
                File.Copy(file, Path.Combine(root, rel));
            }
            var run = DesktopProcess.RunDesktop("--headless", "--frames", "10", "--content", root, "--data-dir", data, "--dev", "--level", "30", "--report");
            Assert.True(run.exitCode == 0, run.stdout + run.stderr);
            using var json = JsonDocument.Parse(run.stdout.Split('\n').Single(l => l.TrimStart().StartsWith('{')));
            Assert.Equal(30, json.RootElement.GetProperty("currentLevelNumber").GetInt32());
            Assert.Equal(3, json.RootElement.GetProperty("templateNumber").GetInt32());

            // A gap in the levels and a level out of range: the game does not start, and says what is wrong where.
            File.Delete(Path.Combine(root, "Levels", "Level_5.json"));
            var level2 = Path.Combine(root, "Levels", "Level_2.json");
            // The digits go in front of the value already there, so a reward of 50 would become
            // 214748350: still valid JSON, but too large a reward. If the text were not found,
            // nothing would change and the 'coinsReward' check below would fail.
            File.WriteAllText(level2, File.ReadAllText(level2).Replace("\"coinsReward\": ", "\"coinsReward\": 2147483", StringComparison.Ordinal));
            // The plain game and autoplay both have to refuse the folder. Both faults are expected
            // in the same stderr, so the content check must collect what it finds and not stop at
            // the first problem.
            foreach (var mode in new[] { new[] { "--headless", "--frames", "10" }, ["--headless", "--autoplay", "--levels", "1-1"] })
            {
                var refused = DesktopProcess.RunDesktop([.. mode, "--content", root, "--data-dir", data]);
                Assert.True(refused.exitCode == 2, refused.stdout + refused.stderr);
                Assert.Contains("Levels/Level_5.json: missing", refused.stderr);
                Assert.Contains("Levels/Level_2.json: object", refused.stderr);
                Assert.Contains("'coinsReward'", refused.stderr);
                Assert.DoesNotContain("\"level\"", refused.stdout); // nothing was played
            }
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async System.Threading.Tasks.Task Without_a_display_the_window_is_not_opened_and_the_exit_is_2_with_the_reason()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopProcess.DesktopDll);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("5");
        // Only the child's copy of the environment loses these variables. Both must go, since
        // either one could lead the program to a display on a desktop machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, so the child cannot stall on a full stderr pipe. A child
        // still running after 60 seconds fails the test with a TimeoutException.
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("no display: run on a graphical desktop, or use --headless / xvfb-run", await stderr);
    }
}
