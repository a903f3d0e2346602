/*
 * Follows a promoted creative from choice to click: which one the rotation picks, which projects
 * are eligible, how they are dealt out to slots, and what a slot reports when it plays or is
 * tapped. The selection and helper tests call static methods on hand-made lists, with the seen
 * flags kept in the game's settings. The slot tests use the rig and its recording doubles, and
 * must finish a cycle and wait until a slot is showing before they look at its data.
 */
using Hexloom.Engine.Net;
using Hexloom.Platform;

namespace Hexloom.Game.Tests.XPromo;

public class XPromoSelectionTests
{
    /// <summary>Creatives as "project/id:priority:ipm[:seen]"; the expected pick's id.</summary>
    [Theory]
    [InlineData("p1/a:5:1:seen p1/b:1:9", "b", false)]                 // unseen first, whatever its priority
    [InlineData("p1/a:1:1:seen p2/b:3:1:seen", "b", true)]             // all seen: the flags go and the best is chosen again
    [InlineData("p1/a:1:10 p2/b:1:5", "b", false)]                     // equal priority: the lower ipm wins
    [InlineData("p1/b:1:5 p2/a:1:10", "b", false)]                     // ... whatever the order
    [InlineData("p1/a:1:5 p2/b:1:5", "b", false)]                      // equal ipm: the later pair wins
    [InlineData("p1/a:2:50 p2/b:1:1", "a", false)]                     // priority before ipm
    [InlineData("p1/a:1:1:seen p1/b:1:8 p2/c:1:3:seen", "b", false)]   // the only unseen one
    public void Rotation_picks_the_unseen_best_creative(string table, string expected, bool flagsCleared)
    {
        using var fixture = new GameFixture();
        var list = new ProjectsList();
        foreach (var entry in table.Split(' '))
        {
            // "p1/a:5:1:seen" splits into p1, a, 5, 1 and seen: project, creative, priority, ipm
            // and the optional mark. Only a marked entry has more than four parts.
            var parts = entry.Split('/', ':');
            var project = list.projects.FirstOrDefault(p => p.projectId == parts[0]);
            // Entries with the same project id share one project, which keeps the order of first
            // appearance.
            if (project == null) list.projects.Add(project = new Project { projectId = parts[0], projectName = parts[0] });
            project.creatives.Add(new Creative { creativeId = parts[1], priority = int.Parse(parts[2]), ipm = int.Parse(parts[3]), uri = "https://x/" + parts[1] });
            // Having the key is what marks a creative as seen; its value of 0 does not matter.
            if (parts.Length > 4) GameStorage.Settings.SetInt(parts[1] + "_shown", 0);
        }
        // The higher priority number wins and only a tie goes on to ipm, where the lower wins: a
        // with 2 and 50 beats b with 1 and 1.
        var (_, creative) = CacheManager.RotationSelection(list);
        Assert.Equal(expected, creative?.creativeId);
        // No creative may keep its flag, not even the one just picked.
        if (flagsCleared) Assert.DoesNotContain(list.projects.SelectMany(p => p.creatives), c => GameStorage.Settings.HasKey(c.creativeId + "_shown"));
        // An empty list gives a pair of nulls, not an exception.
        Assert.Equal((null, null), CacheManager.RotationSelection(new ProjectsList()));
    }

    [Fact]
    public void Search_keeps_live_projects_with_live_addressed_creatives_only()
    {
        var list = new ProjectsList
        {
            projects =
            [
                new Project { projectId = "gone", isDeleted = true, creatives = [new Creative { creativeId = "g", uri = "https://x/g" }] },
                new Project { projectId = "no-address", creatives = [new Creative { creativeId = "n1" }, new Creative { creativeId = "n2", uri = "" }] },
                new Project { projectId = "mixed", creatives = [new Creative { creativeId = "dead", uri = "https://x/d", isDeleted = true }, new Creative { creativeId = "live", uri = "https://x/l" }] },
            ],
        };
        // "gone" falls to its own flag although its creative is live, and "no-address" because an
        // unset and an empty uri both count as missing. "mixed" stays and loses only its dead
        // creative.
        var kept = XPromoManager.SearchProject(list);
        Assert.Equal(["mixed"], kept.projects.Select(p => p.projectId));
        Assert.Equal(["live"], kept.projects[0].creatives.Select(c => c.creativeId));
        Assert.Equal(2, list.projects[2].creatives.Count); // the input is left as it was
    }

