using System.Numerics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Ui;

/// <summary>
/// The root of a user interface: its tree of <see cref="RectTransform"/>s is laid out on the 1080×1920
/// reference canvas, which the backend scales to the portrait frame. Canvases draw in
/// <see cref="SortOrder"/> (higher on top; equal orders keep their creation order).
/// A canvas also routes the pointer to buttons and scroll views once per frame, in its update.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    [RuntimeOnly] internal long Sequence;

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder == value) return; _sortOrder = value; UiSystem.Find(Owner.World)?.MarkCanvasOrderDirty(); }
    }

    public RectTransform RectTransform => Owner.GetComponent<RectTransform>()!;

    /// <summary>The screen's safe area in frame pixels (shared by all canvases of the world); see <see cref="UiSystem.SafeArea"/>.</summary>
    public RectF SafeArea { get => UiSystem.For(World).SafeArea; set => UiSystem.For(World).SafeArea = value; }

    /// <summary>Makes a root object with a canvas on it, covering the whole reference canvas.</summary>
    public static Canvas Create(World world, string name = "Canvas", int sortOrder = 0, int layer = Layers.UI)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.AddComponent<RectTransform>();
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    internal override void OnAttached()
    {
        var rt = Owner.GetComponent<RectTransform>() ?? (RectTransform)Owner.AddComponent(new RectTransform());
        rt.Canvas = this;
        rt.MarkDirty();
    }

    protected override void OnEnable() => UiSystem.For(World).Register(this);
    protected override void OnDisable() => UiSystem.Find(World)?.Unregister(this);
    protected override void Update() => UiSystem.For(World).Events.Process();
}

/// <summary>
/// Fades and gates a subtree: <see cref="Alpha"/> multiplies down the tree; with <see cref="Interactable"/>
/// off the buttons below do not react; with <see cref="BlocksRaycasts"/> off the subtree is invisible to
/// the raycast, so presses go through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal override void OnAttached() => UiComponents.Rect(this).Group = this;
    internal override void OnRemoved() { var rt = Owner.GetComponent<RectTransform>(); if (rt != null && rt.Group == this) rt.Group = null; }
}

/// <summary>Clips the children to this rectangle (its axis-aligned bounds when rotated), for drawing and for the raycast.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Draw this object's own graphic under the children (off: it only clips).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    internal override void OnAttached() => UiComponents.Rect(this).Mask = this;
    internal override void OnRemoved() { var rt = Owner.GetComponent<RectTransform>(); if (rt != null && rt.Mask == this) rt.Mask = null; }
}

internal static class UiComponents
{
    /// <summary>The object's rect transform, added on first need (UI components cannot live without one).</summary>
    public static RectTransform Rect(Component c) =>
        c.Owner.GetComponent<RectTransform>() ?? (RectTransform)c.Owner.AddComponent(new RectTransform());
}
