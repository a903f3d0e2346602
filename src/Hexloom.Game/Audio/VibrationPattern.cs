using System.Globalization;
using System.Text;

namespace Hexloom.Haptic;

/// <summary>One vibrator pulse: a start delay and a duration in ms, and a strength 0..255 (null: the device's default).</summary>
public readonly record struct Vibe(long Delay, long Duration, int? Strength = null)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{{0}>{1}:{2}}}", Delay, Duration,
        Strength.HasValue ? Strength.Value.ToString(CultureInfo.InvariantCulture) : "Default");
}

/// <summary>
/// A list of pulses in the vibrator's waveform form: timings [delay, duration, delay, duration, …] and
/// strengths [0, strength or −1, …] (no strengths at all when no pulse has one), with an optional pulse to loop from.
/// </summary>
public sealed class Pattern
{
    private readonly Vibe[] _vibes;

    public Pattern(params Vibe[] vibes)
    {
        _vibes = vibes.ToArray();
        Timings = new long[2 * _vibes.Length];
        for (int i = 0; i < _vibes.Length; i++)
        {
            Timings[2 * i] = Math.Max(0, _vibes[i].Delay);
            Timings[2 * i + 1] = Math.Max(0, _vibes[i].Duration);
        }
        if (_vibes.Any(v => v.Strength.HasValue))
        {
            Strengths = new int[2 * _vibes.Length];
            for (int i = 0; i < _vibes.Length; i++) Strengths[2 * i + 1] = _vibes[i].Strength is { } s ? Math.Clamp(s, 0, 255) : -1;
        }
    }

    public IReadOnlyList<Vibe> Vibes => _vibes;
    public long[] Timings { get; }
    /// <summary>Null when no pulse names a strength.</summary>
    public int[]? Strengths { get; }
    /// <summary>The pulse the pattern repeats from, or null to play once.</summary>
    public int? Loop { get; private set; }

    /// <summary>The waveform's repeat index (into <see cref="Timings"/>), −1 for none.</summary>
    public int RepeatIndex => Loop is { } l ? 2 * l : -1;

    /// <summary>Repeats from pulse <paramref name="index"/> (ignored when out of range).</summary>
    public Pattern LoopAt(int index)
    {
        Loop = index >= 0 && index < _vibes.Length ? index : null;
        return this;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Pattern of ").Append(_vibes.Length.ToString(CultureInfo.InvariantCulture)).Append(" Elements: ").Append('\n');
        for (int i = 0; i < _vibes.Length; i++)
        {
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(_vibes[i].ToString());
            if (Loop == i) sb.Append(" <Looped here");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
