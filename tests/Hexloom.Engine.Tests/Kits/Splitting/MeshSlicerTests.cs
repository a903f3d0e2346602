/*
 * Tests the slicer component on live objects: a cut replaces an object with pieces that keep its
 * materials, layer, motion and other components. Cuttable builds a unit box with a body, and
 * Record collects the pieces from the PiecesCreated event, so it has to be called before the cut.
 * Pieces exist as soon as the cut returns, while the original is only marked for destruction and
 * goes at the next tick. The later tests let World.Tick run to reach delayed splits and
 * collisions.
 */
using System.Numerics;
using Hexloom.Engine.Kits.Splitting;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Kits.Splitting;

/// <summary>A stand-in for a game component riding on a cuttable: its values must reach the pieces.</summary>
public sealed class PieceTag : Behaviour
{
    public int Coins;
}

public class MeshSlicerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so worlds and materials are not
    /// shared between them.
    /// </summary>
    private readonly World _world = new();
    private readonly Material _body = new(name: "body");
    private readonly Material _insides = new(name: "insides");

    public MeshSlicerTests() => PhysicsWorld.Of(_world);

    /// <summary>A unit box (volume 1) on a whole-object body of mass 1, slicer switched on.</summary>
    private MeshSlicer Cuttable(Vector3 position, float density = 1f)
    {
        var o = _world.CreateObject("crate");
        // Layer 3 and the 7 coins below are arbitrary marks, looked for again on the pieces.
        o.Layer = 3;
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = Shapes.Box();
        o.AddComponent<MeshRenderer>().Materials = new[] { _body };
        o.AddComponent<MeshCollider>().SharedMesh = o.GetComponent<MeshFilter>()!.Mesh;
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<PieceTag>().Coins = 7;
        var s = o.AddComponent<MeshSlicer>();
        s.IsSplittable = true;
        s.InsidesMaterial = _insides;
        s.Density = density;
        return s;
    }

    /// <summary>
    /// The returned list is empty at first and fills when the event fires.
    /// </summary>
    private static List<SceneObject> Record(MeshSlicer s)
    {
        var pieces = new List<SceneObject>();
        s.PiecesCreated += (_, created) => pieces.AddRange(created);
        return pieces;
    }

    [Theory]
    // Halves of a unit box: mass 0.5 each; at density 2 they would weigh exactly 1, which pieces never do.
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.999f)]
    public void One_plane_replaces_the_object_with_two_live_pieces(float density, float expectedMass)
    {
        var slicer = Cuttable(new Vector3(3, 1, 0), density);
        var original = slicer.Owner;
        original.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);
        // The box drifts 2 × 0.02 = 0.04 along Z. That runs within the cutting plane x = 3, so the
        // two halves stay equal.
        _world.Tick(0.02f);
        var pieces = Record(slicer);

        // A world plane through the object's centre, sent the way the cutting code does.
        Assert.Equal(1, original.SendSplit(new[] { CutPlane.Through(new Vector3(3, 1, 0), Vector3.UnitX) }));
        Assert.Equal(2, pieces.Count);
        // The original outlives the call, marked only; the next tick removes it.
        Assert.True(original.IsDestroyPending);
        Assert.False(original.IsDestroyed);
        _world.Tick(0.02f);
        Assert.True(original.IsDestroyed);

        foreach (var p in pieces)
        {
            Assert.False(p.IsDestroyed);
            Assert.Equal(3, p.Layer);
            var mesh = p.GetComponent<MeshFilter>()!.Mesh!;
            // Sub-mesh 0 is the outer skin and 1 the cut faces, in the same order as the two
            // materials.
            Assert.Equal(2, mesh.SubMeshCount);
            Assert.Equal(new[] { _body, _insides }, p.GetComponent<MeshRenderer>()!.Materials);
            // Single also guards against a piece ending up with two colliders or two bodies, one
            // copied and one added.
            Assert.Same(mesh, Assert.Single(p.GetComponents<MeshCollider>()).SharedMesh);
            var rb = Assert.Single(p.GetComponents<Rigidbody>());
            Assert.False(rb.IsKinematic);
            // The mass is density times volume: 1 × 0.5 = 0.5, while 2 × 0.5 = 1 has to come out
            // as 0.999.
            Assert.Equal(expectedMass, rb.Mass, 4);
            Assert.NotEqual(1f, rb.Mass);
            Assert.Equal(7, p.GetComponent<PieceTag>()!.Coins);
            var copy = p.GetComponent<MeshSlicer>()!;
            Assert.True(copy.IsPiece && copy.IsSplittable);
            // The original's velocity plus a push away from the cut object's centre (the piece's side of x = 3).
            bool right = p.Transform.TransformPoint(mesh.Bounds.Center).X > 3f;
            // The sideways push must leave the speed along Z at about 2, checked to one decimal.
            Assert.Equal(2f, rb.Velocity.Z, 1);
            Assert.True(right ? rb.Velocity.X > 0.1f : rb.Velocity.X < -0.1f, rb.Velocity.ToString());
        }

        // A piece cut again reuses its insides sub-mesh and keeps its materials.
        var half = pieces[0].GetComponent<MeshSlicer>()!;
        var quarters = Record(half);
        Assert.True(half.Split(new[] { CutPlane.Through(pieces[0].Transform.Position, Vector3.UnitY) }));
        Assert.Equal(2, quarters.Count);
        foreach (var q in quarters)
        {
            Assert.Equal(2, q.GetComponent<MeshFilter>()!.Mesh!.SubMeshCount);
            Assert.Equal(new[] { _body, _insides }, q.GetComponent<MeshRenderer>()!.Materials);
        }
    }

    [Fact]
    public void A_missing_plane_or_a_switched_off_slicer_leaves_the_object_whole()
    {
        var slicer = Cuttable(Vector3.Zero);
        var pieces = Record(slicer);
        // The box reaches only from -0.5 to 0.5, so a plane at x = 5 misses it.
        Assert.False(slicer.Split(new[] { CutPlane.Through(new Vector3(5, 0, 0), Vector3.UnitX) }));
        slicer.IsSplittable = false;
        // This plane would halve the box, so only the switch can be what stops it. Shatter has to
        // obey the same switch.
        Assert.False(slicer.Split(new[] { CutPlane.Through(Vector3.Zero, Vector3.UnitX) }));
        Assert.False(slicer.Shatter(Vector3.Zero));
        _world.Tick(0.02f);
        Assert.Empty(pieces);
        Assert.False(slicer.Owner.IsDestroyed);
        // A refused cut leaves the body's mass alone as well.
        Assert.Equal(1f, slicer.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void Pieces_below_the_minimum_volume_are_dropped()
    {
        var slicer = Cuttable(Vector3.Zero);
        slicer.MinPieceVolume = 0.01f;
        var pieces = Record(slicer);
        // Cuts off a corner of volume 0.1³ / 6: only the big piece is simulated.
        Assert.True(slicer.Split(new[] { CutPlane.Through(new Vector3(0.4f, 0.5f, 0.5f), Vector3.One) }));
        // The plane is x + y + z = 1.4 and the box corner lies at 1.5, so the cut-off tip has
        // edges of 0.1 and a volume of about 0.00017, under the limit of 0.01. Split still answers
        // true, though only one piece comes out.
        var big = Assert.Single(pieces);
        Assert.True(big.GetComponent<Rigidbody>()!.Mass > 0.99f);
    }

    [Fact]
    public void Splitting_itself_happens_after_the_delay_of_game_time()
    {
        var slicer = Cuttable(Vector3.Zero);
        slicer.SplitsItself = true;
        // Stays at -1 until the event fires, so it tells "not yet" apart from any real game time.
        double splitAt = -1;
        var pieces = new List<SceneObject>();
        slicer.PiecesCreated += (_, created) => { splitAt = _world.Time.Time; pieces.AddRange(created); };
        // Seven ticks make 0.175, short of the delay; the four after them reach 0.275. The split
        // must fall on the tick at 0.2 or the one after, as rounding in the summed steps may put
        // it just below the mark.
        for (int i = 0; i < 7; i++) _world.Tick(0.025f);
        Assert.Equal(-1, splitAt);
        for (int i = 0; i < 4; i++) _world.Tick(0.025f);
        Assert.InRange(splitAt, 0.2 - 1e-4, 0.225 + 1e-4);
        Assert.True(slicer.Owner.IsDestroyed);
        // The pieces do not split themselves in turn.
        Assert.True(pieces.Count >= 2);
        // Another 0.5 of game time is more than twice the delay, long enough for a copied timer to
        // show itself.
        for (int i = 0; i < 20; i++) _world.Tick(0.025f);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void Shatter_on_impact_fires_once_on_the_first_collision_after_it_is_armed()
    {
        var floor = _world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0. The box starts with
        // its underside at y = 1 and has a real fall ahead of it.
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        var slicer = Cuttable(new Vector3(0, 1.5f, 0));
        slicer.GetComponent<Rigidbody>()!.UseGravity = true;
        var impact = slicer.Owner.AddComponent<ShatterOnImpact>();
        impact.IsArmed = true;
        int shattered = 0;
        impact.Shattered += (_, _) => shattered++;
        var pieces = Record(slicer);

        // Ends at the first shatter, or after 3 seconds of game time so that a missed collision
        // fails the test instead of hanging it.
        for (int i = 0; i < 150 && shattered == 0; i++) _world.Tick(0.02f);
        Assert.Equal(1, shattered);
        Assert.True(pieces.Count >= 2, $"{pieces.Count} pieces");
        // The pieces carry the behaviour switched off, so landing does not shatter them again.
        int generations = 0;
        // Counts a second shatter and any other split of a piece together; both must stay at zero.
        foreach (var p in pieces)
        {
            var copy = p.GetComponent<ShatterOnImpact>()!;
            Assert.False(copy.IsArmed);
            copy.Shattered += (_, _) => generations++;
            p.GetComponent<MeshSlicer>()!.PiecesCreated += (_, _) => generations++;
        }
        // Two seconds of game time for the pieces to fall and hit the floor.
        for (int i = 0; i < 100; i++) _world.Tick(0.02f);
        Assert.Equal(0, generations);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
    }
}
