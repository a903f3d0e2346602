/*
 * Describes a level's JSON as plain data and parses it strictly. Parse covers only syntax, key
 * names and value types; LevelValidator then judges ids, references and ranges, and LevelLibrary
 * builds from the result. An absent key keeps the default given here, but an explicit null in the
 * file overwrites it, which is why readers still guard the lists.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hexloom.Content;

/// <summary>A level template file as written on disk (content/Levels/*.json). See the game README.</summary>
public sealed class LevelFile
{
    [JsonPropertyName("objects")] public List<LevelPlacement> Objects { get; set; } = [];
    [JsonPropertyName("paths")] public List<LevelPath> Paths { get; set; } = [];
    [JsonPropertyName("startPoint")] public string? StartPoint { get; set; }
    [JsonPropertyName("startBarrier")] public string? StartBarrier { get; set; }
    [JsonPropertyName("tasks")] public List<LevelTask> Tasks { get; set; } = [];
}

/// <summary>One archetype placed in the level, with its editor values.</summary>
public sealed class LevelPlacement
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("archetype")] public string Archetype { get; set; } = "";
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    /// <summary>
    /// Kept as raw JSON because the keys depend on the archetype; the refusal of unknown keys does
    /// not reach inside this dictionary.
    /// </summary>
    [JsonPropertyName("values")] public Dictionary<string, JsonElement>? Values { get; set; }
}

public sealed class LevelPath
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("points")] public List<float[]> Points { get; set; } = [];
}

public sealed class LevelTask
{
    [JsonPropertyName("type")] public TaskType Type { get; set; }
    /// <summary>Placement ids; null is an empty entry.</summary>
    [JsonPropertyName("goals")] public List<string?> Goals { get; set; } = [];
}

internal static class LevelJson
{
    /// <summary>
    /// A misspelt key or a task type given as a number throws JsonException instead of being
    /// ignored.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
        Converters = { new JsonStringEnumConverter<TaskType>(allowIntegerValues: false) },
    };

    /// <summary>
    /// A file holding just null would deserialize to null; throwing JsonException lets callers
    /// handle it like malformed text.
    /// </summary>
    public static LevelFile Parse(string json) =>
        JsonSerializer.Deserialize<LevelFile>(json, Options) ?? throw new JsonException("the file holds null");
}
