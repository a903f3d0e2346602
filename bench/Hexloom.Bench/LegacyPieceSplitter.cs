using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using KitSplitter = Hexloom.Engine.Kits.Splitting.MeshSplitter;
using Hexloom;

namespace Hexloom.Bench;

/// <summary>
/// The game's splitter as it was before it became an adapter over the engine's slicer (split on the main loop,
/// hulls from extreme points of each piece's mesh at the next physics sync), kept to compare against.
/// </summary>
public sealed class LegacyPieceSplitter : Behaviour
{
    private const float MinimumMass = 0.01f;

    internal bool _isSplittable;
    internal Material? _insidesMaterial;
    internal float _density = 300f;
    internal float _minPieceVolume = 1e-5f;
    internal float _splitDelay = 0.2f;
    internal int _insidesSubMesh = -1;

    [RuntimeOnly] private readonly List<MeshPiece> _pieces = new();
    [RuntimeOnly] private readonly List<Component> _toCopy = new();
    [RuntimeOnly] private Plane[] _localPlanes = new Plane[5];

    /// <summary>Raised on the cut object with the pieces made from it.</summary>
    public event Action<IReadOnlyList<SceneObject>> Splitted = delegate { };

    public bool IsSplittable
    {
        get => _isSplittable;
        set => _isSplittable = value;
    }

    public float SplitDelay => _splitDelay;

    private KitSplitter Kit
    {
        get
        {
            var kit = World.GetService<KitSplitter>();
            if (kit == null) World.SetService(kit = new KitSplitter());
            return kit;
        }
    }

    public void Split(Plane[] planes) => SplitByWorldPlanes(planes);

    /// <summary>Splits by world planes; returns the pieces made (none when switched off or when nothing was cut).</summary>
    public IReadOnlyList<SceneObject> SplitByWorldPlanes(ReadOnlySpan<Plane> worldPlanes)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (!_isSplittable || mesh == null || IsDestroyed || Owner.IsDestroyPending) return [];
        if (_localPlanes.Length < worldPlanes.Length) _localPlanes = new Plane[worldPlanes.Length];
        var toLocal = Transform.WorldToLocal;
        int n = 0;
        foreach (var p in worldPlanes)
        {
            var local = CutPlane.Transform(p, toLocal);
            if (CutPlane.IsValid(local)) _localPlanes[n++] = local;
        }
        var kit = Kit;
        kit.MinPieceVolume = _minPieceVolume;
        _pieces.Clear();
        kit.Split(mesh, _localPlanes.AsSpan(0, n), _pieces, _insidesSubMesh);
        return MakePieces();
    }

    /// <summary>Breaks the object around a world point with <paramref name="cuts"/> random planes.</summary>
    public IReadOnlyList<SceneObject> Shatter(Vector3 worldPoint, int cuts = 3)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (!_isSplittable || mesh == null || IsDestroyed || Owner.IsDestroyPending) return [];
        var kit = Kit;
        kit.MinPieceVolume = _minPieceVolume;
        _pieces.Clear();
        kit.Shatter(mesh, Transform.InverseTransformPoint(worldPoint), cuts, World.Random, _pieces, _insidesSubMesh);
        return MakePieces();
    }

    /// <summary>Splits itself after the split delay (game time), around its own centre.</summary>
    public void SplitSelf() => Invoke(() =>
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.Bounds.IsEmpty) return;
        Shatter(Transform.TransformPoint(mesh.Bounds.Center), 1);
    }, _splitDelay);

    private IReadOnlyList<SceneObject> MakePieces()
    {
        if (_pieces.Count == 0 || (_pieces.Count == 1 && _pieces[0].IsWhole)) return [];

        var source = Owner;
        var renderer = GetComponent<MeshRenderer>();
        var body = GetComponent<Rigidbody>();
        var velocity = body is { IsKinematic: false } ? body.Velocity : Vector3.Zero;
        var materials = renderer?.Materials ?? [];
        if (_insidesSubMesh < 0 && _insidesMaterial != null)
        {
            // A renderer may draw several sub-meshes with one material; the insides must land on the new last
            // sub-mesh, not on the second of the originals.
            int original = _pieces[0].Mesh.SubMeshCount - 1;
            var padded = new Material[Math.Max(original, materials.Length) + 1];
            for (int i = 0; i < padded.Length - 1; i++)
                padded[i] = i < materials.Length ? materials[i] : materials.Length > 0 ? materials[^1] : _insidesMaterial;
            padded[^1] = _insidesMaterial;
            materials = padded;
        }
        int insides = _insidesSubMesh >= 0 ? _insidesSubMesh : _pieces[0].Mesh.SubMeshCount - 1;

        _toCopy.Clear();
        foreach (var c in source.Components)
            if (!(c is Transform || c is MeshFilter || c is Collider || c is Rigidbody || c is HingeJoint || c is Animator
                  || c is SkinnedMeshDeformer || c is MeshRenderer || c is CharacterMover || c is CreatureRig
                  // The current splitter on the same part is not the legacy one's to copy.
                  || c is PieceSplitter || c is MeshSlicer))
                _toCopy.Add(c);

        var made = new List<SceneObject>(_pieces.Count);
        var parent = Transform.Parent;
        foreach (var piece in _pieces)
        {
            var obj = World.CreateObject(source.Name + " piece", parent);
            obj.Layer = source.Layer;
            obj.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            obj.Transform.LocalScale = Transform.LocalScale;
            obj.AddComponent<MeshFilter>().Mesh = piece.Mesh;
            obj.AddComponent<MeshRenderer>().Materials = materials;
            obj.AddComponent<MeshCollider>().SharedMesh = CutUtil.HullProxy(piece.Mesh);
            var pieceBody = obj.AddComponent<Rigidbody>();
            var scale = Transform.LossyScale;
            float mass = MathF.Max(piece.Volume * MathF.Abs(scale.X * scale.Y * scale.Z) * _density, MinimumMass);
            pieceBody.Mass = mass == 1f ? 1.001f : mass;
            pieceBody.Velocity = velocity;
            foreach (var c in _toCopy)
            {
                var copy = World.CopyComponent(c, obj);
                if (copy is LegacyPieceSplitter splitter) splitter._insidesSubMesh = insides;
            }
            made.Add(obj);
        }
        World.Destroy(source);
        Splitted(made);
        return made;
    }
}
