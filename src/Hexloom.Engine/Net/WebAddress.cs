using System.Net;

namespace Hexloom.Engine.Net;

/// <summary>
/// Which addresses the game will fetch or open. Data from the network can name an address but never a scheme
/// the game did not choose: fetches are https, or plain http only to this machine (a developer's server).
/// </summary>
public static class WebAddress
{
    /// <summary>An absolute https address, or http to a loopback host; null for anything else (file:, ftp:, data:, relative).</summary>
    public static Uri? ParseFetchable(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        return IsFetchable(uri) ? uri : null;
    }

    public static bool IsFetchable(Uri uri)
    {
        if (!uri.IsAbsoluteUri || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    /// <summary>An absolute https address (what a store link must be before it is handed to the desktop).</summary>
    public static Uri? ParseHttps(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 4096) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo) ? uri : null;
    }

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
