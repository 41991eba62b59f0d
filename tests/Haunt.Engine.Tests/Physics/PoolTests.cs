using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

[Collection(AllocationCollection.Name)]
public class PoolTests
{
    /// <summary>Boxes dropped in a heap and a ball rolled into them: where each one ends up, to the last bit.</summary>
    private static Vector3[] PlayHeap(bool preparePools) => PlayHeap(preparePools, out _);

    private static Vector3[] PlayHeap(bool preparePools, out long bytesAfterFirstPhysicsStep)
    {
        using var t = new TestWorld();
        if (preparePools) t.World.Physics.PreparePools();
        Floor();
        var bodies = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var box = Box("box" + i, new Vector3(i % 3 * 0.6f, 0.6f + i * 0.8f, i % 2 * 0.3f), Vector3.One * 0.5f);
            Body(box);
            bodies.Add(box.Transform);
        }
        var ball = Ball("ball", new Vector3(-4, 0.5f, 0));
        Body(ball).Velocity = new Vector3(6, 0, 0);
        bodies.Add(ball.Transform);
        // The first step sizes the step's lists and Jitter's bookkeeping for the bodies just built.
        t.StepUntil(() => t.World.Physics.StepCount > 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.StepSeconds(3f);
        bytesAfterFirstPhysicsStep = GC.GetAllocatedBytesForCurrentThread() - before;
        return bodies.Select(b => b.Position).ToArray();
    }

    [Fact]
    public void Growing_the_physics_pools_first_leaves_nothing_behind_and_changes_no_motion()
    {
        using (var t = new TestWorld())
        {
            int before = t.World.Physics.Jitter.RigidBodies.Count;
            t.World.Physics.PreparePools();
            Assert.Equal(before, t.World.Physics.Jitter.RigidBodies.Count);
            // Only before a level is built: stepping it among a level's bodies would move them.
            Floor();
            t.Step();
            Assert.Throws<InvalidOperationException>(() => t.World.Physics.PreparePools());
        }
        Assert.Equal(PlayHeap(preparePools: false), PlayHeap(preparePools: true));
    }

    [Fact]
    public void Bodies_meeting_for_the_first_time_allocate_nothing_once_the_pools_are_grown()
    {
        // The heap's boxes land on the floor, on each other and are struck by the ball: first contacts, islands
        // merging and splitting, bodies falling asleep together. The first run compiles the code it passes through.
        PlayHeap(preparePools: true, out _);
        PlayHeap(preparePools: true, out long bytes);
        Assert.Equal(0, bytes);
    }
}
