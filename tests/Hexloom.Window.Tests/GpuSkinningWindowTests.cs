using System.Globalization;
using System.Text.RegularExpressions;

namespace Hexloom.Window.Tests;

/// <summary>Creatures skinned in the vertex shader look as they do skinned on the CPU.</summary>
public class GpuSkinningWindowTests
{
    [XvfbFact]
    public void Walking_creatures_skinned_in_the_shader_match_the_cpu_skin_to_rounding()
    {
        // Level 9 at frame 300: skeletons walking up the path (blended joints, ink shells, one far enough for its
        // coarse copy) and the player's hands, all skinned.
        var gpu = Shoot(cpuSkinning: false);
        var cpu = Shoot(cpuSkinning: true);

        // The two runs really took the two paths: on the CPU every pose rewrites vertex buffers, in the shader none.
        Assert.True(cpu.uploadsPerFrame > 5, $"CPU skinning uploaded {cpu.uploadsPerFrame} meshes a frame");
        Assert.True(gpu.uploadsPerFrame < 1, $"shader skinning uploaded {gpu.uploadsPerFrame} meshes a frame");

        var (w, h, a) = TinyPng.Decode(gpu.png);
        var (w2, h2, b) = TinyPng.Decode(cpu.png);
        Assert.Equal((540, 960), (w, h));
        Assert.Equal((w, h), (w2, h2));
        int differing = 0, worst = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        // Float rounding only: a handful of pixels one step apart. A wrong bone or weight moves whole limbs.
        Assert.True(worst <= 3 && differing <= w * h / 2000, $"{differing} pixels differ, by up to {worst}");
    }

    private static (byte[] png, double uploadsPerFrame) Shoot(bool cpuSkinning)
    {
        var png = Path.Combine(Path.GetTempPath(), $"hexloom-skin-{(cpuSkinning ? "cpu" : "gpu")}-{Guid.NewGuid():N}.png");
        try
        {
            string[] args = ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.DesktopDll, "--autoplay", "--levels", "9-9",
                "--frames", "300", "--mute", "--profile", "--screenshot", png, .. cpuSkinning ? new[] { "--cpu-skinning" } : []];
            var (code, stdout, stderr) = DesktopProcess.Run("xvfb-run", args, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.True(File.Exists(png), $"no screenshot written\nstdout:\n{stdout}\nstderr:\n{stderr}");
            var m = Regex.Match(stdout, @"uploads [0-9.]+ ms \(([0-9.]+)\)");
            Assert.True(m.Success, $"no profile in the output:\n{stdout}");
            return (File.ReadAllBytes(png), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
