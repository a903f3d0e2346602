using System.Globalization;

namespace Hexloom.Platform;

/// <summary>
/// How the local ad network behaves: its fill rate, how often loads and shows fail, how long a load takes, and
/// the seed of its random source. <see cref="Offline"/> is a device without network: every load fails.
/// </summary>
public sealed record AdNetworkSpec
{
    public const string Usage = "--ads wants 'off' or a comma list of fill=0..1, load-fail=0..1, show-fail=0..1, latency=SECONDS (0..30), seed=N; e.g. fill=0.7,load-fail=0.2,show-fail=0.1,latency=0.8,seed=42";

    public bool Offline { get; init; }
    /// <summary>Share of loads that get an ad (the others fail with "no fill").</summary>
    public double Fill { get; init; } = 1.0;
    /// <summary>Share of loads that fail with a network error before any fill is tried.</summary>
    public double LoadFail { get; init; }
    /// <summary>Share of shows that fail to display.</summary>
    public double ShowFail { get; init; }
    /// <summary>Real seconds a load takes.</summary>
    public double Latency { get; init; } = 0.5;
    public int Seed { get; init; } = 1;

    /// <summary>The all-filling network of normal play.</summary>
    public static AdNetworkSpec Default { get; } = new();

    /// <summary>The settings of a --ads SPEC, or null with an error for anything malformed or out of range.</summary>
    public static AdNetworkSpec? Parse(string text, out string? error)
    {
        error = null;
        text = text.Trim();
        if (text == "off") return new AdNetworkSpec { Offline = true };
        var spec = new AdNetworkSpec();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split(','))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part.Trim() : part[..eq].Trim();
            string value = eq < 0 ? "" : part[(eq + 1)..].Trim();
            if (eq < 0 || key.Length == 0 || value.Length == 0 || !seen.Add(key)) { error = $"'{part}' is not KEY=VALUE (or repeats a key)"; return null; }
            switch (key)
            {
                case "fill": if (!Share(value, out var f)) return Bad(key, value, out error); spec = spec with { Fill = f }; break;
                case "load-fail": if (!Share(value, out var lf)) return Bad(key, value, out error); spec = spec with { LoadFail = lf }; break;
                case "show-fail": if (!Share(value, out var sf)) return Bad(key, value, out error); spec = spec with { ShowFail = sf }; break;
                case "latency":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var l) || !double.IsFinite(l) || l < 0 || l > 30) return Bad(key, value, out error);
                    spec = spec with { Latency = l };
                    break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return Bad(key, value, out error);
                    spec = spec with { Seed = s };
                    break;
                default: error = $"unknown key '{key}'"; return null;
            }
        }
        return spec;
    }

    private static bool Share(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v >= 0 && v <= 1;

    private static AdNetworkSpec? Bad(string key, string value, out string error)
    {
        error = $"{key}={value} is out of range";
        return null;
    }

    /// <summary>The settings a new local network takes unless a world is given its own (set by the command line).</summary>
    public static AdNetworkSpec Current { get; set; } = Default;
}
