namespace Hexloom;

/// <summary>Developer shortcuts and keys; off unless the desktop app is started with --dev.</summary>
public static class DevOptions
{
    public static bool Enabled { get; set; }
}
