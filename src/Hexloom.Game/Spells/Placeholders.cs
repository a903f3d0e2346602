namespace Hexloom;

/// <summary>A spell record laid out in the scene (stand-in).</summary>
public sealed class SpellData
{
    public SpellType SpellType { get; set; }
}

/// <summary>The spell caster (stand-in).</summary>
public sealed class SpellCaster(SpellData[] spellDatas)
{
    public IReadOnlyList<SpellData> SpellDatas { get; } = spellDatas;
}
