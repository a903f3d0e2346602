namespace Hexloom;

/// <summary>The installation's identifier: "Pellow_" and the device's id, built once and kept in the settings store.</summary>
public static class PellowID
{
    public const string Key = StoredSettingsKeys.PellowID;

    public static string Value
    {
        get
        {
            var stored = GameStorage.Settings.GetString(Key);
            if (stored.Length > 0) return stored;
            var value = "Pellow_" + DeviceUniqueIdentifier();
            GameStorage.Settings.SetString(Key, value);
            return value;
        }
    }

    /// <summary>The machine's id where the system keeps one, else a fresh random one (kept through the stored value).</summary>
    private static string DeviceUniqueIdentifier()
    {
        try
        {
            const string machineId = "/etc/machine-id";
            if (File.Exists(machineId))
            {
                var id = File.ReadAllText(machineId).Trim();
                // Hashed with the app's name, so the raw machine id never leaves the machine.
                if (id.Length > 0)
                    return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("Hexloom:" + id)))[..32];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Guid.NewGuid().ToString("N");
    }
}
