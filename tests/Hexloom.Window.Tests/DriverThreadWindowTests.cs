namespace Hexloom.Window.Tests;

/// <summary>The window asks Mesa for its driver thread; what is drawn must not depend on it.</summary>
public class DriverThreadWindowTests
{
    [XvfbFact]
    public void A_level_looks_the_same_with_and_without_the_driver_thread_and_stderr_stays_quiet()
    {
        // Level 9 at frame 240: skinned creatures walking (their buffers rewritten in place every frame) and
        // the first cut pieces, so the in-place updates and the fresh uploads are both in the picture.
        var threaded = Shoot(null);
        var direct = Shoot("false");
        Assert.DoesNotContain("mesa_glthread", threaded.stderr);
        Assert.True(threaded.png.SequenceEqual(direct.png), "the frame drawn with the driver thread differs from the one drawn without it");

        var (w, h, rgba) = TinyPng.Decode(threaded.png);
        Assert.Equal((540, 960), (w, h));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: the level was not drawn");
    }

    private static (byte[] png, string stderr) Shoot(string? glthread)
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-glthread-{glthread ?? "default"}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--autoplay", "--levels", "9-9", "--frames", "240", "--mute", "--screenshot", png],
                TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["mesa_glthread"] = glthread, ["MESA_DEBUG"] = null });
            Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.True(File.Exists(png), $"no screenshot written\nstdout:\n{stdout}\nstderr:\n{stderr}");
            return (File.ReadAllBytes(png), stderr);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
