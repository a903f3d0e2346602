/*
 * Turns stored gesture drawings into GesturePattern objects and back into JSON text. Load reads
 * the text through SafeFile and hands it to Parse, which checks the shape of each element before
 * reading it and builds the pattern only once the last template has passed. Write produces the
 * same layout but applies none of Parse's limits. No state is kept between calls, and Bad builds
 * the exception for each refusal.
 */
using System.Numerics;
using System.Text.Json;

namespace Hexloom.Engine.Kits.Gestures;

/// <summary>
/// Reads and writes gesture patterns as plain JSON:
/// <c>{"id":"Circle","templates":[{"name":"…","strokes":[[[x,y],[x,y],…]]}]}</c>, screen coordinates, y down.
/// Only numbers, strings and arrays are read; anything malformed is an <see cref="InvalidDataException"/>.
/// </summary>
public static class GesturePatternJson
{
    /// <summary>Points a template may hold over all its strokes; a drawn rune has a few hundred at most.</summary>
    public const int MaxPointsPerTemplate = 4096;
    /// <summary>Templates a pattern may hold.</summary>
    public const int MaxTemplates = 256;

    public static GesturePattern Parse(string json)
    {
        // Refusals thrown inside the block are InvalidDataException, which none of the catch
        // clauses match, so they leave with their own message. The clauses convert what the JSON
        // reader throws, such as GetSingle's InvalidOperationException for a coordinate that is
        // not a number.
        try
        {
            // The parsed document is released on return, so only copied strings and floats may go
            // into the pattern, never a JsonElement.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the document is not an object");
            // If a property name occurs twice in an object, TryGetProperty gives the last one.
            if (!root.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String) throw Bad("\"id\" is missing or not a string");
            string id = idEl.GetString()!;
            if (!root.TryGetProperty("templates", out var tEl) || tEl.ValueKind != JsonValueKind.Array) throw Bad("\"templates\" is missing or not an array");
            var templates = new List<GestureTemplate>();
            foreach (var t in tEl.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) throw Bad("a template is not an object");
                // Unlike the id, the name is optional: a missing or non-string name becomes "".
                string name = t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (!t.TryGetProperty("strokes", out var sEl) || sEl.ValueKind != JsonValueKind.Array) throw Bad($"template '{name}' has no \"strokes\" array");
                // Checked before adding, so the 256th template passes and the 257th is refused.
                if (templates.Count >= MaxTemplates) throw Bad($"more than {MaxTemplates} templates");
                var strokes = new List<Vector2[]>();
                int points = 0;
                foreach (var s in sEl.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Array) throw Bad($"a stroke of template '{name}' is not an array");
                    // The running total covers the template's strokes so far and is tested before
                    // the array is allocated, so an oversized stroke costs no buffer. Exactly 4096
                    // points pass.
                    points += s.GetArrayLength();
                    if (points > MaxPointsPerTemplate) throw Bad($"template '{name}' has more than {MaxPointsPerTemplate} points");
                    var pts = new Vector2[s.GetArrayLength()];
                    int i = 0;
                    foreach (var p in s.EnumerateArray())
                    {
                        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) throw Bad($"a point of template '{name}' is not [x, y]");
                        float x = p[0].GetSingle(), y = p[1].GetSingle();
                        // A number too large for a float, such as 1e39, is read as infinity rather
                        // than throwing, so it has to be caught here.
                        if (!float.IsFinite(x) || !float.IsFinite(y)) throw Bad($"a point of template '{name}' is not finite");
                        pts[i++] = new Vector2(x, y);
                    }
                    strokes.Add(pts);
                }
                // A template whose points all coincide has no shape to compare with (and no scale to normalise).
                var all = strokes.SelectMany(p => p).ToArray();
                if (all.Length < 2) throw Bad($"template '{name}' has fewer than two points");
                // The limit is on the squared distance, so points within 0.001 of the first count
                // as the same: (0,0) and (0.0005,0) give 2.5e-7 and are refused. One point further
                // off is enough to pass.
                if (all.All(p => Vector2.DistanceSquared(p, all[0]) < 1e-6f)) throw Bad($"the points of template '{name}' are all the same point");
                templates.Add(new GestureTemplate(name, strokes));
            }
            return new GesturePattern(id, templates);
        }
        catch (JsonException e) { throw Bad(e.Message); }
        catch (FormatException e) { throw Bad(e.Message); }
        catch (InvalidOperationException e) { throw Bad(e.Message); }
    }

    public static GesturePattern Load(string path) =>
        Parse(Storage.SafeFile.TryReadText(path, Storage.SafeFile.ContentCap, out _, out var reason) ?? throw Bad($"'{path}' {reason}"));

    public static string Write(GesturePattern pattern)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would lose text.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("id", pattern.Id);
            w.WriteStartArray("templates");
            foreach (var t in pattern.Templates)
            {
                w.WriteStartObject();
                w.WriteString("name", t.Name);
                w.WriteStartArray("strokes");
                foreach (var s in t.Strokes)
                {
                    w.WriteStartArray();
                    foreach (var p in s)
                    {
                        w.WriteStartArray();
                        w.WriteNumberValue(p.X);
                        w.WriteNumberValue(p.Y);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" and the
    /// compiler knows that path ends, also inside a ?? expression.
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"[GesturePatternJson]: {why}");
}
