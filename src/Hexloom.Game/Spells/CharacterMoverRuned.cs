/*
 * Adapts a CharacterMover on the same object to IRunedMover by forwarding calls and re-raising its
 * fall event; with no mover there, calls do nothing and the properties fall back to defaults.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>The character mover beside it, as runed enemies and chests use it: push, fall, target.</summary>
public sealed class CharacterMoverRuned : Behaviour, IRunedMover
{
    internal CharacterMover? _mover;

    /// <summary>
    /// Looked up on first use and then kept; while none is found, the next access searches again.
    /// </summary>
    private CharacterMover? Mover => _mover ??= Owner.GetComponent<CharacterMover>();

    public Vector3 Position => Mover?.Self.Position ?? Transform.Position;
    public bool IsChestMover => Mover?._chest ?? false;
    public event Action FellDown = delegate { };

    protected override void OnEnable()
    {
        if (Mover is { } m) m.FellDown += OnFellDown;
    }

    protected override void OnDisable()
    {
        // Reads the field, not the property, so disabling never triggers a lookup.
        if (_mover is { } m) m.FellDown -= OnFellDown;
    }

    private void OnFellDown() => FellDown();

    public void Push() => Mover?.Push();
    public void SetTarget(Transform target) => Mover?.Init(target);
    public void EnableMovement() => Mover?.EnableMove();
}
