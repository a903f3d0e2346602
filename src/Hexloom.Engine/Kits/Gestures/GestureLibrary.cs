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
    private float[] _steadiness = Array.Empty<float>();
    // Each cloud's sharp corners: how many, and up to MaxCorners of their signed turns in drawing order.
    private int[] _cornerCount = Array.Empty<int>();
    private float[] _cornerTurns = Array.Empty<float>();
    private const int MaxCorners = 6;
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
            Array.Resize(ref _cornerCount, _cloudPattern.Length);
            Array.Resize(ref _steadiness, _cloudPattern.Length);
            Array.Resize(ref _cornerTurns, _cloudPattern.Length * MaxCorners);
        }
        cloud.CopyTo(_clouds.AsSpan(_cloudCount * n, n));
        _cloudPattern[_cloudCount] = patternIndex;
        _roundness[_cloudCount] = PointCloud.Roundness(cloud);
        _turning[_cloudCount] = MathF.Abs(PointCloud.NetTurning(cloud));
        _steadiness[_cloudCount] = PointCloud.Steadiness(cloud);
        _cornerCount[_cloudCount] = PointCloud.Corners(cloud, _cornerTurns.AsSpan(_cloudCount * MaxCorners, MaxCorners));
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
        Span<float> corners = stackalloc float[MaxCorners];
        Span<float> softness = stackalloc float[MaxCorners];
        int cornerCount = PointCloud.Corners(cloud, corners, softness);
        // A corner of a rune is crisp and turns well round; a wave's bends are neither.
        bool crisp = true;
        for (int k = 0; k < Math.Min(cornerCount, MaxCorners); k++)
            crisp &= softness[k] <= CornerSoftness;
        float closure = PointCloud.Closure(cloud);
        float steadiness = PointCloud.Steadiness(cloud);
        // How much further from the middle one end lies than the other: a spiral starts inside and ends outside.
        float spread = MathF.Abs(cloud[0].Length() - cloud[^1].Length());
        bool strongBest = false;
        float bestScore = -1f;
        int bestPattern = -1;
        for (int p = 0; p < patterns; p++)
        {
            int pc = patternCloud[p];
            if (pc < 0 || patternBest[p] > best * ContenderRatio) continue;
            // The cloud ignores drawing order; weigh in the in-order distance to the pattern's drawings tried above.
            float ordered = float.MaxValue;
            float turnGap = float.MaxValue;
            bool sameCorners = false, strong = false;
            for (int c = 0; c < _cloudCount; c++)
            {
                if (_cloudPattern[c] != p) continue;
                ordered = MathF.Min(ordered, _lastOrdered[c]);
                float gap = MathF.Abs(turning - _turning[c]);
                turnGap = MathF.Min(turnGap, gap);
                bool same = (_cornerCount[c] == 0 || crisp) && SameCorners(c, corners[..Math.Min(cornerCount, MaxCorners)], cornerCount, turning);
                sameCorners |= same;
                strong |= same && Resembles(c, gap, cornerCount, closure, steadiness, spread);
            }
            // A stroke whose corners are not the drawing's (a smooth arc against a caret, a wave against a
            // zig-zag, a wide dip against a sharp one) is not that pattern, however near its points lie.
            if (!sameCorners) continue;
            float score = ScoreOf(patternBest[p] / weightSum + OrderedWeight * ordered);
            // A stroke much flatter than the drawing it matched (a swipe against a zig-zag) is not that shape.
            float expected = _roundness[pc];
            if (expected > 0f) score *= MathUtil.Clamp01(roundness / (expected * FlatnessTolerance));
            // Nor is a stroke that winds much more or less than any drawing of the pattern (a wander taken for a zig-zag).
            score *= MathUtil.Clamp01(1f - (turnGap - TurningSlack) / TurningRange);
            if (score > bestScore) { bestScore = score; bestPattern = p; strongBest = strong; }
        }
        if (bestPattern < 0) return RecognitionResult.Empty;
        if (!acceptAll && bestScore < AcceptanceScore)
        {
            // Where the cloud is unsure, the shape decides: a loose drawing with the pattern's very corners and
            // winding (and, for a ring, closed) is still that pattern.
            if (!strongBest || bestScore < AcceptanceScore * LooseFactor) return RecognitionResult.Empty;
            return new RecognitionResult(_patterns[bestPattern], AcceptanceScore);
        }
        return new RecognitionResult(_patterns[bestPattern], bestScore);
    }

    /// <summary>
    /// Whether a stroke's corners agree with a drawing's: as many, turning the same ways relative to each other,
    /// each at least <see cref="CornerShare"/> as sharp, in either drawing direction. Spirals are judged by their
    /// winding alone (their tight middle makes corners of any count).
    /// </summary>
    private bool SameCorners(int c, ReadOnlySpan<float> stroke, int strokeCount, float strokeTurning)
    {
        if (_turning[c] > SpiralTurning) return true;
        int count = _cornerCount[c];
        // A smooth drawing (a ring) says nothing by its corners; a drawing with corners needs them all.
        if (count == 0) return true;
        if (count != strokeCount || count > MaxCorners) return false;
        // A drawing that winds one way overall (a caret) is not met by a stroke that bends back (a wave).
        if (_turning[c] > 1f && MathF.Abs(strokeTurning - _turning[c]) > MathF.Max(0.8f, 0.4f * _turning[c])) return false;
        var drawing = _cornerTurns.AsSpan(c * MaxCorners, count);
        return Agree(drawing, stroke, reversed: false) || Agree(drawing, stroke, reversed: true);
    }

    /// <summary>A stroke that has a drawing's shape in every respect the cloud cannot see.</summary>
    private bool Resembles(int c, float turnGap, int strokeCorners, float closure, float steadiness, float spread)
    {
        float turning = _turning[c];
        // Turning as steadily one way (or back and forth) as the drawing does: a wander does neither.
        float steady = MathF.Abs(steadiness - _steadiness[c]);
        if (turning > SpiralTurning) return steady <= SteadinessSlack && turnGap <= turning * 0.25f && spread >= SpiralSpread;
        if (_cornerCount[c] == 0) return steady <= SteadinessSlack && strokeCorners == 0 && turnGap <= RingTurningSlack && (turning < 5f || closure <= RingGap);
        // Corners and a zig-zag's back-and-forth are too easily met by a wander: the cloud has the last word.
        return false;
    }

    // A ring closed short or drawn a little past its start still winds about once.
    private const float RingTurningSlack = 1.7f;
    private const float SteadinessSlack = 0.2f;
    private const float SpiralSpread = 0.25f;

    private static bool Agree(ReadOnlySpan<float> drawing, ReadOnlySpan<float> stroke, bool reversed)
    {
        int n = drawing.Length;
        for (int k = 0; k < n; k++)
        {
            float d = drawing[k], s = stroke[reversed ? n - 1 - k : k];
            // As sharp as a rune's corner is drawn (or as the drawing's own, for a wide one).
            float need = MathF.Max(MathF.Abs(d) * CornerShare, MathF.Min(MinCornerTurn, MathF.Abs(d) * 0.9f));
            if (MathF.Abs(s) < need) return false;
            if (k > 0)
            {
                float dPrev = drawing[k - 1], sPrev = stroke[reversed ? n - k : k - 1];
                if (MathF.Sign(d * dPrev) != MathF.Sign(s * sPrev)) return false;
            }
        }
        return true;
    }

    // Softness (see PointCloud.Corners) and turn, in radians, that a rune's corner may not pass.
    private const float CornerSoftness = 0.34f;
    private const float MinCornerTurn = 58f * MathUtil.Deg2Rad;
    // A ring whose ends lie further apart than this share of its size is not closed.
    private const float RingGap = 0.6f;
    // A stroke's corner must turn at least this share of the drawing's corner.
    private const float CornerShare = 0.5f;
    // Net turning in radians beyond which a drawing is a spiral (more than about one and a half turns).
    private const float SpiralTurning = 9f;
    // With the pattern's corners and winding, a stroke scoring this share of the acceptance score is accepted.
    private const float LooseFactor = 0.88f;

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
