namespace Hexloom.Engine;

/// <summary>CPU time of the process's threads, split into the calling thread, the software renderer's raster threads and the rest.</summary>
public readonly record struct ThreadCpuSample(double MainSeconds, double RasterSeconds, double OtherSeconds, int RasterThreads)
{
    public static ThreadCpuSample operator -(ThreadCpuSample a, ThreadCpuSample b) =>
        new(a.MainSeconds - b.MainSeconds, a.RasterSeconds - b.RasterSeconds, a.OtherSeconds - b.OtherSeconds, Math.Max(a.RasterThreads, b.RasterThreads));
}

/// <summary>
/// Per-thread CPU time read from /proc/self/task (Linux): scheduler nanoseconds where the kernel keeps them, else
/// the 10 ms ticks of each thread's stat. Load on the machine changes wall time far more than this.
/// </summary>
public static class ThreadCpu
{
    /// <summary>Threads whose name starts with this draw pixels for Mesa's software renderer.</summary>
    public const string RasterThreadPrefix = "llvmpipe";

    /// <summary>The kernel's id of the calling thread; -1 where /proc is not there.</summary>
    public static int CurrentThreadId()
    {
        try
        {
            // "/proc/thread-self" links to "<pid>/task/<tid>".
            var target = new DirectoryInfo("/proc/thread-self").LinkTarget;
            return target != null && int.TryParse(Path.GetFileName(target), out int tid) ? tid : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The times now, the thread <paramref name="mainThreadId"/> counted as the main one; null without /proc.</summary>
    public static ThreadCpuSample? Take(int mainThreadId)
    {
        if (!Directory.Exists("/proc/self/task")) return null;
        double main = 0, raster = 0, other = 0;
        int rasterThreads = 0;
        string[] tasks;
        try { tasks = Directory.GetDirectories("/proc/self/task"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var dir in tasks)
        {
            // A thread may end between the listing and the read: it then simply does not count.
            try
            {
                double seconds = Seconds(dir);
                if (int.TryParse(Path.GetFileName(dir), out int tid) && tid == mainThreadId) main += seconds;
                else if (File.ReadAllText(Path.Combine(dir, "comm")).StartsWith(RasterThreadPrefix, StringComparison.Ordinal)) { raster += seconds; rasterThreads++; }
                else other += seconds;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return new ThreadCpuSample(main, raster, other, rasterThreads);
    }

    private static double Seconds(string taskDir)
    {
        var sched = File.ReadAllText(Path.Combine(taskDir, "schedstat"));
        int space = sched.IndexOf(' ');
        if (space > 0 && long.TryParse(sched.AsSpan(0, space), out long ns) && ns > 0) return ns * 1e-9;
        // stat: "tid (name) state ..." with utime and stime the 14th and 15th fields; the name may hold spaces.
        var stat = File.ReadAllText(Path.Combine(taskDir, "stat"));
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
