using System.Numerics;

namespace Hexloom.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Base of everything the backend draws. Registers itself with the world's <see cref="RenderRegistry"/> while active.</summary>
public abstract class Renderer : Component
{
    [RuntimeOnly] private bool _registered;
    private bool _enabled = true;

    /// <summary>Disabled renderers are not drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Static scenery lives in merged batches: showing or hiding one piece rebuilds them.
            if (_registered && this is MeshRenderer { Static: true }) RenderRegistry.TryOf(OwnerOrNull?.World)?.InvalidateStatic();
        }
    }

    private MaterialPropertyBlock? _block;

    /// <summary>Per-renderer overrides of the material properties; null when nothing is overridden.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        _block = block == null ? null : new MaterialPropertyBlock(block);
        RenderRegistry.TryOf(OwnerOrNull?.World)?.MarkStaticDirty(this as MeshRenderer);
    }

    /// <summary>The live block of this renderer, created on first use; edits apply on the next frame.</summary>
    public MaterialPropertyBlock GetOrCreatePropertyBlock()
    {
        if (_block == null)
        {
            _block = new MaterialPropertyBlock();
            RenderRegistry.TryOf(OwnerOrNull?.World)?.MarkStaticDirty(this as MeshRenderer);
        }
        return _block;
    }

    protected internal override void OnCopied(Component source)
    {
        // Copies get their own overrides, never a shared block.
        if (source is Renderer r && r._block != null) _block = new MaterialPropertyBlock(r._block);
    }

    public bool IsVisible => _enabled && _registered;

    internal override void OnActivated()
    {
        if (_registered) return;
        _registered = true;
        RenderRegistry.Of(World).Add(this);
    }

    internal override void OnDeactivated()
    {
        if (!_registered) return;
        _registered = false;
        RenderRegistry.Of(World).Remove(this);
    }

    internal override void OnRemoved() => OnDeactivated();

    [RuntimeOnly] internal int RegistrySlot = -1;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i (the last one repeats).</summary>
public sealed class MeshRenderer : Renderer
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _static;

    public Material[] Materials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); RenderRegistry.TryOf(OwnerOrNull?.World)?.MarkStaticDirty(this); }
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => Materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>Scenery that never moves: the backend merges static renderers sharing a material into few draw calls.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (IsVisible) RenderRegistry.TryOf(OwnerOrNull?.World)?.InvalidateStatic();
        }
    }

    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>The mesh from the object's filter, if any.</summary>
    public Mesh? Mesh => OwnerOrNull?.GetComponent<MeshFilter>()?.Mesh;

    [RuntimeOnly] private bool _outOfView;

    /// <summary>Whether the last frame drawn left this renderer out as wholly outside the view (false until a backend culls).</summary>
    public bool OutOfView { get => _outOfView; internal set => _outOfView = value; }

    [RuntimeOnly] private bool _viewTested;

    /// <summary>Whether a backend has tested this renderer against its view (a window draws it).</summary>
    public bool ViewTested { get => _viewTested; internal set => _viewTested = value; }

    /// <summary>A deformer on the same object that skins lazily while this renderer is out of view.</summary>
    [RuntimeOnly] internal Animation.SkinnedMeshDeformer? Deformer;
}

/// <summary>A textured quad that always faces the camera (icons above enemies).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? Texture { get; set; }
    /// <summary>The region of the texture to show, in uv (0..1, y down).</summary>
    public RectF Region { get; set; } = RectF.Unit;
    public Color Color { get; set; } = Color.White;
    /// <summary>World size of the quad (width, height) before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Shifted along the view direction towards the camera, to stay in front of what it hovers over.</summary>
    public float DepthOffset { get; set; }
    /// <summary>Drawn over everything, without the depth test (as materials at <see cref="Material.OverlayQueue"/> are).</summary>
    public bool Overlay { get; set; }
}

/// <summary>A flat strip between two points, turned to face the camera; the material's main texture can scroll.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3 Start { get; set; }
    public Vector3 End { get; set; }
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Points in world space, or in the object's local space when false.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Repeat the texture along the length every <see cref="Width"/> × this many units (0: stretch once).</summary>
    public float TileLength { get; set; }
    public Material? Material { get; set; }

    public void SetPositions(Vector3 start, Vector3 end) { Start = start; End = end; }

    public (Vector3 a, Vector3 b) WorldPoints() =>
        UseWorldSpace ? (Start, End) : (Transform.TransformPoint(Start), Transform.TransformPoint(End));
}
