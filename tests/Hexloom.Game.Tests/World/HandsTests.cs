/*
 * Exercises the first-person hands: their poses, positions, casting lock, walking bob, spell
 * effects and skins. Most tests build a bare world with a turned camera and the rig from
 * HandsLayout.Build, call HandsAnimation, its mover or the skin switcher, step whole frames, and
 * compare local positions, state names and active flags. The last two boot the game instead and
 * reach the same components through GameStartup.Instance, choosing skins through the shop and
 * recording their cost in the static SavedData. Checks made straight after a call cover immediate
 * effects; those after ticks cover animation.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Rendering;

namespace Hexloom.Game.Tests.Hands;

public sealed class HandsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, theory rows included, so each
    /// case gets its own fixture and Dispose ends it.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private sealed class Hands
    {
        public readonly Hexloom.Engine.World W;
        public readonly HandsAnimation Animation;
        /// <summary>
        /// Parent is the transform that holds the hands. Strokes move Right and Left within it,
        /// while walking moves Parent itself, so the two motions are measured separately.
        /// </summary>
        public readonly Transform Right, Left, Parent;

        public Hands(GameFixture fx)
        {
            W = fx.NewWorld();
            var camera = W.CreateObject("Camera");
            camera.AddComponent<Camera>();
            // The view turned a quarter to the right: the hands still follow the finger in the view's frame.
            camera.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            Animation = HandsLayout.Build(W, camera.Transform);
            Right = Animation.RightHandAnimator!.Transform;
            Left = Animation.LeftHandAnimator!.Transform;
            Parent = Right.Parent!;
            // One frame runs before any test reads the rig, so rest positions and states are taken
            // from a world that has already been updated once.
            Tick();
        }

        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++) W.Tick(TestWorld.Frame);
        }

        /// <summary>
        /// Rounds to the nearest whole frame, because a division landing just below a whole number
        /// would lose a frame if it were truncated.
        /// </summary>
        public void Seconds(float s) => Tick((int)MathF.Round(s / TestWorld.Frame));

        public string RightState => Animation.RightHandAnimator!.CurrentStateName ?? "";

        /// <summary>A world offset that is <paramref name="local"/> in the hands' frame.</summary>
        public Vector3 World(Vector3 local) => Vector3.Transform(local, Parent.Rotation);
    }

    [Fact]
    public void DrawnLaunchedAndAbortedStrokes_GiveThePosesPositionsAndTheCastingLock()
    {
        var h = new Hands(_fx);
        // Both rest positions are read before the first stroke; later expectations are offsets
        // from them.
        var rest = h.Animation.HandsMover!.RightHandDefaultPosition;
        var leftRest = h.Animation.HandsMover.LeftHandDefaultPosition;
        h.Animation.Draw();
        h.Tick();

        // Drawing: the right hand points and follows by 0.3 of the finger's movement; the left a fifth of that; the glow is on.
        for (int i = 0; i < 5; i++)
        {
            // The offset goes in as a world vector. With the camera turned by 90 degrees, local X
            // lies along another world axis, so a hand that took the vector without turning it
            // back would miss the expected position.
            h.Animation.OnDraw(h.World(new Vector3(-0.02f, 0.01f, 0f)));
            h.Tick();
        }
        Assert.Equal("Point", h.RightState);
        Assert.True(h.Animation.GlowFX!.ActiveSelf);
        // Five steps of (-0.02, 0.01) add up to (-0.1, 0.05); times 0.3 that is (-0.03, 0.015),
        // and a fifth of this gives the left hand (-0.006, 0.003).
        AssertNear(rest + new Vector3(-0.03f, 0.015f, 0f), h.Right.LocalPosition);
        AssertNear(leftRest + new Vector3(-0.006f, 0.003f, 0f), h.Left.LocalPosition);

        // Launch: spread, pushed forward along the level view, casting; strokes and releases meanwhile change nothing.
        h.Animation.OnFinishedDraw(true);
        h.Tick();
        Assert.True(h.Animation.IsCasting);
        Assert.False(h.Animation.GlowFX.ActiveSelf);
        // Each row gives a time in seconds since the launch and what must hold then. The hand is
        // over 0.18 forward at 0.5 s, is still forward at 0.75 s, and is home and unlocked by 0.9
        // s.
        var timeline = new (float at, bool casting, string state, Func<Vector3, bool> where)[]
        {
            (0.3f, true, "Spread", p => p.Z > rest.Z + 0.05f),
            (0.5f, true, "Spread", p => p.Z > rest.Z + 0.18f),
            (0.75f, true, "Spread", p => p.Z > rest.Z + 0.05f),
            (0.9f, false, "GrabLarge", p => Vector3.Distance(p, rest) < 1e-3f),
        };
        // The tick after the launch has already used one frame, so the clock starts there. Each
        // row then runs only the difference from the row before.
        float now = 1f / 60f;
        foreach (var (at, casting, state, where) in timeline)
        {
            var before = h.Right.LocalPosition;
            h.Animation.OnDraw(h.World(new Vector3(0.05f, 0.05f, 0f)));
            // The flag is the state expected at the end of the row, so the last row skips this
            // block although the lock is still on when its stroke is sent. Its rest position check
            // shows that this stroke left no offset either.
            if (casting)
            {
                Assert.Equal(before, h.Right.LocalPosition);
                // Ending a stroke without a launch during a cast must not release the lock early.
                h.Animation.OnFinishedDraw(false);
                Assert.True(h.Animation.IsCasting);
            }
            h.Seconds(at - now);
            now = at;
            Assert.Equal(casting, h.Animation.IsCasting);
            Assert.Equal(state, h.RightState);
            Assert.True(where(h.Right.LocalPosition), $"at {at} s: {h.Right.LocalPosition} (rest {rest})");
        }

        // An aborted stroke returns both hands at once (0.15 s and 0.25 s) and never locks.
        for (int i = 0; i < 5; i++) { h.Animation.OnDraw(h.World(new Vector3(-0.02f, 0.02f, 0f))); h.Tick(); }
        // No tick separates this call from the next two checks, so the glow must go off within the
        // call itself.
        h.Animation.OnFinishedDraw(false);
        Assert.False(h.Animation.IsCasting);
        Assert.False(h.Animation.GlowFX.ActiveSelf);
        // Long enough for the slower return, the left hand's 0.25 s.
        h.Seconds(0.3f);
        AssertNear(rest, h.Right.LocalPosition);
        AssertNear(leftRest, h.Left.LocalPosition);
        Assert.Equal("GrabLarge", h.RightState);
    }

    /// <summary>
    /// The x and y values are final local coordinates of the right hand, not offsets; null means
    /// that the axis must stay at its rest value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -0.1f, null)]
    [InlineData(1f, 0f, 0.08f, null)]
    [InlineData(0f, -1f, null, -0.1f)]
    [InlineData(0f, 1f, null, 0.14f)]
    public void DrawClampsTheRightHandAndMovesTheLeftAFifth(float dx, float dy, float? x, float? y)
    {
        var h = new Hands(_fx);
        var mover = h.Animation.HandsMover!;
        var rest = mover.RightHandDefaultPosition;
        // Calling the mover directly skips the 0.3 scaling seen with OnDraw: an input of 1 on X
        // moves the left hand by 0.2, unclamped, while the right stops at 0.08. The Z of 0.3
        // reaches only the left hand, as 0.06.
        mover.Draw(new Vector3(dx, dy, 0.3f));
        var p = h.Right.LocalPosition;
        Assert.Equal(x ?? rest.X, p.X, 5);
        Assert.Equal(y ?? rest.Y, p.Y, 5);
        Assert.Equal(rest.Z, p.Z, 5);
        AssertNear(mover.LeftHandDefaultPosition + new Vector3(dx, dy, 0.3f) * 0.2f, h.Left.LocalPosition);
    }

    [Fact]
    public void WalkingBobsTheHandsAndAnEncounterStopsIt()
    {
        var h = new Hands(_fx);
        var hands = h.Parent;
        var rest = h.Animation.HandsMover!.HandsDefaultPosition;
        h.Animation.MoveIdle();
        h.Animation.MoveIdle(); // a second call does not stack a second bob
        // The extremes are kept relative to the parent's rest height, starting from opposite ends
        // of the float range so that the first frame replaces both.
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            h.Tick();
            top = MathF.Max(top, hands.LocalPosition.Y - rest.Y);
            bottom = MathF.Min(bottom, hands.LocalPosition.Y - rest.Y);
        }
        // The bob only lifts: it peaks just under 0.015 above rest and returns to it, without
        // dipping more than 0.0001 below.
        Assert.InRange(top, 0.014f, 0.0151f);
        Assert.InRange(bottom, -1e-4f, 1e-3f);
        Assert.Equal("GrabLarge", h.RightState);

        // Starting a stroke must end the bob and bring the parent back to rest within half a
        // second, or strokes would be drawn from a shifted base.
        h.Animation.Draw();
        h.Seconds(0.5f);
        AssertNear(rest, hands.LocalPosition);
    }

    [Fact]
    public void SpellEffectsAreSwitchedAsAWholeFamily()
    {
        var h = new Hands(_fx);
        // Pairs each switch with the particle systems it controls, so one loop can check a family
        // against the other three.
        var families = new (Action<bool> on, IReadOnlyList<ParticleSystem> fx)[]
        {
            (h.Animation.SwitchFireSpellFx, h.Animation.FireSpellsFX),
            (h.Animation.SwitchSnowSpellFx, h.Animation.SnowSpellsFX),
            (h.Animation.SwitchLightningSpellFx, h.Animation.ElectricSpellsFX),
            (h.Animation.SwitchTornadoSpellFx, h.Animation.StormSpellsFX),
        };
        foreach (var (on, fx) in families)
        {
            Assert.Equal(2, fx.Count);
            on(true);
            // Emission needs time: the particle count is only expected to be above zero after some
            // frames have run.
            h.Seconds(0.2f);
            Assert.All(fx, p => Assert.True(p.Owner.ActiveSelf && p.IsEmitting && p.ParticleCount > 0));
            Assert.All(families.Where(f => f.fx != fx).SelectMany(f => f.fx), p => Assert.False(p.Owner.ActiveSelf));
            on(false);
            // Switching off must also clear live particles, and at once, since no tick runs in
            // between.
            Assert.All(fx, p => Assert.False(p.Owner.ActiveSelf || p.ParticleCount > 0));
        }
    }

    /// <summary>
    /// The rig has skin 0 from the layout and two added here, so 1 and 2 are valid, while 3, 7 and
    /// -1 fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void SwitcherShowsTheFourObjectsOfASkin_AndSkinZeroForAnIndexItHasNot(int index, int shown)
    {
        var h = new Hands(_fx);
        var switcher = h.Parent.Owner.GetComponent<HandsSwitcher>()!;
        HandsLayout.AddSkin(switcher, new HandStyle { Skin = new Color(0.4f, 0.3f, 0.25f) });
        HandsLayout.AddSkin(switcher, new HandStyle { Sleeve = new Color(0.7f, 0.1f, 0.1f), Thickness = 0.8f });
        Assert.Equal(3, switcher.SkinCount);
        // Starts from skin 2 so that a fallback to 0 is a visible change; from skin 0 it would
        // look the same as a call that did nothing.
        switcher.Switch(2);
        switcher.Switch(index);
        Assert.Equal(shown, switcher.CurrentIndex);
        for (int i = 0; i < switcher.SkinCount; i++)
        {
            bool on = i == shown;
            // One skin and one sleeve on each of two hands make the four objects, and those of the
            // other indices must be off.
            foreach (var name in new[] { "Skin" + i, "Sleeve" + i })
            {
                Assert.Equal(on, h.Right.Owner.FindChild(name)!.ActiveSelf);
                Assert.Equal(on, h.Left.Owner.FindChild(name)!.ActiveSelf);
            }
        }
        // The skin shown is drawn from the rig's bones: pointing bends its mesh.
        var skin = h.Right.Owner.FindChild("Skin" + shown)!.GetComponent<Hexloom.Engine.Animation.SkinnedMeshDeformer>()!;
        h.Tick();
        // Copies the vertices, because the same mesh is read again after the pose has changed.
        var before = skin.Mesh!.Positions.ToArray();
        // A zero offset changes the pose without moving the hand, so any vertex shift comes from
        // the bones.
        h.Animation.OnDraw(Vector3.Zero);
        h.Seconds(0.4f);
        Assert.Contains(Enumerable.Range(0, before.Length), v => Vector3.Distance(before[v], skin.Mesh.Positions[v]) > 0.01f);
    }

    [Fact]
    public void TheGameHandsAreTheCasters_AndWearWhatTheShopPutsOn()
    {
        _fx.BootGame(frames: 2);
        var game = GameStartup.Instance!;
        Assert.Same(game.HandsAnimation, game.SpellCaster!.Hands);
        Assert.True(game.HandsAnimation.Transform.IsChildOf(game.PlayerMover.Transform));
        var switcher = game.HandsAnimation.Owner.GetComponent<HandsSwitcher>()!;
        var shop = game.CustomizationShop;
        Assert.True(shop.Items.Count > 2);
        Assert.Equal(SavedData.CurrentHandsIndex, switcher.CurrentIndex);

        int index = shop.Items.Count - 1;
        // The item's full cost is recorded before it is selected, so that the shop lets it be
        // worn.
        for (int i = 0; i < shop.HandsItemRVCost(index); i++) SavedData.AddCustomHandsRVWatched(index);
        shop.SelectHands(index);
        Assert.Equal(index, switcher.CurrentIndex);
        var type = shop.Items[index].HandsType;
        var skin = game.HandsAnimation.RightHandAnimator!.Owner.FindChild("Skin" + index)!;
        Assert.True(skin.ActiveSelf);
        // Compares references: the hand must use the library's own material instance, not an equal
        // copy.
        Assert.Same(HandSkinLibrary.MaterialFor(type), skin.GetComponent<MeshRenderer>()!.Material);
        Assert.False(game.HandsAnimation.RightHandAnimator.Owner.FindChild("Skin0")!.ActiveSelf);
    }

    [Fact]
    public void TheGameHandsWearTheSkinsShapesOnTheirBones_OnlyWhileThatSkinIsOn()
    {
        _fx.BootGame(frames: 2);
        var game = GameStartup.Instance!;
        var switcher = game.HandsAnimation.Owner.GetComponent<HandsSwitcher>()!;
        var shop = game.CustomizationShop;
        var right = game.HandsAnimation.RightHandAnimator!.Owner;
        var left = game.HandsAnimation.LeftHandAnimator!.Owner;
        int paw = shop.HandsSkinIndexByType(HandsType.CatPawRed), gem = shop.HandsSkinIndexByType(HandsType.Infinity);
        // Index 0 is the plain skin, so both lookups must give something above it for the
        // comparisons below to mean anything.
        Assert.True(paw > 0 && gem > 0);
        foreach (var i in new[] { paw, gem })
            for (int p = 0; p < shop.HandsItemRVCost(i); p++) SavedData.AddCustomHandsRVWatched(i);

        // Searches the hierarchy itself, inactive objects included, because the shapes of a skin
        // that is not worn are switched off but still exist.
        List<SceneObject> Shapes(SceneObject hand) => hand.GetComponentsInChildren<Transform>(includeInactive: true)
            .Select(t => t.Owner).Where(o => o.Name.StartsWith(HandSkinLibrary.DecorationName, StringComparison.Ordinal)).ToList();

        // The paw is chosen twice with the gem in between, so a switcher that rebuilt shapes on
        // each selection would leave duplicates.
        shop.SelectHands(paw);
        shop.SelectHands(gem);
        shop.SelectHands(paw);
        // Built once per skin (claws, pads, palm pad and cuff on each paw; one gem per hand), none on the plain skin.
        Assert.Empty(switcher.DecorationsOf(0));
        Assert.Equal(2 * 12, switcher.DecorationsOf(paw).Count);
        Assert.Equal(2, switcher.DecorationsOf(gem).Count);
        // Counting what actually hangs on the hands, 24 + 2 = 26, also catches duplicates that are
        // missing from the switcher's own lists.
        Assert.Equal(2 * 12 + 2, Shapes(right).Count + Shapes(left).Count);
        // Worn shapes need every ancestor active too, hence ActiveInHierarchy; for hidden ones
        // their own flag is enough.
        Assert.All(switcher.DecorationsOf(paw), s => Assert.True(s.ActiveInHierarchy));
        Assert.All(switcher.DecorationsOf(gem), s => Assert.False(s.ActiveSelf));

        // Hung on the bones the worn skin is bound to, so they follow every pose.
        var claws = switcher.DecorationsOf(paw).Where(s => s.Name.EndsWith(".Claw", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, claws.Count);
        Assert.All(claws, c => Assert.Contains(c.Transform.Parent!, switcher._rightRig!.Bones.Concat(switcher._leftRig!.Bones)));
        var skin = right.FindChild("Skin" + paw)!.GetComponent<Hexloom.Engine.Animation.SkinnedMeshDeformer>()!;
        // Being on a rig bone is not enough: the skin's deformer must use that same bone, or claw
        // and mesh could part in a pose.
        Assert.All(claws.Where(c => c.Transform.IsChildOf(right.Transform)), c => Assert.Contains(c.Transform.Parent!, skin.Bones));

        shop.SelectHands(gem);
        Assert.All(switcher.DecorationsOf(paw), s => Assert.False(s.ActiveSelf));
        Assert.All(switcher.DecorationsOf(gem), s => Assert.True(s.ActiveInHierarchy));
        Assert.True(switcher.DecorationsOf(gem).All(g => g.Transform.Parent!.Owner.Name == HandBones.Palm));
        // Going back to the plain skin, which has no shapes, must still switch off those of the
        // skin worn before.
        shop.SelectHands(0);
        Assert.All(switcher.DecorationsOf(paw).Concat(switcher.DecorationsOf(gem)), s => Assert.False(s.ActiveSelf));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
