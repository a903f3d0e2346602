using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Storage;

namespace Hexloom.Bench;

/// <summary>
/// From the release of a rune stroke to the recognizer's answer reaching the game: the scene's recognizer
/// holding every rune the catalogue gives it (all four spells open, every drawing), one 64-pixel-point stroke,
/// the answer raised through the gesture handler and looked up in the catalogue.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SpellBenchmarks
{
    private GestureRecognizer _recognizer = null!;
    private SpellCaster _caster = null!;
    private Vector2[] _bolt = null!;
    private Vector2[] _circle = null!;
    private Vector2[] _scribble = null!;
    private SpellType _last;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.FindDefault() ?? throw new DirectoryNotFoundException("content");
        var world = new World(new WorldOptions());
        _recognizer = world.CreateObject("Recognizer").AddComponent<GestureRecognizer>();
        SavedData.Fireball = SavedData.Lightnings = SavedData.Tornado = SavedData.Ice = true;
        _caster = new SpellCaster(SpellLibrary.Load(content, withSprites: false), _recognizer);
        var handler = new GestureHandler(_recognizer);
        GestureHandler.RecognizedGesture += r => _last = _caster.SpellDataByGestureID(r.Pattern.Id).SpellType;

        var rng = new Random(5);
        _bolt = Stroke(_caster.SpellDatas[1].Rune.Templates[0].Strokes[0], rng);
        _circle = Stroke(_caster.SpellDatas[0].Rune.Templates[1].Strokes[0], rng);
        _scribble = new Vector2[64];
        var at = new Vector2(500, 900);
        for (int i = 0; i < 64; i++) { at += new Vector2(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20); _scribble[i] = at; }
        // Measure the answers a player would get, not a path that fails early.
        if (Answer(_bolt) != SpellType.Lightnings || Answer(_circle) != SpellType.Fireball)
            throw new InvalidOperationException("the benchmark strokes are not recognised as their runes");
    }

    /// <summary>A drawing resampled to 64 points at finger size with a little tremor.</summary>
    private static Vector2[] Stroke(Vector2[] drawing, Random rng)
    {
        var result = new Vector2[64];
        for (int i = 0; i < 64; i++)
        {
            float t = i / 63f * (drawing.Length - 1);
            int a = (int)t, b = Math.Min(a + 1, drawing.Length - 1);
            var p = Vector2.Lerp(drawing[a], drawing[b], t - a);
            result[i] = new Vector2(300, 700) + p * 5f + new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
        }
        return result;
    }

    private SpellType Answer(Vector2[] stroke)
    {
        _recognizer.Raise(_recognizer.Recognize(stroke));
        return _last;
    }

    [Benchmark]
    public SpellType BoltStroke() => Answer(_bolt);

    [Benchmark]
    public SpellType CircleStroke() => Answer(_circle);

    [Benchmark]
    public SpellType Scribble() => Answer(_scribble);
}
