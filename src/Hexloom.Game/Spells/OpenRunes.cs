using Hexloom.Engine;

namespace Hexloom;

/// <summary>
/// Keeps every level winnable whatever the player has opened: when a level is laid out, a runed target whose
/// spell is not open takes the rune of the newest spell that is (the last opened in the catalogue's order). With
/// no spell open the runes stay as laid out.
/// </summary>
public static class OpenRunes
{
    /// <summary>Re-runes the targets under <paramref name="root"/> before they start; returns how many changed.</summary>
    public static int Apply(SceneObject root, IReadOnlyList<SpellData> spells)
    {
        RuneType fallback = RuneType.None;
        var open = new HashSet<RuneType>();
        foreach (var spell in spells)
        {
            if (!(spell.Opened || SavedData.IsSpellOpened(spell._spellType)) || spell._runeType == RuneType.None) continue;
            open.Add(spell._runeType);
            fallback = spell._runeType;
        }
        if (fallback == RuneType.None) return 0;
        int changed = 0;
        foreach (var enemy in root.GetComponentsInChildren<EnemyRuned>(includeInactive: true))
        {
            if (enemy._runeType == RuneType.None || open.Contains(enemy._runeType)) continue;
            enemy._runeType = fallback;
            changed++;
        }
        foreach (var chest in root.GetComponentsInChildren<ChestRuned>(includeInactive: true))
        {
            if (chest._runeType == RuneType.None || open.Contains(chest._runeType)) continue;
            chest._runeType = fallback;
            chest._rune = Engine.Kits.Gestures.GesturePattern.None; // taken afresh from the rune at start
            changed++;
        }
        return changed;
    }
}
