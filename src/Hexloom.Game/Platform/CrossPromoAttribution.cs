using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Platform;

/// <summary>The two install-attribution calls the cross-promotion slots make.</summary>
public interface ICrossPromoAttribution
{
    /// <summary>Records that an advertised game's video was seen.</summary>
    void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters);

    /// <summary>Attributes a tap and builds the advertised game's store link; <paramref name="onLinkGenerated"/> receives it on the main loop.</summary>
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onLinkGenerated);
}

/// <summary>
/// The local attribution: each call is written to the log and as one JSON line to "attribution.jsonl" in the data
/// folder, and the store link is the advertised game's store page carrying the parameters as its referrer.
/// </summary>
public sealed class LocalCrossPromoAttribution(Log? log) : ICrossPromoAttribution
{
    public const string StorePage = "https://play.google.com/store/apps/details";
    public const string FileName = "attribution.jsonl";

    public static ICrossPromoAttribution Current { get; set; } = new LocalCrossPromoAttribution(null);

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        log?.Info($"[InstallAttribution]: cross-promotion impression of {appId} (campaign {campaign}, creative {parameters.GetValueOrDefault("af_ad_id")})");
        Append("impression", appId, campaign, parameters);
    }

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, Action<string> onLinkGenerated)
    {
        Append("click", appId, campaign, parameters);
        onLinkGenerated(StoreLink(appId, campaign, parameters));
    }

    public static string StoreLink(string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        var referrer = string.Join("&", new[] { $"pid={Uri.EscapeDataString(parameters.GetValueOrDefault("af_channel", ""))}", $"c={Uri.EscapeDataString(campaign)}" }
            .Concat(parameters.Select(kv => $"{Uri.EscapeDataString(kv.Key)}={Uri.EscapeDataString(kv.Value)}")));
        return $"{StorePage}?id={Uri.EscapeDataString(appId)}&referrer={Uri.EscapeDataString(referrer)}";
    }

    private void Append(string kind, string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        var folder = GameStorage.Folder;
        if (folder == null) return;
        try
        {
            folder.EnsureExists();
            var line = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["kind"] = kind, ["appId"] = appId, ["campaign"] = campaign, ["time"] = DateTime.UtcNow.ToString("O"), ["parameters"] = parameters,
            });
            File.AppendAllText(folder.GetFilePath(FileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"[InstallAttribution]: could not write {FileName}: {e.Message}");
        }
    }
}
