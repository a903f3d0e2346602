using Hexloom.Autoplay;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Hexloom.EndToEnd.Tests;

/// <summary>
/// Every level of content/Levels played by the automatic player, headless, through the real input path. The main
/// levels share one data folder and run in order, so each starts with the progress (coins, spells opened) that
/// playing the levels before it gave, as in normal play.
/// </summary>
[TestCaseOrderer("Hexloom.EndToEnd.Tests.InLevelOrder", "Hexloom.EndToEnd.Tests")]
public class LevelPlaythroughTests(LevelPlaythroughTests.SharedProgress progress) : IClassFixture<LevelPlaythroughTests.SharedProgress>
{
    public sealed class SharedProgress : IDisposable
    {
        public string DataPath { get; } = Directory.CreateTempSubdirectory("hexloom-e2e-progress-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(DataPath, true); } catch (IOException) { }
        }
    }

    public static TheoryData<int> MainLevels => new(Content.MainLevels());

    public static TheoryData<string, int> BonusLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var (bonus, via) in Content.BonusLevels()) data.Add(bonus, via);
        return data;
    }

    [Fact]
    public void Idle_OnLevel1_IsLost_ToTheEnemyThatWalksUpAndStrikes()
    {
        using var f = new PlayFixture();
        var result = f.Play(1, AutoPlayMode.Idle);
        Assert.False(result.Won);
        Assert.Equal("defeated", result.Reason);
        Assert.True(result.Strokes >= 1, "the start barrier was never struck");
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(4, 4, 12, 10)]   // a barrier, a stickman, a chest on two chains: the chest pays 10
    [InlineData(5, 2, 12, 0)]    // a barrier and the pumpkin boss, 30 a stroke
    [InlineData(7, 2, 12, 0)]    // a zombie
    [InlineData(8, 2, 12, 0)]    // a skeleton
    [InlineData(9, 2, 12, 0)]    // an armed skeleton: its shots do no harm
    [InlineData(10, 3, 12, 0)]   // a cage on two chains; the freed captive's gift ends the goal
    [InlineData(11, 2, 12, 0)]   // a zombie standing on a platform hung on four chains
    [InlineData(12, 4, 14, 30)]  // a chest (10) and, while it falls, the money box beside it (20)
    [InlineData(13, 5, 16, 500)] // the alien boss: four strokes, and its reward
    [InlineData(14, 5, 16, 500)] // the armed skeleton boss
    public void Normal_WinsAFixtureOfRealEncounters(int level, int minStrokes, int maxStrokes, int minCoins)
    {
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(level, f.DataPath, Content.Fixtures, archetypes: TestArchetypes.Create());
        world.Log.AddSink(f.Log);
        OpenSpellsFor(world, File.ReadAllText(Path.Combine(Content.Fixtures.Root, "Levels", $"Level_{level}.json")));
        var result = AutoplaySession.Run(world, new AutoPlayer(world, AutoPlayMode.Normal, 60f, Content.Fixtures));
        Assert.True(result.Won, $"{result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        Assert.InRange(result.Strokes, minStrokes, maxStrokes);
        Assert.True(result.Coins >= minCoins, $"coins {result.Coins}");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ThreeWinsInARow_OpenTheFireball_ForTheLevelsAfter_AsInNormalPlay()
    {
        using var f = new PlayFixture();
        for (int i = 0; i < 3; i++)
            Assert.True(f.Play(4, AutoPlayMode.Normal, Content.Fixtures, limit: 60f).Won);
        // 34 a win: the third fills it, and it opens on that completion screen and is saved.
        var world = AutoplaySession.CreateWorld(4, f.DataPath, Content.Fixtures, archetypes: TestArchetypes.Create());
        for (int i = 0; i < 10 && GameStartup.Instance?.SpellCaster == null; i++) world.Tick(AutoplaySession.Frame);
        Assert.True(SavedData.Fireball);
        Assert.True(GameStartup.Instance!.SpellCaster!.IsSpellOpened(SpellType.Fireball));
    }

    [Fact]
    public void NoShippedLevel_HoldsATestOnlyStandIn()
    {
        Assert.Equal(27, Content.MainLevels().Count());
        Assert.DoesNotContain(Content.MainLevels(), n => Content.UsesTestArchetypes($"Level_{n}"));
        Assert.DoesNotContain(Content.BonusLevels(), b => Content.UsesTestArchetypes(b.bonus));
        // Every bonus level is reached through a portal of a main level.
        Assert.All(Content.BonusLevels(), b => Assert.True(b.viaLevel > 0, $"{b.bonus}: no portal leads to it"));
    }

    [Theory]
    [MemberData(nameof(MainLevels))]
    public void Normal_WinsTheMainLevel(int level) => WinsMainLevel(level);

    [Theory]
    [InlineData(11)]
    [InlineData(22)]
    public void Normal_DeclinesTheBossFightOffer_AndRunsPastItsPortal(int level)
    {
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(level, f.DataPath, Content.Repo);
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: Content.Repo).Attach();
        for (int i = 0; i < 10 && GameStartup.Instance?.LevelHandler.CurrentLevel == null; i++) world.Tick(AutoplaySession.Frame);
        var offer = GameStartup.Instance!.LevelHandler.CurrentLevel!.Owner.GetComponentInChildren<BossFightOffer>()!;
        var result = AutoplaySession.Run(world, player);
        Assert.True(result.Won, result.Reason);
        Assert.True(offer.IsDestroyed || offer.IsReached);
        Assert.Equal(0, player.BonusLevelsEntered);
        Assert.Empty(f.Errors);
    }

    private void WinsMainLevel(int level)
    {
        using var f = new PlayFixture();
        var result = AutoplaySession.PlayHeadless(level, AutoPlayMode.Normal, progress.DataPath, Content.Repo, log: f.Log);
        Assert.True(result.Won, $"level {level} lost: {result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        Assert.Equal(level, result.Level);
        Assert.Empty(f.Errors);
        Assert.Empty(f.ShapeWarnings);
    }

    /// <summary>
    /// A level with a portal, played alone from a fresh data folder: the start level brings the spells to where
    /// playing up to it would have, so its bonus level's runed chests open.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(16)]
    [InlineData(22)]
    public void Normal_WinsAPortalLevel_StartedAlone(int level)
    {
        using var f = new PlayFixture();
        var result = f.Play(level, AutoPlayMode.Normal);
        Assert.True(result.Won, $"level {level} lost: {result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        Assert.Empty(f.Errors);
        Assert.Empty(f.ShapeWarnings);
    }

    [Theory]
    [MemberData(nameof(BonusLevels))]
    public void Normal_WinsTheBonusLevel_ThroughThePortalThatLeadsToIt(string bonus, int viaLevel) => WinsBonusLevel(bonus, viaLevel);

    /// <summary>
    /// Through the main level whose portal leads to the bonus level; a bonus level no portal leads to yet is entered
    /// from level 1's run the way a portal does it, and then must be finished.
    /// </summary>
    private static void WinsBonusLevel(string bonus, int viaLevel) => _ = WinsBonusLevel(bonus, viaLevel, Content.Repo);

    [Theory]
    [InlineData("BonusLevel_Siren", 560)] // runed chests (60) opened by a rune, then the siren boss (500)
    public void Normal_WinsABonusFixture_EnteredAsThroughAPortal(string bonus, int minCoins)
    {
        int coins = WinsBonusLevel(bonus, 0, Content.Fixtures);
        Assert.True(coins >= minCoins, $"coins {coins}");
    }

    /// <returns>The coins earned meanwhile.</returns>
    private static int WinsBonusLevel(string bonus, int viaLevel, Hexloom.Engine.Storage.ContentLoader content)
    {
        using var f = new PlayFixture();
        var world = AutoplaySession.CreateWorld(Math.Max(1, viaLevel), f.DataPath, content, archetypes: TestArchetypes.Create());
        world.Log.AddSink(f.Log);
        var player = new AutoPlayer(world, AutoPlayMode.Normal, content: content).Attach();
        OpenSpellsFor(world, File.ReadAllText(Path.Combine(content.Root, "Levels", bonus + ".json")));
        int startCoins = CoinsModel.CoinsAmount;
        for (int i = 0; i < 60 * 600 && player.Result == null && player.BonusLevelsLeft == 0; i++)
        {
            world.Tick(AutoplaySession.Frame);
            AcceptBossFight();
            if (viaLevel > 0 || player.BonusLevelsEntered > 0) continue;
            if (GameStartup.Instance is not { } game || game.StateHandler?.StateMachine.CurrentState is not Hexloom.StateMachine.PlayingState) continue;
            var template = world.GetService<Hexloom.Content.LevelLibrary>()!.GetTemplate("Levels/" + bonus)!.GetComponent<Level>()!;
            var back = game.LevelHandler.CurrentLevel!.StartPoint!;
            game.LevelHandler.ChangeCurrentLevelToBonus(template, back);
            game.PlayerMover.ResetToStartPoint(game.LevelHandler.CurrentLevel!.StartPoint!);
        }
        string where = viaLevel > 0 ? $"the portal in level {viaLevel}" : "a portal-like entry from level 1";
        Assert.True(player.BonusLevelsEntered >= 1, $"{bonus}: {where} was never taken ({player.Result?.Reason})");
        Assert.True(player.BonusLevelsLeft >= 1, $"{bonus}: the bonus level was not finished ({player.Result?.Reason})");
        if (viaLevel > 0)
        {
            var result = AutoplaySession.Run(world, player);
            Assert.True(result.Won, $"level {viaLevel} after {bonus} lost: {result.Reason}");
        }
        Assert.Empty(f.Errors);
        return CoinsModel.CoinsAmount - startCoins;
    }

    /// <summary>A boss portal's offer is taken with a watched video, as a player who wants the fight does.</summary>
    private static void AcceptBossFight()
    {
        if (GameStartup.Instance?.FightBossOffer is not { Reward: BossFightOffer } offer || !offer.Owner.ActiveSelf) return;
        var ads = AdsManager.Instance!;
        var source = ads.Source;
        ads.Source = new WatchedAds();
        offer.RequestAd();
        ads.Source = source;
    }

    /// <summary>A source whose every rewarded video is watched to its end at once; nothing else is ever ready.</summary>
    private sealed class WatchedAds : IAdsSource
    {
        public event Action OnInitialized { add { } remove { } }
        public event Action OnInterstitialAdReady { add { } remove { } }
        public event Action OnRewardedVideoReady { add { } remove { } }
        public event Action<Hexloom.Engine.Rendering.RectF> OnRectChanged { add { } remove { } }
        public bool IsInterstitialReady() => false;
        public void PrepareBanner(BannerLocation location) { }
        public void ShowBanner(string placement) { }
        public void HideBanner() { }
        public Hexloom.Engine.Rendering.RectF GetCurrentRect() => Hexloom.Engine.Rendering.RectF.Unit;
        public void PrepareInterstitialAd() { }
        public void ShowInterstitialAd(string placement) { }
        public void PrepareRewardedVideo() { }
        public void ShowRewardedVideo(string placement, Action<RewardedVideoResult>? callback) => callback?.Invoke(RewardedVideoResult.Completed);
    }

    /// <summary>
    /// Opens the spells whose runes a level's runed targets carry: runed targets appear only where normal play has
    /// opened their spells by then, and a level played on its own has no such history.
    /// </summary>
    private static void OpenSpellsFor(Hexloom.Engine.World world, string text)
    {
        for (int i = 0; i < 10 && GameStartup.Instance?.SpellCaster == null; i++) world.Tick(AutoplaySession.Frame);
        var caster = GameStartup.Instance!.SpellCaster!;
        foreach (var spell in Enum.GetValues<SpellType>())
        {
            var rune = SpellCaster.RuneOf(spell);
            if (rune != RuneType.None && text.Contains($"\"rune\": \"{rune}\"", StringComparison.Ordinal)) caster.OpenSpell(spell);
        }
    }
}

/// <summary>Runs a class's tests by name and each theory's cases by their first number, so levels play in order.</summary>
public sealed class InLevelOrder : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(t => t.TestMethod.Method.Name, StringComparer.Ordinal)
            .ThenBy(t => t.TestMethodArguments is { Length: > 0 } a && a[0] is int n ? n : 0);
}
