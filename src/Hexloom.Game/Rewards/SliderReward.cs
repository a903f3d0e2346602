using System.Globalization;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// The level-complete bonus needle: it swings over the dial until the player asks for the bonus video, and where it
/// stands then sets the multiplier, 2 at the edges to 5 in the middle, shown as "+" and 100 times the multiplier.
/// </summary>
public sealed class SliderReward : Behaviour
{
    public const int CoinsPerMultiplier = 100;

    internal RectTransform? _sliderParent;
    internal NeedleSwing? _animator;
    internal Text? _rewardDisplay;
    [RuntimeOnly] private float _rotationAngleZ;
    [RuntimeOnly] private int _multiplier = 2;
    [RuntimeOnly] private bool _sliderMoving = true;

    public int Multiplier => _multiplier;
    public bool Moving => _sliderMoving;
    public float RotationAngleZ => _rotationAngleZ;
    public string RewardText => _rewardDisplay?.Value ?? "";
    public int Reward => _multiplier * CoinsPerMultiplier;

    protected override void Update()
    {
        if (DevOptions.Enabled && World.Input.WasKeyPressed(Key.G)) StopSlider();
        if (_sliderMoving) CheckSlider();
    }

    public void StartSlider()
    {
        if (_animator != null) _animator.Speed = 1f;
        _sliderMoving = true;
    }

    public void StopSlider()
    {
        if (_animator != null) _animator.Speed = 0f;
        _sliderMoving = false;
        CheckSlider();
    }

    public void CheckSlider()
    {
        float z = _sliderParent?.LocalRotation ?? 0f;
        _rotationAngleZ = ((z % 360f) + 360f) % 360f;
        _multiplier = MultiplierAt(_rotationAngleZ, _multiplier);
        if (_rewardDisplay != null) _rewardDisplay.Value = "+" + Reward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The multiplier at a needle angle (0 to 360 degrees); outside the dial the last one holds.</summary>
    public static int MultiplierAt(float angle, int current)
    {
        int m = current;
        if (angle is >= 335f and < 341.5f || angle is >= 18.5f and < 25f) m = 2;
        if (angle is >= 341.5f and < 347.3f || angle is >= 12.7f and < 18.5f) m = 3;
        if (angle is >= 347.3f and < 353.1f || angle is >= 6.9f and < 12.7f) m = 4;
        if (angle >= 353.1f || angle < 6.9f) m = 5;
        return m;
    }
}

/// <summary>Swings a needle back and forth about its pivot; a speed of 0 holds it where it is.</summary>
public sealed class NeedleSwing : Behaviour
{
    /// <summary>Degrees either side of straight up: inside the dial's 25.</summary>
    public const float Amplitude = 24f;
    /// <summary>Seconds for a swing there and back.</summary>
    public const float Period = 1.3f;

    internal RectTransform? _needle;
    [RuntimeOnly] private float _phase;

    public float Speed { get; set; } = 1f;

    /// <summary>Puts the needle at a point of its swing (0..1 of a period) — the demo and tests use it.</summary>
    public void SetPhase(float phase)
    {
        _phase = phase - MathF.Floor(phase);
        Apply();
    }

    protected override void Update()
    {
        if (Speed == 0f) return;
        // Real time: the screen may come up while the game clock is slowed.
        _phase += Speed * Time.UnscaledDeltaTime / Period;
        _phase -= MathF.Floor(_phase);
        Apply();
    }

    private void Apply()
    {
        if (_needle != null) _needle.LocalRotation = Amplitude * MathF.Sin(_phase * 2f * MathF.PI);
    }
}
