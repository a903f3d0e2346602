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
    public const float DefaultAcceptanceScore = 0.8f;

    /// <summary>Default tilt, in degrees, covered by the turned copies of each drawing.</summary>
    public const float DefaultRotationTolerance = 12f;

    private readonly List<GesturePattern> _patterns = new();
    private Vector2[] _clouds = Array.Empty<Vector2>();
    private int[] _cloudPattern = Array.Empty<int>();
    private int _cloudCount;

    public GestureLibrary(int pointCount = PointCloud.DefaultPointCount, float rotationTolerance = DefaultRotationTolerance)
    {
        if (pointCount < 8 || pointCount > 256) throw new ArgumentOutOfRangeException(nameof(pointCount), pointCount, "Use 8 to 256 points.");
        PointCount = pointCount;
        RotationTolerance = float.IsFinite(rotationTolerance) ? Math.Clamp(MathF.Abs(rotationTolerance), 0f, 45f) : 0f;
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
        }
        cloud.CopyTo(_clouds.AsSpan(_cloudCount * n, n));
        _cloudPattern[_cloudCount] = patternIndex;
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

    private RecognitionResult Match(ReadOnlySpan<Vector2> cloud, bool acceptAll = false)
    {
        int n = PointCount;
        float best = float.MaxValue;
        int bestCloud = -1;
        for (int c = 0; c < _cloudCount; c++)
        {
            float d = PointCloud.Distance(cloud, _clouds.AsSpan(c * n, n), best);
            if (d < best) { best = d; bestCloud = c; }
        }
        if (bestCloud < 0) return RecognitionResult.Empty;
        float score = ScoreOf(best / PointCloud.WeightSum(n));
        if (!acceptAll && score < AcceptanceScore) return RecognitionResult.Empty;
        return new RecognitionResult(_patterns[_cloudPattern[bestCloud]], score);
    }

    /// <summary>Maps the mean matched distance (in units of the drawing's larger side) to a 0..1 score.</summary>
    public static float ScoreOf(float meanDistance) => MathUtil.Clamp01(1f - meanDistance * 2f);

    /// <summary>Recognises one stroke against a set of patterns without keeping a library (automatic players, tools, tests).</summary>
    public static RecognitionResult Recognize(ReadOnlySpan<Vector2> stroke, IEnumerable<GesturePattern> patterns, float acceptanceScore = DefaultAcceptanceScore)
    {
        var library = new GestureLibrary { AcceptanceScore = acceptanceScore };
        foreach (var p in patterns) library.AddPattern(p);
        return library.Recognize(stroke);
    }
}
