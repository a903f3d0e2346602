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

/// <summary>A target carrying a rune (stand-in: the stroke's side of the contract until runed targets exist).</summary>
public interface IRune
{
    void Interact(IReadOnlyList<System.Numerics.Plane> planes, string runeId);
}
