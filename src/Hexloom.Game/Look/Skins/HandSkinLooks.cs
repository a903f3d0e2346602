using Hexloom.Engine;

namespace Hexloom;

/// <summary>The looks of the hand skins, one per <see cref="HandsType"/>. Every design is the game's own.</summary>
internal static class HandSkinLooks
{
    public static readonly IReadOnlyDictionary<HandsType, HandSkinLook> All = new Dictionary<HandsType, HandSkinLook>
    {
        [HandsType.None] = new()
        {
            DisplayName = "Plain", Skin = new(0.93f, 0.72f, 0.58f), Sleeve = new(0.35f, 0.35f, 0.4f), IconBack = Color.FromHex("#5C6270"),
        },
        // Warm skin, a navy work sleeve.
        [HandsType.MaleBasic] = new()
        {
            DisplayName = "Classic", Skin = new(0.93f, 0.72f, 0.58f), Sleeve = new(0.2f, 0.28f, 0.45f), IconBack = Color.FromHex("#6C8CD5"),
        },
        // Slender fingers, coral nails and a rose sleeve with a cream band.
        [HandsType.FemaleBasic] = new()
        {
            DisplayName = "Graceful", Skin = new(0.98f, 0.8f, 0.68f), Sleeve = Color.FromHex("#C2577A"), SleeveBand = Color.FromHex("#F4E3C8"),
            Nails = Color.FromHex("#FF6F61"), Thickness = 0.8f, Decorations = HandDecoration.Rings, Accent = Color.FromHex("#F2C14E"),
            IconBack = Color.FromHex("#E58FAE"),
        },
        // A sailor's tanned hands: striped sleeve, a brass ring and a leather wrist strap.
        [HandsType.Captain] = new()
        {
            DisplayName = "Mariner", Skin = new(0.78f, 0.55f, 0.4f), Sleeve = Color.FromHex("#1F3B73"), SleeveBand = Color.FromHex("#F2F2EE"),
            Accent = Color.FromHex("#C9952E"), Decorations = HandDecoration.Rings | HandDecoration.Bracer, Thickness = 1.1f,
            IconBack = Color.FromHex("#3F7CA8"),
        },
        // Grey-green skin, long black nails, a violet sleeve and silver rings.
        [HandsType.Witch] = new()
        {
            DisplayName = "Moss Witch", Skin = Color.FromHex("#9DB58A"), Sleeve = Color.FromHex("#4B2A63"), SleeveBand = Color.FromHex("#2B1838"),
            Nails = Color.FromHex("#1E1B24"), Accent = Color.FromHex("#C8CCD6"), Thickness = 0.85f,
            Decorations = HandDecoration.Claws | HandDecoration.Rings, IconBack = Color.FromHex("#6B4A8A"),
        },
        // Copper plates gone green at the seams, riveted knuckles and a banded guard.
        [HandsType.IronMan] = new()
        {
            DisplayName = "Clockwork", Skin = Color.FromHex("#B87333"), Sleeve = Color.FromHex("#3E8E7E"), SleeveBand = Color.FromHex("#2A5E55"),
            Nails = Color.FromHex("#5FB3A1"), Accent = Color.FromHex("#5FB3A1"), Thickness = 1.25f,
            Decorations = HandDecoration.KnuckleStuds | HandDecoration.Bracer, IconBack = Color.FromHex("#2E5F57"),
        },
        // Night-blue skin that glows faintly, with a bright stone in the back of the hand.
        [HandsType.Infinity] = new()
        {
            DisplayName = "Starweave", Skin = Color.FromHex("#3A3F9E"), Sleeve = Color.FromHex("#141836"), Nails = Color.FromHex("#BFE9FF"),
            Emission = new Color(0.06f, 0.08f, 0.22f), GemGlow = Color.FromHex("#9CF6FF"), Accent = Color.FromHex("#E0E6FF"),
            Decorations = HandDecoration.Gem, IconBack = Color.FromHex("#1D2257"),
        },
        // Charcoal skin lit from within like embers, with glowing claws.
        [HandsType.Batman] = new()
        {
            DisplayName = "Cinder", Skin = Color.FromHex("#3A2F2B"), Sleeve = Color.FromHex("#7A2E12"), SleeveBand = Color.FromHex("#E86A1C"),
            Nails = Color.FromHex("#FF8A2A"), Emission = new Color(0.2f, 0.06f, 0.01f), Accent = Color.FromHex("#FF9A3C"),
            Decorations = HandDecoration.Claws | HandDecoration.Gem, GemGlow = Color.FromHex("#FFB347"), IconBack = Color.FromHex("#5A1F12"),
        },
        // Long bark-brown fingers with twigs sprouting from the knuckles.
        [HandsType.Sirenhead] = new()
        {
            DisplayName = "Timber", Skin = Color.FromHex("#8A6642"), Sleeve = Color.FromHex("#4F6B3A"), Nails = Color.FromHex("#5C4129"),
            Accent = Color.FromHex("#6E8F3E"), Thickness = 0.75f, Decorations = HandDecoration.Twigs, IconBack = Color.FromHex("#55703F"),
        },
        // A fox-red paw with cream pads and a fluffy cuff.
        [HandsType.CatPawRed] = new()
        {
            DisplayName = "Fox Paw", Skin = Color.FromHex("#D9622B"), Sleeve = Color.FromHex("#F3E6D0"), Nails = Color.FromHex("#F7F2EA"),
            Accent = Color.FromHex("#F5D3C0"), Thickness = 1.45f, Decorations = HandDecoration.Claws | HandDecoration.Pads | HandDecoration.FurCuff,
            IconBack = Color.FromHex("#A8471F"),
        },
        // A frost-grey paw with ice-blue pads.
        [HandsType.CatPawGrey] = new()
        {
            DisplayName = "Frost Paw", Skin = Color.FromHex("#A9AEB8"), Sleeve = Color.FromHex("#E8EDF2"), Nails = Color.FromHex("#F2F6FA"),
            Accent = Color.FromHex("#A8D8F0"), Thickness = 1.45f, Decorations = HandDecoration.Claws | HandDecoration.Pads | HandDecoration.FurCuff,
            IconBack = Color.FromHex("#5B6E86"),
        },
    };
}
