/*
 * Rune kinds by which spells and targets are matched.
 */
namespace Hexloom;

public enum RuneType
{
    /// <summary>
    /// Unset fields hold this; OpenRunes skips such spells and targets.
    /// </summary>
    None = 0,
    Circle = 1,
    Square = 2,
    Bolt = 3,
    Up = 4,
    Tornado = 5,
}
