/*
 * Moves the hand in two ways: Update computes the circle and the figure-eight from _time, and
 * PointMotion builds a tween sequence through a list of points for the other runes and the chain.
 * The Init methods first stop whatever ran, then set up visibility and start one motion. A rune
 * motion that runs to its end fades the text, hides the hand and raises RuneMotionEnded last.
 * Meanwhile Update samples the visible hand's position each frame to draw the trail.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The animated hand of the hint overlay and its texts: a figure-eight for the start hint, a circle or a traced
/// point list for a rune, a looping cut across a chain. A short fading trail follows the hand picture.
/// </summary>
public sealed class TutorialHand : Behaviour
{
    public const float Speed = 3f;
    public const float Radius = 150f;
    /// <summary>
    /// The angle in radians at which the circle ends: 9 is about 1.4 turns, reached after 3 s at
    /// the default speed of 3 radians per second.
    /// </summary>
    public const float CircleEnd = 9f;
    public const float InfinitySpeed = 2.3f;
    /// <summary>
    /// Seconds the hand takes to each point of the rune's list; the two step times below work the
    /// same way.
    /// </summary>
    public const float BoltStep = 0.7f;
    public const float UpStep = 0.6f;
    public const float TornadoStep = 0.75f;
    /// <summary>
    /// Number of stored positions, one per frame, so the trail covers less time at a higher frame
    /// rate: 0.2 s at 60 frames per second.
    /// </summary>
    private const int TrailLength = 12;

    // The hand object: holds the base hand's group (with _hand) and the chain hint's group (with _handChains).
    internal SceneObject? _handObject;
    internal RectTransform? _hand;
    internal RectTransform? _handChains;
    internal RectTransform[] _pointsZ = [];
    internal RectTransform[] _pointsTriangle = [];
    internal RectTransform[] _pointsW = [];
    internal RectTransform[] _pointsChainsLine = [];
    internal RectTransform[] _pointsBolt = [];
    internal RectTransform[] _pointsTornado = [];
    internal RectTransform[] _pointsUp = [];
    internal CanvasGroup? _basehandCanvasGroup;
    internal SceneObject? _tutorialImage;
    internal CanvasGroup? _runedBossTutorial;
    internal SceneObject? _cutLine;
    internal SceneObject? _circleRune;
    internal SceneObject? _boltRune;
    internal SceneObject? _tornadoRune;
    internal SceneObject? _iceSpikesRune;
    internal float _stepTime = 0.85f;
    internal CanvasGroup? _chainshandCanvasGroup;
    [RuntimeOnly] private Sequence _sequence;
    [RuntimeOnly] private SceneObject? _currentRuneEnabled;
    [RuntimeOnly] private float _time;
    internal float _speed = Speed;
    internal float _radius = Radius;
    [RuntimeOnly] private bool _movingCircular;
    [RuntimeOnly] private bool _movingInfinity;

    // The trail: dots at the hand's last positions, fading toward the oldest.
    internal Image[] _trail = [];
    [RuntimeOnly] private Vector2[]? _trailPoints;
    [RuntimeOnly] private int _trailCount;
    /// <summary>
    /// The hand the stored positions belong to; the two hands have separate positions that must not
    /// mix in one trail.
    /// </summary>
    [RuntimeOnly] private RectTransform? _trailOf;

    /// <summary>A rune hint's motion ended by itself (the circle's turns, a traced rune's last point).</summary>
    public event Action RuneMotionEnded = delegate { };

    public bool MovingCircular => _movingCircular;
    public bool MovingInfinity => _movingInfinity;
    public float CurveTime => _time;
    public bool SequenceRunning => _sequence.IsActive;
    public SceneObject? CurrentRune => _currentRuneEnabled;
    public RectTransform? Hand => _hand;
    public RectTransform? ChainsHand => _handChains;
    public CanvasGroup? HintText => _runedBossTutorial;
    public SceneObject? StartPicture => _tutorialImage;
    public SceneObject? CutLine => _cutLine;
    public bool HandShown => _handObject is { ActiveSelf: true };

    protected override void Update()
    {
        // A deactivated hand stops both motions.
        if (_hand == null || _handObject is not { ActiveInHierarchy: true })
        {
            // The flags are dropped, not paused: showing the hand again does not resume a curve,
            // an Init method has to start it. RuneMotionEnded is not raised here.
            _movingCircular = _movingInfinity = false;
            ClearTrail();
            return;
        }
        float dt = Time.DeltaTime;
        if (_movingCircular)
        {
            _time += dt * _speed;
            _hand.AnchoredPosition = new Vector2(_radius * MathF.Cos(_time), _radius * MathF.Sin(_time));
            if (_time >= CircleEnd)
            {
                _movingCircular = false;
                if (_basehandCanvasGroup != null) _basehandCanvasGroup.Alpha = 0f;
                FadeOutText();
                _handObject.SetActive(false);
                ClearTrail();
                // Raised after the state is cleared, so a handler can start the next hint at once;
                // the return keeps the rest of this Update off that new hint.
                RuneMotionEnded();
                return;
            }
        }
        else if (_movingInfinity)
        {
            _time += dt * InfinitySpeed;
            // Narrows the curve toward its crossing: k is 1 at the outer ends and 0.5 in the
            // middle. At _time 0 the hand is at (220, -100), at a quarter turn it is at (0, -100),
            // the crossing point.
            float k = 2f / (3f - MathF.Cos(2f * _time));
            _hand.AnchoredPosition = new Vector2(220f * k * MathF.Cos(_time), 110f * k * MathF.Sin(2f * _time) - 100f);
        }
        UpdateTrail();
    }

    public void InitStartTutorial()
    {
        // Whatever hint ran before (a restart mid-hint) gives way.
        StopMotions();
        _runedBossTutorial?.Owner.SetActive(false);
        _handObject?.SetActive(true);
        _tutorialImage?.SetActive(true);
        // InitChainsTutorial deactivates this group's object, so it has to be activated again
        // here.
        _basehandCanvasGroup?.Owner.SetActive(true);
        // The chain hand is hidden by alpha alone; MovingHand checks for alpha above 0 and so
        // gives the trail to the base hand.
        if (_chainshandCanvasGroup != null) _chainshandCanvasGroup.Alpha = 0f;
        _time = 0f;
        if (_basehandCanvasGroup != null) _basehandCanvasGroup.Alpha = 1f;
        _movingInfinity = true;
        ClearTrail();
    }

    public void InitRuneTutorial(RuneType runeType, bool spriteEnabled)
    {
        StopMotions();
        _handObject?.SetActive(true);
        _basehandCanvasGroup?.Owner.SetActive(true);
        if (_chainshandCanvasGroup != null) _chainshandCanvasGroup.Alpha = 0f;
        ShowRuneTutorialText();
        ClearTrail();
        // Stays null for a rune type without a case below, which then gets the text but no motion
        // and no picture.
        SceneObject? picture = null;
        switch (runeType)
        {
            case RuneType.Circle:
                _time = 0f;
                // The circle shows the hand at once, while PointMotion hides it first and fades it
                // in itself.
                if (_basehandCanvasGroup != null) _basehandCanvasGroup.Alpha = 1f;
                _movingCircular = true;
                picture = _circleRune;
                break;
            case RuneType.Bolt:
                PointMotion(BoltStep, _pointsBolt, _basehandCanvasGroup, _hand, looped: false);
                picture = _boltRune;
                break;
            case RuneType.Up:
                PointMotion(UpStep, _pointsUp, _basehandCanvasGroup, _hand, looped: false);
                picture = _iceSpikesRune;
                break;
            case RuneType.Tornado:
                PointMotion(TornadoStep, _pointsTornado, _basehandCanvasGroup, _hand, looped: false);
                picture = _tornadoRune;
                break;
        }
        if (spriteEnabled) picture?.SetActive(true);
        // Remembered even when the picture is not shown, so CurrentRune still tells which rune's
        // hint was set up.
        _currentRuneEnabled = picture;
    }

    public void ShowRuneTutorialText()
    {
        if (_runedBossTutorial is { } text)
        {
            // Both fades of the text use it as their tween target, so this also removes a running
            // fade-out that would write the same alpha.
            World.Tweens.Kill(text);
            text.Alpha = 0f;
            text.Owner.SetActive(true);
            // Full after 0.6 + 0.2 = 0.8 s, just when PointMotion's opening pause ends and the
            // hand begins to appear.
            World.Tweens.To(() => text.Alpha, a => text.Alpha = a, 1f, 0.2f).SetDelay(0.6f).SetEase(Ease.Linear).SetTarget(text);
        }
        _tutorialImage?.SetActive(false);
    }

    /// <summary>
    /// Hides the text and the hand but does not kill the sequence or forget the rune's picture;
    /// StopRuneTutorial does the full teardown.
    /// </summary>
    public void HideRuneTutorialText()
    {
        _runedBossTutorial?.Owner.SetActive(false);
        _handObject?.SetActive(false);
    }

    public void StopRuneTutorial()
    {
        // The text's fade is not part of _sequence, so Stop does not reach it and it is killed
        // separately.
        if (_runedBossTutorial != null) World.Tweens.Kill(_runedBossTutorial);
        Stop();
        _currentRuneEnabled?.SetActive(false);
        _currentRuneEnabled = null;
        _runedBossTutorial?.Owner.SetActive(false);
        _handObject?.SetActive(false);
    }

    public void InitChainsTutorial()
    {
        StopMotions();
        _tutorialImage?.SetActive(false);
        _handObject?.SetActive(true);
        _cutLine?.SetActive(true);
        ClearTrail();
        // Looped, so it goes on until HideChainsTutorial or another hint stops it, and it does not
        // report an end through RuneMotionEnded.
        PointMotion(_stepTime, _pointsChainsLine, _chainshandCanvasGroup, _handChains, looped: true);
        // With the base hand inactive, MovingHand finds no hand while the chain hand is
        // transparent between loops, and the trail stays cleared.
        _basehandCanvasGroup?.Owner.SetActive(false);
    }

    public void HideChainsTutorial()
    {
        Stop();
        _handObject?.SetActive(false);
        _cutLine?.SetActive(false);
    }

    /// <summary>
    /// Ends the motion and hides the hand, unlike StopMotions, which leaves the hand object as it
    /// is for the next hint. A circle's flag is left to Update, which drops it on seeing the hand
    /// inactive.
    /// </summary>
    public void Stop()
    {
        if (_sequence.IsActive) _sequence.Kill();
        _movingInfinity = false;
        _handObject?.SetActive(false);
        ClearTrail();
    }

    private void StopMotions()
    {
        if (_sequence.IsActive) _sequence.Kill();
        _movingCircular = _movingInfinity = false;
    }

    /// <summary>
    /// Builds pause, fade-in, one move per point, rest and fade-out. That takes 1.6 s plus stepTime
    /// per point: four points at 0.7 s make 4.4 s.
    /// </summary>
    private void PointMotion(float stepTime, RectTransform[] points, CanvasGroup? group, RectTransform? hand, bool looped)
    {
        if (_sequence.IsActive) _sequence.Kill();
        if (group != null) group.Alpha = 0f;
        // Without a hand or points the group stays transparent, no sequence starts and no end is
        // reported.
        if (hand == null || points.Length == 0) return;
        var tweens = World.Tweens;
        var seq = tweens.Sequence().SetTarget(this);
        // Done inside the sequence so that each loop, not just the first, starts hidden at the
        // first point with an empty trail.
        seq.AppendCallback(() =>
        {
            hand.AnchoredPosition = points[0].AnchoredPosition;
            if (group != null) group.Alpha = 0f;
            ClearTrail();
        });
        seq.AppendInterval(0.8f);
        if (group != null) seq.Append(tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f).SetEase(Ease.Linear));
        foreach (var p in points)
        {
            // Read while the sequence is built, so moving a point later does not change the path.
            // The first move ends where the hand already is and acts as a rest of one step.
            var to = p.AnchoredPosition;
            seq.Append(tweens.To(() => hand.AnchoredPosition, v => hand.AnchoredPosition = v, to, stepTime).SetEase(Ease.InOutSine));
        }
        seq.AppendInterval(0.3f);
        if (group != null) seq.Append(tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.3f).SetEase(Ease.Linear));
        if (looped) seq.SetLoops(-1, LoopType.Restart);
        else seq.OnComplete(() =>
        {
            FadeOutText();
            Stop();
            // Comes after Stop; the other way round, Stop would hide and kill a hint the handler
            // had just started.
            RuneMotionEnded();
        });
        _sequence = seq;
    }

    private void FadeOutText()
    {
        if (_runedBossTutorial is not { } text) return;
        World.Tweens.Kill(text);
        // The text's object is switched off only once the fade is done, so the text outlasts the
        // hand by 0.6 s.
        World.Tweens.To(() => text.Alpha, a => text.Alpha = a, 0f, 0.6f).SetEase(Ease.Linear).SetTarget(text)
            .OnComplete(() => text.Owner.SetActive(false));
    }

    // ---- trail ----

    private RectTransform? MovingHand() =>
        _handChains is { } chains && chains.Owner.ActiveInHierarchy && _chainshandCanvasGroup is { } g && g.Alpha > 0f ? chains
        : _hand is { } h && h.Owner.ActiveInHierarchy && (_basehandCanvasGroup == null || _basehandCanvasGroup.Owner.ActiveInHierarchy) ? h : null;

    private void UpdateTrail()
    {
        if (_trail.Length == 0) return;
        _trailPoints ??= new Vector2[TrailLength];
        // The chain hand wins while it is active and not fully transparent, then the active base
        // hand; otherwise there is nothing to follow.
        var hand = MovingHand();
        if (hand == null) { ClearTrail(); return; }
        if (!ReferenceEquals(hand, _trailOf)) { _trailCount = 0; _trailOf = hand; }
        var group = ReferenceEquals(hand, _handChains) ? _chainshandCanvasGroup : _basehandCanvasGroup;
        // The dots take on the hand's own alpha, so the trail fades in and out with it.
        float alpha = group?.Alpha ?? 1f;
        // Newest first.
        Array.Copy(_trailPoints, 0, _trailPoints, 1, TrailLength - 1);
        _trailPoints[0] = hand.AnchoredPosition;
        _trailCount = Math.Min(_trailCount + 1, TrailLength);
        for (int i = 0; i < _trail.Length; i++)
        {
            var dot = _trail[i];
            // Spreads the dots evenly over the stored positions: five dots use positions 2, 4, 6,
            // 8 and 10. The result stays below TrailLength, so the index is in range for any
            // number of dots.
            int at = (i + 1) * TrailLength / (_trail.Length + 1);
            // After a clear, a dot waits until enough positions are stored: one at position 2
            // appears with the third sample.
            bool shown = at < _trailCount;
            dot.Enabled = shown;
            if (!shown) continue;
            dot.RectTransform.AnchoredPosition = _trailPoints[at];
            // Falls with age: at position 6 it is 0.5, which gives alpha 0.275 times the hand's
            // and scale 0.725.
            float f = 1f - at / (float)TrailLength;
            dot.Alpha = 0.55f * f * alpha;
            dot.Transform.LocalScale = new Vector3(0.45f + 0.55f * f, 0.45f + 0.55f * f, 1f);
        }
    }

    private void ClearTrail()
    {
        // Resetting the count is enough; old positions may stay in the array because UpdateTrail
        // shows no dot at or beyond the count.
        _trailCount = 0;
        foreach (var dot in _trail) if (dot != null) dot.Enabled = false;
    }
}
