using System.Numerics;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>
/// The patterns a recognizer compares strokes with, and the comparison. Patterns are only ever added. Each
/// drawing of a pattern is prepared once, when added, as a normalised point cloud, plus copies turned by
/// ±<see cref="RotationTolerance"/> so strokes drawn a little askew still match. Recognising a stroke
/// allocates nothing but its answer.
/// </summary>
public sealed class GestureLibrary
{
    /// <summary>Default lowest score accepted as a match.</summary>
    public const float DefaultAcceptanceScore = 0.757f;

    /// <summary>Default tilt, in degrees, covered by the turned copies of each drawing.</summary>
    public const float DefaultRotationTolerance = 12f;

    private readonly List<GesturePattern> _patterns = new();
    private Vector2[] _clouds = Array.Empty<Vector2>();
    private int[] _cloudPattern = Array.Empty<int>();
    private float[] _roundness = Array.Empty<float>();
    private float[] _turning = Array.Empty<float>();
    private float[] _lastDistance = Array.Empty<float>();
    private float[] _lastOrdered = Array.Empty<float>();
    private int _cloudCount;
    // Clouds per drawing: the drawing itself first, then its tilted copies.
    private readonly int _copies;

    public GestureLibrary(int pointCount = PointCloud.DefaultPointCount, float rotationTolerance = DefaultRotationTolerance)
    {
        if (pointCount < 8 || pointCount > 256) throw new ArgumentOutOfRangeException(nameof(pointCount), pointCount, "Use 8 to 256 points.");
        PointCount = pointCount;
        RotationTolerance = float.IsFinite(rotationTolerance) ? Math.Clamp(MathF.Abs(rotationTolerance), 0f, 45f) : 0f;
        _copies = RotationTolerance > 0f ? 3 : 1;
    }

    public int PointCount { get; }
    public float RotationTolerance { get; }

    /// <summary>Lowest score (0..1) a stroke needs to be answered with a pattern; below it the answer is <see cref="RecognitionResult.Empty"/>.</summary>
    public float AcceptanceScore { get; set; } = DefaultAcceptanceScore;

    public IReadOnlyList<GesturePattern> Patterns => _patterns;

    /// <summary>Number of prepared clouds compared per stroke (drawings × turned copies).</summary>
    public int CloudCount => _cloudCount;

    /// <summary>Adds a pattern. Adding the same pattern object again is ignored; drawings without extent are skipped.</summary>
    public void AddPattern(GesturePattern pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (ReferenceEquals(pattern, GesturePattern.None)) return;
        foreach (var p in _patterns) if (ReferenceEquals(p, pattern)) return;
        int index = _patterns.Count;
        _patterns.Add(pattern);
        int n = PointCount;
        Span<Vector2> cloud = stackalloc Vector2[n];
        Span<Vector2> turned = stackalloc Vector2[n];
        foreach (var template in pattern.Templates)
        {
            if (!PointCloud.Prepare(template.Strokes, cloud)) continue;
            AddCloud(cloud, index);
            if (RotationTolerance > 0f)
            {
                cloud.CopyTo(turned);
                PointCloud.Rotate(turned, RotationTolerance);
                AddCloud(turned, index);
                cloud.CopyTo(turned);
                PointCloud.Rotate(turned, -RotationTolerance);
                AddCloud(turned, index);
            }
        }
    }

    private void AddCloud(ReadOnlySpan<Vector2> cloud, int patternIndex)
    {
        int n = PointCount;
        if ((_cloudCount + 1) * n > _clouds.Length)
        {
            Array.Resize(ref _clouds, Math.Max((_cloudCount + 1) * n, _clouds.Length * 2));
            Array.Resize(ref _cloudPattern, Math.Max(_cloudCount + 1, _cloudPattern.Length * 2));
            Array.Resize(ref _roundness, _cloudPattern.Length);
            Array.Resize(ref _lastDistance, _cloudPattern.Length);
            Array.Resize(ref _turning, _cloudPattern.Length);
            Array.Resize(ref _lastOrdered, _cloudPattern.Length);
        }
        cloud.CopyTo(_clouds.AsSpan(_cloudCount * n, n));
        _cloudPattern[_cloudCount] = patternIndex;
        _roundness[_cloudCount] = PointCloud.Roundness(cloud);
        _turning[_cloudCount] = MathF.Abs(PointCloud.NetTurning(cloud));
        _cloudCount++;
    }

