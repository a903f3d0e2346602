using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Hexloom.Engine;

namespace Hexloom.Platform;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// Sends the outbox to the collector on a background task: batches of at most 500 events or 256 KB to
/// <c>POST {collector}/v1/events</c>, removing from the outbox only what the collector acknowledged. While the
/// collector is down it backs off (1 s doubling to 60 s); a batch it refuses as bad is split to find the bad
/// events, which are dropped. It also keeps the outbox within its cap, dropping the oldest events first and
/// reporting how many went as an event of its own.
/// </summary>
public sealed class AnalyticsUploader : IAsyncDisposable, IDisposable
{
    public const int MaxBatchEvents = 500;
    public const int MaxBatchBytes = 256 * 1024;
    public const long DefaultCapBytes = 10L * 1024 * 1024;
    public const string DroppedEventName = "Analytics Events Dropped";

    private static readonly TimeSpan IdleDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    // Lines are sent without their newline, joined by commas inside the wrapper.
    private static readonly byte[] Prefix = "{\"events\":["u8.ToArray();
    private static readonly byte[] Suffix = "]}"u8.ToArray();

    private readonly AnalyticsOutbox _outbox;
    private readonly Uri? _endpoint;
    private readonly HttpClient _http;
    private readonly long _capBytes;
    private readonly Func<string> _install;
    private readonly AnalyticsEventWriter _writer;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();
    private readonly byte[] _readBuffer = new byte[MaxBatchBytes - Prefix.Length - Suffix.Length];
    private readonly List<Range> _lines = new(MaxBatchEvents);
    private readonly Task _loop;
    private int _failures;
    private volatile bool _busy;
    private volatile bool _lastPassOk = true;
    private long _passes;
    private volatile bool _uploadsAllowed = true;
    private bool _down;

    public AnalyticsUploader(AnalyticsOutbox outbox, Uri? collector, string run, Func<string> install,
        HttpMessageHandler? handler = null, long capBytes = DefaultCapBytes)
    {
        _outbox = outbox;
        _endpoint = collector == null ? null : new Uri(collector.AbsoluteUri.TrimEnd('/') + "/v1/events");
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(20);
        _capBytes = capBytes;
        _install = install;
        // Its own numbering: the uploader's events never share an id with the main thread's.
        _writer = new AnalyticsEventWriter(run + "u");
        _loop = Task.Run(() => Loop(_stop.Token));
    }

    public Uri? Endpoint => _endpoint;

    /// <summary>Off: nothing is sent (the player declined sharing); the outbox waits.</summary>
    public bool UploadsAllowed { get => _uploadsAllowed; set => _uploadsAllowed = value; }

    /// <summary>Events acknowledged by the collector since start.</summary>
    public long Acknowledged { get; private set; }

    /// <summary>Asks for a pass now instead of at the next tick.</summary>
    public void Wake()
    {
        try { if (_wake.CurrentCount == 0) _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    /// <summary>
    /// Waits until the outbox is empty, the collector fails to answer, or <paramref name="timeout"/> has
    /// passed; true when empty. A collector that is down costs one attempt, not the whole timeout.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        if (_endpoint == null || !_uploadsAllowed) return _outbox.Length == 0;
        while (DateTime.UtcNow < deadline)
        {
            // Wait for a whole pass that began after this request: one more if one is running now.
            long wanted = (_busy ? 2 : 1) + Interlocked.Read(ref _passes);
            Wake();
            while (Interlocked.Read(ref _passes) < wanted && DateTime.UtcNow < deadline) Thread.Sleep(5);
            if (_outbox.Length == 0) return true;
            if (!_lastPassOk) return false;
        }
        return _outbox.Length == 0;
    }

    /// <summary>Hands the messages the background task wants logged to <paramref name="log"/> (main thread).</summary>
    public void DrainMessages(Log? log)
    {
        while (_messages.TryDequeue(out var m)) log?.Write(m.Level, m.Message);
    }

    private async Task Loop(CancellationToken stop)
    {
        var delay = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(delay, stop).ConfigureAwait(false);
                _busy = true;
                _lastPassOk = false;
                delay = await Pass(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(LogLevel.Warning, $"[Analytics]: outbox: {e.Message}");
                delay = NextBackoff();
            }
            finally
            {
                _busy = false;
                Interlocked.Increment(ref _passes);
            }
        }
    }

