/*
 * Moves a texture offset each frame on whichever material the SplineMesh on the same object last
 * announced through MaterialAssigned. OnEnable subscribes and OnDisable unsubscribes, so a
 * material assigned while this is disabled goes unnoticed, and Update does nothing until a
 * non-null one has arrived.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>Scrolls the stroke material's texture along the ribbon, 1.1 texture lengths per second.</summary>
public sealed class TextureOffset : Behaviour
{
    public const float Speed = 1.1f;

    [RuntimeOnly] private Material? _material;
    internal SplineMesh? _splineMesh;
    [RuntimeOnly] private Vector2 _textureOffset;
    [RuntimeOnly] private bool _materialAssigned;
    public string PropertyName = Material.MainTexProperty;

    public Vector2 Offset => _textureOffset;

    protected override void OnEnable()
    {
        _splineMesh ??= GetComponent<SplineMesh>();
        if (_splineMesh != null) _splineMesh.MaterialAssigned += OnMaterialAssigned;
    }

    protected override void OnDisable()
    {
        if (_splineMesh != null) _splineMesh.MaterialAssigned -= OnMaterialAssigned;
    }

    private void OnMaterialAssigned(Material? material)
    {
        _material = material;
        _materialAssigned = true;
    }

    protected override void Update()
    {
        if (!_materialAssigned || _material == null) return;
        // The reset keeps the offset from growing without end: at 1.1 per second it comes after
        // about 182 seconds.
        if (_textureOffset.Y < -200f) _textureOffset.Y = 0f;
        _textureOffset.Y -= Speed * World.Time.DeltaTime;
        _material.SetTextureOffset(PropertyName, _textureOffset);
    }
}
