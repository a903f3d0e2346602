using Hexloom.Engine;

namespace Hexloom;

/// <summary>The timer service: runs an action once after a delay in real time (slow motion and pauses do not stretch it).</summary>
public sealed class ExtendedBehavior : Behaviour
{
    private static ExtendedBehavior? _instance;

    public static ExtendedBehavior? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) World.Destroy(Owner);
    }

    /// <summary>Cannot be cancelled: callers that may have moved on check their own flags when it runs.</summary>
    public void Wait(float seconds, Action action) => StartRoutine(Routine.DelayedCallRealtime(action, seconds));

    internal static void ResetInstance() => _instance = null;
}
