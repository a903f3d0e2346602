/*
 * Turns the JSON catalogue into SpellData records, keeping the file's order, which
 * SpellProgressAtLevel treats as unlock order. Load deserializes the text into private records,
 * checks each one, reads its pattern and then optionally attaches icons. The first bad record
 * aborts the whole load, so callers get a complete array or an InvalidDataException.
 * SpellsSceneLayout catches that exception, logs it and continues with no spells.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Reads the spell catalogue ("Spells/Spells.json": records in unlock order) and the rune patterns it names.
/// A malformed file, an unknown field or a missing pattern is an <see cref="InvalidDataException"/> naming it.
/// </summary>
public static class SpellLibrary
{
    public const string CatalogueResource = "Spells/Spells";

    private sealed record Record(
        SpellType SpellType, RuneType RuneType, string Pattern, string Name, float[] Color, int ProgressPerLevel,
        string? SpellIcon = null, string? SpellBGIcon = null, string? RuneIcon = null);

    private sealed record Catalogue(Record[] Spells);

    /// <summary>
    /// Enums must be written by name and unknown fields are rejected; both failures surface as a
    /// JsonException, which Load rewraps.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The catalogue; patterns shared by several records are read once.</summary>
    public static SpellData[] Load(ContentLoader content, bool withSprites = true)
    {
        var json = content.ReadText(CatalogueResource, ".json") ?? throw Bad("is missing");
        Catalogue? catalogue;
        try { catalogue = JsonSerializer.Deserialize<Catalogue>(json, Options); }
        catch (JsonException e) { throw Bad($"is malformed: {e.Message}"); }
        if (catalogue?.Spells == null) throw Bad("has no \"spells\" list");

        // Keyed by the exact, case-sensitive resource name; records naming the same pattern
        // receive the same GesturePattern instance.
        var patterns = new Dictionary<string, GesturePattern>(StringComparer.Ordinal);
        var result = new SpellData[catalogue.Spells.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var r = catalogue.Spells[i];
            if (r == null) throw Bad($"spell {i} is null");
            if (string.IsNullOrWhiteSpace(r.Pattern)) throw Bad($"spell {i} ({r.SpellType}): \"pattern\" is missing");
            if (string.IsNullOrWhiteSpace(r.Name)) throw Bad($"spell {i} ({r.SpellType}): \"name\" is missing");
            if (r.Color is not { Length: 4 }) throw Bad($"spell {i} ({r.SpellType}): \"color\" needs 4 values");
            // A field left out of the JSON deserializes as 0 and fails here. With 30, a spell
            // fills on the fourth level (30, 60, 90, 120), since SpellProgressAtLevel.Simulate
            // fills at 100 or more.
            if (r.ProgressPerLevel is < 1 or > 100) throw Bad($"spell {i} ({r.SpellType}): \"progressPerLevel\" must be 1..100");
            if (!patterns.TryGetValue(r.Pattern, out var pattern))
            {
                var text = content.ReadText(r.Pattern, ".json") ?? throw Bad($"spell {i} ({r.SpellType}): pattern '{r.Pattern}' is missing");
                // The parser's error is rethrown with the spell index and pattern name, so the
                // faulty record can be found.
                try { pattern = GesturePatternJson.Parse(text); }
                catch (InvalidDataException e) { throw Bad($"spell {i} ({r.SpellType}): pattern '{r.Pattern}': {e.Message}"); }
                patterns[r.Pattern] = pattern;
            }
            var data = new SpellData(r.SpellType, r.RuneType, pattern, r.Name, new Color(r.Color[0], r.Color[1], r.Color[2], r.Color[3]), r.ProgressPerLevel);
            // With withSprites false, UiSprites.Default is not touched and this method sets no
            // icons.
            if (withSprites)
            {
                var sprites = UiSprites.Default;
                data._spellIcon = Sprite(sprites, r.SpellIcon);
                data._spellBGIcon = Sprite(sprites, r.SpellBGIcon);
                data._runeIcon = Sprite(sprites, r.RuneIcon);
            }
            result[i] = data;
        }
        return result;
    }

    private static Sprite? Sprite(UiSprites sprites, string? name) => name == null ? null : sprites.Get(name);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Bad(...)".
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"[SpellLibrary]: {CatalogueResource}.json {why}");
}
