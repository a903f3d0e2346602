/*
 * Turns JSON text into an immutable settings object and degrades instead of failing. Load fetches
 * the text and hands it to Parse, which reads each property on its own, so one bad id switches off
 * only its format. Absent text or malformed JSON yields a default instance, whose empty ids leave
 * all formats off.
 */
using System.Text.Json;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom;

/// <summary>
/// The mediation SDK's account key, the three ad unit ids (16 lower-case hex digits each; an empty id switches that
/// format off) and the test devices, read from content/Ads/MediationSettings.json.
/// </summary>
public sealed class MediationSettings
{
    public const string ResourcePath = "Ads/MediationSettings";

    public string SdkKey { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string RewardedId { get; init; } = "";
    public IReadOnlyList<string> TestDevices { get; init; } = [];

    /// <summary>
    /// An empty string returns false here, so a caller that accepts "switched off" has to test for
    /// it first.
    /// </summary>
    public static bool IsAdUnitId(string id)
    {
        if (id.Length != 16) return false;
        foreach (char c in id)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>The settings in <paramref name="content"/>; missing or unreadable, every format is off (logged).</summary>
    public static MediationSettings Load(ContentLoader? content, Log log)
    {
        var text = content?.ReadText(ResourcePath, ".json");
        if (text == null)
        {
            log.Warning($"[MediationSettings]: no {ResourcePath}.json; ads are off");
            return new MediationSettings();
        }
        return Parse(text, log);
    }

    public static MediationSettings Parse(string json, Log log)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a non-object root such as [],
            // which the catch below would not handle; throwing JsonException here leads to the
            // defaults instead.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            string Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            string Unit(string name)
            {
                var id = Str(name);
                // Empty, absent and non-string values pass without a warning. "00FF00FF00FF00FF"
                // has the right length but fails on 'F', so it is logged and becomes "".
                if (id.Length == 0 || IsAdUnitId(id)) return id;
                log.Warning($"[MediationSettings]: {name} '{id}' is not 16 lower-case hex digits; that format is off");
                return "";
            }
            var devices = new List<string>();
            // Keeps just the strings in hyphenated 8-4-4-4-12 GUID form, with their letter case
            // unchanged; other entries are dropped without a log line.
            if (root.TryGetProperty("testDevices", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var d in list.EnumerateArray())
                    if (d.ValueKind == JsonValueKind.String && Guid.TryParseExact(d.GetString(), "D", out _)) devices.Add(d.GetString()!);
            return new MediationSettings
            {
                SdkKey = Str("sdkKey"),
                BannerId = Unit("bannerId"),
                InterstitialId = Unit("interstitialId"),
                RewardedId = Unit("rewardedId"),
                TestDevices = devices,
            };
        }
        catch (JsonException e)
        {
            log.Warning($"[MediationSettings]: cannot read the settings ({e.Message}); ads are off");
            return new MediationSettings();
        }
    }
}
