/*
 * Draws the lobby-shops scene for 120 frames on a virtual display and judges the screenshot by
 * counting pixels by colour inside the preview area.
 */
namespace Hexloom.Window.Tests;

public class LobbyShopsWindowTests
{
    [XvfbFact]
    public void The_skin_shop_preview_shows_the_hands_on_its_dark_backdrop()
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-lobby-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--scene", "lobby-shops", "--frames", "120", "--screenshot", png],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0 && File.Exists(png), $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            // An error logged to either stream fails the test even when the exit code is 0.
            Assert.DoesNotContain("[error]", stdout + stderr, StringComparison.Ordinal);
            var (w, h, rgba) = TinyPng.Decode(File.ReadAllBytes(png));
            Assert.Equal((540, 960), (w, h));

            // Inside the preview window: the backdrop's deep violet, and the hands in front of it.
            int backdrop = 0, hands = 0;
            // In a 540x960 frame this covers rows 211 to 402 and columns 81 to 458.
            for (int y = (int)(h * 0.22f); y < (int)(h * 0.42f); y++)
                for (int x = (int)(w * 0.15f); x < (int)(w * 0.85f); x++)
                {
                    int i = (y * w + x) * 4;
                    // Sums the three channel distances from the backdrop colour (25, 20, 51). A
                    // pixel of (200, 150, 120) gives 175 + 130 + 69 = 374 and counts as hands.
                    // Sums from 40 to 120 count as neither, which keeps blended edges out of both
                    // totals.
                    int d = Math.Abs(rgba[i] - 0x19) + Math.Abs(rgba[i + 1] - 0x14) + Math.Abs(rgba[i + 2] - 0x33);
                    if (d < 40) backdrop++;
                    else if (d > 120) hands++;
                }
            Assert.True(backdrop > 10_000, $"only {backdrop} backdrop pixels");
            Assert.True(hands > 3_000, $"only {hands} pixels of hands");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
