using System.Collections.Concurrent;

namespace Hexloom;

/// <summary>
/// Generated creatures by family and seed, made once and shared by every template that places them. A blueprint
/// is pure data that nothing changes (each copy skins its own mesh, a cut bakes new ones), so a level built again,
/// in this world or another, takes the same blueprint. <see cref="Prepare"/> generates a level's creatures on
/// worker threads ahead of time; <see cref="Get"/> takes a finished one, waits for one under way, or makes it.
/// </summary>
public static class CreatureBlueprints
{
    /// <summary>A creature to generate: a family, or the caged captive when <see cref="Kind"/> is null.</summary>
    public readonly record struct Key(CreatureKind? Kind, int Seed)
    {
        public static Key Captive(int seed) => new(null, seed);
    }

    /// <summary>
    /// How many blueprints are kept: a level and the next one, and their bonus levels, with room to spare (a level's
    /// template keeps its own alive as long as it is kept).
    /// </summary>
    public const int Capacity = 48;

    private static readonly ConcurrentDictionary<Key, Lazy<CreatureBlueprint>> s_made = new();
    private static readonly ConcurrentQueue<Key> s_order = new();

    /// <summary>The blueprint of <paramref name="kind"/> with <paramref name="seed"/>.</summary>
    public static CreatureBlueprint Get(CreatureKind kind, int seed) => Get(new Key(kind, seed));

    /// <summary>The captive's blueprint with <paramref name="seed"/>.</summary>
    public static CreatureBlueprint Captive(int seed) => Get(Key.Captive(seed));

    public static CreatureBlueprint Get(Key key) => Entry(key).Value;

    /// <summary>
    /// Starts generating each of <paramref name="keys"/> not made or under way yet: side by side on worker threads
    /// (a level about to be built waits for them), or <paramref name="oneByOne"/> on a single worker (ahead of time,
    /// while a level plays, so the renderer keeps its cores).
    /// </summary>
    public static void Prepare(IEnumerable<Key> keys, bool oneByOne = false)
    {
        var entries = new List<Lazy<CreatureBlueprint>>();
        foreach (var key in keys)
            if (!s_made.ContainsKey(key)) entries.Add(Entry(key));
        if (entries.Count == 0) return;
        // Whichever thread asks first makes a blueprint; the others wait for that one. The coarse copies, which a
        // creature seen far away is skinned from, are made on the worker too, off the main thread.
        if (oneByOne)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static list => { foreach (var e in list) Make(e); }, entries, preferLocal: false);
            return;
        }
        foreach (var entry in entries) ThreadPool.UnsafeQueueUserWorkItem(static e => Make(e), entry, preferLocal: false);
    }

    private static void Make(Lazy<CreatureBlueprint> entry)
    {
        CreatureBlueprint made;
        // A generator that fails is reported where the blueprint is asked for: the entry keeps the exception.
        try { made = entry.Value; }
        catch (Exception) { return; }
        Engine.Animation.SkinnedMeshDeformer.PrepareCoarse(made.Skin);
    }

    /// <summary>Whether the blueprint is made (or under way).</summary>
    public static bool IsKnown(Key key) => s_made.ContainsKey(key);

    private static Lazy<CreatureBlueprint> Entry(Key key)
    {
        if (s_made.TryGetValue(key, out var found)) return found;
        var made = new Lazy<CreatureBlueprint>(() => Make(key), LazyThreadSafetyMode.ExecutionAndPublication);
        var entry = s_made.GetOrAdd(key, made);
        if (ReferenceEquals(entry, made)) Remember(key);
        return entry;
    }

    // The oldest go first; a template that still holds one keeps it alive, it is only made again when asked for.
    private static void Remember(Key key)
    {
        s_order.Enqueue(key);
        while (s_order.Count > Capacity && s_order.TryDequeue(out var old)) s_made.TryRemove(old, out _);
    }

    private static CreatureBlueprint Make(Key key) =>
        key.Kind is { } kind ? CreatureGenerator.Create(kind, key.Seed) : CreatureGenerator.Captive(key.Seed);
}
