/*
 * Runs the XPromo client, through XPromoRig, against the real server started inside the test
 * process, and against a ScriptedHttpServer whose answers are wrong on purpose. xUnit makes a new
 * instance for each test case, so InitializeAsync gives it a server folder, catalogue and port of
 * its own, and DisposeAsync removes them. Tests move time by adding to rig.Now, call RunCycle,
 * then check the slots, the log, the data folder and the cache file. To change what the server
 * offers, a test rewrites the catalogue with WriteCatalogue while the server is running.
 */
using System.Text;
using System.Text.Json.Nodes;
using Hexloom.Server;
using Hexloom.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace Hexloom.Game.Tests.XPromo;

using Task = System.Threading.Tasks.Task;

/// <summary>The client and the cache against the real server on a loopback port, and against servers that misbehave.</summary>
public class XPromoServerTests : IAsyncLifetime
{
    /// <summary>
    /// Made when the instance is constructed, so it exists before InitializeAsync fills it.
    /// </summary>
    private readonly string _serverDir = Directory.CreateTempSubdirectory("hexloom-catalogue-").FullName;
    private WebApplication _app = null!;
    private string _url = "";

    private string CataloguePath => Path.Combine(_serverDir, "catalogue.json");
    /// <summary>
    /// The repository's own sample videos. Tests copy from here and compare downloaded bytes with
    /// them, but write to the copies under _serverDir.
    /// </summary>
    private static readonly string SampleMedia = Path.Combine(GameFixture.RepoContent.Root, "..", "src", "Hexloom.Server", "sample", "media");

    /// <summary>
    /// The folder must be complete before the server is built. It is told the catalogue's path
    /// alone, so the media folder has to lie beside that file.
    /// </summary>
    public async Task InitializeAsync()
    {
        var media = Directory.CreateDirectory(Path.Combine(_serverDir, "media")).FullName;
        foreach (var f in Directory.GetFiles(SampleMedia, "*.mp4")) File.Copy(f, Path.Combine(media, Path.GetFileName(f)));
        // A different video under a new name, for a creative whose address changes.
        File.Copy(Path.Combine(media, "paper_glide_s2.mp4"), Path.Combine(media, "changed.mp4"));
        File.Copy(Path.Combine(GameFixture.RepoContent.Root, "..", "src", "Hexloom.Server", "sample", "catalogue.json"), CataloguePath);
        // Port 0 lets the system pick a free port, so test runs side by side do not collide.
        _app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--catalogue", CataloguePath]);
        await _app.StartAsync();
        // The port that was picked is known after StartAsync, so the address cannot be read
        // earlier.
        _url = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // The server goes first: files it still holds open could make the folder impossible to
        // delete.
        await _app.DisposeAsync();
        Directory.Delete(_serverDir, true);
    }

    /// <summary>Writes the catalogue: projects as "projectId=creativeId@media,creativeId@media;..." (media "-" for a missing file).</summary>
    private void WriteCatalogue(string spec, long nextRequest = 0)
    {
        // For example "keep=k@orbit_hop_s1,missing@nothing_here" gives one project, keep, with
        // creatives k and missing at /media/orbit_hop_s1.mp4 and /media/nothing_here.mp4. A
        // missing file has no special handling: a name without an mp4 in the media folder is
        // enough.
        var projects = new JsonArray();
        foreach (var p in spec.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (id, creatives) = (p.Split('=')[0], p.Split('=')[1]);
            var list = new JsonArray();
            foreach (var c in creatives.Split(','))
                list.Add(new JsonObject { ["creativeId"] = c.Split('@')[0], ["uri"] = "/media/" + c.Split('@')[1] + ".mp4", ["priority"] = 1, ["ipm"] = 1 });
            projects.Add(new JsonObject { ["projectId"] = id, ["projectName"] = id, ["creatives"] = list });
        }
        File.WriteAllText(CataloguePath, new JsonObject { ["nextRequestDatetime"] = nextRequest, ["projects"] = projects }.ToJsonString());
        // Moves the stamp ahead by a random 1 to 999 seconds, so two writes close together almost
        // surely get different stamps even where the file system's clock is coarse.
        File.SetLastWriteTimeUtc(CataloguePath, DateTime.UtcNow.AddSeconds(Random.Shared.Next(1, 1000)));
    }

