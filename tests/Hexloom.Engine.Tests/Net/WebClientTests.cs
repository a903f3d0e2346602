/*
 * Exercises the engine's web access: which addresses may be fetched, JSON posts, file downloads,
 * opening links and naming the device language. Network tests script an answer on the local
 * server, call the client with a byte limit and sometimes a timeout, and inspect the result.
 * Failures come back as result values, so the tests assert on flags and error text and do not
 * expect exceptions. xUnit creates a new instance per test case, which gives each its own server,
 * client and temporary folder, all removed in Dispose.
 */
using System.Text;
using Hexloom.Engine.Net;
using Hexloom.Tests.Support;

namespace Hexloom.Engine.Tests.Net;

public class WebClientTests : IDisposable
{
    private readonly ScriptedHttpServer _server = new();
    private readonly WebClient _client = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("hexloom-net-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Plain http passes only for loopback hosts, in name, IPv4 or IPv6 form. Other schemes,
    /// addresses with user info, relative paths and empty text all parse to null.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a.mp4", true)]
    [InlineData("http://127.0.0.1:5080/media/a.mp4", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]:80/x", true)]
    [InlineData("http://example.com/a.mp4", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/a.mp4", false)]
    [InlineData("data:text/plain,hello", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("/media/a.mp4", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_http_is_fetched(string address, bool fetched) =>
        Assert.Equal(fetched, WebAddress.ParseFetchable(address) != null);

    [Fact]
    public async Task Post_sends_ascii_json_and_reads_the_answer_whatever_its_status()
    {
        // An error status is still an answer: IsNetworkError stays false and the body is readable,
        // so callers must check StatusCode themselves.
        _server.Answer("/list", "{\"ok\":true}", status: 500);
        var r = await _client.PostJson(new Uri(_server.BaseUrl + "/list"), "{\"a\":1}", 1024);
        Assert.False(r.IsNetworkError);
        Assert.Equal(500, r.StatusCode);
        Assert.Equal("{\"ok\":true}", r.Body);
    }

    [Fact]
    public async Task Post_failures_are_network_errors_within_their_limits()
    {
        // 5000 bytes against the limit of 1024 passed below, so the post fails although the server
        // behaves correctly.
        _server.Answer("/big", new string('x', 5000));
        _server.Answer("/liar", Encoding.ASCII.GetBytes(new string('x', 5000)), contentLength: 100);
        _server.NeverAnswer("/silent");

        Assert.True((await _client.PostJson(new Uri(_server.BaseUrl + "/big"), "{}", 1024)).IsNetworkError);
        var started = DateTime.UtcNow;
        // The server accepts this request and stays silent, so only the 300 ms timeout can end the
        // call.
        var silent = await _client.PostJson(new Uri(_server.BaseUrl + "/silent"), "{}", 1024, TimeSpan.FromMilliseconds(300));
        Assert.True(silent.IsNetworkError);
        Assert.Contains("no answer", silent.Error);
        // Far above the 300 ms limit to tolerate a slow machine, yet low enough to show that the
        // given timeout was applied.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        Assert.True((await _client.PostJson(new Uri("http://example.com/x"), "{}", 1024)).IsNetworkError);
        Assert.DoesNotContain("/x", _server.Requests);
    }

    [Fact]
    public async Task Download_replaces_the_target_only_when_complete()
    {
        var target = Path.Combine(_dir, "vid_a.mp4");
        // An existing file with known content shows whether a failed download touched the target.
        File.WriteAllText(target, "old");
        // The cast wraps after 255, giving a repeating byte pattern in which lost or shifted data
        // would usually show.
        var video = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        // Promises 3000 bytes and closes after 1000.
        _server.Answer("/truncated", video, contentType: "video/mp4", contentLength: video.Length, sendBytes: 1000);
        _server.Answer("/huge", video, contentType: "video/mp4");
        _server.Answer("/missing", Array.Empty<byte>(), status: 404);
        _server.NeverAnswer("/silent");
        _server.Answer("/good", video, contentType: "video/mp4");

        Assert.False((await _client.Download(new Uri(_server.BaseUrl + "/truncated"), target, 10_000)).Succeeded);
        // The answer itself is complete; its 3000 bytes exceed the limit of 2000.
        Assert.False((await _client.Download(new Uri(_server.BaseUrl + "/huge"), target, 2000)).Succeeded);
        Assert.False((await _client.Download(new Uri(_server.BaseUrl + "/missing"), target, 10_000)).Succeeded);
        Assert.False((await _client.Download(new Uri(_server.BaseUrl + "/silent"), target, 10_000, TimeSpan.FromMilliseconds(300))).Succeeded);
        Assert.False((await _client.Download(new Uri("file:///etc/hostname"), target, 10_000)).Succeeded);
        // After five different failures the old content must be intact, and the folder must hold
        // nothing else, so partial data is cleaned up too.
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["vid_a.mp4"], Directory.GetFiles(_dir).Select(Path.GetFileName));

        var ok = await _client.Download(new Uri(_server.BaseUrl + "/good"), target, 10_000);
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal(video, File.ReadAllBytes(target));
        // Success must not leave a second file beside the target either.
        Assert.Equal(["vid_a.mp4"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Only_https_links_reach_the_desktop_opener()
    {
        // With a program that does not exist, no browser can start during the test.
        var opener = new DesktopUrlOpener { Program = "/nonexistent/opener" };
        Assert.False(opener.Open(new Uri("http://example.com/"), out var refused));
        Assert.Contains("only https", refused);
        // An https link passes the scheme check and fails only at starting the program, so the
        // error names the program and not the scheme.
        Assert.False(opener.Open(new Uri("https://example.com/"), out var missing));
        Assert.Contains("/nonexistent/opener", missing);
    }

    /// <summary>
    /// The language part decides and the encoding suffix is ignored. The "C" locale counts as
    /// English; an unlisted language or null gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("en_GB", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Language_names_come_from_the_locale(string? locale, string name) => Assert.Equal(name, DeviceInfo.LanguageFromLocale(locale));
}
