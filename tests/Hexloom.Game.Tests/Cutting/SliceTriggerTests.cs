/*
 * Calls SplineMeshCollider.OnContact by hand and checks what a stroke does to a prop, a boss and a
 * chain link. Stroke builds the stroke with its trigger box, markers and converter, while Boss and
 * SplitProbe record what reaches them. Preparing a target happens inside the contact call but
 * cutting it comes frames later, so the tests tick the world before they look for a cut.
 */
using System.Numerics;
using Hexloom.Drawing;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Gestures;
using Hexloom.Engine.Physics;

namespace Hexloom.Game.Tests.Cutting;

public sealed class SliceTriggerTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Records only the hits that come with planes; the overload with damage alone lowers CurrentHP
    /// but leaves Hits as it was.
    /// </summary>
    private sealed class Boss : Behaviour, IBossHP
    {
        public List<(int planes, float damage)> Hits = new();
        public float CurrentHP { get; private set; } = 100f;
        public void Interact(IReadOnlyList<Plane> planes, float damage) { Hits.Add((planes.Count, damage)); CurrentHP -= damage; }
        public void Interact(float damage) => CurrentHP -= damage;
        public void MagicKill() { }
    }

    private sealed class SplitProbe : Behaviour, ISplitTarget
    {
        public List<Plane[]> Requests = new();
        public void Split(Plane[] planes) => Requests.Add(planes);
    }

    /// <summary>
    /// Builds a kinematic stroke whose trigger box is centred on at, while from and to are world
    /// positions that give the line of the cut.
    /// </summary>
    private static SplineMeshCollider Stroke(CutScene s, Vector3 at, Vector3 from, Vector3 to)
    {
        var obj = s.World.CreateObject("Stroke");
        obj.Layer = Layers.Stroke;
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.2f, 0.3f, 0.1f);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        // The markers are children of the stroke but are placed by world position, so moving the
        // stroke first does not shift them. ToArray runs the lazy Select once, so each marker is
        // created once.
        var markers = new[] { from, to }.Select(p =>
        {
            var m = s.World.CreateObject("Marker", obj.Transform);
            m.Transform.Position = p;
            return m.Transform;
        }).ToArray();
        var converter = new DrawingConverter([from, to], s.Camera);
        var trigger = obj.AddComponent<SplineMeshCollider>();
        trigger.Construct(markers, converter, box, Layers.Mask(Layers.Cuttable), RecognitionResult.Empty);
        return trigger;
    }

    [Fact]
    public void ATouchedPropIsPreparedThenSplitByTheStrokePlanesOnTheNextFrame()
    {
        var s = new CutScene(_fx);
        var prop = s.Place("Crate", new Vector3(0, 0, 2)).GetComponentInChildren<Props>()!;
        var probe = prop.Owner.AddComponent<SplitProbe>();
        var center = prop.Transform.Position;
        var stroke = Stroke(s, center, center - new Vector3(0.5f, 0, 0), center + new Vector3(0.5f, 0.1f, 0));
        Assert.Equal("", stroke.RuneId);

        // The contact is passed in directly, without waiting for physics. Preparation is done when
        // the call returns, but the split is not yet sent.
        stroke.OnContact(prop.GetComponent<Collider>()!);
        Assert.True(prop.IsSliced);
        Assert.Empty(probe.Requests);
        s.Tick();
        Assert.Empty(probe.Requests);
        // One tick is not enough: the request is still missing after the first and arrives during
        // the second.
        s.Tick();
        var planes = Assert.Single(probe.Requests);
        var plane = Assert.Single(planes);
        // The start of the stroke must lie on the plane, to three decimal places.
        Assert.Equal(0f, Hexloom.Engine.Kits.Splitting.CutPlane.Distance(plane, center - new Vector3(0.5f, 0, 0)), 3);
        // Props bleed nothing.
        Assert.DoesNotContain(s.Fx.HitFX, f => f.Owner.ActiveSelf);
    }

    [Fact]
    public void AStrokeHitsABossOnceHoweverOftenItTouches()
    {
        var s = new CutScene(_fx);
        var bossObj = s.World.CreateObject("Boss");
        bossObj.Layer = Layers.Enemy;
        var boss = bossObj.AddComponent<Boss>();
        var col = bossObj.AddComponent<BoxCollider>();
        var stroke = Stroke(s, Vector3.Zero, new Vector3(-0.5f, 1, 2), new Vector3(0.5f, 1, 2));
        stroke.OnContact(col);
        // Frames pass between the two contacts, so the single hit below cannot be put down to both
        // falling in the same frame.
        s.Tick(2);
        stroke.OnContact(col);
        Assert.Equal([(1, 30f)], boss.Hits);
        Assert.True(stroke.DamagedBossHP);

        // The limit belongs to the stroke and not to the boss: a fresh stroke over the same line
        // hits again.
        var second = Stroke(s, Vector3.Zero, new Vector3(-0.5f, 1, 2), new Vector3(0.5f, 1, 2));
        second.OnContact(col);
        Assert.Equal(2, boss.Hits.Count);
    }

    [Fact]
    public void ADisabledStrokeCutsNothingNew()
    {
        var s = new CutScene(_fx);
        var prop = s.Place("Crate", new Vector3(0, 0, 2)).GetComponentInChildren<Props>()!;
        var probe = prop.Owner.AddComponent<SplitProbe>();
        var c = prop.Transform.Position;
        var stroke = Stroke(s, c, c - Vector3.UnitX, c + Vector3.UnitX);
        stroke.DisableCollision();
        s.Tick(3);
        // The contact is forced after the stroke is disabled, so OnContact itself has to refuse
        // it: the prop is neither prepared nor split.
        stroke.OnContact(prop.GetComponent<Collider>()!);
        s.Tick(3);
        Assert.False(prop.IsSliced);
        Assert.Empty(probe.Requests);
    }

    [Fact]
    public void ChainLinksArePreparedOnEveryContactAndEachOverlappedLinkIsCut()
    {
        var s = new CutScene(_fx);
        var chest = s.Place("Chest", new Vector3(0, 0, 3));
        // Relies on the child order of the Chest archetype. If that order changes, these indices
        // pick another object and the test breaks here or on the next line.
        var link = chest.Transform.GetChild(2).GetChild(4).Owner.GetComponent<ChainCut>()!;
        int cuts = 0;
        // PreSlicing is raised on each preparation, so the counter shows how often the link was
        // prepared, not how often it was cut.
        link.PreSlicing += () => cuts++;
        var p = link.Transform.Position;
        var stroke = Stroke(s, p, p - new Vector3(0.6f, 0, 0), p + new Vector3(0.6f, 0, 0));
        stroke.OnContact(link.GetComponent<Collider>()!);
        Assert.Equal(2, cuts); // the first contact prepares it, and a chain link is always prepared again
        s.Tick(2);
        // The check cuts the other chain's links inside the test box too, so the chest drops.
        Assert.True(chest.GetComponent<ChestCut>()!.ChestFall);
    }
}
