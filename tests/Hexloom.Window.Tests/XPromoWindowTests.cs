namespace Hexloom.Window.Tests;

public class XPromoWindowTests
{
    private static (int w, int h, byte[] rgba) Shot(string dataDir, int frames)
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-xpromo-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--data-dir", dataDir, "--window", "540x960", "--frames", frames.ToString(), "--screenshot", png],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0 && File.Exists(png), $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            return TinyPng.Decode(File.ReadAllBytes(png));
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [Fact]
    public void The_lobby_slots_play_their_clips()
    {
        Assert.True(DesktopProcess.FindOnPath("xvfb-run") != null, "xvfb-run is not installed (.ci/run installs it)");
        Assert.True(DesktopProcess.FindOnPath("ffmpeg") != null, "ffmpeg is not installed (.ci/run installs it)");
        var dir = Directory.CreateTempSubdirectory("hexloom-window-").FullName;
        try
        {
            // Frame rate is uncapped with --frames: the later shot is about a second of video further on.
            var (w, h, early) = Shot(dir, 90);
            var (_, _, late) = Shot(dir, 260);
            Assert.Equal((540, 960), (w, h));

            // The two slots sit under the title in the band below the coin counter.
            int changed = 0, dark = 0, total = 0;
            for (int y = (int)(h * 0.17); y < h * 0.28; y++)
                for (int x = (int)(w * 0.1); x < w * 0.9; x++)
                {
                    if (x > w * 0.47 && x < w * 0.53) continue; // the gap between the slots
                    int i = (y * w + x) * 4;
                    total++;
                    int diff = Math.Abs(early[i] - late[i]) + Math.Abs(early[i + 1] - late[i + 1]) + Math.Abs(early[i + 2] - late[i + 2]);
                    if (diff > 40) changed++;
                    if (early[i] + early[i + 1] + early[i + 2] < 150) dark++;
                }
            Assert.True(changed > total / 100, $"only {changed} of {total} slot pixels changed between the shots");
            // The first slot's starry clip is dark where the sky behind it is bright: the video is on screen.
            Assert.True(dark > total / 10, $"only {dark} of {total} slot pixels are dark");
        }
        finally { Directory.Delete(dir, true); }
    }
}
