using System.Text.Json;
using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

// The game keeps process-wide instances and progress; plays must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Hexloom.EndToEnd.Tests;

/// <summary>A fresh data folder for one test, and the class-wide game state forgotten afterwards.</summary>
public sealed class PlayFixture : IDisposable
{
    public string DataPath { get; } = Directory.CreateTempSubdirectory("hexloom-e2e-").FullName;
    public CaptureLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Warnings that a collider's shape could not be built: a stroke with such a shape cuts badly.</summary>
    public IEnumerable<string> ShapeWarnings => Log.Entries
        .Where(e => e.Level == LogLevel.Warning && (e.Message.Contains("could not build the shape") || e.Message.Contains("has no convex volume")))
        .Select(e => e.Message);

    public AutoPlayResult Play(int level, AutoPlayMode mode, ContentLoader? content = null, float limit = AutoPlayer.DefaultTimeLimit) =>
        AutoplaySession.PlayHeadless(level, mode, DataPath, content ?? Content.Repo, limit, Log, TestArchetypes.Create());

    public void Dispose()
    {
        AutoplaySession.Reset();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}

/// <summary>The repository's content, and a copy whose levels are this project's small fixtures.</summary>
public static class Content
{
    public static ContentLoader Repo { get; } = ContentLoader.FindDefault() ?? throw new InvalidOperationException("content/ not found");

    private static readonly Lazy<ContentLoader> _fixtures = new(() =>
    {
        var root = DeletedAtExit(Directory.CreateTempSubdirectory("hexloom-e2e-content-").FullName);
        foreach (var file in Directory.EnumerateFiles(Repo.Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Repo.Root, file);
            if (rel.StartsWith("Levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures"), "*.json"))
            File.Copy(file, Path.Combine(root, "Levels", Path.GetFileName(file)));
        return new ContentLoader(root);
    });

    public static ContentLoader Fixtures => _fixtures.Value;

    /// <summary>A temporary folder shared by the tests of this run, removed when the run ends.</summary>
    public static string DeletedAtExit(string folder)
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, true); } catch (IOException) { } };
        return folder;
    }

    /// <summary>The numbers of the main level templates, Level_1 … Level_N.</summary>
    public static IEnumerable<int> MainLevels() =>
        Directory.EnumerateFiles(Path.Combine(Repo.Root, "Levels"), "Level_*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["Level_".Length..], out var n) ? n : 0)
            .Where(n => n > 0).Order();

    /// <summary>Whether a level template places an archetype that only tests register.</summary>
    public static bool UsesTestArchetypes(string template)
    {
        var game = Hexloom.Content.ArchetypeRegistry.CreateDefault();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "Levels", template + ".json")));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("archetype", out var a) && game.Find(a.GetString() ?? "") == null) return true;
        return false;
    }

    /// <summary>Each bonus template with the first main level whose portal leads to it (0 when none does).</summary>
    public static IEnumerable<(string bonus, int viaLevel)> BonusLevels()
    {
        var portals = new Dictionary<string, int>();
        foreach (int n in MainLevels())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "Levels", $"Level_{n}.json")));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                if (o.TryGetProperty("values", out var v) && v.TryGetProperty("bonusLevel", out var b) && b.GetString() is { } name)
                    portals.TryAdd(name, n);
        }
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Repo.Root, "Levels"), "*.json").Order())
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name.StartsWith("Level_", StringComparison.Ordinal)) continue;
            yield return (name, portals.GetValueOrDefault("Levels/" + name));
        }
    }
}
