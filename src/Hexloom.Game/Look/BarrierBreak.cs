using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The look of a start barrier: when its goal is reached (the stroke went through it) the gate bursts into
/// pieces that fall away, so the path ahead opens up.
/// </summary>
public sealed class BarrierBreak : Behaviour
{
    public int Cuts = 4;
    public float PiecesLifetime = 3f;

    [RuntimeOnly] private Barrier? _barrier;

    protected override void OnEnable()
    {
        _barrier = Owner.GetComponentInParent<Barrier>();
        if (_barrier != null) _barrier.GoalReached += OnBroken;
    }

    protected override void OnDisable()
    {
        if (_barrier != null) _barrier.GoalReached -= OnBroken;
        _barrier = null;
    }

    private void OnBroken()
    {
        // Pieces move, so the gate leaves the static batch before it is copied into them.
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Static = false;
        var slicer = GetComponent<MeshSlicer>() ?? Owner.AddComponent<MeshSlicer>();
        slicer.IsSplittable = true;
        slicer.InsidesMaterial = WorldMaterials.Of(World).Get(ArtMaterial.Insides);
        slicer.OutwardSpeed = 2.5f;
        slicer.PiecesCreated += OnPiecesCreated;
        var bounds = GetComponent<MeshFilter>()?.Mesh?.Bounds;
        var centre = bounds is { IsEmpty: false } b ? Transform.TransformPoint(b.Center) : Transform.Position;
        slicer.Shatter(centre + new Vector3(0f, 0.2f, 0f), Cuts);
    }

    private void OnPiecesCreated(MeshSlicer slicer, IReadOnlyList<SceneObject> pieces)
    {
        foreach (var p in pieces) World.Destroy(p, PiecesLifetime);
    }
}
