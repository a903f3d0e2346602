/*
 * Locates the desktop build that matches the running tests and runs programs with captured output
 * and a time limit. RunDesktop starts the game through the dotnet host and hands over to Run,
 * which the window tests call directly with xvfb-run. A non-zero exit code is returned for the
 * caller to judge; only a timeout throws.
 */
using System.Diagnostics;

namespace Hexloom.Window.Tests;

/// <summary>Finds and runs the built desktop executable.</summary>
internal static class DesktopProcess
{
    public static string DesktopDll
    {
        get
        {
            // tests/Hexloom.Window.Tests/bin/<Configuration>/net10.0/ → src/Hexloom.Desktop/bin/<Configuration>/net10.0/Hexloom.dll
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Configuration and framework are taken from the test's own output path, so tests run
            // from bin/Debug/net10.0 start the Debug build of the game, which must have been built
            // already.
            string tfm = dir.Name, config = dir.Parent!.Name;
            var root = dir;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Hexloom.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException("Hexloom.slnx not found above the test folder.");
            return Path.Combine(root.FullName, "src", "Hexloom.Desktop", "bin", config, tfm, "Hexloom.dll");
        }
    }

    /// <summary>True when the CI environment variable is set (to anything but "false" or "0").</summary>
    public static bool UnderCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } v && v != "false" && v != "0";

    public const string NoXvfb = "xvfb-run is not installed (apt-get install xvfb xauth); the window tests cannot run";

    public static string? FindOnPath(string program)
    {
        // The first match in PATH order wins, and empty entries are skipped.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static (int exitCode, string stdout, string stderr) Run(string fileName, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        // Fails with an install hint before the start is attempted.
        if (fileName == "xvfb-run" && FindOnPath(fileName) == null) Assert.Fail(NoXvfb + (UnderCi ? " (CI is set: a window test that cannot run fails)" : ""));
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child inherits this process's environment; a null value removes a variable from it,
        // any other value sets or replaces one.
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, because a child that fills one unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree goes, since xvfb-run starts the game as a child process that could
            // outlive it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        // Result waits until each stream has ended, so the returned text is complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int exitCode, string stdout, string stderr) RunDesktop(params string[] args) =>
        Run("dotnet", new[] { DesktopDll }.Concat(args), TimeSpan.FromSeconds(60));
}
