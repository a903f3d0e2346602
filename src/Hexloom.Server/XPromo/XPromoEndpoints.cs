/*
 * Serves a catalogue of advertised games and the video files next to it. MapXPromo makes one
 * Catalogue that both routes share: Answer checks that the request is a JSON object, loads the
 * list and turns its media paths into absolute addresses, while the media route looks up files in
 * the catalogue's folder. No field of the request is read, so the list does not depend on who
 * asks.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Hexloom.Server.XPromo;

/// <summary>
/// The cross-promotion service: <c>POST /api/advice/GetForHardware</c> answers the catalogue's list of projects,
/// and <c>GET /media/NAME.mp4</c> serves the videos beside it (with range requests, so players can seek and loop).
/// A creative "uri" that starts with "/media/" is answered as an absolute address on this server.
/// </summary>
public static partial class XPromoEndpoints
{
    /// <summary>
    /// The game's client posts to this path with a trailing slash; routing matches both forms.
    /// </summary>
    public const string ListPath = "/api/advice/GetForHardware";
    private const int MaxRequestBytes = 64 * 1024;

    /// <summary>
    /// Allows no slash, backslash or second dot, so the name joined to the media folder can only
    /// mean an entry directly in it.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.mp4$")]
    private static partial Regex MediaName();

    public static WebApplication MapXPromo(this WebApplication app, string? cataloguePath)
    {
        var catalogue = new Catalogue(cataloguePath, app.Logger);
        app.MapPost(ListPath, (HttpRequest request) => Answer(request, catalogue));
        app.MapGet("/media/{name}", (string name) =>
        {
            var folder = catalogue.MediaFolder;
            if (folder == null || !MediaName().IsMatch(name)) return Results.NotFound();
            var path = Path.Combine(folder, name);
            return File.Exists(path) ? Results.File(path, "video/mp4", enableRangeProcessing: true) : Results.NotFound();
        });
        return app;
    }

    private static async Task<IResult> Answer(HttpRequest request, Catalogue catalogue)
    {
        if (request.ContentLength > MaxRequestBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        try
        {
            // Parsed only to refuse a malformed body; nesting deeper than 4 levels also ends as a
            // 400.
            using var body = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 4 }, request.HttpContext.RequestAborted);
            if (body.RootElement.ValueKind != JsonValueKind.Object) return Results.BadRequest("the body is not a JSON object");
        }
        catch (JsonException) { return Results.BadRequest("the body is not JSON"); }
        var list = catalogue.Load();
        // No usable catalogue is answered as a valid empty list, not an error; the game's client
        // falls back to its cache when it finds no project.
        if (list == null) return Results.Json(new { nextRequestDatetime = 0L, projects = Array.Empty<object>() });
        // Built from the scheme and host of this request, so the videos are fetched from the
        // address by which the client reached the server.
        string origin = $"{request.Scheme}://{request.Host}";
        foreach (var project in list["projects"]?.AsArray() ?? [])
            foreach (var creative in project?["creatives"]?.AsArray() ?? [])
            {
                if (creative is JsonObject c && c["uri"]?.GetValueKind() == JsonValueKind.String && c["uri"]!.GetValue<string>().StartsWith("/media/", StringComparison.Ordinal))
                    c["uri"] = origin + c["uri"]!.GetValue<string>();
            }
        return Results.Text(list.ToJsonString(), "application/json");
    }

    /// <summary>The catalogue file, read again whenever it changes; its videos are in "media/" beside it.</summary>
    private sealed class Catalogue(string? path, ILogger log)
    {
        /// <summary>
        /// Made absolute once, so a later change of the working directory does not move the
        /// catalogue or its media folder.
        /// </summary>
        private readonly string? _path = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
        private DateTime _stamp;
        private string? _text;

        public string? MediaFolder => _path == null ? null : Path.Combine(Path.GetDirectoryName(_path)!, "media");

        public JsonNode? Load()
        {
            if (_path == null) return null;
            try
            {
                // The stamp is taken before the text. If the file changes between the two, the
                // older stamp is kept and the next call reads again; the other way round, old text
                // could pass as current.
                var stamp = File.GetLastWriteTimeUtc(_path);
                if (_text == null || stamp != _stamp)
                {
                    _text = File.ReadAllText(_path);
                    _stamp = stamp;
                }
                // Parsed anew on each call although the text is cached, because Answer writes its
                // request's origin into the node; a shared node would carry one caller's address
                // to the next.
                var node = JsonNode.Parse(_text);
                if (node is JsonObject) return node;
                log.LogWarning("catalogue {Path} is not a JSON object", _path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // A failed read leaves _text and _stamp untouched, so the next call tries the file
                // again.
                log.LogWarning("catalogue {Path} cannot be read: {Error}", _path, e.Message);
            }
            return null;
        }
    }
}
