/*
 * Checks when behaviour callbacks run as objects are created, activated, disabled, copied and
 * destroyed. Most tests give a World some Recorder components that share one string list, advance
 * it with Tick, and compare the list with an exact sequence. The list is usually cleared after a
 * warm-up tick, so an assertion covers only what happened since then. Work is injected into the
 * middle of a frame through a Recorder's update hook, which shows what takes effect at once and
 * what waits. Where order matters less than totals, small counting behaviours replace the log.
 */
using System.Numerics;
using Hexloom.Engine;

namespace Hexloom.Engine.Tests.Scene;

/// <summary>
/// Turns each callback into a "tag.callback" entry. While Log is null the entries are dropped, so a
/// Recorder made by AddComponent&lt;Recorder&gt;() on an active object loses its Awake and
/// OnEnable, and one built with an initializer and then added keeps them.
/// </summary>
public sealed class Recorder : Behaviour
{
    public List<string>? Log;
    public string Tag2 = "";
    /// <summary>
    /// Runs after the Update entry is written, so whatever the hook triggers appears behind
    /// "tag.Update" in the log.
    /// </summary>
    public Action<Recorder>? OnUpdateDo;
    private void Add(string what) => Log?.Add($"{Tag2}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() { Add("Update"); OnUpdateDo?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    private static (World w, List<string> log) NewWorld() => (new World(), new List<string>());

    /// <summary>
    /// On an active object Awake and OnEnable have already run when AddComponent returns, with Log
    /// still null. Expected sequences built on this helper therefore begin at Start.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> log, string tag)
    {
        var r = o.AddComponent<Recorder>();
        r.Log = log; r.Tag2 = tag;
        return r;
    }

    [Fact]
    public void Order_from_creation_through_destroy()
    {
        var (w, log) = NewWorld();
        // The fixed step equals the tick length, so each Tick below yields exactly one
        // FixedUpdate. The 0.001 ticks in other tests are too short to log any.
        w.Time.FixedDeltaTime = 1f / 60f;
        var o = w.CreateObject("a");
        // Awake and OnEnable run inside AddComponent: no log yet because Log is set after construction.
        var r = o.AddComponent<Recorder>();
        r.Log = log; r.Tag2 = "a";
        w.Tick(1f / 60f);
        // Destroy only schedules the removal: the second tick still delivers FixedUpdate, Update
        // and LateUpdate before OnDisable and OnDestroy.
        w.Destroy(o);
        Assert.False(o.IsDestroyed); // still there until the end of the frame
        w.Tick(1f / 60f);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // Start comes once, ahead of even the first FixedUpdate, and is absent from the second
        // tick.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_activated_parents_first()
    {
        var (w, log) = NewWorld();
        var parent = w.CreateObject("p");
        // The parent goes inactive before anything hangs below it. The child keeps its own active
        // flag and is held back only by the parent, while the grandchild also switches itself off.
        parent.SetActive(false);
        var child = w.CreateObject("c", parent.Transform);
        var inactiveGrandchild = w.CreateObject("g", child.Transform);
        inactiveGrandchild.SetActive(false);
        // Awake on an inactive object is deferred, so the log gets attached before any callback.
        var rp = new Recorder { Log = log, Tag2 = "p" }; parent.AddComponent(rp);
        var rc = new Recorder { Log = log, Tag2 = "c" }; child.AddComponent(rc);
        var rg = new Recorder { Log = log, Tag2 = "g" }; inactiveGrandchild.AddComponent(rg);
        Assert.Empty(log);
        parent.SetActive(true);
        // Parents wake before children, and an object gets Awake and OnEnable together before its
        // child is visited. The grandchild's own flag is still off, so it logs nothing.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, log);
        Assert.False(inactiveGrandchild.ActiveInHierarchy);
        log.Clear();
        parent.SetActive(false);
        // Deactivation runs the other way, children first, so a child's OnDisable runs before its
        // parent's.
        Assert.Equal(new[] { "c.OnDisable", "p.OnDisable" }, log);
        w.Tick(0.016f);
        Assert.Equal(2, log.Count); // nothing updates while inactive
    }

    [Fact]
    public void Destroy_during_update_stops_later_callbacks_that_frame_and_destroys_children()
    {
        var (w, log) = NewWorld();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var bChild = w.CreateObject("bc", b.Transform);
        var ra = new Recorder { Log = log, Tag2 = "a" };
        a.AddComponent(ra);
        b.AddComponent(new Recorder { Log = log, Tag2 = "b" });
        bChild.AddComponent(new Recorder { Log = log, Tag2 = "bc" });
        // Gets Start out of the way, so that the cleared log holds a plain frame.
        w.Tick(0.001f);
        log.Clear();
        // a was created first and updates first, so the request to destroy b arrives before b has
        // had its turn in this frame.
        ra.OnUpdateDo = self => self.World.Destroy(b);
        w.Tick(0.001f);
        // b still updates this frame (destruction is deferred), then goes with its child.
        Assert.Contains("b.Update", log);
        // The whole subtree is disabled before any of it is destroyed, and in both passes the
        // child precedes its parent.
        Assert.Equal(new[] { "bc.OnDisable", "b.OnDisable", "bc.OnDestroy", "b.OnDestroy" },
            log.Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));
        Assert.True(bChild.IsDestroyed);
        log.Clear();
        w.Tick(0.001f);
        // The prefix "b" matches the entries of both "b" and "bc", so one check covers parent and
        // child.
        Assert.DoesNotContain(log, l => l.StartsWith("b"));
    }

    [Fact]
    public void Template_copies_are_independent_and_remap_internal_references()
    {
        var w = new World();
        var t = w.CreateTemplate("enemy");
        var head = w.CreateObject("head", t.Transform);
        var holder = t.AddComponent<RefHolder>();
        // Refers to an object inside the template. Each copy must point at its own head, because a
        // reference copied as it stands would leave both copies sharing the template's.
        holder.Target = head.Transform;
        holder.Values = new List<int> { 1, 2 };
        holder.Speed = 3f;
        Assert.False(t.ActiveInHierarchy);

        var c1 = w.Instantiate(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var c2 = w.Instantiate(t, new Vector3(2, 0, 0), Quaternion.Identity);
        var h1 = c1.GetComponent<RefHolder>()!;
        var h2 = c2.GetComponent<RefHolder>()!;
        Assert.Same(c1.FindChild("head")!.Transform, h1.Target);
        Assert.Same(c2.FindChild("head")!.Transform, h2.Target);
        // Changing one copy's list shows whether the lists are shared: h2 must still hold 1 and 2.
        h1.Values!.Add(9);
        Assert.Equal(new[] { 1, 2 }, h2.Values!);
        Assert.Equal(3f, h2.Speed);
        Assert.True(h1.AwakeRan && h2.AwakeRan);
        Assert.False(holder.AwakeRan);
        // Two copies of two objects make 4, halved to 2. Counting the template's own pair as well
        // would give 6, halved to 3.
        Assert.Equal(2, w.ObjectCount / 2);
    }

    public sealed class RefHolder : Behaviour
    {
        public Transform? Target;
        public List<int>? Values;
        public float Speed;
        [RuntimeOnly] public bool AwakeRan;
        protected override void Awake() => AwakeRan = true;
    }

    [Fact]
    public void Scene_load_keeps_survivors()
    {
        var w = new World();
        w.Scenes.Register("A", ww => ww.CreateObject("inA"));
        w.Scenes.Register("B", ww => ww.CreateObject("inB"));
        // Builds the scene before returning, so "inA" can be looked up without a tick. LoadScene
        // below only queues the change, and "inA" lives on until the next Tick.
        w.Scenes.LoadSceneNow("A");
        var keeper = w.CreateObject("keeper");
        keeper.SurvivesSceneLoads = true;
        // The reference is taken now because the object has left Roots by the time its destruction
        // is checked.
        var inA = w.Roots.First(r => r.Name == "inA");
        w.Scenes.LoadScene("B");
        Assert.False(inA.IsDestroyed);
        w.Tick(0.01f);
        Assert.True(inA.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new[] { "inB", "keeper" }, w.Roots.Select(r => r.Name).OrderBy(n => n));
    }

    [Fact]
    public void Disabling_a_behaviour_in_anothers_update_skips_its_callbacks_from_then_on()
    {
        var (w, log) = NewWorld();
        var a = Add(w.CreateObject("a"), log, "a");
        var b = Add(w.CreateObject("b"), log, "b");
        var c = Add(w.CreateObject("c"), log, "c");
        w.Tick(0.001f);
        log.Clear();
        b.OnUpdateDo = _ => a.Enabled = false;      // a already updated this frame
        a.OnUpdateDo = _ => c.Enabled = false;      // c has not yet
        w.Tick(0.001f);
        // a disables c before c's turn, so c has OnDisable but no Update. b disables a after a's
        // turn, so a keeps its Update and loses only its LateUpdate.
        Assert.Equal(new[] { "a.Update", "c.OnDisable", "b.Update", "a.OnDisable", "b.LateUpdate" }, log);
        log.Clear();
        // Both hooks are still set. a is disabled, so its hook cannot switch c off again, and b
        // disabling a once more logs nothing.
        c.Enabled = true;
        w.Tick(0.001f);
        // Re-enabled: OnEnable, no second Start, updates again.
        Assert.Equal(new[] { "c.OnEnable", "b.Update", "c.Update", "b.LateUpdate", "c.LateUpdate" }, log);
    }

    [Fact]
    public void A_component_added_during_update_wakes_at_once_and_starts_next_frame()
    {
        var (w, log) = NewWorld();
        var host = Add(w.CreateObject("host"), log, "host");
        w.Tick(0.001f);
        log.Clear();
        host.OnUpdateDo = self =>
        {
            // Clears itself first, or the next frame would add another Recorder.
            self.OnUpdateDo = null;
            self.Owner.AddComponent(new Recorder { Log = log, Tag2 = "new" });
        };
        w.Tick(0.001f);
        // The newcomer gets neither Update nor LateUpdate in the frame that added it, although it
        // is already enabled.
        Assert.Equal(new[] { "host.Update", "new.Awake", "new.OnEnable", "host.LateUpdate" }, log);
        log.Clear();
        w.Tick(0.001f);
        Assert.Equal(new[] { "new.Start", "host.Update", "new.Update", "host.LateUpdate", "new.LateUpdate" }, log);
    }

    [Fact]
    public void A_component_destroyed_before_its_start_never_starts()
    {
        var (w, log) = NewWorld();
        var host = Add(w.CreateObject("host"), log, "host");
        w.Tick(0.001f);
        log.Clear();
        host.OnUpdateDo = self =>
        {
            self.OnUpdateDo = null;
            var doomed = new Recorder { Log = log, Tag2 = "doomed" };
            self.Owner.AddComponent(doomed);
            // Awake and OnEnable have run by now, so the component is still owed OnDisable and
            // OnDestroy; only Start is dropped.
            self.World.Destroy(doomed);
        };
        w.Tick(0.001f);
        w.Tick(0.001f);
        Assert.Equal(new[] { "doomed.Awake", "doomed.OnEnable", "doomed.OnDisable", "doomed.OnDestroy" },
            log.Where(l => l.StartsWith("doomed")));
        // The host's own Recorder is the one left, so the destroyed component has also gone from
        // the Components list.
        Assert.Single(host.Owner.Components.OfType<Recorder>());
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates includes the calls that failed.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("update failed"); }
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_others_still_run()
    {
        var (w, log) = NewWorld();
        var capture = new CaptureLogSink();
        w.Log.AddSink(capture);
        Add(w.CreateObject("before"), log, "before");
        var thrower = w.CreateObject("bad").AddComponent<Thrower>();
        // Created after the throwing object, so its entries show that the update loop carried on
        // past the exception.
        Add(w.CreateObject("after"), log, "after");
        w.Tick(0.001f);
        w.Tick(0.001f);
        Assert.Equal(2, log.Count(l => l == "after.Update"));
        Assert.Equal(2, log.Count(l => l == "after.LateUpdate"));
        Assert.Equal(2, thrower.Updates); // a throw does not unsubscribe it
        var errors = capture.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        // The message has to identify the behaviour type, the object's name and the exception
        // text.
        Assert.Contains("Thrower", errors[0]);
        Assert.Contains("'bad'", errors[0]);
        Assert.Contains("update failed", errors[0]);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates, Lates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => Lates++;
    }

    [Fact]
    public void Mass_destroy_disable_and_re_add_keep_every_live_behaviour_updating_once_a_frame()
    {
        var w = new World();
        // ToList creates the objects once; left lazy, each enumeration would create another 300.
        var all = Enumerable.Range(0, 300).Select(i => w.CreateObject("o" + i).AddComponent<Counter>()).ToList();
        w.Tick(0.01f);
        // Destroys the 150 even indexes. The next loop disables 1, 7, up to 295, which is 50
        // objects, all odd, so no object is both destroyed and disabled.
        for (int i = 0; i < all.Count; i += 2) w.Destroy(all[i].Owner);
        for (int i = 1; i < all.Count; i += 6) all[i].Enabled = false;
        w.Tick(0.01f); // destroyed ones still update this frame
        var fresh = Enumerable.Range(0, 200).Select(i => w.CreateObject("n" + i).AddComponent<Counter>()).ToList();
        for (int i = 1; i < all.Count; i += 6) all[i].Enabled = true;
        // Resetting after the mixed frame makes the expected count exactly 2 for live behaviours
        // and 0 for destroyed ones.
        foreach (var c in all.Concat(fresh)) { c.Updates = 0; c.Lates = 0; }
        w.Tick(0.01f);
        w.Tick(0.01f);
        foreach (var c in all.Where(c => !c.IsDestroyed).Concat(fresh))
            Assert.True(c.Updates == 2 && c.Lates == 2, $"{c.Name}: {c.Updates} updates, {c.Lates} late");
        Assert.All(all.Where(c => c.IsDestroyed), c => Assert.Equal(0, c.Updates));
        // 150 survivors plus 200 new ones; the 50 disabled behaviours count again once re-enabled.
        Assert.Equal(350, w.Lifecycle.LiveUpdateCount);
    }
}
