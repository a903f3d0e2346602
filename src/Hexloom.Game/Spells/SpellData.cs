/*
 * Pairs one spell's fixed description with two mutable flags. SpellCaster keeps these records in
 * unlock order, sets Opened and ProgressFilled from saved data as it is constructed and changes
 * them as spells are earned; the rest is read through get-only properties over internal fields.
 */
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>One spell of the catalogue: its rune, look and unlock pace. Opened and ProgressFilled are rebuilt from storage at start.</summary>
public sealed class SpellData
{
    internal SpellType _spellType;
    internal RuneType _runeType;
    internal GesturePattern _pattern = GesturePattern.None;
    internal string _name = "";
    internal Sprite? _spellIcon, _spellBGIcon, _runeIcon;
    internal Color _spellMaterialColor = Color.White;
    public bool Opened;
    public bool ProgressFilled;
    /// <summary>
    /// Percentage points gained per finished level: at 30 the progress runs 30, 60, 90, and the
    /// fourth level passes 100 and fills it.
    /// </summary>
    internal int _progressPerLevel;

    public SpellData() { }

    public SpellData(SpellType spellType, RuneType runeType, GesturePattern pattern, string name, Color color, int progressPerLevel)
    {
        _spellType = spellType;
        _runeType = runeType;
        _pattern = pattern;
        _name = name;
        _spellMaterialColor = color;
        _progressPerLevel = progressPerLevel;
    }

    /// <summary>Stands for "no such spell": no type, no pattern.</summary>
    public static SpellData Blank { get; } = new();

    /// <summary>
    /// The pattern is compared by reference with GesturePattern.None, and a record with a type but
    /// no pattern is not blank.
    /// </summary>
    public bool IsBlank => _spellType == SpellType.None && ReferenceEquals(_pattern, GesturePattern.None);

    public GesturePattern Rune => _pattern;
    public SpellType SpellType => _spellType;
    public string Name => _name;
    public int ProgressPerLevel => _progressPerLevel;
    public Sprite? SpellIcon => _spellIcon;
    public Sprite? SpellBGIcon => _spellBGIcon;
    public Sprite? RuneIcon => _runeIcon;
    public Color SpellMaterialColor => _spellMaterialColor;
    public RuneType RuneType => _runeType;

    public override string ToString() => $"SpellData {_spellType} ({_runeType}, {_progressPerLevel}%/level)";
}
