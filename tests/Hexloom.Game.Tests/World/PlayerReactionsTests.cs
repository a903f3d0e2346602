/*
 * Runs small scenes frame by frame to check how the world answers a character: pieces pushed ahead
 * of it, a view that turns to a chest lid and later levels out, and a fireball that ends at a
 * crate. Character and Debris assemble objects from bare components, so a test can vary one
 * property, such as the mover's type or a piece's mass. Each test builds its world from the shared
 * fixture, starts the reaction, lets simulated time pass and then reads transforms, velocities or
 * haptic counts.
 */
using System.Numerics;
using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Game.Tests.Cutting;

namespace Hexloom.Game.Tests.Movement;

/// <summary>The world reacting to the player: debris pushed out of the way, the view turning to a chest, a fireball stopped by a crate.</summary>
public sealed class PlayerReactionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so no row sees a
    /// world left by another.
    /// </summary>
    private readonly GameFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The trigger volume is 0.9 deep and centred 0.15 ahead of the origin, so its front face lies
    /// at z 0.6 for a character at zero. A test that needs another kind of mover changes the
    /// returned one before any time passes.
    /// </summary>
    private static (SceneObject character, CharacterMover mover) Character(Hexloom.Engine.World w, Vector3 at)
    {
        var character = w.CreateObject("Character");
        character.Layer = Layers.Character;
        character.Transform.Position = at;
        character.AddComponent<Player>();
        var mover = character.AddComponent<CharacterMover>();
        mover._player = true;
        mover._characterType = CharacterType.Player;
        var volume = character.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.9f, 1.8f, 0.9f);
        volume.Center = new Vector3(0f, 0.9f, 0.15f);
        return (character, mover);
    }

    /// <summary>
    /// Gravity is off, so a piece hangs at the height it was given and the velocity it shows comes
    /// from being pushed.
    /// </summary>
    private static Rigidbody Debris(Hexloom.Engine.World w, Vector3 at, float mass, bool prop)
    {
        var piece = w.CreateObject("Piece");
        piece.Layer = Layers.Cuttable;
        piece.Transform.Position = at;
        piece.AddComponent<MeshFilter>().Mesh = Hexloom.Engine.Kits.Primitives.Box(new Vector3(0.3f));
        piece.AddComponent<MeshRenderer>().Material = new Material();
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        var push = piece.AddComponent<PieceHandler>();
        push._power = 1f;
        if (prop) piece.AddComponent<Props>();
        return body;
    }

    [Theory]
    [InlineData(2.5f, true, true, 1)]   // a prop's piece: pushed, with a knock
    [InlineData(0.7f, false, true, 0)]  // a creature's piece: pushed
    [InlineData(1f, true, false, 0)]    // a whole prop: left where it stands
    public void WalkingIntoDebris_PushesPiecesAway(float mass, bool prop, bool pushed, int knocks)
    {
        var s = new CutScene(_fx);
        var (character, _) = Character(s.World, Vector3.Zero);
        var piece = Debris(s.World, new Vector3(0.1f, 0.5f, 1.6f), mass, prop);
        // Mass 1 doubles as the marker of the whole-prop row, so a new row with that mass would
        // become kinematic too.
        if (mass == 1f) piece.IsKinematic = true;
        s.Tick();
        // Counted after the first frame, so the final comparison covers only knocks caused by the
        // walk.
        int before = s.Haptics.Count(Hexloom.Platform.HapticKind.RigidImpact);
        for (int i = 0; i < 60; i++)
        {
            // The volume's front starts at z 0.6 and the piece's near face at 1.6 - 0.15 = 1.45,
            // so the two meet once the character has covered 0.85 units.
            character.Transform.Position += new Vector3(0f, 0f, 2f * CutScene.Dt);
            s.Tick();
        }
        if (pushed)
        {
            Assert.True(piece.Velocity.Z > 0.2f && piece.Transform.Position.Z > 1.7f, $"piece at {piece.Transform.Position}, {piece.Velocity}");
            Assert.True(piece.Velocity.Y > 0f);
        }
        else
        {
            Assert.True(piece.IsKinematic);
            Assert.Equal(1.6f, piece.Transform.Position.Z, 3);
        }
        Assert.Equal(knocks, s.Haptics.Count(Hexloom.Platform.HapticKind.RigidImpact) - before);
    }

    [Fact]
    public void TheViewTurnsToAnActivatedChestAfterAMoment_AndLevelsOutWhenItFalls()
    {
        var s = new CutScene(_fx);
        // Standing 1.5 to the side makes the turn need a heading as well as a tilt, which gives
        // the heading check at the end something to hold.
        var (character, _) = Character(s.World, new Vector3(1.5f, 0f, 0f));
        var chestObj = s.Place("Chest", new Vector3(0, 0, 5));
        var chest = chestObj.GetComponent<ChestCut>()!;
        var lid = chest.ChestCap!;
        var start = character.Transform.Rotation;

        chest.StartReaching(character.Transform);
        // The first 0.3 seconds fall within the pause before the turn; 0.8 seconds after the start
        // the turn must be complete.
        s.Seconds(0.3f);
        Assert.Equal(start, character.Transform.Rotation);
        s.Seconds(0.5f);
        var toLid = Vector3.Normalize(lid.Position - character.Transform.Position);
        // For unit vectors a dot product above 0.999 means less than about 2.6 degrees between the
        // view and the lid.
        Assert.True(Vector3.Dot(character.Transform.Forward, toLid) > 0.999f, $"forward {character.Transform.Forward}, to the lid {toLid}");
        float heading = character.Transform.EulerAngles.Y;
        Assert.True(character.Transform.Forward.Y > 0.2f); // it hangs above the eye: the view looks up

        // Children 2 and 3 of the chest carry its chains, so these indices depend on the child
        // order of the chest's layout. The first link of both is cut before the view is expected
        // to level.
        foreach (int chain in new[] { 2, 3 })
            chestObj.Transform.GetChild(chain).Owner.GetComponent<EntireChain>()!.Links[0].PrepareForSlicing(true, true);
        s.Seconds(0.45f);
        Assert.Equal(0f, character.Transform.Forward.Y, 3);
        // The heading from before the cut is kept, so the view levels out without swinging back to
        // where it began.
        Assert.Equal(heading, character.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void AnEnemyMoverDoesNotTurnForAChest()
    {
        var s = new CutScene(_fx);
        var (character, mover) = Character(s.World, Vector3.Zero);
        mover._player = false;
        mover._characterType = CharacterType.Enemy;
        // The chest stands to the side at x 3, so a turn towards it would move the rotation away
        // from identity.
        var chest = s.Place("Chest", new Vector3(3, 0, 5)).GetComponent<ChestCut>()!;
        chest.StartReaching(character.Transform);
        s.Seconds(1f);
        Assert.Equal(Quaternion.Identity, character.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFireballBurstsOnACrateInItsWay(bool kill)
    {
        var w = _fx.NewWorld();
        w.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var fx = SpellEffectsLayout.Build(w);
        var crate = CutScene.PlaceIn(w, "Crate", new Vector3(0.2f, 0.9f, 3f)).GetComponentInChildren<Props>()!;
        var target = w.CreateObject("Target").Transform;
        target.Position = new Vector3(0.2f, 1f, 9f);
        TestWorld.Run(w, 0.1f);

        fx.ThrowFireBall(target, kill);
        var fireball = fx._fireball!;
        Assert.True(TestWorld.RunUntil(w, () => !fireball.IsActive, 3f), "the fireball flew on");
        // The crate is at z 3 and the target at z 9, so a stop below 3.5 shows that the crate
        // ended the flight.
        Assert.True(fireball.Transform.Position.Z < 3.5f, $"stopped at {fireball.Transform.Position}");
        // The ball stops in both rows, but only a killing throw slices the crate.
        Assert.Equal(kill, crate.IsSliced);
        TestWorld.Run(w, 0.1f);
        Assert.False(fireball.Owner.ActiveSelf);
    }
}
