using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>One element under a point, as the raycast reports it.</summary>
public readonly record struct UiHit(Graphic Graphic, SceneObject Object, int Layer, int Depth)
{
    public RectTransform RectTransform => Graphic.RectTransform;
}

/// <summary>
/// The user interface of one world: the canvases, their layout, the draw list the backend reads (registered
/// with <see cref="World.SetService{T}"/> and refilled once per frame in <see cref="World.FrameEnded"/>),
/// and the raycast. Created with the first canvas; <see cref="For"/> makes one on demand.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _orderDirty;
    private long _sequence;
    private RectF _safeArea;
    private bool _safeAreaSet;

    private UiSystem(World world)
    {
        _world = world;
        DrawList = new UiDrawList();
        Events = new EventSystem(this, world);
        world.SetService(this);
        world.SetService(DrawList);
        world.SetService(Events);
        world.FrameEnded += OnFrameEnded;
    }

    public static UiSystem? Find(World world) => world.GetService<UiSystem>();
    public static UiSystem For(World world) => world.GetService<UiSystem>() ?? new UiSystem(world);

    public World World => _world;
    public UiDrawList DrawList { get; }
    public EventSystem Events { get; }
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The world's text measurer service, else the approximate one.</summary>
    public ITextMeasurer Measurer => _world.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    /// <summary>Frame pixels per canvas unit (the reference canvas fitted into the frame, centred).</summary>
    public float CanvasToScreenScale => MathF.Min(_world.ScreenWidth / UiDrawList.CanvasWidth, _world.ScreenHeight / UiDrawList.CanvasHeight) is var k && k > 0f ? k : 1f;
    public Vector2 CanvasToScreenOffset
    {
        get
        {
            float k = CanvasToScreenScale;
            return new Vector2((_world.ScreenWidth - UiDrawList.CanvasWidth * k) * 0.5f, (_world.ScreenHeight - UiDrawList.CanvasHeight * k) * 0.5f);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 pixel) => (pixel - CanvasToScreenOffset) / CanvasToScreenScale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * CanvasToScreenScale + CanvasToScreenOffset;

    /// <summary>
    /// The part of the frame free of notches and rounded corners, in frame pixels (origin top-left, y down).
    /// The whole frame unless set (set it to try a panel's safe-area fitting); a setting is kept inside the frame.
    /// </summary>
    public RectF SafeArea
    {
        get
        {
            var frame = new RectF(0f, 0f, _world.ScreenWidth, _world.ScreenHeight);
            return _safeAreaSet ? RectF.Intersect(_safeArea, frame) : frame;
        }
        set { _safeArea = value; _safeAreaSet = true; }
    }

    public void ResetSafeArea() => _safeAreaSet = false;

    /// <summary>Anchors (y up, fractions of the frame) that make a full-canvas child cover exactly the safe area.</summary>
    public (Vector2 min, Vector2 max) SafeAreaAnchors()
    {
        var s = SafeArea;
        float w = MathF.Max(1f, _world.ScreenWidth), h = MathF.Max(1f, _world.ScreenHeight);
        return (new Vector2(s.X / w, 1f - s.Bottom / h), new Vector2(s.Right / w, 1f - s.Y / h));
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    /// <summary>Canvases bottom to top.</summary>
    internal List<Canvas> SortedCanvases()
    {
        if (_orderDirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
            _orderDirty = false;
        }
        return _sorted;
    }

    private void OnFrameEnded(World w) => Rebuild();

    /// <summary>Lays out what changed and refills <see cref="DrawList"/>. Runs by itself at the end of every frame.</summary>
    public void Rebuild()
    {
        var list = DrawList;
        list.Clear();
        var canvases = SortedCanvases();
        var measurer = Measurer;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            var rt = c.RectTransform;
            DrawNode(rt, null, false, 1f, true, list, measurer);
        }
    }

    private static void DrawNode(RectTransform rt, RectTransform? parent, bool parentChanged, float alpha, bool interactable,
        UiDrawList list, ITextMeasurer measurer)
    {
        var obj = rt.Owner;
        if (!obj.ActiveInHierarchy) return;
        bool changed = parentChanged || rt.NeedsLayout(parent);
        if (changed) rt.Recompute(parent);

        var g = rt.Group;
        if (g != null && g.IsActiveAndEnabled)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
        }
        // A fully faded subtree draws nothing; its layout catches up when it is next drawn or asked.
        if (alpha <= 0f) return;

        var mask = rt.Mask;
        bool clip = mask != null && mask.IsActiveAndEnabled;
        var graphic = rt.Graphic;
        if (graphic != null && graphic.IsActiveAndEnabled && (!clip || mask!.ShowMaskGraphic))
        {
            var geo = new UiGeometry(rt);
            graphic.Populate(list, in geo, alpha, interactable, measurer);
        }
        if (clip) list.PushClip(rt.CanvasRectUnchecked());

        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null || crt.Canvas != null) continue;
            DrawNode(crt, rt, changed, alpha, interactable, list, measurer);
        }
        if (clip) list.PopClip();
    }

    // Raycast ------------------------------------------------------------------------------------

    /// <summary>Every raycast-target element under a canvas point (y down), top-most first.</summary>
    public void RaycastAllCanvas(Vector2 canvasPoint, List<UiHit> results)
    {
        results.Clear();
        var canvases = SortedCanvases();
        int depth = 0;
        // Walk bottom to top collecting hits, then reverse: the last drawn is the top-most.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            var clip = new RectF(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            RayNode(c.RectTransform, canvasPoint, true, clip, false, results, ref depth);
        }
        results.Reverse();
    }

    private static void RayNode(RectTransform rt, Vector2 p, bool blocks, RectF clip, bool clipped, List<UiHit> results, ref int depth)
    {
        var obj = rt.Owner;
        if (!obj.ActiveInHierarchy) return;
        rt.EnsureLayout();
        var g = rt.Group;
        if (g != null && g.IsActiveAndEnabled) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
        if (!blocks) return; // nothing below can be hit

        var graphic = rt.Graphic;
        depth++;
        if (graphic != null && graphic.IsActiveAndEnabled && graphic.RaycastTarget && (!clipped || Inside(clip, p)) && rt.ContainsCanvasPoint(p))
            results.Add(new UiHit(graphic, obj, obj.Layer, depth));

        var mask = rt.Mask;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var r = rt.CanvasRectUnchecked();
            clip = clipped ? RectF.Intersect(clip, r) : r;
            clipped = true;
        }
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var crt = t.GetChild(i).Owner.GetComponent<RectTransform>();
            if (crt == null || crt.Canvas != null) continue;
            RayNode(crt, p, blocks, clip, clipped, results, ref depth);
        }
    }

    private static bool Inside(RectF r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X <= r.Right && p.Y <= r.Bottom;
}

