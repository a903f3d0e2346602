namespace Hexloom.Game.Tests.Spells;

/// <summary>Starting at a later level (developer keys, the automatic player) brings the spells to where play would have.</summary>
public sealed class StartLevelSpellsTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    // Fireball 34 % a level fills at level 3 and opens by itself; Lightning 25 % fills at level 7, Tornado 20 % at 12,
    // Ice 17 % at 18, each then waiting for a video to open.
    [Theory]
    [InlineData(1, 0, SpellType.Fireball, 0, false)]
    [InlineData(3, 0, SpellType.Fireball, 68, false)]
    [InlineData(4, 1, SpellType.Lightnings, 0, true)]
    [InlineData(5, 1, SpellType.Lightnings, 25, false)]
    [InlineData(8, 2, SpellType.Tornado, 0, false)]
    [InlineData(16, 3, SpellType.Ice, 51, false)]
    [InlineData(40, 4, SpellType.None, 0, false)]
    public void DevStartLevel_FillsWhatPlayWouldHave_AndOpensTheFireball(int level, int filled, SpellType next, int progress, bool hint)
    {
        DevOptions.Enabled = true;
        DevOptions.StartLevel = level;
        _fx.BootGame();
        var caster = GameStartup.Instance!.SpellCaster!;
        Assert.Equal(level, GameStartup.Instance.LevelHandler.CurrentLevelNumber);
        Assert.Equal(caster.SpellDatas.Take(filled).Select(s => s.SpellType), caster.SpellDatas.Where(s => s.ProgressFilled).Select(s => s.SpellType));
        Assert.Equal(filled > 0 ? [SpellType.Fireball] : Array.Empty<SpellType>(), caster.SpellDatas.Where(s => s.Opened).Select(s => s.SpellType));
        Assert.Equal(next, caster.NextSpellToUnlock);
        Assert.Equal(progress, caster.SpellProgress);
        // The fireball's rune hint comes only on the level right after it opened (and the run takes it at once).
        Assert.Equal(hint, caster.NewSpellAvailable || GameStartup.Instance.StateHandler!.PlayingState.ActiveRuneTutorial);
    }

    [Fact]
    public void SpellsAlreadyOpenAndMoreProgressAreKept()
    {
        SavedData.Tornado = true;
        SavedData.SpellProgress = 90;
        DevOptions.Enabled = true;
        DevOptions.StartLevel = 2;
        _fx.BootGame();
        var caster = GameStartup.Instance!.SpellCaster!;
        Assert.True(caster.IsSpellOpened(SpellType.Tornado));
        Assert.Equal(90, caster.SpellProgress);
    }

    [Fact]
    public void WithoutTheDeveloperKeysTheLevelAndSpellsAreThoseSaved()
    {
        DevOptions.StartLevel = 8;
        _fx.BootGame();
        Assert.False(GameStartup.Instance!.SpellCaster!.SpellOpened);
        Assert.Equal(1, GameStartup.Instance.LevelHandler.CurrentLevelNumber);
    }
}
