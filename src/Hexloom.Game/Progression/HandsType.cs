namespace Hexloom;

/// <summary>The hand skins; the names are the skin names placements and analytics use.</summary>
public enum HandsType
{
    None = 0,
    MaleBasic = 1,
    FemaleBasic = 2,
    Captain = 3,
    Witch = 4,
    IronMan = 5,
    Infinity = 6,
    Batman = 7,
    Sirenhead = 8,
    CatPawRed = 9,
    CatPawGrey = 10,
}
