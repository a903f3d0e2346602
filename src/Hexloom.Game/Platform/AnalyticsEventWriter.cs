using System.Buffers;
using System.Text.Json;

namespace Hexloom.Platform;

/// <summary>
/// Writes one event as one JSON line into a buffer it keeps, so logging an event allocates nothing of its
/// own. Not thread-safe: each thread that writes events has its own.
/// </summary>
public sealed class AnalyticsEventWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly string _run;
    private long _sequence;
    private string _install = "";

    public AnalyticsEventWriter(string run, long firstSequence = 0)
    {
        _run = run;
        _sequence = firstSequence;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true });
    }

    public string Run => _run;

    /// <summary>How many events this writer has numbered.</summary>
    public long Sequence => _sequence;

    /// <summary>The last line written, with its newline.</summary>
    public ReadOnlySpan<byte> Line => _buffer.WrittenSpan;

    public static string ServiceName(AnalyticsService service) => service switch
    {
        AnalyticsService.Product => "product",
        AnalyticsService.Progression => "progression",
        AnalyticsService.Ads => "ads",
        _ => "attribution",
    };

    /// <summary>Writes the event; its id is the run followed by this writer's next number.</summary>
    public ReadOnlySpan<byte> Write(AnalyticsService service, string eventName, ReadOnlySpan<EventProperty> properties, string install, DateTime utcNow)
    {
        Begin(service, eventName, install, utcNow);
        Span<char> digits = stackalloc char[12];
        foreach (var p in properties)
        {
            switch (p.Kind)
            {
                case EventPropertyKind.Integer: _json.WriteNumber(p.Key, p.Number); break;
                case EventPropertyKind.NumberText:
                    p.Number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                    _json.WriteString(p.Key, digits[..n]);
                    break;
                default: _json.WriteString(p.Key, p.TextValue); break;
            }
        }
        return End();
    }

    /// <summary>Writes an event whose properties are all strings (attribution parameters; not a per-frame path).</summary>
    public ReadOnlySpan<byte> Write(AnalyticsService service, string eventName, IEnumerable<KeyValuePair<string, string>> properties, string install, DateTime utcNow)
    {
        Begin(service, eventName, install, utcNow);
        foreach (var (key, value) in properties) _json.WriteString(key, value);
        return End();
    }

    private void Begin(AnalyticsService service, string eventName, string install, DateTime utcNow)
    {
        _install = install;
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        Span<char> id = stackalloc char[_run.Length + 21];
        _run.AsSpan().CopyTo(id);
        id[_run.Length] = '-';
        (++_sequence).TryFormat(id[(_run.Length + 1)..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        _json.WriteString("id"u8, id[..(_run.Length + 1 + n)]);
        _json.WriteString("time"u8, utcNow);
        _json.WriteString("sdk"u8, ServiceName(service));
        _json.WriteString("event"u8, eventName);
        _json.WriteStartObject("props"u8);
    }

    private ReadOnlySpan<byte> End()
    {
        _json.WriteEndObject();
        _json.WriteString("install"u8, _install);
        _json.WriteString("run"u8, _run);
        _json.WriteEndObject();
        _json.Flush();
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);
        return _buffer.WrittenSpan;
    }
}
