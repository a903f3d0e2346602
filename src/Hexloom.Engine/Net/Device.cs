using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Hexloom.Engine.Net;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>Reachable when some interface other than loopback is up.</summary>
public sealed class SystemReachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}

public interface IUrlOpener
{
    /// <summary>Asks the desktop to open the address; false (with the reason) when it could not be handed over.</summary>
    bool Open(Uri url, out string? error);
}

/// <summary>Opens addresses with the desktop's handler (<c>xdg-open</c> here), the address passed as one argument, no shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public string Program { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(Uri url, out string? error)
    {
        error = null;
        if (WebAddress.ParseHttps(url.AbsoluteUri) == null) { error = $"only https addresses are opened, not '{url}'"; return false; }
        try
        {
            var start = new ProcessStartInfo(Program) { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
            using var process = Process.Start(start);
            if (process == null) { error = $"{Program} did not start"; return false; }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"{Program}: {e.Message}";
            return false;
        }
    }
}

/// <summary>Facts about this machine that reports carry.</summary>
public static class DeviceInfo
{
    /// <summary>The first IPv4 address of an interface that is up and not loopback; "0.0.0.0" when there is none.</summary>
    public static string LocalIPv4()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException) { }
        return "0.0.0.0";
    }

    /// <summary>The running platform's name as the desktop reports it ("Linux", "Windows", "OSX").</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : Environment.OSVersion.Platform.ToString();

    /// <summary>A stable identifier of this machine: the systemd machine id, else one derived from the host name.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try
                {
                    if (File.Exists(path))
                    {
                        var id = File.ReadAllText(path).Trim();
                        if (id.Length is > 0 and <= 64) return id;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName));
            return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
        }
    }

    /// <summary>The machine's model: the board name the kernel reports, else the architecture.</summary>
    public static string Model
    {
        get
        {
            try
            {
                const string path = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(path))
                {
                    var name = File.ReadAllText(path).Trim();
                    if (name.Length is > 0 and <= 128) return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
        }
    }

    /// <summary>The system language's English name, from the locale variables (LC_ALL, LC_MESSAGES, LANG); "Unknown" when unset.</summary>
    public static string LanguageName => LanguageFromLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
        : Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } m ? m : Environment.GetEnvironmentVariable("LANG"));

    internal static string LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" or "C.UTF-8") return locale is null or "" ? "Unknown" : "English";
        string code = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return code switch
        {
            "en" => "English", "de" => "German", "fr" => "French", "es" => "Spanish", "it" => "Italian", "pt" => "Portuguese",
            "ru" => "Russian", "uk" => "Ukrainian", "pl" => "Polish", "nl" => "Dutch", "sv" => "Swedish", "no" or "nb" or "nn" => "Norwegian",
            "da" => "Danish", "fi" => "Finnish", "cs" => "Czech", "sk" => "Slovak", "hu" => "Hungarian", "ro" => "Romanian", "bg" => "Bulgarian",
            "el" => "Greek", "tr" => "Turkish", "ar" => "Arabic", "he" => "Hebrew", "ja" => "Japanese", "ko" => "Korean", "zh" => "Chinese",
            "th" => "Thai", "vi" => "Vietnamese", "id" => "Indonesian", "hi" => "Hindi", "ca" => "Catalan", "eu" => "Basque", "is" => "Icelandic",
            "lt" => "Lithuanian", "lv" => "Latvian", "et" => "Estonian", "sr" => "SerboCroatian", "hr" => "SerboCroatian", "sl" => "Slovenian",
            "be" => "Belarusian", "af" => "Afrikaans", "fo" => "Faroese",
            _ => "Unknown",
        };
    }
}
