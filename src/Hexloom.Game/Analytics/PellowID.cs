using Hexloom.Platform;

namespace PellowPlugin;

/// <summary>
/// The installation's identifier: "Pellow_" and the device's identifier, made on first read and kept in the
/// settings store, so it survives restarts and changes only when the settings are cleared.
/// </summary>
public static class PellowID
{
    public const string Key = "PellowID";
    public const string Prefix = "Pellow_";

    public static string Value
    {
        get
        {
            var settings = GameStorage.Settings;
            var stored = settings.GetString(Key);
            if (!string.IsNullOrEmpty(stored)) return stored;
            var made = Prefix + DeviceIdentifier.Get(GameStorage.Folder);
            settings.SetString(Key, made);
            settings.Save();
            return made;
        }
    }
}
