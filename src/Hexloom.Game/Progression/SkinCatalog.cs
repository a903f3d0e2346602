using System.Text.Json;
using System.Text.Json.Serialization;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom;

/// <summary>
/// The hand-skin shop's stock, read from "Economy/Skins": the skins in shop order with their video costs, the coin
/// prices of a random skin point and the starting price step. A missing or malformed file is logged and the shop
/// offers the classic skin only.
/// </summary>
public sealed class SkinCatalog
{
    public const string Resource = "Economy/Skins";

    public sealed record Skin(HandsType HandsType, int RvCost);

    private sealed record Record(HandsType HandsType, int RvCost);
    private sealed record File(int StartPriceLevel, int[]? Prices, Record[]? Skins);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public SkinCatalog(IReadOnlyList<Skin> skins, IReadOnlyList<int> prices, int startPriceLevel)
    {
        Skins = skins;
        Prices = prices;
        StartPriceLevel = startPriceLevel;
    }

    public IReadOnlyList<Skin> Skins { get; }
    public IReadOnlyList<int> Prices { get; }
    public int StartPriceLevel { get; }

    public static SkinCatalog Fallback { get; } = new([new Skin(HandsType.MaleBasic, 0)], [500], 0);

    public static SkinCatalog Load(ContentLoader? content, Log log)
    {
        try
        {
            var json = content?.ReadText(Resource, ".json") ?? throw new InvalidDataException("is missing");
            return Parse(json);
        }
        catch (InvalidDataException e)
        {
            log.Error($"[CustomizationShop]: the skin list \"{Resource}.json\" {e.Message}; only the classic skin is offered");
            return Fallback;
        }
    }

    /// <summary>The catalogue; an <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static SkinCatalog Parse(string json)
    {
        File? f;
        try { f = JsonSerializer.Deserialize<File>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"is malformed: {e.Message}"); }
        if (f?.Skins is not { Length: > 0 }) throw new InvalidDataException("has no \"skins\"");
        // Points are saved for the first indices only.
        if (f.Skins.Length > SavedData.HandsCount) throw new InvalidDataException($"lists {f.Skins.Length} skins; at most {SavedData.HandsCount} can be saved");
        if (f.Prices is not { Length: > 0 }) throw new InvalidDataException("has no \"prices\"");
        if (f.Prices.Any(p => p < 0)) throw new InvalidDataException("has a negative price");
        var skins = new List<Skin>(f.Skins.Length);
        foreach (var s in f.Skins)
        {
            if (s == null || s.HandsType == HandsType.None || !Enum.IsDefined(s.HandsType)) throw new InvalidDataException("names a skin that does not exist");
            if (s.RvCost < 0) throw new InvalidDataException($"gives {s.HandsType} a negative \"rvCost\"");
            skins.Add(new Skin(s.HandsType, s.RvCost));
        }
        if (f.StartPriceLevel < 0 || f.StartPriceLevel >= f.Prices.Length) throw new InvalidDataException("has a \"startPriceLevel\" outside the prices");
        return new SkinCatalog(skins, f.Prices, f.StartPriceLevel);
    }
}
