/*
 * Swaps the material on its own renderer and, if asked, on extra parts; MeshHandler applies it
 * after freezing a creature and before shattering it.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>The frozen look of a creature hit by ice: its parts take the ice materials.</summary>
public sealed class IceTexture : Behaviour
{
    internal Material? _iceMaterial;
    internal bool _useSeveralMaterials;
    internal Material[] _additionalMaterials = [];
    internal SceneObject[] _additionalParts = [];

    public void SetIceTexture()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null || _iceMaterial == null) return;
        renderer.Material = _iceMaterial;
        if (!_useSeveralMaterials) return;
        // Part i takes material i and the shorter array ends the loop: with 3 parts and 2
        // materials, the third keeps its own.
        for (int i = 0; i < _additionalParts.Length && i < _additionalMaterials.Length; i++)
        {
            var part = _additionalParts[i]?.GetComponent<MeshRenderer>();
            if (part != null) part.Material = _additionalMaterials[i];
        }
    }
}
