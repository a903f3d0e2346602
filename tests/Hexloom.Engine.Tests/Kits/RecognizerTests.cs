/*
 * Tests the gesture recognizer's fixed rules: matching whatever the size, place and direction, the
 * shared empty answer, the acceptance score, drawings of several strokes, and reading and writing
 * pattern files. Reference drawings come from RuneData, whose patterns are shared between tests
 * while each library is new. Transform makes altered copies of those drawings, so a test can feed
 * a known stroke back in without touching the original.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Engine.Tests.Kits;

public class RecognizerTests
{
    /// <summary>
    /// Scales about the origin first and then moves: at scale 0.3 and offset (10, 700) the point
    /// (100, 0) becomes (40, 700). Select and ToArray give a new array, so the reversal in place
    /// does not reach the shared template.
    /// </summary>
    private static Vector2[] Transform(Vector2[] pts, float scale, Vector2 offset, bool reverse = false)
    {
        var r = pts.Select(p => p * scale + offset).ToArray();
        if (reverse) Array.Reverse(r);
        return r;
    }

    [Fact]
    public void Rune_files_hold_several_drawings_each_recognised_as_its_own_rune_at_any_size_place_and_direction()
    {
        var lib = RuneData.Library();
        // Compares the order as well as the ids: the library has to list patterns in the order
        // they were added.
        Assert.Equal(RuneData.Ids, lib.Patterns.Select(p => p.Id));
        foreach (var pattern in RuneData.Patterns)
        {
            Assert.True(pattern.Templates.Count >= 3, pattern.Id);
            foreach (var t in pattern.Templates)
            {
                var stroke = t.Strokes[0];
                // The drawing as it is, then enlarged 4.5 times and moved, then shrunk to 0.3,
                // moved and drawn backwards.
                foreach (var (scale, offset, reverse) in new[] { (1f, Vector2.Zero, false), (4.5f, new Vector2(300, -80), false), (0.3f, new Vector2(10, 700), true) })
                {
                    var r = lib.Recognize(Transform(stroke, scale, offset, reverse));
                    Assert.False(r.IsEmpty, $"{pattern.Id}/{t.Name} ×{scale}");
                    Assert.Equal(pattern.Id, r.Pattern.Id);
                    // An accepted score lies between the library's own threshold and 1.
                    Assert.InRange(r.Score, lib.AcceptanceScore, 1f);
                }
            }
        }
    }

    [Fact]
    public void Nothing_to_compare_or_nothing_drawn_answers_the_shared_empty_result()
    {
        var empty = new GestureLibrary();
        var circle = RuneData.Patterns[0].Templates[0].Strokes[0];
        // Same compares references: callers get the one shared instance, not an equal copy.
        Assert.Same(RecognitionResult.Empty, empty.Recognize(circle));

        var lib = RuneData.Library();
        // Four ways to have nothing usable: no points, a single point, points that all coincide
        // and so have no extent, and a NaN coordinate.
        Assert.Same(RecognitionResult.Empty, lib.Recognize(Array.Empty<Vector2>()));
        Assert.Same(RecognitionResult.Empty, lib.Recognize(new[] { new Vector2(5, 5) }));
        Assert.Same(RecognitionResult.Empty, lib.Recognize(new[] { new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5) }));
        Assert.Same(RecognitionResult.Empty, lib.Recognize(new[] { new Vector2(float.NaN, 1), new Vector2(2, 2) }));
        Assert.True(RecognitionResult.Empty.IsEmpty);
        Assert.Equal("", RecognitionResult.Empty.Pattern.Id);
    }

    [Fact]
    public void Patterns_only_grow_and_the_acceptance_score_decides_what_is_answered()
    {
        var lib = new GestureLibrary();
        var up = RuneData.Patterns.Single(p => p.Id == "Up");
        var bolt = RuneData.Patterns.Single(p => p.Id == "Bolt");
        lib.AddPattern(up);
        // Adding the same pattern again is accepted quietly and leaves a single entry.
        lib.AddPattern(up);
        Assert.Single(lib.Patterns);
        var boltStroke = bolt.Templates[0].Strokes[0];
        // With only "Up" to compare against, the answer may be "Up" or empty; either will do as
        // long as it is not "Bolt".
        Assert.NotEqual("Bolt", lib.Recognize(boltStroke).Pattern.Id);
        lib.AddPattern(bolt);
        var r = lib.Recognize(boltStroke);
        Assert.Equal("Bolt", r.Pattern.Id);

        // Scores reach 1 at most, so 1.01 turns every match down. Best still names the bolt,
        // because it does not apply the acceptance score.
        lib.AcceptanceScore = 1.01f;
        Assert.Same(RecognitionResult.Empty, lib.Recognize(boltStroke));
        Assert.Equal("Bolt", lib.Best(boltStroke).Pattern.Id);
    }

    [Fact]
    public void Static_helper_matches_a_point_list_against_patterns_directly()
    {
        // Dividing by 49 rather than 50 brings the last point back to the first, closing the
        // circle: both lie at about (160, 200).
        var circle = new Vector2[50];
        for (int i = 0; i < circle.Length; i++)
        {
            float a = i / 49f * MathF.Tau;
            circle[i] = new Vector2(100 + 60 * MathF.Cos(a), 200 - 60 * MathF.Sin(a));
        }
        Assert.Equal("Circle", GestureLibrary.Recognize(circle, RuneData.Patterns).Pattern.Id);
        // Offered only a wrong pattern, the helper answers empty instead of the nearest match.
        Assert.Same(RecognitionResult.Empty, GestureLibrary.Recognize(circle, RuneData.Patterns.Where(p => p.Id == "Up")));
    }

    [Fact]
    public void Several_strokes_are_one_drawing()
    {
        // A plus sign in two strokes against a one-stroke circle and a two-stroke cross.
        var cross = new GesturePattern("Cross", new GestureTemplate("plus",
            new[] { new[] { new Vector2(50, 0), new Vector2(50, 100) }, new[] { new Vector2(0, 50), new Vector2(100, 50) } }));
        var lib = new GestureLibrary();
        lib.AddPattern(cross);
        lib.AddPattern(RuneData.Patterns[0]);
        // The upright is drawn in the opposite direction to the template's, both strokes slant a
        // little, and the whole is about four times larger, so the match cannot rest on equal
        // coordinates.
        var drawn = lib.Recognize(new[] { new[] { new Vector2(210, 420), new Vector2(190, 10) }, new[] { new Vector2(0, 230), new Vector2(400, 200) } });
        Assert.Equal("Cross", drawn.Pattern.Id);
    }

    /// <summary>
    /// In order: a root that is not an object, no id, no templates, a point of three numbers, a
    /// coordinate that is text, JSON cut short, and 1e39, which is beyond the float range of about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"templates\":[]}")]
    [InlineData("{\"id\":\"A\"}")]
    [InlineData("{\"id\":\"A\",\"templates\":[{\"name\":\"x\",\"strokes\":[[[1,2,3]]]}]}")]
    [InlineData("{\"id\":\"A\",\"templates\":[{\"name\":\"x\",\"strokes\":[[[\"a\",2]]]}]}")]
    [InlineData("{\"id\":\"A\",\"templates\":[{\"name\":\"x\",\"strokes\":[[[1,2]]]}")]
    [InlineData("{\"id\":\"A\",\"templates\":[{\"name\":\"x\",\"strokes\":[[[1e39,2]]]}]}")]
    public void Malformed_pattern_files_are_rejected(string json)
    {
        // Throws accepts this exact exception type only, so an error from the JSON reader has to
        // be turned into InvalidDataException.
        Assert.Throws<InvalidDataException>(() => GesturePatternJson.Parse(json));
    }

    [Fact]
    public void Pattern_files_round_trip()
    {
        var p = RuneData.Patterns[1];
        var back = GesturePatternJson.Parse(GesturePatternJson.Write(p));
        Assert.Equal(p.Id, back.Id);
        Assert.Equal(p.Templates.Select(t => t.Name), back.Templates.Select(t => t.Name));
        // Points are compared exactly, so writing must not round the coordinates.
        Assert.Equal(p.Templates[2].Strokes[0], back.Templates[2].Strokes[0]);
    }
}
