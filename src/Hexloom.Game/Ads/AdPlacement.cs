using Hexloom.Engine;

namespace Hexloom;

/// <summary>A placement name set in the scene, passed to the ads manager; checked each time it is enabled unless told not to.</summary>
public sealed class AdPlacement : Behaviour
{
    internal string placement = "";
    internal bool checkOnEnable = true;

    public string Placement => placement;

    protected override void OnEnable()
    {
        if (checkOnEnable) Check();
    }

    public void Check() => AdsManager.Instance?.CheckPlacement(placement);

    /// <summary>Checks <paramref name="customPlacement"/> instead of this component's own name.</summary>
    public void Check(string customPlacement) => AdsManager.Instance?.CheckPlacement(customPlacement);
}
