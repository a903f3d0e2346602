using System.Numerics;
using Hexloom.Engine;

namespace Hexloom;

/// <summary>Answers the "Split" request of a cutting stroke: split this object's mesh by the given world planes.</summary>
public interface ISplitTarget
{
    void Split(Plane[] planes);
}

public static class SplitMessage
{
    public const string Name = "Split";

    [ThreadStatic] private static List<ISplitTarget>? s_receivers;

    /// <summary>Sends the request to every receiver on the object; an object without one ignores it.</summary>
    public static void Send(SceneObject target, Plane[] planes)
    {
        if (target.IsDestroyed) return;
        var receivers = s_receivers ??= new List<ISplitTarget>();
        receivers.Clear();
        target.GetComponents(receivers);
        foreach (var r in receivers) r.Split(planes);
        receivers.Clear();
    }
}
