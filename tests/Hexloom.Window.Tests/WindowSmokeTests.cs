namespace Hexloom.Window.Tests;

/// <summary>
/// A fact that needs xvfb-run. On a developer's machine without it the test is reported as skipped, with the reason;
/// under CI (the CI environment variable is set, as .ci/run does) it runs and fails with that reason instead.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.FindOnPath("xvfb-run") == null && !DesktopProcess.UnderCi)
            Skip = "SKIPPED: " + DesktopProcess.NoXvfb;
    }
}

public class WindowSmokeTests
{
    [XvfbFact]
    public void Render_test_scene_draws_a_varied_frame_under_xvfb()
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--scene", "render-test", "--frames", "60", "--screenshot", png],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.True(File.Exists(png), $"no screenshot written\nstdout:\n{stdout}\nstderr:\n{stderr}");

            var (w, h, rgba) = TinyPng.Decode(File.ReadAllBytes(png));
            Assert.Equal((540, 960), (w, h));

            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0;
            int n = w * h;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                double lum = 0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2];
                sum += lum; sumSq += lum * lum;
            }
            double mean = sum / n, stdDev = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
            Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: the frame is close to uniform");
            Assert.True(stdDev > 12, $"luminance standard deviation {stdDev:F1}: the frame is nearly flat");
            Assert.InRange(mean, 15, 240); // neither black nor white
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
