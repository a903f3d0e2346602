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
    private const int MaxLegs = MaxCorners + 1;
    // Each cloud's legs between its ends and corners: how many (0 past MaxCorners), headings and length shares.
    private int[] _legCount = Array.Empty<int>();
    private float[] _legHeading = Array.Empty<float>();
    private float[] _legShare = Array.Empty<float>();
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
            Array.Resize(ref _legCount, _cloudPattern.Length);
            Array.Resize(ref _legHeading, _cloudPattern.Length * MaxLegs);
            Array.Resize(ref _legShare, _cloudPattern.Length * MaxLegs);
        }
        cloud.CopyTo(_clouds.AsSpan(_cloudCount * n, n));
        _cloudPattern[_cloudCount] = patternIndex;
        _roundness[_cloudCount] = PointCloud.Roundness(cloud);
        _turning[_cloudCount] = MathF.Abs(PointCloud.NetTurning(cloud));
        _steadiness[_cloudCount] = PointCloud.Steadiness(cloud);
        Span<int> at = stackalloc int[MaxCorners];
        int corners = PointCloud.Corners(cloud, _cornerTurns.AsSpan(_cloudCount * MaxCorners, MaxCorners), default, at);
        _cornerCount[_cloudCount] = corners;
        Span<float> straightness = stackalloc float[MaxLegs];
        _legCount[_cloudCount] = corners <= MaxCorners
            ? PointCloud.Legs(cloud, at[..corners], _legHeading.AsSpan(_cloudCount * MaxLegs, MaxLegs), _legShare.AsSpan(_cloudCount * MaxLegs, MaxLegs), straightness)
            : 0;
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

    private void Try(int c, ReadOnlySpan<Vector2> cloud, Span<float> patternBest, Span<int> patternCloud, float limit)
    {
        int n = PointCount;
        int p = _cloudPattern[c];
        // Nothing past the pattern's best so far, or past the limit, is worth finishing.
        float d = PointCloud.Distance(cloud, _clouds.AsSpan(c * n, n), MathF.Min(patternBest[p], limit), out float ordered);
        _lastDistance[c] = d;
        _lastOrdered[c] = ordered;
        if (d < patternBest[p]) { patternBest[p] = d; patternCloud[p] = c; }
    }

    private RecognitionResult Match(ReadOnlySpan<Vector2> cloud, bool acceptAll = false)
    {
        int n = PointCount;
        int patterns = _patterns.Count;
        if (_cloudCount == 0) return RecognitionResult.Empty;
        var shape = new StrokeShape(cloud, stackalloc float[MaxCorners], stackalloc float[MaxLegs], stackalloc float[MaxLegs], stackalloc float[MaxLegs], stackalloc float[MaxLegs]);
        int drawings = _cloudCount / _copies;
        Span<bool> fits = drawings <= 512 ? stackalloc bool[drawings] : new bool[drawings];
        Span<float> patternBest = patterns <= 128 ? stackalloc float[patterns] : new float[patterns];
        Span<int> patternCloud = patterns <= 128 ? stackalloc int[patterns] : new int[patterns];
        patternBest.Fill(float.MaxValue);
        patternCloud.Fill(-1);
        _lastDistance.AsSpan(0, _cloudCount).Fill(float.MaxValue);
        _lastOrdered.AsSpan(0, _cloudCount).Fill(float.MaxValue);
        // The full score is never above the cloud part alone, and a tilt never shrinks the cloud distance by a
        // fifth: a drawing further than this can never be accepted.
        float weightSum = PointCloud.WeightSum(n);
        float floor = acceptAll ? 0f : MathUtil.Clamp01(AcceptanceScore * LoosestFactor);
        float limit = acceptAll ? float.MaxValue : (1f - floor) * 0.5f * weightSum / 0.8f;
        // Only drawings the stroke can be at all are matched: one that winds so differently that its score would
        // be 0, or whose corners the stroke does not have (a smooth arc against a caret, a wave against a zig-zag),
        // is never the answer however near its points lie. Untilted drawings first; a drawing's tilted copies are
        // tried only when it came close to its pattern's best, since a tilt of a few degrees never turns a poor
        // match into the best one.
        bool any = false;
        for (int c = 0, d = 0; c < _cloudCount; c += _copies, d++)
        {
            fits[d] = Fits(c, ref shape, floor);
            if (fits[d]) { Try(c, cloud, patternBest, patternCloud, limit); any = true; }
        }
        if (!any) return RecognitionResult.Empty;
        if (_copies > 1)
        {
            for (int c = 0; c < _cloudCount; c += _copies)
            {
                if (_lastDistance[c] > patternBest[_cloudPattern[c]] * TiltRatio || _lastDistance[c] >= limit * 1.25f) continue;
                for (int k = 1; k < _copies; k++) Try(c + k, cloud, patternBest, patternCloud, limit);
            }
        }
        float bestScore = -1f, looseScore = -1f;
        int bestPattern = -1, loosePattern = -1;
        for (int p = 0; p < patterns; p++)
        {
            int pc = patternCloud[p];
            if (pc < 0 || patternBest[p] >= limit) continue;
            // The cloud ignores drawing order; weigh in the in-order distance to the pattern's drawings tried above.
            float ordered = float.MaxValue;
            float turnGap = float.MaxValue;
            float loose = 0f;
            for (int c = 0; c < _cloudCount; c++)
            {
                if (_cloudPattern[c] != p || !fits[c / _copies]) continue;
                ordered = MathF.Min(ordered, _lastOrdered[c]);
                float gap = MathF.Abs(shape.Turning - _turning[c]);
                turnGap = MathF.Min(turnGap, gap);
                if (c % _copies == 0) loose = MathF.Max(loose, Resembles(c, gap, ref shape));
            }
            float score = ScoreOf(patternBest[p] / weightSum + OrderedWeight * ordered);
            // A stroke much flatter than the drawing it matched (a swipe against a zig-zag) is not that shape.
            float expected = _roundness[pc];
            if (expected > 0f) score *= MathUtil.Clamp01(shape.Roundness / (expected * FlatnessTolerance));
            // Nor is a stroke that winds much more or less than any drawing of the pattern (a wander taken for a zig-zag).
            score *= MathUtil.Clamp01(1f - (turnGap - TurningSlack) / TurningRange);
            if (score > bestScore) { bestScore = score; bestPattern = p; }
            // Where the cloud is unsure, the shape decides: a loose drawing with the very structure of one of the
            // pattern's drawings (its winding and closure, or its corners and the legs between them) is still that pattern.
            if (loose > 0f && score >= AcceptanceScore * loose && score > looseScore) { looseScore = score; loosePattern = p; }
        }
        if (bestPattern < 0) return RecognitionResult.Empty;
        if (acceptAll || bestScore >= AcceptanceScore) return new RecognitionResult(_patterns[bestPattern], bestScore);
        // An acceptance score above 1 stands for "answer nothing", which no shape overrules.
        if (loosePattern >= 0 && AcceptanceScore <= 1f) return new RecognitionResult(_patterns[loosePattern], AcceptanceScore);
        return RecognitionResult.Empty;
    }

    /// <summary>What the recognizer reads of a stroke beside its cloud, once per stroke.</summary>
    private ref struct StrokeShape
    {
        public float Turning, Steadiness, Reach, Spread, Inner, Roundness;
        public int CornerCount, LegCount;
        public bool Crisp, StraightLegs;
        public Span<float> Corners, Heading, Share;
        // The stroke split into SplitCount + 1 legs where it bends most (worked out on demand, for drawings whose
        // corners the stroke's own do not meet): the legs, and whether they are straight and bend sharply enough.
        public int SplitCount;
        public bool SplitFits;
        public Span<float> SplitHeading, SplitShare;
        private readonly ReadOnlySpan<Vector2> _cloud;

        /// <summary>Splits the stroke into <paramref name="corners"/> + 1 legs unless it already is.</summary>
        public void EnsureSplit(int corners)
        {
            if (SplitCount == corners) return;
            SplitCount = corners;
            SplitFits = false;
            if (corners < 1 || corners > MaxCorners) return;
            Span<int> at = stackalloc int[corners];
            if (PointCloud.Split(_cloud, at) > SplitError) return;
            Span<float> straightness = stackalloc float[MaxCorners + 1];
            int legs = PointCloud.Legs(_cloud, at, SplitHeading, SplitShare, straightness);
            for (int j = 0; j < legs; j++) if (straightness[j] < SplitStraightness) return;
            // Bent, not curved: most of each bend's turn comes close to it (a wave turns all along).
            for (int j = 0; j < corners; j++)
            {
                float turn = MathF.Abs(Wrap(SplitHeading[j + 1] - SplitHeading[j]));
                int from = j > 0 ? at[j - 1] : 0, to = j + 1 < corners ? at[j + 1] : _cloud.Length - 1;
                if (MathF.Abs(PointCloud.LocalTurn(_cloud, at[j], BendReach, from, to)) < turn * BendShare) return;
            }
            SplitFits = true;
        }

        public StrokeShape(ReadOnlySpan<Vector2> cloud, Span<float> corners, Span<float> heading, Span<float> share, Span<float> splitHeading, Span<float> splitShare)
        {
            _cloud = cloud;
            SplitHeading = splitHeading;
            SplitShare = splitShare;
            SplitCount = -1;
            Turning = MathF.Abs(PointCloud.NetTurning(cloud));
            Steadiness = PointCloud.Steadiness(cloud);
            Reach = PointCloud.Reach(cloud);
            Roundness = PointCloud.Roundness(cloud);
            // How much further from the middle one end lies than the other: a spiral starts inside and ends outside.
            Spread = MathF.Abs(cloud[0].Length() - cloud[^1].Length());
            Inner = MathF.Min(cloud[0].Length(), cloud[^1].Length());
            Corners = corners;
            Heading = heading;
            Share = share;
            Span<float> softness = stackalloc float[MaxCorners];
            Span<int> at = stackalloc int[MaxCorners];
            CornerCount = PointCloud.Corners(cloud, Corners, softness, at);
            int kept = Math.Min(CornerCount, MaxCorners);
            // A corner of a rune is crisp and turns well round; a wave's bends are neither.
            Crisp = true;
            for (int k = 0; k < kept; k++) Crisp &= softness[k] <= CornerSoftness;
            Corners = Corners[..kept];
            Span<float> straightness = stackalloc float[MaxCorners + 1];
            LegCount = CornerCount <= MaxCorners ? PointCloud.Legs(cloud, at[..kept], Heading, Share, straightness) : 0;
            StraightLegs = LegCount > 0;
            for (int j = 0; j < LegCount; j++) StraightLegs &= straightness[j] >= LegStraightness;
        }
    }

    /// <summary>
    /// Whether a drawing is worth matching against the stroke: winding and as round as it, so near that the
    /// penalties for either leave at least <paramref name="floor"/> of the score, and with its corners.
    /// </summary>
    private bool Fits(int c, ref StrokeShape shape, float floor)
    {
        if (MathF.Abs(shape.Turning - _turning[c]) >= TurningSlack + TurningRange * (1f - floor)) return false;
        if (shape.Roundness < _roundness[c] * FlatnessTolerance * floor) return false;
        // A spiral winds one way all along: a wander that happens to loop about as often does not.
        if (_turning[c] > SpiralTurning) return shape.Steadiness >= _steadiness[c] - SpiralSteadiness;
        if ((_cornerCount[c] == 0 || shape.Crisp) && SameCorners(c, shape.Corners, shape.CornerCount, shape.Turning)) return true;
        // Corners rounded or run together by a hurried hand: the stroke may still bend into the drawing's legs.
        return _turning[c] <= SpiralTurning && Bent(c, ref shape);
    }

    /// <summary>Whether the stroke, split into as many legs as a cornered drawing has, bends into legs that run as the drawing's do.</summary>
    private bool Bent(int c, ref StrokeShape shape)
    {
        int legs = _legCount[c];
        if (legs < 2) return false;
        shape.EnsureSplit(legs - 1);
        if (!shape.SplitFits) return false;
        return LegsAgree(c, shape.SplitHeading, shape.SplitShare, reversed: false, BendLeastTurn)
            || LegsAgree(c, shape.SplitHeading, shape.SplitShare, reversed: true, BendLeastTurn);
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

    /// <summary>
    /// How far below the acceptance score (as a share of it) a stroke that has this drawing's shape in every respect
    /// the cloud cannot see may still score; 0 when it does not have that shape.
    /// </summary>
    private float Resembles(int c, float turnGap, ref StrokeShape shape)
    {
        float turning = _turning[c];
        // Turning as steadily one way (or back and forth) as the drawing does: a wander does neither.
        float steady = MathF.Abs(shape.Steadiness - _steadiness[c]);
        if (turning > SpiralTurning)
            return steady <= SteadinessSlack && turnGap <= turning * 0.25f && shape.Spread >= SpiralSpread && shape.Inner <= SpiralInner ? SpiralLoose : 0f;
        if (_cornerCount[c] == 0)
        {
            // A ring: one loop, closed short or drawn a little past its start, round rather than flat.
            if (turning < RingTurning) return 0f;
            bool ring = steady <= SteadinessSlack && shape.CornerCount == 0
                && shape.Turning >= turning * RingLeast && shape.Turning <= turning * RingMost
                && shape.Reach <= RingGap && shape.Roundness >= RingRoundness;
            return ring ? RingLoose : 0f;
        }
        // Corners, crisp and as many as the drawing's: the legs between them must run as the drawing's do.
        if (shape.Crisp && shape.StraightLegs && shape.LegCount == _legCount[c]
            && (LegsAgree(c, shape.Heading, shape.Share, reversed: false) || LegsAgree(c, shape.Heading, shape.Share, reversed: true))) return LegLoose;
        return Bent(c, ref shape) ? LegLoose : 0f;
    }

    /// <summary>
    /// Whether the stroke's legs run as the drawing's do: turned as a whole by at most <see cref="LegTilt"/>, each
    /// heading then within <see cref="LegSlack"/> of the drawing's, each about as long a share of the whole, and each
    /// corner between them turning at least <see cref="LegTurnShare"/> as far as the drawing's and not much further.
    /// </summary>
    private bool LegsAgree(int c, ReadOnlySpan<float> strokeHeading, ReadOnlySpan<float> strokeShare, bool reversed, float leastTurn = 0f)
    {
        int legs = _legCount[c];
        var heading = _legHeading.AsSpan(c * MaxLegs, legs);
        var share = _legShare.AsSpan(c * MaxLegs, legs);
        Span<float> delta = stackalloc float[MaxLegs];
        float sx = 0f, sy = 0f;
        for (int j = 0; j < legs; j++)
        {
            int k = reversed ? legs - 1 - j : j;
            float h = strokeHeading[k] + (reversed ? MathF.PI : 0f);
            delta[j] = Wrap(h - heading[j]);
            sx += share[j] * MathF.Cos(delta[j]);
            sy += share[j] * MathF.Sin(delta[j]);
            float ratio = strokeShare[k] / MathF.Max(share[j], 1e-6f);
            if (ratio < 1f / LegStretch || ratio > LegStretch) return false;
        }
        float tilt = MathF.Atan2(sy, sx);
        if (MathF.Abs(tilt) > LegTilt) return false;
        for (int j = 0; j < legs; j++)
        {
            if (MathF.Abs(Wrap(delta[j] - tilt)) > LegSlack) return false;
            if (j == 0) continue;
            float drawn = MathF.Abs(Wrap(heading[j] - heading[j - 1]));
            float turned = MathF.Abs(Wrap(delta[j] - delta[j - 1] + heading[j] - heading[j - 1]));
            if (turned < MathF.Max(drawn * LegTurnShare, leastTurn) || turned > drawn + LegOverTurn) return false;
        }
        return true;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    // Softness (see PointCloud.Corners) and turn, in radians, that a rune's corner may not pass.
    private const float CornerSoftness = 0.34f;
    private const float MinCornerTurn = 55f * MathUtil.Deg2Rad;
    // A stroke's corner must turn at least this share of the drawing's corner.
    private const float CornerShare = 0.42f;
    // Net turning in radians beyond which a drawing is a spiral (more than about one and a half turns).
    private const float SpiralTurning = 9f;
    private const float SteadinessSlack = 0.2f;
    private const float SpiralSpread = 0.25f;
    private const float SpiralSteadiness = 0.1f;
    // A spiral's inner end lies near the middle of the drawing.
    private const float SpiralInner = 0.25f;
    // A spiral with its drawing's winding and spread is accepted from this share of the acceptance score.
    private const float SpiralLoose = 0.88f;
    // A smooth drawing winding at least this far (radians) is a ring. A stroke winding this share of it or more,
    // up to the most, coming back within RingGap of its start and no flatter than RingRoundness, is a ring too.
    private const float RingTurning = 5f;
    private const float RingLeast = 0.75f, RingMost = 1.4f;
    private const float RingGap = 0.6f;
    private const float RingRoundness = 0.45f;
    private const float RingLoose = 0.75f;
    // Legs: how straight each must run, how much the whole may be turned and each leg beyond that, how much
    // longer or shorter a share each may take, and how much of the drawing's turn each corner must keep.
    private const float LegStraightness = 0.93f;
    private const float LegTilt = 45f * MathUtil.Deg2Rad;
    private const float LegSlack = 30f * MathUtil.Deg2Rad;
    private const float LegStretch = 2.2f;
    private const float LegTurnShare = 0.7f;
    // Nor may a corner turn this much further than the drawing's (a hairpin is not a zig-zag's corner).
    private const float LegOverTurn = 40f * MathUtil.Deg2Rad;
    private const float LegLoose = 0.75f;
    // A stroke split into legs may lie at most SplitError from them, and each bend must turn at least BendShare
    // of its turn within BendReach points of it.
    private const float SplitError = 0.1f;
    private const float SplitStraightness = 0.88f;
    private const int BendReach = 3;
    private const float BendShare = 0.75f;
    // A bend stands for a corner only if it turns at least this far (radians): a wide dip is a cut, not a caret.
    private const float BendLeastTurn = 88f * MathUtil.Deg2Rad;
    // The lowest of the loose shares above: below it nothing is accepted.
    private const float LoosestFactor = RingLoose < LegLoose ? RingLoose : LegLoose;

    // Weight of the in-order distance beside the cloud distance.
    private const float OrderedWeight = 0.25f;
    // Radians of net turning a stroke may differ from the pattern's drawings before its score drops, and over how many it falls to 0.
    private const float TurningSlack = 1.2f;
    private const float TurningRange = 3f;
    // A stroke may be this much flatter than its drawing before its score drops.
    private const float FlatnessTolerance = 0.5f;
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
