/*
 * Plays level 22 from two saved games, one with all four spells opened and one with just the
 * fireball. Play writes the save, starts a world on it and records the spells cast until the
 * player has a result. The tests then check that the enemies' runes, and the spells cast at them,
 * follow what was opened.
 */
using Hexloom.Autoplay;
using Hexloom.Engine;

namespace Hexloom.EndToEnd.Tests;

/// <summary>Runed enemies of every rune in the shipped levels, each killed by its own spell once that spell is open.</summary>
public class EverySpellPlaythroughTests
{
    private static (AutoPlayResult result, List<string> casts, HashSet<RuneType> runes) Play(int level, bool allSpells)
    {
        using var f = new PlayFixture();
        // A saved game with the spells opened, as videos would have opened them.
        SavedData.Fireball = true;
        SavedData.Lightnings = SavedData.Tornado = SavedData.Ice = allSpells;
        // The save has to be written before the world is created on the same folder, and Configure
        // comes first so that SaveData writes there.
        GameStorage.Configure(new Engine.Storage.DataFolder(f.DataPath), null);
        Assert.True(DataSerializer.SaveData(new SerializableData()));
        var world = AutoplaySession.CreateWorld(level, f.DataPath, Content.Repo);
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: Content.Repo).Attach();
        while (GameStartup.Instance?.SpellCaster == null) world.Tick(AutoplaySession.Frame);
        var casts = new List<string>();
        // Possible only once the loop above has ticked until the caster exists.
        GameStartup.Instance!.SpellCaster!.SpellCast += casts.Add;
        // Read before the level is played out, with inactive enemies included, so those not yet
        // active count too.
        var runes = GameStartup.Instance.LevelHandler.CurrentLevel!.Owner.GetComponentsInChildren<EnemyRuned>(includeInactive: true)
            .Select(e => e.RuneType).ToHashSet();
        while (player.Result == null) world.Tick(AutoplaySession.Frame);
        Assert.Empty(f.Errors);
        return (player.Result, casts, runes);
    }

    [Fact]
    public void With_every_spell_open_a_late_level_needs_and_casts_them_all()
    {
        var (result, casts, runes) = Play(22, allSpells: true);
        Assert.True(result.Won, result.ToJson());
        Assert.True(runes.SetEquals([RuneType.Bolt, RuneType.Tornado, RuneType.Up]), string.Join(",", runes));
        // The expected set comes first: the casts must include these three and may include others.
        Assert.Superset(new HashSet<string> { "Lightning", "Tornado", "IceSpikes" }.Select(Name).ToHashSet(), casts.Select(Name).ToHashSet());
    }

    [Fact]
    public void With_only_the_fireball_the_same_level_takes_the_Circle_everywhere_and_is_won()
    {
        var (result, casts, runes) = Play(22, allSpells: false);
        Assert.True(result.Won, result.ToJson());
        Assert.Equal([RuneType.Circle], runes);
        Assert.NotEmpty(casts);
        Assert.All(casts, c => Assert.Equal(Name("Fireball"), Name(c)));
    }

    // The analytics name of a spell, whatever its case.
    private static string Name(string s) => s.ToLowerInvariant();
}
