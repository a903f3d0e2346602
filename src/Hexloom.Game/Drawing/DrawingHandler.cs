/*
 * Drives strokes from input events. A press creates a stroke mesh and starts the Drawer's path,
 * held frames extend both, and the release goes to FinishDrawing, which aborts, launches or waits
 * for a gesture answer. InitDrawing is the one launch path: it turns the points into slicing
 * segments, gives the stroke its collider and markers, and sends it off with a launcher.
 * _startedDrawing tells whether a stroke is being drawn and _waitingRecognition whether a finished
 * one still awaits its answer; the current mesh and the Drawer's points must stay untouched until
 * that answer or the next press.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Kits.Paths;

namespace Hexloom.Drawing;

/// <summary>
/// Owns the life of a stroke, from the press that begins it to its end: aborted when it never moved, launched
/// as a cutting stroke, or (while recognizing) left waiting for the recognizer, whose answer either launches
/// it or tints it and casts the spell. The game states switch drawing on and off; spells switch recognizing.
/// </summary>
public sealed class DrawingHandler : Behaviour
{
    /// <summary>
    /// Tint for a recognized stroke when there is no spell side or it has no colour for the
    /// pattern.
    /// </summary>
    public static readonly Color NoSpellColor = new(0f, 1f, 0f, 1f);
    public const float RecognizedFadeTime = 0.4f;

    internal PathComponent _strokePath = null!;
    internal CameraInfo _camera = null!;
    internal int _layerMask;
    [RuntimeOnly] private Drawer? _drawer;
    internal SplineMesh? _strokeTemplate;
    [RuntimeOnly] private SplineMesh? _currentSplineMesh;
    internal MeshMover? _launcherTemplate;
    internal SceneObject? _pointView;
    [RuntimeOnly] private DrawingConverter? _drawingConverter;
    /// <summary>
    /// Set on a release in gesture mode; cleared by an answer, by an abort or by the next press in
    /// that mode.
    /// </summary>
    [RuntimeOnly] private bool _waitingRecognition;
    [RuntimeOnly] private bool _startedDrawing;
    [RuntimeOnly] private InputHandler? _inputHandler;
    [RuntimeOnly] private ISpellCasting? _spellCasting;

    public DrawingState DrawingState { get; private set; } = DrawingState.Standard;
    public List<Vector3> FingerPositions => Drawer.FingerPositions;
    public bool IsDrawing { get; private set; }

    /// <summary>
    /// Made on first use, so it also works before Awake; both places use the same test, so only one
    /// Drawer is made.
    /// </summary>
    public Drawer Drawer => _drawer ??= new Drawer(_strokePath, _layerMask, _camera);
    public SplineMesh? CurrentSplineMesh => Exists(_currentSplineMesh) ? _currentSplineMesh : null;
    public bool WaitingRecognition => _waitingRecognition;
    public bool StartedDrawing => _startedDrawing;

    /// <summary>The spell side of recognition: set here, else the composition root's spell caster when it offers it.</summary>
    public ISpellCasting? SpellCasting
    {
        get => _spellCasting ?? (GameStartup.Instance?.SpellCaster as object) as ISpellCasting;
        set => _spellCasting = value;
    }

    /// <summary>World offset of the pointer since the last frame: on the press that begins a stroke and every held frame.</summary>
    public static event Action<Vector3> LeftButtonPressed = delegate { };
    /// <summary>True when the stroke was launched, false when it was aborted.</summary>
    public static event Action<bool> LeftButtonReleased = delegate { };
    public static event Action StoppedDrawing = delegate { };

    protected override void Awake() => _drawer ??= new Drawer(_strokePath, _layerMask, _camera);

    protected override void OnEnable() => GestureHandler.RecognizedGesture += OnRecognizedGesture;

    protected override void OnDisable() => GestureHandler.RecognizedGesture -= OnRecognizedGesture;

    public void StartDrawing(InputHandler inputHandler, bool start)
    {
        _inputHandler = inputHandler;
        IsDrawing = true;
        // Removing first keeps a single subscription when drawing is started twice on the same
        // input handler; removing an absent one does nothing.
        inputHandler.InputDetected -= OnInputDetected;
        inputHandler.InputDetected += OnInputDetected;
        // Begins a stroke at once, without waiting for a press event.
        if (start) OnInputDetected(InputEventType.LeftButtonPressedFirst);
    }

    /// <summary>
    /// Only stops listening. A stroke under way stays as it is; FinishDrawing or AbortDrawing ends
    /// it.
    /// </summary>
    public void StopDrawing()
    {
        IsDrawing = false;
        if (_inputHandler != null) _inputHandler.InputDetected -= OnInputDetected;
    }

    /// <summary>
    /// Without a spell side, or while SpellOpened is false, strokes stay plain cutting strokes.
    /// </summary>
    public void EnableRecognizing() =>
        DrawingState = SpellCasting?.SpellOpened == true ? DrawingState.GestureDetection : DrawingState.Standard;

    public void DisableRecognizing() => DrawingState = DrawingState.Standard;

    private void OnInputDetected(InputEventType eventType)
    {
        switch (eventType)
        {
            case InputEventType.LeftButtonPressedFirst:
                // This has to run before the new stroke starts: launching needs the old mesh and
                // the old points, and both are replaced below.
                if (DrawingState == DrawingState.GestureDetection && _waitingRecognition)
                {
                    // The recognizer never answered the last stroke: it cuts after all.
                    InitDrawing(RecognitionResult.Empty);
                    _waitingRecognition = false;
                }
                LeftButtonPressed(Drawer.MousePositionOffset);
                _startedDrawing = true;
                if (_strokeTemplate != null) _currentSplineMesh = World.Instantiate(_strokeTemplate, Vector3.Zero, Quaternion.Identity);
                Drawer.CalculatePath(true);
                // Init comes after CalculatePath(true), whose raycast updates the ZPosition passed
                // here.
                _currentSplineMesh?.Init(_camera, Drawer.ZPosition);
                break;
            case InputEventType.LeftButtonIsPressed:
                // Held events go on after an abort or a launch while the button stays down;
                // without a stroke they are ignored.
                if (!_startedDrawing) return;
                Drawer.CalculatePath(false);
                AudioPlayer.Instance?.StrokeMoved(World.Input.PointerPosition);
                if (Drawer.Drawing != null)
                {
                    if (Exists(_currentSplineMesh)) _currentSplineMesh!.UpdateMesh(Drawer.Drawing);
                    LeftButtonPressed(Drawer.MousePositionOffset);
                }
                break;
            case InputEventType.LeftButtonReleased:
                // Set before FinishDrawing, because that call may clear it again: a stroke that
                // never moved is aborted, and a StoppedDrawing listener may bring the answer at
                // once. Set afterwards, the flag would stay on with nothing to wait for.
                if (DrawingState == DrawingState.GestureDetection) _waitingRecognition = true;
                FinishDrawing();
                break;
        }
    }

    public void FinishDrawing()
    {
        if (!_startedDrawing) return;
        _startedDrawing = false;
        PointerEffect.Instance?.ShowPointerFX(false, Vector3.Zero);
        // A fresh stroke holds its start point twice: it needs one stored movement to count.
        if (FingerPositions.Count <= 2)
        {
            AbortDrawing();
            return;
        }
        // The stroke stays in the scene while the answer is awaited. LeftButtonReleased is not
        // raised yet; it comes with a later launch or abort.
        if (DrawingState == DrawingState.GestureDetection)
        {
            StoppedDrawing();
            return;
        }
        InitDrawing(RecognitionResult.Empty);
    }

    public void AbortDrawing()
    {
        PointerEffect.Instance?.ShowPointerFX(false, Vector3.Zero);
        if (Exists(_currentSplineMesh)) World.Destroy(_currentSplineMesh!.Owner);
        LeftButtonReleased(false);
        _startedDrawing = false;
        StoppedDrawing();
        // An aborted stroke expects no answer, so the next press must not try to launch it.
        _waitingRecognition = false;
    }

    public void OnRecognizedGesture(RecognitionResult result)
    {
        // An answer that arrives after recognizing was switched off is ignored.
        if (DrawingState == DrawingState.Standard) return;
        _waitingRecognition = false;
        // Empty is one shared instance, recognized by identity, and must be ruled out before the
        // pattern's id is read.
        if (ReferenceEquals(result, RecognitionResult.Empty))
        {
            InitDrawing(RecognitionResult.Empty);
            return;
        }
        string id = result.Pattern.Id;
        var spells = SpellCasting;
        var handler = Exists(_currentSplineMesh) ? _currentSplineMesh!.GetComponent<MaterialHandler>() : null;
        if (handler != null)
        {
            // The fade time and target colour are in place before ChangeColor is called.
            handler._timeToLerp = RecognizedFadeTime;
            handler._baseTargetColor = spells != null && spells.TryGetSpellColor(id, out var color) ? color : NoSpellColor;
            handler.ChangeColor(true);
        }
        else
        {
            // A stroke without a MaterialHandler cannot be tinted, so it is removed at once; the
            // spell is cast all the same.
            if (Exists(_currentSplineMesh)) World.Destroy(_currentSplineMesh!.Owner);
            _currentSplineMesh = null;
        }
        spells?.CastSpell(id);
    }

    /// <summary>Launches the current stroke as a cutting stroke.</summary>
    private void InitDrawing(RecognitionResult result)
    {
        // With no live stroke mesh nothing is launched and LeftButtonReleased is not raised.
        if (!Exists(_currentSplineMesh)) return;
        var stroke = _currentSplineMesh!;
        // The converter keeps the list it is given, so it gets a copy; the Drawer clears its own
        // on the next press. Its constructor already picks the slicing points used on the next
        // line.
        _drawingConverter = new DrawingConverter([.. Drawer.FingerPositions], Exists(_camera) ? _camera.MainCamera : null);
        stroke.AddCollider(DisplayKeyPoints(stroke, _drawingConverter.SlicingPoints), _drawingConverter, result);
        if (_launcherTemplate != null)
        {
            var launcher = World.Instantiate(_launcherTemplate, Vector3.Zero, Quaternion.Identity);
            launcher.Init(_currentSplineMesh!);
            Sfx.Play(SoundEffect.KnifeLaunch);
        }
        LeftButtonReleased(true);
        _startedDrawing = false;
        PointerEffect.Instance?.ShowPointerFX(false, Vector3.Zero);
    }

    /// <summary>Markers on the slicing points, under one holder that becomes a child of the stroke, so they fly with it.</summary>
    private List<Transform> DisplayKeyPoints(SplineMesh stroke, List<Vector3> slicingPoints)
    {
        var markers = new List<Transform>(slicingPoints.Count);
        SceneObject Make(Vector3 at, Transform? parent) =>
            _pointView != null ? World.Instantiate(_pointView, at, Quaternion.Identity, parent) : CreateMarker(at, parent);
        var holder = Make(stroke.Transform.Position, null);
        // Markers keep the order of the slicing points, so neighbours still form the pairs that
        // make one segment. The holder itself is not in the list.
        foreach (var p in slicingPoints) markers.Add(Make(p, holder.Transform).Transform);
        // Turning the holder after the markers are placed swings them around the stroke's
        // position. With the identity rotation a stroke is created with, they stay on their
        // points.
        holder.Transform.Rotation = stroke.Transform.Rotation;
        holder.Transform.SetParent(stroke.Transform);
        return markers;
    }

    private SceneObject CreateMarker(Vector3 at, Transform? parent)
    {
        var marker = World.CreateObject("SlicePoint", parent);
        // Position is the world position, so it is set after the parent is given.
        marker.Transform.Position = at;
        return marker;
    }

    /// <summary>
    /// Drops the subscribers of the static events, which would otherwise outlive this handler.
    /// </summary>
    internal static void ResetClassEvents()
    {
        LeftButtonPressed = delegate { };
        LeftButtonReleased = delegate { };
        StoppedDrawing = delegate { };
    }
}
