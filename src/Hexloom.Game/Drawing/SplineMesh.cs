using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// The ribbon of one stroke: rebuilt from the smoothed stroke path on every held frame, lying flat across the
/// player's view, top side in the current stroke material and underside and edges in <see cref="UndersideMaterial"/>.
/// The stroke removes itself when the level unloads.
/// </summary>
public sealed partial class SplineMesh : Behaviour
{
    public const string HolderName = "Road Mesh Holder";

    internal Transform? _drawingPosition;
    internal float _meshWidth = 0.005f;
    internal float _meshThickness = 0.01f;
    internal bool _flattenSurface = true;
    internal float _textureTiling = 1f;
    internal SceneObject? _meshHolder;
    internal int _cutable;
    [RuntimeOnly] private VertexPath? _path;
    [RuntimeOnly] private MeshFilter? meshFilter;
    [RuntimeOnly] private MeshRenderer? meshRenderer;
    [RuntimeOnly] private Mesh? mesh;
    [RuntimeOnly] private ICamera? _cameraInfo;

    public Material? MeshMaterial { get; private set; }
    public Material? UndersideMaterial;

    public event Action<Material?> MaterialAssigned = delegate { };

    public Mesh? Mesh => mesh;
    public MeshRenderer? MeshRenderer => meshRenderer ?? (_meshHolder is { IsDestroyed: false } ? _meshHolder.GetComponent<MeshRenderer>() : null);
    public VertexPath? Path => _path;
    public ICamera? CameraInfo => _cameraInfo;
    public int Cutable => _cutable;

    public void Init(ICamera cameraInfo, float zPos)
    {
        _cameraInfo = cameraInfo;
        MeshMaterial = GlobalSettings.Instance?.CurrentMaterial;
        MaterialAssigned(MeshMaterial);
    }

    /// <summary>Rebuilds the ribbon from <paramref name="path"/>; paths of 4 points or fewer leave it as it was.</summary>
    public void UpdateMesh(VertexPath? path)
    {
        if (path == null || path.NumPoints <= 4) return;
        _path = path;
        EnsureMeshComponents();
        AssignMaterials();
        var up = -(PlayerForward.Instance?.GetForward() ?? Vector3.UnitZ);
        Ribbon.Build(mesh!, path.Points, path.Tangents, path.Times, up, _meshWidth, _meshThickness);
    }

    private void EnsureMeshComponents()
    {
        if (_meshHolder == null || _meshHolder.IsDestroyed)
        {
            // Under the stroke, so it travels and dies with it.
            _meshHolder = World.CreateObject(HolderName, Transform);
            _meshHolder.Layer = Owner.Layer;
        }
        meshFilter ??= _meshHolder.GetComponent<MeshFilter>() ?? _meshHolder.AddComponent<MeshFilter>();
        meshRenderer ??= _meshHolder.GetComponent<MeshRenderer>() ?? _meshHolder.AddComponent<MeshRenderer>();
        mesh ??= new Mesh("Stroke") { IsDynamic = true };
        meshFilter.Mesh = mesh;
    }

    private void AssignMaterials()
    {
        if (MeshMaterial == null || UndersideMaterial == null || meshRenderer == null) return;
        var current = meshRenderer.Materials;
        if (current.Length != 3 || current[0] != MeshMaterial || current[1] != UndersideMaterial || current[2] != UndersideMaterial)
            meshRenderer.Materials = [MeshMaterial, UndersideMaterial, UndersideMaterial];
        MeshMaterial.SetTextureScale(Material.MainTexProperty, new Vector2(1f, _textureTiling));
    }

    protected override void OnEnable() => LevelHandler.LevelUnLoaded += OnLevelUnLoaded;

    protected override void OnDisable() => LevelHandler.LevelUnLoaded -= OnLevelUnLoaded;

    private void OnLevelUnLoaded() => World.Destroy(Owner);
}
