using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>
/// The rectangle of a user-interface object, laid out inside its parent's rectangle. It sits beside the
/// object's <see cref="Engine.Transform"/>: the hierarchy, the local scale (x, y) and the rotation about z
/// come from there, so the engine's tweens of scale and rotation move UI too.
/// Local space follows the familiar UI convention: y points up, anchors (0, 0) are the parent's lower-left
/// corner and (1, 1) its upper-right, the pivot is a fraction of the own rectangle. Results
/// (<see cref="GetWorldCorners"/>, <see cref="CanvasRect"/>) are in canvas units, origin top-left, y down,
/// the space of the draw list.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout cache: local rect (relative to the pivot, y up) and the matrix from it to canvas units (y down).
    [RuntimeOnly] internal Matrix3x2 ToCanvas = Matrix3x2.Identity;
    [RuntimeOnly] internal Vector2 RectMin;
    [RuntimeOnly] internal Vector2 RectSize;
    [RuntimeOnly] internal bool Dirty = true;
    [RuntimeOnly] internal int LaidOutVersion = -1;
    [RuntimeOnly] internal int LayoutStamp;
    [RuntimeOnly] internal float VisualScale = 1f;

    // UI components of the same object register here so the walk needs no lookups.
    [RuntimeOnly] internal Graphic? Graphic;
    [RuntimeOnly] internal CanvasGroup? Group;
    [RuntimeOnly] internal Mask? Mask;
    [RuntimeOnly] internal Button? Button;
    [RuntimeOnly] internal ScrollRect? Scroll;
    [RuntimeOnly] internal Canvas? Canvas;

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (Finite(value) && value != _anchorMin) { _anchorMin = value; MarkDirty(); } } }
    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (Finite(value) && value != _anchorMax) { _anchorMax = value; MarkDirty(); } } }
    /// <summary>The point the rectangle is placed, scaled and rotated by, as a fraction of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { if (Finite(value) && value != _pivot) { _pivot = value; MarkDirty(); } } }
    /// <summary>The pivot's offset from the anchor reference point, in canvas units, y up.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (Finite(value) && value != _anchoredPosition) { _anchoredPosition = value; MarkDirty(); } } }
    /// <summary>The size minus the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (Finite(value) && value != _sizeDelta) { _sizeDelta = value; MarkDirty(); } } }

    /// <summary>Local scale (x, y) of the object's transform.</summary>
    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Rotation about z in degrees, counter-clockwise on screen.</summary>
    public float LocalRotation
    {
        get { var q = Transform.LocalRotation; return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI); }
        set { if (float.IsFinite(value)) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f)); }
    }

    /// <summary>Sets the anchors; with <paramref name="keepPosition"/> the rectangle stays where it is on screen.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, bool keepPosition = true)
    {
        if (!Finite(min) || !Finite(max)) return;
        if (!keepPosition) { AnchorMin = min; AnchorMax = max; return; }
        GetParentRect(out var pMin, out var pSize);
        ComputeLocal(pMin, pSize, out var pivotPos, out var size);
        _anchorMin = min;
        _anchorMax = max;
        var aMin = pMin + min * pSize;
        var aMax = pMin + max * pSize;
        _sizeDelta = size - (aMax - aMin);
        _anchoredPosition = pivotPos - Vector2.Lerp(aMin, aMax, _pivot);
        MarkDirty();
    }

    /// <summary>Sets the pivot; with <paramref name="keepPosition"/> the rectangle does not move.</summary>
    public void SetPivot(Vector2 pivot, bool keepPosition)
    {
        if (!Finite(pivot)) return;
        if (keepPosition)
        {
            GetParentRect(out var pMin, out var pSize);
            ComputeLocal(pMin, pSize, out _, out var size);
            var scale = LocalScale;
            // Moving the pivot inside the rectangle moves the reference point; shift back by the scaled, rotated offset.
            var delta = (pivot - _pivot) * size * scale;
            float a = LocalRotation * (MathF.PI / 180f);
            var rotated = new Vector2(delta.X * MathF.Cos(a) - delta.Y * MathF.Sin(a), delta.X * MathF.Sin(a) + delta.Y * MathF.Cos(a));
            var aMin = pMin + _anchorMin * pSize;
            var aMax = pMin + _anchorMax * pSize;
            var refShift = (pivot - _pivot) * (aMax - aMin);
            _anchoredPosition += rotated - refShift;
        }
        _pivot = pivot;
        MarkDirty();
    }

    /// <summary>Sets the size along one axis as the anchors leave it (0 = horizontal).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        GetParentRect(out _, out var pSize);
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * pSize.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * pSize.Y;
        SizeDelta = sd;
    }

    /// <summary>Convenience: anchors and pivot at one normalised point, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor; _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _anchoredPosition = anchoredPosition; _sizeDelta = size;
        MarkDirty();
        return this;
    }

    /// <summary>
    /// Convenience: a fixed-size box given by its top-left corner in the parent's rectangle, measured from the
    /// parent's top-left, y down (as a layout sketch reads). The pivot is the centre, so scale punches stay centred.
    /// </summary>
    public RectTransform PlaceFromTopLeft(float x, float y, float width, float height)
    {
        _anchorMin = new Vector2(0f, 1f); _anchorMax = new Vector2(0f, 1f);
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2(x + width * 0.5f, -(y + height * 0.5f));
        _sizeDelta = new Vector2(width, height);
        MarkDirty();
        return this;
    }

    /// <summary>Convenience: stretch over the parent with insets (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkDirty();
        return this;
    }

    /// <summary>The rectangle in its own space: relative to the pivot, y up.</summary>
    public RectF Rect { get { EnsureLayout(); return new RectF(RectMin.X, RectMin.Y, RectSize.X, RectSize.Y); } }

    /// <summary>The four corners in canvas units (y down): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        EnsureLayout();
        var m = ToCanvas;
        corners[0] = Vector2.Transform(RectMin, m);
        corners[1] = Vector2.Transform(new Vector2(RectMin.X, RectMin.Y + RectSize.Y), m);
        corners[2] = Vector2.Transform(RectMin + RectSize, m);
        corners[3] = Vector2.Transform(new Vector2(RectMin.X + RectSize.X, RectMin.Y), m);
    }

    /// <summary>The axis-aligned bounds in canvas units (y down).</summary>
    public RectF CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>The bounds in frame pixels (origin top-left, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var sys = UiSystem.Find(World);
            float k = sys?.CanvasToScreenScale ?? World.ScreenWidth / UiDrawList.CanvasWidth;
            var o = sys?.CanvasToScreenOffset ?? Vector2.Zero;
            return new RectF(r.X * k + o.X, r.Y * k + o.Y, r.Width * k, r.Height * k);
        }
    }

    /// <summary>The centre of the pivot in canvas units (y down).</summary>
    public Vector2 CanvasPivotPosition { get { EnsureLayout(); return ToCanvas.Translation; } }

    /// <summary>The pivot in frame pixels (origin top-left, y down): where this element is on screen.</summary>
    public Vector2 ScreenPivotPosition
    {
        get
        {
            var sys = UiSystem.Find(World);
            var p = CanvasPivotPosition;
            return sys?.CanvasToScreen(p) ?? p * (World.ScreenWidth / UiDrawList.CanvasWidth);
        }
    }

    /// <summary>
    /// A point in frame pixels expressed in this rectangle's own space (relative to its pivot, y up), e.g. to
    /// set a child's <see cref="AnchoredPosition"/> under the pointer. False when the rectangle is degenerate.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        EnsureLayout();
        var sys = UiSystem.Find(World);
        var canvasPoint = sys?.ScreenToCanvas(screenPoint) ?? screenPoint * (UiDrawList.CanvasWidth / MathF.Max(1, World.ScreenWidth));
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>True when a canvas point (y down) lies inside the rectangle, rotation included.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        EnsureLayout();
        if (RectSize.X <= 0f || RectSize.Y <= 0f) return false;
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) return false;
        var l = Vector2.Transform(p, inv);
        return l.X >= RectMin.X && l.Y >= RectMin.Y && l.X <= RectMin.X + RectSize.X && l.Y <= RectMin.Y + RectSize.Y;
    }

    internal RectF CanvasRectUnchecked()
    {
        var m = ToCanvas;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(RectMin, m);
        c[1] = Vector2.Transform(new Vector2(RectMin.X, RectMin.Y + RectSize.Y), m);
        c[2] = Vector2.Transform(RectMin + RectSize, m);
        c[3] = Vector2.Transform(new Vector2(RectMin.X + RectSize.X, RectMin.Y), m);
        return Bounds(c);
    }

    internal static RectF Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public void MarkDirty() => Dirty = true;

    /// <summary>The parent's UI rectangle, or null at a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p?.Owner.GetComponent<RectTransform>();
        }
    }

    internal override void OnAttached()
    {
        Graphic = Owner.GetComponent<Graphic>();
        Group = Owner.GetComponent<CanvasGroup>();
        Mask = Owner.GetComponent<Mask>();
        Button = Owner.GetComponent<Button>();
        Scroll = Owner.GetComponent<ScrollRect>();
        Canvas = Owner.GetComponent<Canvas>();
    }

    private void GetParentRect(out Vector2 min, out Vector2 size)
    {
        var p = ParentRect;
        if (p == null || Canvas != null)
        {
            min = new Vector2(-UiDrawList.CanvasWidth * 0.5f, -UiDrawList.CanvasHeight * 0.5f);
            size = new Vector2(UiDrawList.CanvasWidth, UiDrawList.CanvasHeight);
            return;
        }
        p.EnsureLayout();
        min = p.RectMin; size = p.RectSize;
    }

    private void ComputeLocal(Vector2 pMin, Vector2 pSize, out Vector2 pivotPos, out Vector2 size)
    {
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        size = aMax - aMin + _sizeDelta;
        pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
    }

    /// <summary>Brings this rectangle's cache up to date, walking up first when a parent is stale.</summary>
    internal void EnsureLayout()
    {
        var p = Canvas != null ? null : ParentRect;
        p?.EnsureLayout();
        if (!NeedsLayout(p)) return;
        Recompute(p);
    }

    internal bool NeedsLayout(RectTransform? parent) =>
        Dirty || LaidOutVersion != Transform.Version || (parent != null && parent.LayoutStamp != _parentStamp);

    [RuntimeOnly] private int _parentStamp = -1;

    /// <summary>Recomputes from a parent whose cache is current (null: the canvas root).</summary>
    internal void Recompute(RectTransform? parent)
    {
        Vector2 pMin, pSize;
        Matrix3x2 parentToCanvas;
        if (parent == null)
        {
            pMin = new Vector2(-UiDrawList.CanvasWidth * 0.5f, -UiDrawList.CanvasHeight * 0.5f);
            pSize = new Vector2(UiDrawList.CanvasWidth, UiDrawList.CanvasHeight);
            // Canvas space: y up, origin at the centre; the draw list's is y down from the top-left.
            parentToCanvas = new Matrix3x2(1f, 0f, 0f, -1f, UiDrawList.CanvasWidth * 0.5f, UiDrawList.CanvasHeight * 0.5f);
        }
        else
        {
            pMin = parent.RectMin; pSize = parent.RectSize;
            parentToCanvas = parent.ToCanvas;
            _parentStamp = parent.LayoutStamp;
        }

        Vector2 pivotPos, size;
        Vector2 scale;
        float angle;
        if (Canvas != null && parent == null)
        {
            // A root canvas always covers the whole reference canvas.
            pivotPos = Vector2.Zero; size = pSize; scale = Vector2.One; angle = 0f;
            RectMin = -size * 0.5f;
        }
        else
        {
            ComputeLocal(pMin, pSize, out pivotPos, out size);
            scale = LocalScale * VisualScale;
            angle = LocalRotation * (MathF.PI / 180f);
            RectMin = -_pivot * size;
        }
        RectSize = size;
        var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
        ToCanvas = local * parentToCanvas;
        Dirty = false;
        LaidOutVersion = Transform.Version;
        LayoutStamp++;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
