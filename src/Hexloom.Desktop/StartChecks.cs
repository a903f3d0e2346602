using Hexloom.Content;
using Hexloom.Engine.Storage;

namespace Hexloom.Desktop;

/// <summary>What is checked before a window opens or a world boots, so a bad start ends with a message, not a crash.</summary>
public static class StartChecks
{
    public const string NoDisplayMessage = "no display: run on a graphical desktop, or use --headless / xvfb-run";

    /// <summary>
    /// True on Linux when neither an X nor a Wayland display is named: the window library would crash opening one.
    /// </summary>
    public static bool NoDisplay() =>
        OperatingSystem.IsLinux()
        && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The problems of the content folder the game would start on, one a line, or null when it is fit to play.</summary>
    public static string? ContentProblems(DesktopOptions options)
    {
        var content = GameBoot.Content(options) ?? ContentLoader.FindDefault();
        if (content == null) return "Hexloom: no content folder was found beside the program or above the working folder; name one with --content DIR";
        var problems = ContentCheck.Validate(content);
        if (problems.Count == 0) return null;
        var lines = new List<string> { $"Hexloom: the content folder '{content.Root}' cannot be played ({problems.Count} problem{(problems.Count == 1 ? "" : "s")}):" };
        lines.AddRange(problems.Take(50).Select(p => "  " + p));
        if (problems.Count > 50) lines.Add($"  … and {problems.Count - 50} more");
        return string.Join(Environment.NewLine, lines);
    }
}
