using Hexloom.Engine;
using Hexloom.Platform;

namespace Hexloom;

/// <summary>
/// Keeps exactly one attribution object in the scene: every other one hands its settings to the primary
/// one and goes (its whole scene object, or only the component when it sits on the primary's object);
/// then this component goes too.
/// </summary>
public sealed class AttributionCleanup : Behaviour
{
    internal InstallAttribution? _primary;

    public InstallAttribution? Primary => _primary;

    protected override void Awake()
    {
        _primary ??= GetComponent<InstallAttribution>();
        if (_primary != null)
        {
            var all = new List<InstallAttribution>();
            foreach (var root in World.Roots) root.GetComponentsInChildren(all, includeInactive: true);
            foreach (var other in all)
            {
                if (ReferenceEquals(other, _primary) || other.IsDestroyed) continue;
                _primary.DevKey = other.DevKey;
                _primary.AppId = other.AppId;
                _primary.IsDebug = other.IsDebug;
                _primary.GetConversionData = other.GetConversionData;
                if (ReferenceEquals(other.Owner, _primary.Owner)) World.Destroy(other);
                else World.DestroyImmediate(other.Owner);
            }
        }
        World.Destroy(this);
    }
}
