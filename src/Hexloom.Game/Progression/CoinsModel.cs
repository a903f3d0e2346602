namespace Hexloom;

/// <summary>The coin balance. The full model (events, view updates) comes with the coins feature.</summary>
public sealed class CoinsModel
{
    public static int CoinsAmount { get; set; }
}
