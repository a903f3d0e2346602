/*
 * Collects the flow state, level, saved progress and, when there are any, ad counts into one
 * dictionary and serializes it.
 */
using System.Text.Json;

namespace Hexloom;

/// <summary>One JSON line describing where the game is, for automation (--report).</summary>
public static class GameReport
{
    public static string Build()
    {
        var game = GameStartup.Instance;
        var levels = game?.LevelHandler;
        // Without a running game the state and level entries are written as null, while coins and
        // progress still come from SavedData.
        var report = new Dictionary<string, object?>
        {
            ["state"] = game?.StateHandler?.StateMachine.CurrentState?.GetType().Name,
            ["currentLevelNumber"] = levels?.CurrentLevelNumber,
            ["templateNumber"] = levels?.CurrentTemplateNumber,
            ["currentLevelType"] = levels?.CurrentLevelType.ToString(),
            ["coins"] = SavedData.CoinsAmount,
            ["maxLevelComplete"] = SavedData.MaxLevelComplete,
        };
        if (Autoplay.AdCounts.Read() is { } ads)
        {
            var o = new Dictionary<string, object>();
            ads.AddTo(o);
            // Merged by key, so an ad entry would replace an earlier one of the same name.
            foreach (var (k, v) in o) report[k] = v;
        }
        return JsonSerializer.Serialize(report);
    }
}
