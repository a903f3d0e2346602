namespace Hexloom.Engine.Ui;

/// <summary>
/// Listeners of a UI event, run in the order they were added. Starts out empty; removing a listener that
/// is not there does nothing. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Runs the listeners present when it was called; changes made by a listener apply from the next call.</summary>
    public void Invoke(Log? log = null)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        var snap = _snapshot;
        for (int i = 0; i < snap.Length; i++)
        {
            try { snap[i](); }
            catch (Exception e)
            {
                if (log == null) throw;
                log.Error($"[Button]: a click listener threw: {e}");
            }
        }
    }
}

public enum ButtonTransition { None, ColorTint, Scale }

/// <summary>
/// A pressable control: a press and a release over it, while it and the groups above are interactable,
/// click it. It needs a raycast-target graphic on itself or below (usually its <see cref="Image"/>).
/// </summary>
public sealed class Button : Behaviour
{
    [RuntimeOnly] private UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.Scale;
    /// <summary>The graphic tinted by <see cref="ButtonTransition.ColorTint"/>; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Scale of the button while held (<see cref="ButtonTransition.Scale"/>).</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and so are all groups above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Clicks the button as the pointer would (listeners run now), if it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        _onClick.Invoke(World.Log);
    }

    internal override void OnAttached() => UiComponents.Rect(this).Button = this;
    internal override void OnRemoved() { var rt = Owner.GetComponent<RectTransform>(); if (rt != null && rt.Button == this) rt.Button = null; }

    protected override void OnDisable() => SetPressed(false);

    internal void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        ApplyLook();
    }

    protected override void LateUpdate() => ApplyLook();

    private void ApplyLook()
    {
        var owner = OwnerOrNullForLook();
        if (owner == null) return;
        var rt = owner.GetComponent<RectTransform>();
        var target = TargetGraphic ?? rt?.Graphic;
        bool interactable = IsInteractable();
        var tint = Color.White;
        if (!interactable && Transition != ButtonTransition.None) tint = DisabledColor;
        else if (IsPressed && Transition == ButtonTransition.ColorTint) tint = PressedColor;
        if (target != null) target.PressTint = tint;
        if (rt != null)
        {
            float s = IsPressed && interactable && Transition == ButtonTransition.Scale ? PressedScale : 1f;
            if (rt.VisualScale != s) { rt.VisualScale = s; rt.MarkDirty(); }
        }
    }

    private SceneObject? OwnerOrNullForLook() => IsDestroyed ? null : Owner;
}

/// <summary>
/// Drags its <see cref="Content"/> sideways (or up and down) inside this rectangle, which acts as the
/// viewport, and keeps the content from leaving it. A drag that starts on a button inside does not click it.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    /// <summary>Keep the content covering the viewport (or, when smaller, at its start).</summary>
    public bool Clamp { get; set; } = true;

    public bool IsDragging { get; internal set; }

    internal override void OnAttached() => UiComponents.Rect(this).Scroll = this;
    internal override void OnRemoved() { var rt = Owner.GetComponent<RectTransform>(); if (rt != null && rt.Scroll == this) rt.Scroll = null; }

    /// <summary>Moves the content by a canvas delta (y down), then clamps.</summary>
    public void ScrollBy(System.Numerics.Vector2 canvasDelta)
    {
        var c = Content;
        if (c == null) return;
        var p = c.AnchoredPosition;
        if (Horizontal) p.X += canvasDelta.X;
        if (Vertical) p.Y -= canvasDelta.Y; // anchored positions are y up
        c.AnchoredPosition = p;
        if (Clamp) ClampContent();
    }

    /// <summary>Pulls the content back so it covers the viewport.</summary>
    public void ClampContent()
    {
        var c = Content;
        if (c == null) return;
        var view = UiComponents.Rect(this).CanvasRect;
        var content = c.CanvasRect;
        var p = c.AnchoredPosition;
        if (Horizontal)
        {
            float dx = 0f;
            if (content.Width <= view.Width) dx = view.X - content.X;
            else if (content.X > view.X) dx = view.X - content.X;
            else if (content.Right < view.Right) dx = view.Right - content.Right;
            p.X += dx;
        }
        if (Vertical)
        {
            float dy = 0f;
            if (content.Height <= view.Height) dy = view.Y - content.Y;
            else if (content.Y > view.Y) dy = view.Y - content.Y;
            else if (content.Bottom < view.Bottom) dy = view.Bottom - content.Bottom;
            p.Y -= dy;
        }
        c.AnchoredPosition = p;
    }
}
