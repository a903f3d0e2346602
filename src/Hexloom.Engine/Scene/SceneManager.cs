namespace Hexloom.Engine;

/// <summary>
/// Scenes registered by name. Loading one destroys every root object not marked to survive scene loads and
/// then builds the new scene. <see cref="LoadScene"/> takes effect at the end of the current frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }

    internal string? CurrentBuildingScene { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string> SceneLoaded = delegate { };

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"[SceneManager]: no scene named '{name}' is registered");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene immediately (boot, tests); inside a frame prefer <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _world.Log.Error($"[SceneManager]: no scene named '{name}' is registered");
            return;
        }
        _pending = null;
        foreach (var root in _world.RootsSnapshot())
            if (!root.SurvivesSceneLoads) _world.DestroyImmediate(root);
        ActiveScene = name;
        CurrentBuildingScene = name;
        try { build(_world); }
        catch (Exception e) { _world.Log.Error($"[SceneManager]: building scene '{name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { CurrentBuildingScene = null; }
        SceneLoaded(name);
    }

    internal void ApplyPending()
    {
        if (_pending != null) LoadSceneNow(_pending);
    }
}
