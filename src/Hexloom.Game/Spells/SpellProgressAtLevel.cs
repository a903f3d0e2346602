namespace Hexloom;

/// <summary>
/// Brings the spells up to where playing from the first level would have left them at a given level: every
/// spell whose progress would have filled is filled, the fireball (which opens by itself when filled, the others
/// wait for a video) is opened, and the next one has the progress of the levels since.
/// Used when a developer (or the automatic player) starts at a later level, so portals and runed chests can be
/// played from there. It only ever opens and raises; it never closes a spell or lowers progress.
/// </summary>
public static class SpellProgressAtLevel
{
    /// <summary>What playing levels 1..<paramref name="completedLevels"/> gives: how many spells (in unlock order) filled, the progress toward the next, and whether the last one filled at the last level.</summary>
    public static (int filled, int progress, bool filledAtLast) Simulate(IReadOnlyList<SpellData> spells, int completedLevels)
    {
        int filled = 0, progress = 0;
        bool atLast = false;
        for (int level = 1; level <= completedLevels && filled < spells.Count; level++)
        {
            int step = spells[filled].ProgressPerLevel;
            if (step <= 0) break;
            progress += step;
            atLast = false;
            if (progress < 100) continue;
            // Progress past 100 is not carried to the next spell.
            filled++;
            progress = 0;
            atLast = level == completedLevels;
        }
        return (filled, progress, atLast);
    }

    public static void Apply(SpellCaster caster, int completedLevels)
    {
        var spells = caster.SpellDatas;
        var (filled, progress, atLast) = Simulate(spells, completedLevels);
        bool opened = false;
        for (int i = 0; i < filled; i++)
        {
            var spell = spells[i];
            if (spell.Opened || spell.ProgressFilled) continue;
            if (spell.SpellType == SpellType.Fireball)
            {
                caster.OpenSpell(spell.SpellType);
                opened = i == filled - 1;
            }
            else caster.MarkSpellProgressFilled(spell.SpellType);
        }
        // The rune hint of a new spell comes at the level after it opened, and only then.
        caster.NewSpellAvailable = opened && atLast;
        if (filled < spells.Count && ReferenceEquals(caster.SpellToUnlock, spells[filled]) && progress > caster.SpellProgress)
            caster.SetSpellProgress(progress);
    }
}
