using System.Numerics;
using Hexloom.Engine.Kits.Gestures;
using Xunit.Abstractions;

namespace Hexloom.Engine.Tests.Kits;

/// <summary>
/// Strokes the way players draw them, from a seeded generator: each rune drawn sloppily must be recognised, and
/// strokes meant to cut must not cast, with every rune open at once.
/// </summary>
public class RecognizerFamiliesTests(ITestOutputHelper output)
{
    private const int Count = 1000;

    // Seeds of the strokes each family is drawn from. The recognizer's settings were tuned on strokes from other
    // seeds than these, so the rates below are held-out rates, not the ones it was fitted to.
    private static readonly int[] Seeds = { 1, 2 };

    public static TheoryData<string, string, double> Families => new()
    {
        // family, rune expected ("" = none), the share that must come out that way.
        { "circle", "Circle", 0.99 },
        { "sloppy circle", "Circle", 0.97 },
        { "bolt", "Bolt", 0.99 },
        { "sloppy bolt", "Bolt", 0.97 },
        { "up", "Up", 0.99 },
        { "sloppy up", "Up", 0.97 },
        { "tornado", "Tornado", 0.99 },
        { "sloppy tornado", "Tornado", 0.97 },
        // Strokes meant to cut: taken for a rune at most 1 time in 200.
        { "line", "", 0.995 },
        { "arc", "", 0.995 },
        { "s-curve", "", 0.995 },
        { "shallow v", "", 0.995 },
        { "swipe", "", 0.995 },
        // Aimless wanders: a few wind like a spiral or bend like a rune, no more than 3 in 100.
        { "scribble", "", 0.97 },
    };

    private static Func<Vector2[]> Maker(StrokeFactory f, string family) => family switch
    {
        "circle" => f.Circle, "sloppy circle" => f.SloppyCircle,
        "bolt" => f.Bolt, "sloppy bolt" => f.SloppyBolt,
        "up" => f.Up, "sloppy up" => f.SloppyUp,
        "tornado" => f.Tornado, "sloppy tornado" => f.SloppyTornado,
        "line" => f.Line, "arc" => f.Arc, "s-curve" => f.SCurve, "shallow v" => f.ShallowV, "swipe" => f.Swipe,
        "scribble" => f.Scribble,
        _ => throw new ArgumentException(family),
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_comes_out_as_it_was_meant(string family, string expected, double share)
    {
        var lib = RuneData.Library();
        int total = Count * Seeds.Length, right = 0;
        var wrong = new Dictionary<string, int>();
        foreach (int seed in Seeds)
        {
            var make = Maker(new StrokeFactory(20261225 + (seed * 31 + family.Length) * 7919), family);
            for (int i = 0; i < Count; i++)
            {
                var r = lib.Recognize(make());
                string got = r.IsEmpty ? "(none)" : r.Pattern.Id;
                if (got == (expected.Length == 0 ? "(none)" : expected)) right++;
                else wrong[got] = wrong.GetValueOrDefault(got) + 1;
            }
        }
        string misses = string.Join(", ", wrong.Select(kv => $"{kv.Key}={kv.Value}"));
        output.WriteLine($"{family}: {right}/{total} {misses}");
        Assert.True(right >= total * share, $"{family}: {right} of {total} came out as '{expected}' ({misses})");
    }
}
