using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine.Kits.Gestures;

namespace Hexloom.Bench;

/// <summary>Recognising one 64-point stroke against the 16 first rune drawings (each with its tilted copies).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class RecognizerBenchmarks
{
    private GestureLibrary _library = null!;
    private Vector2[] _rune = null!;
    private Vector2[] _scribble = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        _library = new GestureLibrary();
        int taken = 0;
        foreach (var id in new[] { "Circle", "Bolt", "Up", "Tornado" })
        {
            var p = GesturePatternJson.Load(Path.Combine(FindRunes(), id + ".json"));
            var templates = p.Templates.Take(16 - taken > 4 && id != "Tornado" ? 4 : 16 - taken).ToArray();
            taken += templates.Length;
            _library.AddPattern(new GesturePattern(id, templates));
        }
        // A wobbly clockwise circle and a random wander, 64 points each.
        _rune = new Vector2[64];
        for (int i = 0; i < 64; i++)
        {
            float a = i / 63f * MathF.Tau * 1.05f;
            _rune[i] = new Vector2(200 + 90 * MathF.Cos(a), 400 + 80 * MathF.Sin(a)) + new Vector2(rng.NextSingle() * 4, rng.NextSingle() * 4);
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
    public RecognitionResult RecognizeScribble() => _library.Recognize(_scribble);
}
