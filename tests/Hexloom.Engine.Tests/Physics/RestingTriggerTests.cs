using System.Numerics;
using Hexloom.Engine.Physics;

namespace Hexloom.Engine.Tests.Physics;

public class RestingTriggerTests
{
    /// <summary>
    /// Pieces dropped into a trigger settle and sleep there; the trigger is moved over them and back, one is pushed
    /// out, one sleeping outside is teleported in, and one is removed. Every trigger event and every pose.
    /// </summary>
    private static (List<string> events, List<string> poses, int slept) Play(bool keepResting)
    {
        var s = new PhysicsScene();
        s.Physics.KeepsRestingTriggerPairs = keepResting;
        s.Floor();
        var zoneCollider = s.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 2f), trigger: true);
        var zone = zoneCollider.Owner.AddComponent<ContactProbe>();
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var at = i < 6 ? new Vector3((i % 3) * 0.6f - 0.6f, 0.4f + i / 3 * 0.5f, (i / 3) * 0.5f - 0.25f) : new Vector3(3f + i, 0.4f, 0);
            pieces.Add(s.Piece("p" + i, at, PhysicsScene.Rock(300 + i)));
        }
        s.Steps(240);
        int slept = pieces.Count(p => !p.IsAwake);
        // The zone moves off the pile and back: its pairs must be tested again.
        zoneCollider.Owner.Transform.Position = new Vector3(0, 0.5f, 6f);
        s.Steps(2);
        zoneCollider.Owner.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Steps(2);
        // One is pushed out, a sleeping one outside is put inside, one inside goes.
        pieces[0].AddForce(new Vector3(-6f, 2f, 0), ForceMode.VelocityChange);
        pieces[7].Transform.Position = new Vector3(0.8f, 0.3f, 0.8f);
        s.World.Destroy(pieces[4].Owner);
        s.Steps(90);
        Assert.Empty(s.Problems);
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8");
        var poses = pieces.Where(p => !p.IsDestroyed).Select(p =>
            $"{p.Name} {Bits(p.Transform.Position.X)} {Bits(p.Transform.Position.Y)} {Bits(p.Transform.Position.Z)} {Bits(p.Transform.Rotation.W)} {p.IsAwake}").ToList();
        return (zone.Events, poses, slept);
    }

    [Fact]
    public void Pairs_kept_for_sleeping_bodies_in_a_trigger_give_the_events_of_the_full_test()
    {
        var full = Play(keepResting: false);
        var kept = Play(keepResting: true);
        Assert.True(kept.slept >= 6, $"only {kept.slept} of 8 pieces fell asleep: the kept pairs were hardly used");
        Assert.Contains("TriggerExit:p0", full.events);
        Assert.Contains("TriggerEnter:p7", full.events);
        Assert.Contains("TriggerExit:p4", full.events);
        Assert.Equal(full.events, kept.events);
        Assert.Equal(full.poses, kept.poses);
    }
}
