/*
 * Finds the rune pattern files by walking up from the test binaries to a content/Runes folder,
 * loads them once and hands out libraries filled with them.
 */
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Engine.Tests.Kits;

internal static class RuneData
{
    /// <summary>
    /// Each id is also a file name, and the order is relied on: tests take Patterns[0] as the
    /// circle.
    /// </summary>
    public static readonly string[] Ids = { "Circle", "Bolt", "Up", "Tornado" };

    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "Runes");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/Runes not found above the test folder.");
        }
    }

    /// <summary>
    /// Loads on first use. A failure is kept as well, so every later use throws the same exception
    /// without trying again.
    /// </summary>
    private static readonly Lazy<GesturePattern[]> All = new(() => Ids.Select(id => GesturePatternJson.Load(Path.Combine(Folder, id + ".json"))).ToArray());

    public static GesturePattern[] Patterns => All.Value;

    /// <summary>
    /// A new library per call lets a test change its acceptance score or add patterns alone; the
    /// pattern objects inside are shared.
    /// </summary>
    public static GestureLibrary Library()
    {
        var lib = new GestureLibrary();
        foreach (var p in Patterns) lib.AddPattern(p);
        return lib;
    }
}
