/*
 * Checks the collector over HTTP: batches posted to /v1/events, the counts from /v1/stats, the
 * messages for bad input, and what the store holds afterwards. Each test case starts its own
 * CollectorServer on a free port with a temporary store; the restart test passes in a folder so
 * that two servers can use it in turn. Event and Batch build the JSON as plain text, which lets
 * the tests make bodies that a serializer would not produce.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Hexloom.Server.Tests;

using Task = System.Threading.Tasks.Task;

public class CollectorTests
{
    /// <summary>
    /// Arguments are pasted in without escaping. The extra text lands after props inside the event
    /// object, so it must start with a comma, as in ,"pad":"xxx".
    /// </summary>
    private static string Event(string id, string name = "Level Started", string time = "2026-12-24T10:00:00.0000000Z", string extra = "") =>
        $$"""{"id":"{{id}}","time":"{{time}}","sdk":"product","event":"{{name}}","props":{"Level":3}{{extra}},"install":"Pellow_ab","run":"r1"}""";

    /// <summary>
    /// Items are joined as they are, so one that is not an event, such as 42, can be placed in a
    /// batch.
    /// </summary>
    private static string Batch(params string[] events) => "{\"events\":[" + string.Join(",", events) + "]}";

    [Fact]
    public async Task A_batch_is_stored_once_and_counted_per_name_and_day()
    {
        await using var server = await CollectorServer.StartAsync();
        // Two events fall on 24 December and one on the 25th, which gives the total of 3 and the
        // day counts of 2 and 1 below.
        var body = Batch(Event("a"), Event("b"), Event("c", "Level Completed", "2026-12-25T01:00:00Z"));
        var first = await server.PostAsync(body);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Contains("\"stored\":3", await first.Content.ReadAsStringAsync());
        // The same batch again (an answer lost on the way back): nothing new.
        var again = await server.PostAsync(body);
        // Events are recognised by id, so a client may repeat a batch without raising the counts.
        Assert.Contains("\"duplicates\":3", await again.Content.ReadAsStringAsync());

        using var http = new HttpClient();
        using var stats = JsonDocument.Parse(await http.GetStringAsync(server.Url + "/v1/stats"));
        var root = stats.RootElement;
        Assert.Equal(3, root.GetProperty("total").GetInt64());
        Assert.Equal(2, root.GetProperty("events").GetProperty("Level Started").GetInt64());
        Assert.Equal(2, root.GetProperty("days").GetProperty("2026-12-24").GetProperty("Level Started").GetInt64());
        Assert.Equal(1, root.GetProperty("days").GetProperty("2026-12-25").GetProperty("Level Completed").GetInt64());
        var stored = server.Store.Events("Level Completed").Single();
        Assert.Equal(("c", "product", "Pellow_ab", "r1"), (stored.Id, stored.Sdk, stored.Install, stored.Run));
        Assert.Equal(3, JsonDocument.Parse(stored.PropsJson).RootElement.GetProperty("Level").GetInt32());
    }

    /// <summary>
    /// Pairs a body with a piece of the error it must cause. Where a row begins with a good event,
    /// that event would remain in the store if the server saved events one by one before checking
    /// the rest.
    /// </summary>
    public static TheoryData<string, string> BadBatches()
    {
        // One more than the limit of 500, with different ids so that none is a duplicate.
        var many = Enumerable.Range(0, 501).Select(i => Event("m" + i)).ToArray();
        // A single event with 300 KiB of padding, so size is the reason for refusal and not the
        // number of events.
        var big = Event("big", extra: ",\"pad\":\"" + new string('x', 300 * 1024) + "\"");
        return new TheoryData<string, string>
        {
            { "{\"events\":[" + Event("ok") + ",", "malformed JSON" },
            { "[]", "\"events\" array" },
            { "{\"events\":{}}", "\"events\" array" },
            { Batch(many), "at most 500 events" },
            { Batch(big), "bytes" },
            { Batch(Event("ok"), Event("")), "no \"id\"" },
            { Batch(Event("ok"), """{"time":"2026-12-24T10:00:00Z","event":"x"}"""), "no \"id\"" },
            { Batch(Event("ok"), Event("n", "")), "no \"event\"" },
            { Batch(Event("ok"), Event("long", new string('n', 101))), "longer than 100" },
            { Batch(Event("ok"), Event("t", time: "yesterday")), "\"time\"" },
            { Batch(Event("ok"), """{"id":"p","time":"2026-12-24T10:00:00Z","event":"x","props":[1]}"""), "\"props\"" },
            { Batch(Event("ok"), "42"), "not an object" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task Bad_input_gets_a_400_with_a_message_and_nothing_of_the_batch_is_stored(string body, string message)
    {
        await using var server = await CollectorServer.StartAsync();
        var response = await server.PostAsync(body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains(message, doc.RootElement.GetProperty("error").GetString());
        // The store must be empty even for rows whose first event was valid: a batch is taken
        // whole or not at all.
        Assert.Empty(server.Store.Events());
    }

    [Fact]
    public async Task A_name_of_exactly_100_characters_and_a_batch_of_exactly_500_events_are_taken()
    {
        await using var server = await CollectorServer.StartAsync();
        // 499 plain events plus one with a 100-character name make 500, so both limits are met
        // from the accepted side in one request.
        var events = Enumerable.Range(0, 499).Select(i => Event("e" + i)).Append(Event("edge", new string('n', 100))).ToArray();
        var response = await server.PostAsync(Batch(events));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(500, server.Store.Events().Count);
    }

    [Fact]
    public async Task The_store_survives_a_restart_of_the_server()
    {
        string folder = Directory.CreateTempSubdirectory("hexloom-collector-").FullName;
        try
        {
            // The inner block ends before the second server starts, so the two do not have the
            // database open together.
            await using (var server = await CollectorServer.StartAsync(folder: folder))
                await server.PostAsync(Batch(Event("kept")));
            await using var again = await CollectorServer.StartAsync(folder: folder);
            // Sending kept again must add nothing, which shows that known ids are read from the
            // file and not just remembered by the running server.
            await again.PostAsync(Batch(Event("kept"), Event("new")));
            Assert.Equal(["kept", "new"], again.Store.Events().Select(e => e.Id).Order().ToArray());
        }
        finally
        {
            // The second server is disposed when the try block ends, so the folder is free by now.
            // CollectorServer leaves a folder passed in by the caller, hence the delete here.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
