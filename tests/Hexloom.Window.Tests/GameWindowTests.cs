namespace Hexloom.Window.Tests;

public class GameWindowTests
{
    private static (int w, int h, byte[] rgba) Shot(string dataDir, params string[] extra)
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-game-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--data-dir", dataDir, "--frames", "58", "--screenshot", png, .. extra],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0 && File.Exists(png), $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            return TinyPng.Decode(File.ReadAllBytes(png));
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [XvfbFact]
    public void The_game_boots_into_level_1_and_a_drawn_stroke_shows_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-window-").FullName;
        try
        {
            var (w, h, plain) = Shot(dir);
            var (_, _, drawn) = Shot(dir, "--script-stroke");
            Assert.Equal((540, 960), (w, h));

            // The scripted stroke runs across the lower middle; everything else is the same scene.
            int changed = 0, changedOutside = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    int diff = Math.Abs(plain[i] - drawn[i]) + Math.Abs(plain[i + 1] - drawn[i + 1]) + Math.Abs(plain[i + 2] - drawn[i + 2]);
                    if (diff < 60) continue;
                    bool inBand = x > w * 0.1 && x < w * 0.9 && y > h * 0.35 && y < h * 0.75;
                    // The first press of the stroke is also the lobby's first tap, which shows the restart button
                    // (in place of the settings button) and hides the level-progress bubbles.
                    bool restartButton = x > w * 0.7 && y < h * 0.1;
                    // The hands at the bottom of the view point and follow the finger while it draws.
                    bool hands = y > h * 0.75;
                    // The lobby's cross-promotion videos play (and hide at that tap).
                    bool moreGames = y > h * 0.1 && y < h * 0.34;
                    bool levelProgress = y < h * 0.25;
                    if (inBand) changed++; else if (!restartButton && !hands && !moreGames && !levelProgress) changedOutside++;
                }
            Assert.True(changed > 2000, $"only {changed} pixels changed where the stroke was drawn");
            Assert.True(changedOutside < changed / 10, $"{changedOutside} pixels changed away from the stroke");
        }
        finally { Directory.Delete(dir, true); }
    }
}
