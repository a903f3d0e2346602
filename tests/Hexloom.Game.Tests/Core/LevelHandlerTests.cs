/*
 * Checks how LevelHandler turns a level number into a loaded template with its palette, music and
 * stroke material, how it swaps a main level for a bonus level and back, and how it copes with
 * templates it cannot use. Tests that load levels either build a small world through Handler,
 * which also records the handler's events in order, or boot the whole game from a GameFixture and
 * take the handler from GameStartup. In booted tests the saved progress is set before the boot,
 * because it decides which level is loaded. Checks for destroyed objects come after a world tick.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Game.Tests.Core;

public class LevelHandlerTests
{
    /// <summary>A content folder with 27 main templates (copies of level 1) and the bonus level.</summary>
    private static ContentLoader TwentySevenLevels(GameFixture f)
    {
        // The copies go under the fixture's own data path, so the shared test content is read here
        // and never written.
        var root = Path.Combine(f.DataPath, "content");
        var levels = Directory.CreateDirectory(Path.Combine(root, "Levels")).FullName;
        var repo = GameFixture.TestContent.Root;
        var level1 = File.ReadAllText(Path.Combine(repo, "Levels", "Level_1.json"));
        for (int i = 1; i <= 27; i++) File.WriteAllText(Path.Combine(levels, $"Level_{i}.json"), level1);
        return new ContentLoader(root);
    }

    private static (World w, LevelHandler h, List<string> events) Handler(GameFixture f, ContentLoader content)
    {
        var w = f.NewWorld();
        w.SetService(new LevelLibrary(w, content));
        w.CreateObject("GlobalSettings").AddComponent<GlobalSettings>();
        AudioSceneLayout.Build(w);
        // The handler is added last, once the level library, the settings and the audio it works
        // with exist in the world.
        var h = w.CreateObject("LevelHandler").AddComponent<LevelHandler>();
        var events = new List<string>();
        // The first three events are static and the fourth belongs to this handler. All four write
        // to one list, so a test can assert their order across sources and also notice an extra
        // event.
        LevelHandler.LevelUnLoaded += () => events.Add("LevelUnLoaded");
        LevelHandler.NewLevelsCycleStarted += p => events.Add($"NewLevelsCycleStarted({p})");
        LevelHandler.BonusLevelStarted += () => events.Add("BonusLevelStarted");
        h.BonusLevelFinished += () => events.Add("BonusLevelFinished");
        return (w, h, events);
    }

    /// <summary>
    /// Every template is a copy of level 1, so the different looks can only come from the template
    /// number, not from the file's content. Level 28 wraps to template 1 and must look like level
    /// 1; level 54 wraps to 27.
    /// </summary>
    [Theory]
    [InlineData(1, 1, PaletteType.Orange, AudioType.MainStickman, false)]
    [InlineData(27, 27, PaletteType.White, AudioType.MainSkeleton, true)]
    [InlineData(28, 1, PaletteType.Orange, AudioType.MainStickman, false)]
    [InlineData(54, 27, PaletteType.White, AudioType.MainSkeleton, true)]
    [InlineData(55, 1, PaletteType.Orange, AudioType.MainStickman, false)]
    [InlineData(4, 4, PaletteType.Beige, AudioType.MainZombie, false)]
    [InlineData(9, 9, PaletteType.White, AudioType.MainSkeleton, true)]
    public void LevelNumbers_PlayTheirTemplateWithItsLook(int number, int template, PaletteType palette, AudioType music, bool violet)
    {
        using var f = new GameFixture();
        var (w, h, events) = Handler(f, TwentySevenLevels(f));
        h.HandleLevelLifecycle(number);
        Assert.Equal(number, h.CurrentLevelNumber);
        Assert.Equal(template, h.CurrentTemplateNumber);
        Assert.Equal($"Levels/Level_{template}", h.LevelInstance!.Name);
        // The unload event is raised even on the very first load, when no level precedes it, and
        // it comes before the new palette is announced.
        Assert.Equal(new[] { "LevelUnLoaded", $"NewLevelsCycleStarted({palette})" }, events);
        Assert.Equal(palette, h.CurrentPaletteType);
        Assert.Equal(music, h.CurrentAudioType);
        Assert.Equal(music, AudioPlayer.Instance!.PlayingMusic());
        Assert.Equal(0.2f, AudioPlayer.Instance!.CurrentMusicVolume);
        Assert.Equal(violet ? "StrokeViolet" : "StrokeWhite", GlobalSettings.Instance!.CurrentMaterial?.Name);
        Assert.Equal(LevelType.Main, h.CurrentLevelType);
        Assert.NotNull(h.CurrentLevel);
    }

    /// <summary>
    /// For positive numbers the result is (number - 1) % count + 1: 81 gives 80 % 27 + 1 = 27, 82
    /// gives 81 % 27 + 1 = 1, and int.MaxValue leaves a remainder of 9, hence 10. Zero and negative
    /// numbers give template 1.
    /// </summary>
    [Theory]
    [InlineData(1, 27, 1)]
    [InlineData(81, 27, 27)]
    [InlineData(82, 27, 1)]
    [InlineData(0, 27, 1)]
    [InlineData(-4, 27, 1)]
    [InlineData(int.MaxValue, 27, 10)]
    [InlineData(7, 3, 1)]
    public void Wrap_CyclesAfterTheLastTemplate(int number, int count, int expected) =>
        Assert.Equal(expected, LevelHandler.WrapLevelNumber(number, count));

    [Fact]
    public void Reloading_DestroysThePreviousInstanceAndBuildsAFreshOne()
    {
        using var f = new GameFixture();
        var (w, h, _) = Handler(f, GameFixture.TestContent);
        h.HandleLevelLifecycle(1);
        // This instance's barrier is cut before the reload, so the IsReached check further down
        // proves that the new instance starts with unused state.
        var first = h.CurrentLevel!;
        ((Barrier)first.StartBarrier!).OnSlicing();
        h.HandleLevelLifecycle(1);
        // A frame passes before the old instance is checked, so that its destruction has been
        // carried out.
        w.Tick(1f / 60f);
        Assert.True(first.Owner.IsDestroyed);
        Assert.NotSame(first, h.CurrentLevel);
        Assert.False(h.CurrentLevel!.StartBarrier!.IsReached);
        Assert.Equal(3, h.CurrentLevel.TasksHandler!.Tasks.Count);
        Assert.Same(h.CurrentLevel.Owner, h.CurrentLevel.StartBarrier.Owner.Parent);
    }

    [Fact]
    public void BonusLevel_EventOrderOnEnterAndReturn()
    {
        using var f = new GameFixture();
        var (w, h, events) = Handler(f, GameFixture.TestContent);
        h.HandleLevelLifecycle(3);
        var main = h.CurrentLevel!;
        var portal = main.Owner.GetComponentInChildren<Portal>()!;
        // Loading level 3 has already raised events; clearing the list leaves those of the switch
        // alone.
        events.Clear();

        h.ChangeCurrentLevelToBonus(portal.BonusLevelTemplate!, main.StartPoint!);
        Assert.Equal(new[] { "LevelUnLoaded", "NewLevelsCycleStarted(DarkBlue)", "BonusLevelStarted" }, events);
        // The event announces the bonus level's DarkBlue, but the property keeps the main level's
        // Orange. The return below announces that Orange again.
        Assert.Equal(PaletteType.Orange, h.CurrentPaletteType);
        Assert.Equal(LevelType.Bonus, h.CurrentLevelType);
        // The main level is set aside and deactivated, not destroyed, so the return can hand back
        // the same object instead of a rebuilt one.
        Assert.Same(main, h.DeferredLevel);
        Assert.False(main.Owner.ActiveSelf);
        Assert.True(h.CurrentLevel!.Owner.ActiveInHierarchy);
        Assert.Equal(AudioType.MainSiren, AudioPlayer.Instance!.PlayingMusic());

        events.Clear();
        h.ReturnToMainLevel();
        Assert.Equal(new[] { "LevelUnLoaded", "NewLevelsCycleStarted(Orange)", "BonusLevelFinished" }, events);
        Assert.Same(main, h.CurrentLevel);
        Assert.True(main.Owner.ActiveSelf);
        Assert.Equal(LevelType.Main, h.CurrentLevelType);
        Assert.Equal(AudioType.MainSiren, h.CurrentAudioType);
    }

    [Fact]
    public void BonusLevel_ReplayRebuildsAndRemoveDropsBoth()
    {
        using var f = new GameFixture();
        var (w, h, events) = Handler(f, GameFixture.TestContent);
        h.HandleLevelLifecycle(3);
        var main = h.CurrentLevel!;
        h.ChangeCurrentLevelToBonus(main.Owner.GetComponentInChildren<Portal>()!.BonusLevelTemplate!, main.StartPoint!);
        var bonus = h.CurrentLevel!;
        h.ReplayBonusLevel();
        w.Tick(1f / 60f);
        Assert.True(bonus.Owner.IsDestroyed);
        Assert.NotSame(bonus, h.CurrentLevel);
        Assert.True(h.CurrentLevel!.Owner.ActiveInHierarchy);

        h.RemoveBonusLevel();
        w.Tick(1f / 60f);
        Assert.True(main.Owner.IsDestroyed);
        // After the removal CurrentLevel still refers to the destroyed component, while
        // LevelInstance is null. Code that needs to know whether a level is loaded cannot go by
        // CurrentLevel being non-null.
        Assert.True(h.CurrentLevel.Owner.IsDestroyed);
        Assert.Equal(LevelType.Main, h.CurrentLevelType);
        Assert.Null(h.LevelInstance);
    }

    [Fact]
    public void Portal_CarriesTheCharacterIntoTheBonusLevelAndBack()
    {
        using var f = new GameFixture();
        // Two completed levels make the boot load level 3, whose template contains the portal.
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var h = game.LevelHandler;
        var character = game.PlayerMover.Transform;
        var portal = h.CurrentLevel!.Owner.GetComponentInChildren<Portal>()!;

        TestWorld.Run(w, 4f); // not the current goal yet: its follower stays put
        Assert.False(portal.IsReached);
        Assert.Equal(LevelType.Main, h.CurrentLevelType);

        portal.StartReaching(character);
        Assert.True(TestWorld.RunUntil(w, () => portal.IsReached, 5f));
        Assert.True(portal.IsFinished);
        Assert.Equal(LevelType.Bonus, h.CurrentLevelType);
        // The character is moved to the bonus level's start at z = 100, and the way back is
        // remembered as the point at z = 11, where it must stand again after the exit.
        Assert.Equal(new Vector3(0, 0, 100), character.Position);
        Assert.Equal(new Vector3(0, 0, 11), h.MainLevelBackPoint!.Position);

        var exit = h.CurrentLevel!.Owner.GetComponentsInChildren<Portal>().Single(p => p.PortalType == PortalType.ToMainLevel);
        exit.StartReaching(character);
        Assert.True(TestWorld.RunUntil(w, () => h.CurrentLevelType == LevelType.Main, 5f));
        // The exit portal switches levels without being marked as reached, unlike the entry portal
        // above, which counts as a finished goal of the main level.
        Assert.False(exit.IsReached);
        Assert.Equal(new Vector3(0, 0, 11), character.Position);
        w.Tick(1f / 60f);
        Assert.DoesNotContain(f.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SkippedPortal_CompletesItsGoalWithoutTheBonusLevel()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(2);
        var w = f.BootGame();
        var game = GameStartup.Instance!;
        var portal = game.LevelHandler.CurrentLevel!.Owner.GetComponentInChildren<Portal>()!;
        // Skipping comes before the goal is started: the portal then completes like any other
        // goal, but stays in the main level with its effect switched off.
        portal.SkipPortal();
        portal.StartReaching(game.PlayerMover.Transform);
        Assert.True(TestWorld.RunUntil(w, () => portal.IsReached, 5f));
        Assert.Equal(LevelType.Main, game.LevelHandler.CurrentLevelType);
        Assert.False(portal._portalFX!.ActiveSelf);
    }

    [Fact]
    public void MissingTemplate_IsLoggedAndTheGameStaysUp()
    {
        using var f = new GameFixture();
        SavedData.SetMaxLevelComplete(3); // level 4: only three templates, so the handler wraps to 1
        var w = f.BootGame();
        Assert.Equal(1, GameStartup.Instance!.LevelHandler.CurrentTemplateNumber);

        var h = GameStartup.Instance.LevelHandler;
        // With a count of 5, level 4 no longer wraps to 1 (3 % 5 + 1 = 4), so the handler asks for
        // a template that does not exist.
        h.LevelsCount = 5;
        h.HandleLevelLifecycle(4);
        // Several frames run without a level instance; an exception in any update would fail the
        // test here.
        for (int i = 0; i < 3; i++) w.Tick(1f / 60f);
        Assert.Contains(f.Sink.Messages(LogLevel.Error), m => m.Contains("\"Levels/Level_4\""));
        Assert.Null(h.LevelInstance);
    }

    [Fact]
    public void TemplateWithoutLevelComponent_IsLoggedAndTheCurrentLevelKept()
    {
        using var f = new GameFixture();
        var (w, h, _) = Handler(f, GameFixture.TestContent);
        h.HandleLevelLifecycle(1);
        var before = h.CurrentLevel;
        var bare = w.CreateTemplate("bare");
        // Registering under an existing name makes the library return this bare template for level
        // 2, which reaches the handler's check for a Level component.
        w.GetService<LevelLibrary>()!.Register("Levels/Level_2", bare);
        h.HandleLevelLifecycle(2);
        Assert.Contains(f.Sink.Messages(LogLevel.Error), m => m.Contains("has no Level component"));
        Assert.Same(before, h.CurrentLevel);
        Assert.NotNull(h.LevelInstance);
    }
}
