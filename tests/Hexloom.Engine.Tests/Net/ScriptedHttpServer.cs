/*
 * Plays an HTTP server for client tests, with full control over what goes on the wire. The
 * constructor binds a port and starts an accept loop, which hands each connection to its own task.
 * That task reads one request, records its path, runs the handler registered for the path or
 * answers 404, and closes the connection. Tests register answers first, then send requests to
 * BaseUrl, and dispose the server to end the loop and any handler still waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hexloom.Tests.Support;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// A raw HTTP/1.1 server on a loopback port whose answers are scripted byte for byte per path, so a test can
/// play a server that lies about lengths, sends too much, or never answers.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the exact, case-sensitive target of the request line, so a query string is part of
    /// the key.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];

    public ScriptedHttpServer()
    {
        // Has to come before the port is read, since the real number is known only once the
        // listener is bound.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Returns a copy taken under the lock, because connection tasks may add paths while a test
    /// looks at the list.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>Answers <paramref name="path"/> with a status, a body and, unless given, a matching Content-Length.</summary>
    public void Answer(string path, byte[] body, int status = 200, string contentType = "application/json", long? contentLength = null, int sendBytes = -1)
    {
        _routes[path] = async (s, ct) =>
        {
            // contentLength changes only the header and sendBytes only the body. Announcing 3000
            // and sending 1000 gives a truncated answer.
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            await s.WriteAsync(body.AsMemory(0, sendBytes < 0 ? body.Length : sendBytes), ct);
        };
    }

    public void Answer(string path, string body, int status = 200) => Answer(path, Encoding.UTF8.GetBytes(body), status);

    /// <summary>Accepts the request and then says nothing until the client gives up.</summary>
    public void NeverAnswer(string path) => _routes[path] = (_, ct) => Task.Delay(Timeout.Infinite, ct);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that never gets its answer does not hold up the next
            // one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closing the connection on every way out is what ends a short body for the client.
        using var _ = client;
        try
        {
            var s = client.GetStream();
            // The body is read but dropped: closing a socket with unread input can reset it and
            // lose the answer.
            var (path, _) = await ReadRequest(s);
            lock (_requests) _requests.Add(path);
            if (_routes.TryGetValue(path, out var handler)) await handler(s, _stop.Token);
            else await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 X\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token);
            await s.FlushAsync(_stop.Token);
        }
        catch (Exception) { }
    }

    private static async Task<(string path, byte[] body)> ReadRequest(NetworkStream s)
    {
        var header = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so no byte of the body is consumed with
        // the header.
        while (!(header.Count >= 4 && header[^4] == '\r' && header[^3] == '\n' && header[^2] == '\r' && header[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) break;
            header.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(header.ToArray()).Split("\r\n");
        // "POST /list HTTP/1.1" gives "/list"; a line without a second word gives an empty path.
        var path = lines[0].Split(' ').ElementAtOrDefault(1) ?? "";
        int length = 0;
        foreach (var l in lines)
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
        var body = new byte[length];
        int got = 0;
        while (got < length) { int n = await s.ReadAsync(body.AsMemory(got)); if (n == 0) break; got += n; }
        return (path, body);
    }

    public void Dispose()
    {
        // Also cancels the endless delay behind NeverAnswer.
        _stop.Cancel();
        _listener.Stop();
    }
}
