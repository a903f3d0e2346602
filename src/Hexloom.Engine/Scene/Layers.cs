namespace Hexloom.Engine;

/// <summary>
/// The 32 object layers and their names. Layers are numbers 0..31; masks are bit sets of them.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int UIRaycast = 6;
    public const int Shop = 7;
    public const int DrawingSurface = 8;
    public const int Stroke = 9;
    public const int Cuttable = 10;
    public const int Ground = 11;
    public const int Character = 12;
    public const int Enemy = 13;
    public const int Pieces = 14;
    public const int LooseBars = 15;
    public const int Coins = 16;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[UIRaycast] = "UIRaycast";
        names[Shop] = "Shop";
        names[DrawingSurface] = "DrawingSurface";
        names[Stroke] = "Stroke";
        names[Cuttable] = "Cuttable";
        names[Ground] = "Ground";
        names[Character] = "Character";
        names[Enemy] = "Enemy";
        names[Pieces] = "Pieces";
        names[LooseBars] = "LooseBars";
        names[Coins] = "Coins";
        for (int i = 0; i < names.Length; i++) names[i] ??= "";
        return names;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] : "";

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i].Length > 0 && Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) if ((uint)l < 32u) mask |= 1 << l;
        return mask;
    }

    public const int Everything = ~0;

    public static bool InMask(int layer, int mask) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}
