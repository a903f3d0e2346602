using System.Text.Json;
using Hexloom.Desktop;

namespace Hexloom.Window.Tests;

public class GameCommandLineTests
{
    [Fact]
    public void Game_flags_fill_the_options_and_no_scene_means_the_game()
    {
        var (o, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--dev", "--level", "5", "--report", "--script-stroke"]);
        Assert.Null(error);
        Assert.Equal(("/tmp/x", true, (int?)5, true, true, (string?)null), (o!.DataDir, o.Dev, o.Level, o.Report, o.ScriptStroke, o.Scene));
    }

    [Theory]
    [InlineData("--level", "3")]                       // only with --dev
    [InlineData("--dev", "--level", "0")]
    [InlineData("--dev", "--level", "x")]
    [InlineData("--data-dir")]
    [InlineData("--scene", "render-test", "--dev")]    // game flags do not apply to demo scenes
    [InlineData("--scene", "ui-gallery", "--report")]
    public void Bad_game_flags_are_refused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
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
            var line = run.stdout.Split('\n').Single(l => l.TrimStart().StartsWith('{'));
            using var json = JsonDocument.Parse(line);
            Assert.Equal(3, json.RootElement.GetProperty("currentLevelNumber").GetInt32());
            Assert.Equal(2, json.RootElement.GetProperty("maxLevelComplete").GetInt32());
            Assert.Equal("Main", json.RootElement.GetProperty("currentLevelType").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
