using System.Text.Json;

namespace Hexloom.Engine.Storage;

/// <summary>
/// A persistent key-value store of integers and strings, kept in one JSON file. Keys are data inside that
/// file, never part of a path. Writes go to memory; <see cref="Save"/> writes the file atomically, and only when
/// something changed. The file is read key by key: a bad entry is skipped with a warning and the others kept. A
/// file refused in whole or in part is moved aside as a dated copy before it is next written.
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

    /// <summary>True when the file on disk was refused in whole or in part: it is moved aside before it is next written.</summary>
    public bool FileDamaged { get; private set; }

    /// <summary>
    /// Writes the file if anything changed; a refused file is first moved aside as a dated copy. Returns false
    /// (and logs a warning) when the write failed.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null || !_dirty) return true;
        try
        {
            if (FileDamaged)
            {
                var moved = AtomicFile.MoveAside(FilePath, out var error);
                if (moved != null) _log?.Warning($"[SettingsStore]: the damaged settings file was kept as '{moved}'");
                else if (error != null) throw new IOException($"the damaged file could not be moved aside: {error}");
                FileDamaged = false;
            }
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
        if (FilePath == null) return;
        var bytes = SafeFile.TryRead(FilePath, SafeFile.SettingsCap, out var refusal, out var reason);
        if (bytes == null)
        {
            if (refusal == ReadRefusal.Missing) return;
            // Kept as it is until something is saved: then it is moved aside, never silently replaced.
            FileDamaged = true;
            _log?.Warning($"[SettingsStore]: '{FilePath}' {reason}; the settings start empty");
            return;
        }
        var skipped = new List<string>();
        try
        {
            Parse(bytes, skipped);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _strings.Clear();
            FileDamaged = true;
            _log?.Warning($"[SettingsStore]: '{FilePath}' cannot be read as settings ({e.Message}); the settings start empty, and the file is kept aside at the next save");
            return;
        }
        if (skipped.Count > 0)
        {
            FileDamaged = true;
            _log?.Warning($"[SettingsStore]: '{FilePath}': {skipped.Count} entr{(skipped.Count == 1 ? "y was" : "ies were")} skipped ({string.Join("; ", skipped.Take(5))}{(skipped.Count > 5 ? "; …" : "")}); the other keys were kept");
        }
    }

    /// <summary>Reads the file key by key: an entry of the wrong kind is skipped and listed, the others are kept.</summary>
    private void Parse(byte[] bytes, List<string> skipped)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        foreach (var section in root.EnumerateObject())
        {
            string sectionName = SafeName(section);
            bool ints = sectionName == "ints", strings = sectionName == "strings";
            if (!ints && !strings) { skipped.Add($"unknown section '{sectionName}'"); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object) { skipped.Add($"'{sectionName}' is not an object"); continue; }
            foreach (var p in section.Value.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { skipped.Add("a key that is not valid text"); continue; }
                try
                {
                    if (ints)
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) { skipped.Add($"'{name}' is not a 32-bit integer"); continue; }
                        _strings.Remove(name);
                        _ints[name] = v;
                    }
                    else
                    {
                        if (p.Value.ValueKind != JsonValueKind.String) { skipped.Add($"'{name}' is not a string"); continue; }
                        var text = p.Value.GetString()!;
                        if (_ints.ContainsKey(name)) { skipped.Add($"'{name}' is both a number and a string"); continue; }
                        _strings[name] = text;
                    }
                }
                catch (InvalidOperationException) { skipped.Add($"'{name}' is not valid text"); }
            }
        }
    }

    private static string SafeName(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return "?"; }
    }
}
