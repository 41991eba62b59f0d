/*
 * Checks trigger and collision reports, and which layers meet. PhysicsFixtures supplies floors,
 * boxes and balls, Body gives one a rigid body, and a ContactLog on an object lists its events as
 * enter, exit or hit plus the other object's name. Reports come while the world steps, so a test
 * changes something, steps, and then compares the log.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_trigger_entered_by_two_colliders_reports_twice_to_both_sides_and_pushes_nothing()
    {
        using var t = new TestWorld();
        Floor();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // The balls start at different heights, 4 and 6, so a reaches the zone first and the order
        // of the two entries is certain.
        var a = Body(Ball("a", new Vector3(-1, 4, 0)));
        var b = Body(Ball("b", new Vector3(1, 6, 0)));
        var aLog = a.GameObject.AddComponent<ContactLog>();
        t.StepSeconds(3f);
        Assert.Equal(["enter a", "enter b"], zoneLog.Events);
        Assert.Contains("enter zone", aLog.Events);
        Assert.Equal(0.5f, a.Transform.Position.Y, 1); // fell through the trigger onto the floor
    }

    [Fact]
    public void A_static_trigger_reports_kinematic_and_hand_moved_colliders_and_their_exit()
    {
        using var t = new TestWorld();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var walker = Box("walker", new Vector3(-5, 1, 0), new Vector3(0.5f, 1.8f, 0.5f)); // no rigid body: moved by hand
        var cart = Body(Box("cart", new Vector3(0, 1, -5), Vector3.One), kinematic: true);
        var walkerLog = walker.AddComponent<ContactLog>();
        // The zone spans -1 to 1. At 0.1 a step the cart, half-width 0.5, enters past -1.5 after
        // about 35 steps, and the walker, half-width 0.25, past -1.25 after about 38. They leave
        // near steps 63 (walker) and 65 (cart).
        for (int i = 0; i < 100; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            cart.Transform.Position += new Vector3(0, 0, 0.1f);
            t.Step();
        }
        // The cart is wider, so it enters first and leaves last.
        Assert.Equal(["enter cart", "enter walker", "exit walker", "exit cart"], log.Events);
        // The walker and the cart cross at the origin around step 50, yet no hit is logged: one is
        // kinematic and the other has no rigid body.
        Assert.Equal(["enter zone", "exit zone"], walkerLog.Events);
    }

    [Fact]
    public void A_body_at_rest_inside_a_trigger_stays_inside_and_a_trigger_moved_onto_it_finds_it()
    {
        using var t = new TestWorld();
        Floor();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var crate = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        t.StepSeconds(8f); // long enough for the crate to fall asleep
        Assert.True(crate.IsSleeping);
        // One entry and no exit: falling asleep must not end an overlap.
        Assert.Equal(["enter crate"], log.Events);

        var sensor = Box("sensor", new Vector3(6, 0.5f, 0), Vector3.One, trigger: true);
        var sensorLog = sensor.AddComponent<ContactLog>();
        // This step registers the sensor away from the crate, so the move must then find a body
        // that is asleep. The sensor also overlaps the zone there, so its log is searched, not
        // compared whole.
        t.Step();
        sensor.Transform.Position = new Vector3(0, 0.5f, 0);
        t.Step(2);
        Assert.Contains("enter crate", sensorLog.Events);
    }

    [Fact]
    public void Disabling_a_collider_or_making_it_solid_ends_its_trigger_overlaps()
    {
        using var t = new TestWorld();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var a = Box("a", Vector3.Zero, Vector3.One);
        var b = Box("b", new Vector3(0.2f, 0, 0), Vector3.One, trigger: true);
        t.Step(2);
        Assert.Equal(["enter a", "enter b"], log.Events);
        a.GetComponent<BoxCollider>().Enabled = false;
        zone.GetComponent<BoxCollider>().IsTrigger = false; // zone turns solid: b still overlaps it as a trigger
        t.Step(2);
        // a leaves because its collider is off. b gets no exit, as one trigger in the pair is
        // enough to keep the overlap.
        Assert.Equal(["enter a", "enter b", "exit a"], log.Events);
    }

    [Fact]
    public void A_collider_follows_the_scale_of_its_object()
    {
        using var t = new TestWorld();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        Box("post", new Vector3(1.5f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        t.Step(2);
        Assert.Empty(log.Events);
        // The zone's half-width grows from 0.5 to 1.5, past the post's near face at 1.4; at scale
        // 0.5 it shrinks to 0.25 and lets go.
        zone.Transform.LocalScale = new Vector3(3, 1, 1);
        t.Step(2);
        Assert.Equal(["enter post"], log.Events);
        zone.Transform.LocalScale = Vector3.One * 0.5f;
        t.Step(2);
        Assert.Equal(["enter post", "exit post"], log.Events);
    }

    [Fact]
    public void Collision_enter_names_the_other_object_its_tag_and_the_first_contact_point()
    {
        using var t = new TestWorld();
        var floor = Floor();
        floor.Tag = "Ground";
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = Body(Ball("ball", new Vector3(2, 3, 1)));
        var log = ball.GameObject.AddComponent<ContactLog>();
        t.StepSeconds(2f);
        // The ball stays with the floor for the rest of the 2 s without a second hit.
        Assert.Equal(["hit Floor"], log.Events);
        var c = log.Collisions[0];
        Assert.Equal("Ground", c.Tag);
        Assert.Equal(2f, c.ContactPoint.X, 1);
        Assert.Equal(1f, c.ContactPoint.Z, 1);
        Assert.InRange(c.ContactPoint.Y, -0.1f, 0.1f);
        Assert.True(c.Normal.Y > 0.9f, "the normal points from the floor to the ball");
        Assert.Equal(["hit ball"], floorLog.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var t = new TestWorld();
        Floor().Layer = 9;
        t.World.Physics.IgnoreLayerCollision(9, 10);
        var ghost = Body(Ball("ghost", new Vector3(0, 2, 0), layer: 10));
        // A ball on layer 0 still lands on the same floor, which shows that the pair is ignored
        // and not the floor as a whole.
        var crate = Body(Ball("crate", new Vector3(3, 2, 0), layer: 0));
        t.StepSeconds(2f);
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Asking twice is the telling case: a toggle would undo itself. The pair is unordered, may be
    /// a layer with itself, and restoring can be repeated too.
    /// </summary>
    [Theory]
    // a, b, how often it is asked for (each level of a session asks again), then whether the pair meets again
    [InlineData(9, 10, 2, false)]
    [InlineData(10, 9, 3, false)]
    [InlineData(9, 9, 1, false)]
    [InlineData(9, 9, 2, false)]
    [InlineData(0, 31, 2, true)]
    public void Ignoring_a_layer_pair_is_a_setting_not_a_switch(int a, int b, int times, bool restore)
    {
        using var t = new TestWorld();
        var physics = t.World.Physics;
        for (int i = 0; i < times; i++) physics.IgnoreLayerCollision(a, b);
        Assert.True(physics.GetIgnoreLayerCollision(a, b));
        Assert.True(physics.GetIgnoreLayerCollision(b, a));
        if (restore)
        {
            physics.IgnoreLayerCollision(a, b, ignore: false);
            physics.IgnoreLayerCollision(a, b, ignore: false);
            Assert.False(physics.GetIgnoreLayerCollision(b, a));
        }
        // Layers run from 0 to 31, so 32 and -1 are the nearest values outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(a, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(-1, b));
    }
}