    /// <summary>
    /// Changes the rig's clock and nothing else; the client reacts at the next RunCycle.
    /// </summary>
    private static void After(XPromoRig rig, TimeSpan t) => rig.Now += t;

    /// <summary>
    /// Four cycles, on day 0, 3, 4 and 6.5. Day 0 uses the built-in list and sets the next request
    /// to day 3; the answer on day 3 moves it to day 6. So day 4 reads the cache and day 6.5 asks
    /// the server again.
    /// </summary>
    [Fact]
    public void A_new_install_shows_the_built_in_clips_then_asks_the_server_after_three_days_and_reads_the_cache_in_between()
    {
        using var rig = new XPromoRig(_url);
        Assert.False(File.Exists(rig.CacheFile));
        rig.RunCycle();
        Assert.True(rig.Cache.isBuiltinCache);
        Assert.False(rig.Cache.TimeToUpdate());
        Assert.Equal(rig.Now.AddDays(3), CacheManager.ToDateTime(rig.Cache.currentCacheProjectList.nextRequestDatetime));
        Assert.Contains("Load From Cache", rig.Infos);
        Assert.All(rig.Slots, s => Assert.True(s.Owner.ActiveSelf));
        Assert.All(rig.Slots, s => Assert.True(s.adsData.creative!.isResources));

        // Three days on: the first fetch caches the server's list and videos.
        After(rig, TimeSpan.FromDays(3));
        // The clock now equals the stored request time exactly, so this also checks that the
        // boundary itself counts as due.
        rig.RunCycle();
        Assert.Contains("Load From Server", rig.Infos);
        // The counter rises by one with a server answer, and the next request sends it as
        // startRevision.
        Assert.Equal(1, GameStorage.Settings.GetInt("Revision"));
        Assert.Equal(["CacheData.json", "vid_orbit_hop_s1.mp4", "vid_paper_glide_s1.mp4", "vid_paper_glide_s2.mp4"], rig.DataFiles);
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleMedia, "paper_glide_s1.mp4")), File.ReadAllBytes(Path.Combine(rig.DataPath, "vid_paper_glide_s1.mp4")));
        var shown = rig.Slots.Select(s => s.adsData.project!.projectId).Order().ToArray();
        Assert.Equal(["com.pellow.orbithop", "com.pellow.paperglide"], shown);
        // In the cycle that fetched the list the slots still play from the server's address; the
        // downloaded files take over once a later cycle reads the cache.
        Assert.All(rig.Slots, s => Assert.StartsWith(_url, s.videoPlayer!.Url));
        rig.TickUntil(() => rig.Slots.All(s => s.IsShowing));

        // The next day: no request, the downloaded files play.
        After(rig, TimeSpan.FromDays(1));
        // The log keeps growing over the whole test, so the count before the cycle is what shows
        // that no request was added.
        int posts = rig.Infos.Count(i => i.StartsWith("<color=yellow>POST</color> request:"));
        rig.RunCycle();
        Assert.Equal(posts, rig.Infos.Count(i => i.StartsWith("<color=yellow>POST</color> request:")));
        Assert.False(rig.Cache.isBuiltinCache);
        Assert.All(rig.Slots, s => Assert.StartsWith("file:///", s.videoPlayer!.Url));
        Assert.All(rig.Slots, s => Assert.Contains("vid_", s.videoPlayer!.Url));
        rig.TickUntil(() => rig.Slots.All(s => s.IsShowing));

        // Past the cache's time: asked again, reporting the revision so far.
        After(rig, TimeSpan.FromDays(2.5));
        rig.RunCycle();
        // Revision 1 was stored by the answer on day 3. This request reports it, and its answer
        // raises the stored value to 2.
        Assert.Contains(rig.Infos, i => i.StartsWith("<color=yellow>POST</color> request:") && i.Contains("\"startRevision\":1"));
        Assert.Equal(2, GameStorage.Settings.GetInt("Revision"));
    }

    /// <summary>
    /// When a cached video fails to play, the client returns to the built-in list both in memory
    /// and in the cache file. Doing so while already on that list must not log the warning a second
    /// time.
    /// </summary>
    [Fact]
    public void A_downloaded_video_that_does_not_play_sends_the_client_back_to_the_built_in_list_once()
    {
        using var rig = new XPromoRig(_url);
        rig.RunCycle();
        After(rig, TimeSpan.FromDays(3));
        rig.RunCycle();
        // The names stay, so the cache still finds its files, but 4000 bytes of the value 7 are no
        // video. The damage therefore shows at playback and not when the list is read.
        foreach (var f in Directory.GetFiles(rig.DataPath, "vid_*.mp4")) File.WriteAllBytes(f, Enumerable.Repeat((byte)7, 4000).ToArray());

        After(rig, TimeSpan.FromDays(1));
        rig.RunCycle();
        // Reading the cache succeeds as usual here; the fallback comes in the ticks below, when
        // the players fail.
        Assert.False(rig.Cache.isBuiltinCache);
        rig.TickUntil(() => rig.Cache.isBuiltinCache);
        rig.TickUntil(() => rig.Slots.All(s => s.IsShowing));
        Assert.All(rig.Slots, s => Assert.True(s.adsData.creative!.isResources));
        // The list on disk is replaced too, otherwise the next start would read the broken entries
        // again.
        Assert.True(XPromoJson.ParseProjectsList(File.ReadAllText(rig.CacheFile)).projects.All(p => p.creatives.All(c => c.isResources)));
        Assert.Contains(rig.Game.Warnings, w => w.Contains("cannot be played"));

        // Already on the built-in list, a failing clip changes nothing more.
        int resets = rig.Game.Warnings.Count(w => w.Contains("cannot be played"));
        rig.Manager.TryRestoreState();
        Assert.True(rig.Cache.isBuiltinCache);
        Assert.Equal(resets, rig.Game.Warnings.Count(w => w.Contains("cannot be played")));
    }

    /// <summary>
    /// Three catalogues in a row. The first fills the folder; the second keeps k, changes the
    /// address of c, withdraws g and adds n; the third points c at a file that does not exist.
    /// </summary>
    [Fact]
    public void A_sync_deletes_withdrawn_downloads_new_keeps_unchanged_and_a_failed_download_keeps_the_old_file()
    {
        using var rig = new XPromoRig(_url);
        rig.RunCycle();
        // A stray file named like a built-in creative's video stays: built-in creatives are never deleted.
        File.WriteAllText(Path.Combine(rig.DataPath, "vid_orbit_hop_a.mp4"), "not ours to delete");
        // The server proposes 1 as its next request time, far from three days ahead, so the check
        // below can tell whose time the cache stores.
        WriteCatalogue("keep=k@orbit_hop_s1;change=c@paper_glide_s1;gone=g@paper_glide_s2", nextRequest: 1);
        // Makes the cache due at once, so the next cycle asks the server without the clock being
        // moved.
        rig.Cache.UpdateButton();
        rig.RunCycle();
        // Files are named after the creative id and not the media: k comes from orbit_hop_s1.mp4
        // and is stored as vid_k.mp4.
        Assert.Equal(["CacheData.json", "vid_c.mp4", "vid_g.mp4", "vid_k.mp4", "vid_orbit_hop_a.mp4"], rig.DataFiles);
        // An unchanged stamp after the next sync shows that k was not downloaded again; equal
        // bytes alone could not show that.
        var keptStamp = File.GetLastWriteTimeUtc(Path.Combine(rig.DataPath, "vid_k.mp4"));
        var sent = CacheManager.ToDateTime(System.Text.Json.JsonDocument.Parse(File.ReadAllText(rig.CacheFile)).RootElement.GetProperty("nextRequestDatetime").GetInt64());
        Assert.Equal(rig.Now.AddDays(3), sent); // the cache's own time, not the server's

        // File stamps follow the real clock and not rig.Now, so some real time must pass for a
        // rewritten file to get a different stamp.
        Thread.Sleep(20);
        After(rig, TimeSpan.FromDays(3));
        // The creative called missing has no file on the server. Its download fails without
        // leaving a file and without stopping the other changes.
        WriteCatalogue("keep=k@orbit_hop_s1,missing@nothing_here;change=c@changed;new=n@paper_glide_s2");
        rig.RunCycle();
        // vid_g.mp4 is gone with its project, vid_n.mp4 is new, and the stray built-in name is
        // still there.
        Assert.Equal(["CacheData.json", "vid_c.mp4", "vid_k.mp4", "vid_n.mp4", "vid_orbit_hop_a.mp4"], rig.DataFiles);
        Assert.Equal(keptStamp, File.GetLastWriteTimeUtc(Path.Combine(rig.DataPath, "vid_k.mp4")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_serverDir, "media", "changed.mp4")), File.ReadAllBytes(Path.Combine(rig.DataPath, "vid_c.mp4")));
        Assert.Equal("not ours to delete", File.ReadAllText(Path.Combine(rig.DataPath, "vid_orbit_hop_a.mp4")));

        // The address changes again, to a file the server does not have: the old video stays playable.
        After(rig, TimeSpan.FromDays(3));
        WriteCatalogue("keep=k@orbit_hop_s1;change=c@nothing_here;new=n@paper_glide_s2");
        rig.RunCycle();
        // The bytes are those of the second catalogue, so a download that fails must not touch the
        // file it was meant to replace.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_serverDir, "media", "changed.mp4")), File.ReadAllBytes(Path.Combine(rig.DataPath, "vid_c.mp4")));
        Assert.Contains(rig.Game.Warnings, w => w.Contains("download of 'c' failed"));
    }

    /// <summary>
    /// The names are matched by the switch in the test below. A new name needs a branch there, or
    /// the request path stays without a scripted answer.
    /// </summary>
    public static TheoryData<string> HostileCases => new() { "ids", "schemes", "oversized-list", "silent", "truncated-video", "oversized-video", "invalid-json", "not-a-list" };

    /// <summary>
    /// The first cycle writes the built-in list, UpdateButton makes it due, and the second cycle
    /// receives the bad answer. Refused entries must leave no file, while a sound creative in the
    /// same list is still downloaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCases))]
    public void A_hostile_answer_leaves_the_data_folder_holding_only_what_it_should(string kind)
    {
        // Declared before the rig, so it is disposed after it and the client never outlives its
        // server.
        using var hostile = new ScriptedHttpServer();
        using var rig = new XPromoRig(hostile.BaseUrl);
        var video = File.ReadAllBytes(Path.Combine(SampleMedia, "paper_glide_s1.mp4"));
        hostile.Answer("/media/ok.mp4", video, contentType: "video/mp4");
        // The id goes through the JSON serializer, so slashes and backslashes reach the client as
        // data and do not break the JSON. The uri is pasted in as it is.
        string Creative(string id, string uri) => $"{{\"creativeId\":{System.Text.Json.JsonSerializer.Serialize(id)},\"uri\":\"{uri}\",\"priority\":1}}";
        string List(params string[] creatives) => $"{{\"nextRequestDatetime\":0,\"projects\":[{{\"projectId\":\"p\",\"projectName\":\"P\",\"creatives\":[{string.Join(",", creatives)}]}}]}}";
        // Stands beside the bad entries to show that refusal is per creative and not for the whole
        // list.
        string ok = Creative("ok_1", hostile.BaseUrl + "/media/ok.mp4");
        string[] expected = ["CacheData.json"];
        // True where the answer is not accepted as a list, so the cache file must stay the same
        // byte for byte. Where the list itself is readable the file may be rewritten, and the
        // comparison is skipped.
        bool cacheKept = true;
        // Short enough that the silent case ends quickly.
        XPromoSafety.RequestTimeout = TimeSpan.FromMilliseconds(500);
        switch (kind)
        {
            case "ids":
                // Five bad ids: three with path parts, one with backslashes and one of 65 letters,
                // one over the limit of 64. The check at the end expects exactly five warnings.
                hostile.Answer(XPromoManager.RequestPath, List(Creative("../evil", hostile.BaseUrl + "/media/ok.mp4"), Creative("a/b", hostile.BaseUrl + "/media/ok.mp4"),
                    Creative("..", hostile.BaseUrl + "/media/ok.mp4"), Creative("x\\\\y", hostile.BaseUrl + "/media/ok.mp4"), Creative(new string('a', 65), hostile.BaseUrl + "/media/ok.mp4"), ok));
                expected = ["CacheData.json", "vid_ok_1.mp4"];
                cacheKept = false;
                break;
            case "schemes":
                // Four refused addresses, matching the four warnings expected at the end. The last
                // is plain http to another host, while the ok creative on the test server's own
                // address is accepted.
                hostile.Answer(XPromoManager.RequestPath, List(Creative("f", "file:///etc/passwd"), Creative("t", "ftp://127.0.0.1/a.mp4"), Creative("d", "data:video/mp4;base64,AAAA"),
                    Creative("h", "http://example.com/a.mp4"), ok));
                expected = ["CacheData.json", "vid_ok_1.mp4"];
                cacheKept = false;
                break;
            case "oversized-list":
                // Spaces after a JSON value are legal, so this list would parse. The extra 1 MiB
                // is what must get it refused.
                hostile.Answer(XPromoManager.RequestPath, List(ok) + new string(' ', 1024 * 1024));
                break;
            case "silent":
                hostile.NeverAnswer(XPromoManager.RequestPath);
                break;
            case "truncated-video":
                hostile.Answer(XPromoManager.RequestPath, List(ok));
                // Replaces the answer set above: the header promises the whole video but half of
                // it is sent. The half must not remain as vid_ok_1.mp4.
                hostile.Answer("/media/ok.mp4", video, contentType: "video/mp4", contentLength: video.Length, sendBytes: video.Length / 2);
                cacheKept = false;
                break;
            case "oversized-video":
                hostile.Answer(XPromoManager.RequestPath, List(ok));
                // The declared length is one byte over the limit while the body is the small
                // sample, so the test need not transfer a file of that size.
                hostile.Answer("/media/ok.mp4", video, contentType: "video/mp4", contentLength: XPromoSafety.MaxVideoBytes + 1, sendBytes: video.Length);
                cacheKept = false;
                break;
            case "invalid-json":
                hostile.Answer(XPromoManager.RequestPath, "{\"projects\": [ {\"projectId\": ");
                break;
            case "not-a-list":
                // Valid JSON of the wrong shape, unlike the case above, which does not parse.
                hostile.Answer(XPromoManager.RequestPath, "[1,2,3]");
                break;
        }
        rig.RunCycle();
        rig.Cache.UpdateButton();
        // Taken after UpdateButton, so a change made by that call is not blamed on the hostile
        // answer.
        var before = File.ReadAllBytes(rig.CacheFile);
        rig.RunCycle();
        // Without this the test could pass although the client had asked for nothing.
        Assert.Contains(XPromoManager.RequestPath, hostile.Requests);
        Assert.Equal(expected, rig.DataFiles);
        if (cacheKept) Assert.Equal(before, File.ReadAllBytes(rig.CacheFile));
        // Nothing was written beside the data folder either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.DataPath)!, "*evil*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.DataPath)!, "vid_*"));
        // Nothing shown, no heading: an answer that cannot be read leaves the slots empty this time.
        if (kind is "invalid-json" or "not-a-list") Assert.False(rig.Manager.title!.Owner.ActiveSelf);
        if (kind == "ids") Assert.Equal(5, rig.Game.Warnings.Count(w => w.Contains("is not 1-64 letters")));
        if (kind == "schemes") Assert.Equal(4, rig.Game.Warnings.Count(w => w.Contains("refused address")));
    }
}
