/*
 * Measures how often generated noisy strokes are matched to the right rune, and how often
 * scribbles and swipes are wrongly taken for one. Strokes come from one StrokeFactory with a fixed
 * seed and go through a library holding all the runes at once. Every batch writes its tally of
 * misses to the test output before the assertion, so the figures are there when it fails.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Gestures;
using Xunit.Abstractions;

namespace Hexloom.Engine.Tests.Kits;

public class RecognizerAccuracyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Strokes per batch. With 220, a rune needs 214 hits (0.97 × 220 = 213.4), and at most 6
    /// scribbles or swipes may be accepted (0.03 × 220 = 6.6).
    /// </summary>
    private const int PerRune = 220;

    [Fact]
    public void Noisy_runes_are_recognised_and_scribbles_and_swipes_are_not()
    {
        var lib = RuneData.Library();
        var make = new StrokeFactory(20261223);
        var makers = new Dictionary<string, Func<Vector2[]>>
        {
            ["Circle"] = make.Circle, ["Bolt"] = make.Bolt, ["Up"] = make.Up, ["Tornado"] = make.Tornado,
        };
        foreach (var (id, maker) in makers)
        {
            int right = 0;
            var wrong = new Dictionary<string, int>();
            for (int i = 0; i < PerRune; i++)
            {
                // An empty result still carries a pattern, with the id "", so reading the id needs
                // no check first. Such misses are counted under "(none)".
                var r = lib.Recognize(maker());
                if (r.Pattern.Id == id) right++;
                else wrong[r.IsEmpty ? "(none)" : r.Pattern.Id] = wrong.GetValueOrDefault(r.IsEmpty ? "(none)" : r.Pattern.Id) + 1;
            }
            output.WriteLine($"{id}: {right}/{PerRune} " + string.Join(", ", wrong.Select(kv => $"{kv.Key}={kv.Value}")));
            Assert.True(right >= PerRune * 0.97, $"{id}: only {right} of {PerRune} recognised");
        }

        foreach (var (kind, maker) in new (string, Func<Vector2[]>)[] { ("scribble", make.Scribble), ("swipe", make.Swipe) })
        {
            int accepted = 0;
            var what = new Dictionary<string, int>();
            for (int i = 0; i < PerRune; i++)
            {
                var r = lib.Recognize(maker());
                // Any answer counts against the batch, whichever rune it names; the ids are kept
                // only for the report.
                if (!r.IsEmpty) { accepted++; what[r.Pattern.Id] = what.GetValueOrDefault(r.Pattern.Id) + 1; }
            }
            output.WriteLine($"{kind}: {accepted}/{PerRune} accepted " + string.Join(", ", what.Select(kv => $"{kv.Key}={kv.Value}")));
            Assert.True(accepted <= PerRune * 0.03, $"{accepted} of {PerRune} {kind}s taken for runes");
        }
    }
}
