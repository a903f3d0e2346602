/*
 * Guards how bodies settle: boxes must land and stack without creeping, a heap of rocks must fall
 * asleep in time, and a hinge chain must hold under load. Each test builds its own PhysicsScene,
 * runs fixed steps of 0.02 s and compares the final poses with the resting heights that follow
 * from the sizes. Only the chain is checked after every step, because a joint can stretch briefly
 * and recover.
 */
using System.Numerics;
using Hexloom.Engine.Physics;

namespace Hexloom.Engine.Tests.Physics;

/// <summary>Resting behaviour the speed settings (hull budget, sleep, friction, solver) must not break.</summary>
public class SettlingTests
{
    /// <summary>
    /// Leaves out y, so falling does not count as sliding.
    /// </summary>
    private static float Drift(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.3f, 1f)]
    public void Box_dropped_flat_lands_without_sliding_or_tipping_and_sleeps(float size, float drop)
    {
        var s = new PhysicsScene();
        s.Floor();
        // Half the size plus the drop puts the bottom face exactly drop above the floor.
        var start = new Vector3(1f, size / 2 + drop, -2f);
        var box = s.Box("box", start, size);
        s.Steps(150);
        Assert.True(Drift(start, box.Transform.Position) < 0.02f, $"slid {Drift(start, box.Transform.Position):F3} m");
        Assert.InRange(box.Transform.Position.Y, size / 2 - 0.02f, size / 2 + 0.02f);
        // The y part of the rotated up axis is the cosine of the tilt, so 0.999 allows about 2.6
        // degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Transform.Rotation).Y > 0.999f, "tipped");
        Assert.False(box.IsAwake);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Stack_of_three_boxes_stays_standing(float size)
    {
        var s = new PhysicsScene();
        s.Floor();
        var boxes = new Rigidbody[3];
        // Each box starts 1 cm above the one below, so none overlap. At size 1 the top one starts
        // at 2.53 and should rest at 2.5.
        for (int i = 0; i < 3; i++)
            boxes[i] = s.Box("b" + i, new Vector3(0, size * (i + 0.5f) + 0.01f * (i + 1), 0), size);
        s.Steps(300);
        for (int i = 0; i < 3; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(Drift(Vector3.Zero, p) < 0.02f, $"box {i} moved {Drift(Vector3.Zero, p):F3} m sideways");
            Assert.InRange(p.Y, size * (i + 0.5f) - 0.03f, size * (i + 0.5f) + 0.03f);
        }
        Assert.False(boxes[2].IsAwake);
    }

    [Fact]
    public void Heap_of_pieces_comes_to_rest_and_sleeps_within_three_seconds_of_landing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var pieces = new List<Rigidbody>();
        var rnd = new Random(3);
        // A loose heap of 30-point pieces dropped from up to 1.4 m, most landing on others.
        for (int i = 0; i < 24; i++)
        {
            // Six columns, two rows and two layers, with heights from the seeded generator.
            // Rotations draw from the same sequence, so an added draw changes the whole heap.
            var p = new Vector3((i % 6) * 0.45f - 1.1f, 0.3f + (float)rnd.NextDouble() * 0.7f + i / 12 * 0.4f, (i / 6 % 2) * 0.5f);
            var piece = s.Piece("p" + i, p, PhysicsScene.Rock(100 + i));
            piece.Transform.Rotation = MathUtil.Euler(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            pieces.Add(piece);
        }
        s.Steps(175); // about 0.5 s of falling and tumbling off each other, then three to settle
        var awake = pieces.Where(p => p.IsAwake).Select(p => p.Name).ToList();
        Assert.True(awake.Count == 0, "still awake: " + string.Join(", ", awake));
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y > 0f, $"{p.Name} sank to {p.Transform.Position.Y:F3}"));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void Chain_of_hinges_holds_a_heavy_chest_while_it_swings()
    {
        var s = new PhysicsScene();
        const int links = 6;
        const float spacing = 0.4f;
        Rigidbody? previous = null;
        var bodies = new List<Rigidbody>();
        // Runs once past the links to add the chest, which makes seven bodies; the chest hangs at
        // 6 - 6 × 0.4 = 3.6.
        for (int i = 0; i <= links; i++)
        {
            bool chest = i == links;
            var body = s.Box(chest ? "chest" : "link" + i, new Vector3(0, 6f - i * spacing, 0), chest ? 0.35f : 0.15f);
            body.Mass = chest ? 5f : 0.5f;
            var hinge = body.Owner.AddComponent<HingeJoint>();
            hinge.ConnectedBody = previous; // the first link hangs from the world
            // Puts the joint midway between neighbouring centres.
            hinge.Anchor = new Vector3(0, spacing / 2, 0);
            hinge.Axis = Vector3.UnitZ;
            bodies.Add(body);
            previous = body;
        }
        bodies[^1].AddForce(new Vector3(15f, 0, 0), ForceMode.Impulse);
        for (int step = 0; step < 150; step++)
        {
            s.Steps(1);
            for (int i = 1; i < bodies.Count; i++)
            {
                float gap = Vector3.Distance(bodies[i].Transform.Position, bodies[i - 1].Transform.Position);
                // Bending also shortens the gap between centres: 30 degrees at a joint gives 0.4 ×
                // cos 15° ≈ 0.386, still within the tolerance.
                Assert.True(MathF.Abs(gap - spacing) < 0.03f, $"step {step}: links {i - 1}-{i} {gap:F3} m apart");
            }
        }
        // Speed is accepted as well, since a swinging chest may be near the middle at the last
        // step.
        Assert.True(bodies[^1].Transform.Position.X > 0.2f || bodies[^1].Velocity.Length() > 0.1f, "the chest never swung");
    }
}
