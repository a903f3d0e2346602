using System.Security.Cryptography;
using System.Text;
using Hexloom.Engine.Storage;

namespace Hexloom.Platform;

/// <summary>
/// The device's unique identifier for this app. The desktop has none meant for apps, so it is derived: a
/// SHA-256 of the machine id, the user and an app-specific salt, as hex. Stable per machine and user, it
/// reveals neither, and other apps deriving their own get unrelated values.
/// </summary>
public static class DeviceIdentifier
{
    public const string FallbackFileName = "device-id";
    private const string Salt = "Hexloom/device-id/v1";
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The identifier (64 lower-case hex digits).</summary>
    public static string Get(DataFolder? folder) => Derive(MachineId(folder), Environment.UserName);

    public static string Derive(string machineId, string user)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{Salt}\n{machineId}\n{user}"));
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The system's machine id, else a random one kept in the data folder (else one for this run).</summary>
    public static string MachineId(DataFolder? folder, IEnumerable<string>? machineIdFiles = null)
    {
        foreach (var path in machineIdFiles ?? MachineIdFiles)
        {
            var id = ReadShort(path);
            if (!string.IsNullOrEmpty(id)) return id;
        }
        if (folder == null) return Guid.NewGuid().ToString("N");
        string file = folder.GetFilePath(FallbackFileName);
        var kept = ReadShort(file);
        if (!string.IsNullOrEmpty(kept)) return kept;
        string made = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(file, made); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return made;
    }

    private static string? ReadShort(string path)
    {
        // Never a FIFO or a device: those would block the read or never end.
        return SafeFile.TryReadText(path, 1024, out _, out _)?.Trim();
    }
}