    [Fact]
    public void Three_slots_and_two_games_leave_the_third_slot_off_and_uncollected_next_time()
    {
        using var rig = new XPromoRig();
        // The layout brings two slots; a copy under the same parent makes the third.
        var third = rig.World.Instantiate(rig.Slots[1].Owner, rig.Manager.Transform);
        rig.Manager.Owner.SetActive(true);
        rig.World.Tick(1f / 60f);
        Assert.Equal(3, rig.Manager.XPromoObjects.Count);
        var loaded = new List<(XPromoADObject slot, string project)>();
        var list = new ProjectsList
        {
            projects =
            [
                new Project { projectId = "p1", projectName = "One", creatives = [new Creative { creativeId = "a", uri = "https://x/a" }] },
                new Project { projectId = "p2", projectName = "Two", creatives = [new Creative { creativeId = "b", uri = "https://x/b" }] },
            ],
        };
        // Each project goes to one slot at most, so with two projects for three slots one slot
        // gets nothing and is switched off.
        rig.Manager.SelectCreatives(list, (slot, project, _) => loaded.Add((slot, project.projectId)));
        Assert.Equal(["p1", "p2"], loaded.Select(l => l.project).Order());
        Assert.Equal(2, loaded.Select(l => l.slot).Distinct().Count());
        Assert.Equal("One", loaded.Single(l => l.project == "p1").slot.adsData.projectName);
        Assert.False(third.ActiveSelf);

        // Enabling the client collects its slots anew. The third is still switched off in its own
        // right, so it is passed over and the count falls to two.
        rig.Manager.Owner.SetActive(false);
        rig.Manager.Owner.SetActive(true);
        Assert.Equal(2, rig.Manager.XPromoObjects.Count);
        Assert.DoesNotContain(third.GetComponent<XPromoADObject>(), rig.Manager.XPromoObjects);
    }

    [Fact]
    public void The_request_body_carries_the_revision_this_game_the_platform_and_a_new_id()
    {
        using var fixture = new GameFixture();
        GameStorage.Settings.SetInt("Revision", 4);
        var a = XPromoManager.ObjectToJSON(XPromoManager.BuildBody());
        var b = XPromoManager.BuildBody();
        // The pattern fixes the names and order of the fields as well as their values; the id is
        // 36 hex digits and dashes.
        Assert.Matches("^\\{\"startRevision\":4,\"projectId\":\"com\\.pellow\\.hexloom\",\"hardwareType\":\"Linux\",\"hardwareId\":\"[0-9a-f-]{36}\"\\}$", a);
        // The second body's id is absent from the first, so an id is made per request and not
        // kept.
        Assert.DoesNotContain(b.hardwareId, a);
    }

    [Fact]
    public void Addresses_and_texture_sizes()
    {
        // Plain http becomes https, but a loopback address keeps its scheme and port.
        Assert.Equal("https://cdn.example.com/a.mp4", XPromoADObject.UpgradeScheme("http://cdn.example.com/a.mp4"));
        Assert.Equal("http://127.0.0.1:5080/media/a.mp4", XPromoADObject.UpgradeScheme("http://127.0.0.1:5080/media/a.mp4"));
        // The first two arguments are fractions of the screen. 0.05 * 540 = 27 and 0.02 * 960 =
        // 19.2 are both raised to 100, while 420 / 1080 * 540 = 210 and 236 / 1920 * 960 = 118 are
        // kept.
        Assert.Equal((100, 100), XPromoADObject.TextureSize(0.05f, 0.02f, 540, 960));
        Assert.Equal((210, 118), XPromoADObject.TextureSize(420f / 1080f, 236f / 1920f, 540, 960));
    }

