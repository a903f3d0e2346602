/*
 * Starts the server on a loopback port over a temporary folder and checks, through HTTP, the
 * catalogue it answers and the media files it serves. xUnit creates a new instance of the class
 * for each test and runs InitializeAsync before and DisposeAsync after it, so no folder, port or
 * server is shared between tests. The setup writes the catalogue and media before the server is
 * built, and the tests then reach it through the address in _url.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hexloom.Server;
using Microsoft.AspNetCore.Builder;

namespace Hexloom.Server.Tests;

using Task = System.Threading.Tasks.Task;

public class XPromoEndpointTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hexloom-server-").FullName;
    private WebApplication _app = null!;
    private readonly HttpClient _http = new();
    private string _url = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "media"));
        // Byte i holds i modulo 256, so a slice of the clip shows the offset it was cut from.
        File.WriteAllBytes(Path.Combine(_dir, "media", "clip_1.mp4"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        // Lies beside the media folder, so a 404 for it below cannot be explained by the file not
        // existing.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "not served");
        File.WriteAllText(Path.Combine(_dir, "catalogue.json"), """
            {"nextRequestDatetime": 0, "projects": [{"projectId": "p", "projectName": "P", "creatives": [
              {"creativeId": "c1", "uri": "/media/clip_1.mp4", "priority": 1},
              {"creativeId": "c2", "uri": "https://cdn.example.com/c2.mp4", "priority": 1}]}]}
            """);
        // Port 0 lets the system pick a free port. The chosen one is known only once the server
        // has started, which is why _url is read after StartAsync.
        _app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--catalogue", Path.Combine(_dir, "catalogue.json")]);
        await _app.StartAsync();
        _url = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private Task<HttpResponseMessage> Post(string body, string path = "/api/advice/GetForHardware/") =>
        _http.PostAsync(_url + path, new StringContent(body, Encoding.ASCII, "application/json"));

    [Fact]
    public async Task The_list_answers_the_catalogue_with_media_addresses_on_this_server()
    {
        foreach (var path in new[] { "/api/advice/GetForHardware", "/api/advice/GetForHardware/" })
        {
            var response = await Post("""{"startRevision":0,"projectId":"com.pellow.hexloom","hardwareType":"Linux","hardwareId":"x"}""", path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var creatives = doc.RootElement.GetProperty("projects")[0].GetProperty("creatives");
            // A catalogue address that starts with a slash comes back with this server's address
            // in front, while the absolute one of the second creative comes back unchanged.
            Assert.Equal(_url + "/media/clip_1.mp4", creatives[0].GetProperty("uri").GetString());
            Assert.Equal("https://cdn.example.com/c2.mp4", creatives[1].GetProperty("uri").GetString());
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("not json")).StatusCode);
        // Valid JSON whose root is not an object is refused just like text that does not parse.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("[1]")).StatusCode);
    }

    [Fact]
    public async Task Media_is_served_with_ranges_and_only_from_the_media_folder()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _url + "/media/clip_1.mp4");
        // Both ends of an HTTP range are inclusive, so 100 to 199 asks for 100 bytes.
        request.Headers.Range = new RangeHeaderValue(100, 199);
        var partial = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Enumerable.Range(100, 100).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, (await _http.GetByteArrayAsync(_url + "/media/clip_1.mp4")).Length);

        // An encoded slash keeps "..%2Fsecret.txt" a single path segment, so the client does not
        // fold the dots away before sending.
        foreach (var bad in new[] { "/media/..%2Fsecret.txt", "/media/secret.txt", "/media/..%2Fcatalogue.json", "/media/missing.mp4", "/media/%2E%2E" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_url + bad)).StatusCode);
    }
}
