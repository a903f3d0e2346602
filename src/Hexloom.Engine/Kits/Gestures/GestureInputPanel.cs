using System.Numerics;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>
/// Records the pointer's stroke in screen pixels on its own, from the world's input, while its object is
/// active; it ignores every control, so it must never be what swallows a press. On release it hands the stroke
/// to its recognizer from a timed routine <see cref="RecognitionDelayFrames"/> frames later, and the recognizer
/// raises the answer (Empty for a stroke that matched nothing or had no extent). Deactivating the panel drops
/// the stroke being drawn and any answer not yet raised.
/// </summary>
public sealed class GestureInputPanel : Behaviour
{
    private GestureRecognizer? _recognizer;
    private float _minPointDistance = 2f;
    private int _recognitionDelayFrames = 1;

    [RuntimeOnly] private List<Vector2>? _stroke;
    [RuntimeOnly] private bool _recording;

    /// <summary>The recognizer answers go through; when unset, the world's registered recognizer.</summary>
    public GestureRecognizer? Recognizer { get => _recognizer; set => _recognizer = value; }

    /// <summary>Pixels the pointer must move from the last recorded point before another is recorded.</summary>
    public float MinPointDistance { get => _minPointDistance; set => _minPointDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Frames between the release and the answer (at least 1).</summary>
    public int RecognitionDelayFrames { get => _recognitionDelayFrames; set => _recognitionDelayFrames = Math.Max(1, value); }

    public bool IsRecording => _recording;

    /// <summary>The stroke being recorded (or the last one), in frame pixels.</summary>
    public IReadOnlyList<Vector2> CurrentStroke => _stroke ??= new List<Vector2>(128);

    protected override void OnDisable()
    {
        _recording = false;
        _stroke?.Clear();
    }

    protected override void Update()
    {
        var input = World.Input;
        var stroke = _stroke ??= new List<Vector2>(128);
        if (input.PointerDown)
        {
            stroke.Clear();
            stroke.Add(input.PointerPosition);
            _recording = true;
            return;
        }
        if (!_recording) return;
        var p = input.PointerPosition;
        if (input.PointerUp)
        {
            if (stroke.Count == 0 || Vector2.DistanceSquared(stroke[^1], p) > 0f) stroke.Add(p);
            _recording = false;
            StartRoutine(RecognizeLater(stroke.ToArray()));
            return;
        }
        if (input.PointerHeld && Vector2.DistanceSquared(stroke[^1], p) >= _minPointDistance * _minPointDistance)
            stroke.Add(p);
    }

    private IEnumerator<object?> RecognizeLater(Vector2[] stroke)
    {
        for (int i = 0; i < _recognitionDelayFrames; i++) yield return null;
        var recognizer = Component.Exists(_recognizer) ? _recognizer : World.GetService<GestureRecognizer>();
        if (recognizer == null || recognizer.IsDestroyed)
        {
            World.Log.Warning("[GestureInputPanel]: no recognizer to answer the stroke.");
            yield break;
        }
        recognizer.Raise(recognizer.Recognize(stroke));
    }
}
