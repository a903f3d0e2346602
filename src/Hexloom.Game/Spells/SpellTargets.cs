using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

// What spells and runes need from the objects they act on. The enemy, its boss health, its mesh handler and the
// movers offer these; tests use small doubles.

/// <summary>An enemy as spells see it: where spells strike, its rune, its boss health, its mesh and its reactions.</summary>
public interface ISpellTarget
{
    /// <summary>The enemy's root object (a tornado carries it by this).</summary>
    Transform Root { get; }

    /// <summary>Where spells strike.</summary>
    Transform SpellHitPoint { get; }

    bool IsGoalReached { get; }

    /// <summary>The rune it carries, or null for an ordinary enemy.</summary>
    EnemyRuned? Runed { get; }

    /// <summary>Boss health, or null when it is no boss.</summary>
    ISpellBoss? Boss { get; }

    bool HasMeshHandler { get; }
    bool IsSliced { get; }
    void PrepareForSlicing(bool autoslice, bool instantDeath);
    void ShatterMesh(Vector3 point);
    void ShatterMeshWithDelay(float delay, Vector3 point, bool withIce);
    void SetPieceHandlerForce(float force);

    void LightningEffect();
    void TornadoEffect();
}

/// <summary>Boss health as spells use it.</summary>
public interface ISpellBoss
{
    float CurrentHP { get; }
    void Interact(float damage);
    void MagicKill();
}

/// <summary>The drawing pipeline's recognition switch.</summary>
public interface IRecognitionSwitch
{
    void EnableRecognizing();
    void DisableRecognizing();
}

/// <summary>The casting hands' spell effects.</summary>
public interface ISpellHands
{
    void SwitchFireEffect(bool on);
    void SwitchLightningEffect(bool on);
    void SwitchTornadoEffect(bool on);
    void SwitchSnowEffect(bool on);
}

/// <summary>The mover under a runed enemy or chest.</summary>
public interface IRunedMover
{
    Vector3 Position { get; }
    bool IsChestMover { get; }
    event Action FellDown;
    void Push();
    void SetTarget(Transform target);
    void EnableMovement();
}

/// <summary>Coin loot thrown out of an opened chest.</summary>
public interface ICoinSpawner
{
    void SpawnCoins(Vector3 position, int reward, int pieces, float scale, float upwardFactor, float force);
}

/// <summary>Finds a component of type <typeparamref name="T"/> on an object or its ancestors.</summary>
internal static class SpellLookup
{
    public static T? InParents<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<T>() is { } found) return found;
        return null;
    }
}

/// <summary>A prop that a runed stroke splits by its knife planes.</summary>
public interface IPlaneSplittable
{
    void PrepareForSlicing(bool autoslice, bool instantDeath);
    void SplitByPlanes(IReadOnlyList<Plane> planes);
}
