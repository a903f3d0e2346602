/*
 * Starts the server on a free loopback port without a catalogue or database argument and checks
 * that /health answers 200 with the exact body ok.
 */
using System.Net;
using Hexloom.Server;

namespace Hexloom.Server.Tests;

using Task = System.Threading.Tasks.Task;

public class HealthTests
{
    [Fact]
    public async Task Server_answers_on_a_loopback_port()
    {
        await using var app = ServerHost.Build(["--urls", "http://127.0.0.1:0"]);
        await app.StartAsync();
        string url = app.Urls.First();
        using var http = new HttpClient();
        var response = await http.GetAsync(url + "/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }
}
