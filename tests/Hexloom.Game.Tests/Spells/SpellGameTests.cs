/*
 * Plays spells through a booted game and checks what reaches the enemy, the saved progress and the
 * drawing mode. Each test creates a GameFixture first, because its constructor resets SavedData
 * and DevOptions, then sets the progress or options it needs, and boots the game after that. From
 * there it scripts input or calls the caster, and ticks the world until a condition holds or a
 * time limit passes. GameStartup.Instance and FXHandler.Instance are process-wide, so they are
 * read after the boot.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.StateMachine;

namespace Hexloom.Game.Tests.Spells;

/// <summary>Runes drawn in the real "Game" scene, headless, with scripted pointer input.</summary>
public class SpellGameTests
{
    private static readonly Vector2 PlayArea = new(270, 600);

    /// <summary>
    /// The input source goes into the world at boot, so whatever a test scripts on it later drives
    /// that same world. The instance is read last because booting loads the scene and runs its
    /// first frame.
    /// </summary>
    private static (World w, ScriptedInput input, GameStartup game) Boot(GameFixture f)
    {
        var input = new ScriptedInput();
        var w = f.BootGame(input: input);
        return (w, input, GameStartup.Instance!);
    }

    /// <summary>
    /// Taps to leave the opening state, then calls OnSlicing on the start barrier directly instead
    /// of drawing a cut through it. Fails the test if PlayingState is not reached within 2 seconds.
    /// </summary>
    private static void StartRun(World w, ScriptedInput input, GameStartup game)
    {
        input.Tap(PlayArea);
        TestWorld.Run(w, 3 * TestWorld.Frame);
        ((Barrier)game.LevelHandler.CurrentLevel!.StartBarrier!).OnSlicing();
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.StateMachine.CurrentState is PlayingState, 2f));
    }

    private static TestEnemy WaitForEnemy(World w, GameStartup game, string id)
    {
        var enemy = game.LevelHandler.CurrentLevel!.Owner.FindChild(id)!.GetComponent<TestEnemy>()!;
        // CurrentTask may still be null while the player is on the way; the comparison is then
        // false and the wait goes on, for up to 15 seconds.
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.PlayingState.CurrentTask?.CurrentGoal() == enemy, 15f));
        return enemy;
    }

    /// <summary>A circle drawn with the finger around the middle of the play area.</summary>
    private static void DrawCircle(ScriptedInput input)
    {
        var c = new Vector2(270, 560);
        input.Press(c + new Vector2(0, -110));
        for (int i = 1; i <= 40; i++)
        {
            // Forty equal steps make one full turn from the pressed point: step 10 is a quarter
            // turn at (380, 560), step 20 is at (270, 670), and step 40 is back at (270, 450),
            // where the finger lifts, so the stroke is closed.
            float a = i / 40f * MathF.Tau;
            input.MoveTo(c + new Vector2(110 * MathF.Sin(a), -110 * MathF.Cos(a)));
        }
        input.Release(c + new Vector2(0, -110));
    }

    [Fact]
    public void With_no_spell_open_a_circle_drawn_at_an_enemy_is_only_a_cut()
    {
        using var f = new GameFixture();
        var (w, input, game) = Boot(f);
        StartRun(w, input, game);
        WaitForEnemy(w, game, "enemy1");
        Assert.False(game.SpellCaster!.SpellOpened);
        Assert.Equal(Hexloom.Drawing.DrawingState.Standard, game.DrawingHandler.DrawingState);
        DrawCircle(input);
        // Half a second gives a wrongly thrown fireball time to appear before the check that none
        // did.
        TestWorld.Run(w, 0.5f);
        Assert.False(FXHandler.Instance!.FireballEffect!.Owner.ActiveSelf);
    }

    [Fact]
    public void An_open_fireball_drawn_as_a_circle_at_an_enemy_flies_and_kills_it()
    {
        using var f = new GameFixture();
        // Must come after the fixture, which clears progress, and before the boot, so that the
        // game starts with the spell open.
        SavedData.Fireball = true;
        var (w, input, game) = Boot(f);
        StartRun(w, input, game);
        var enemy = WaitForEnemy(w, game, "enemy1");
        Assert.Equal(Hexloom.Drawing.DrawingState.GestureDetection, game.DrawingHandler.DrawingState);

        DrawCircle(input);
        var ball = FXHandler.Instance!.FireballEffect!;
        Assert.True(TestWorld.RunUntil(w, () => ball.Owner.ActiveSelf, 2f), "no fireball was thrown");
        // Throwing the spell ends gesture detection, so the next stroke is an ordinary cut again.
        Assert.Equal(Hexloom.Drawing.DrawingState.Standard, game.DrawingHandler.DrawingState);
        Assert.True(TestWorld.RunUntil(w, () => enemy.IsReached, 5f), "the fireball never killed the enemy");
        Assert.False(ball.Owner.ActiveSelf);
    }
}

/// <summary>
/// Covers an enemy whose rune decides which spell can kill it: a spell of another shape hits
/// without harm, the matching one kills.
/// </summary>
public class RunedEnemyGameTests
{
    /// <summary>The repository's content with level 1's enemy carrying a Bolt rune.</summary>
    private static Engine.Storage.ContentLoader BoltLevel(GameFixture f)
    {
        // The copy lives in the fixture's own data folder. The shared test content stays unchanged
        // for other tests, and the copy is deleted with the folder.
        var root = Path.Combine(f.DataPath, "content");
        void CopyDir(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        var repo = GameFixture.TestContent.Root;
        foreach (var dir in new[] { "Levels", "Runes", "Spells", "Fonts" }) CopyDir(Path.Combine(repo, dir), Path.Combine(root, dir));
        var level = Path.Combine(root, "Levels", "Level_1.json");
        var json = File.ReadAllText(level);
        const string plain = "\"archetype\": \"TestEnemy\", \"position\": [0, 0, 14], \"rotation\": [0, 180, 0], \"values\": { \"hitPoints\": 1 }";
        // Replace does nothing when the text is missing, so a reworded level file has to fail here
        // rather than leave the enemy without a rune.
        Assert.Contains(plain, json);
        // Dropping the last two characters, the space and the closing brace, reopens the values
        // object: { "hitPoints": 1 } becomes { "hitPoints": 1, "rune": "Bolt" }.
        json = json.Replace(plain, plain[..^2] + ", \"rune\": \"Bolt\" }");
        File.WriteAllText(level, json);
        return new Engine.Storage.ContentLoader(root);
    }

    [Fact]
    public void A_Bolt_runed_enemy_shows_its_glyph_survives_a_fireball_and_dies_to_lightning()
    {
        using var f = new GameFixture();
        SavedData.Fireball = SavedData.Lightnings = true;
        var input = new ScriptedInput();
        var w = f.BootGame(BoltLevel(f), input: input);
        var game = GameStartup.Instance!;
        input.Tap(new System.Numerics.Vector2(270, 600));
        TestWorld.Run(w, 3 * TestWorld.Frame);
        ((Barrier)game.LevelHandler.CurrentLevel!.StartBarrier!).OnSlicing();
        var enemy = game.LevelHandler.CurrentLevel!.Owner.FindChild("enemy1")!.GetComponent<TestEnemy>()!;
        Assert.True(TestWorld.RunUntil(w, () => game.StateHandler!.PlayingState.CurrentTask?.CurrentGoal() == enemy, 15f));
        var runed = enemy.Owner.GetComponent<EnemyRuned>()!;
        Assert.Equal("Bolt", runed.Rune.Id);
        // Compares by reference, so it holds only while Inked returns the same texture for the
        // same sprite.
        Assert.Same(RuneViewHandler.Inked(Engine.Ui.UiSprites.Default.RuneBolt).Texture, runed.RuneView!.Texture);

        // Casts by rune name, which skips drawing and recognition.
        game.SpellCaster!.CastSpell("Circle");
        var ball = FXHandler.Instance!.FireballEffect!;
        Assert.False(ball.KillTarget);
        // Waits until the ball is gone; checking the enemy while it is still in flight would prove
        // nothing.
        Assert.True(TestWorld.RunUntil(w, () => !ball.Owner.ActiveSelf, 5f));
        Assert.False(enemy.IsReached);
        Assert.True(runed.IsAlive);

        game.SpellCaster.CastSpell("Bolt");
        Assert.True(FXHandler.Instance.MagicBeam!.IsActive);
        Assert.True(TestWorld.RunUntil(w, () => enemy.IsReached, 2f));
        Assert.False(runed.IsAlive);
    }
}

public class SpellDevKeyTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void F2_opens_lightning_only_with_the_developer_keys_on(bool dev, bool opened)
    {
        using var f = new GameFixture();
        DevOptions.Enabled = dev;
        var input = new ScriptedInput();
        var w = f.BootGame(input: input);
        // Both key events are scripted before a frame runs, and the frames that follow let the
        // game take them in.
        input.KeyDown(Engine.Key.F2).KeyUp(Engine.Key.F2);
        TestWorld.Run(w, 3 * TestWorld.Frame);
        Assert.Equal(opened, GameStartup.Instance!.SpellCaster!.IsSpellOpened(SpellType.Lightnings));
        Assert.Equal(opened, SavedData.Lightnings);
    }
}