    [Fact]
    public void A_slot_plays_its_clip_marks_it_seen_then_reports_one_impression()
    {
        using var rig = new XPromoRig();
        rig.RunCycle();
        var slot = rig.Slots.First(s => s.Owner.ActiveSelf);
        rig.TickUntil(() => slot.IsShowing);
        rig.World.Tick(1f / 60f);
        Assert.True(rig.Manager.title!.Owner.ActiveSelf);
        Assert.NotNull(slot.VideoTexture);
        Assert.Equal(slot.adsData.projectName, slot.gameNameText!.Value);
        // Being on show is not yet an impression: the report comes later, so none may exist for
        // this creative here.
        Assert.DoesNotContain(rig.Attribution.Impressions, i => i.parameters["af_ad_id"] == slot.adsData.creative!.creativeId);
        rig.TickUntil(() => rig.Attribution.Impressions.Count >= 2);
        var impression = rig.Attribution.Impressions.First(i => i.parameters["af_ad_id"] == slot.adsData.creative!.creativeId);
        // The seen flag has to be stored before the report goes out.
        Assert.True(impression.seenAtCall);
        Assert.Equal(slot.adsData.project!.projectId, impression.appId);
        Assert.Equal("Pellow", impression.campaign);
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(["af_siteid", "af_ad_id", "gamer_id", "af_model", "af_channel", "af_os", "advanced_privacy", "af_click_lookback", "af_lang", "af_ip", "af_ad_orientation"],
            impression.parameters.Keys);
        Assert.Equal("pellow_xpromo", impression.parameters["af_channel"]);
        Assert.Equal("Portrait", impression.parameters["af_ad_orientation"]);
        // One report from each of the two slots; a repeat from either would raise the count.
        Assert.Equal(2, rig.Attribution.Impressions.Count);
    }

    [Fact]
    public void A_tap_opens_the_https_store_link_or_offline_shows_the_dialog_and_asks_for_nothing()
    {
        using var rig = new XPromoRig();
        var opener = new RecordingUrlOpener();
        var web = WebClient.Of(rig.World);
        web.UrlOpener = opener;
        rig.RunCycle();
        var slot = rig.Slots.First(s => s.Owner.ActiveSelf);
        rig.TickUntil(() => slot.IsShowing);

        // Connectivity is cut only after the cycle, so the slot already has a clip and a project
        // when it is tapped.
        web.Reachability = new FixedReachability(NetworkReachability.NotReachable);
        slot.OpenGameLink();
        Assert.True(rig.Manager.dialog!.IsShown);
        Assert.Equal("No Internet Connection", rig.Manager.dialog.title!.Value);
        // Offline, the tap ends at the dialog and no click is attributed.
        Assert.Empty(rig.Attribution.Clicks);
        rig.Manager.dialog.okButton!.OnClick.Invoke();
        Assert.False(rig.Manager.dialog.IsShown);

        web.Reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        slot.OpenGameLink();
        var click = Assert.Single(rig.Attribution.Clicks);
        Assert.Equal(slot.adsData.project!.projectId, click.appId);
        // The recording services answer within the call, so the link is there without another
        // frame.
        var link = Assert.Single(opener.Opened);
        Assert.Equal("https", link.Scheme);
        // The project id is expected in escaped form, as it is placed inside an address.
        Assert.Contains(Uri.EscapeDataString(slot.adsData.project.projectId), link.AbsoluteUri);
        Assert.Contains("af_ad_id=" + slot.adsData.creative!.creativeId, link.Query);

        // A link that is not https never reaches the opener: the single entry is still the one
        // from the earlier tap, and a warning is logged in its place.
        rig.Attribution.LinkToAnswer = "javascript:alert(1)";
        slot.OpenGameLink();
        Assert.Single(opener.Opened);
        Assert.Contains(rig.Game.Warnings, w => w.Contains("not https"));
    }
}
