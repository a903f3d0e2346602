namespace Hexloom;

/// <summary>The hand skins. The names are identifiers: placements and analytics use them; players see <see cref="HandSkinLook.DisplayName"/>.</summary>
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

/// <summary>How a skin's cell is shown.</summary>
public enum ItemViewState
{
    Closed = 0,
    Available = 1,
    Selected = 2,
    Deselected = 3,
}
