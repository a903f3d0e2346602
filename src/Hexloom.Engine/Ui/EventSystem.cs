using System.Numerics;

namespace Hexloom.Engine.Ui;

/// <summary>
/// The pointer as the user interface sees it: raycasts at a screen point, and the routing of presses to
/// buttons and drags to scroll views. A press and a release over the same interactable button click it;
/// a release elsewhere, or a drag that scrolled, clicks nothing. Routing runs once per frame in the canvases'
/// update, so listeners run during <c>Update</c>.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Raised when the pointer clicks a button, before its listeners run (for click sounds and the like).</summary>
    public event Action<Button> ButtonClicked = delegate { };

    private readonly UiSystem _ui;
    private readonly World _world;
    private readonly List<UiHit> _hits = new();
    private long _processedFrame = -1;
    private Button? _pressed;
    private ScrollRect? _scroll;
    private Vector2 _pressCanvas, _lastCanvas;
    private bool _dragging;

    internal EventSystem(UiSystem ui, World world) { _ui = ui; _world = world; }

    /// <summary>Canvas units the pointer must travel before a press over a scroll view turns into a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>The button under the press in progress, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>Every raycast-target element under a point in frame pixels, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results) => _ui.RaycastAllCanvas(_ui.ScreenToCanvas(screenPoint), results);

    /// <summary>True when any element under the point is on a layer of <paramref name="layerMask"/>.</summary>
    public bool IsPointerOverLayer(Vector2 screenPoint, int layerMask)
    {
        RaycastAll(screenPoint, _hits);
        foreach (var h in _hits) if (Layers.InMask(h.Layer, layerMask)) return true;
        return false;
    }

    /// <summary>True when any element lies under the point at all.</summary>
    public bool IsPointerOverAny(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Routes this frame's pointer change; further calls in the same frame do nothing.</summary>
    internal void Process()
    {
        long frame = _world.Time.FrameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        var input = _world.Input;
        var canvasPos = _ui.ScreenToCanvas(input.PointerPosition);

        if (input.PointerDown)
        {
            Release(clear: true);
            FindHandlers(canvasPos, out var button, out var scroll);
            _pressed = button != null && button.IsInteractable() ? button : null;
            _pressed?.SetPressed(true);
            _scroll = scroll;
            _pressCanvas = _lastCanvas = canvasPos;
            _dragging = false;
            return;
        }
        if (input.PointerHeld)
        {
            if (_scroll != null && Component.Exists(_scroll) && _scroll.IsActiveAndEnabled)
            {
                if (!_dragging && Vector2.Distance(canvasPos, _pressCanvas) >= DragThreshold)
                {
                    _dragging = true;
                    _scroll.IsDragging = true;
                    _lastCanvas = _pressCanvas;
                    // A drag is not a click.
                    _pressed?.SetPressed(false);
                    _pressed = null;
                }
                if (_dragging)
                {
                    _scroll.ScrollBy(canvasPos - _lastCanvas);
                    _lastCanvas = canvasPos;
                }
            }
            return;
        }
        if (input.PointerUp)
        {
            var pressed = _pressed;
            Release(clear: true);
            if (pressed == null || !Component.Exists(pressed)) return;
            FindHandlers(canvasPos, out var button, out _);
            if (button == pressed && pressed.IsInteractable()) { ButtonClicked(pressed); pressed.Press(); }
        }
    }

    private void Release(bool clear)
    {
        if (_pressed != null && Component.Exists(_pressed)) _pressed.SetPressed(false);
        if (_scroll != null) _scroll.IsDragging = false;
        if (clear) { _pressed = null; _scroll = null; _dragging = false; }
    }

    /// <summary>The first button and scroll view at or above the top-most hit.</summary>
    private void FindHandlers(Vector2 canvasPos, out Button? button, out ScrollRect? scroll)
    {
        button = null; scroll = null;
        _ui.RaycastAllCanvas(canvasPos, _hits);
        if (_hits.Count == 0) return;
        for (var t = _hits[0].Object.Transform; t != null; t = t.Parent)
        {
            var rt = t.Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (button == null && scroll == null && rt.Button != null && rt.Button.IsActiveAndEnabled) button = rt.Button;
            if (scroll == null && rt.Scroll != null && rt.Scroll.IsActiveAndEnabled) scroll = rt.Scroll;
            if (rt.Canvas != null) break;
        }
    }
}
