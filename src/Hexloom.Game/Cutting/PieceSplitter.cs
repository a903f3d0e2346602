using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The game's face of the engine's <see cref="MeshSlicer"/> (added beside it when first needed, which does the
/// cutting): the game's settings, a stroke's "Split" request split on a worker, pieces returned as lists, and a
/// creature's walking and rig parts kept off the pieces. Pieces carry copies of the object's behaviours (its
/// piece push, this splitter …) and a body whose mass is never exactly 1, which is how the game tells pieces
/// from whole objects.
/// </summary>
public sealed class PieceSplitter : Behaviour, ISplitTarget
{
    private const float MinimumMass = 0.01f;

    internal bool _isSplittable;
    internal Material? _insidesMaterial;
    internal float _density = 300f;
    internal float _minPieceVolume = 1e-5f;
    internal float _splitDelay = 0.2f;

    [RuntimeOnly] private MeshSlicer? _slicer;
    [RuntimeOnly] private IReadOnlyList<SceneObject>? _made;

    /// <summary>Raised on the cut object with the pieces made from it.</summary>
    public event Action<IReadOnlyList<SceneObject>> Splitted = delegate { };

    public bool IsSplittable
    {
        get => _isSplittable;
        set => _isSplittable = value;
    }

    public float SplitDelay => _splitDelay;

    /// <summary>True while a stroke's split runs on the worker; the pieces come at the start of the next frame.</summary>
    public bool IsSplitPending => _slicer is { IsSplitPending: true };

    /// <summary>The stroke's request: split on a worker, pieces at the start of the next frame.</summary>
    public void Split(Plane[] planes)
    {
        if (IsDestroyed) return;
        Slicer().BeginSplit(planes);
    }

    /// <summary>Splits by world planes now; returns the pieces made (none when switched off or when nothing was cut).</summary>
    public IReadOnlyList<SceneObject> SplitByWorldPlanes(ReadOnlySpan<Plane> worldPlanes)
    {
        if (IsDestroyed) return [];
        var slicer = Slicer();
        _made = null;
        slicer.Split(worldPlanes.ToArray());
        return Take();
    }

    /// <summary>Breaks the object around a world point with <paramref name="cuts"/> random planes.</summary>
    public IReadOnlyList<SceneObject> Shatter(Vector3 worldPoint, int cuts = 3)
    {
        if (IsDestroyed) return [];
        var slicer = Slicer();
        // A stroke's split still on the worker goes first; the object is gone after it.
        if (slicer.IsSplitPending) { slicer.CompleteSplit(); return []; }
        _made = null;
        slicer.Shatter(worldPoint, cuts);
        return Take();
    }

    /// <summary>Makes the kit's slicer now (it is otherwise made by the first split), for an impact shatter armed before any split.</summary>
    public void PrepareSlicer()
    {
        if (!IsDestroyed) Slicer();
    }

    /// <summary>Splits itself after the split delay (game time), around its own centre.</summary>
    public void SplitSelf() => Slicer().SplitAfterDelay();

    private IReadOnlyList<SceneObject> Take()
    {
        var made = _made ?? [];
        _made = null;
        return made;
    }

    /// <summary>The engine slicer beside this one, brought up to this splitter's settings.</summary>
    private MeshSlicer Slicer()
    {
        if (_slicer == null || _slicer.IsDestroyed)
        {
            _slicer = GetComponent<MeshSlicer>() ?? Owner.AddComponent<MeshSlicer>();
            _slicer.PiecesCreated += OnPiecesCreated;
        }
        var s = _slicer;
        s.IsSplittable = _isSplittable;
        if (!s.IsPiece) s.InsidesMaterial = _insidesMaterial;
        s.Density = _density;
        s.MinPieceVolume = _minPieceVolume;
        s.SplitDelay = _splitDelay;
        // Splitting itself is one cut around the centre; pieces keep the cut object's motion and get no push
        // here (the piece push does that, away from the player).
        s.ShatterCuts = 1;
        s.OutwardSpeed = 0f;
        s.SplitsOnWorker = true;
        s.CopiesToPieces = CopiesToPieces;
        return s;
    }

    // The creature's walking and rig stay with the whole; its renderer, push and splitter go to the pieces.
    private static bool CopiesToPieces(Component c) => !(c is CharacterMover || c is CreatureRig);

    private void OnPiecesCreated(MeshSlicer slicer, IReadOnlyList<SceneObject> pieces)
    {
        foreach (var piece in pieces)
        {
            // Pieces this light would jitter in the solver; the floor is the game's, above the physics one.
            if (piece.GetComponent<Hexloom.Engine.Physics.Rigidbody>() is { } body && body.Mass < MinimumMass) body.Mass = MinimumMass;
        }
        _made = pieces;
        Splitted(pieces);
    }
}
