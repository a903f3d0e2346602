namespace Hexloom;

/// <summary>The player's "Share anonymous usage data" switch: on unless the stored value is 0.</summary>
public static class AnalyticsConsent
{
    public const string ShareUsageDataKey = "ShareUsageData";

    public static bool IsSharingAllowed => GameStorage.Settings.GetInt(ShareUsageDataKey, 1) != 0;
}
