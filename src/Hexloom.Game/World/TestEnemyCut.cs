using System.Numerics;

namespace Hexloom;

/// <summary>
/// Lets a stroke defeat the stand-in enemy of the early test levels: one cut kills it, so those levels can be
/// won at the window as well as in tests.
/// </summary>
public sealed class TestEnemyCut : Engine.Behaviour, ICutable
{
    internal TestEnemy? _enemy;

    public ObjectType ObjectType => ObjectType.Creatures;

    public bool IsSliced => _enemy == null || _enemy.IsReached;

    public void PrepareForSlicing(bool autoslice, bool instantDeath) => _enemy?.Kill();

    public void ShatterMesh(Vector3 point) => _enemy?.Kill();
}
