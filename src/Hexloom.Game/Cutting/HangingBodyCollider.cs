using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>
/// The body of a hanging chest or cage. A stroke across it nudges it; the third hit (at most one per 0.2 s)
/// drops the chest carried by its parent. It never counts as sliced, so every stroke that meets it is a hit.
/// </summary>
public abstract class HangingBodyCollider : Behaviour, ICutable
{
    private const float HitCooldown = 0.2f;
    private const int HitsToDrop = 3;

    [RuntimeOnly] private bool _falled;
    [RuntimeOnly] private int _groundContacts;
    internal ObjectType _objectType = ObjectType.Props;
    internal Rigidbody? _body;
    [RuntimeOnly] public int countHits;
    [RuntimeOnly] public bool Hit;

    public event Action PreSlicing = delegate { };

    public ObjectType ObjectType => _objectType;
    /// <summary>Never: a body takes hits, it is not cut.</summary>
    public bool IsSliced => false;
    public bool Falled => _falled;

    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        if (Hit) return;
        _body?.AddForce(new Vector3(-0.4f, 0f, 0f), ForceMode.VelocityChange);
        CutUtil.HeavyImpact();
        Sfx.Play(SoundEffect.CutMetal);
        countHits++;
        if (countHits >= HitsToDrop) Owner.Parent?.GetComponent<ChestCut>()?.ChestDrop();
        Hit = true;
        Invoke(() => Hit = false, HitCooldown);
    }

    public void ShatterMesh(Vector3 point) { }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.OtherLayer != Layers.Ground) return;
        _groundContacts++;
        TryLand();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.OtherLayer == Layers.Ground && _groundContacts > 0) _groundContacts--;
    }

    // A body that touches the ground while it still hangs (a platform or ledge under it) is not opened by that:
    // only a released one lands, at once if it was already resting on the ground when it was let go.
    protected override void FixedUpdate()
    {
        if (_groundContacts > 0) TryLand();
    }

    private void TryLand()
    {
        if (_falled || !Released) return;
        _falled = true;
        Land();
    }

    /// <summary>Whether the chest or cage has been let go of its chains.</summary>
    protected abstract bool Released { get; }

    /// <summary>The body has reached the ground for the first time after its release.</summary>
    protected abstract void Land();
}

/// <summary>The body of a hanging chest.</summary>
public sealed class ChestCollider : HangingBodyCollider
{
    internal ChestCut? _chestCut;

    protected override bool Released => _chestCut is not { IsDestroyed: false } chest || chest.ChestFall;

    protected override void Land() => _chestCut?.OpenChest();
}

/// <summary>The body of a captive's cage.</summary>
public sealed class CellCollider : HangingBodyCollider
{
    internal TeenCut? _teenCut;

    protected override bool Released => _teenCut is not { IsDestroyed: false } cage || cage.ChestFall;

    protected override void Land()
    {
        // The cage stops colliding so the freed bars and captive are not caught on it.
        foreach (var c in Owner.GetComponents<Collider>()) c.Enabled = false;
        _teenCut?.OpenChest();
    }
}
