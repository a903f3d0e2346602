using System.Text.Json;
using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>The game-analytics SDK's remote configuration, as the game calls it.</summary>
public interface IRemoteConfigService
{
    /// <summary>Raised each time remote values have arrived.</summary>
    event Action RemoteConfigsUpdated;
    bool IsRemoteConfigsReady();
    string GetRemoteConfigsValueAsString(string key, string defaultValue);
}

/// <summary>
/// The local remote-configuration service: values from remote-config.json in the data folder (a flat object of
/// strings), overridden by the command line's --remote KEY=VALUE pairs. They arrive one frame after the service
/// starts, as a real service's answer would; a missing or unreadable file leaves only the overrides.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string FileName = "remote-config.json";
    private const long MaxFileBytes = 64 * 1024;

    private readonly World _world;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _ready;

    public LocalRemoteConfig(World world, string? dataFolderPath, IReadOnlyDictionary<string, string>? overrides)
    {
        _world = world;
        DataFolderPath = dataFolderPath;
        Overrides = overrides ?? new Dictionary<string, string>();
        world.FrameEnded += Deliver;
    }

    /// <summary>The values --remote gave (set by the command line before the game starts).</summary>
    public static Dictionary<string, string> CommandLineValues { get; } = new(StringComparer.Ordinal);

    public string? DataFolderPath { get; }
    public IReadOnlyDictionary<string, string> Overrides { get; }
    public event Action RemoteConfigsUpdated = delegate { };

    /// <summary>The world's service, else a new local one over the data folder and the command line's values.</summary>
    public static IRemoteConfigService For(World world)
    {
        if (world.GetService<IRemoteConfigService>() is { } service) return service;
        var local = new LocalRemoteConfig(world, GameStorage.Folder?.Path, new Dictionary<string, string>(CommandLineValues));
        world.SetService<IRemoteConfigService>(local);
        return local;
    }

    public bool IsRemoteConfigsReady() => _ready;

    public string GetRemoteConfigsValueAsString(string key, string defaultValue) =>
        _ready && _values.TryGetValue(key, out var v) ? v : defaultValue;

    private void Deliver(World world)
    {
        world.FrameEnded -= Deliver;
        ReadFile();
        foreach (var (k, v) in Overrides) _values[k] = v;
        _ready = true;
        RemoteConfigsUpdated();
    }

    private void ReadFile()
    {
        if (DataFolderPath == null) return;
        string path = Path.Combine(DataFolderPath, FileName);
        try
        {
            if (!File.Exists(path)) return;
            // Only a regular file within the cap: a FIFO or a device here must not hang the start.
            var text = Hexloom.Engine.Storage.SafeFile.TryReadText(path, (int)MaxFileBytes, out _, out var refusal);
            if (text == null) { _world.Log.Warning($"[LocalRemoteConfig]: {path} {refusal}; using the defaults"); return; }
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { _world.Log.Warning($"[LocalRemoteConfig]: {path} is not a JSON object; using the defaults"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _values.Clear();
            _world.Log.Warning($"[LocalRemoteConfig]: cannot read {path} ({e.Message}); using the defaults");
        }
    }
}
