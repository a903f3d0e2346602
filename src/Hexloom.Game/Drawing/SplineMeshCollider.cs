/*
 * Turns trigger contacts of a flying stroke into hits and cuts. Construct supplies the markers,
 * the converter, the collider and the layer mask, and must run before the first contact. OnContact
 * sorts the other object and, for a cuttable, raises _isSlicing; the next Update turns that into
 * _checkCollision, and the Update after it runs Check, which searches a box and sends the planes
 * to what it finds. _planes and _centerCollider carry the cut's position between these steps.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Drawing;

/// <summary>
/// The slicing trigger of a launched stroke: runes and bosses are told at once; a cuttable is prepared on contact
/// and split a frame later by the knife planes taken from the markers that fly with the stroke.
/// </summary>
public sealed class SplineMeshCollider : Behaviour
{
    public const float BossDamage = 30f;
    /// <summary>
    /// Upper limit for one check: with 8 overlaps the first 5 are handled and 3 are left alone.
    /// </summary>
    private const int MaxSplitObjects = 5;

    [RuntimeOnly] private List<Plane> _planes = new();
    [RuntimeOnly] private Transform[] _slicingPoints = [];
    [RuntimeOnly] private DrawingConverter? _drawingConverter;
    [RuntimeOnly] private int _cutableLayer;
    [RuntimeOnly] private Collider? _collider;
    [RuntimeOnly] private Collider? _targetCollider;
    [RuntimeOnly] private string _runeId = "";
    [RuntimeOnly] private ICutable? _meshToCut;
    [RuntimeOnly] private Vector3 _centerCollider;
    [RuntimeOnly] private Vector3 _startCenterPoint;
    [RuntimeOnly] private Vector3 _halfExtents;
    [RuntimeOnly] private bool _enabled = true;
    [RuntimeOnly] private bool _isSlicing;
    /// <summary>
    /// Set by the first PreparePlanes and not cleared, so Update takes planes itself only if no
    /// contact has done so; rune and boss contacts take them anew each time.
    /// </summary>
    [RuntimeOnly] private bool _planesPrepared;
    [RuntimeOnly] private bool _damagedBossHP;
    [RuntimeOnly] private bool _checkCollision;
    [RuntimeOnly] private readonly List<Collider> _overlaps = new();
    [RuntimeOnly] private readonly List<Vector3> _markerPoints = new();

    public Collider? MeshCollider => _collider;
    public IReadOnlyList<Plane> Planes => _planes;
    public bool IsEnabled => _enabled;
    public bool DamagedBossHP => _damagedBossHP;
    public string RuneId => _runeId;
    public Collider? TargetCollider => _targetCollider;

    public void Construct(IReadOnlyList<Transform> slicingPoints, DrawingConverter drawingConverter, Collider collider,
        int cutableMask, RecognitionResult result)
    {
        // The list is copied, but the transforms stay live, so PreparePlanes reads where the
        // markers are at that moment.
        _slicingPoints = [.. slicingPoints];
        _drawingConverter = drawingConverter;
        _collider = collider;
        TakeColliderBox();
        _cutableLayer = cutableMask;
        _runeId = result.IsEmpty ? "" : result.Pattern.Id;
        _centerCollider = _startCenterPoint;
    }

    /// <summary>
    /// The test box spans the stroke as it was launched. A collider added this frame has no bounds until the
    /// physics takes it in, so the box is taken again at first use.
    /// </summary>
    private bool TakeColliderBox()
    {
        var bounds = _collider is { IsDestroyed: false } ? _collider.Bounds : Bounds.Empty;
        if (bounds.IsEmpty)
        {
            // _halfExtents stays zero here, which is how Overlap knows the box still has to be
            // measured.
            _startCenterPoint = Transform.Position;
            return false;
        }
        var size = bounds.Max - bounds.Min;
        _halfExtents = new Vector3(size.X, size.Y, 0.1f);
        _startCenterPoint = bounds.Center;
        return true;
    }

    /// <summary>
    /// Stops new hits and cuts, but a cut already pending in _isSlicing or _checkCollision still
    /// runs to its end.
    /// </summary>
    public void DisableCollision() => _enabled = false;

    private void PreparePlanes()
    {
        _markerPoints.Clear();
        foreach (var marker in _slicingPoints)
            if (marker is { IsDestroyed: false }) _markerPoints.Add(marker.Position);
        // Without a converter the list ends up empty, and Check then cuts nothing.
        if (_drawingConverter != null) _drawingConverter.ConvertPointsToPlanes(_markerPoints, _planes);
        else _planes.Clear();
        _planesPrepared = true;
    }

    /// <summary>
    /// Falls back to the last known centre when the collider is gone or has no bounds yet.
    /// </summary>
    private Vector3 ColliderCenter()
    {
        if (_collider == null || _collider.IsDestroyed) return _centerCollider;
        var b = _collider.Bounds;
        return b.IsEmpty ? _centerCollider : b.Center;
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>A contact with another collider (the trigger's enter; tests call it directly).</summary>
    public void OnContact(Collider other)
    {
        var obj = other.Owner;
        // The order of the tests matters: an object that is both a rune and a cuttable gets its
        // rune call first and is then queued for cutting by RememberCuttable.
        if (obj.GetComponent<IRune>() is { } rune)
        {
            if (_isSlicing || !_enabled) return;
            PreparePlanes();
            rune.Interact(_planes, _runeId);
            RememberCuttable(obj, other);
        }
        else if (obj.GetComponent<IBossHP>() is { } boss)
        {
            // One stroke damages a boss at most once, however many boss colliders it touches.
            if (_damagedBossHP || _isSlicing || !_enabled) return;
            PreparePlanes();
            boss.Interact(_planes, BossDamage);
            _damagedBossHP = true;
            RememberCuttable(obj, other);
        }
        else if (obj.GetComponent<ICutable>() is { } cutable)
        {
            StartSlicing(cutable, other);
        }
    }

    /// <summary>
    /// Queues the cut without preparing the object; Check does that later if it is still unsliced.
    /// An object without ICutable leaves the state as it was.
    /// </summary>
    private void RememberCuttable(SceneObject obj, Collider other)
    {
        if (obj.GetComponent<ICutable>() is not { } cutable) return;
        _meshToCut = cutable;
        _targetCollider = other;
        _isSlicing = true;
    }

    private void StartSlicing(ICutable cutable, Collider other)
    {
        // Fixes the search box at the place of contact, since the stroke flies on before Check
        // runs. Creatures get their centre in Update instead.
        if (cutable.ObjectType != ObjectType.Creatures) _centerCollider = ColliderCenter();
        if (!_isSlicing && _enabled)
        {
            _meshToCut = cutable;
            if (!cutable.IsSliced)
            {
                cutable.PrepareForSlicing(true, true);
                _targetCollider = other;
                _isSlicing = true;
            }
        }
        // Chains are prepared on every contact, even while another cut is pending or after
        // DisableCollision.
        if (cutable.ObjectType == ObjectType.Chain) cutable.PrepareForSlicing(true, true);
    }

    protected override void Update()
    {
        // Handled before _isSlicing, so a cut queued below waits for the next Update, a frame
        // after the object was prepared.
        if (_checkCollision)
        {
            _checkCollision = false;
            Check();
        }
        if (!_isSlicing) return;
        _isSlicing = false;
        if (!_planesPrepared) PreparePlanes();
        if (_meshToCut?.ObjectType == ObjectType.Creatures)
        {
            _centerCollider = ColliderCenter();
            // A creature no longer inside the box drops the cut; _isSlicing is already cleared, so
            // a later contact can start a new one.
            if (Overlap() == 0) return;
        }
        _checkCollision = true;
    }

    private int Overlap()
    {
        _overlaps.Clear();
        if (_halfExtents.X <= 0f && !TakeColliderBox()) return 0;
        // A flat stroke (a straight line seen edge-on) still tests a thin box, never an empty one.
        var halfExtents = Vector3.Max(_halfExtents, new Vector3(0.01f));
        // The box is aligned to the world axes whatever the stroke's rotation, and only layers in
        // the mask given to Construct are searched.
        return PhysicsWorld.Of(World).OverlapBox(_centerCollider, halfExtents, Quaternion.Identity, _cutableLayer, _overlaps);
    }

    private void Check()
    {
        if (_planes.Count == 0) return;
        // Searched again because objects may have moved or vanished since the contact; everything
        // in the box is cut, not just the object touched.
        if (Overlap() == 0) return;
        var first = _overlaps[0];
        if (first.Owner.GetComponent<Renderer>() is { } renderer && _meshToCut != null)
            FXHandler.Instance?.ShowHitFX(_meshToCut.ObjectType, CutUtil.BoundsCenter(renderer), _planes[0].Normal);

        // A copy, so refilling _planes on a later contact cannot change what the receivers were
        // given.
        var planes = _planes.ToArray();
        int count = Math.Min(MaxSplitObjects, _overlaps.Count);
        for (int i = 0; i < count; i++)
        {
            var c = _overlaps[i];
            if (c == null || c.IsDestroyed) break;
            // A boss is cut by its health running out, not by any stroke that overlaps it.
            if (c.Owner.GetComponent<ICutable>() is { IsSliced: false } cutable && c.Owner.GetComponent<IBossHP>() == null)
                cutable.PrepareForSlicing(true, true);
            SplitMessage.Send(c.Owner, planes);
        }
    }
}
