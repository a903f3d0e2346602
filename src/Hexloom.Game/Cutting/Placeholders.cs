using Hexloom.Engine;

namespace Hexloom;

/// <summary>A barrier across the path (stand-in until cutting): reached when cut.</summary>
public sealed class Barrier : Goal
{
    internal float _width = 3f;

    public float Width => _width;

    public override void StartReaching(Transform character) { }

    public void Cut()
    {
        if (!IsReached) InvokeGoalReachedEvent();
    }
}

/// <summary>Marks a prop of the scenery that can be cut and pushed (stand-in).</summary>
public sealed class Props : Component
{
    internal string _shape = "Box";

    public string Shape => _shape;
}
