/*
 * Checks the desktop program's sound options: how they are parsed, what --export-sounds writes to
 * disk, and that a muted window run leaves the audio device alone. Only the last of these needs a
 * virtual display.
 */
using Hexloom.Desktop;
using Hexloom.Engine.Audio;

namespace Hexloom.Window.Tests;

public class SoundWindowTests
{
    [Fact]
    public void Mute_and_export_sounds_are_read()
    {
        var (o, error) = CommandLine.Parse(["--mute", "--scene", "sound-board"]);
        Assert.Null(error);
        Assert.True(o!.Mute);
        Assert.Equal("sound-board", o.Scene);
        // The export needs a folder, so the bare flag is refused.
        Assert.Null(CommandLine.Parse(["--export-sounds"]).options);
    }

    [Fact]
    public void Export_sounds_writes_every_clip_as_a_readable_wav()
    {
        var dir = Directory.CreateTempSubdirectory("hexloom-sounds-").FullName;
        try
        {
            var (code, stdout, stderr) = DesktopProcess.RunDesktop("--export-sounds", dir);
            Assert.True(code == 0, stdout + stderr);
            var files = Directory.GetFiles(dir, "*.wav");
            // Expects one file for each music type, scream type and effect. Two clips sharing a
            // file name would overwrite each other and bring the count down.
            Assert.Equal(SoundBank.MusicTypes.Count + SoundBank.ScreamTypes.Count + SoundBank.Effects.Count, files.Length);
            foreach (var f in files) Assert.NotNull(WavFile.Read(f, Path.GetFileNameWithoutExtension(f)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [XvfbFact]
    public void The_sound_board_runs_in_the_window_and_mute_opens_no_audio_device()
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-board-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run",
                ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--mute", "--scene", "sound-board", "--frames", "20", "--screenshot", png],
                TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.True(File.Exists(png));
            // With --mute no device may even be tried, so neither the failure message nor raylib's
            // own may appear, on whichever stream it would be written.
            Assert.DoesNotContain("no audio device", stdout + stderr);
            Assert.DoesNotContain("AUDIO:", stdout + stderr); // raylib's own device messages
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }
}
