/*
 * Turns an animated creature into loose, splittable meshes. The parallel arrays are joined on
 * first use into a cached list of parts, which the other methods work from. PrepareForSlicing does
 * the one-time conversion and must come before ShatterMesh, since it bakes the pose and marks the
 * splitters as splittable. Spells go through DelayedShatter, which runs both steps with waits
 * between them. PreparedForSlicing is raised by PrepareForSlicing on instant death, or later by
 * the ice branch of DelayedShatter.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Animation;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>One separately cut part of a creature.</summary>
public sealed class MeshComponents
{
    public SkinnedMeshDeformer? SkinnedMesh;
    public MeshFilter? MeshHolder;
    public MeshCollider? MeshCollider;
    public PieceSplitter? Splitter;
    public Rigidbody? Body;
    public PieceHandler? PieceVelocityHandler;
}

/// <summary>
/// Cuts a creature: freezes each part in its current pose, turns it into a plain mesh with a body and lets the
/// splitter break it; the enemy learns of it through <see cref="PreparedForSlicing"/>.
/// </summary>
public sealed class MeshHandler : Behaviour, ICutable
{
    private const float SpellPushPower = 0.06f;

    // Laid out as parallel arrays: a template copy remaps component references in arrays, not inside plain records.
    internal SkinnedMeshDeformer?[] _skinnedMeshes = [];
    /// <summary>
    /// This array sets the number of parts. Index i in the other arrays belongs to the same part,
    /// and a missing entry there reads as null.
    /// </summary>
    internal MeshFilter?[] _meshHolders = [];
    internal MeshCollider?[] _meshColliders = [];
    internal PieceSplitter?[] _splitters = [];
    internal Rigidbody?[] _bodies = [];
    internal PieceHandler?[] _pieceHandlers = [];
    /// <summary>
    /// Built from the arrays on first access, so a later change to an array shows only after this
    /// is set back to null, as SetParts does.
    /// </summary>
    [RuntimeOnly] private MeshComponents[]? _meshComponents;
    internal Animator? _animator;
    internal CharacterMover? _characterMover;
    internal Weapon? _weapon;
    internal Collider? _collider;
    internal IceTexture? _iceTexture;
    internal ObjectType _objectType = ObjectType.Creatures;
    [RuntimeOnly] private bool _readyForSlicing;
    [RuntimeOnly] private bool _isSliced;

    public event Action PreparedForSlicing = delegate { };

    public ObjectType ObjectType => _objectType;
    public bool IsSliced => _isSliced;
    public bool ReadyForSlicing => _readyForSlicing;
    public IReadOnlyList<MeshComponents> Parts => MeshComponentsList;

    private MeshComponents[] MeshComponentsList => _meshComponents ??= BuildParts();

    private MeshComponents[] BuildParts()
    {
        var parts = new MeshComponents[_meshHolders.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new MeshComponents
            {
                SkinnedMesh = At(_skinnedMeshes, i), MeshHolder = _meshHolders[i], MeshCollider = At(_meshColliders, i),
                Splitter = At(_splitters, i), Body = At(_bodies, i), PieceVelocityHandler = At(_pieceHandlers, i),
            };
        }
        return parts;
    }

    private static T? At<T>(T?[] array, int i) where T : class => i < array.Length ? array[i] : null;

    /// <summary>Lays out the parts (template building).</summary>
    internal void SetParts(params MeshComponents[] parts)
    {
        _skinnedMeshes = [.. parts.Select(p => p.SkinnedMesh)];
        _meshHolders = [.. parts.Select(p => p.MeshHolder)];
        _meshColliders = [.. parts.Select(p => p.MeshCollider)];
        _splitters = [.. parts.Select(p => p.Splitter)];
        _bodies = [.. parts.Select(p => p.Body)];
        _pieceHandlers = [.. parts.Select(p => p.PieceVelocityHandler)];
        _meshComponents = null;
    }

    /// <summary>
    /// With autoslice each part splits itself at once; otherwise it only becomes splittable. With
    /// instantDeath the bodies are released and the event is raised here; without it the bodies are
    /// left as they are and the caller has to do both later.
    /// </summary>
    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        // The conversion runs once: a second stroke must not bake, detach or play the impact
        // again.
        if (_readyForSlicing) return;
        if (_collider != null) _collider.IsTrigger = true;
        // Stopped before baking, so that the animator no longer drives the pose being frozen.
        if (_animator != null) _animator.Enabled = false;

        var parts = MeshComponentsList;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var holder = part.MeshHolder;
            if (holder == null || holder.IsDestroyed) continue;
            if (part.SkinnedMesh is { IsDestroyed: false } skinned)
            {
                var baked = new Mesh(holder.Owner.Name + " (baked)");
                skinned.BakeMesh(baked);
                CreatureOutline.Strip(baked);
                holder.Mesh = baked;
                // The collider gets at most 26 of the baked vertices, while the holder shows the
                // full mesh.
                if (part.MeshCollider != null) part.MeshCollider.SharedMesh = CutUtil.HullProxy(baked);
                // The renderer stays with its materials; only the skinning goes.
                World.Destroy(skinned);
            }
            if (_characterMover is { IsDestroyed: false }) World.Destroy(_characterMover);
            // Frees the part from its bone or parent object, yet leaves it under the top-most
            // object so it is removed along with that.
            CutUtil.DetachToRoot(holder.Transform);
            if (part.Splitter != null)
            {
                part.Splitter.IsSplittable = true;
                if (autoslice) part.Splitter.SplitSelf();
            }
            if (instantDeath && part.Body != null) part.Body.IsKinematic = false;
            _weapon?.EnablePhysics();
            // The power is set before PreSplit is called on the first part, the only one that
            // SetPieceHandlerForce reaches.
            if (!instantDeath) SetPieceHandlerForce(SpellPushPower);
            part.PieceVelocityHandler?.PreSplit(true);
        }

        // Raised after the loop, so listeners find every part already converted.
        if (instantDeath) PreparedForSlicing();
        _readyForSlicing = true;
        _isSliced = true;
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.CutFlesh);
    }

    public void ShatterMesh(Vector3 point)
    {
        foreach (var part in MeshComponentsList)
            if (part.Splitter is { IsDestroyed: false } splitter) splitter.Shatter(point, 3);
    }

    /// <summary>Spells: wait in real time (slow motion does not stretch it), then cut and shatter.</summary>
    public void ShatterMeshWithDelay(float delay, Vector3 position, bool useIceTexture) =>
        StartRoutine(DelayedShatter(delay, position, useIceTexture));

    /// <summary>
    /// Without ice, the creature is cut after the delay and shattered a frame later. With ice it
    /// first stands frozen for delay + 1.2 s: a delay of 0.5 cuts at 0.5 s and shatters at about
    /// 2.2 s.
    /// </summary>
    private IEnumerator<object?> DelayedShatter(float delay, Vector3 position, bool useIceTexture)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (!useIceTexture)
        {
            // A stroke may have cut the creature during the wait; the preparation is then skipped,
            // but the pieces still shatter.
            if (!_isSliced) PrepareForSlicing(false, true);
            yield return null;
            ShatterMesh(position);
            yield break;
        }
        // Here an earlier cut ends the spell, because whole parts are needed for the frozen look.
        if (_isSliced) yield break;
        GetComponent<Enemy>()?.IceSpikesEffect();
        PrepareForSlicing(false, false);
        ApplyIceTexture();
        yield return new WaitForSecondsRealtime(delay + 1.2f);
        // PrepareForSlicing was called without instantDeath and so did not raise this; the enemy
        // learns of the cut only once the frozen pause is over.
        PreparedForSlicing();
        yield return null;
        // The cut left the bodies' kinematic state alone, so the first part is released here, just
        // before it shatters.
        if (MeshComponentsList.Length > 0 && MeshComponentsList[0].Body is { IsDestroyed: false } body) body.IsKinematic = false;
        ShatterMesh(position);
        GameStartup.Instance?.LevelDrawing?.EnableRecognizing();
    }

    public void SetPieceHandlerForce(float force)
    {
        if (MeshComponentsList.Length > 0) MeshComponentsList[0].PieceVelocityHandler?.SetPower(force);
    }

    public void ApplyIceTexture() => _iceTexture?.SetIceTexture();
}
