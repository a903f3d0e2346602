/*
 * Plays the whole route from finger to dead enemy: scripted pointer input draws a rune, the game
 * recognises it, casts the spell and kills the stickman of that rune. The setup copies the content
 * folder and edits level 1, so the booted game meets a runed stickman as its first enemy. The
 * stroke comes from the same rune files the content holds, scaled to the screen. The test then
 * waits in stages, first for the enemy to become the goal, then for the cast, then for the death.
 */
using System.Numerics;
using System.Text.Json;
using Hexloom.Engine;

namespace Hexloom.Game.Tests.Spells;

/// <summary>A rune drawn with the finger in the real "Game" scene, headless, at a runed creature of a level.</summary>
public class RuneDrawingGameTests
{
    /// <summary>The repository's content with level 1's test enemy swapped for a Stickman carrying <paramref name="rune"/>.</summary>
    private static Engine.Storage.ContentLoader RunedStickmanLevel(GameFixture f, string rune)
    {
        // The copy lives under the fixture's data path, so the edit below never touches the
        // repository's own level.
        var root = Path.Combine(f.DataPath, "content");
        var repo = GameFixture.TestContent.Root;
        foreach (var dir in new[] { "Levels", "Runes", "Spells", "Fonts" })
        {
            Directory.CreateDirectory(Path.Combine(root, dir));
            // GetFiles lists only the top level of each folder; nothing in subfolders is copied.
            foreach (var file in Directory.GetFiles(Path.Combine(repo, dir))) File.Copy(file, Path.Combine(root, dir, Path.GetFileName(file)));
        }
        var level = Path.Combine(root, "Levels", "Level_1.json");
        var json = File.ReadAllText(level);
        const string plain = "\"archetype\": \"TestEnemy\", \"position\": [0, 0, 14], \"rotation\": [0, 180, 0], \"values\": { \"hitPoints\": 1 }";
        // Replace returns the text unchanged when it finds no match, and the test would then meet
        // the plain enemy. This check makes such a mismatch fail here, where the cause is plain.
        Assert.Contains(plain, json);
        // Doubled braces in an interpolated string print as single ones, so the JSON object stays
        // well formed around the rune name.
        File.WriteAllText(level, json.Replace(plain, $"\"archetype\": \"Stickman\", \"position\": [0, 0, 14], \"rotation\": [0, 180, 0], \"values\": {{ \"rune\": \"{rune}\" }}"));
        return new Engine.Storage.ContentLoader(root);
    }

    /// <summary>The first stroke of the rune's first template in content/Runes (0..100 units), laid over the play area.</summary>
    private static List<Vector2> RuneStroke(string rune)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameFixture.TestContent.Root, "Runes", rune + ".json")));
        var stroke = doc.RootElement.GetProperty("templates")[0].GetProperty("strokes")[0];
        // Template units are centred on 50 and scaled by 2.4, so 0..100 becomes 240 pixels: x runs
        // from 150 to 390 and y from 440 to 680.
        var centre = new Vector2(270, 560);
        return stroke.EnumerateArray()
            .Select(p => centre + (new Vector2(p[0].GetSingle(), p[1].GetSingle()) - new Vector2(50f)) * 2.4f)
            .ToList();
    }

    /// <summary>
    /// Only queues the gesture; it is played as the world runs afterwards. The release repeats the
    /// last point, so the stroke ends where it was drawn.
    /// </summary>
    private static void Draw(ScriptedInput input, IReadOnlyList<Vector2> points)
    {
        input.Press(points[0]);
        foreach (var p in points.Skip(1)) input.MoveTo(p);
        input.Release(points[^1]);
    }

    [Theory]
    [InlineData(SpellType.Lightnings, "Bolt")]
    [InlineData(SpellType.Ice, "Up")]
    public void A_rune_drawn_at_a_runed_stickman_after_its_spell_opens_casts_it_and_kills_the_stickman(SpellType spell, string rune)
    {
        using var f = new GameFixture();
        var input = new ScriptedInput();
        var w = f.BootGame(RunedStickmanLevel(f, rune), input: input);
        var game = GameStartup.Instance!;
        // The tap needs frames to be delivered, hence the short run before the barrier is opened
        // by a direct call instead of a drawn cut.
        input.Tap(new Vector2(270, 600));
        TestWorld.Run(w, 3 * TestWorld.Frame);
        ((Barrier)game.LevelHandler.CurrentLevel!.StartBarrier!).OnSlicing();
        var enemy = game.LevelHandler.CurrentLevel!.Owner.FindChild("enemy1")!.GetComponent<Enemy>()!;
        // Drawing has to wait until the stickman is the current goal, as the character must first
        // get to it.
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.PlayingState.CurrentTask?.CurrentGoal() == enemy, 15f), "the run never reached the stickman");
        var runed = enemy.Owner.GetComponent<EnemyRuned>()!;
        Assert.Equal(rune, runed.Rune.Id);

        // Opened only now, during play, so the test also shows that a newly opened spell can be
        // drawn without reloading the level.
        game.SpellCaster!.OpenSpell(spell);
        TestWorld.Run(w, 2 * TestWorld.Frame);
        string? cast = null;
        // Keeps the first name only, and is attached before the stroke is queued so that no cast
        // is missed.
        game.SpellCaster.SpellCast += name => cast ??= name;
        Draw(input, RuneStroke(rune));

        // Separate waits tell two failures apart: no cast within 1 s points at the recognition, no
        // death within 4 s at the spell.
        Assert.True(TestWorld.RunUntil(w, () => cast != null, 1f), "the drawn rune cast nothing");
        Assert.True(TestWorld.RunUntil(w, () => enemy.IsReached, 4f), "the spell never killed the stickman");
        Assert.False(runed.IsAlive);
        Assert.True(enemy.MeshHandler!.IsSliced);
    }
}
