/*
 * Covers the things a stroke can cut or clear besides the hanging chest: cage, chain platform,
 * crate, barrier and the loose pieces that slicing leaves. Each test builds a CutScene, calls
 * PrepareForSlicing, PreSplit or OnSlicing directly or lets physics make the contact, then ticks
 * and reads the state. Counts on events show what fires once and what repeats.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Cutting;

public sealed class CuttablesTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Collects the links below one child of the placed object; the caller must know which child
    /// index holds a chain.
    /// </summary>
    private static ChainCut[] Links(SceneObject owner, int chainChild) =>
        owner.Transform.GetChild(chainChild).Owner.GetComponentsInChildren<ChainCut>();

    /// <summary>
    /// Follows a cage through its states: hits on the cell alone do not drop it, one cut link in
    /// each chain does, and after the fall it opens and sets bars and captive loose.
    /// </summary>
    [Fact]
    public void CageFallsOpensAndFreesItsBarsAndCaptive()
    {
        var s = new CutScene(_fx);
        var cageObj = s.Place("Cage", new Vector3(0, 0, 5));
        var cage = cageObj.GetComponent<TeenCut>()!;
        Assert.Contains(_fx.Sink.Messages(LogLevel.Information), m => m == "_part lenght 16");
        // GoalReached belongs to this cage, while ChestFell is a static event of TeenCut.
        int reached = 0, fell = 0;
        cage.GoalReached += () => reached++;
        TeenCut.ChestFell += () => fell++;
        var cell = cageObj.GetComponentInChildren<CellCollider>()!;

        // A cage's parent carries no chest: its third hit drops nothing.
        for (int i = 0; i < 3; i++)
        {
            cell.PrepareForSlicing(true, true);
            // The pause lets each hit count separately, so countHits really reaches 3 before
            // ChestFall is checked.
            s.Seconds(0.25f);
        }
        Assert.Equal(3, cell.countHits);
        Assert.False(cage.ChestFall);

        var chains = cageObj.GetComponentsInChildren<EntireChain>();
        foreach (var chain in chains) chain.Links[0].PrepareForSlicing(true, true);
        Assert.True(cage.ChestFall);
        Assert.Equal(1, fell);

        s.TickUntil(() => cage.IsOpened, 2f);
        Assert.True(cage.IsOpened);
        Assert.False(cell.Owner.GetComponent<Collider>()!.Enabled);
        var root = cageObj.Transform.Root;
        // Opened bars hang directly under the level root and are no longer kinematic, so physics
        // moves them apart from the cage while they still belong to the level.
        Assert.All(cage.Bars, bar =>
        {
            Assert.Same(root, bar.Parent);
            Assert.Equal(Layers.LooseBars, bar.Owner.Layer);
            Assert.False(bar.Owner.GetComponent<Rigidbody>()!.IsKinematic);
        });
        var teen = root.FindDeep("Teen")!;
        Assert.Same(root, teen.Parent);
        var teenBody = teen.Owner.GetComponent<Rigidbody>()!;
        Assert.Equal(200f, teenBody.Mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, teenBody.Constraints);
        // A yaw of 180 degrees turns the captive towards the camera, which stands at negative z.
        // Wrap360 makes -180 and 180 compare as equal.
        Assert.Equal(180f, MathUtil.Wrap360(MathUtil.ToEuler(teen.Rotation).Y), 1);
        Assert.True(teen.Owner.FindChild("Happy")!.ActiveSelf);
        // The cage itself does not report the captive's goal: its gift is on the way, and the gift panel (not in
        // this scene) reports it once the player answers.
        s.Seconds(1.5f);
        Assert.Equal(0, reached);
        Assert.True(cageObj.GetComponent<TeenReward>()!.Freed);
    }

    /// <summary>
    /// The platform counts chains, not links: three links cut from the chain at child 1 count as
    /// one chain and it stays put. One link from the chain at child 4 makes two, which releases it
    /// and clears the body's constraints.
    /// </summary>
    [Fact]
    public void PlatformFallsOnlyWhenTwoChainsHaveLostLinks()
    {
        var s = new CutScene(_fx);
        var obj = s.Place("ChainPlatform", new Vector3(0, 0, 5));
        var platform = obj.GetComponent<ChainPlatform>()!;
        var body = obj.Transform.GetChild(0).Owner.GetComponent<Rigidbody>()!;
        float startY = body.Transform.Position.Y;

        foreach (var link in Links(obj, 1).Take(3)) link.PrepareForSlicing(true, true);
        s.Seconds(0.5f);
        Assert.False(platform.Released);
        Assert.Equal(startY, body.Transform.Position.Y, 3);

        Links(obj, 4)[0].PrepareForSlicing(true, true);
        s.Seconds(0.5f);
        Assert.True(platform.Released);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.True(body.Transform.Position.Y < startY - 0.2f);
    }

    /// <summary>
    /// The first cut pays 3 + 12 = 15, reports to analytics and frees the body. A second cut still
    /// raises PreSlicing and the haptic impact but neither pays nor reports again.
    /// </summary>
    [Fact]
    public void PropPaysItsCoinsOnTheFirstCutOnly()
    {
        var s = new CutScene(_fx);
        var prop = s.Place("Crate", new Vector3(1, 0, 5), new { coinsReward = 12 }).GetComponentInChildren<Props>()!;
        int preSlicing = 0;
        prop.PreSlicing += () => preSlicing++;
        // Taken as a baseline, so the test checks the increase and not the total.
        int hits = _fx.Analytics.Count("MoneyBoxHit");
        CoinsModel.SetAmount(3);

        prop.PrepareForSlicing(true, true);
        Assert.True(prop.IsSliced);
        Assert.Equal(ObjectType.Props, prop.ObjectType);
        Assert.Equal(15, CoinsModel.CoinsAmount);
        // Twenty pieces fly for a reward of 12: the number of pieces does not follow the number of
        // coins.
        Assert.Equal(20, s.Pools.CoinsPool!.Count - s.Pools.CoinsPool.AvailableCount);
        Assert.Equal(hits + 1, _fx.Analytics.Count("MoneyBoxHit"));
        Assert.False(prop.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(prop.GetComponent<PieceHandler>()!.IsArmed);

        prop.PrepareForSlicing(true, true);
        Assert.Equal(15, CoinsModel.CoinsAmount);
        Assert.Equal(hits + 1, _fx.Analytics.Count("MoneyBoxHit"));
        Assert.Equal(2, preSlicing);
        Assert.Equal(2, s.Haptics.Count(Hexloom.Platform.HapticKind.HeavyImpact));
    }

    /// <summary>
    /// The stroke and OnSlicing are two ways to the same goal, and whichever comes first uses it
    /// up: after the stroke has raised GoalReached, OnSlicing adds nothing.
    /// </summary>
    [Fact]
    public void BarrierIsClearedOnceByAStrokeOrBySlicing()
    {
        var s = new CutScene(_fx);
        var barrier = s.Place("Barrier", new Vector3(0, 0, 4), new { width = 3 }).GetComponent<Barrier>()!;
        int reached = 0;
        barrier.GoalReached += () => reached++;

        // Something that is not a stroke passes through: nothing.
        var rock = s.World.CreateObject("Rock");
        rock.Transform.Position = new Vector3(0, 1, 4);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        rock.AddComponent<Rigidbody>().IsKinematic = true;
        s.Tick(3);
        Assert.Equal(0, reached);

        var stroke = s.World.CreateObject("Stroke");
        // The layer sets the stroke apart from the rock, which overlaps the barrier at the same
        // place without clearing it.
        stroke.Layer = Layers.Stroke;
        stroke.Transform.Position = new Vector3(0, 1, 4);
        stroke.AddComponent<BoxCollider>().IsTrigger = true;
        stroke.AddComponent<Rigidbody>().IsKinematic = true;
        s.Tick(3);
        Assert.Equal(1, reached);
        barrier.OnSlicing();
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// PreSplit only arms the handler. The push waits until the mass drops below that of the whole
    /// part, here from 1 to 0.8, then happens once and disarms it, so later frames do not raise
    /// MeshExploded again.
    /// </summary>
    [Fact]
    public void PiecePushFiresOnceTheFirstFrameTheBodyIsAPiece()
    {
        var s = new CutScene(_fx);
        int exploded = 0;
        PieceHandler.MeshExploded += () => exploded++;
        var obj = s.World.CreateObject("Part");
        obj.Transform.Position = new Vector3(0, 1, 3);
        obj.AddComponent<MeshFilter>().Mesh = Hexloom.Engine.Kits.Primitives.Cube(0.3f);
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var push = obj.AddComponent<PieceHandler>();
        s.Tick();
        Assert.Equal(new Vector3(0, 1, 3), push.StartPosition);

        push.PreSplit(true);
        s.Tick(3);
        Assert.False(push.Pushed); // mass 1: still the whole part

        body.Mass = 0.8f;
        s.Tick();
        Assert.True(push.Pushed);
        Assert.False(push.IsArmed);
        Assert.Equal(1, exploded);
        s.Tick(2);
        // Pushed away from the camera (behind at z = -6) and a little up.
        Assert.True(body.Velocity.Z > 0f && body.Velocity.Y > 0f, $"velocity {body.Velocity}");
        Assert.Equal(1, exploded);
    }

    [Fact]
    public void PieceThatFallsOffTheLevelIsGoneOnceFarBelowWhereItWasCut()
    {
        var s = new CutScene(_fx);
        (SceneObject obj, Rigidbody body) Piece(string name, float x)
        {
            var obj = s.World.CreateObject(name);
            obj.Transform.Position = new Vector3(x, 1, 3);
            obj.AddComponent<MeshFilter>().Mesh = Hexloom.Engine.Kits.Primitives.Cube(0.3f);
            obj.AddComponent<MeshRenderer>();
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            var body = obj.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 0.8f;
            obj.AddComponent<PieceHandler>().PreSplit(false);
            return (obj, body);
        }
        var kept = Piece("kept", 0);
        var lost = Piece("lost", 1);
        s.Tick(2);
        Assert.True(lost.obj.GetComponent<PieceHandler>()!.Pushed);

        // Just above the limit it stays (a piece rolling down a slope, into a ditch).
        lost.obj.Transform.Position = new Vector3(1, 1.5f - PieceHandler.FallDepth, 3);
        s.Tick(2);
        Assert.False(lost.obj.IsDestroyed);
        lost.obj.Transform.Position = new Vector3(1, -1f - PieceHandler.FallDepth, 3);
        s.Tick(2);
        Assert.True(lost.obj.IsDestroyed);
        // The untouched piece has lived just as long, so the other was removed for its depth and
        // not its age.
        Assert.False(kept.obj.IsDestroyed);
    }
}
