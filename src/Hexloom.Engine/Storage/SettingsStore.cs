using System.Text.Json;

namespace Hexloom.Engine.Storage;

/// <summary>
/// A persistent key-value store of integers and strings, kept in one JSON file. Keys are data inside that
/// file, never part of a path. Writes go to memory; <see cref="Save"/> writes the file atomically. A file
/// that cannot be read loads as empty, with one warning, and is replaced at the next save.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "Settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;

    /// <summary>An in-memory store with no file (tests, or when there is nowhere to write).</summary>
    public SettingsStore() { }

    public SettingsStore(string filePath, Log? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public static SettingsStore Open(DataFolder folder, Log? log = null) => new(folder.GetFilePath(DefaultFileName), log);

    public string? FilePath { get; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed. Returns false (and logs a warning) when the write failed.</summary>
    public bool Save()
    {
        if (FilePath == null || !_dirty) return true;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[SettingsStore]: could not write '{FilePath}': {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _strings.Clear();
            _dirty = true; // replaced at the next save
            _log?.Warning($"[SettingsStore]: '{FilePath}' is damaged and was ignored ({e.GetType().Name}: {e.Message})");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section.Name}' is not an object");
            if (section.NameEquals("ints"))
                foreach (var p in section.Value.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
            else if (section.NameEquals("strings"))
                foreach (var p in section.Value.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? throw new FormatException($"'{p.Name}' is null");
            else throw new FormatException($"unknown section '{section.Name}'");
        }
        foreach (var (k, v) in ints) _ints[k] = v;
        foreach (var (k, v) in strings) if (!_ints.ContainsKey(k)) _strings[k] = v;
    }
}
