using System.Text.Json;
using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>
/// Where the maker's services (cross-promotion, analytics collection) answer: the --services address, else
/// "services" in services.json in the data folder, else none, and the game behaves as an offline device.
/// </summary>
public static class ServicesConfig
{
    public const string FileName = "services.json";

    /// <summary>The services' base address without a trailing slash, or null when none is configured.</summary>
    public static Uri? BaseUrl { get; private set; }

    /// <summary>Takes the command line's address if given, otherwise the data folder's file.</summary>
    public static void Configure(string? commandLineUrl, string? dataFolderPath, Log? log)
    {
        BaseUrl = null;
        if (!string.IsNullOrWhiteSpace(commandLineUrl))
        {
            BaseUrl = Parse(commandLineUrl, out var error);
            if (BaseUrl == null) log?.Warning("[ServicesConfig]: " + error);
            return;
        }
        if (dataFolderPath == null) return;
        string path = System.IO.Path.Combine(dataFolderPath, FileName);
        if (!Hexloom.Engine.Storage.SafeFile.Exists(path)) return;
        try
        {
            var text = Hexloom.Engine.Storage.SafeFile.TryReadText(path, 64 * 1024, out var refusal, out var reason);
            if (text == null)
            {
                if (refusal != Hexloom.Engine.Storage.ReadRefusal.Missing) log?.Warning($"[ServicesConfig]: {path} {reason}; playing offline");
                return;
            }
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("services", out var value) || value.ValueKind != JsonValueKind.String)
            {
                log?.Warning($"[ServicesConfig]: {path} has no \"services\" address; playing offline");
                return;
            }
            BaseUrl = Parse(value.GetString()!, out var error);
            if (BaseUrl == null) log?.Warning($"[ServicesConfig]: {path}: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"[ServicesConfig]: cannot read {path} ({e.Message}); playing offline");
        }
    }

    /// <summary>An http or https address with a host, trimmed of a trailing slash; anything else is refused.</summary>
    public static Uri? Parse(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"services address '{text}' is not an http(s) address";
            return null;
        }
        return new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
    }

    /// <summary>Back to no services (tests).</summary>
    public static void Reset() => BaseUrl = null;
}
