using Hexloom.Engine;

namespace Hexloom.Drawing;

/// <summary>
/// What the drawing pipeline asks of the spell caster: whether any spell is open, the colour of the spell a
/// rune pattern casts, and the cast itself. The spell caster offers it once spells exist; until then strokes
/// always cut.
/// </summary>
public interface ISpellCasting
{
    bool SpellOpened { get; }

    /// <summary>The stroke tint of the spell whose pattern has this id; false when no spell has it.</summary>
    bool TryGetSpellColor(string gestureId, out Color color);

    void CastSpell(string gestureId);
}
