/*
 * Identifies spells; the catalogue refers to them by member name, not number.
 */
namespace Hexloom;

public enum SpellType
{
    None = 0,
    Fireball = 1,
    Lightnings = 2,
    FallingStones = 3,
    Tornado = 4,
    Ice = 5,
}
