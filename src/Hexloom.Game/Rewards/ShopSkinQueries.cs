using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// What the offers ask of the hand-skin shop about its skins: by index, the type and name, the points a skin needs
/// and has, its icon, and one more point. The skins, in shop order, with the points each needs.
/// </summary>
public static class ShopSkinQueries
{
    public static readonly (HandsType Type, int RVCost)[] Skins =
    [
        (HandsType.MaleBasic, 0), (HandsType.FemaleBasic, 0), (HandsType.Captain, 1), (HandsType.Witch, 2),
        (HandsType.IronMan, 3), (HandsType.Infinity, 1), (HandsType.Batman, 2), (HandsType.Sirenhead, 1),
        (HandsType.CatPawRed, 1), (HandsType.CatPawGrey, 3),
    ];

    public static int HandsItemsCount(this CustomizationShop _) => Skins.Length;

    public static string HandsSkinName(this CustomizationShop _, int index) =>
        index >= 0 && index < Skins.Length ? Skins[index].Type.ToString() : "";

    public static int HandsSkinIndexByType(this CustomizationShop _, HandsType type) => Array.FindIndex(Skins, s => s.Type == type);

    public static int HandsItemRVCost(this CustomizationShop _, int index) => index >= 0 && index < Skins.Length ? Skins[index].RVCost : 0;

    public static bool HandsItemOpened(this CustomizationShop shop, int index) =>
        SavedData.GetCustomHandsRVWatchedValue(index) >= shop.HandsItemRVCost(index);

    /// <summary>One point for a skin, saved at once.</summary>
    public static void GetRVPoint(this CustomizationShop _, int itemIndex, bool sendEvent)
    {
        if (itemIndex < 0 || itemIndex >= Skins.Length) return;
        SavedData.AddCustomHandsRVWatched(itemIndex);
        DataControl.Instance?.SaveData();
    }

    public static Sprite? GetHandsItemIcon(this CustomizationShop _, int index) => SkinIcon(index >= 0 && index < Skins.Length ? Skins[index].Type : HandsType.None);

    /// <summary>The icon of a skin type and the tint that tells it from the others drawn with the same picture.</summary>
    public static Sprite? SkinIcon(HandsType type)
    {
        var skins = UiSprites.Default.Skins;
        if (skins.Count == 0) return null;
        int i = type switch
        {
            HandsType.MaleBasic or HandsType.FemaleBasic => 0,
            HandsType.Sirenhead or HandsType.Infinity => 1,
            HandsType.IronMan or HandsType.Captain or HandsType.Batman => 2,
            HandsType.Witch => 3,
            _ => 4,
        };
        return skins[Math.Min(i, skins.Count - 1)];
    }

    public static Color SkinTint(HandsType type) => type switch
    {
        HandsType.Captain => new Color(0.6f, 0.75f, 1f),
        HandsType.Batman => new Color(0.45f, 0.45f, 0.55f),
        HandsType.Infinity => new Color(1f, 0.85f, 0.4f),
        HandsType.CatPawGrey => new Color(0.7f, 0.7f, 0.72f),
        HandsType.FemaleBasic => new Color(1f, 0.85f, 0.85f),
        _ => Color.White,
    };
}
