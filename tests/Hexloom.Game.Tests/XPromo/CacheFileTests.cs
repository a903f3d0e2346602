/*
 * Checks what the cross-promotion cache accepts from disk, and what the slots do when ffmpeg is
 * out of reach. The cache tests prepare the rig's data folder, call FindCacheFile and read the
 * list and flag it leaves on the cache manager: a missing or unreadable file yields the built-in
 * list, a readable one yields a filtered list. The decoder test runs a whole client cycle instead,
 * then loads a downloaded clip by hand.
 */
namespace Hexloom.Game.Tests.XPromo;

/// <summary>The cache file is outside input too: it names no file and no address the game would not choose itself.</summary>
public class CacheFileTests
{
    [Fact]
    public void A_first_start_writes_the_built_in_list_due_three_days_later()
    {
        using var rig = new XPromoRig();
        rig.Cache.FindCacheFile();
        Assert.True(rig.Cache.isBuiltinCache);
        Assert.False(rig.Cache.TimeToUpdate());
        // Reading the file back shows that the built-in list was saved, not merely held in memory.
        var written = XPromoJson.ParseProjectsList(File.ReadAllText(rig.CacheFile));
        Assert.Equal(rig.Now.AddDays(3), CacheManager.ToDateTime(written.nextRequestDatetime));
        Assert.Equal(["Orbit Hop", "Tidy Towers"], written.projects.Select(p => p.projectName));
        Assert.All(written.projects.SelectMany(p => p.creatives), c => Assert.True(c.isResources && c.uri.Length > 0));
        Assert.All(written.projects.SelectMany(p => p.creatives), c => Assert.NotNull(XPromoManager.LoadClip(GameFixture.RepoContent, c.pathToVideo)?.PosterPath));
        // UpdateButton makes the list due at once and UpdateButtonToFuture takes that back, while
        // the rig's clock stands still.
        rig.Cache.UpdateButton();
        Assert.True(rig.Cache.TimeToUpdate());
        rig.Cache.UpdateButtonToFuture();
        Assert.False(rig.Cache.TimeToUpdate());
    }

    [Fact]
    public void A_tampered_cache_file_keeps_only_checked_ids_and_the_cache_own_paths()
    {
        using var rig = new XPromoRig();
        Directory.CreateDirectory(rig.DataPath);
        // The time is the largest 64-bit integer, which has to load without failing and count as
        // not yet due. Of the four creatives only the first survives: the others have an id with a
        // path step in it, a resource path that climbs out of its folder, and an ftp address.
        File.WriteAllText(rig.CacheFile, """
            {"nextRequestDatetime": 9223372036854775807, "projects": [
              {"projectId": "t", "projectName": "T", "creatives": [
                {"creativeId": "ok", "uri": "https://x/ok.mp4", "pathToVideo": "file:///etc/passwd"},
                {"creativeId": "../up", "uri": "https://x/up.mp4", "pathToVideo": "file:///tmp/up"},
                {"creativeId": "res", "uri": "https://x/r.mp4", "isResources": true, "pathToVideo": "../../../etc/passwd"},
                {"creativeId": "ftp", "uri": "ftp://x/r.mp4"}]}]}
            """);
        rig.Cache.FindCacheFile();
        Assert.False(rig.Cache.isBuiltinCache);
        Assert.False(rig.Cache.TimeToUpdate());
        var c = Assert.Single(rig.Cache.currentCacheProjectList.projects.Single().creatives);
        Assert.Equal("ok", c.creativeId);
        // The path in the file is replaced by one made from the data folder and the id. TrimStart
        // drops the folder's leading slash because the prefix already ends in one.
        Assert.Equal("file:///" + Path.Combine(rig.DataPath, "vid_ok.mp4").TrimStart('/'), c.pathToVideo);
    }

    [Theory]
    [InlineData("{\"projects\": [")]
    [InlineData("[]")]
    [InlineData("{\"projects\": {\"a\": 1}}")]
    [InlineData("big")]
    public void An_unreadable_cache_file_gives_way_to_the_built_in_list(string content)
    {
        using var rig = new XPromoRig();
        Directory.CreateDirectory(rig.DataPath);
        // Attribute arguments must be constants, so "big" selects text built here: well-formed
        // JSON padded with 1100 * 1024 = 1,126,400 characters, which leaves its size as the reason
        // to refuse it.
        File.WriteAllText(rig.CacheFile, content == "big" ? "{\"projects\": [], \"pad\": \"" + new string('x', 1100 * 1024) + "\"}" : content);
        rig.Cache.FindCacheFile();
        Assert.True(rig.Cache.isBuiltinCache);
        Assert.Equal(2, rig.Cache.currentCacheProjectList.projects.Count);
        Assert.Contains(rig.Game.Warnings, w => w.Contains("cache file cannot be read"));
    }
}

public class NoDecoderTests
{
    [Fact]
    public void Without_ffmpeg_built_in_clips_show_their_posters_and_downloaded_ones_hide_with_one_log_line()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        using var rig = new XPromoRig();
        try
        {
            // PATH belongs to the whole process, so the finally block restores it even when an
            // assertion fails.
            Environment.SetEnvironmentVariable("PATH", "");
            rig.RunCycle();
            rig.TickUntil(() => rig.Slots.All(s => s.IsShowing));
            Assert.All(rig.Slots, s => Assert.Equal((320, 180), (s.rawImage!.Texture!.Width, s.rawImage.Texture.Height)));
            Assert.All(rig.Slots, s => Assert.IsNotType<Hexloom.Engine.Rendering.RenderTexture>(s.rawImage!.Texture));

            var slot = rig.Slots[0];
            // This clip is not a built-in one and brings no poster to fall back on, so the slot
            // hides itself.
            slot.LoadVideo(slot.adsData.project!, new Creative { creativeId = "dl", uri = "https://x/dl.mp4" }, "file:///nowhere/vid_dl.mp4");
            Assert.False(slot.Owner.ActiveSelf);
            // The built-in clips and this one all met the missing decoder, yet together they may
            // log only one such warning.
            Assert.Single(rig.Game.Warnings, w => w.Contains("ffmpeg is not installed"));
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }
    }
}