    /// <summary>The best pattern for a stroke and its score, or <see cref="RecognitionResult.Empty"/> when none scores at least <see cref="AcceptanceScore"/>.</summary>
    public RecognitionResult Recognize(ReadOnlySpan<Vector2> stroke)
    {
        Span<Vector2> cloud = stackalloc Vector2[PointCount];
        if (!PointCloud.Prepare(stroke, cloud)) return RecognitionResult.Empty;
        return Match(cloud);
    }

    public RecognitionResult Recognize(IReadOnlyList<Vector2> stroke)
    {
        if (stroke is Vector2[] arr) return Recognize((ReadOnlySpan<Vector2>)arr);
        if (stroke is List<Vector2> list) return Recognize(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        var copy = new Vector2[stroke.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = stroke[i];
        return Recognize((ReadOnlySpan<Vector2>)copy);
    }

    /// <summary>Recognises a drawing of several strokes.</summary>
    public RecognitionResult Recognize(IReadOnlyList<Vector2[]> strokes)
    {
        Span<Vector2> cloud = stackalloc Vector2[PointCount];
        if (!PointCloud.Prepare(strokes, cloud)) return RecognitionResult.Empty;
        return Match(cloud);
    }

    /// <summary>The best pattern and its score whatever the acceptance score (Empty only when there is nothing to compare).</summary>
    public RecognitionResult Best(ReadOnlySpan<Vector2> stroke)
    {
        Span<Vector2> cloud = stackalloc Vector2[PointCount];
        if (!PointCloud.Prepare(stroke, cloud)) return RecognitionResult.Empty;
        return Match(cloud, acceptAll: true);
    }

    private void Try(int c, ReadOnlySpan<Vector2> cloud, Span<float> patternBest, Span<int> patternCloud, ref float best)
    {
        int n = PointCount;
        int p = _cloudPattern[c];
        // Nothing past ContenderRatio times the best so far is scored below, so stop there.
        float bound = MathF.Min(patternBest[p], best * ContenderRatio);
        float d = PointCloud.Distance(cloud, _clouds.AsSpan(c * n, n), bound, out float ordered);
        _lastDistance[c] = d;
        _lastOrdered[c] = ordered;
        if (d < patternBest[p]) { patternBest[p] = d; patternCloud[p] = c; }
        if (d < best) best = d;
    }

    private RecognitionResult Match(ReadOnlySpan<Vector2> cloud, bool acceptAll = false)
    {
        int n = PointCount;
        int patterns = _patterns.Count;
        if (_cloudCount == 0) return RecognitionResult.Empty;
        Span<float> patternBest = patterns <= 128 ? stackalloc float[patterns] : new float[patterns];
        Span<int> patternCloud = patterns <= 128 ? stackalloc int[patterns] : new int[patterns];
        patternBest.Fill(float.MaxValue);
        patternCloud.Fill(-1);
        _lastDistance.AsSpan(0, _cloudCount).Fill(float.MaxValue);
        _lastOrdered.AsSpan(0, _cloudCount).Fill(float.MaxValue);
        float best = float.MaxValue;
        // Untilted drawings first; a drawing's tilted copies are tried only when it came close, since a tilt of
        // a few degrees never turns a poor match into the best one.
        // A drawing that winds so differently that its score would be 0 is not worth matching at all.
        float turning = MathF.Abs(PointCloud.NetTurning(cloud));
        for (int c = 0; c < _cloudCount; c += _copies)
            if (MathF.Abs(turning - _turning[c]) < TurningSlack + TurningRange) Try(c, cloud, patternBest, patternCloud, ref best);
        if (best == float.MaxValue) return RecognitionResult.Empty;
        // The full score is never above the cloud part alone, and a tilt never shrinks the cloud distance by a
        // fifth: a stroke this far from every drawing is answered at once.
        if (!acceptAll && ScoreOf(best * 0.8f / PointCloud.WeightSum(n)) < AcceptanceScore) return RecognitionResult.Empty;
        if (_copies > 1)
        {
            for (int c = 0; c < _cloudCount; c += _copies)
            {
                if (_lastDistance[c] > best * TiltRatio) continue;
                for (int k = 1; k < _copies; k++) Try(c + k, cloud, patternBest, patternCloud, ref best);
            }
        }
        float weightSum = PointCloud.WeightSum(n);
        float roundness = PointCloud.Roundness(cloud);
        float bestScore = -1f;
        int bestPattern = -1;
        for (int p = 0; p < patterns; p++)
        {
            int pc = patternCloud[p];
            if (pc < 0 || patternBest[p] > best * ContenderRatio) continue;
            // The cloud ignores drawing order; weigh in the in-order distance to the pattern's drawings tried above.
            float ordered = float.MaxValue;
            float turnGap = float.MaxValue;
            for (int c = 0; c < _cloudCount; c++)
            {
                if (_cloudPattern[c] != p) continue;
                ordered = MathF.Min(ordered, _lastOrdered[c]);
                turnGap = MathF.Min(turnGap, MathF.Abs(turning - _turning[c]));
            }
            float score = ScoreOf(patternBest[p] / weightSum + OrderedWeight * ordered);
            // A stroke much flatter than the drawing it matched (a swipe against a zig-zag) is not that shape.
            float expected = _roundness[pc];
            if (expected > 0f) score *= MathUtil.Clamp01(roundness / (expected * FlatnessTolerance));
            // Nor is a stroke that winds much more or less than any drawing of the pattern (a wander taken for a zig-zag).
            score *= MathUtil.Clamp01(1f - (turnGap - TurningSlack) / TurningRange);
            if (score > bestScore) { bestScore = score; bestPattern = p; }
        }
        if (bestPattern < 0) return RecognitionResult.Empty;
        if (!acceptAll && bestScore < AcceptanceScore) return RecognitionResult.Empty;
        return new RecognitionResult(_patterns[bestPattern], bestScore);
    }

    // Weight of the in-order distance beside the cloud distance.
    private const float OrderedWeight = 0.25f;
    // Radians of net turning a stroke may differ from the pattern's drawings before its score drops, and over how many it falls to 0.
    private const float TurningSlack = 1.2f;
    private const float TurningRange = 3f;
    // A stroke may be this much flatter than its drawing before its score drops.
    private const float FlatnessTolerance = 0.5f;
    // Patterns whose cloud distance is within this factor of the best are scored in full.
    private const float ContenderRatio = 1.3f;
    // Tilted copies are tried for drawings within this factor of the best untilted distance.
    private const float TiltRatio = 1.15f;

    /// <summary>Maps a mean distance (in units of the drawing's larger side) to a 0..1 score.</summary>
    public static float ScoreOf(float meanDistance) => MathUtil.Clamp01(1f - meanDistance * 2f);

    /// <summary>Recognises one stroke against a set of patterns without keeping a library (automatic players, tools, tests).</summary>
    public static RecognitionResult Recognize(ReadOnlySpan<Vector2> stroke, IEnumerable<GesturePattern> patterns, float acceptanceScore = DefaultAcceptanceScore)
    {
        var library = new GestureLibrary { AcceptanceScore = acceptanceScore };
        foreach (var p in patterns) library.AddPattern(p);
        return library.Recognize(stroke);
    }
}
