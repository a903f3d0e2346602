using System.Net.Http.Headers;
using System.Text;

namespace Hexloom.Engine.Net;

/// <summary>The outcome of one request: the status code, whether it failed before an answer arrived, and the answer's text.</summary>
public sealed record HttpResult(long StatusCode, bool IsNetworkError, string Body, string? Error = null)
{
    public static HttpResult Failed(string error) => new(0, true, "", error);
}

/// <summary>The outcome of one download: the file is in place only when <see cref="Succeeded"/>.</summary>
public sealed record DownloadResult(bool Succeeded, long Bytes, string? Error = null);

/// <summary>
/// HTTP for the game: a JSON POST with a text answer, a download to a path, reachability and URL opening.
/// Every call has a timeout and a size cap; calls return tasks whose results the main loop picks up (nothing
/// here touches the world). Addresses are checked with <see cref="WebAddress"/> before anything is sent.
/// </summary>
public sealed class WebClient : IDisposable
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultDownloadTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;

    public WebClient(Log? log = null)
    {
        Log = log;
        var handler = new SocketsHttpHandler
        {
            // Redirects would let an answer send us to an address we did not check.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Hexloom/1.0");
    }

    public Log? Log { get; }

    /// <summary>Whether the device has a network at all.</summary>
    public IReachability Reachability { get; set; } = new SystemReachability();

    /// <summary>Hands https addresses to the desktop.</summary>
    public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>The world's client, made on first use.</summary>
    public static WebClient Of(World world)
    {
        var client = world.GetService<WebClient>();
        if (client == null)
        {
            client = new WebClient(world.Log);
            world.SetService(client);
        }
        return client;
    }

    /// <summary>
    /// POSTs <paramref name="json"/> (sent as ASCII, "Content-Type: application/json") and reads the answer's text.
    /// A refused address, a timeout, a broken connection or an answer over <paramref name="maxResponseBytes"/>
    /// gives a network error; any status code with a body within the cap is an answer.
    /// </summary>
    public async Task<HttpResult> PostJson(Uri url, string json, long maxResponseBytes, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!WebAddress.IsFetchable(url)) return HttpResult.Failed($"refused address '{url}'");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout ?? DefaultRequestTimeout);
        try
        {
            using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(json));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is long declared && declared > maxResponseBytes)
                return HttpResult.Failed($"answer of {declared} bytes is over the {maxResponseBytes}-byte cap");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxResponseBytes) return HttpResult.Failed($"answer is over the {maxResponseBytes}-byte cap");
                buffer.Write(chunk, 0, read);
            }
            return new HttpResult((long)response.StatusCode, false, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.Failed($"no answer within {(timeout ?? DefaultRequestTimeout).TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return HttpResult.Failed(e.Message);
        }
    }

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="path"/>: into a temporary file beside it, renamed over
    /// the target only when the whole answer (a 200 whose length matches what was announced, within the cap)
    /// has arrived. On any failure the target is left as it was and the temporary file is removed.
    /// </summary>
    public async Task<DownloadResult> Download(Uri url, string path, long maxBytes, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!WebAddress.IsFetchable(url)) return new DownloadResult(false, 0, $"refused address '{url}'");
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout ?? DefaultDownloadTimeout);
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if ((int)response.StatusCode != 200) return new DownloadResult(false, 0, $"status {(int)response.StatusCode}");
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) return new DownloadResult(false, 0, $"{declared} bytes is over the {maxBytes}-byte cap");
            long total = 0;
            Directory.CreateDirectory(dir);
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var chunk = new byte[64 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (total > maxBytes) return Fail(temp, $"over the {maxBytes}-byte cap");
                    await file.WriteAsync(chunk.AsMemory(0, read), cts.Token).ConfigureAwait(false);
                }
                await file.FlushAsync(cts.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            if (declared is long d && d != total) return Fail(temp, $"truncated: {total} of {d} bytes");
            if (total == 0) return Fail(temp, "empty answer");
            File.Move(temp, full, overwrite: true);
            return new DownloadResult(true, total);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Fail(temp, $"not complete within {(timeout ?? DefaultDownloadTimeout).TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException)
        {
            return Fail(temp, e.Message);
        }
    }

    private static DownloadResult Fail(string temp, string error)
    {
        try { if (File.Exists(temp)) File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new DownloadResult(false, 0, error);
    }

    public void Dispose() => _http.Dispose();
}
