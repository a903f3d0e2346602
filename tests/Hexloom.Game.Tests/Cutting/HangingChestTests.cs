/*
 * Tests the chest that hangs on two chains, from the built template to the payout. Cutting a link
 * loosens its chain, the last chain or a third counted body hit drops the chest, and contact with
 * the ground then opens it, pays the coins and reports the goal. Tests address parts by child
 * index: 0 ground, 1 body, 2 and 3 the chains. A second class covers the glow that hints at chains
 * still whole.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom.Game.Tests.Cutting;

public sealed class HangingChestTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Copies the links into an array, because a cut link leaves its chain for the level root. The
    /// indexes in a test therefore keep naming the same links after cuts.
    /// </summary>
    private static ChainCut[] Links(SceneObject chest, int chainChild) =>
        chest.Transform.GetChild(chainChild).Owner.GetComponent<EntireChain>()!.Links.ToArray();

    [Fact]
    public void TemplateHasItsPartsInTheirPlaces()
    {
        var s = new CutScene(_fx);
        var chest = s.Place("Chest", new Vector3(0, 0, 5)).GetComponent<ChestCut>()!;
        var body = chest.Transform.GetChild(1);
        // Other tests reach the parts through these child indexes, so a change of order in the
        // template must be carried over to them.
        Assert.Same(body.Owner.GetComponent<Rigidbody>(), chest.Body);
        Assert.Same(body.GetChild(0), chest.ChestCap);
        Assert.Equal(Layers.Ground, chest.Transform.GetChild(0).Owner.Layer);
        Assert.Equal(4, chest.Transform.ChildCount);
        Assert.All(Links(chest.Owner, 2).Concat(Links(chest.Owner, 3)), l => Assert.Equal(Layers.Cuttable, l.Owner.Layer));
        Assert.Equal(2, body.Owner.GetComponents<HingeJoint>().Length);

        // It hangs: a second of physics leaves it where it was.
        var start = body.Position;
        s.Seconds(1f);
        Assert.True(Vector3.Distance(start, body.Position) < 0.1f, $"moved to {body.Position}");
    }

    /// <summary>
    /// Cuts several links of one chain, then one link of the other, and compares the static events
    /// with the chest's own count after each stage.
    /// </summary>
    [Fact]
    public void DropsOnlyWhenEveryChainIsCutAndEachChainCountsOnce()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        int chainFell = 0, chestFell = 0;
        ChestCut.ChainFell += () => chainFell++;
        ChestCut.ChestFell += () => chestFell++;
        var first = Links(chestObj, 2);
        var second = Links(chestObj, 3);
        int groupCount = first.Length;

        first[0].PrepareForSlicing(true, true);
        first[1].PrepareForSlicing(true, true);
        // A repeated cut on the same link still gives a haptic impact, which is why four calls
        // make 4 impacts, but it removes nothing: only three links have left the chain.
        first[1].PrepareForSlicing(true, true);
        first[2].PrepareForSlicing(false, false);
        Assert.Equal((1, 0, 1), (chainFell, chestFell, chest.SlicedChains));
        Assert.False(chest.ChestFall);
        Assert.Equal(groupCount - 3, chestObj.Transform.GetChild(2).ChildCount);
        Assert.True(first[0].IsSliced);
        Assert.False(first[0].Owner.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(chestObj.Transform.Root, first[0].Transform.Parent); // still goes away with its level
        Assert.Equal(4, s.Haptics.Count(Hexloom.Platform.HapticKind.HeavyImpact));
        Assert.False(StoredSettingsCommon.IsChainsComplete());

        s.Seconds(0.5f);
        Assert.True(chest.Body!.Transform.Position.Y > 2f); // one chain cut: still hanging

        int analytics = _fx.Analytics.Count("ArkChest");
        // Which link is cut does not matter: the fourth of the second chain ends that chain as
        // well as the first would.
        second[3].PrepareForSlicing(true, true);
        Assert.Equal((2, 1, 2), (chainFell, chestFell, chest.SlicedChains));
        Assert.True(chest.ChestFall);
        Assert.True(StoredSettingsCommon.IsChainsComplete());
        Assert.Equal(analytics + 1, _fx.Analytics.Count("ArkChest"));
        // Links that were not cut lose their colliders at the drop, so they can no longer touch
        // anything.
        Assert.All(second.Where(l => !l.IsSliced), l => Assert.False(l.Owner.GetComponent<Collider>()!.Enabled));
        // The joints are looked for only after a frame has run, not in the same call as the cut.
        s.Tick();
        Assert.Empty(chest.Transform.GetChild(1).Owner.GetComponents<HingeJoint>());
    }

    /// <summary>
    /// Sends real split requests to a hanging link and to one just cut loose. Neither splits on
    /// request; the loose one breaks up later, by landing.
    /// </summary>
    [Fact]
    public void ACutLinkBurstsWhereItLands_AndNoStrokeSplitsALink()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        var links = Links(chestObj, 2);
        var hanging = links[1];
        var falling = links[links.Length / 2];
        // The request a stroke sends to everything it overlaps: planes straight through the link.
        Plane[] Through(ChainCut link) => [Hexloom.Engine.Kits.Splitting.CutPlane.Through(link.Transform.Position, Vector3.UnitX),
            Hexloom.Engine.Kits.Splitting.CutPlane.Through(link.Transform.Position, Vector3.UnitY)];

        SplitMessage.Send(hanging.Owner, Through(hanging));
        falling.PrepareForSlicing(true, true);
        SplitMessage.Send(falling.Owner, Through(falling));
        s.Seconds(0.2f);
        Assert.False(hanging.Owner.IsDestroyed);
        Assert.False(falling.Owner.IsDestroyed);   // cut loose, still whole while it falls
        Assert.Equal(1, chest.SlicedChains);
        var level = chestObj.Transform.Root;
        // Searches the level root's direct children afresh on each call, by the cut link's name
        // plus " piece", so bits created later are found.
        List<SceneObject> Bits() => Enumerable.Range(0, level.ChildCount).Select(i => level.GetChild(i).Owner)
            .Where(o => !o.IsDestroyed && o.Name == falling.Owner.Name + " piece").ToList();
        Assert.Empty(Bits());

        s.TickUntil(() => falling.Owner.IsDestroyed, 2f);
        Assert.True(falling.Owner.IsDestroyed, "the cut link never burst");
        var bits = Bits();
        Assert.True(bits.Count >= 2, $"{bits.Count} bits");
        // Bits are debris: not links, not counted by the chain, and they do not burst again.
        Assert.All(bits, b => Assert.Null(b.GetComponent<ChainCut>()));
        // A mass below 1 is also what PieceHandler takes as the sign of a piece and not of a whole
        // part.
        Assert.All(bits, b => Assert.True(b.GetComponent<Rigidbody>()!.Mass is > 0f and < 1f));
        // The burst leaves the count at one chain, so debris cannot bring the chest down.
        Assert.Equal(1, chest.SlicedChains);
        Assert.False(chest.ChestFall);
        // A link still hanging never bursts, whatever touches it.
        Assert.False(hanging.Owner.IsDestroyed);
        Assert.False(hanging.IsSliced);
    }

    /// <summary>
    /// Landing opens the lid first and the goal comes later, so reached is still 0 when IsOpened
    /// turns true. The coins then bring the amount to 1 + 10 = 11, shown by 30 flying pieces.
    /// </summary>
    [Fact]
    public void DroppedChestLandsOpensAndPaysItsCoins()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5), new { coinsReward = 10 });
        var chest = chestObj.GetComponent<ChestCut>()!;
        int reached = 0;
        chest.GoalReached += () => reached++;
        CoinsModel.SetAmount(1);
        Links(chestObj, 2)[0].PrepareForSlicing(true, true);
        Links(chestObj, 3)[0].PrepareForSlicing(true, true);

        s.TickUntil(() => chest.IsOpened, 1.5f);
        Assert.True(chest.IsOpened);
        Assert.True(chest.Transform.GetChild(1).Owner.GetComponent<ChestCollider>()!.Falled);
        Assert.Equal(0, reached);

        s.TickUntil(() => reached > 0, 1.2f);
        Assert.Equal(1, reached);
        Assert.Equal(11, CoinsModel.CoinsAmount);
        Assert.Equal(30, s.Pools.CoinsPool!.Count - s.Pools.CoinsPool.AvailableCount);
        var lid = MathUtil.ToEuler(chest.ChestCap!.LocalRotation);
        // Two readings are allowed because a turn of -144 degrees about X can also be written as X
        // = -36 with the other two angles turned by 180; the sine of both is about -0.59.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(lid.X, -144f)) < 1f || MathF.Abs(MathUtil.DeltaAngle(lid.X, -36f)) < 1f, $"lid at {lid}");

        // Opened before the check: the 2 s check reports nothing more.
        s.Seconds(1.5f);
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// The body touches ground from the start, so contact alone must not open the chest. After the
    /// release the contact that already exists has to be enough, or a chest resting on a ledge
    /// would stay shut.
    /// </summary>
    [Fact]
    public void HangingChestThatTouchesGroundOpensOnlyOnceReleased()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5), new { coinsReward = 3 });
        var chest = chestObj.GetComponent<ChestCut>()!;
        var body = chestObj.Transform.GetChild(1).Owner.GetComponent<ChestCollider>()!;
        // A ledge of ground laid under the hanging chest, already touching its body.
        var ledge = s.World.CreateObject("Ledge");
        ledge.Layer = Layers.Ground;
        // The ledge is 0.3 high and centred 0.2 below the body's origin, so its top lies 0.05
        // below that origin, inside the body's reach.
        ledge.Transform.Position = body.Transform.Position - new Vector3(0f, 0.2f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.3f, 1.5f);

        s.Seconds(1f);
        Assert.False(body.Falled);
        Assert.False(chest.IsOpened);

        Links(chestObj, 2)[0].PrepareForSlicing(true, true);
        Links(chestObj, 3)[0].PrepareForSlicing(true, true);
        s.TickUntil(() => chest.IsOpened, 1f);
        Assert.True(chest.IsOpened);
        Assert.True(body.Falled);
    }

    /// <summary>
    /// The goal is reported on a timer so that a chest that falls for long does not hold up the
    /// level. The late landing still opens it, pays 1 + 4 = 5 and reports a second time, so
    /// listeners must cope with two reports.
    /// </summary>
    [Fact]
    public void ChestThatHasNotLandedAfterTwoSecondsReportsThenStillPaysWhenItLands()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5), new { coinsReward = 4 });
        var chest = chestObj.GetComponent<ChestCut>()!;
        // Only the ground is lowered. A fall of 30 units takes about 2.5 s at a gravity near 9.8,
        // so the 2 s check comes first.
        chestObj.Transform.GetChild(0).Position += new Vector3(0, -30f, 0); // a long way down
        int reached = 0;
        chest.GoalReached += () => reached++;
        CoinsModel.SetAmount(1);
        Links(chestObj, 2)[0].PrepareForSlicing(true, true);
        Links(chestObj, 3)[0].PrepareForSlicing(true, true);

        // Runs to 1.95 s and then to 2.05 s, which places the report between the two.
        s.Seconds(1.95f);
        Assert.Equal(0, reached);
        s.Seconds(0.1f);
        Assert.Equal(1, reached);
        Assert.False(chest.IsOpened);
        Assert.Equal(1, CoinsModel.CoinsAmount);

        s.TickUntil(() => reached == 2, 3f);
        Assert.True(chest.IsOpened);
        Assert.Equal(2, reached);
        Assert.Equal(5, CoinsModel.CoinsAmount);
    }

    /// <summary>
    /// Hits 3 frames apart, 0.05 s, fall within the cool-down and count as one; a wait of 0.25 s is
    /// long enough for the next to count. The third counted hit drops the chest although no chain
    /// was cut.
    /// </summary>
    [Fact]
    public void BodyHitsCoolDownAndTheThirdDropsTheChest()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        var body = chestObj.Transform.GetChild(1).Owner.GetComponent<ChestCollider>()!;
        int fell = 0;
        ChestCut.ChestFell += () => fell++;

        for (int i = 0; i < 3; i++)
        {
            body.PrepareForSlicing(true, true);
            s.Tick(3);
        }
        Assert.Equal(1, body.countHits);
        Assert.False(body.IsSliced);
        Assert.Equal(0, fell);

        s.Seconds(0.25f);
        body.PrepareForSlicing(true, true);
        Assert.Equal(2, body.countHits);
        Assert.False(chest.ChestFall);
        s.Seconds(0.25f);
        body.PrepareForSlicing(true, true);
        Assert.Equal(3, body.countHits);
        Assert.True(chest.ChestFall);
        Assert.Equal(1, fell);
        // Five calls but three impacts: hits ignored by the cool-down give no haptics. This
        // differs from chain links, where a repeated cut is felt too.
        Assert.Equal(3, s.Haptics.Count(Hexloom.Platform.HapticKind.HeavyImpact));
        // The fourth hit repeats the drop.
        s.Seconds(0.25f);
        body.PrepareForSlicing(true, true);
        Assert.Equal(2, fell);
    }

    /// <summary>
    /// The setting is a flag and not a counter: a second chest dropped in the same run leaves the
    /// stored value at 1.
    /// </summary>
    [Fact]
    public void ChainsCompleteStaysSetOnceAnyDropHappened()
    {
        var s = new CutScene(_fx);
        var a = s.Place("Chest", new Vector3(0, 0, 5));
        foreach (int child in new[] { 2, 3 }) Links(a, child)[0].PrepareForSlicing(true, true);
        Assert.True(StoredSettingsCommon.IsChainsComplete());
        var b = s.Place("Chest", new Vector3(4, 0, 5));
        foreach (int child in new[] { 2, 3 }) Links(b, child)[0].PrepareForSlicing(true, true);
        Assert.True(StoredSettingsCommon.IsChainsComplete());
        Assert.Equal(1, GameStorage.Settings.GetInt(StoredSettingsCommon.ChainsCompleteKey));
    }

    [Fact]
    public void ArrivalNudgesTheChestAndNamesTheLid()
    {
        var s = new CutScene(_fx);
        var chest = s.Place("Chest", new Vector3(0, 0, 5)).GetComponent<ChestCut>()!;
        Transform? activated = null;
        ChestCut.ActivatedChest += t => activated = t;
        // Raises ActivatedChest before it returns, with the lid as its argument; the nudge shows
        // in the body's velocity after the next frame.
        chest.StartReaching(s.Camera.Transform);
        Assert.Same(chest.ChestCap, activated);
        s.Tick();
        Assert.True(chest.Body!.Velocity.X < 0f);
    }
}

public sealed class GlowHintTests : IDisposable
{
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One chain has lost a link, so the glow may appear only along the other, which the shared X
    /// of its links reveals. Once that chain is cut as well, the chest drops and the glow stops
    /// moving.
    /// </summary>
    [Fact]
    public void GlowSkipsAChainThatHasLostLinksAndEndsWithTheDrop()
    {
        var s = new CutScene(_fx);
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        var glow = chest._glowFX!;
        var cut = chestObj.Transform.GetChild(2);
        var whole = chestObj.Transform.GetChild(3);
        cut.GetChild(0).Owner.GetComponent<ChainCut>()!.PrepareForSlicing(true, true);
        float wholeX = whole.GetChild(0).Position.X;

        var seen = new HashSet<Vector3>();
        // Thirty seconds of frames. Only places the glow moved to are recorded, so its position
        // before the first move does not count, and the set keeps each distinct place once.
        for (int i = 0; i < 60 * 30; i++)
        {
            var before = glow.Transform.Position;
            s.Tick();
            if (glow.Transform.Position != before) seen.Add(glow.Transform.Position);
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} glows in 30 s");
        Assert.All(seen, p => Assert.Equal(wholeX, p.X, 3));
        Assert.True(glow.ActiveSelf);

        whole.GetChild(0).Owner.GetComponent<ChainCut>()!.PrepareForSlicing(true, true);
        // Read right after the cut that drops the chest, so a single further move in the next 10 s
        // would fail the comparison.
        var at = glow.Transform.Position;
        s.Seconds(10f);
        Assert.Equal(at, glow.Transform.Position);
    }
}
