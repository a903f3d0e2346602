namespace Hexloom.Engine;

/// <summary>
/// The class-wide Instance convention: the first object claims it, a later duplicate learns it must go.
/// </summary>
public static class SingleInstance
{
    /// <summary>
    /// Claims <paramref name="slot"/> for <paramref name="candidate"/> if it is empty or holds a destroyed
    /// object. Returns false when another live instance holds it (the caller destroys itself).
    /// </summary>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot != null && !slot.IsDestroyed && !ReferenceEquals(slot, candidate)) return false;
        slot = candidate;
        return true;
    }

    /// <summary>Empties the slot if it still holds <paramref name="instance"/> (call from OnDestroy).</summary>
    public static void Release<T>(ref T? slot, T instance) where T : Component
    {
        if (ReferenceEquals(slot, instance)) slot = null;
    }
}
