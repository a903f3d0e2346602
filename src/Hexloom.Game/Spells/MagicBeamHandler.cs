using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom;

/// <summary>
/// The lightning beam: a line from the handler to its target whose texture stretches with the distance and
/// scrolls. With a sky height the handler hangs that high over its target, so the beam comes down from above.
/// </summary>
public sealed class MagicBeamHandler : Behaviour
{
    internal int currentBeam;
    internal SceneObject? beamStart, beamEnd, beam;
    internal LineRenderer? line;
    internal Transform? _startPoint;
    [RuntimeOnly] private Transform? _endPoint;
    internal float beamEndOffset = 1f;
    internal float textureScrollSpeed = 8f;
    internal float textureLengthScale = 3f;
    [RuntimeOnly] private bool _active;
    /// <summary>How high over the target the beam starts (0: from where the handler was placed).</summary>
    internal float _skyHeight;

    public bool IsActive => _active;
    public Transform? EndPoint => _endPoint;
    public LineRenderer? Line => line;

    public void ActivateLigtning(Transform target)
    {
        _endPoint = target;
        _active = true;
        Owner.SetActive(true);
    }

    public void HideLigtning()
    {
        _endPoint = null;
        _active = false;
        Owner.SetActive(false);
    }

    protected override void Update()
    {
        if (!_active || _endPoint == null || _endPoint.IsDestroyed || line == null) return;
        if (_skyHeight > 0f) Transform.Position = _endPoint.Position + new Vector3(0f, _skyHeight, 0.8f);
        var p = Transform.Position;
        var target = _endPoint.Position;
        line.SetPositions(p, target);
        if (beamStart != null)
        {
            beamStart.Transform.Position = p;
            if (Vector3.DistanceSquared(p, target) > 1e-10f) beamStart.Transform.Rotation = MathUtil.LookRotation(target - p);
        }
        if (beamEnd != null)
        {
            beamEnd.Transform.Position = target;
            if (Vector3.DistanceSquared(p, target) > 1e-10f) beamEnd.Transform.Rotation = MathUtil.LookRotation(p - target);
        }
        if (line.Material is { } m)
        {
            float distance = Vector3.Distance(p, target);
            m.SetTextureScale(Material.MainTexProperty, new Vector2(distance / textureLengthScale, 1f));
            var offset = m.GetTextureOffset(Material.MainTexProperty);
            m.SetTextureOffset(Material.MainTexProperty, offset - new Vector2(textureScrollSpeed * Time.DeltaTime, 0f));
        }
    }
}
