/*
 * Runs rigid bodies in a real TestWorld and checks the poses, velocities and contact events that
 * come out of its steps. A test opens a world, builds objects with the PhysicsFixtures helpers,
 * then advances time through World.Frame, Step or StepSeconds before it reads results. The world
 * has to exist before the first object is made, and `using` disposes it when the test or loop pass
 * ends. Expected values come from simple mechanics at 0.02 s a step, with tolerances for what the
 * solver adds. RigidbodyTests covers forces, pose changes and the lifetime of bodies;
 * CompoundTests covers hierarchies in which several colliders or bodies hang together.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Time given to each World.Frame call. The expected numbers are worked out from it, so
    /// changing it means recalculating them: a force of 100 on mass 1 gives 100 * 0.02 = 2.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Force is scaled by time and divided by mass: 100 * 0.02 / 4 = 0.5. Acceleration is scaled by
    /// time alone: 50 * 0.02 = 1, whatever the mass. Impulse is divided by mass alone: 10 / 2 = 5.
    /// VelocityChange is taken as it is, so mass 5 still gives 3.
    /// </summary>
    [Theory]
    // mode, force along x, mass, velocity after the one step
    [InlineData(ForceMode.Force, 100f, 1f, 2f)]
    [InlineData(ForceMode.Force, 100f, 4f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 50f, 4f, 1f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 5f, 3f)]
    public void A_force_added_once_changes_the_velocity_once(ForceMode mode, float force, float mass, float expected)
    {
        using var t = new TestWorld();
        var rb = Body(Ball("b", new Vector3(0, 5, 0)), mass, gravity: false);
        rb.AddForce(new Vector3(force, 0, 0), mode);
        t.World.Frame(Step);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // No force is added before this second frame. One still held from the first would double
        // the velocity here.
        t.World.Frame(Step);
        Assert.Equal(expected, rb.Velocity.X, 3); // acted once only
        Assert.True(rb.Transform.Position.X > 0f);
    }

    [Fact]
    public void A_body_resting_on_the_floor_moves_when_pushed_whenever_the_push_comes()
    {
        // The body's time at rest runs out after about a second; a push landing in that very step once left it
        // asleep with its new velocity. Push fresh bodies at every step around that moment.
        for (int steps = 40; steps <= 60; steps++)
        {
            // A new world for each pass, so the crate's time at rest starts from zero and the push
            // lands exactly `steps` steps into its life.
            using var t = new TestWorld();
            Floor();
            var rb = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One), mass: 2f);
            rb.AngularDrag = 0.05f;
            for (int i = 0; i < steps; i++) t.World.Frame(Step);
            // Measured after settling, so that only movement caused by the push counts.
            float x = rb.Position.X;
            // The push gives 500 * 0.02 / 2 = 5 units a second. Ten steps would cover about 1 unit
            // without friction; asking for 0.3 leaves room for the floor's friction and still
            // fails for a body that stays asleep.
            rb.AddForce(new Vector3(500, 0, 0));
            for (int i = 0; i < 10; i++) t.World.Frame(Step);
            Assert.True(rb.Position.X > x + 0.3f, $"pushed after {steps} steps, it moved {rb.Position.X - x}");
        }
    }

    [Fact]
    public void A_force_on_a_kinematic_body_does_nothing_and_a_force_off_centre_also_turns()
    {
        using var t = new TestWorld();
        // Gravity is not switched off for this one, so the unchanged position below shows that a
        // kinematic body ignores gravity as well as the force.
        var kin = Body(Ball("k", new Vector3(0, 5, 0)), kinematic: true);
        kin.AddForce(new Vector3(100, 0, 0));
        var dyn = Body(Box("d", new Vector3(5, 5, 0), Vector3.One), gravity: false);
        // The point lies 0.5 to the side of the centre, so the force of 100 along z also gives a
        // torque of 50 about y. The linear part is the same as for a central push: 100 * 0.02 = 2
        // at mass 1.
        dyn.AddForceAtPosition(new Vector3(0, 0, 100), new Vector3(5.5f, 5, 0));
        t.World.Frame(Step);
        Assert.Equal(0f, kin.Velocity.X, 4);
        Assert.Equal(new Vector3(0, 5, 0), kin.Transform.Position);
        Assert.Equal(2f, dyn.Velocity.Z, 3);
        // Only the size of the spin is checked, since its sign depends on which side of the centre
        // was pushed.
        Assert.True(MathF.Abs(dyn.AngularVelocity.Y) > 0.1f);
    }

    /// <summary>
    /// The divisor is 1 + drag * 0.02: drag 5 gives 10 / 1.1, about 9.09, and drag 50 gives 10 / 2
    /// = 5. The last case tells this formula from multiplying by 1 - drag * dt, which would stop
    /// the body dead.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(5f, 10f / 1.1f)]
    [InlineData(50f, 10f / 2f)]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_dt_each_step(float drag, float expected)
    {
        using var t = new TestWorld();
        var rb = Body(Ball("b", new Vector3(0, 5, 0)), gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        t.World.Frame(Step);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void Spin_is_held_to_the_maximum_angular_velocity()
    {
        using var t = new TestWorld();
        var rb = Body(Ball("astronaut", new Vector3(0, 5, 0)), gravity: false);
        // The length of this vector is the square root of 900 + 625 + 1600, about 55.9. That is
        // well over the limit of 7 in force at first and just under the 60 set later.
        rb.AngularVelocity = new Vector3(30, 25, 40);
        t.World.Frame(Step);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 2);
        rb.MaxAngularVelocity = 60f;
        // The spin has to be set again because the step above cut it down; raising the limit does
        // not bring the lost speed back.
        rb.AngularVelocity = new Vector3(30, 25, 40);
        t.World.Frame(Step);
        Assert.Equal(new Vector3(30, 25, 40).Length(), rb.AngularVelocity.Length(), 1);
    }

    [Fact]
    public void Gravity_drops_a_body_onto_the_floor_where_it_rests()
    {
        using var t = new TestWorld();
        Floor();
        var rb = Body(Box("crate", new Vector3(0, 3, 0), Vector3.One));
        var floating = Body(Box("balloon", new Vector3(5, 3, 0), Vector3.One), gravity: false);
        // The crate falls 2.5 units in about 0.7 s, which leaves over two seconds to settle. Its
        // centre then lies half its height, 0.5, above the floor.
        t.StepSeconds(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.Equal(3f, floating.Transform.Position.Y, 3);
    }

    [Fact]
    public void Switching_kinematic_to_dynamic_keeps_the_pose()
    {
        using var t = new TestWorld();
        var go = Box("statue", new Vector3(1, 2, 3), new Vector3(0.5f, 2, 0.5f));
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var rb = Body(go, kinematic: true);
        t.Step(10);
        // Compared exactly: ten steps of a kinematic body must not write even a rounding error
        // into its transform.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        // The body has to start from the transform's pose and without any stored speed. One step
        // of gravity then moves it 9.81 * 0.02 * 0.02, about 0.004, which is why y may lie between
        // 1.99 and 2.
        rb.IsKinematic = false;
        t.World.Frame(Step);
        var p = go.Transform.Position;
        Assert.Equal(1f, p.X, 3); Assert.Equal(3f, p.Z, 3);
        Assert.InRange(p.Y, 1.99f, 2f); // one step of falling
        Assert.True(MathUtil.Angle(go.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)) < 0.1f);
        // The fall has given the body a velocity by now. Once kinematic it must not coast on with
        // it, so the held position is compared exactly after ten more steps.
        rb.IsKinematic = true;
        var held = go.Transform.Position;
        t.Step(10);
        Assert.Equal(held, go.Transform.Position);
    }

    [Fact]
    public void A_transform_moved_directly_moves_its_body_and_a_kinematic_body_follows_its_transform()
    {
        using var t = new TestWorld();
        Floor();
        var crate = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        t.StepSeconds(1f);
        // The crate has been lying on the floor for a second. The new position must reach its body
        // before the step, or the step would write the old pose back over it, and the body must be
        // awake to start falling from y = 3.
        crate.Transform.Position = new Vector3(4, 3, 0);
        t.World.Frame(Step);
        Assert.Equal(4f, crate.Transform.Position.X, 2);
        Assert.InRange(crate.Transform.Position.Y, 2.9f, 3f);

        // A kinematic paddle moved by hand pushes a resting ball out of its way.
        var ball = Body(Ball("ball", new Vector3(-3, 0.5f, 0)));
        var paddle = Body(Box("paddle", new Vector3(-5, 0.5f, 0), new Vector3(0.2f, 1, 2)), kinematic: true);
        t.StepSeconds(0.5f);
        // Sixty moves of 0.05 carry the paddle from -5 to -2, with a step after each so that it
        // meets the ball on the way. The paddle's front face ends at -1.9, so a ball centre beyond
        // -1.8 has been pushed along from -3.
        for (int i = 0; i < 60; i++) { paddle.Transform.Position += new Vector3(0.05f, 0, 0); t.Step(); }
        Assert.Equal(-2f, paddle.Transform.Position.X, 2);
        Assert.True(ball.Transform.Position.X > -1.8f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void MovePosition_on_a_dynamic_body_is_stopped_by_walls()
    {
        using var t = new TestWorld();
        Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 4));
        var rb = Body(Box("ghost", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f)), gravity: false);
        // With rotation frozen the box meets the wall squarely and its half width stays 0.25,
        // which the expected resting place relies on.
        rb.FreezeRotation = true;
        for (int i = 0; i < 100; i++)
        {
            // The target is taken from where the body really is, so requests do not pile up behind
            // the wall. Unhindered, 100 moves of 0.05 would bring it to x = 5, far beyond the
            // wall.
            rb.MovePosition(rb.Transform.Position + new Vector3(0.05f, 0, 0));
            t.World.Frame(Step);
        }
        Assert.InRange(rb.Transform.Position.X, 1.3f, 1.55f); // against the wall's face at 1.75 - 0.25
        // Each move asks for 0.05 in 0.02 s, a speed of 2.5. That speed must not stay with the
        // body while the wall holds it.
        Assert.True(rb.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void Bodies_and_colliders_can_be_added_and_removed_at_run_time()
    {
        using var t = new TestWorld();
        var floor = Floor();
        var go = Box("fragment", new Vector3(0, 2, 0), Vector3.One);
        t.StepSeconds(0.5f);
        Assert.Equal(2f, go.Transform.Position.Y, 4); // a collider alone is static

        var rb = go.AddComponent<Rigidbody>(); // default settings: mass 1, gravity on
        t.StepSeconds(2f);
        Assert.Equal(0.5f, go.Transform.Position.Y, 1);

        // The fragment is at rest when its support goes, so removing the collider must also set it
        // moving again. Half a second of free fall is about 1.2 units, from 0.5 to roughly -0.7.
        GameObject.Destroy(floor.GetComponent<BoxCollider>());
        t.StepSeconds(0.5f);
        Assert.True(go.Transform.Position.Y < -0.2f, "falls once the floor's collider is gone");

        GameObject.Destroy(rb);
        // One step lets the removal take effect before the height is read. From then on the
        // collider is static again, hence the exact comparison.
        t.Step();
        var y = go.Transform.Position.Y;
        t.StepSeconds(0.5f);
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void A_hidden_body_leaves_the_world_and_comes_back_as_it_was_left_while_hidden()
    {
        using var t = new TestWorld();
        Floor();
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate);
        var ball = Ball("ball", new Vector3(0, 3, 0));
        Body(ball);
        // Counted while floor, crate and ball are all present; the last assertion is relative to
        // this number, so bodies the world may hold for itself do not matter.
        int bodies = t.World.Physics.Jitter.RigidBodies.Count;
        crate.SetActive(false);
        t.StepSeconds(1.5f);
        // On top of a crate still in the world the ball would have stopped near 1.5 instead of
        // 0.5.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1); // through where the crate stood
        GameObject.Destroy(ball);
        // The new height of 0.5 shows only in where the crate comes to rest after it returns:
        // centre at 0.25 instead of 0.5.
        crate.GetComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); // a change while hidden is not lost
        crate.SetActive(true);
        t.StepSeconds(1f);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1);
        crate.SetActive(false);
        t.Step();
        GameObject.Destroy(crate); // destroyed while hidden: its body goes too
        t.Step();
        Assert.Equal(bodies - 2, t.World.Physics.Jitter.RigidBodies.Count);
    }

    /// <summary>
    /// Loads an empty level, then one whose crate is hidden while it is being built, then the empty
    /// one again, and compares body counts at each stage. The group is hidden again before the last
    /// load, so the unload has to find bodies that are out of the world.
    /// </summary>
    [Fact]
    public void What_a_level_hides_at_load_has_its_bodies_ready_out_of_the_world_and_they_go_with_the_level()
    {
        using var t = new TestWorld();
        t.Library.SetBuildList("Gag", "Empty");
        GameObject group = null;
        Transform crate = null;
        t.Library.Define("Gag", s =>
        {
            GameObject Solid(string name, Transform parent, Vector3 at, Vector3 size)
            {
                var go = new GameObject(name, s);
                // The parent is set before the position because `at` is a world position; the
                // transform then works out the local one.
                if (parent != null) go.Transform.SetParent(parent);
                go.Transform.Position = at;
                go.AddComponent<BoxCollider>().Size = size;
                return go;
            }
            Solid("floor", null, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            group = new GameObject("group", s);
            var box = Solid("crate", group.Transform, new Vector3(0, 2, 0), Vector3.One);
            Body(box);
            Solid("lid", box.Transform, new Vector3(0, 2.75f, 0), new Vector3(1, 0.5f, 1)); // part of the crate's body
            crate = box.Transform;
            group.SetActive(false);
        });
        t.Library.Define("Empty", _ => { });
        t.World.LoadSceneNow("Empty");
        // The same collection is read again after each load, so it has to stay the world's live
        // list for the counts to mean anything.
        var bodies = t.World.Physics.Jitter.RigidBodies;
        int empty = bodies.Count;
        t.World.LoadSceneNow("Gag");
        int loaded = bodies.Count;
        Assert.Equal(empty + 2, loaded); // the floor, and the hidden crate with its lid
        group.SetActive(true);
        // Showing the group brings back a body that was already counted, so the number stays the
        // same.
        Assert.Equal(loaded, bodies.Count);
        t.StepSeconds(2f);
        Assert.Equal(0.5f, crate.Position.Y, 1);           // it fell as one body, lid and all
        Assert.Equal(1.25f, crate.GetChild(0).Position.Y, 1);
        group.SetActive(false);
        t.World.LoadSceneNow("Empty");
        Assert.Equal(empty, bodies.Count);
    }

    [Fact]
    public void Parts_shown_again_keep_their_shapes_whatever_the_order_of_their_collider_and_rigid_body()
    {
        using var t = new TestWorld();
        Floor();
        var torso = Box("torso", new Vector3(0, 3, 0), Vector3.One);
        Body(torso);
        // The arm's collider comes before its rigid body, the leg's after: shown one component at a time, each would
        // pass through the torso's body (or lose its shapes) on the way.
        var arm = new GameObject("arm");
        arm.Transform.SetParent(torso.Transform);
        arm.Transform.Position = new Vector3(1.5f, 3, 0);
        arm.AddComponent<BoxCollider>().Size = new Vector3(1, 0.3f, 0.3f);
        Body(arm);
        var leg = new GameObject("leg");
        leg.Transform.SetParent(torso.Transform);
        leg.Transform.Position = new Vector3(0, 1.5f, 0);
        Body(leg);
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1, 0.3f);
        t.Step();
        // The shapes and the body count are recorded before hiding. Afterwards each collider must
        // hold the same shape and belong to its own object's body, not to the torso's.
        var colliders = new[] { torso, arm, leg }.Select(g => g.GetComponent<BoxCollider>()).ToArray();
        var shapes = colliders.Select(c => c.Shapes[0]).ToArray();
        int bodies = t.World.Physics.Jitter.RigidBodies.Count;

        // Hidden for one frame, over one physics step: long enough for Jitter to give the parked bodies' islands up.
        torso.SetActive(false);
        t.Step();
        torso.SetActive(true);
        t.Step();

        Assert.Equal(shapes, colliders.Select(c => c.Shapes[0]));
        Assert.Equal(new[] { torso, arm, leg }, colliders.Select(c => c.Body.GameObject));
        Assert.Equal(bodies, t.World.Physics.Jitter.RigidBodies.Count);
        t.StepSeconds(2f);
        // Each part fell on its own instead of hanging where it was shown.
        Assert.InRange(arm.Transform.Position.Y, 0.1f, 0.2f);
        Assert.InRange(leg.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_without_colliders_does_not_fall_until_one_returns_and_bodies_with_colliders_fall_on()
    {
        using var t = new TestWorld();
        Floor();
        var jumper = Box("jumper", new Vector3(0, 3, 0), Vector3.One);
        var capsule = jumper.GetComponent<BoxCollider>();
        var jumperBody = Body(jumper);
        var bare = Body(new GameObject("bare"));
        bare.Transform.Position = new Vector3(3, 3, 0);
        var crate = Body(Box("crate", new Vector3(-3, 3, 0), Vector3.One));
        // A quarter of a second of falling is about 0.3 units, so the jumper is near 2.7 and still
        // in the air when its collider goes.
        t.StepSeconds(0.25f);
        float fallenTo = jumper.Transform.Position.Y;
        Assert.True(fallenTo < 2.8f, "falls while it has a collider");
        Assert.Equal(3f, bare.Transform.Position.Y); // never had one

        capsule.Enabled = false;
        float crateBefore = crate.Transform.Position.Y;
        // Long enough for any gravity still acting to show. The body must keep its place, and its
        // falling speed must be dropped too, or it would shoot down when the collider returns.
        t.StepSeconds(30f);
        Assert.Equal(fallenTo, jumper.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, jumperBody.Velocity);
        Assert.Equal(3f, bare.Transform.Position.Y);
        Assert.True(crate.Transform.Position.Y < crateBefore, "a body with a collider goes on falling");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);

        capsule.Enabled = true;
        t.StepSeconds(2f);
        Assert.Equal(0.5f, jumper.Transform.Position.Y, 1); // falls again and lands on the floor
    }

    /// <summary>
    /// The wheel turns dynamic, leaves its parent and gets a force, all before the next step, so
    /// the body must take the world pose and not the local (1, 0, 0). Its speed becomes 100 * 0.02
    /// less 0.2 for gravity, about 1.8, and it moves about 0.036 in that step, inside the 0.05
    /// allowed.
    /// </summary>
    [Fact]
    public void A_detached_body_keeps_its_world_pose()
    {
        using var t = new TestWorld();
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(3, 1, 0);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var wheel = Ball("wheel", Vector3.Zero, 0.3f);
        wheel.Transform.SetParent(car.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var rb = Body(wheel, kinematic: true);
        t.Step(3);
        var before = wheel.Transform.Position;
        rb.IsKinematic = false;
        wheel.Transform.SetParent(null, keepWorldPose: true);
        rb.AddForce(new Vector3(0, 100, 0));
        t.World.Frame(Step);
        Assert.True(Vector3.Distance(before, wheel.Transform.Position) < 0.05f);
        Assert.True(rb.Velocity.Y > 1.5f);
    }

    [Fact]
    public void Stepping_is_deterministic()
    {
        // Each run has a world of its own, disposed before the next begins. The boxes are 0.8 wide
        // but shifted by at most 0.8 in x and 0.3 in z, so they strike each other as they fall,
        // and the positions must match exactly in spite of all those contacts.
        static Vector3[] Run()
        {
            using var t = new TestWorld();
            Floor();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
                bodies.Add(Body(Box("b" + i, new Vector3((i % 3) * 0.4f, 1 + i * 0.9f, (i % 2) * 0.3f), new Vector3(0.8f))));
            t.StepSeconds(3f);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Checks which body a collider belongs to when objects are nested, and how poses and contact
/// events travel between parent and child.
/// </summary>
public class CompoundTests
{
    private const float Step = 0.02f;

    [Fact]
    public void Colliders_on_child_objects_join_the_body_above_and_move_with_it()
    {
        using var t = new TestWorld();
        Floor();
        var cart = Body(Box("cart", new Vector3(0, 2, 0), new Vector3(2, 0.5f, 1)), mass: 4f);
        var cabin = Box("cabin", Vector3.Zero, new Vector3(1, 1, 1));
        cabin.Transform.SetParent(cart.Transform, false);
        // The cabin sits right on the cart: 0.25 + 0.5 = 0.75 between the centres. With the cart
        // resting at 0.25 the cabin must therefore be at 1.
        cabin.Transform.LocalPosition = new Vector3(0.5f, 0.75f, 0);
        var sensor = Box("sensor", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        sensor.Transform.SetParent(cart.Transform, false);
        // At rest the sensor is centred at x = -1.4, y = 0.55 and overlaps the pickup. The cart's
        // own box ends at x = -1, so only the trigger reaches it.
        sensor.Transform.LocalPosition = new Vector3(-1.4f, 0.3f, 0);
        var sensorLog = sensor.AddComponent<ContactLog>();
        var cartLog = cart.GameObject.AddComponent<ContactLog>();
        Ball("pickup", new Vector3(-1.4f, 0.5f, 0), 0.2f); // a static ball beside the cart that its sensor comes down on
        t.World.Frame(Step);
        Assert.Same(cart, cabin.GetComponent<BoxCollider>().AttachedRigidbody);
        t.StepSeconds(2f);
        // One body: it rests on the floor as a whole, the cabin neither falls on its own nor pushes the cart apart.
        Assert.Equal(0.25f, cart.Transform.Position.Y, 1);
        Assert.Equal(1f, cabin.Transform.Position.Y, 1);
        Assert.True(cart.Velocity.Length() < 0.05f);
        Assert.Contains("enter pickup", sensorLog.Events);
        Assert.Contains("enter pickup", cartLog.Events); // the rigid body's object hears its child trigger too

        // Hits on the cabin push the whole cart, and name the cabin.
        var cabinLog = cabin.AddComponent<ContactLog>();
        // The ball flies at the cabin's height, above the cart's box, with gravity off to keep it
        // level. It has 2.2 units to go at speed 8, so it hits after about 0.28 s of the 0.5 s
        // run.
        var ball = Body(Ball("ball", new Vector3(0.5f, 1f, -3f), 0.3f), mass: 2f, gravity: false);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(0, 0, 8);
        t.StepSeconds(0.5f);
        Assert.True(cart.Transform.Position.Z > 0.05f, $"cart at {cart.Transform.Position}");
        // The ball is told the object that holds the collider, the cabin, and not the one that
        // holds the body.
        Assert.Equal("hit cabin", ballLog.Events[0]);
        Assert.Equal(["hit ball"], cabinLog.Events);
        Assert.Contains("hit ball", cartLog.Events);
    }

    [Fact]
    public void Removing_the_body_leaves_its_child_colliders_static_where_they_are_and_they_can_get_bodies_of_their_own()
    {
        using var t = new TestWorld();
        Floor();
        var statue = Body(Box("statue", new Vector3(0, 1, 0), new Vector3(0.4f, 2, 0.4f)), kinematic: true);
        var parts = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var part = Box("part" + i, Vector3.Zero, new Vector3(0.4f, 0.6f, 0.4f));
            part.Transform.SetParent(statue.Transform, false);
            // With the statue at y = 1 the parts stand at 0.3, 1 and 1.7, each 0.6 high, so there
            // are gaps of 0.1 between them.
            part.Transform.LocalPosition = new Vector3(0, -0.7f + i * 0.7f, 0);
            parts.Add(part);
        }
        t.Step(2);
        // The statue's own box overlaps the parts and would stay behind as a static obstacle, so
        // it goes too. `statue` is the Rigidbody, so the next line removes just that component;
        // the object and its children live on.
        GameObject.Destroy(statue.GetComponent<BoxCollider>());
        GameObject.Destroy(statue);
        t.Step();
        Assert.All(parts, p => Assert.Null(p.GetComponent<BoxCollider>().AttachedRigidbody));
        Assert.Equal(1.7f, parts[2].Transform.Position.Y, 3);
        foreach (var p in parts) p.AddComponent<Rigidbody>();
        t.StepSeconds(3f);
        // The stack settles on the floor, one fragment on another.
        Assert.Equal(0.3f, parts[0].Transform.Position.Y, 1);
        Assert.True(parts[2].Transform.Position.Y > 0.5f);
        Assert.All(parts, p => Assert.Same(p.GetComponent<Rigidbody>(), p.GetComponent<BoxCollider>().AttachedRigidbody));
    }

    [Fact]
    public void Nested_bodies_write_back_parents_first_also_after_the_hierarchy_changes()
    {
        using var t = new TestWorld();
        var outer = Ball("outer", new Vector3(0, 10, 0));
        var inner = Ball("inner", new Vector3(3, 10, 0));
        inner.Transform.SetParent(outer.Transform, keepWorldPose: true);
        // The parent gets its body first here. After the swap below the parent is the one whose
        // body came second, so the order of creation alone would no longer put parents first.
        Body(outer); Body(inner);
        t.StepSeconds(0.5f);
        // Both fall alike: a child written before its parent would be carried down twice.
        float outerDrop = 10 - outer.Transform.Position.Y, innerDrop = 10 - inner.Transform.Position.Y;
        Assert.InRange(outerDrop, 1.0f, 1.4f);
        Assert.Equal(outerDrop, innerDrop, 2);

        outer.Transform.SetParent(null, keepWorldPose: true);
        // The inner object must be free before the outer one is put under it, or each would be the
        // other's parent.
        inner.Transform.SetParent(null, keepWorldPose: true);
        outer.Transform.SetParent(inner.Transform, keepWorldPose: true);
        t.StepSeconds(0.5f);
        Assert.Equal(10 - inner.Transform.Position.Y, 10 - outer.Transform.Position.Y, 2);
        // The fall since the start is one second in all, about 4.9 units; a doubled or lost second
        // half would fall outside this range.
        Assert.InRange(10 - outer.Transform.Position.Y, 4.2f, 5.6f);
    }
}
