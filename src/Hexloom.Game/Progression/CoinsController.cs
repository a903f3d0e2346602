namespace Hexloom;

/// <summary>Every Part adds and spends coins here, so the counter on screen always shows the balance.</summary>
public sealed class CoinsController
{
    private readonly CoinsView? _coinsView;

    public CoinsController(CoinsView? coinsView)
    {
        _coinsView = coinsView;
        DisplayCoins();
    }

    public CoinsView? View => _coinsView;

    public void AddCoins(int amount)
    {
        if (amount <= 0) return;
        CoinsModel.Add(amount);
        DisplayCoins();
    }

    public void ReduceCoins(int amount)
    {
        if (amount <= 0) return;
        CoinsModel.Reduce(amount);
        DisplayCoins();
    }

    public int CoinsAmount() => CoinsModel.CoinsAmount;

    public void DisplayCoins() => _coinsView?.UpdateCoinsAmountView(CoinsModel.CoinsAmount);
}
