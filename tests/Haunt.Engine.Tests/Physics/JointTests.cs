/*
 * Checks joints by simulating small scenes and reading back where the bodies end up. Each test
 * opens its own TestWorld, builds bodies with Bar or the PhysicsFixtures helpers, adds a joint
 * component, steps the world and compares the outcome with values worked out from gravity and
 * geometry. A joint with no ConnectedBody ties its body to the world. The tests that listen to the
 * static log event detach their handler in a finally block, so a failed assertion leaves nothing
 * subscribed.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 2 m bar lying along +X whose left end is at the origin.</summary>
    private static (GameObject bar, Rigidbody body) Bar(float mass = 1f, bool gravity = true)
    {
        // Centred at x = 1 and 2 long, the bar spans x = 0 to 2, so a local anchor of (-1, 0, 0)
        // lies at the world origin. That is why the hinge tests read the length of WorldAnchor as
        // drift.
        var bar = Box("bar", new Vector3(1, 0, 0), new Vector3(2, 0.1f, 0.1f));
        var rb = Body(bar, mass, gravity);
        return (bar, rb);
    }

    /// <summary>
    /// Measures the turn from the bar's own X axis, as a check on the angle the joint reports: a
    /// Right of (0.87, -0.5, 0) gives about -30 degrees. It holds while the bar stays in the XY
    /// plane.
    /// </summary>
    private static float TurnAboutZ(Transform t) => MathF.Atan2(t.Right.Y, t.Right.X) * 180f / MathF.PI;

    [Theory]
    [InlineData(-30f, 30f, -30f)] // gravity turns the bar down (negative about +Z) until the lower limit
    [InlineData(-80f, -10f, -80f)]
    [InlineData(0f, 45f, 0f)]     // it may not fall below where it was made
    public void A_hinge_to_the_world_keeps_its_anchor_and_stops_at_its_limits(float min, float max, float expected)
    {
        using var t = new TestWorld();
        var (bar, _) = Bar();
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        // The second case starts at angle 0, outside its range of -80 to -10, and must still come
        // to rest on the lower limit.
        hinge.MinAngle = min; hinge.MaxAngle = max;
        t.StepSeconds(3f);
        Assert.True(hinge.IsHolding);
        Assert.InRange(hinge.Angle, expected - 3f, expected + 3f);
        Assert.InRange(TurnAboutZ(bar.Transform), expected - 3f, expected + 3f);
        Assert.True(hinge.WorldAnchor.Length() < 0.03f, $"anchor drifted to {hinge.WorldAnchor}");
    }

    [Fact]
    public void A_free_hinge_swings_below_its_anchor_about_its_axis_only()
    {
        using var t = new TestWorld();
        var (bar, rb) = Bar();
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        // Damping takes the energy out of the swing, so that the bar hangs nearly still at about
        // -90 degrees when its angle is read.
        rb.Drag = rb.AngularDrag = 3f;
        t.StepSeconds(8f);
        Assert.InRange(hinge.Angle, -95f, -85f);
        Assert.True(MathF.Abs(bar.Transform.Right.Z) < 0.02f, "the bar left the plane of its hinge");
        Assert.True(MathF.Abs(bar.Transform.Position.Z) < 0.02f);
    }

    [Theory]
    [InlineData(90f, 500f, 90f)]
    [InlineData(-180f, 500f, -180f)]
    [InlineData(90f, 0f, 0f)] // no torque: the motor cannot turn it
    public void A_hinge_motor_turns_the_body_at_its_speed_within_its_torque(float speed, float torque, float expected)
    {
        using var t = new TestWorld();
        var (bar, rb) = Bar(gravity: false);
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseMotor = true;
        hinge.MotorSpeed = speed;
        hinge.MotorForce = torque;
        t.StepSeconds(0.5f);
        // The body's angular velocity is in radians per second and MotorSpeed in degrees, so a
        // motor speed of 90 shows on the body as about 1.57.
        Assert.InRange(rb.AngularVelocity.Z * 180f / MathF.PI, expected - 5f, expected + 5f);
        Assert.True(hinge.WorldAnchor.Length() < 0.03f);
    }

    [Fact]
    public void A_fixed_joint_holds_a_body_in_the_air_and_to_a_moving_body()
    {
        using var t = new TestWorld();
        var (bar, _) = Bar();
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var rotation = bar.Transform.Rotation;
        bar.AddComponent<FixedJoint>().Anchor = new Vector3(-1, 0, 0);

        var carrier = Box("carrier", new Vector3(5, 1, 0), Vector3.One);
        var carrierBody = Body(carrier, kinematic: true);
        var load = Box("load", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Body(load);
        var weld = load.AddComponent<FixedJoint>();
        weld.ConnectedBody = carrierBody;
        // This anchor lies at y = 0.5, on the underside of the carrier. The load's top is at 0.25,
        // so the boxes do not touch and the weld alone carries the load.
        weld.Anchor = new Vector3(0, 0.5f, 0);

        t.StepSeconds(1f);
        carrierBody.MovePosition(carrier.Transform.Position); // settle
        for (int i = 0; i < 60; i++)
        {
            carrierBody.MovePosition(carrier.Transform.Position + new Vector3(0.03f, 0, 0));
            t.Step();
        }
        Assert.True(Vector3.Distance(bar.Transform.Position, new Vector3(1, 0, 0)) < 0.05f, $"bar at {bar.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.999
        // allows a turn of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, bar.Transform.Rotation)) > 0.999f);
        Assert.True(Vector3.Distance(load.Transform.Position, carrier.Transform.Position - Vector3.UnitY) < 0.06f,
            $"load at {load.Transform.Position}, carrier at {carrier.Transform.Position}");
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(180f, false)]
    public void A_ball_socket_cone_holds_the_swing_within_its_angle(float cone, bool limited)
    {
        using var t = new TestWorld();
        var link = Box("link", new Vector3(0, -0.5f, 0), new Vector3(0.1f, 1f, 0.1f)); // a chain link under the origin
        var rb = Body(link);
        var socket = link.AddComponent<BallSocketJoint>();
        socket.Anchor = new Vector3(0, 0.5f, 0);
        socket.ConeAngle = cone;
        t.Step(2);
        rb.Velocity = new Vector3(1.5f, 0, 0.75f); // swung from the pivot: enough to rise about 50°
        // Both velocities must describe one rotation about the pivot: (-1.5, 0, 3) crossed with
        // the centre's offset (0, -0.5, 0) gives (1.5, 0, 0.75). If they disagreed, the joint
        // would have to absorb the difference and the swing would change.
        rb.AngularVelocity = new Vector3(-1.5f, 0, 3f);
        float widest = 0f;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            // Up.Y is the cosine of the tilt. Rounding can push it just past 1, where Acos gives
            // NaN, so it is clamped first.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(link.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
        }
        // The lower bound matters too: a swing that never reached the cone would not have tested
        // the limit.
        if (limited) Assert.InRange(widest, cone - 5f, cone + 5f);
        else Assert.True(widest > 40f, $"free swing reached only {widest}°");
        Assert.True(socket.WorldAnchor.Length() < 0.03f);
    }

    [Fact]
    public void A_joint_reports_the_load_it_holds_and_breaks_once_past_its_strength()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            var bob = Ball("bob", new Vector3(0, -1, 0), 0.1f);
            var rb = Body(bob, mass: 2f);
            var socket = bob.AddComponent<BallSocketJoint>();
            socket.Anchor = new Vector3(0, 1, 0);
            socket.BreakForce = 100f;
            int reports = 0;
            socket.Broken += j => { Assert.Same(socket, j); reports++; };
            t.StepSeconds(1f);
            Assert.InRange(socket.CurrentForce, 2f * 9.81f * 0.9f, 2f * 9.81f * 1.1f); // it carries the bob's weight
            Assert.False(socket.IsBroken);

            rb.AddForce(new Vector3(0, -400f, 0));
            t.Step(3);
            Assert.True(socket.IsBroken);
            Assert.False(socket.Enabled);
            Assert.False(socket.IsHolding);
            t.StepSeconds(1f);
            // A free fall of 3 m takes about 0.8 seconds, so a loose bob passes -4 within the
            // second even without the pull.
            Assert.True(bob.Transform.Position.Y < -4f, "a broken joint still holds the bob");
            Assert.Equal(1, reports);
            Assert.Single(lines, l => l.Contains("broke"));
            Assert.Contains("[bob/BallSocketJoint] broke", lines.Single(l => l.Contains("broke")));
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void A_hinge_breaks_by_torque_against_its_limit()
    {
        using var t = new TestWorld();
        var (bar, _) = Bar(mass: 5f);
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        // The bar starts on its lower limit and gravity presses it there, so the limit has to
        // resist the whole turning moment.
        hinge.UseLimits = true; hinge.MinAngle = 0f; hinge.MaxAngle = 10f;
        hinge.BreakTorque = 30f; // the bar's weight turns it with about 49 N·m
        t.StepSeconds(1f);
        Assert.True(hinge.IsBroken);
    }

    [Fact]
    public void Disabling_a_joint_lets_go_and_enabling_it_holds_again_as_does_a_body_that_comes_back()
    {
        using var t = new TestWorld();
        var anchorBox = Box("post", new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var post = Body(anchorBox, kinematic: true);
        var bob = Ball("bob", new Vector3(0, 1, 0), 0.1f);
        Body(bob);
        var socket = bob.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = post;
        socket.Anchor = new Vector3(0, 1, 0);
        t.StepSeconds(0.5f);
        Assert.Equal(1f, bob.Transform.Position.Y, 1);
        Assert.Equal(1, t.World.Physics.JointCount);

        socket.Enabled = false;
        // The count drops as soon as Enabled is set, with no step in between.
        Assert.Equal(0, t.World.Physics.JointCount);
        t.StepSeconds(0.3f);
        // Falling freely for 0.3 seconds covers about 0.44 m, which takes the bob from 1 to about
        // 0.56.
        Assert.True(bob.Transform.Position.Y < 0.7f, "a disabled joint still holds");

        socket.Enabled = true; // made again where the bob is now, hanging under the post's new anchor
        // This height is the new reference: the joint must hold the bob here and not pull it back
        // up to 1.
        float y = bob.Transform.Position.Y;
        t.StepSeconds(0.5f);
        Assert.InRange(bob.Transform.Position.Y, y - 0.1f, y + 0.1f);

        // The post leaves the physics world (its body goes, and its constraints with it), then comes back.
        post.Enabled = false;
        t.Step(2);
        // The socket is still enabled, but it holds nothing while its connected body is out of the
        // world. It must take hold again below without being touched.
        Assert.False(socket.IsHolding);
        post.Enabled = true;
        t.Step(2);
        Assert.True(socket.IsHolding);
        y = bob.Transform.Position.Y;
        t.StepSeconds(0.5f);
        Assert.InRange(bob.Transform.Position.Y, y - 0.1f, y + 0.1f);
    }

    [Fact]
    public void A_joint_added_before_its_body_holds_once_the_body_comes_and_one_without_a_body_says_so_once()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            var bob = Ball("bob", new Vector3(0, -1, 0), 0.1f);
            var socket = bob.AddComponent<BallSocketJoint>();
            socket.Anchor = new Vector3(0, 1, 0);
            // The joint is older than this body, so it has to attach late and without a warning:
            // the one line logged below belongs to the lone ball.
            Body(bob);
            var lone = Ball("lone", new Vector3(3, 0, 0), 0.1f);
            lone.AddComponent<HingeJoint>();
            t.StepSeconds(1f);
            Assert.True(socket.IsHolding);
            Assert.InRange(bob.Transform.Position.Y, -1.05f, -0.95f);
            Assert.Single(lines, l => l.Contains("no Rigidbody"));
            Assert.Contains("[lone/HingeJoint]", lines.Single(l => l.Contains("no Rigidbody")));
        }
        finally { Log.LineWritten -= lines.Add; }
    }
}