    private async Task<TimeSpan> Pass(CancellationToken stop)
    {
        int dropped = _outbox.DropOldest(_capBytes);
        if (dropped > 0)
        {
            Report(LogLevel.Warning, $"[Analytics]: the outbox is over {_capBytes} bytes; dropped the {dropped} oldest events");
            ReadOnlySpan<EventProperty> props = [EventProperty.NumberText("Count", dropped)];
            _outbox.Append(_writer.Write(AnalyticsService.Product, DroppedEventName, props, _install(), DateTime.UtcNow));
        }
        if (_endpoint == null || !_uploadsAllowed)
        {
            _lastPassOk = true;
            return IdleDelay;
        }

        long offset = 0, generation = _outbox.Generation;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                long end = _outbox.ReadLines(offset, _readBuffer, MaxBatchEvents, _lines, out int skipped);
                if (skipped > 0) Report(LogLevel.Warning, $"[Analytics]: dropped {skipped} outbox lines too long to send");
                if (end == offset) break;
                var valid = ValidLines();
                var result = valid.Count == 0 ? SendResult.Acknowledged : await Send(valid, 0, valid.Count, stop).ConfigureAwait(false);
                if (result == SendResult.Failed) return NextBackoff();
                offset = end;
                if (_outbox.Generation != generation) break; // cleared meanwhile
                // Long backlogs are compacted as they go, so a kill resends at most a megabyte.
                if (offset >= 1024 * 1024)
                {
                    _outbox.RemovePrefix(offset, generation);
                    offset = 0;
                }
            }
        }
        finally
        {
            _outbox.RemovePrefix(offset, generation);
        }
        if (_down) Report(LogLevel.Information, $"[Analytics]: the collector at {_endpoint} answers again");
        _down = false;
        _failures = 0;
        _lastPassOk = true;
        return IdleDelay;
    }

    // Lines that are a JSON object; anything else (a damaged outbox) is dropped with a warning.
    private List<Range> ValidLines()
    {
        var valid = new List<Range>(_lines.Count);
        int bad = 0;
        foreach (var r in _lines)
        {
            if (IsJsonObject(_readBuffer.AsSpan()[r])) valid.Add(r);
            else bad++;
        }
        if (bad > 0) Report(LogLevel.Warning, $"[Analytics]: dropped {bad} damaged outbox lines");
        return valid;
    }

    private static bool IsJsonObject(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException) { return false; }
    }

    private enum SendResult { Acknowledged, Rejected, Failed }

    private async Task<SendResult> Send(List<Range> lines, int start, int count, CancellationToken stop)
    {
        var body = new MemoryStream(Prefix.Length + Suffix.Length + count * 256);
        body.Write(Prefix);
        for (int i = start; i < start + count; i++)
        {
            if (i > start) body.WriteByte((byte)',');
            body.Write(_readBuffer.AsSpan()[lines[i]]);
        }
        body.Write(Suffix);
        HttpResponseMessage response;
        try
        {
            using var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            response = await _http.PostAsync(_endpoint, content, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !stop.IsCancellationRequested)
        {
            Down(e.Message);
            return SendResult.Failed;
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                Acknowledged += count;
                return SendResult.Acknowledged;
            }
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity)
            {
                if (count == 1)
                {
                    string why = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
                    Report(LogLevel.Warning, $"[Analytics]: the collector refused an event and it was dropped: {Shorten(why)}");
                    return SendResult.Rejected;
                }
                // Halve until the bad events are found; the good ones still go.
                int half = count / 2;
                var first = await Send(lines, start, half, stop).ConfigureAwait(false);
                if (first == SendResult.Failed) return first;
                var second = await Send(lines, start + half, count - half, stop).ConfigureAwait(false);
                return second == SendResult.Failed ? second : SendResult.Rejected;
            }
            Down($"HTTP {(int)response.StatusCode}");
            return SendResult.Failed;
        }
    }

    private void Down(string why)
    {
        if (!_down) Report(LogLevel.Warning, $"[Analytics]: the collector at {_endpoint} does not answer ({Shorten(why)}); events wait in the outbox");
        _down = true;
    }

    private TimeSpan NextBackoff()
    {
        _failures = Math.Min(_failures + 1, 30);
        double seconds = Math.Min(MaxBackoff.TotalSeconds, Math.Pow(2, _failures - 1));
        // Jitter keeps many games from retrying in step after an outage.
        return TimeSpan.FromSeconds(seconds * (0.75 + Random.Shared.NextDouble() * 0.5));
    }

    private void Report(LogLevel level, string message) => _messages.Enqueue((level, message));

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _http.Dispose();
        _stop.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _http.Dispose();
    }
}
