using Hexloom.Engine;

namespace Hexloom;

/// <summary>Mana: a maximum, the current amount and the recharge speed; nothing is ever negative and the amount never exceeds the maximum.</summary>
public sealed class PowerModel
{
    public const float DefaultReduceSpeed = 1000f;

    private float _maxPower;
    private float _power;
    private float _rechargeSpeed;

    public PowerModel(float reduceCoef) => ReduceCoef = reduceCoef;

    public float ReduceCoef { get; }
    public float ReduceSpeed { get; } = DefaultReduceSpeed;

    public float MaxPower
    {
        get => _maxPower;
        set
        {
            _maxPower = Positive(value);
            if (_power > _maxPower) _power = _maxPower;
        }
    }

    public float Power
    {
        get => _power;
        set => _power = Math.Min(Positive(value), _maxPower);
    }

    public float RechargeSpeed
    {
        get => _rechargeSpeed;
        set => _rechargeSpeed = Positive(value);
    }

    private static float Positive(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}

/// <summary>The mana bar's contract.</summary>
public abstract class PowerView : Behaviour
{
    public abstract void UpdateView(float currentAmount, float maxAmount);

    public virtual void SwitchView(bool value) => Owner.SetActive(value);
}

/// <summary>The mana bar. Nothing in play spends mana, so it draws nothing; it keeps what it was last told.</summary>
public sealed class PowerBar : PowerView
{
    internal SceneObject? _content;
    internal Transform? _contentTransform;
    internal Transform? _particlesTransform;

    public float ShownAmount { get; private set; }
    public float ShownMax { get; private set; }

    public override void UpdateView(float currentAmount, float maxAmount)
    {
        ShownAmount = currentAmount;
        ShownMax = maxAmount;
    }
}

/// <summary>Keeps the mana bar showing the model.</summary>
public sealed class PowerController(PowerModel powerModel, PowerView? powerView)
{
    public PowerModel PowerModel { get; } = powerModel;
    public PowerView? PowerView { get; } = powerView;

    /// <summary>Fills mana up to the maximum.</summary>
    public void Refill()
    {
        PowerModel.Power = PowerModel.MaxPower;
        UpdateView(PowerModel.Power, PowerModel.MaxPower);
    }

    public void UpdateView(float currentAmount, float maxAmount) => PowerView?.UpdateView(currentAmount, maxAmount);

    public void Destroy() { }
}
