/*
 * Covers loading the spell catalogue and the unlock state that SpellCaster keeps over it. Saved
 * flags and progress are written first, because the caster takes them in when constructed. The
 * tests then add progress, mark spells filled or open them, and compare the caster with what
 * reached SavedData and GameStorage. A spell can go from unlocking to filled to opened, or be
 * opened directly. When a GestureRecognizer is given, its patterns follow the opened spells.
 */
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Storage;

namespace Hexloom.Game.Tests.Spells;

public class SpellCasterTests
{
    /// <summary>
    /// Calls Load again for each caller instead of sharing an array, because a test writes to the
    /// records it gets and a shared array would carry that change elsewhere.
    /// </summary>
    private static SpellData[] Catalogue() => SpellLibrary.Load(GameFixture.RepoContent, withSprites: false);

    [Fact]
    public void The_catalogue_pairs_each_spell_with_its_rune_and_opens_one_every_few_levels()
    {
        var spells = Catalogue();
        // The order matters beyond this test: it decides which spell is unlocked next, and other
        // tests index SpellDatas by it.
        Assert.Equal([SpellType.Fireball, SpellType.Lightnings, SpellType.Tornado, SpellType.Ice], spells.Select(s => s.SpellType));
        foreach (var s in spells)
        {
            Assert.Equal(SpellCaster.RuneOf(s.SpellType), s.RuneType);
            Assert.Equal(s.RuneType.ToString(), s.Rune.Id);
            Assert.NotEmpty(s.Rune.Templates);
            // Rounds up, since a started level counts whole: 34 per level gives 2.94, so 3 levels.
            // The range rejects 100 per level, which takes 1, and 14, which takes 8.
            int levels = (int)Math.Ceiling(100.0 / s.ProgressPerLevel);
            Assert.InRange(levels, 2, 7);
        }
    }

