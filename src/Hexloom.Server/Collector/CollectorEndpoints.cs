/*
 * Takes analytics events over HTTP and hands them to an EventStore. MapCollector opens the store
 * and ties it to the app; PostEvents then reads a body under a byte limit, ParseBatch and
 * ParseEvent turn it into StoredEvent values, and the store sees the batch only once every event
 * in it has passed. What these checks refuse comes back as a 400 with an error text. Both routes
 * share their app's store, which does its own locking.
 */
using System.Globalization;
using System.Text.Json;

namespace Hexloom.Server.Collector;

/// <summary>
/// The analytics collector: <c>POST /v1/events</c> takes a batch <c>{"events":[…]}</c> and stores it whole or
/// not at all; <c>GET /v1/stats</c> counts what is stored per event name and per day.
/// </summary>
public static class CollectorEndpoints
{
    public const int MaxBatchEvents = 500;
    public const int MaxBatchBytes = 256 * 1024;
    public const int MaxNameLength = 100;
    public const int MaxIdLength = 100;
    public const string DefaultDatabase = "hexloom-server.db";

    /// <summary>
    /// Keyed by the app object itself and held weakly, so an entry does not keep a finished app
    /// alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WebApplication, EventStore> Stores = new();

    /// <summary>The store behind an app's collector (tests and tools look inside it).</summary>
    public static EventStore? CollectorStore(this WebApplication app) => Stores.TryGetValue(app, out var s) ? s : null;

    /// <summary>Maps the collector's endpoints over a store in <paramref name="databasePath"/> (closed when the app stops).</summary>
    public static WebApplication MapCollector(this WebApplication app, string? databasePath)
    {
        // The constructor opens the database at once, so a path that cannot be opened fails here
        // at startup and not at the first request.
        var store = new EventStore(string.IsNullOrWhiteSpace(databasePath) ? DefaultDatabase : databasePath);
        // ApplicationStopped comes after the web server has shut down; disposing when stopping
        // begins would close the connection under requests still being finished.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        Stores.AddOrUpdate(app, store);
        app.MapPost("/v1/events", (HttpRequest request) => PostEvents(request, store));
        app.MapGet("/v1/stats", () => Stats(store));
        return app;
    }

    private static async Task<IResult> PostEvents(HttpRequest request, EventStore store)
    {
        // Refuses early when the client declares its size. A chunked request has no ContentLength,
        // and a null compares false here, so the loop below has to count the bytes itself.
        if (request.ContentLength > MaxBatchBytes) return TooLarge();
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so the stream never grows past the limit: exactly 262,144
            // bytes still pass, one more is refused.
            if (body.Length + read > MaxBatchBytes) return TooLarge();
            body.Write(buffer, 0, read);
        }
        // GetBuffer gives the stream's internal array without a copy; the slice cuts off the
        // unused bytes after Length, which would otherwise break the parse.
        var (batch, error) = ParseBatch(body.GetBuffer().AsMemory(0, (int)body.Length));
        if (batch == null) return Results.BadRequest(new { error });
        // Store counts new ids only, so "duplicates" also covers an id repeated within this batch:
        // three events, one of them already held, give stored 2 and duplicates 1.
        int stored = store.Store(batch);
        return Results.Ok(new { stored, duplicates = batch.Count - stored });
    }

    private static IResult TooLarge() => Results.BadRequest(new { error = $"a batch holds at most {MaxBatchBytes} bytes" });

    /// <summary>The batch's events, or null and why it was refused; one bad event refuses the whole batch.</summary>
    public static (List<StoredEvent>? Batch, string? Error) ParseBatch(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        // The root, the array, the event and its props take four of the 16 levels; deeper nesting
        // throws JsonException and is reported as malformed.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return (null, "malformed JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                return (null, "the body must be an object with an \"events\" array");
            int count = events.GetArrayLength();
            if (count > MaxBatchEvents) return (null, $"a batch holds at most {MaxBatchEvents} events, not {count}");
            var batch = new List<StoredEvent>(count);
            int index = 0;
            foreach (var e in events.EnumerateArray())
            {
                var (ev, error) = ParseEvent(e);
                if (error != null) return (null, $"event {index}: {error}");
                batch.Add(ev);
                index++;
            }
            return (batch, null);
        }
    }

    private static (StoredEvent, string?) ParseEvent(JsonElement e)
    {
        // Must come first: TryGetProperty, used by Text and for props, throws on anything but an
        // object.
        if (e.ValueKind != JsonValueKind.Object) return (default, "not an object");
        string? id = Text(e, "id"), name = Text(e, "event"), timeText = Text(e, "time");
        if (string.IsNullOrEmpty(id)) return (default, "no \"id\"");
        if (id.Length > MaxIdLength) return (default, $"\"id\" is longer than {MaxIdLength} characters");
        if (string.IsNullOrEmpty(name)) return (default, "no \"event\" name");
        if (name.Length > MaxNameLength) return (default, $"\"event\" is longer than {MaxNameLength} characters");
        // A time without an offset is read as UTC. 10:00 at +02:00 keeps its offset here and
        // becomes 08:00 UTC in the store.
        if (timeText == null || !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            return (default, "no ISO-8601 \"time\"");
        string props = "{}";
        if (e.TryGetProperty("props", out var p))
        {
            if (p.ValueKind == JsonValueKind.Object) props = p.GetRawText();
            else if (p.ValueKind != JsonValueKind.Null) return (default, "\"props\" is not an object");
        }
        // These three are optional: a missing or non-string value becomes an empty string, which
        // the store's NOT NULL columns accept.
        string sdk = Text(e, "sdk") ?? "", install = Text(e, "install") ?? "", run = Text(e, "run") ?? "";
        if (sdk.Length > MaxIdLength || install.Length > MaxIdLength || run.Length > MaxIdLength) return (default, "\"sdk\", \"install\" or \"run\" is too long");
        return (new StoredEvent(id, time, sdk, name, props, install, run), null);
    }

    /// <summary>
    /// Treats a value of the wrong type like a missing one, so a numeric "id" is refused as no
    /// "id".
    /// </summary>
    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IResult Stats(EventStore store)
    {
        var (total, byName, byDay) = store.Stats();
        return Results.Ok(new { total, events = byName, days = byDay });
    }
}