/// <summary>Where a graphic lands on the canvas: its unrotated rectangle around the centre, and the rotation.</summary>
public readonly struct UiGeometry
{
    /// <summary>The rectangle before rotation, canvas units, y down.</summary>
    public readonly RectF Rect;
    /// <summary>Clockwise degrees on screen about <see cref="Rect"/>'s centre.</summary>
    public readonly float Rotation;
    /// <summary>Drawn mirrored left to right (a negative scale).</summary>
    public readonly bool FlipX;

    public UiGeometry(RectF rect, float rotation = 0f, bool flipX = false) { Rect = rect; Rotation = rotation; FlipX = flipX; }

    internal UiGeometry(RectTransform rt)
    {
        var m = rt.ToCanvas;
        var center = Vector2.Transform(rt.RectMin + rt.RectSize * 0.5f, m);
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        float w = MathF.Max(0f, rt.RectSize.X) * xAxis.Length();
        float h = MathF.Max(0f, rt.RectSize.Y) * yAxis.Length();
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        // Canvas space flips y, so an unmirrored element has a negative determinant.
        FlipX = det > 0f;
        if (FlipX) xAxis = -xAxis;
        float angle = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        Rotation = MathF.Abs(angle) < 1e-3f ? 0f : angle;
        Rect = new RectF(center.X - w * 0.5f, center.Y - h * 0.5f, w, h);
    }

    public bool IsEmpty => !(Rect.Width > 0f) || !(Rect.Height > 0f);

    /// <summary>A sub-rectangle given in <see cref="Rect"/>'s unrotated frame, placed so that it turns with the whole.</summary>
    public RectF Place(RectF sub)
    {
        if (Rotation == 0f) return sub;
        var c = Rect.Center;
        var sc = sub.Center - c;
        float a = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var r = new Vector2(sc.X * cos - sc.Y * sin, sc.X * sin + sc.Y * cos) + c;
        return new RectF(r.X - sub.Width * 0.5f, r.Y - sub.Height * 0.5f, sub.Width, sub.Height);
    }
}
