using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Lets spells act on a test enemy, which has no mesh to break: wherever a real enemy would shatter, the test
/// enemy bursts into sparks and is killed (after the same delay). A pushed test enemy is knocked back by its mover.
/// </summary>
public sealed class TestEnemySpellTarget : Behaviour, ISpellTarget
{
    internal TestEnemy? _enemy;
    internal Transform? _spellHitPoint;
    [RuntimeOnly] private bool _sliced;

    private TestEnemy? Enemy => _enemy ??= Owner.GetComponent<TestEnemy>();

    public Transform Root => Transform;
    public Transform SpellHitPoint => _spellHitPoint ?? Transform;
    public bool IsGoalReached => Enemy?.IsReached ?? true;
    public EnemyRuned? Runed => Owner.GetComponent<EnemyRuned>();
    public ISpellBoss? Boss => null;
    public bool HasMeshHandler => true;
    public bool IsSliced => _sliced;

    public void PrepareForSlicing(bool autoslice, bool instantDeath)
    {
        if (instantDeath) _sliced = true;
        if (autoslice) ShatterMesh(SpellHitPoint.Position);
    }

    public void ShatterMesh(Vector3 point)
    {
        _sliced = true;
        FXHandler.Instance?.ShowHitFX(ObjectType.Creatures, point, -Transform.Forward);
        // The kill deactivates the enemy; a tornado carrying it lets go first.
        Transform.SetParent(null);
        Enemy?.Kill();
    }

    public void ShatterMeshWithDelay(float delay, Vector3 point, bool withIce)
    {
        if (ExtendedBehavior.Instance is { } timer) timer.Wait(delay, () => { if (!IsDestroyed && Owner.ActiveSelf) ShatterMesh(SpellHitPoint.Position); });
        else ShatterMesh(point);
    }

    public void SetPieceHandlerForce(float force) { }

    public void LightningEffect() => Enemy?.Mover?.StopWithSpell();

    public void TornadoEffect() => Enemy?.Mover?.StopWithSpell();

    /// <summary>Gives a test enemy a rune: the glyph above its head and the knock-back of wrong strokes.</summary>
    public static EnemyRuned AddRune(SceneObject enemy, RuneType rune) => EnemyRuned.AddTo(enemy, rune, 2.2f);
}
