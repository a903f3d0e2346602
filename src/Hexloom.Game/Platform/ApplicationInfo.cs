namespace Hexloom.Platform;

/// <summary>What the build says about the application: its bundle identifier and the maker's name.</summary>
public static class ApplicationInfo
{
    public const string BundleIdentifier = "com.pellow.hexloom";
    public const string CompanyName = "Pellow";
}
