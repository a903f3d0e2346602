using Hexloom.Engine;

namespace Hexloom.Platform;

/// <summary>
/// The process's analytics services. One <see cref="LocalAnalyticsSdk"/> per data folder and collector lives
/// as long as the process (a run of the game), across worlds and scene loads.
/// </summary>
public static class AnalyticsPlatform
{
    private static LocalAnalyticsSdk? _local;
    private static IAnalyticsSdk? _override;

    /// <summary>The services events go to.</summary>
    public static IAnalyticsSdk Sdk => _override ?? (IAnalyticsSdk?)_local ?? Unconfigured;

    /// <summary>The local services, when they are the ones in use.</summary>
    public static LocalAnalyticsSdk? Local => _override == null ? _local : null;

    // Before any data folder is known events have nowhere to go.
    private static readonly LocalAnalyticsSdk Unconfigured = new(null, null);

    /// <summary>
    /// Opens the local services on the data folder and collector, or keeps the open ones when they match.
    /// </summary>
    public static LocalAnalyticsSdk Open(string? dataFolder, Uri? collector, Log? log)
    {
        if (_local != null && _local.DataFolder == dataFolder && _local.Collector == collector) return _local;
        _local?.Dispose();
        _local = new LocalAnalyticsSdk(dataFolder, collector, log);
        return _local;
    }

    /// <summary>Sends what is left (up to <paramref name="timeout"/>) and closes the local services; at the app's end.</summary>
    public static bool Shutdown(TimeSpan timeout)
    {
        if (_local == null) return true;
        bool empty = _local.Flush(timeout);
        _local.Dispose();
        _local = null;
        return empty;
    }

    /// <summary>Replaces the services (tests); null goes back to the local ones.</summary>
    public static void Use(IAnalyticsSdk? sdk) => _override = sdk;
}
