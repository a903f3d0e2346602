/*
 * These tests follow a level from JSON text to playable copy. LevelValidator turns text into a
 * list of faults, LevelLibrary.GetTemplate returns a built template or null with the faults
 * logged, and World.Instantiate makes independent copies of a template. The shipped levels and the
 * test content cover the accepting side. Good is a valid baseline that the rejection cases damage
 * by text replacement, and a seeded mutation loop covers input that nobody wrote by hand.
 */
using Hexloom.Content;
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Content;

public class LevelTemplateTests
{
    /// <summary>
    /// Includes test archetypes such as TestEnemy, which Good places. The default registry lacks
    /// them, so Good would not validate against it.
    /// </summary>
    private static readonly ArchetypeRegistry Registry = TestArchetypes.Create();

    [Fact]
    public void EveryTemplateUnderContent_IsValidAndBuilds()
    {
        using var f = new GameFixture();
        var content = GameFixture.RepoContent;
        var names = content.List("Levels", ".json").ToList();
        // A known name guards against an empty listing, with which the loop below would check
        // nothing.
        Assert.Contains("Levels/Level_1", names);
        var w = f.NewWorld();
        // The game's own archetypes only: a shipped level cannot place a test-only one.
        var game = ArchetypeRegistry.CreateDefault();
        Assert.Null(game.Find("TestEnemy"));
        Assert.Null(game.Find("TestGoal"));
        // One library serves the whole loop, and its Exists also answers whether a bonus level
        // named by a portal is there.
        var library = new LevelLibrary(w, content, game);
        foreach (var name in names)
        {
            // Validating separately from building means a failure prints the faults themselves
            // instead of only a null template. Names are listed without their extension, so it is
            // added back here.
            var faults = LevelValidator.Validate(name + ".json", content.ReadText(name, ".json")!, game, library.Exists);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            var template = library.GetTemplate(name);
            Assert.NotNull(template);
            var level = template!.GetComponent<Level>()!;
            Assert.NotNull(level.StartPoint);
            Assert.NotNull(level.StartBarrier);
            Assert.NotEmpty(level.TasksHandler!.Tasks);
        }
        Assert.True(library.CountMainLevels() >= 3);
        // A build can return a template and still log an error, so the log is checked once every
        // level has been built.
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Template_PlacesArchetypesWithTheirValuesAndLinksGoalsById()
    {
        using var f = new GameFixture();
        var w = f.NewWorld();
        var level = new LevelLibrary(w, GameFixture.TestContent).GetTemplate("Levels/Level_1")!.GetComponent<Level>()!;
        var enemy = level.Owner.FindChild("enemy1")!;
        Assert.Equal(new System.Numerics.Vector3(0, 0, 14), enemy.Transform.LocalPosition);
        // A half turn can be read back as 180 or -180. Wrapping brings both to 180 before
        // comparing to three decimals.
        Assert.Equal(180f, MathUtil.Wrap360(enemy.Transform.LocalEulerAngles.Y), 3);
        var tasks = level.TasksHandler!.Tasks;
        Assert.Equal(TaskType.Kill, tasks[1].TaskType);
        // An id in a task's goals resolves to the goal component on that object, not to the object
        // itself.
        Assert.Same(enemy.GetComponent<TestEnemy>(), tasks[1].Goals.Single());
        Assert.Equal(3f, ((Barrier)level.StartBarrier!).Width);
        var waypoint = level.Owner.FindChild("toEnemy")!.GetComponent<Waypoint>()!;
        // The waypoint's path becomes an object of its own, carrying both the points and the
        // component that follows them.
        Assert.Equal(3, waypoint._followingHandlerObj!.GetComponent<PathPoints>()!.Points.Count);
        Assert.NotNull(waypoint._followingHandlerObj.GetComponent<SplineFollowing>());

        // Instances are independent copies whose references point into themselves.
        var a = w.Instantiate(level.Owner);
        var b = w.Instantiate(level.Owner);
        var la = a.GetComponent<Level>()!;
        // If copying left references pointing at the template, the start barrier would be the
        // template's and not the one found inside this copy.
        Assert.Same(a.FindChild("barrier")!.GetComponent<Barrier>(), la.StartBarrier);
        Assert.NotSame(la.TasksHandler, b.GetComponent<Level>()!.TasksHandler);
        Assert.Same(a.FindChild("enemy1")!.GetComponent<TestEnemy>(), la.TasksHandler!.Tasks[1].Goals[0]);
    }

    /// <summary>
    /// The rows below search this text literally, so its spacing and quotes must stay in step with
    /// them. The null goal is deliberate and valid. Levels/Bonus_X exists only because the lookup
    /// passed to the validator says so.
    /// </summary>
    private const string Good = """
    {
      "objects": [
        { "id": "start", "archetype": "StartPoint" },
        { "id": "barrier", "archetype": "Barrier" },
        { "id": "wp", "archetype": "Waypoint", "values": { "path": "p" } },
        { "id": "enemy", "archetype": "TestEnemy" },
        { "id": "crate", "archetype": "Crate" },
        { "id": "portal", "archetype": "Portal", "values": { "path": "p", "bonusLevel": "Levels/Bonus_X" } }
      ],
      "paths": [ { "id": "p", "points": [[0,0,0],[0,0,1]] } ],
      "startPoint": "start",
      "startBarrier": "barrier",
      "tasks": [ { "type": "ReachPoint", "goals": ["wp", null] }, { "type": "Kill", "goals": ["enemy"] } ]
    }
    """;

    /// <summary>
    /// Each row gives the text to find, its replacement and part of the expected fault. In the path
    /// length row each point is within 10000 m, but the way from 0 to 4000 and back to -4000 adds
    /// up to 4000 + 8000 = 12000 m. "malformed JSON" also covers text that parses but does not fit
    /// the model, such as the task type "Slay" or the key "taskz".
    /// </summary>
    [Theory]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Dragon\"", "unknown archetype 'Dragon'")]
    [InlineData("\"goals\": [\"enemy\"]", "\"goals\": [\"ghost\"]", "'ghost', which names nothing")]
    [InlineData("\"goals\": [\"enemy\"]", "\"goals\": [\"wp\"]", "a Kill task cannot take")]
    [InlineData("\"goals\": [\"wp\", null]", "\"goals\": [\"crate\"]", "a ReachPoint task cannot take")]
    [InlineData("\"startBarrier\": \"barrier\",", "", "start barrier is missing")]
    [InlineData("\"startBarrier\": \"barrier\"", "\"startBarrier\": \"crate\"", "not a goal")]
    [InlineData("\"startBarrier\": \"barrier\"", "\"startBarrier\": \"nowhere\"", "start barrier 'nowhere' names nothing")]
    [InlineData("\"startPoint\": \"start\"", "\"startPoint\": \"nope\"", "start point 'nope' names nothing")]
    [InlineData("\"values\": { \"path\": \"p\" }", "\"values\": { \"path\": \"q\" }", "names no path 'q'")]
    [InlineData("Levels/Bonus_X", "Levels/Bonus_Missing", "names no level template")]
    [InlineData("\"id\": \"crate\"", "\"id\": \"enemy\"", "'enemy' is used twice")]
    [InlineData("\"type\": \"Kill\"", "\"type\": \"Slay\"", "malformed JSON")]
    [InlineData("\"tasks\"", "\"taskz\"", "malformed JSON")]
    [InlineData("[0,0,1]]", "[0,0,3e38]]", "path 'p' has a point beyond 10000 m")]
    [InlineData("[0,0,1]]", "[0,0,4000],[0,0,-4000]]", "path 'p' is 12000 m long")]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Crate\", \"position\": [0, 0, 20000]", "object 'crate': position is beyond")]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Crate\", \"rotation\": [0, 1e9, 0]", "object 'crate': rotation is beyond")]
    [InlineData("\"archetype\": \"TestEnemy\"", "\"archetype\": \"TestEnemy\", \"values\": { \"speed\": 1e30 }", "object 'enemy': value 'speed' is 1E+30, outside 0..20")]
    [InlineData("\"archetype\": \"TestEnemy\"", "\"archetype\": \"TestEnemy\", \"values\": { \"speed\": -5 }", "value 'speed' is -5, outside")]
    [InlineData("\"archetype\": \"TestEnemy\"", "\"archetype\": \"TestEnemy\", \"values\": { \"speed\": \"fast\" }", "value 'speed' must be a number")]
    [InlineData("\"archetype\": \"TestEnemy\"", "\"archetype\": \"TestEnemy\", \"values\": { \"maxHP\": 3e38 }", "value 'maxHP' is")]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Crate\", \"values\": { \"coinsReward\": 2147483647 }", "value 'coinsReward' is 2147483647, outside 0..10000")]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Crate\", \"values\": { \"chains\": 1.5 }", "value 'chains' must be a whole number")]
    [InlineData("\"archetype\": \"Crate\"", "\"archetype\": \"Crate\", \"values\": { \"width\": 0 }", "value 'width' is 0, outside")]
    [InlineData("]\n}", "]", "malformed JSON")]
    public void Validator_RejectsABadTemplateNamingTheFileAndTheFault(string from, string to, string fault)
    {
        // The undamaged text must pass with the same registry and lookup, so that any later fault
        // comes from the replacement alone.
        Assert.Empty(LevelValidator.Validate("Levels/Level_9.json", Good, Registry, n => n == "Levels/Bonus_X"));
        var bad = Good.Replace(from, to);
        // Catches a row whose search text no longer occurs in Good; Replace would then return the
        // text unchanged.
        Assert.NotEqual(Good, bad);
        var faults = LevelValidator.Validate("Levels/Level_9.json", bad, Registry, n => n == "Levels/Bonus_X");
        // Further faults are allowed, but a single message must carry both the file name and the
        // expected text.
        Assert.Contains(faults, m => m.StartsWith("Levels/Level_9.json: ") && m.Contains(fault));
    }

    [Fact]
    public void NullListsInAValidTemplate_BuildAsEmpty()
    {
        using var f = new GameFixture();
        var root = Path.Combine(f.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // Null stands in three places where a collection could be: an object's values, the paths
        // and a task's goals.
        File.WriteAllText(Path.Combine(root, "Levels", "Level_1.json"), """
            { "objects": [ { "id": "s", "archetype": "StartPoint" }, { "id": "b", "archetype": "Barrier", "values": null } ],
              "paths": null, "startPoint": "s", "startBarrier": "b", "tasks": [ { "type": "None", "goals": null } ] }
            """);
        var level = new LevelLibrary(f.NewWorld(), new Hexloom.Engine.Storage.ContentLoader(root)).GetTemplate("Levels/Level_1")!.GetComponent<Level>()!;
        Assert.Empty(level.TasksHandler!.Tasks[0].Goals);
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Makes 500 damaged variants of one level. Each must either come back as null or build and
    /// instantiate; an exception anywhere fails the test.
    /// </summary>
    [Fact]
    public void MutatedTemplates_AreRefusedOrBuiltButNeverThrow()
    {
        using var f = new GameFixture();
        var root = Path.Combine(f.DataPath, "content");
        var levels = Directory.CreateDirectory(Path.Combine(root, "Levels")).FullName;
        var text = File.ReadAllText(Path.Combine(GameFixture.TestContent.Root, "Levels", "Level_3.json"));
        // The bonus level is copied undamaged, so a variant that still names it can be accepted.
        File.Copy(Path.Combine(GameFixture.TestContent.Root, "Levels", "BonusLevel_1.json"), Path.Combine(levels, "BonusLevel_1.json"));
        // Values of the wrong type, stray punctuation and a number beyond float range make some
        // variants break the syntax and others only the meaning.
        string[] tokens = ["null", "[]", "{}", "\"\"", "0", "-1e39", "\"Portal\"", "\"Levels/Level_1\"", ",", "]", "}", "\"x\""];
        // The fixed seed makes every run try the same variants, so a failure can be repeated.
        var rng = new Random(7);
        var w = f.NewWorld();
        int built = 0;
        for (int n = 0; n < 500; n++)
        {
            var chars = text.ToCharArray().ToList();
            // The upper bound is exclusive, so each variant gets one to three edits.
            for (int e = rng.Next(1, 4); e > 0; e--)
            {
                int at = rng.Next(chars.Count);
                // Removes 0 to 11 characters, cut short at the end of the text: at position 95 of
                // 100, a roll of 9 removes 5. A length of 0 makes the edit a pure insertion.
                int len = Math.Min(rng.Next(0, 12), chars.Count - at);
                chars.RemoveRange(at, len);
                chars.InsertRange(at, tokens[rng.Next(tokens.Length)]);
            }
            // Each variant has its own file name. The first is Level_1, so a later variant that
            // received the "Levels/Level_1" token names a file that exists.
            File.WriteAllText(Path.Combine(levels, $"Level_{n + 1}.json"), new string(chars.ToArray()));
            // A new library per round starts without templates from earlier rounds.
            var library = new LevelLibrary(w, new Hexloom.Engine.Storage.ContentLoader(root));
            var template = library.GetTemplate($"Levels/Level_{n + 1}");
            if (template == null) continue;
            built++;
            var level = template.GetComponent<Level>()!;
            Assert.NotNull(level.StartPoint);
            // Copying is part of the test, since a template might build and still fail when its
            // references are carried over.
            w.Instantiate(template);
        }
        // Both ends are inclusive, so at least one variant must be built and at least one refused.
        // Otherwise one of the two outcomes would go untested.
        Assert.InRange(built, 1, 499);
    }

    [Fact]
    public void InvalidTemplate_IsRefusedWithItsFaultsLogged()
    {
        using var f = new GameFixture();
        var root = Path.Combine(f.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        File.WriteAllText(Path.Combine(root, "Levels", "Level_1.json"), Good.Replace("\"archetype\": \"Crate\"", "\"archetype\": \"Dragon\""));
        var w = f.NewWorld();
        var library = new LevelLibrary(w, new Hexloom.Engine.Storage.ContentLoader(root));
        // Refusal is a null return, not an exception, so callers have to check for it.
        Assert.Null(library.GetTemplate("Levels/Level_1"));
        Assert.Contains(f.Sink.Messages(LogLevel.Error), m => m.Contains("Levels/Level_1.json") && m.Contains("Dragon"));
        // A name that climbs out of the content root also gives null.
        Assert.Null(library.GetTemplate("../Levels/Level_1"));
    }
}
