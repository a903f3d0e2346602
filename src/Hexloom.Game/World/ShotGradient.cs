using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The red flash over the screen when an armed enemy shoots; shots during a flash are ignored.</summary>
public sealed class ShotGradient : Behaviour
{
    internal Graphic? _shotGradient;
    [RuntimeOnly] private bool _isActive;

    public bool IsActive => _isActive;

    protected override void OnEnable() => Weapon.Shot += OnShot;
    protected override void OnDisable() => Weapon.Shot -= OnShot;

    private void OnShot()
    {
        if (_isActive || _shotGradient == null || _shotGradient.IsDestroyed) return;
        _isActive = true;
        var overlay = _shotGradient;
        overlay.Alpha = 0f;
        overlay.Owner.SetActive(true);
        World.Tweens.To(() => overlay.Alpha, a => overlay.Alpha = a, 1f, 0.6f)
            .SetTarget(overlay)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() =>
            {
                if (!overlay.IsDestroyed) overlay.Owner.SetActive(false);
                _isActive = false;
            });
    }
}
