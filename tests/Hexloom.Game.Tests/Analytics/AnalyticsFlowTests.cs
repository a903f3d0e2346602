/*
 * Plays the game through worlds built by the fixture and checks which analytics events come out
 * and in what order. A test sets up saved or static state, boots a world, advances it by frames
 * and then reads the fixture's recorded events. The senders are static and outlive a world, so
 * GameStatics.Reset is what gives a clean start. The last test checks how duplicate attribution
 * components are merged into one.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom.Game.Tests;

/// <summary>Where the game flow sends its events, in the real scenes.</summary>
public sealed class AnalyticsFlowTests : IDisposable
{
    private static readonly Vector2 PlayArea = new(270, 600);
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Booting_starts_the_services_in_order_and_reports_the_game_and_the_lobby()
    {
        // Drops the senders the fixture set up, so the Initialized checks at the end can only pass
        // if the boot scene started them.
        GameStatics.Reset();
        var w = _fx.NewWorld();
        Hexloom.Content.GameScenes.Register(w, GameFixture.TestContent);
        w.Scenes.LoadSceneNow(Hexloom.Content.GameScenes.Boot);
        TestWorld.Run(w, 3 * TestWorld.Frame);

        Assert.Equal(
            [(AnalyticsService.Progression, "GameStarted"), (AnalyticsService.Product, "Game Started"), (AnalyticsService.Product, "LobbyLoaded")],
            _fx.Analytics.Events.Take(3).Select(e => (e.Service, e.Name)));
        // Nothing has been completed in this save, so the lobby reports level 1.
        Assert.Equal(1, _fx.Analytics.Events[2]["Level"]);
        // The senders outlive the boot scene.
        Assert.True(ProductAnalytics.Instance.Initialized && !ProductAnalytics.Instance.IsDestroyed);
        Assert.True(ProgressionAnalytics.Instance.Initialized && !ProgressionAnalytics.Instance.IsDestroyed);
    }

    [Theory]
    [InlineData(1, "restart")]  // level 2 remembers it was started
    [InlineData(15, "first")]   // level 16 is past the remembered levels
    public void The_first_touch_reports_the_start_and_a_level_above_15_always_counts_as_first(int completed, string second)
    {
        var types = new List<object?>();
        // Plays the same level twice on one save. With 1 completed, level 2 gives first, then
        // restart; with 15 completed, level 16 gives first both times.
        for (int play = 0; play < 2; play++)
        {
            GameStatics.Reset();
            // The reset forgot both senders, and they must be ready before the tap.
            ProgressionAnalytics.Instance.Init();
            ProductAnalytics.Instance.Init();
            _fx.Analytics.Events.Clear();
            SavedData.SetMaxLevelComplete(completed);
            var input = new ScriptedInput();
            var w = _fx.BootGame(input: input);
            input.Tap(PlayArea);
            TestWorld.Run(w, 3 * TestWorld.Frame);
            var started = Assert.Single(_fx.Analytics.Product, e => e.Name == "Level Started");
            Assert.Equal(completed + 1, started["Level"]);
            types.Add(started["Start_type"]);
            // A restart event shares this name, so the empty second name is what identifies a
            // plain start.
            Assert.Contains(_fx.Analytics.Progression, e => e.Name == $"Level_{completed + 1}" && e["progression02"] == null);
        }
        Assert.Equal(["first", second], types);
    }

    [Fact]
    public void Only_one_attribution_object_stays_and_it_takes_the_others_settings()
    {
        var w = _fx.NewWorld();
        var stray = w.CreateObject("Stray").AddComponent<InstallAttribution>();
        stray.AppId = "id.from.stray";
        stray.DevKey = "stray-key";
        var primaryObject = w.CreateObject("Attribution");
        var primary = primaryObject.AddComponent<InstallAttribution>();
        var twin = primaryObject.AddComponent<InstallAttribution>();
        twin.IsDebug = true;
        twin.AppId = "id.from.twin";
        twin.DevKey = "twin-key";
        var cleanup = primaryObject.AddComponent<AttributionCleanup>();
        w.Tick(TestWorld.Frame);

        Assert.Same(primary, cleanup.Primary);
        // The stray loses its whole object, while the twin loses only its component because the
        // primary lives on the same object.
        Assert.True(stray.Owner.IsDestroyed);
        Assert.True(twin.IsDestroyed);
        Assert.False(primary.IsDestroyed);
        Assert.True(cleanup.IsDestroyed);
        // Each duplicate's settings are copied over in turn: the last one found wins.
        Assert.Equal(("id.from.twin", "twin-key", true), (primary.AppId, primary.DevKey, primary.IsDebug));
    }
}
