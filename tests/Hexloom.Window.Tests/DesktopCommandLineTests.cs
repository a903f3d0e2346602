/*
 * Tests the desktop game's general flags, first by calling CommandLine.Parse directly and then by
 * starting the executable to see that a refusal becomes exit code 2 with the usage text.
 */
using Hexloom.Desktop;

namespace Hexloom.Window.Tests;

public class DesktopCommandLineTests
{
    [Fact]
    public void Valid_flags_fill_the_options()
    {
        var (o, error) = CommandLine.Parse(["--window", "720x1280", "--frames", "30", "--screenshot", "out.png", "--scene=render-test", "--fullscreen"]);
        Assert.Null(error);
        Assert.Equal((720, 1280, 30, "out.png", "render-test", true), (o!.WindowWidth, o.WindowHeight, o.Frames, o.ScreenshotPath, o.Scene, o.Fullscreen));
    }

    /// <summary>
    /// "--frames --headless" shows that a flag is not swallowed as the missing value of the one
    /// before it, and "--headless=yes" that a plain switch takes no value. A screenshot is refused
    /// together with --headless although each is valid alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "540x960x2")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--frames", "--headless")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--bare")]
    [InlineData("stray")]
    public void Unknown_malformed_or_conflicting_flags_are_refused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_executable_exits_2_with_usage_on_a_bad_flag_and_0_headless()
    {
        var bad = DesktopProcess.RunDesktop("--frames", "x");
        Assert.Equal(2, bad.exitCode);
        Assert.Contains("usage:", bad.stderr);

        // A frame budget without autoplay is accepted headless, and the output reports the number
        // of frames run.
        var ok = DesktopProcess.RunDesktop("--headless", "--frames", "30", "--scene", "render-test");
        Assert.True(ok.exitCode == 0, ok.stdout + ok.stderr);
        Assert.Contains("30 frames", ok.stdout);
    }
}
