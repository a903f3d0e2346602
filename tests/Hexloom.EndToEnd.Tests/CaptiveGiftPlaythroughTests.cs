/*
 * Plays a level built around one cage to its win twice, once with a player that declines the gift
 * and once with one that watches its video. Both tests load from s_content, a temporary copy of
 * the shipped content whose Levels folder holds just CageLevel, so level 1 means this level. Each
 * run has its own PlayFixture, and the log collected there shows how the gift was answered.
 */
using Hexloom.Autoplay;
using Hexloom.Engine.Storage;

namespace Hexloom.EndToEnd.Tests;

/// <summary>A level whose only encounter is a caged captive: the cage must be cut down and its gift answered before the run goes on.</summary>
public class CaptiveGiftPlaythroughTests
{
    /// <summary>
    /// run1 ends at z 8, four units short of the cage at z 12, and run2 starts at that same point,
    /// so the path is unbroken across the stop. The barrier at z 4 stands across run1.
    /// </summary>
    private const string CageLevel = """
        {
          "objects": [
            { "id": "start", "archetype": "StartPoint", "position": [0, 0, 0] },
            { "id": "floor", "archetype": "Ground", "position": [0, 0, 15], "values": { "width": 8, "depth": 40 } },
            { "id": "barrier", "archetype": "Barrier", "position": [0, 1, 4], "values": { "width": 3 } },
            { "id": "toCage", "archetype": "Waypoint", "position": [0, 0, 8], "values": { "path": "run1" } },
            { "id": "cage", "archetype": "Cage", "position": [0, 0, 12] },
            { "id": "toEnd", "archetype": "Waypoint", "position": [0, 0, 24], "values": { "path": "run2" } }
          ],
          "paths": [
            { "id": "run1", "points": [[0, 0, 0], [0, 0, 4], [0, 0, 8]] },
            { "id": "run2", "points": [[0, 0, 8], [1.5, 0, 16], [0, 0, 24]] }
          ],
          "startPoint": "start",
          "startBarrier": "barrier",
          "tasks": [
            { "type": "ReachPoint", "goals": ["toCage"] },
            { "type": "Chest", "goals": ["cage"] },
            { "type": "ReachPoint", "goals": ["toEnd"] }
          ]
        }
        """;

    /// <summary>
    /// Built on first use and then shared by both tests, so the content is copied once.
    /// </summary>
    private static readonly Lazy<ContentLoader> s_content = new(() =>
    {
        var root = Content.DeletedAtExit(Directory.CreateTempSubdirectory("hexloom-e2e-cage-").FullName);
        foreach (var file in Directory.EnumerateFiles(Content.Repo.Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Content.Repo.Root, file);
            // Leaves the shipped levels out: Levels/Level_1.json begins with the folder name and
            // separator and is skipped, while other files keep their relative paths.
            if (rel.StartsWith("Levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "Levels")).FullName, "Level_1.json"), CageLevel);
        return new ContentLoader(root);
    });

    [Fact]
    public void Normal_CutsTheCageDown_DeclinesTheGift_AndWins()
    {
        using var f = new PlayFixture();
        var result = f.Play(1, AutoPlayMode.Normal, s_content.Value, limit: 60f);
        Assert.True(result.Won, $"{result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        var info = f.Log.Messages(Hexloom.Engine.LogLevel.Information).ToList();
        // Single fails on a repeated line as well as a missing one, so the gift must be declined
        // exactly once.
        Assert.Single(info, m => m == "Teen SkipReward()");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Watch_TakesTheGiftVideo_WatchesItToItsEnd_AndIsPaidOnce()
    {
        using var f = new PlayFixture();
        var result = f.Play(1, AutoPlayMode.Watch, s_content.Value, limit: 90f);
        Assert.True(result.Won, $"{result.Reason} after {result.Seconds:F1} s, {result.Strokes} strokes");
        var info = f.Log.Messages(Hexloom.Engine.LogLevel.Information).ToList();
        Assert.Single(info, m => m.StartsWith("[MediationAdsSource] Rewarded Video Reward Received, placement: FreeCoinsTeenGift", StringComparison.Ordinal));
        Assert.DoesNotContain("Teen SkipReward()", info);
        Assert.True(result.Coins >= GiftOffer.GiftCoins, $"{result.Coins} coins");
        // Holds only if no requested video was left without an answer.
        Assert.Equal(result.Ads.RewardedRequests, result.Ads.Answers);
        Assert.Empty(f.Errors);
    }
}
