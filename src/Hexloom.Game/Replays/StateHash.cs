using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hexloom.Engine;

namespace Hexloom.Replays;

/// <summary>
/// A short fingerprint of where a game stands: level, state, task, coins, progress, the number of live objects
/// and every active object's position to the centimetre. Two runs with the same hash ended in the same place.
/// </summary>
public static class StateHash
{
    private const string CrossPromotionRoot = "XPromoCanvas";

    public static string Compute(World world)
    {
        var text = new StringBuilder(4096);
        var game = GameStartup.Instance;
        var levels = game?.LevelHandler;
        var tasks = levels?.CurrentLevel?.TasksHandler;
        text.Append(CultureInfo.InvariantCulture, $"level={levels?.CurrentLevelNumber};template={levels?.CurrentTemplateNumber};type={levels?.CurrentLevelType};");
        text.Append(CultureInfo.InvariantCulture, $"state={game?.StateHandler?.StateMachine.CurrentState?.GetType().Name};task={tasks?.CurrentTaskIndex};");
        text.Append(CultureInfo.InvariantCulture, $"coins={SavedData.CoinsAmount};max={SavedData.MaxLevelComplete};objects={world.ObjectCount};");
        foreach (var root in world.Roots) Append(text, root);
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(digest.AsSpan(0, 8));
    }

    private static void Append(StringBuilder text, SceneObject obj)
    {
        // The cross-promotion slots come and go with their videos' decoding, which runs at the machine's pace.
        if (!obj.ActiveInHierarchy || obj.Name == CrossPromotionRoot) return;
        var p = obj.Transform.Position;
        text.Append(obj.Name).Append('@')
            .Append(Round(p.X)).Append(',').Append(Round(p.Y)).Append(',').Append(Round(p.Z)).Append(';');
        foreach (var child in obj.Transform.Children) Append(text, child.Owner);
    }

    // To the centimetre; -0 and 0 are the same place.
    private static string Round(float v)
    {
        double r = Math.Round(v * 100.0);
        return (r == 0 ? 0 : r).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A fingerprint of a content folder: every file's relative path and bytes, in name order.</summary>
public static class ContentFingerprint
{
    public static string Compute(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        foreach (var relative in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(relative + "\n"));
            var info = new FileInfo(Path.Combine(root, relative));
            // Only regular files count; a link to a device must not hang the hash.
            if (info.LinkTarget != null || info.Length == 0) continue;
            using var stream = info.OpenRead();
            sha.AppendData(BitConverter.GetBytes(info.Length));
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer)) > 0) sha.AppendData(buffer.AsSpan(0, n));
        }
        return "sha256:" + Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
