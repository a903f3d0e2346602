using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Bench;

/// <summary>
/// Recognising one 64-point stroke with every rune open, as in play: all four rune files, every drawing in them
/// (each with its tilted copies). A rune, a loose bolt (rounded corners, uneven legs), a spiral (the rune with the
/// most drawings, so the most clouds to match) and a random wander, which resembles nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class RecognizerBenchmarks
{
    private GestureLibrary _library = null!;
    private Vector2[] _rune = null!;
    private Vector2[] _bolt = null!;
    private Vector2[] _spiral = null!;
    private Vector2[] _scribble = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        _library = new GestureLibrary();
        foreach (var id in new[] { "Circle", "Bolt", "Up", "Tornado" })
            _library.AddPattern(GesturePatternJson.Load(Path.Combine(FindRunes(), id + ".json")));
        // A wobbly clockwise circle drawn a little past its start.
        _rune = new Vector2[64];
        for (int i = 0; i < 64; i++)
        {
            float a = i / 63f * MathF.Tau * 1.05f;
            _rune[i] = new Vector2(200 + 90 * MathF.Cos(a), 400 + 80 * MathF.Sin(a)) + new Vector2(rng.NextSingle() * 4, rng.NextSingle() * 4);
        }
        // A bolt of uneven legs, its corners cut round by a fast hand.
        var corners = new[] { new Vector2(260, 300), new Vector2(170, 395), new Vector2(265, 385), new Vector2(185, 520) };
        _bolt = new Vector2[64];
        for (int i = 0; i < 64; i++)
        {
            float f = i / 63f * 3f;
            int leg = Math.Min((int)f, 2);
            var p = Vector2.Lerp(corners[leg], corners[leg + 1], f - leg);
            _bolt[i] = p + new Vector2(rng.NextSingle() * 5, rng.NextSingle() * 5);
        }
        for (int pass = 0; pass < 2; pass++)
            for (int i = 1; i < 63; i++) _bolt[i] = (_bolt[i - 1] + 2 * _bolt[i] + _bolt[i + 1]) * 0.25f;
        // Two and a quarter turns outwards from near the middle.
        _spiral = new Vector2[64];
        var tremble = new Random(5);
        for (int i = 0; i < 64; i++)
        {
            float f = i / 63f, a = f * 2.25f * MathF.Tau, r = 8 + 92 * f;
            _spiral[i] = new Vector2(200 + r * MathF.Cos(a), 400 + r * MathF.Sin(a)) + new Vector2(tremble.NextSingle() * 4, tremble.NextSingle() * 4);
        }
        _scribble = new Vector2[64];
        var at = new Vector2(200, 400);
        for (int i = 0; i < 64; i++) { at += new Vector2(rng.NextSingle() * 30 - 15, rng.NextSingle() * 30 - 15); _scribble[i] = at; }
    }

    private static string FindRunes()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Runes");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/Runes");
    }

    [Benchmark]
    public RecognitionResult RecognizeRune() => _library.Recognize(_rune);

    [Benchmark]
    public RecognitionResult RecognizeLooseBolt() => _library.Recognize(_bolt);

    [Benchmark]
    public RecognitionResult RecognizeSpiral() => _library.Recognize(_spiral);

    [Benchmark]
    public RecognitionResult RecognizeScribble() => _library.Recognize(_scribble);
}
