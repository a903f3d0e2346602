namespace Hexloom;

/// <summary>The coin balance, saved with the progress record.</summary>
public static class CoinsModel
{
    /// <summary>What one rewarded-video coin button pays.</summary>
    public const int CoinsReward = 100;

    /// <summary>Set directly only by the progress loader and its reset.</summary>
    public static int CoinsAmount { get; internal set; }

    /// <summary>Adds coins; the balance stops at the largest integer instead of wrapping round to a debt.</summary>
    public static void Add(int coins) => CoinsAmount = (int)Math.Clamp((long)CoinsAmount + coins, int.MinValue, int.MaxValue);

    /// <summary>No lower bound: callers check the balance first.</summary>
    public static void Reduce(int coins) => CoinsAmount -= coins;

    public static void SetAmount(int coins)
    {
        if (coins > 0) CoinsAmount = coins;
    }
}
