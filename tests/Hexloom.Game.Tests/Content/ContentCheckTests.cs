/*
 * Each fault case damages a throwaway copy of the levels, runes and spells, runs
 * ContentCheck.Validate on it and looks for the expected text among the returned problems.
 * ContentCopy owns the temporary folder and supplies the edit, check and clean-up steps, so the
 * repository's own content is only read. The string naming a fault ties a row of Faults to a
 * branch of the switch in AFault_IsListedWithItsFile.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hexloom.Content;
using Hexloom.Engine.Storage;

namespace Hexloom.Game.Tests.Content;

/// <summary>A content folder is checked whole before the game starts on it; every fault names its file and field.</summary>
public class ContentCheckTests
{
    /// <summary>A copy of the shipped levels, runes and spells (no fonts) that a case may damage.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so the folder exists when copying
        /// starts. Its name is unique, which keeps cases apart.
        /// </summary>
        public string Root { get; } = Directory.CreateTempSubdirectory("hexloom-check-content-").FullName;

        public ContentCopy()
        {
            var repo = GameFixture.RepoContent.Root;
            foreach (var folder in new[] { "Levels", "Runes", "Spells" })
                foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, folder)))
                {
                    Directory.CreateDirectory(Path.Combine(Root, folder));
                    File.Copy(file, Path.Combine(Root, folder, Path.GetFileName(file)));
                }
        }

        public string PathOf(string relative) => Path.Combine(Root, relative);

        /// <summary>
        /// The file is parsed, changed in place and written back whole, so the result is still
        /// well-formed JSON and only its content can be at fault.
        /// </summary>
        public void Edit(string relative, Action<JsonNode> edit)
        {
            var node = JsonNode.Parse(File.ReadAllText(PathOf(relative)))!;
            edit(node);
            File.WriteAllText(PathOf(relative), node.ToJsonString());
        }

        public List<string> Check() => ContentCheck.Validate(new ContentLoader(Root));

        /// <summary>
        /// A failed delete must not fail a case, but only IOException is swallowed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheShippedContent_HasNoProblem() => Assert.Empty(ContentCheck.Validate(GameFixture.RepoContent));

    /// <summary>
    /// The switch has no default branch, so a label without a matching case leaves the copy
    /// undamaged and its row fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "missing level", "Levels/Level_5.json: missing" },
        { "spell without pattern", "Spells/Spells.json spell 1 (Lightnings): \"pattern\" is missing" },
        { "null spell", "Spells/Spells.json spell 0 is null" },
        { "rune of one point", "pattern 'Runes/Bolt'" },
        { "rune of a million points", "more than 4096 points" },
        { "level speed", "Levels/Level_10.json: object" },
        { "level fifo", "Levels/Level_3.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFault_IsListedWithItsFile(string fault, string expected)
    {
        using var c = new ContentCopy();
        switch (fault)
        {
            case "missing level": File.Delete(c.PathOf("Levels/Level_5.json")); break;
            case "spell without pattern": c.Edit("Spells/Spells.json", n => n["spells"]![1]!.AsObject().Remove("pattern")); break;
            case "null spell": c.Edit("Spells/Spells.json", n => n["spells"]![0] = null); break;
            case "rune of one point":
                c.Edit("Runes/Bolt.json", n =>
                {
                    // Three coincident points have a count but no extent. The array is parsed
                    // afresh for each template because a JsonNode can have only one parent.
                    foreach (var t in n["templates"]!.AsArray()) t!["strokes"] = JsonNode.Parse("[[[5,5],[5,5],[5,5]]]");
                });
                break;
            case "rune of a million points":
                // Coordinates stay within 0..99 and 0..36 (i = 137 gives [37,26]), so the number
                // of points is what is wrong.
                var points = string.Join(",", Enumerable.Range(0, 1_000_000).Select(i => $"[{i % 100},{i % 37}]"));
                File.WriteAllText(c.PathOf("Runes/Bolt.json"), $"{{\"id\":\"Bolt\",\"templates\":[{{\"name\":\"big\",\"strokes\":[[{points}]]}}]}}");
                break;
            case "level speed":
                c.Edit("Levels/Level_10.json", n =>
                {
                    foreach (var o in n["objects"]!.AsArray())
                        if (o!["values"]?["speed"] != null) o["values"]!["speed"] = 1e30;
                });
                break;
            case "level fifo":
                File.Delete(c.PathOf("Levels/Level_3.json"));
                // Opening a pipe that has no writer blocks, so the check has to report it without
                // waiting on a read. mkfifo refuses an existing path, hence the delete first.
                using (var mk = Process.Start("mkfifo", c.PathOf("Levels/Level_3.json"))!) mk.WaitForExit();
                break;
        }
        var problems = c.Check();
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AGapInTheLevels_StopsTheGameFromSilentlyPlayingAnotherTemplate()
    {
        using var c = new ContentCopy();
        File.Delete(c.PathOf("Levels/Level_2.json"));
        File.Delete(c.PathOf("Levels/Level_3.json"));
        var problems = c.Check();
        // Text from " (" onward is cut off before comparing. Equal also fixes the order and rules
        // out further problems.
        Assert.Equal(["Levels/Level_2.json: missing", "Levels/Level_3.json: missing"], problems.Select(p => p[..p.IndexOf(" (", StringComparison.Ordinal)]));
    }
}