    /// <summary>
    /// Each row breaks one thing: a pattern that does not exist, an extra member, a color of two
    /// numbers, an unknown spell type.
    /// </summary>
    [Theory]
    [InlineData("{\"spells\":[{\"spellType\":\"Fireball\",\"runeType\":\"Circle\",\"pattern\":\"Runes/Nope\",\"name\":\"F\",\"color\":[1,1,1,1],\"progressPerLevel\":30}]}", "Runes/Nope")]
    [InlineData("{\"spells\":[{\"spellType\":\"Fireball\",\"runeType\":\"Circle\",\"pattern\":\"Runes/Circle\",\"name\":\"F\",\"color\":[1,1,1,1],\"progressPerLevel\":30,\"mana\":3}]}", "malformed")]
    [InlineData("{\"spells\":[{\"spellType\":\"Fireball\",\"runeType\":\"Circle\",\"pattern\":\"Runes/Circle\",\"name\":\"F\",\"color\":[1,1],\"progressPerLevel\":30}]}", "color")]
    [InlineData("{\"spells\":[{\"spellType\":\"Meteor\",\"runeType\":\"Circle\",\"pattern\":\"Runes/Circle\",\"name\":\"F\",\"color\":[1,1,1,1],\"progressPerLevel\":30}]}", "malformed")]
    public void A_bad_catalogue_is_refused_with_its_fault(string json, string fault)
    {
        using var f = new GameFixture();
        var root = Path.Combine(f.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Spells"));
        Directory.CreateDirectory(Path.Combine(root, "Runes"));
        // The temporary root holds Circle as its only rune, so Runes/Nope cannot resolve while the
        // other rows name a pattern that exists.
        File.Copy(Path.Combine(GameFixture.RepoContent.Root, "Runes", "Circle.json"), Path.Combine(root, "Runes", "Circle.json"));
        File.WriteAllText(Path.Combine(root, "Spells", "Spells.json"), json);
        var e = Assert.Throws<InvalidDataException>(() => SpellLibrary.Load(new ContentLoader(root), withSprites: false));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_fresh_install_has_no_spell_open_gives_the_recognizer_nothing_and_unlocks_the_first()
    {
        using var f = new GameFixture();
        var recognizer = new SpellWorld(f).World.CreateObject("R").AddComponent<GestureRecognizer>();
        var caster = new SpellCaster(Catalogue(), recognizer);
        Assert.False(caster.SpellOpened);
        Assert.Equal(SpellType.Fireball, caster.NextSpellToUnlock);
        Assert.Equal(0, caster.SpellProgress);
        Assert.Empty(recognizer.Patterns);
        // With nothing to compare, even a perfect circle is no rune: the stroke cuts.
        Assert.Same(RecognitionResult.Empty, recognizer.Recognize(SpellWorld.Drawing(caster.SpellDatas[0].Rune)));
    }

    [Fact]
    public void Progress_80_plus_40_fills_the_spell_stores_its_key_and_chooses_the_next()
    {
        using var f = new GameFixture();
        SavedData.SpellProgress = 80;
        var spells = Catalogue();
        // Overrides the catalogue's step so that 80 + 40 = 120 crosses 100. The spare 20 is
        // dropped: progress restarts at 0 for the next spell.
        spells[0]._progressPerLevel = 40;
        var caster = new SpellCaster(spells);
        Assert.Equal(80, caster.SpellProgress);

        caster.AddSpellUnlockProgress();

        Assert.True(spells[0].ProgressFilled);
        Assert.False(spells[0].Opened);
        Assert.Equal(1, GameStorage.Settings.GetInt("FireballProgressFilled"));
        Assert.Equal(0, caster.SpellProgress);
        Assert.Equal(0, SavedData.SpellProgress);
        Assert.Equal(SpellType.Lightnings, caster.NextSpellToUnlock);

        // Next start: the filled spell is skipped, it waits for the player to open it.
        var again = new SpellCaster(Catalogue());
        Assert.True(again.SpellDatas[0].ProgressFilled);
        Assert.Equal(SpellType.Lightnings, again.NextSpellToUnlock);
    }

    [Fact]
    public void Progress_below_100_only_adds_and_is_saved()
    {
        using var f = new GameFixture();
        var caster = new SpellCaster(Catalogue());
        caster.AddSpellUnlockProgress();
        caster.AddSpellUnlockProgress();
        // Two steps of 34 from the catalogue; this number has to change if the first spell's
        // progressPerLevel does.
        Assert.Equal(68, caster.SpellProgress);
        Assert.Equal(68, SavedData.SpellProgress);
        Assert.Equal(SpellType.Fireball, caster.NextSpellToUnlock);
    }

    [Fact]
    public void Opening_a_filled_spell_makes_it_castable_saves_it_and_flags_the_rune_hint()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        // The progress file is checked in this test, in a world that has a DataControl; other
        // tests open spells without one.
        w.World.CreateObject("DataControl").AddComponent<DataControl>();
        var caster = new SpellCaster(Catalogue());
        // Filling Fireball first moves the target to Lightnings, so the opening below acts on a
        // spell that is no longer the target.
        caster.MarkSpellProgressFilled(SpellType.Fireball);
        Assert.Equal(SpellType.Lightnings, caster.NextSpellToUnlock);

        caster.OpenSpell(SpellType.Fireball);

        Assert.True(caster.IsSpellOpened(SpellType.Fireball));
        Assert.True(caster.SpellOpened);
        Assert.True(caster.NewSpellAvailable);
        Assert.Equal(RuneType.Circle, caster.NewRuneTypeAvailable);
        Assert.True(SavedData.Fireball);
        Assert.True(File.Exists(f.ProgressPath));
        // Not the spell being unlocked: the unlock target stays.
        Assert.Equal(SpellType.Lightnings, caster.NextSpellToUnlock);
    }

    [Fact]
    public void Opening_the_spell_being_unlocked_moves_on_to_the_next()
    {
        using var f = new GameFixture();
        SavedData.SpellProgress = 50;
        var caster = new SpellCaster(Catalogue());
        // Fireball is the target here, so opening it also discards the 50 saved progress instead
        // of carrying it over to Lightnings.
        caster.OpenSpell(SpellType.Fireball);
        Assert.Equal(SpellType.Lightnings, caster.NextSpellToUnlock);
        Assert.Equal(0, caster.SpellProgress);
    }

    [Fact]
    public void With_every_spell_open_or_filled_there_is_nothing_to_unlock_and_progress_does_nothing()
    {
        using var f = new GameFixture();
        // Three spells are open and the fourth is only filled; both states take a spell out of the
        // unlock order. With no target left, adding progress must cope with a null SpellToUnlock.
        SavedData.Fireball = SavedData.Lightnings = SavedData.Tornado = true;
        SavedData.SaveSpellProgressFilled(SpellType.Ice);
        var caster = new SpellCaster(Catalogue());
        Assert.Equal(SpellType.None, caster.NextSpellToUnlock);
        Assert.Null(caster.SpellToUnlock);
        caster.AddSpellUnlockProgress();
        Assert.Equal(0, caster.SpellProgress);
    }

    [Fact]
    public void A_second_spell_opened_is_recognised_at_once_without_a_restart()
    {
        using var f = new GameFixture();
        var w = new SpellWorld(f);
        var recognizer = w.World.CreateObject("R").AddComponent<GestureRecognizer>();
        SavedData.Fireball = true;
        var caster = new SpellCaster(Catalogue(), recognizer);
        var bolt = caster.SpellDatas[1].Rune;
        Assert.Equal(["Circle"], recognizer.Patterns.Select(p => p.Id));
        Assert.NotEqual("Bolt", recognizer.Recognize(SpellWorld.Drawing(bolt)).Pattern.Id);

        caster.OpenSpell(SpellType.Lightnings);

        // The recognizer and the drawing are the same as before, so only the pattern added by
        // OpenSpell can change the answer.
        var answer = recognizer.Recognize(SpellWorld.Drawing(bolt));
        Assert.Equal("Bolt", answer.Pattern.Id);
        Assert.Equal(SpellType.Lightnings, caster.SpellDataByGestureID(answer.Pattern.Id).SpellType);
    }

    /// <summary>
    /// No spell is open in this fixture, yet Circle finds Fireball, so the lookup covers the whole
    /// catalogue and not just castable spells. A miss returns a blank record instead of null.
    /// </summary>
    [Theory]
    [InlineData("Circle", SpellType.Fireball)]
    [InlineData("circle", SpellType.None)]
    [InlineData("", SpellType.None)]
    [InlineData("Square", SpellType.None)]
    public void Gesture_ids_match_case_sensitively_and_an_unknown_id_is_the_blank_record(string id, SpellType expected)
    {
        using var f = new GameFixture();
        var caster = new SpellCaster(Catalogue());
        var d = caster.SpellDataByGestureID(id);
        Assert.Equal(expected, d.SpellType);
        Assert.Equal(expected == SpellType.None, d.IsBlank);
        Assert.Equal(expected != SpellType.None, caster.TryGetSpellColor(id, out _));
    }
}
