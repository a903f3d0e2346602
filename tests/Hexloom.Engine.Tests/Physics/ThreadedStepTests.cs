using System.Numerics;
using Hexloom.Engine.Physics;

namespace Hexloom.Engine.Tests.Physics;

public class ThreadedStepTests
{
    /// <summary>
    /// A heap of 80 pieces falling through a trigger onto a floor, some landing on a box: every pose, every contact and
    /// trigger event.
    /// </summary>
    private static (List<string> poses, List<string> events, int threadedSteps) Heap(int threadedStepBodies)
    {
        var s = new PhysicsScene();
        s.Physics.ThreadedStepBodies = threadedStepBodies;
        s.Floor();
        var zone = s.StaticBox("zone", new Vector3(0, 1.2f, 0), new Vector3(1.5f, 0.4f, 1.5f), trigger: true).Owner.AddComponent<ContactProbe>();
        var block = s.Box("block", new Vector3(1.2f, 0.5f, 0.4f));
        var blockProbe = block.Owner.AddComponent<ContactProbe>();
        var rnd = new Random(11);
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 80; i++)
        {
            var p = new Vector3((i % 8) * 0.4f - 1.4f, 1.8f + i / 16 * 0.5f + (float)rnd.NextDouble() * 0.2f, (i / 8 % 2) * 0.45f);
            var piece = s.Piece("p" + i, p, PhysicsScene.Rock(200 + i));
            piece.Transform.Rotation = MathUtil.Euler(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            pieces.Add(piece);
        }
        int threaded = 0;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            if (s.Physics.LastStepThreaded) threaded++;
        }
        Assert.Empty(s.Problems);
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8");
        var poses = pieces.Concat([block]).Select(b =>
        {
            var p = b.Transform.Position; var q = b.Transform.Rotation;
            return $"{b.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} {b.IsAwake}";
        }).ToList();
        return (poses, zone.Events.Concat(blockProbe.Events).ToList(), threaded);
    }

    [Fact]
    public void Heap_stepped_on_worker_threads_ends_bit_for_bit_as_on_one_thread_with_the_same_events()
    {
        var one = Heap(int.MaxValue);
        var spread = Heap(0);
        Assert.Equal(0, one.threadedSteps);
        // Another test may hold the shared worker pool for a step or two; most steps must still have been spread.
        Assert.True(spread.threadedSteps > 75, $"only {spread.threadedSteps} of 150 steps ran on worker threads");
        Assert.Contains(one.events, e => e.StartsWith("TriggerEnter:", StringComparison.Ordinal));
        Assert.Contains(one.events, e => e.StartsWith("CollisionEnter:", StringComparison.Ordinal));
        Assert.Equal(one.events, spread.events);
        Assert.Equal(one.poses, spread.poses);
    }

    [Fact]
    public async Task The_worker_pool_is_warmed_once_and_threaded_steps_after_it_keep_their_result()
    {
        // Another test may have warmed it already in this process; then there is nothing to wait for.
        if (PhysicsWorld.WarmWorkerPool() is { } warm) await warm.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(PhysicsWorld.WarmWorkerPool());
        var one = Heap(int.MaxValue);
        var spread = Heap(0);
        Assert.True(spread.threadedSteps > 75, $"only {spread.threadedSteps} of 150 steps ran on worker threads");
        Assert.Equal(one.poses, spread.poses);
    }
}
