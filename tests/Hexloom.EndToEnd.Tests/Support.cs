using System.Reflection;
using System.Text.Json;
using Hexloom.Autoplay;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

// The game keeps process-wide instances and progress; plays must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Hexloom.EndToEnd.Tests;

/// <summary>What the game can do yet; a test that needs a missing piece is skipped and says which.</summary>
public static class Missing
{
    private static readonly Assembly Game = typeof(GameStartup).Assembly;

    /// <summary>Strokes cut once the launched stroke carries its slicing trigger.</summary>
    public static readonly string? Cutting = Game.GetType("Hexloom.Drawing.SplineMeshCollider") == null
        ? "needs cutting: a launched stroke is still the stand-in that cuts nothing (no SplineMeshCollider), so no barrier, chain or enemy can be cut"
        : null;

    /// <summary>Bonus levels are played once their state does something on entering.</summary>
    public static readonly string? BonusLevels =
        typeof(Hexloom.StateMachine.BonusLevelState).GetMethod("Enter", BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly) == null
            ? "needs the bonus level state: BonusLevelState is still a stand-in that never starts a bonus level's tasks"
            : null;

    public static string? Both(string? a, string? b) => a == null ? b : b == null ? a : a + "; " + b;

    /// <summary>Archetypes that only tests can reach: no stroke or walk completes them.</summary>
    public static readonly string[] StandIns = ["TestGoal"];

    public const string StandInReason =
        "needs real encounters: the level still holds a stand-in goal (TestGoal) that only a test can reach";
}

public sealed class NeedsCuttingFactAttribute : FactAttribute
{
    public NeedsCuttingFactAttribute() => Skip = Missing.Cutting;
}

public sealed class NeedsCuttingTheoryAttribute : TheoryAttribute
{
    public NeedsCuttingTheoryAttribute() => Skip = Missing.Cutting;
}

/// <summary>Levels whose encounters are real: skipped while strokes do not cut, or while there are none yet.</summary>
public sealed class PlayableLevelsTheoryAttribute : TheoryAttribute
{
    public PlayableLevelsTheoryAttribute(bool bonus)
    {
        bool any = bonus ? Content.BonusLevels(standIns: false).Any() : Content.MainLevels(standIns: false).Any();
        Skip = Missing.Both(bonus ? Missing.Both(Missing.Cutting, Missing.BonusLevels) : Missing.Cutting,
            any ? null : Missing.StandInReason + " (every level is)");
    }
}

/// <summary>A fresh data folder for one test, and the class-wide game state forgotten afterwards.</summary>
public sealed class PlayFixture : IDisposable
{
    public string DataPath { get; } = Directory.CreateTempSubdirectory("hexloom-e2e-").FullName;
    public CaptureLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public AutoPlayResult Play(int level, AutoPlayMode mode, ContentLoader? content = null, float limit = AutoPlayer.DefaultTimeLimit) =>
        AutoplaySession.PlayHeadless(level, mode, DataPath, content ?? Content.Repo, limit, Log);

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
        var root = Directory.CreateTempSubdirectory("hexloom-e2e-content-").FullName;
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

    /// <summary>The numbers of the main level templates, Level_1 … Level_N.</summary>
    public static IEnumerable<int> MainLevels() =>
        Directory.EnumerateFiles(Path.Combine(Repo.Root, "Levels"), "Level_*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["Level_".Length..], out var n) ? n : 0)
            .Where(n => n > 0).Order();

    public static IEnumerable<int> MainLevels(bool standIns) => MainLevels().Where(n => UsesStandIns($"Level_{n}") == standIns);

    public static IEnumerable<(string bonus, int viaLevel)> BonusLevels(bool standIns) =>
        BonusLevels().Where(b => (UsesStandIns(b.bonus) || (b.viaLevel > 0 && UsesStandIns($"Level_{b.viaLevel}"))) == standIns);

    /// <summary>Whether a level template places any stand-in archetype.</summary>
    public static bool UsesStandIns(string template)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "Levels", template + ".json")));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("archetype", out var a) && Missing.StandIns.Contains(a.GetString())) return true;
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
