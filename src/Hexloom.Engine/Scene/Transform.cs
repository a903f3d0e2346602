/*
 * Links transforms into a tree through a parent reference and an ordered child list, storing only
 * local values and deriving world placement from them. World setters convert into the parent's
 * space and end in the local setters, which reject unusable input and call MarkDirty to flag the
 * subtree. Nothing is computed until a world getter finds the flag and runs Recompute, which pulls
 * the parent's values first. SetParent relinks and converts before it marks the subtree and
 * notifies the owner. Code that writes the local fields directly has to call MarkDirty itself.
 */
using System.Numerics;

namespace Hexloom.Engine;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's space, with ordered children.
/// World values are cached and recomputed lazily when this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// True means the two cached world values are stale. It starts true so the first read computes
    /// them, and a dirty transform implies that its descendants are dirty too.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// Advances in Recompute, not in the setters, so several edits between two reads raise it by
    /// one.
    /// </summary>
    private int _version;

    /// <summary>Bumped whenever this transform's world placement may have changed (for caches kept elsewhere).</summary>
    public int Version { get { if (_dirty) Recompute(); return _version; } }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, not a copy: re-parenting or reordering a child while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    public void SetSiblingIndex(int index)
    {
        // A root has no sibling list here, so the call does nothing.
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The clamp runs after the removal, against the shortened list: with three children, index
        // 5 becomes 2, which puts this one last. Order does not affect placement, so nothing is
        // marked dirty.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!MathUtil.IsFinite(value)) { ReportNonFinite(nameof(LocalPosition)); return; }
            _localPosition = value; MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // A quaternion shorter than about 1e-6 has no usable direction to normalize, so it is
            // refused like a non-finite one and the old rotation stays.
            if (!MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f) { ReportNonFinite(nameof(LocalRotation)); return; }
            _localRotation = Quaternion.Normalize(value); MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!MathUtil.IsFinite(value)) { ReportNonFinite(nameof(LocalScale)); return; }
            _localScale = value; MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { if (_dirty) Recompute(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // A zero scale on some axis makes the matrix singular. Identity is returned then, so
            // InverseTransformPoint hands back the world point unchanged.
            if (!Matrix4x4.Invert(LocalToWorld, out var inv)) return Matrix4x4.Identity;
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (!MathUtil.IsFinite(value)) { ReportNonFinite(nameof(Position)); return; }
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { if (_dirty) Recompute(); return _worldRotation; }
        set
        {
            if (!MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f) { ReportNonFinite(nameof(Rotation)); return; }
            // Recompute forms world = parent * local, so the local value is the parent's inverse
            // times the world value.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewing parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies scales axis by axis up the chain and ignores the rotations between
            // levels, which is why it is only approximate.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale, and neither
    /// adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A local delta is turned but not scaled: a length of 1 moves one world unit even under a
    /// parent scaled by 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first, so q on the left turns about the
        // world axes and q on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target at this very position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Re-parents this transform (null: to the root). With <paramref name="keepWorldPosition"/> the world
    /// placement stays and the local values change; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        // Starting at the new parent itself also catches parenting to self. The check precedes
        // every change, so a throw leaves the tree intact.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Owner.Name}' under its own descendant.");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // Must be read before relinking, because these getters go through the old parent.
        if (keepWorldPosition) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPosition)
        {
            if (parent == null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                // With the parent at x = 10 and scale 2, a world x of 14 becomes local 2, and a
                // world scale of 6 becomes 3.
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        // The placement is settled before activation runs, so OnEnable/OnDisable see the new world values.
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>Finds a descendant by name; a path "a/b" walks down by direct child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken without backtracking, so a later
            // sibling of the same name is not searched.
            foreach (var c in t._children)
                if (c.Owner.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant with this name at any depth, breadth first.</summary>
    public Transform? FindDeep(string name)
    {
        // Seeded with the children, so this transform itself is not a candidate; the shallowest
        // match wins.
        var queue = new Queue<Transform>(_children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.Owner.Name == name) return t;
            foreach (var c in t._children) queue.Enqueue(c);
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Drops only the list entry; the child's own parent reference is left as it is.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>Parents without touching local values, activation or the root list (copying hierarchies).</summary>
    internal void SetParentRaw(Transform parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // Stopping here is sound because Recompute cleans ancestors before a child, so nothing
        // below a dirty transform is clean. Clearing the flag in any other order would leave
        // descendants with stale values.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Recompute()
    {
        // Vectors are rows here, so the leftmost matrix acts first: scale, rotation, translation,
        // then the parent. A local x of 2 under a parent at 10 with scale 2 gives 2 * 2 + 10 = 14.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        _version++;
    }

    /// <summary>
    /// A divisor near zero returns the dividend undivided, which keeps infinity and NaN out of the
    /// local scale: 6 over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Also reached for near-zero rotations. Without an owner the whole call is skipped and nothing
    /// is logged.
    /// </summary>
    private void ReportNonFinite(string what) =>
        OwnerOrNull?.World.Log.Warning($"[Transform]: ignored a non-finite {what} on '{OwnerOrNull?.Name}'");
}
